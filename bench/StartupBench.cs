using System.Diagnostics;
using Dustline.Desktop.Hosting;

namespace Dustline.Bench;

/// <summary>
/// How long the game takes to start: the built game is launched as a player launches it and timed
/// from launch until it says its first frame is shown (<see cref="DesktopHost.FirstFrameMarker"/>,
/// asked for through the environment); it is told to stop after that frame, and the time to its
/// end is printed beside. Two starts are timed: the plain one, which is what a player launches, and
/// straight into a level (<c>--scene GamePlay</c>), the developer's path; each in the window (the
/// session's display or an Xvfb of our own) and headless, on a new device (an empty data folder each
/// run) and again on a device the game has started on before (what the runtime keeps there from the
/// last start lets it compile ahead). Medians of several runs.
/// Budget: the plain start's first frame in the window, on a new device, within 0.5 s. The other
/// window starts are held to the same figure and said to be within or over it, but they do not
/// decide the benchmark.
/// DUSTLINE_STARTUP_EXE names another build of the game to time (a published one, an older one).
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    public string Name => "startup";

    private const double BudgetSeconds = 0.5;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public bool Run(bool quick, TextWriter output)
    {
        var exe = Environment.GetEnvironmentVariable("DUSTLINE_STARTUP_EXE")
                  ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Dustline.Desktop.exe" : "Dustline.Desktop");
        if (!File.Exists(exe))
        {
            output.WriteLine($"   no game to start at {exe}");
            return false;
        }
        int runs = quick ? 2 : 9;
        output.WriteLine($"   {exe}, median of {runs} runs: launch to first frame (launch to exit)");

        foreach (var start in Starts)
        {
            var headless = Median(exe, ["--headless", .. start.Args], display: null, runs, start.Again);
            output.WriteLine($"   headless {start.Label,-22} {Show(headless)}");
        }

        using var screen = VirtualDisplay.Open(out var why);
        if (screen == null)
        {
            output.WriteLine("   window: skipped, " + why);
            return quick;
        }
        bool within = true;
        foreach (var start in Starts)
        {
            var window = Median(exe, ["--size", "1280x720", .. start.Args], screen.Display, runs, start.Again);
            bool ok = window is { FirstFrame: var s } && s <= BudgetSeconds;
            var verdict = ok ? "within" : "over";
            var judged = start.Judged ? "" : start.Args.Length > 0 ? " (developer path, not judged)" : " (not judged)";
            output.WriteLine($"   window   {start.Label,-22} {Show(window)}  {verdict} {BudgetSeconds:0.0} s{judged}");
            if (start.Judged) within &= ok;
        }
        CompareWithRelease(screen.Display, runs, output);
        return within;
    }

    private static readonly (string Label, string[] Args, bool Again, bool Judged)[] Starts =
    [
        ("plain start", [], false, true),
        ("plain start, again", [], true, false),
        ("into a level", ["--scene", "GamePlay"], false, false),
        ("into a level, again", ["--scene", "GamePlay"], true, false),
    ];

    private readonly record struct Timing(double FirstFrame, double Exit);

    private static string Show(Timing? t) => t is { } s ? $"{s.FirstFrame:0.000} s ({s.Exit:0.000} s)" : "did not start";

    /// <summary>
    /// The medians of <paramref name="runs"/> starts, or null when one of them failed. Each start
    /// has a new data folder, or, <paramref name="again"/>, all share one the game has started on once.
    /// </summary>
    private static Timing? Median(string exe, string[] args, string? display, int runs, bool again)
    {
        var first = new List<double>();
        var exit = new List<double>();
        string? shared = again ? NewDataFolder() : null;
        try
        {
            if (shared != null && Once(exe, args, display, shared) == null) return null;
            for (int i = 0; i < runs; i++)
            {
                var data = shared ?? NewDataFolder();
                try
                {
                    if (Once(exe, args, display, data) is not { } t) return null;
                    first.Add(t.FirstFrame);
                    exit.Add(t.Exit);
                }
                finally
                {
                    if (shared == null) Remove(data);
                }
            }
        }
        finally
        {
            if (shared != null) Remove(shared);
        }
        first.Sort();
        exit.Sort();
        return new Timing(first[runs / 2], exit[runs / 2]);
    }

    private static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "dustline-startup-" + Guid.NewGuid().ToString("N"));

    private static void Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temporary folder costs nothing; the next run uses its own.
        }
    }

    private static Timing? Once(string exe, string[] args, string? display, string data)
    {
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--frames", "1", "--data-dir", data }) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        info.Environment[DesktopHost.FirstFrameVariable] = "1";
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(info);
        if (game == null) return null;
        double shown = -1;
        // Read what it prints as it prints it, so a full pipe never holds it up.
        game.OutputDataReceived += (_, e) =>
        {
            if (shown < 0 && e.Data != null && e.Data.StartsWith(DesktopHost.FirstFrameMarker, StringComparison.Ordinal))
                Volatile.Write(ref shown, clock.Elapsed.TotalSeconds);
        };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!game.WaitForExit(Patience))
        {
            game.Kill(entireProcessTree: true);
            return null;
        }
        double ended = clock.Elapsed.TotalSeconds;
        // The parameterless wait also waits for the output to be read to its end.
        game.WaitForExit();
        double first = Volatile.Read(ref shown);
        return game.ExitCode == 0 && first >= 0 ? new Timing(first, ended) : null;
    }
}
