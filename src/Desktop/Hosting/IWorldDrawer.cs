using Dustline.Engine.Core;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// One layer of what the window shows, drawn between BeginDrawing and EndDrawing in the host's
/// order: the 3D scene, screen effects, the interface.
/// </summary>
public interface IWorldDrawer : IDisposable
{
    void Draw(World world, int width, int height);
}
