using System.Diagnostics;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game;
using Dustline.Game.Menu;
using Raylib_cs;

namespace Dustline.Bench;

/// <summary>
/// The menu: building the three 99,999-entry level lists (budget 20 ms for all three, as the menu
/// starts), the cost of a frame with a list scrolling at 99,999 entries against the same list cut
/// to 10 (the long list must cost no more, and allocate nothing), and the menu's frame in a
/// 1280 x 720 window on the main panel and on a scrolling list, on the process's CPU time (budget:
/// at most 2x a bare window's, measured first in the same window: half of what a fight may cost).
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";

    private const double ListBudgetMs = 20.0;
    private const double FrameToBare = 2.0;
    private const int Width = 1280, Height = 720;

    public bool Run(bool quick, TextWriter output)
    {
        bool ok = Lists(quick, output);
        // The &= operator does not short-circuit, so the window part runs even when the lists have
        // missed their budget.
        ok &= Window(quick, output);
        return ok;
    }

    internal static World MenuWorld(bool headless)
    {
        var world = new World(new WorldOptions { Seed = 3, Store = new SettingsStore(new MemorySettingsBackend()), Headless = headless });
        GameApp.Register(world);
        world.Scenes.LoadNow(Game.Scenes.StartScene.SceneName);
        world.Frame(1f / 60f);
        world.Scenes.LoadNow(Game.Scenes.MenuScene.SceneName);
        world.Frame(1f / 60f);
        return world;
    }

    private static bool Lists(bool quick, TextWriter output)
    {
        using var world = MenuWorld(headless: true);
        var lists = new[]
        {
            world.Find("ScrollPannel")!.GetComponent<LevelList>()!,
            world.Find("ScrollPannelTeamMode")!.GetComponent<LevelList>()!,
            world.Find("ScrollPannelSniperMode")!.GetComponent<LevelList>()!,
        };
        int runs = quick ? 3 : 15;
        var times = new double[runs];
        var sw = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            sw.Restart();
            // Building the entries is timed together with handing them to the list, and each list
            // gets a newly built set.
            foreach (var list in lists) list.UpdateData(LevelListFiller.Build());
            sw.Stop();
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        // The menu's own start built them once already; the first run here is the next coldest.
        double first = times[0], worst = times.Max();
        // Sorting destroys the run order, so the first time is taken beforehand. Afterwards
        // times[runs / 2] is the median: index 7 of 15, or 1 of 3.
        Array.Sort(times);
        output.WriteLine($"   three lists of {LevelListFiller.EntryCount:N0} entries: first {first:F2} ms, median {times[runs / 2]:F2} ms, worst {worst:F2} ms");

        // The long list is measured first because the next line replaces its contents with ten
        // entries. The same list object serves both measurements.
        double perLong = ScrollFrames(world, lists[0], quick, out long allocLong);
        lists[0].UpdateData(LevelListFiller.Build(10));
        double perShort = ScrollFrames(world, lists[0], quick, out long allocShort);
        output.WriteLine($"   a frame with a list scrolling: {perLong * 1000:F1} us at 99,999 entries, {perShort * 1000:F1} us at 10; allocated {allocLong} and {allocShort} bytes over the frames");
        output.WriteLine($"   budget: three lists <= {ListBudgetMs:F0} ms; the long list's frame within 20% (+20 us) of the short one's, no allocation per frame{(quick ? " (not enforced in quick mode)" : "")}");
        // The fixed 0.02 ms keeps timer noise from deciding when frames are very short: a
        // short-list frame of 0.1 ms allows the long one 0.14 ms. The 1024 bytes are a limit for
        // all the measured frames together.
        return worst <= ListBudgetMs && perLong <= perShort * 1.2 + 0.02 && allocLong < 1024;
    }

    /// <summary>Mean milliseconds of a frame while the list steps along, entry by entry, back and forth.</summary>
    private static double ScrollFrames(World world, LevelList list, bool quick, out long allocated)
    {
        world.Find("Menu")!.GetComponent<Menu>()!.OpenLevelPannel(2);
        var p = list.scrollPositioner!;
        // These frames settle the freshly opened panel before the counters are read. The measured
        // loop starts again at i = 0, so its scroll pattern does not depend on the warm-up's
        // length.
        for (int i = 0; i < 120; i++) Step(world, p, i);
        int frames = quick ? 120 : 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Step(world, p, i);
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Closing the panel lets the next call open it again from the same state.
        world.Find("Menu")!.GetComponent<Menu>()!.CloseScrollPannel();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Step(World world, Game.Platform.ListView.ScrollPositioner p, int i)
    {
        // One step every ten frames, ten forward and then ten back: frames 0 to 90 step by 1 and
        // frames 100 to 190 by -1. A full run of 1200 frames makes six such cycles.
        if (i % 10 == 0) p.Step(i / 10 % 20 < 10 ? 1 : -1);
        world.Frame(1f / 60f);
    }

    private static bool Window(bool quick, TextWriter output)
    {
        return BenchWindow.Run(Width, Height, "Dustline menu bench", quick, output, () =>
        {
            int frames = quick ? 30 : 600;
            var bare = WindowFrames.Bare(frames);
            using var world = MenuWorld(headless: false);
            world.Input.SetScreenSize(Width, Height);
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer();
            var menu = world.Find("Menu")!.GetComponent<Menu>()!;
            var main = WindowFrames.Run(world, scene, ui, Width, Height, 20, frames);
            menu.OpenModePannel();
            menu.OpenLevelPannel(2);
            var p = world.Find("ScrollPannel")!.GetComponent<LevelList>()!.scrollPositioner!;
            var scrolling = WindowFrames.Run(world, scene, ui, Width, Height, 20, frames, f =>
            {
                if (f % 10 == 0) p.Step(f / 10 % 20 < 10 ? 1 : -1);
            });
            output.WriteLine("   " + bare.Line("bare window", Width, Height));
            output.WriteLine("   " + main.Line("main panel", Width, Height));
            output.WriteLine("   " + scrolling.Line("scrolling list", Width, Height));
            double worst = Math.Max(main.CpuMs, scrolling.CpuMs);
            output.WriteLine($"   budget: CPU per frame <= x{FrameToBare:F1} the bare window's: x{worst / bare.CpuMs:F2}{(quick ? " (not enforced in quick mode)" : "")}");
            return worst <= bare.CpuMs * FrameToBare;
        });
    }
}
