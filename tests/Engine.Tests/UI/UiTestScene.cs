using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

/// <summary>A canvas on a 1920 x 1080 screen (scale 1), and a mouse to press with.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 1920, int height = 1080)
    {
        Host = new TestWorld();
        World.Input.SetScreenSize(width, height);
        Canvas = UiFactory.Canvas(World, "Canvas");
    }

    public TestWorld Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }
    public EventSystem Events => World.EventSystem;

    /// <summary>An image whose bottom-left corner is at (x, y) on the canvas.</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
        => UiFactory.Image(World, name, parent ?? Canvas.SceneObject, Anchors.BottomLeft, new Vector2(x, y), new Vector2(w, h));

    public Button Button(string name, float x, float y, float w = 200, float h = 80)
        => UiFactory.Button(World, name, Canvas.SceneObject, Anchors.BottomLeft, new Vector2(x, y), new Vector2(w, h), name);

    /// <summary>Moves the mouse to a screen point (bottom-left origin) and runs a frame.</summary>
    public void MoveTo(Vector2 screen)
    {
        World.Input.SetMousePosition(World.Input.ToWindow(screen));
        Host.Step();
    }

    public void Press(Vector2 screen)
    {
        World.Input.SetMousePosition(World.Input.ToWindow(screen));
        World.Input.SetKey(Key.MouseLeft, true);
        Host.Step();
    }

    public void Release()
    {
        World.Input.SetKey(Key.MouseLeft, false);
        Host.Step();
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    public void Dispose() => Host.Dispose();
}
