using System.CommandLine;
using System.Diagnostics;
using CorvaneKit;
using Dustline.Desktop.Hosting;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Player.Autopilot;

namespace Dustline.Desktop.Soak;

/// <summary>What the <c>soak</c> command line asked for.</summary>
public sealed record SoakOptions
{
    public int Levels { get; init; } = 300;
    public int Battles { get; init; } = 300;
    public int Seed { get; init; } = 1;
}

/// <summary>
/// The <c>soak</c> command: levels and air battles back to back, headless, fought by the autopilot,
/// with the managed heap held to <see cref="HeapLimitMegabytes"/> MB by the runtime's hard limit. It
/// passes when every one ran and the heap and the world's objects came back to where they were after
/// the first of each: a scene that leaves anything behind grows them run after run, and under the
/// limit it ends in an out-of-memory long before the 300th.
/// </summary>
public static class SoakCommand
{
    public const int HeapLimitMegabytes = 128;
    public const int Held = 0;
    public const int Broken = 1;

    /// <summary>Set in the child the command starts under the limit, so it never starts another.</summary>
    internal const string ChildVariable = "DUSTLINE_SOAK_CHILD";

    /// <summary>How far the heap may end above its baseline: the store's map and the log's recent lines grow a little.</summary>
    internal const long HeapSlackBytes = 4L * 1024 * 1024;

    /// <summary>Game seconds a level or a battle may last before the soak moves on.</summary>
    internal const float LevelCapSeconds = 240f, BattleCapSeconds = 90f;

    public static Command Build()
    {
        var levels = new Option<int>("--levels") { Description = "Levels to play", DefaultValueFactory = _ => 300, HelpName = "N" };
        var battles = new Option<int>("--battles") { Description = "Air battles to fly", DefaultValueFactory = _ => 300, HelpName = "N" };
        var seed = new Option<int>("--seed") { Description = "Seed of the world's random generator", DefaultValueFactory = _ => 1, HelpName = "S" };
        levels.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--levels takes 1 or more"); });
        battles.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--battles takes 1 or more"); });
        var command = new Command("soak", $"Play levels and air battles back to back by the autopilot under a {HeapLimitMegabytes} MB heap; exit 0 when memory came back to its baseline")
        {
            levels, battles, seed,
        };
        command.SetAction(result => Run(new SoakOptions
        {
            Levels = result.GetValue(levels),
            Battles = result.GetValue(battles),
            Seed = result.GetValue(seed),
        }, Console.Out, Console.Error));
        return command;
    }

    public static int Run(SoakOptions options, TextWriter output, TextWriter errors)
    {
        long limit = HeapLimitMegabytes * 1024L * 1024L;
        if (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes > limit)
        {
            if (Environment.GetEnvironmentVariable(ChildVariable) != null)
            {
                errors.WriteLine($"soak: the runtime did not take the {HeapLimitMegabytes} MB heap limit it was started with");
                return Broken;
            }
            return RunUnderLimit(options, limit, errors);
        }
        output.WriteLine($"soak: {options.Levels} levels and {options.Battles} air battles under a heap limit of {GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)} MB");
        return Play(options, output);
    }

    /// <summary>
    /// The limit is read once, when the runtime starts, so the soak runs in a child process started
    /// with it; its output is this process's output.
    /// </summary>
    private static int RunUnderLimit(SoakOptions options, long limit, TextWriter errors)
    {
        var self = Environment.ProcessPath;
        if (self == null)
        {
            errors.WriteLine("soak: the game cannot find its own program to start it under the heap limit");
            return Broken;
        }
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        // Under `dotnet Dustline.Desktop.dll` the program is the host, and the game is its first argument.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in new[] { "soak", "--levels", Num(options.Levels), "--battles", Num(options.Battles), "--seed", Num(options.Seed) })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + limit.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        start.Environment[ChildVariable] = "1";
        using var child = Process.Start(start);
        if (child == null)
        {
            errors.WriteLine("soak: the game could not start itself under the heap limit");
            return Broken;
        }
        child.WaitForExit();
        return child.ExitCode;
    }

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static int Play(SoakOptions options, TextWriter output)
    {
        using var run = RunFolder.Open(null, "soak");
        using var isolated = Dustline.Game.Platform.ProcessState.Isolate();
        var log = new Log();
        using var logFile = log.AttachFile(Path.Combine(run.Path, GameLauncher.LogFileName));
        using var world = GameLauncher.CreateWorld(run.Path, log, options.Seed, headless: true);
        var soak = new Soak(world, output);
        return soak.Run(options.Levels, options.Battles) ? Held : Broken;
    }
}

