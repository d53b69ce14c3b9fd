using Dustline.Desktop.Rendering;
using Dustline.Desktop.Tests.Audio;
using Dustline.Desktop.Tests.Support;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game;
using Dustline.Game.Platform;
using Dustline.Game.Scenes;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// The menu's yard, drawn small behind the panels, is shown again every other frame while its camera
/// holds still, and drawn afresh the moment anything it is drawn from changes. Alone, since the
/// window is the process's.
/// </summary>
[Collection(RaylibAudioTests.Alone)]
public sealed class HeldPictureTests
{
    private const int Width = 640, Height = 360;

    private static World MenuWorld()
    {
        ProcessState.EnsureIsolated();
        var world = new World(new WorldOptions { Seed = 3, Store = new SettingsStore(new MemorySettingsBackend()), Headless = false });
        world.Input.SetScreenSize(Width, Height);
        GameApp.Register(world);
        world.Scenes.LoadNow(StartScene.SceneName);
        world.Frame(1f / 60f);
        world.Scenes.LoadNow(MenuScene.SceneName);
        world.Frame(1f / 60f);
        return world;
    }

    /// <summary>Whether each of the next frames drew the scene (or showed the picture held from before).</summary>
    private static string Frames(World world, SceneRenderer scene, int count, Action<int>? before = null)
    {
        var drawn = new char[count];
        for (int f = 0; f < count; f++)
        {
            before?.Invoke(f);
            world.Frame(1f / 60f);
            Raylib_cs.Raylib.BeginDrawing();
            scene.Draw(world, world.Input.ScreenWidth, world.Input.ScreenHeight);
            Raylib_cs.Raylib.EndDrawing();
            drawn[f] = scene.LastFrame.DrawCalls > 0 ? 'D' : '-';
        }
        return new string(drawn);
    }

    [Fact]
    public void The_still_yard_is_drawn_every_other_frame_and_at_once_when_anything_it_shows_from_changes()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new InProcessWindow(Width, Height, "held picture test");
        using var world = MenuWorld();
        using var scene = new SceneRenderer();
        var camera = world.Rendering.CurrentCamera!;
        Assert.Equal("D-D-D-", Frames(world, scene, 6));

        // Each change comes after a frame that was drawn, where the next would have been held.
        Assert.Equal("DD", Frames(world, scene, 2, f => { if (f == 1) camera.Transform.Position += new System.Numerics.Vector3(0.01f, 0f, 0f); }));
        Assert.Equal("-DD", Frames(world, scene, 3, f => { if (f == 2) camera.FieldOfView += 1f; }));
        Assert.Equal("-DD", Frames(world, scene, 3, f => { if (f == 2) scene.DrawDistance = 0.8f; }));
        Assert.Equal("-DD", Frames(world, scene, 3, f => { if (f == 2) world.Input.SetScreenSize(Width - 40, Height); }));
        Assert.Equal("-DDD", Frames(world, scene, 4, f => { if (f == 2) scene.RepeatPictures = false; }));
    }

    [Fact]
    public void The_loadout_stand_and_the_first_start_measurement_draw_every_frame()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new InProcessWindow(Width, Height, "held picture test");
        using var world = MenuWorld();
        using var scene = new SceneRenderer();
        Assert.Equal("D-D-", Frames(world, scene, 4));
        // The weapon on the stand is looked at closely, at full size, every frame.
        world.Find("Menu")!.GetComponent<Game.Menu.Menu>()!.OpenWeaponPannel();
        Assert.Equal("DDDD", Frames(world, scene, 4));
        Assert.Equal(1f, world.Rendering.CurrentCamera!.RenderScale);
    }
}
