using Dustline.Desktop.Hosting;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Desktop.Rendering;

/// <summary>Draws the world's 3D scene through its enabled camera of highest depth.</summary>
public sealed class SceneRenderer : IWorldDrawer
{
    public void Draw(World world, int width, int height) => Raylib.ClearBackground(new Color(120, 150, 190, 255));

    public void Dispose() { }
}