/// <summary>The soak's run: the levels, the battles, and the memory before and after.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host only drives the caller's world, which the caller disposes.")]
internal sealed class Soak(World world, TextWriter output)
{
    private readonly HeadlessHost _host = new(world);
    private int _won, _lost, _levelsCut, _shotDown, _battlesCut, _faults;
    private long _peak;

    public bool Run(int levels, int battles)
    {
        var clock = Stopwatch.StartNew();
        world.Scenes.LoadNow(GameApp.FirstScene);
        _host.Step();
        // The menu's first start writes the loadout a level needs, as on a new device.
        world.Scenes.LoadNow(Dustline.Game.Scenes.MenuScene.SceneName);
        _host.Step(30);
        AutopilotSwitch.Of(world).On = true;

        // The first level and battle bring in what stays for the process (sounds, compiled code,
        // caches); the baseline is taken after them, at the menu.
        PlayLevel(0);
        PlayBattle();
        var (heap0, objects0) = AtTheMenu();
        var names0 = ObjectNames();
        output.WriteLine($"soak: baseline at the menu after the first level and battle: {Mb(heap0)} managed, {objects0} objects in the world");

        for (int i = 1; i < Math.Max(levels, battles); i++)
        {
            try
            {
                if (i < levels) PlayLevel(i);
                if (i < battles) PlayBattle();
            }
            catch (Exception e)
            {
                // The whole story for the log; the line names where it happened and what it was.
                world.Log.Info($"soak: stopped in {world.Scenes.CurrentName} at level {i + 1} / battle {i + 1}: {e}");
                var at = e.StackTrace?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
                output.WriteLine($"soak: FAILED: {world.Scenes.CurrentName}, round {i + 1} of levels and battles: {e.GetType().Name}: {e.Message} {at}");
                return false;
            }
            if ((i + 1) % 50 == 0)
            {
                var (heap, objects) = AtTheMenu();
                output.WriteLine($"soak: {Math.Min(i + 1, levels)} levels, {Math.Min(i + 1, battles)} battles, at the menu {Mb(heap)} managed after a full collection and {objects} objects, {clock.Elapsed.TotalMinutes:0.0} min");
            }
        }
        var (heap1, objects1) = AtTheMenu();
        var names1 = ObjectNames();
        clock.Stop();

        output.WriteLine($"soak: {levels} levels (won {_won}, lost {_lost}, {_levelsCut} still going at {SoakCommand.LevelCapSeconds:0} s) and {battles} air battles "
                         + $"({_shotDown} ended by the player's loss, {_battlesCut} still going at {SoakCommand.BattleCapSeconds:0} s) in {clock.Elapsed.TotalMinutes:0.0} min; {_faults} faults");
        output.WriteLine($"soak: managed heap after a full collection: baseline {Mb(heap0)}, end {Mb(heap1)}, highest between {Mb(_peak)}; "
                         + $"objects in the world at the menu: baseline {objects0}, end {objects1}");
        bool heapBack = heap1 <= heap0 + SoakCommand.HeapSlackBytes;
        bool objectsBack = objects1 == objects0;
        if (_nan != null) output.WriteLine($"soak: FAILED: a position went NaN: {_nan}");
        if (heapBack && objectsBack && _faults == 0 && _nan == null)
        {
            output.WriteLine("soak: memory and objects came back to their baseline");
            return true;
        }
        if (_faults > 0) output.WriteLine($"soak: FAILED: game code threw {_faults} times; the last: {world.LastFault}");
        if (!heapBack) output.WriteLine($"soak: FAILED: the heap ended {Mb(heap1 - heap0)} above its baseline");
        if (!objectsBack) output.WriteLine($"soak: FAILED: the menu holds {objects1} objects where it held {objects0}: {Difference(names0, names1)}");
        return false;
    }

