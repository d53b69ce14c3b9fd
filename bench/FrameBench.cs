using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Bench;

/// <summary>
/// The whole frame of each kind of scene in one window, beside a bare window that only clears and
/// swaps, measured in the same run so the machine's load weighs on all alike: a fight (deathmatch,
/// the player on autopilot), the menu and the air battle at 1280 x 720 and the High preset; then at
/// 1920 x 1080 the first start's measurement (the menu at High) picks a preset, and the fight is
/// measured at it. Figures are the process's CPU time per frame (every thread: without a graphics
/// card the rasteriser's), wall time beside it.
/// Goals: the fight at most 4x the bare window's CPU; the menu at most half the fight's; the air
/// battle at most the fight's; at 1920 x 1080, at the preset chosen, a fight's p99 wall time at most
/// 16.7 ms (on a quiet machine: under load the wall clock measures the others).
/// </summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    private const double FightToBare = 4.0, MenuToFight = 0.5, AirToFight = 1.0, P99Goal = 1000.0 / 60.0;

    public bool Run(bool quick, TextWriter output)
    {
        int warmup = quick ? 20 : 180, frames = quick ? 40 : 600;
        bool ok = true;
        ok &= BenchWindow.Run(1280, 720, "Dustline frame bench", quick, output, () =>
        {
            var bare = WindowFrames.Bare(frames);
            output.WriteLine("   " + bare.Line("bare window", 1280, 720));
            var fight = Fight(1280, 720, warmup, frames, GraphicsSettings.For(GraphicsPreset.High), output, "fight, High");
            FrameFigures menu, air;
            using (var world = MenuBench.MenuWorld(headless: false))
                menu = Measure(world, 1280, 720, warmup, frames, GraphicsSettings.For(GraphicsPreset.High), output, "menu, High");
            using (var world = new World(new WorldOptions { Seed = 13, Headless = false }))
            {
                world.Input.SetScreenSize(1280, 720);
                AirBench.Prepare(world, null);
                air = Measure(world, 1280, 720, warmup, frames, GraphicsSettings.For(GraphicsPreset.High), output, "air battle, High");
            }
            // The bare window once more: on a loaded machine its figure moves, and the mean of the two is fairer.
            var after = WindowFrames.Bare(frames);
            output.WriteLine("   " + after.Line("bare window again", 1280, 720));
            double bareCpu = (bare.CpuMs + after.CpuMs) * 0.5;
            bool within = Goal(output, $"fight CPU per frame against the bare window's ({bareCpu:0.00} ms, the mean of the two)", fight.CpuMs / bareCpu, FightToBare);
            within &= Goal(output, "menu CPU per frame against the fight's", menu.CpuMs / fight.CpuMs, MenuToFight);
            within &= Goal(output, "air battle CPU per frame against the fight's", air.CpuMs / fight.CpuMs, AirToFight);
            return within;
        });
        ok &= BenchWindow.Run(1920, 1080, "Dustline frame bench 1080", quick, output, () =>
        {
            var bare = WindowFrames.Bare(frames);
            output.WriteLine("   " + bare.Line("bare window", 1920, 1080));
            GraphicsPreset preset;
            using (var world = MenuBench.MenuWorld(headless: false))
            {
                world.Input.SetScreenSize(1920, 1080);
                using var scene = new SceneRenderer();
                using var ui = new UiRenderer();
                scene.Use(GraphicsSettings.For(GraphicsPreset.High));
                scene.RepeatPictures = false;
                ui.CachePanels = false;
                var probe = WindowFrames.Run(world, scene, ui, 1920, 1080, FirstStartProbe.WarmUpFrames, FirstStartProbe.MeasuredFrames);
                preset = FirstStartProbe.Choose(probe.WallMedian, probe.CpuMs);
                output.WriteLine($"   first start's measurement (menu at High, {FirstStartProbe.MeasuredFrames} frames): median {probe.WallMedian:0.00} ms, "
                                 + $"{probe.CpuMs:0.00} CPU-ms: chooses {preset}; {CpuClock.Load()}");
            }
            var fight = Fight(1920, 1080, warmup, frames, GraphicsSettings.For(preset), output, $"fight, {preset}");
            return Goal(output, $"fight p99 wall time at {preset} (ms, quiet machine)", fight.WallP99, P99Goal);
        });
        return ok;
    }

    private static FrameFigures Fight(int width, int height, int warmup, int frames, GraphicsPrefs prefs, TextWriter output, string what)
    {
        using var world = new World(new WorldOptions { Seed = 11, Store = new SettingsStore(new MemorySettingsBackend()), Headless = false });
        world.Input.SetScreenSize(width, height);
        GameApp.Register(world);
        AdNetworkControl.FillAll(world);
        world.Store.SetInt("mode", 4);
        world.Store.SetInt("Difficulty", 51);
        world.Scenes.LoadNow("Start");
        world.Frame(1f / 60f);
        Dustline.Game.Player.Autopilot.AutopilotSwitch.Of(world).On = true;
        world.Scenes.LoadNow("GamePlay");
        return Measure(world, width, height, warmup, frames, prefs, output, what);
    }

    private static FrameFigures Measure(World world, int width, int height, int warmup, int frames, GraphicsPrefs prefs, TextWriter output, string what)
    {
        world.Input.SetScreenSize(width, height);
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer();
        scene.Use(prefs);
        var shot = Environment.GetEnvironmentVariable("DUSTLINE_FRAME_SHOTS");
        var figures = WindowFrames.Run(world, scene, ui, width, height, warmup, frames, last: shot == null ? null
            : () => WindowFrames.SaveScreen(Path.Combine(shot, $"{what.Replace(", ", "-").Replace(' ', '-')}-{height}.png")));
        output.WriteLine("   " + figures.Line(what, width, height));
        output.WriteLine("     " + figures.Parts);
        return figures;
    }

    private static bool Goal(TextWriter output, string what, double figure, double goal)
    {
        bool met = figure <= goal;
        output.WriteLine($"   goal: {what}: {figure:0.00} (at most {goal:0.00}) {(met ? "met" : "MISSED")}");
        return met;
    }
}
