/*
 * Starts the game as a process of its own and judges it from outside, by exit code, error and
 * output text, log and screenshot. Tests that need a window pass the display of the fixture's
 * virtual screen; those about a missing display or a bad option pass null. DistinctColours then
 * reads a screenshot back in the test process to tell a drawn frame from a blank one.
 */
using Dustline.Desktop.Tests.Support;
using Raylib_cs;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// xUnit makes one of these for each test class that asks for it and disposes it after that class's
/// last test, so the tests of a class share one screen.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public VirtualScreen Screen { get; } = new();
    public void Dispose() => Screen.Dispose();
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so window tests under this name
/// take turns. The screen is still one per class.
/// </summary>
[Collection("window")]
public class WindowTests : IClassFixture<ScreenFixture>
{
    private readonly ScreenFixture _screen;

    public WindowTests(ScreenFixture screen) => _screen = screen;

    [Fact]
    public void TheWindowOpensAndItsScreenshotIsNotBlank()
    {
        using var dir = new TempFolder();
        // Nobody makes the "shots" folder beforehand, so the game has to create it for the file to
        // appear.
        var shot = Path.Combine(dir.Path, "shots", "demo.png");
        var r = GameProcess.Run(["--frames", "30", "--screenshot", shot, "--data-dir", dir.Path], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        Assert.True(File.Exists(shot), "no screenshot written");
        Assert.True(File.Exists(Path.Combine(dir.Path, "dustline.log")));
        Assert.True(DistinctColours(shot) > 50, "the screenshot is (nearly) one colour");
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsOneLogLineAndTheGameEndsCleanly()
    {
        using var dir = new TempFolder();
        // A folder cannot be made under a file, whoever runs the test.
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        var r = GameProcess.Run(["--frames", "5", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", dir.Path], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        Assert.DoesNotContain("exception", r.Error, StringComparison.OrdinalIgnoreCase);
        var log = File.ReadAllLines(Path.Combine(dir.Path, "dustline.log"));
        // Exactly one log line may start with "screenshot": a failed write must be neither silent
        // nor repeated.
        var line = Assert.Single(log, l => l.StartsWith("screenshot", StringComparison.Ordinal));
        Assert.Contains("could not be written", line);
    }

    [Fact]
    public void WithoutASoundCardOnlyTheGameSpeaksOfIt()
    {
        using var dir = new TempFolder();
        var alsa = Path.Combine(dir.Path, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
        // Each sound route is closed: ALSA's default device points at card 31, PulseAudio at a
        // socket path that does not exist, and JACK may not start a server. The test therefore
        // behaves the same on a machine with a working sound card, as long as it has no card 31.
        var env = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = alsa,
            ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
            ["JACK_NO_START_SERVER"] = "1",
        };
        var r = GameProcess.Run(["--frames", "5", "--data-dir", dir.Path], _screen.Screen.Display, env: env);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        Assert.DoesNotContain("ALSA", r.Error + r.Output);
        // The window library's own warning goes to the log; the terminal gets one line of ours.
        Assert.DoesNotContain("WARNING", r.Error + r.Output);
        // The terminal gets one line in the game's own words, while the log checked below also
        // keeps the library's warning.
        var said = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Dustline: no sound device could be opened", said);
        var log = File.ReadAllLines(Path.Combine(dir.Path, "dustline.log"));
        Assert.Single(log, l => l.StartsWith("audio:", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("window library warning: AUDIO:", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsOne()
    {
        using var dir = new TempFolder();
        var r = GameProcess.Run(["--data-dir", dir.Path], display: null);
        Assert.Equal(1, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }

    /// <summary>
    /// No display is given here either, yet the exit code is 2 and not the 1 of a missing display,
    /// so options must be checked before a window is tried.
    /// </summary>
    [Theory]
    [InlineData("--size", "banana")]
    [InlineData("--frames", "-3")]
    [InlineData("--set", "mode")]
    [InlineData("--bogus")]
    public void ABadOptionPrintsTheUsageAndExitsTwo(params string[] args)
    {
        var r = GameProcess.Run(args, display: null);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Error);
    }

    /// <summary>
    /// Looks at every seventh pixel, so the result is a lower bound on the colours in the image,
    /// which is enough for a threshold.
    /// </summary>
    private static unsafe int DistinctColours(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // Raylib reports a failed load by an empty image rather than an exception, so the size
            // is checked before the pixels are read.
            Assert.True(image.Width > 0 && image.Height > 0, "the PNG does not load");
            var colours = Raylib.LoadImageColors(image);
            try
            {
                var seen = new HashSet<int>();
                int n = image.Width * image.Height;
                for (int i = 0; i < n; i += 7)
                {
                    var c = colours[i];
                    // Packs the channels into one integer and leaves alpha out: (255, 128, 0)
                    // becomes 0xFF8000.
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
                return seen.Count;
            }
            finally
            {
                // The colours and the image are native memory that the garbage collector does not
                // free, so each has its own finally block, which also runs when an assertion
                // fails.
                Raylib.UnloadImageColors(colours);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
