using Dustline.Engine.Core;
using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours, indexed with
/// 16-bit indices (so at most <see cref="MaxVertices"/> vertices). Front faces wind clockwise when
/// seen from the front, in the engine's left-handed frame: for a front face a, b, c the outward
/// normal is Cross(b - a, c - a).
/// A mesh is an asset: renderers and template copies share it. The window side uploads it once per
/// <see cref="Id"/> and again only when <see cref="Version"/> moves, so call <see cref="MarkChanged"/>
/// after editing the arrays in place.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = ushort.MaxValue;

    private static int s_nextId;

    private Vector3[] _positions;
    private Vector3[] _normals;
    private Vector2[] _uvs;
    private Rgba[]? _colors;
    private ushort[] _indices;
    private SubMesh[] _subMeshes;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[]? uvs, ushort[] indices,
        Rgba[]? colors = null, SubMesh[]? subMeshes = null)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        _positions = positions;
        _normals = normals;
        _uvs = uvs ?? new Vector2[positions.Length];
        _indices = indices;
        _colors = colors;
        _subMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        Validate();
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; set; }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int Id { get; }

    /// <summary>Moves on every <see cref="MarkChanged"/> or <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    public Vector3[] Positions => _positions;
    public Vector3[] Normals => _normals;
    public Vector2[] Uvs => _uvs;
    public Rgba[]? Colors => _colors;
    public ushort[] Indices => _indices;
    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;
    public int SubMeshCount => _subMeshes.Length;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>In the mesh's own frame.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Replaces the data (same rules as the constructor).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[]? uvs, ushort[] indices, Rgba[]? colors = null, SubMesh[]? subMeshes = null)
    {
        _positions = positions;
        _normals = normals;
        _uvs = uvs ?? new Vector2[positions.Length];
        _indices = indices;
        _colors = colors;
        _subMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        MarkChanged();
    }

    /// <summary>After the arrays were edited in place: checks them, refreshes the bounds, bumps the version.</summary>
    public void MarkChanged()
    {
        Validate();
        Bounds = ComputeBounds(_positions);
        Version++;
    }

    private void Validate()
    {
        int n = _positions.Length;
        if (n > MaxVertices)
            throw new ArgumentException($"mesh {Name} has {n} vertices; 16-bit indices allow at most {MaxVertices}: split it");
        if (_normals.Length != n || _uvs.Length != n || (_colors != null && _colors.Length != n))
            throw new ArgumentException($"mesh {Name}: normals, uvs and colours must have one entry per vertex ({n})");
        if (_indices.Length % 3 != 0)
            throw new ArgumentException($"mesh {Name}: {_indices.Length} indices is not a whole number of triangles");
        for (int i = 0; i < _indices.Length; i++)
        {
            if (_indices[i] >= n) throw new ArgumentException($"mesh {Name}: index {_indices[i]} at {i} is past the last vertex ({n - 1})");
        }
        foreach (var s in _subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > _indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                throw new ArgumentException($"mesh {Name}: sub-mesh {s} does not cover whole triangles of the index list");
        }
    }

    private static Bounds ComputeBounds(Vector3[] positions)
    {
        var b = Bounds.Empty;
        for (int i = 0; i < positions.Length; i++) b = b.Encapsulate(positions[i]);
        return b.IsEmpty ? new Bounds(Vector3.Zero, Vector3.Zero) : b;
    }

    public override string ToString() => $"{Name} (#{Id}, {VertexCount} vertices, {TriangleCount} triangles)";
}
