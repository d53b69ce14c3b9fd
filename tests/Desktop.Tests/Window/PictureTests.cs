using Dustline.Desktop.Tests.Support;
using Raylib_cs;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// The picture at the High preset stays what it was before the renderer was made cheaper: the fight,
/// the menu and the air battle, each played by a script on the script's clock (so the same frame
/// every time), compared pixel by pixel with the image kept beside the script. Software rasterising
/// is exact from run to run, so the tolerance only has to absorb rounding of a different but
/// equivalent draw order. When a change to the picture is meant, run the test with
/// DUSTLINE_UPDATE_PICTURES=1 to write the new images, and look at them before committing.
/// </summary>
[Collection("window")]
public class PictureTests : IClassFixture<ScreenFixture>
{
    private readonly ScreenFixture _screen;

    public PictureTests(ScreenFixture screen) => _screen = screen;

    /// <summary>A channel this far off still counts as the same colour.</summary>
    private const int ChannelTolerance = 24;

    /// <summary>The share of pixels that may be further off (edges that land a pixel over).</summary>
    private const double OffShare = 0.01;

    [Theory]
    [InlineData("fight")]
    [InlineData("menu")]
    [InlineData("air")]
    public void TheHighPresetDrawsTheKeptPicture(string name)
    {
        using var dir = new TempFolder();
        var pictures = Path.Combine(Repository.Root, "tests", "Desktop.Tests", "Window", "Pictures");
        var r = GameProcess.Run(["script", Path.Combine(pictures, name + ".script"), "--window", "--data-dir", dir.Path],
            _screen.Screen.Display, TimeSpan.FromSeconds(180), workingDirectory: dir.Path);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        var shot = Path.Combine(dir.Path, name + ".png");
        var kept = Path.Combine(pictures, name + ".png");
        if (Environment.GetEnvironmentVariable("DUSTLINE_UPDATE_PICTURES") == "1")
        {
            File.Copy(shot, kept, overwrite: true);
            return;
        }
        var (off, worst, total) = Difference(kept, shot);
        Assert.True(off <= total * OffShare,
            $"{name}: {off} of {total} pixels differ by more than {ChannelTolerance} in a channel (worst {worst}); the frame is in {shot}");
    }

    /// <summary>Pixels whose channels differ by more than the tolerance, the largest difference, and the pixel count.</summary>
    private static unsafe (int Off, int Worst, int Total) Difference(string expectedPng, string actualPng)
    {
        var a = Raylib.LoadImage(expectedPng);
        var b = Raylib.LoadImage(actualPng);
        try
        {
            Assert.True(a.Width > 0 && b.Width > 0, "an image does not load");
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var ca = Raylib.LoadImageColors(a);
            var cb = Raylib.LoadImageColors(b);
            try
            {
                int n = a.Width * a.Height, off = 0, worst = 0;
                for (int i = 0; i < n; i++)
                {
                    int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                    worst = Math.Max(worst, d);
                    if (d > ChannelTolerance) off++;
                }
                return (off, worst, n);
            }
            finally
            {
                Raylib.UnloadImageColors(ca);
                Raylib.UnloadImageColors(cb);
            }
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
