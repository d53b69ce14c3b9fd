using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

public enum BillboardShape
{
    Square,
    Circle,
    /// <summary>A round glow fading to its edge (flares, lamps, puffs).</summary>
    Soft,
}

/// <summary>A flat picture at its object's position that always faces the camera.</summary>
public sealed class Billboard : Component
{
    public Vector2 Size = Vector2.One;
    public Rgba Color = Rgba.White;
    public BillboardShape Shape = BillboardShape.Soft;

    /// <summary>Adds its light to what is behind it instead of covering it (fire, flashes).</summary>
    public bool Additive;

    /// <summary>Only turns about the vertical axis, like a tree or a standing sign.</summary>
    public bool Upright;

    [NonSerialized] internal int _registryIndex = -1;

    protected internal override void OnEnable() => World.Rendering.AddBillboard(this);

    protected internal override void OnDisable() => World.Rendering.RemoveBillboard(this);
}
