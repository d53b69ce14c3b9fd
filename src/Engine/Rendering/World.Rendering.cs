using Dustline.Engine.Rendering;

namespace Dustline.Engine.Core;

public sealed partial class World
{
    private RenderingSystem? _rendering;

    /// <summary>Renderers, cameras, lights, environment, screen overlay and particle effects.</summary>
    public RenderingSystem Rendering => _rendering ??= AddSystem(new RenderingSystem(this));
}
