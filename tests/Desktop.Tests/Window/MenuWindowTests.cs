using System.Diagnostics;
using Dustline.Desktop.Tests.Support;
using static Dustline.Desktop.Tests.Support.WindowDriver;
using Dustline.Engine.Hosting;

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
        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "menu.png");
        string[] args = ["--skip-intro", "--frames", "40", "--screenshot", shot, "--data-dir", dir.Path,
            "--set", "opt_resolution_w=960", "--set", "opt_resolution_h=540", .. extra];
        var r = GameProcess.Run(args, _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        var look = Look(shot);
        var (w, h) = (look.Width, look.Height);
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void TheKeyboardAloneLeadsFromTheSplashIntoADesertLevel()
    {
        using var dir = new TempFolder();
        var menu = Path.Combine(dir.Path, "menu.png");
        var level = Path.Combine(dir.Path, "level.png");
        var r = GameProcess.Run(["--skip-intro", "--no-ads", "--frames", "60", "--screenshot", menu, "--data-dir", dir.Path], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error);

        var log = Path.Combine(dir.Path, "dustline.log");
        long start = LogLength(log);
        var game = GameProcess.StartDetached(["--no-ads", "--frames", "1000", "--screenshot", level, "--data-dir", dir.Path], _screen.Screen.Display);
        try
        {
            var window = WaitForWindow(_screen.Screen.Display, "Dustline", TimeSpan.FromSeconds(30));
            WaitForLogLine(log, start, "window: scene Start is on screen", TimeSpan.FromSeconds(60));
            XDo(_screen.Screen.Display, "windowfocus", "--sync", window);
            // Past the splash; PLAY; the first tile (desert) takes the highlight; the campaign opens on PLAY.
            foreach (var key in new[] { "space", "Down", "Return", "Return", "Return" })
            {
                Press(_screen.Screen.Display, key);
                // Each key opens a panel or a scene: give the game a moment to show it.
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
        float before = Look(menu).Mean, after = Look(level).Mean;
        Assert.True(after > before * 1.3f, $"level frame brightness {after:F0} against the menu's {before:F0}");
        Assert.DoesNotContain("does not exist", File.ReadAllText(log));
    }
}
