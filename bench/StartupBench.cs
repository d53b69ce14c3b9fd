using System.Diagnostics;
using Dustline.Desktop.Hosting;

namespace Dustline.Bench;

/// <summary>
/// How long the game takes to start: the built game is launched as a player launches it, on a new
/// device (an empty data folder each run), told to stop after its first frame, and timed from launch
/// until it has ended; that is the first frame and a little more, so the figure errs on the slow side.
/// Two starts are timed: the plain one and straight into a level (<c>--scene GamePlay</c>), each in
/// the window (the session's display or an Xvfb of our own) and headless. Medians of several runs.
/// Budget: the median start in the window, plain or into a level, within 0.5 s.
/// DUSTLINE_STARTUP_EXE names another build of the game to time (a published one, an older one).
/// </summary>
public sealed class StartupBench : IBenchmark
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
        output.WriteLine($"   {exe}, median of {runs} runs");

        bool within = true;
        foreach (var (label, args) in Starts)
        {
            var headless = Median(exe, ["--headless", .. args], display: null, runs);
            output.WriteLine($"   headless {label,-14} {Show(headless)}");
        }

        using var screen = VirtualDisplay.Open(out var why);
        if (screen == null)
        {
            output.WriteLine("   window: skipped, " + why);
            return quick;
        }
        foreach (var (label, args) in Starts)
        {
            var window = Median(exe, ["--size", "1280x720", .. args], screen.Display, runs);
            output.WriteLine($"   window   {label,-14} {Show(window)} (budget {BudgetSeconds:0.0} s)");
            within &= window is { } s && s <= BudgetSeconds;
        }
        return within;
    }

    private static readonly (string Label, string[] Args)[] Starts =
    [
        ("plain start", []),
        ("into a level", ["--scene", "GamePlay"]),
    ];

    private static string Show(double? seconds) => seconds is { } s ? $"{s:0.000} s" : "did not start";

    /// <summary>The median time of <paramref name="runs"/> starts, or null when one of them failed.</summary>
    private static double? Median(string exe, string[] args, string? display, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            if (Once(exe, args, display) is not { } t) return null;
            times.Add(t);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static double? Once(string exe, string[] args, string? display)
    {
        var data = Path.Combine(Path.GetTempPath(), "dustline-startup-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--frames", "1", "--data-dir", data }) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        try
        {
            var clock = Stopwatch.StartNew();
            using var game = Process.Start(info);
            if (game == null) return null;
            // Read what it prints as it prints it, so a full pipe never holds it up.
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            if (!game.WaitForExit(Patience))
            {
                game.Kill(entireProcessTree: true);
                return null;
            }
            clock.Stop();
            return game.ExitCode == 0 ? clock.Elapsed.TotalSeconds : null;
        }
        finally
        {
            try
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temporary folder costs nothing; the next run uses its own.
            }
        }
    }
}
