using System.Numerics;
using Dustline.Engine.Navigation;

namespace Dustline.Engine.Tests.Navigation;

/// <summary>Small maps for the navigation tests: a square field, 0.5 m cells, a 0.5 m agent.</summary>
internal static class NavFixtures
{
    public static NavBakeSettings Field(float half = 20f) => new()
    {
        MinX = -half, MaxX = half, MinZ = -half, MaxZ = half,
        CellSize = 0.5f, AgentRadius = 0.5f, AgentHeight = 2f, MaxSlope = 45f, StepHeight = 0.4f,
    };

    /// <summary>A wall 1 m thick and 16 m long across the x axis at x = 0, standing on flat ground.</summary>
    public static NavBakeInput Wall() => new NavBakeInput().AddBox(new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 1.5f, 8f));

    public static NavMesh Bake(NavBakeInput input, float half = 20f) => NavMesh.Bake(Field(half), input);

    public static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Horizontal distance from a point to an axis-aligned box footprint (0 inside).</summary>
    public static float DistanceToFootprint(Vector3 p, Vector3 centre, Vector3 half)
    {
        float dx = MathF.Max(0f, MathF.Abs(p.X - centre.X) - half.X);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - centre.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