    private void PlayLevel(int i)
    {
        var store = world.Store;
        int mode = i % 6;
        store.SetInt(StoreKeys.Mode, mode);
        if (LevelMode.Of(mode).LevelKey is { } key) store.SetInt(key, (i / 6) % 15);
        world.Scenes.LoadNow(Gameplay.GamePlayScene);
        var level = Gameplay.ins;
        double until = world.Time.UnscaledTime + SoakCommand.LevelCapSeconds;
        while (world.Time.UnscaledTime < until && level != null && !level.CompleteFlag && !level.FailFlag) Step();
        if (level == null || (!level.CompleteFlag && !level.FailFlag)) _levelsCut++;
        else if (level.CompleteFlag) _won++;
        else _lost++;
        // The end of a level plays out: statistics, reward panel or complete panel, the advert moment.
        for (int f = 0; f < 8 * 60; f++) Step();
        WatchAdvert();
    }

    /// <summary>An advert on screen is watched to its end, as a player would, so none is left open over the next scene.</summary>
    private void WatchAdvert()
    {
        if (!Dustline.Game.Platform.AdNetwork.AdNetworkControl.IsShowing(world)) return;
        Dustline.Game.Platform.AdNetwork.AdNetworkControl.Finish(world);
        Step();
    }

    private void PlayBattle()
    {
        world.Scenes.LoadNow(Dustline.Game.Scenes.AirCombatScene.SceneName);
        Step();
        // The enemy pilots' own brain in the player's seat, hunting them.
        if (CorvaneGame.playerController is { } player)
        {
            player.Active = false;
            var pilot = player.SceneObject.AddComponent<AIController>();
            pilot.TargetTag.Add("Enemy");
            pilot.BattlePosition = player.Transform.Position;
        }
        var ui = world.FindObjectOfType<GameUI>();
        double until = world.Time.UnscaledTime + SoakCommand.BattleCapSeconds;
        while (world.Time.UnscaledTime < until && ui is { Mode: not 1 }) Step();
        if (ui is { Mode: 1 }) _shotDown++;
        else _battlesCut++;
        WatchAdvert();
    }

    private void Step()
    {
        int before = world.FaultCount;
        _host.Step();
        if (world.FaultCount != before) _faults += world.FaultCount - before;
        if (_nan != null) return;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var p = objects[i].Transform.Position;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
            _nan = $"{objects[i].Name} in {world.Scenes.CurrentName} at frame {world.Time.FrameCount}";
            break;
        }
    }

    private string? _nan;

    private (long Heap, int Objects) AtTheMenu()
    {
        AutopilotSwitch.Of(world).On = false;
        world.Scenes.LoadNow(Dustline.Game.Scenes.MenuScene.SceneName);
        _host.Step(60);
        WatchAdvert();
        _host.Step(10);
        AutopilotSwitch.Of(world).On = true;
        return (Heap(), world.Objects.Count);
    }

    private Dictionary<string, int> ObjectNames()
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var obj in world.Objects) names[obj.Name] = names.GetValueOrDefault(obj.Name) + 1;
        return names;
    }

    /// <summary>What the end has more (or fewer) of than the baseline, by object name: where a leak is to be looked for.</summary>
    private static string Difference(Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var parts = new List<string>();
        foreach (var name in before.Keys.Union(after.Keys).Order(StringComparer.Ordinal))
        {
            int d = after.GetValueOrDefault(name) - before.GetValueOrDefault(name);
            if (d != 0) parts.Add($"{(d > 0 ? "+" : "")}{d} \"{name}\"");
        }
        return string.Join(", ", parts);
    }

    private long Heap()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        _peak = Math.Max(_peak, heap);
        return heap;
    }

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";
}
