using System.Diagnostics;
using Dustline.Desktop.Tests.Support;
using Raylib_cs;

namespace Dustline.Desktop.Tests.Window;

/// <summary>The game in its window, driven by a synthetic keyboard as a player would drive it.</summary>
[Collection("window")]
public class DrivenWindowTests : IClassFixture<ScreenFixture>
{
    private readonly ScreenFixture _screen;

    public DrivenWindowTests(ScreenFixture screen) => _screen = screen;

    [Fact]
    public void EscapeInALevelPausesIt()
    {
        using var dir = new TempDir();
        // Unpaused, the level is bright desert or snow; paused, the pause panel and its advert dim it.
        var calm = Path.Combine(dir.Path, "calm.png");
        var paused = Path.Combine(dir.Path, "paused.png");
        string[] level = ["--scene", "GamePlay", "--set", "mode=2", "--frames", "420", "--data-dir", dir.Path];
        var r = GameProcess.Run([.. level, "--screenshot", calm], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error);

        var log = Path.Combine(dir.Path, "dustline.log");
        long before = new FileInfo(log).Length;
        var game = GameProcess.StartDetached([.. level, "--screenshot", paused], _screen.Screen.Display);
        try
        {
            var window = WaitForWindow(_screen.Screen.Display, "Dustline", TimeSpan.FromSeconds(30));
            WaitForLogLine(log, before, "window: scene GamePlay is on screen", TimeSpan.FromSeconds(60));
            XDo(_screen.Screen.Display, "windowfocus", "--sync", window);
            // Down and up at once: a press between two frames still counts.
            XDo(_screen.Screen.Display, "key", "Escape");
            Assert.True(game.WaitForExit(60_000), "the game did not finish its frames");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.Dispose();
        }
        float bright = MeanBrightness(calm), dim = MeanBrightness(paused);
        Assert.True(dim < bright * 0.6f, $"paused frame brightness {dim:F0} against {bright:F0} before");
    }

    /// <summary>Waits until the log holds <paramref name="text"/> past <paramref name="from"/> bytes (the game appends as it goes).</summary>
    private static void WaitForLogLine(string log, long from, string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            using (var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                stream.Seek(from, SeekOrigin.Begin);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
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
            var found = XDo(display, ["search", "--name", name], allowFailure: true).Trim();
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
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    private static unsafe float MeanBrightness(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} does not load");
            var colours = Raylib.LoadImageColors(image);
            try
            {
                long sum = 0;
                int n = image.Width * image.Height, samples = 0;
                for (int i = 0; i < n; i += 13, samples++) sum += colours[i].R + colours[i].G + colours[i].B;
                return sum / (3f * samples);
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
