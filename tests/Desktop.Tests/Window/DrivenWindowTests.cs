using System.Diagnostics;
using Dustline.Desktop.Tests.Support;
using static Dustline.Desktop.Tests.Support.WindowDriver;
using Dustline.Engine.Hosting;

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
        using var dir = new TempFolder();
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
        float bright = Look(calm).Mean, dim = Look(paused).Mean;
        Assert.True(dim < bright * 0.6f, $"paused frame brightness {dim:F0} against {bright:F0} before");
    }


}
