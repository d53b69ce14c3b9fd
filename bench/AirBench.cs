using System.Diagnostics;
using CorvaneKit;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game;
using Raylib_cs;

namespace Dustline.Bench;

/// <summary>
/// The air battle, "AirCombat", with twelve enemy aircraft in the air hunting the player, who
/// circles the battle centre on autopilot (and cannot die, so the fight goes on). First headless:
/// the simulation of a frame (pilots, probes, flight models, physics, HUD pass). Then in a 1280 x 720
/// window: the whole frame, world, scene, HUD and the buffer swap, seen from the chase rig.
/// Budget: a simulated frame within 1 ms on average; once the battle is under way a frame allocates
/// nothing unless something happens in it (a hit, a launch, a death, an arrival), so at least 97% of
/// frames allocate nothing; a window frame's CPU time (the process's, every thread) at most 4x a bare
/// window's, measured first in the same window.
/// Without a display the window part starts its own Xvfb.
/// </summary>
public sealed class AirBench : IBenchmark
{
    public string Name => "air";

    private const int Width = 1280, Height = 720, Enemies = 12;
    private const double SimulationBudgetMs = 1.0;
    private const double FrameToBare = 4.0;
    private const double QuietFramesShare = 0.97;

    public bool Run(bool quick, TextWriter output)
    {
        // Both halves run before the results are combined, so a failed simulation still leaves the
        // window figures in the output.
        bool simulation = Simulate(quick, output);
        bool window = Window(quick, output);
        return simulation && window;
    }

    /// <summary>Loads the battle, fills the sky and makes the player a circling, unbreakable target.</summary>
    internal static void Prepare(World world, HeadlessHost? host)
    {
        GameApp.Register(world);
        world.Scenes.LoadNow("AirCombat");
        var spawner = world.FindObjectOfType<EnemySpawner>()!;
        spawner.enemyCount = Enemies;
        spawner.timeSpawn = 0.2f;
        var player = world.Find("PlayerPlane")!.GetComponent<FlightSystem>()!;
        player.HP = int.MaxValue / 2;
        player.AutoPilot = true;
        player.FollowTarget = true;
        player.PositionTarget = world.FindObjectOfType<BattleCenter>()!.Transform.Position;
        world.Find("PlayerPlane")!.GetComponent<PlayerController>()!.Active = false;
        host?.RunFor(4f);
    }

    private static bool Simulate(bool quick, TextWriter output)
    {
        using var t = new TestWorld(seed: 13);
        var build = Stopwatch.StartNew();
        Prepare(t.World, t);
        build.Stop();
        // Ten more seconds pass before any counter is read, which keeps loading and early one-time
        // allocations out of the figures.
        t.RunFor(10f);
        int frames = quick ? 120 : 3600;
        // This counter covers the calling thread alone. Read here and again after the loop, it
        // gives total bytes, including anything CountWithTag might allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int fewest = int.MaxValue, allocating = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // A second reading per frame tells whether that one step allocated. The clock
            // accumulates over its starts and stops, so the reading and the enemy count stay out
            // of the time.
            long start = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            t.Step();
            clock.Stop();
            if (GC.GetAllocatedBytesForCurrentThread() != start) allocating++;
            fewest = Math.Min(fewest, t.World.CountWithTag("Enemy"));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double ms = clock.Elapsed.TotalMilliseconds / frames;
        output.WriteLine($"   scene build and fill {build.Elapsed.TotalMilliseconds:0} ms; {t.World.Objects.Count} objects");
        output.WriteLine($"   simulated frame {ms:0.000} ms (budget {SimulationBudgetMs:0.0} ms); at least {fewest} enemies in the air throughout");
        // With 3600 frames of which 90 allocate, quiet is 1 - 90/3600 = 0.975, which meets the
        // 0.97 share.
        double quiet = 1.0 - (double)allocating / frames;
        output.WriteLine($"   {bytes} bytes allocated over {frames} frames ({(double)bytes / frames:0.0} a frame), in {allocating} of them: "
                         + $"{quiet:P1} of frames allocate nothing (budget {QuietFramesShare:P0}; the others are hits, launches, deaths, arrivals)");
        output.WriteLine($"   the enemies' fire took {int.MaxValue / 2 - t.World.Find("PlayerPlane")!.GetComponent<FlightSystem>()!.HP} armour off the circling player");
        return (ms <= SimulationBudgetMs && quiet >= QuietFramesShare) || quick;
    }

    private static bool Window(bool quick, TextWriter output)
    {
        return BenchWindow.Run(Width, Height, "Dustline air bench", quick, output, () =>
        {
            int warmup = quick ? 30 : 300, frames = quick ? 60 : 1200;
            var bare = WindowFrames.Bare(frames);
            using var world = new World(new WorldOptions { Seed = 13, Headless = false });
            world.Input.SetScreenSize(Width, Height);
            Prepare(world, null);
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer();
            int fewest = int.MaxValue;
            var shot = Environment.GetEnvironmentVariable("DUSTLINE_AIR_SHOT");
            var figures = WindowFrames.Run(world, scene, ui, Width, Height, warmup, frames,
                _ => fewest = Math.Min(fewest, world.CountWithTag("Enemy")), shot == null ? null : () => WindowFrames.SaveScreen(shot));
            output.WriteLine("   " + bare.Line("bare window", Width, Height));
            output.WriteLine("   " + figures.Line($"window frame, at least {fewest} enemies in the air", Width, Height));
            output.WriteLine("     " + figures.Parts);
            output.WriteLine($"   budget: CPU per frame <= x{FrameToBare:F1} the bare window's: x{figures.CpuMs / bare.CpuMs:F2}{(quick ? " (not enforced in quick mode)" : "")}");
            return figures.CpuMs <= bare.CpuMs * FrameToBare || quick;
        });
    }
}
