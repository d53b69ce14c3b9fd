using System.Diagnostics;
using Dustline.Desktop.Tests.Support;
using static Dustline.Desktop.Tests.Support.WindowDriver;
using Dustline.Engine.Hosting;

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
        using var dir = new TempFolder();
        var flying = Path.Combine(dir.Path, "flying.png");
        var paused = Path.Combine(dir.Path, "paused.png");
        var log = Path.Combine(dir.Path, "dustline.log");
        string display = _screen.Screen.Display;
        var r = GameProcess.Run(["--scene", "AirCombat", "--no-ads", "--size", "960x540", "--frames", "60", "--screenshot", flying, "--data-dir", dir.Path], display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        long start = new FileInfo(log).Length;
        var game = GameProcess.StartDetached(["--scene", "Mainmenu", "--no-ads", "--size", "960x540", "--frames", "240",
            "--screenshot", paused, "--data-dir", dir.Path], display);
        try
        {
            // Frames, not seconds, end the run: the keys below take well under a second of its four.
            var window = WaitForWindow(display, "Dustline", TimeSpan.FromSeconds(30));
            long seen = WaitForLogLine(log, start, "window: scene Mainmenu is on screen", TimeSpan.FromSeconds(60));
            XDo(display, "windowfocus", "--sync", window);
            // Held over a few frames: a press and release inside one frame would be lost.
            Press(display, "Return", 50);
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
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.Dispose();
        }
        var shade = Look(paused);
        var (mean, spread) = (shade.Mean, shade.Spread);
        Assert.True(spread > 8f, $"the paused battle looks blank: brightness {mean:F0}, spread {spread:F1}");
        // The pause lays a shade over the battle: darker than the same sky in flight.
        var air = Look(flying);
        var (flight, flightSpread) = (air.Mean, air.Spread);
        Assert.True(flightSpread > 8f, $"the battle looks blank: brightness {flight:F0}, spread {flightSpread:F1}");
        Assert.True(mean < flight * 0.8f, $"paused frame brightness {mean:F0} against {flight:F0} in flight");
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("fault", text, StringComparison.OrdinalIgnoreCase);
    }
}
