using Dustline.Desktop.Hosting;
using Dustline.Engine.Core;

namespace Dustline.Desktop.UI;

/// <summary>Draws the retained interface and the immediate-mode pass over the scene.</summary>
public sealed class UiRenderer : IWorldDrawer
{
    public void Draw(World world, int width, int height) { }

    public void Dispose() { }
}
