using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Level.StandIns;

/// <summary>
/// What the map's set-up needs of the ground without a physics query: its height field, the map's
/// edge and the footprints of walls, buildings and rocks, which scattered props keep clear of. One
/// sits on each map variant; the active map's is the one found. Walking is the physics' business.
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
