/*
 * Runs the game twice on one data folder: first straight into AirCombat for a reference
 * screenshot, then from Mainmenu, steered with xdotool keys into the battle and its pause. The
 * second run is followed through its log: WaitForLogLine returns a byte offset where the next wait
 * begins, so a key goes out after the scene it is meant for has been reported. Both runs end by
 * their frame count, and the screenshots are compared after the second exit. Look reduces each one
 * to a mean brightness and a spread.
 */
using System.Diagnostics;
using Dustline.Desktop.Tests.Support;
using Raylib_cs;

namespace Dustline.Desktop.Tests.Window;

/// <summary>The air battle in its real window: in from its title by the keyboard, a little flying, a pause.</summary>
[Collection("window")]
public class AirWindowTests : IClassFixture<ScreenFixture>
{
    private readonly ScreenFixture _screen;

    public AirWindowTests(ScreenFixture screen) => _screen = screen;

    [Fact]
    public void TheTitleFliesIntoTheBattleWhichPausesOnEscape()
    {
        using var dir = new TempDir();
        var flying = Path.Combine(dir.Path, "flying.png");
        var paused = Path.Combine(dir.Path, "paused.png");
        var log = Path.Combine(dir.Path, "dustline.log");
        string display = _screen.Screen.Display;
        var r = GameProcess.Run(["--scene", "AirCombat", "--no-ads", "--size", "960x540", "--frames", "60", "--screenshot", flying, "--data-dir", dir.Path], display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        // Both runs share this log, so the waits below start past what the first run wrote;
        // otherwise its lines could satisfy them at once. FileInfo.Length throws if the first run
        // left no log.
        long start = new FileInfo(log).Length;
        var game = GameProcess.StartDetached(["--scene", "Mainmenu", "--no-ads", "--size", "960x540", "--frames", "240",
            "--screenshot", paused, "--data-dir", dir.Path], display);
        try
        {
            // Frames, not seconds, end the run: the keys below take well under a second of its four.
            var window = WaitForWindow(display, "Dustline", TimeSpan.FromSeconds(30));
            long seen = WaitForLogLine(log, start, "window: scene Mainmenu is on screen", TimeSpan.FromSeconds(60));
            // The synthetic keys go to whichever window has the focus, and --sync holds xdotool
            // until the focus has really moved.
            XDo(display, "windowfocus", "--sync", window);
            // Held over a few frames: a press and release inside one frame would be lost.
            Press(display, "Return", 50);
            // Searching on from the previous match keeps the order: the battle must be reported
            // after the menu was.
            seen = WaitForLogLine(log, seen, "window: scene AirCombat is on screen", TimeSpan.FromSeconds(60));
            // A roll and a pull, then the pause.
            Press(display, "a", 300);
            Press(display, "Down", 300);
            Press(display, "Escape", 50);
            Assert.True(game.WaitForExit(90_000), "the game did not finish its frames");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // The game is still alive here if a wait or an assertion threw. Dispose releases the
            // handle without ending the process, so the kill comes first.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.Dispose();
        }
        var (mean, spread) = Look(paused);
        // Brightness runs from 0 to 255. A frame of one flat colour has spread 0, so this guards
        // the comparison below against a black frame passing as a dimmed one.
        Assert.True(spread > 8f, $"the paused battle looks blank: brightness {mean:F0}, spread {spread:F1}");
        // The pause lays a shade over the battle: darker than the same sky in flight.
        var (flight, flightSpread) = Look(flying);
        Assert.True(flightSpread > 8f, $"the battle looks blank: brightness {flight:F0}, spread {flightSpread:F1}");
        // With a flight brightness of 150, the paused frame must stay under 120.
        Assert.True(mean < flight * 0.8f, $"paused frame brightness {mean:F0} against {flight:F0} in flight");
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("fault", text, StringComparison.OrdinalIgnoreCase);
    }

    private static void Press(string display, string key, int holdMs)
    {
        XDo(display, "keydown", key);
        Thread.Sleep(holdMs);
        XDo(display, "keyup", key);
    }

    /// <summary>Waits until the log holds <paramref name="text"/> past <paramref name="from"/> bytes; returns where it ends.</summary>
    private static long WaitForLogLine(string log, long from, string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(log))
            {
                // Sharing for read and write lets the open succeed while the game still holds the
                // log open for writing.
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                stream.Seek(from, SeekOrigin.Begin);
                var tail = new StreamReader(stream).ReadToEnd();
                int at = tail.IndexOf(text, StringComparison.Ordinal);
                // The match position counts characters while the offset counts bytes, so the text
                // up to the match's end is measured in UTF-8. From 100, a 30-character match at 20
                // in plain ASCII gives 150; an é before it would add one more byte.
                if (at >= 0) return from + System.Text.Encoding.UTF8.GetByteCount(tail.AsSpan(0, at + text.Length));
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game never logged \"{text}\"");
    }

    private static string WaitForWindow(string display, string name, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            // A search without a match makes xdotool exit with an error, which here just means the
            // window is not up yet.
            var found = XDo(display, ["search", "--name", name], allowFailure: true).Trim();
            // xdotool prints one window id per line; the first is taken when several match.
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window named {name} appeared");
    }

    private static string XDo(string display, params string[] args) => XDo(display, args, allowFailure: false);

    private static string XDo(string display, string[] args, bool allowFailure)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // Reading to the end before waiting keeps xdotool from blocking on a full output pipe.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>The mean brightness of a screenshot and how far its pixels spread from it (a blank frame has none).</summary>
    private static unsafe (float Mean, float Spread) Look(string png)
    {
        var image = Raylib.LoadImage(png);
        // The image and its colour array are native memory that the garbage collector does not
        // free, so each has its own finally.
        try
        {
            Assert.True(image.Width > 0, $"{png} does not load");
            var colours = Raylib.LoadImageColors(image);
            try
            {
                double sum = 0, squares = 0;
                int n = image.Width * image.Height, samples = 0;
                // One pixel in 13 is enough for an average: a 960x540 frame has 518400 pixels and
                // gives 39877 samples.
                for (int i = 0; i < n; i += 13, samples++)
                {
                    float v = (colours[i].R + colours[i].G + colours[i].B) / 3f;
                    sum += v;
                    squares += v * v;
                }
                double mean = sum / samples;
                // The spread is the standard deviation, the root of the mean square less the
                // squared mean. Half the samples at 0 and half at 200 give a mean of 100 and the
                // root of 20000 - 10000, also 100. On a flat frame rounding can take the
                // difference just below zero, and the clamp keeps the root from becoming NaN.
                return ((float)mean, (float)Math.Sqrt(Math.Max(0, squares / samples - mean * mean)));
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
