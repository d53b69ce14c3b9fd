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

    /// <summary>Runs frames until one draws, then makes the change before the next (which would have been held): whether it drew.</summary>
    private static bool DrawsAtOnce(World world, SceneRenderer scene, Action change)
    {
        for (int f = 0; f < 8 && Frames(world, scene, 1) != "D"; f++) { }
        change();
        return Frames(world, scene, 1) == "D";
    }

    [Fact]
    public void The_still_yard_is_held_between_drawn_frames_and_drawn_at_once_when_anything_it_shows_from_changes()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new InProcessWindow(Width, Height, "held picture test");
        using var world = MenuWorld();
        using var scene = new SceneRenderer();
        var camera = world.Rendering.CurrentCamera!;
        Assert.Equal(MenuBackdrop.BackdropRepeats, camera.RepeatFrames);
        Assert.True(camera.RepeatFrames >= 1);
        var cycle = "D" + new string('-', camera.RepeatFrames);
        Assert.Equal(cycle + cycle + cycle, Frames(world, scene, cycle.Length * 3));

        Assert.True(DrawsAtOnce(world, scene, () => camera.Transform.Position += new System.Numerics.Vector3(0.01f, 0f, 0f)), "moved");
        Assert.True(DrawsAtOnce(world, scene, () => camera.Transform.Rotation *= System.Numerics.Quaternion.CreateFromYawPitchRoll(0.01f, 0f, 0f)), "turned");
        Assert.True(DrawsAtOnce(world, scene, () => camera.FieldOfView += 1f), "zoomed");
        Assert.True(DrawsAtOnce(world, scene, () => camera.ShadeTop = new Engine.Core.Rgba(0f, 0f, 0f, 0.3f)), "shade");
        Assert.True(DrawsAtOnce(world, scene, () => scene.DrawDistance = 0.8f), "draw distance");
        Assert.True(DrawsAtOnce(world, scene, () => scene.VertexLighting = true), "lighting");
        Assert.True(DrawsAtOnce(world, scene, () => world.Input.SetScreenSize(Width - 40, Height)), "window size");
        Assert.True(DrawsAtOnce(world, scene, () => scene.RepeatPictures = false), "repeating turned off");
        Assert.Equal("DDDD", Frames(world, scene, 4));
    }

    [Fact]
    public void The_loadout_stand_and_the_first_start_measurement_draw_every_frame()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new InProcessWindow(Width, Height, "held picture test");
        using var world = MenuWorld();
        using var scene = new SceneRenderer();
        Assert.Contains("-", Frames(world, scene, 4));
        // The weapon on the stand is looked at closely, at full size, every frame.
        world.Find("Menu")!.GetComponent<Game.Menu.Menu>()!.OpenWeaponPannel();
        Assert.Equal("DDDD", Frames(world, scene, 4));
        Assert.Equal(1f, world.Rendering.CurrentCamera!.RenderScale);
    }
}
