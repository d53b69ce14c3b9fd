using System.Numerics;

namespace Dustline.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: an end was too far from the mesh, or nothing was asked yet.</summary>
    Invalid,

    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// A path as a polyline of corners on the mesh surface, start first. Reused from query to query:
/// its buffer only grows, so steady path finding allocates nothing.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners;

    public NavPath(int capacity = 16) => _corners = new Vector3[Math.Max(2, capacity)];

    public NavPathStatus Status { get; internal set; }
    public int Count { get; private set; }

    /// <summary>Length of the polyline measured along the ground plane (x/z).</summary>
    public float Length { get; private set; }

    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _corners[index];
        }
    }

    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, Count);

    /// <summary>The last corner: the destination, or for a partial path the nearest reachable point.</summary>
    public Vector3 End => Count > 0 ? _corners[Count - 1] : default;

    public void Clear()
    {
        Count = 0;
        Length = 0f;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (Count > 0)
        {
            var prev = _corners[Count - 1];
            float dx = corner.X - prev.X, dz = corner.Z - prev.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < 1e-4f) return; // the funnel can repeat a point where portals meet
            Length += d;
        }
        if (Count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[Count++] = corner;
    }

    /// <summary>Adds the end itself; when it falls on the previous corner it replaces it, so the
    /// path always ends exactly where it was asked to (a path whose ends coincide has one corner).</summary>
    internal void AddEnd(Vector3 end)
    {
        if (Count == 0) { Add(end); return; }
        var last = _corners[Count - 1];
        if (Flat(end - last) >= 1e-4f) { Add(end); return; }
        _corners[Count - 1] = end;
    }

    internal void Set(int index, Vector3 corner) => _corners[index] = corner;

    internal void Truncate(int count) => Count = count;

    internal void RecomputeLength()
    {
        float length = 0f;
        for (int i = 1; i < Count; i++) length += Flat(_corners[i] - _corners[i - 1]);
        Length = length;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
