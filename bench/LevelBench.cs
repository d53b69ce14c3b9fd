using System.Diagnostics;
using Dustline.Engine.Hosting;
using Dustline.Game;
using Dustline.Game.Level;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Bench;

/// <summary>
/// The level scene without a window: how long "GamePlay" takes to build (the map in play and its
/// navigation mesh), and then a level of mode 2 with its fifteen enemies out, trading shots
/// with the player (played by the autopilot, so he fights back as a player would) and the banner of
/// the ad network on screen.
/// Budget: the scene builds in under 1.5 s, a frame of level logic takes under 1 ms, and the level's
/// steady frames allocate under 256 bytes on average (the spawning and a soldier falling may allocate).
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public bool Run(bool quick, TextWriter output)
    {
        using var t = new TestWorld(seed: 11);
        GameApp.Register(t.World);
        AdNetworkControl.FillAll(t.World);
        var store = t.World.Store;
        store.SetInt("mode", 2);
        store.SetInt("levelmode3", 49);
        store.SetInt("MP5", 15);
        store.SetInt("MP5_Clip", 30);
        t.World.Scenes.LoadNow("Start");
        t.Step();
        // Standing still, the player would fall to fifteen soldiers within the minute.
        Dustline.Game.Player.Autopilot.AutopilotSwitch.Of(t.World).On = true;

        var build = Stopwatch.StartNew();
        t.World.Scenes.LoadNow("GamePlay");
        build.Stop();
        t.Step(60);
        var level = Gameplay.ins!;
        // Every enemy out: 15 at two-second intervals.
        t.RunFor(31f);

        int frames = quick ? 120 : 1800;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        t.Step(frames);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double msPerFrame = clock.Elapsed.TotalMilliseconds / frames;
        double bytesPerFrame = (double)bytes / frames;

        output.WriteLine($"   scene build {build.Elapsed.TotalMilliseconds:0} ms; {t.World.Objects.Count} objects");
        output.WriteLine($"   level frame {msPerFrame:0.000} ms, {bytesPerFrame:0} bytes allocated per frame over {frames} frames "
                         + $"({level.Counter - 1} enemies spawned, {level.EnemyKilled} killed, player {(level.FailFlag ? "fell" : "standing")})");
        return build.Elapsed.TotalMilliseconds < 1500 && msPerFrame < 1.0 && bytesPerFrame < 256;
    }
}
