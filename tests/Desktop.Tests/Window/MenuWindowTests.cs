using System.Diagnostics;
using Dustline.Desktop.Tests.Support;
using Raylib_cs;

namespace Dustline.Desktop.Tests.Window;

/// <summary>The menu in its real window: the saved window size, and the road to a level by keys alone.</summary>
[Collection("window")]
public class MenuWindowTests : IClassFixture<ScreenFixture>
{
    private readonly ScreenFixture _screen;

    public MenuWindowTests(ScreenFixture screen) => _screen = screen;

    [Theory]
    [InlineData(new string[0], 960, 540)]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    public void TheSavedWindowSizeIsAppliedUnlessTheCommandLineChoseOne(string[] extra, int width, int height)
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "menu.png");
        string[] args = ["--skip-intro", "--frames", "40", "--screenshot", shot, "--data-dir", dir.Path,
            "--set", "opt_resolution_w=960", "--set", "opt_resolution_h=540", .. extra];
        var r = GameProcess.Run(args, _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        var (w, h, _) = Look(shot);
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void TheKeyboardAloneLeadsFromTheSplashIntoADesertLevel()
    {
        using var dir = new TempDir();
        var menu = Path.Combine(dir.Path, "menu.png");
        var level = Path.Combine(dir.Path, "level.png");
        var r = GameProcess.Run(["--skip-intro", "--no-ads", "--frames", "60", "--screenshot", menu, "--data-dir", dir.Path], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error);

        var game = GameProcess.StartDetached(["--no-ads", "--frames", "1000", "--screenshot", level, "--data-dir", dir.Path], _screen.Screen.Display);
        try
        {
            var window = WaitForWindow(_screen.Screen.Display, "Dustline", TimeSpan.FromSeconds(30));
            Thread.Sleep(1500);
            XDo(_screen.Screen.Display, "windowfocus", "--sync", window);
            // Past the splash; PLAY; the first tile (desert) takes the highlight; the campaign opens on PLAY.
            foreach (var key in new[] { "space", "Down", "Return", "Return", "Return" })
            {
                XDo(_screen.Screen.Display, "keydown", key);
                Thread.Sleep(50);
                XDo(_screen.Screen.Display, "keyup", key);
                Thread.Sleep(900);
            }
            Assert.True(game.WaitForExit(90_000), "the game did not finish its frames");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.Dispose();
        }
        // The level's sunlit desert is far brighter than the menu's dusk and dark cards.
        float before = Look(menu).Brightness, after = Look(level).Brightness;
        Assert.True(after > before * 1.3f, $"level frame brightness {after:F0} against the menu's {before:F0}");
        var log = File.ReadAllText(Path.Combine(dir.Path, "dustline.log"));
        Assert.DoesNotContain("does not exist", log);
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

    private static unsafe (int Width, int Height, float Brightness) Look(string png)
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
                return (image.Width, image.Height, sum / (3f * samples));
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
