/*
 * Runs the game for 40 frames with a stored resolution of 960x540, with and without a --size
 * option, and reads the window's size off the screenshot.
 */
using Dustline.Desktop.Tests.Support;
using Raylib_cs;

namespace Dustline.Desktop.Tests.Window;

/// <summary>The saved window size reaches the real window, and the command line's holds for its run.</summary>
[Collection("window")]
public class DisplaySettingsTests : IClassFixture<ScreenFixture>
{
    /// <summary>
    /// One fixture serves both cases, so they share a display, while each gets its own data folder.
    /// </summary>
    private readonly ScreenFixture _screen;

    public DisplaySettingsTests(ScreenFixture screen) => _screen = screen;

    [Theory]
    [InlineData(new string[0], 960, 540)]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    public void TheSavedWindowSizeIsAppliedUnlessTheCommandLineChoseOne(string[] extra, int width, int height)
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "menu.png");
        // In the second case both sizes are present, and 800x600 must win over the stored 960x540.
        string[] args = ["--skip-intro", "--frames", "40", "--screenshot", shot, "--data-dir", dir.Path,
            "--set", "opt_resolution_w=960", "--set", "opt_resolution_h=540", .. extra];
        var r = GameProcess.Run(args, _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
