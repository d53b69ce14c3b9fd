using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Level.StandIns;

/// <summary>
/// What the stand-in player needs of a map to walk it without physics: the ground's height field, the
/// map's edge and the footprints of walls, buildings and rocks to stay out of. One sits on each map
/// variant; the active map's is the one found. The maps place their spots and posts with it, and the
/// tests read the ground's height from it; the player himself walks on the real colliders.
/// </summary>
public sealed class StandInGround : Component
{
    public float[,] heights = new float[2, 2];
    public float cellSize = 1f;
    public Vector3 origin;

    /// <summary>How far from the centre the map can be walked, on x and z.</summary>
    public float halfExtent = 72f;

    /// <summary>Footprints on the ground (x, z centre and half sizes), axis-aligned.</summary>
    public List<Footprint> obstacles = new();

    public float HeightAt(float x, float z) => ProceduralTerrain.SampleHeight(heights, cellSize, origin, x, z);

    /// <summary>Moves a walker of <paramref name="radius"/> from <paramref name="from"/> toward <paramref name="to"/>, sliding along what it meets.</summary>
    public Vector3 Move(Vector3 from, Vector3 to, float radius)
    {
        var p = new Vector2(to.X, to.Z);
        p = Vector2.Clamp(p, new Vector2(-halfExtent), new Vector2(halfExtent));
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var min = o.Center - o.Half - new Vector2(radius);
            var max = o.Center + o.Half + new Vector2(radius);
            if (p.X <= min.X || p.X >= max.X || p.Y <= min.Y || p.Y >= max.Y) continue;
            // Push out along the shallowest side.
            float left = p.X - min.X, right = max.X - p.X, down = p.Y - min.Y, up = max.Y - p.Y;
            float m = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
            if (m == left) p.X = min.X;
            else if (m == right) p.X = max.X;
            else if (m == down) p.Y = min.Y;
            else p.Y = max.Y;
        }
        _ = from;
        return new Vector3(p.X, HeightAt(p.X, p.Y), p.Y);
    }

    /// <summary>Whether a point is inside a footprint (spots are checked against this).</summary>
    public bool IsBlocked(Vector2 point, float radius)
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var d = Vector2.Abs(point - o.Center) - o.Half;
            if (d.X < radius && d.Y < radius) return true;
        }
        return false;
    }
}

/// <summary>An axis-aligned footprint on the ground.</summary>
[Serializable]
public readonly record struct Footprint(Vector2 Center, Vector2 Half);
