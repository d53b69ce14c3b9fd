using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The sun: light travelling along its object's forward direction. Of several enabled, the one
/// enabled last lights the scene.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Rgba Color = new(0.95f, 0.9f, 0.82f);
    public float Intensity = 1f;

    /// <summary>Which way the light travels (from the sun toward the ground).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Rendering.AddLight(this);

    protected internal override void OnDisable() => World.Rendering.RemoveLight(this);
}
