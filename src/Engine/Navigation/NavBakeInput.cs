using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// What a navigation mesh is baked from: the walkable ground (a height function, a height grid, or a
/// flat level) and the static obstacles standing on it.
/// </summary>
public sealed class NavBakeInput
{
    /// <summary>Ground height at world (x, z). Takes precedence over <see cref="HeightGrid"/>.</summary>
    public Func<float, float, float>? GroundHeight { get; set; }

    /// <summary>
    /// Ground heights at grid points [ix, iz], at world (<see cref="HeightGridOriginX"/> + ix × spacing,
    /// <see cref="HeightGridOriginZ"/> + iz × spacing), interpolated between points and held at the edges.
    /// </summary>
    public float[,]? HeightGrid { get; set; }
    public float HeightGridOriginX { get; set; }
    public float HeightGridOriginZ { get; set; }
    public float HeightGridSpacing { get; set; } = 1f;

    /// <summary>Height of flat ground, used when neither a function nor a grid is given.</summary>
    public float GroundLevel { get; set; }

    public List<NavObstacle> Obstacles { get; } = new();

    public NavBakeInput AddBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation)
    {
        Obstacles.Add(NavObstacle.Box(centre, halfExtents, rotation));
        return this;
    }

    public NavBakeInput AddBox(Vector3 centre, Vector3 halfExtents) => AddBox(centre, halfExtents, Quaternion.Identity);

    public NavBakeInput AddCylinder(Vector3 centre, float radius, float height)
    {
        Obstacles.Add(NavObstacle.Cylinder(centre, radius, height));
        return this;
    }

    internal float SampleGround(float x, float z)
    {
        if (GroundHeight != null) return GroundHeight(x, z);
        var grid = HeightGrid;
        if (grid == null) return GroundLevel;
        int w = grid.GetLength(0), d = grid.GetLength(1);
        if (w == 0 || d == 0) return GroundLevel;
        float gx = Math.Clamp((x - HeightGridOriginX) / HeightGridSpacing, 0f, w - 1);
        float gz = Math.Clamp((z - HeightGridOriginZ) / HeightGridSpacing, 0f, d - 1);
        int ix = Math.Min((int)gx, Math.Max(0, w - 2));
        int iz = Math.Min((int)gz, Math.Max(0, d - 2));
        float tx = w > 1 ? gx - ix : 0f, tz = d > 1 ? gz - iz : 0f;
        int ix1 = Math.Min(ix + 1, w - 1), iz1 = Math.Min(iz + 1, d - 1);
        float a = grid[ix, iz] + (grid[ix1, iz] - grid[ix, iz]) * tx;
        float b = grid[ix, iz1] + (grid[ix1, iz1] - grid[ix, iz1]) * tx;
        return a + (b - a) * tz;
    }
}

public enum NavObstacleShape
{
    Box,
    Cylinder,
}

/// <summary>
/// A static obstacle: an oriented box (centre, half-extents, rotation) or an upright cylinder
/// (centre of its volume, radius, full height).
/// </summary>
public readonly struct NavObstacle
{
    public NavObstacleShape Shape { get; init; }
    public Vector3 Centre { get; init; }
    public Vector3 HalfExtents { get; init; }
    public Quaternion Rotation { get; init; }
    public float Radius { get; init; }
    public float Height { get; init; }

    public static NavObstacle Box(Vector3 centre, Vector3 halfExtents, Quaternion rotation) => new()
    {
        Shape = NavObstacleShape.Box,
        Centre = centre,
        HalfExtents = Vector3.Abs(halfExtents),
        Rotation = rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(rotation),
    };

    public static NavObstacle Cylinder(Vector3 centre, float radius, float height) => new()
    {
        Shape = NavObstacleShape.Cylinder,
        Centre = centre,
        Radius = MathF.Abs(radius),
        Height = MathF.Abs(height),
        Rotation = Quaternion.Identity,
    };
}
