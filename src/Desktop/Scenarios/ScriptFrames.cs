using Dustline.Desktop.Audio;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Raylib_cs;

namespace Dustline.Desktop.Scenarios;

/// <summary>
/// Advances a script's world by one frame of the script's clock (1/60 s, whatever the wall clock says)
/// and, in the window, shows it.
/// </summary>
internal interface IScriptFrames : IDisposable
{
    void Frame(World world);

    /// <summary>Saves what the window shows now; false without a window.</summary>
    bool Screenshot(World world, string path, out string why);
}

internal sealed class HeadlessFrames : IScriptFrames
{
    public void Frame(World world) => world.Frame(HeadlessHost.DefaultFrameTime);

    public bool Screenshot(World world, string path, out string why)
    {
        why = "screenshot needs a window: run the script with --window";
        return false;
    }

    public void Dispose() { }
}

/// <summary>
/// Shows the script's run in the window. Frames still advance by the script's clock; the window only
/// paces them to 60 a second so a person can follow, and never reads the real keyboard or mouse.
/// </summary>
internal sealed class WindowFrames : IScriptFrames
{
    private readonly List<IWorldDrawer> _layers;
    private readonly SceneRenderer _scene = new();
    private readonly RaylibAudio _audio;

    private WindowFrames(World world)
    {
        _layers = [_scene, new UiRenderer()];
        _audio = RaylibAudio.Open(world);
    }

    public static WindowFrames? Open(World world, TextWriter errors, string logPath, out string why)
    {
        if (!GameWindow.Open(1280, 720, "Dustline (script)", resizable: true, world.Log, errors, logPath, out why)) return null;
        Raylib.SetTargetFPS(60);
        return new WindowFrames(world);
    }

    public void Frame(World world)
    {
        world.Input.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        world.Frame(HeadlessHost.DefaultFrameTime);
        _audio.Update(world);
        Raylib.BeginDrawing();
        Draw(world);
        Raylib.EndDrawing();
    }

    public bool Screenshot(World world, string path, out string why)
    {
        why = "";
        // Draw the current state again and read it before it is shown: the front buffer is not readable.
        Raylib.BeginDrawing();
        Draw(world);
        bool ok = DesktopHost.SaveScreenshot(path, world.Log);
        Raylib.EndDrawing();
        if (!ok) why = $"the screenshot {Path.GetFullPath(path)} could not be written";
        return ok;
    }

    private void Draw(World world)
    {
        // A script's run is the same frame after frame: no measuring for a first choice, the High
        // picture unless the script sets the keys.
        _scene.Use(Dustline.Game.Platform.GraphicsSettings.Get(world.Store));
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        foreach (var layer in _layers) layer.Draw(world, w, h);
    }

    public void Dispose()
    {
        foreach (var layer in _layers) layer.Dispose();
        _audio.Dispose();
        Raylib.CloseWindow();
    }
}
