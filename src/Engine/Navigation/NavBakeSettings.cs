namespace Dustline.Engine.Navigation;

/// <summary>
/// How a navigation mesh is baked: the area it covers (world x/z), the cell size of the walkable
/// grid behind it, and the agent it is baked for. Every agent walks the mesh as a point: the mesh is
/// already shrunk by <see cref="AgentRadius"/> away from obstacles, ledges, steep ground and the edges
/// of the area.
/// </summary>
public sealed class NavBakeSettings
{
    public float MinX { get; set; } = -50f;
    public float MaxX { get; set; } = 50f;
    public float MinZ { get; set; } = -50f;
    public float MaxZ { get; set; } = 50f;

    /// <summary>Side of one grid cell in metres: smaller gives tighter gaps and a slower bake.</summary>
    public float CellSize { get; set; } = 0.5f;

    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Obstacles whose underside is at least this high above the ground can be walked under.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Largest height difference between neighbouring cells an agent steps over; also the
    /// highest obstacle top an agent steps onto.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>
    /// Longest side, in cells, of one convex region of the mesh. Smaller regions make path costs
    /// closer to the true distance at the price of a larger search graph.
    /// </summary>
    public int MaxRegionCells { get; set; } = 32;

    internal void Validate()
    {
        if (!(CellSize > 0f) || float.IsInfinity(CellSize)) throw new ArgumentException($"cell size must be positive, was {CellSize}");
        if (!(MaxX > MinX) || !(MaxZ > MinZ)) throw new ArgumentException($"bounds are empty: x {MinX}..{MaxX}, z {MinZ}..{MaxZ}");
        if (AgentRadius < 0f || AgentHeight <= 0f || StepHeight < 0f) throw new ArgumentException("agent radius and step height must not be negative, agent height must be positive");
        if (MaxRegionCells < 1) throw new ArgumentException($"regions need at least one cell a side, was {MaxRegionCells}");
        long cells = (long)MathF.Ceiling((MaxX - MinX) / CellSize) * (long)MathF.Ceiling((MaxZ - MinZ) / CellSize);
        if (cells > 16_000_000) throw new ArgumentException($"{cells} cells is too fine a grid: raise the cell size");
    }
}
