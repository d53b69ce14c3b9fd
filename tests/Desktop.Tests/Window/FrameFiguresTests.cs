using Dustline.Desktop.Tests.Support;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Dustline.Engine.Rendering;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

public class FrameFiguresTests
{
    [Fact]
    public void TheCsvHasAHeaderAndALinePerFrameWithEveryColumn()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "deeper", "stats.csv");
        using (var stats = new FrameStats(path))
        {
            for (int i = 0; i < 5; i++)
            {
                stats.BeginFrame();
                stats.UpdateDone();
                stats.SceneDone();
                stats.HudDone();
                stats.EndFrame(drawCalls: 10 + i, triangles: 1000 * i);
            }
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameStats.CsvHeader, lines[0]);
        Assert.Equal(6, lines.Length);
        int columns = FrameStats.CsvHeader.Split(',').Length;
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            Assert.Equal(columns, cells.Length);
            Assert.Equal((i - 1).ToString(), cells[0]);
            Assert.Equal((9 + i).ToString(), cells[7]);
            Assert.Equal((1000 * (i - 1)).ToString(), cells[8]);
            Assert.All(cells, c => Assert.True(double.TryParse(c, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _), c));
        }
    }

    [Fact]
    public void ThePercentileIsTheSlowFramesOfTheWindowAndSteadyFramesAllocateNothing()
    {
        using var stats = new FrameStats();
        void Frame(int sleepMs)
        {
            stats.BeginFrame();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            stats.UpdateDone();
            stats.SceneDone();
            stats.HudDone();
            stats.EndFrame(0, 0);
        }
        for (int i = 0; i < 200; i++) Frame(0);
        Assert.True(stats.P99 < 5, $"p99 of quick frames {stats.P99}");
        for (int i = 0; i < 4; i++) Frame(30);
        Assert.True(stats.P99 >= 25, $"p99 with 2% slow frames {stats.P99}");
        // A one-off of the runtime's while other tests run shows in one round only: judge the quietest.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                Frame(0);
                _ = stats.P99;
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>The fog a shortened draw distance is drawn with: whatever is at the reach or beyond is all but hidden.</summary>
    [Theory]
    [InlineData(FogMode.Linear, 60f, 450f, 0.004f, 200f)]
    [InlineData(FogMode.Linear, 10f, 90f, 0.004f, 200f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.002f, 150f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.2f, 150f)]
    [InlineData(FogMode.Off, 0f, 0f, 0f, 300f)]
    public void FogDrawnInMeetsTheReach(FogMode mode, float start, float end, float density, float reach)
    {
        var fog = new FogState(mode, start, end, density);
        var near = fog.ReachingTo(reach);
        Assert.True(near.Amount(reach) >= 0.98f, $"fog at the reach {near.Amount(reach)}");
        // Never thinner than the scene's own anywhere in front.
        for (float d = 0; d <= reach; d += reach / 20f) Assert.True(near.Amount(d) >= fog.Amount(d) - 1e-5f, $"at {d}");
        Assert.Equal(fog, fog.ReachingTo(float.PositiveInfinity));
    }
}

/// <summary>The game's own window: the per-frame CSV, and the first start choosing a graphics preset once.</summary>
[Collection("window")]
public class FrameFiguresWindowTests : IClassFixture<ScreenFixture>
{
    private readonly ScreenFixture _screen;

    public FrameFiguresWindowTests(ScreenFixture screen) => _screen = screen;

    [Fact]
    public void AFirstStartWritesItsFramesAndChoosesAPresetOnceWhichTheNextStartKeeps()
    {
        using var dir = new TempFolder();
        var csv = Path.Combine(dir.Path, "frames.csv");
        var log = Path.Combine(dir.Path, "dustline.log");
        var r = GameProcess.Run(["--skip-intro", "--no-ads", "--frames", "120", "--frame-stats", csv, "--data-dir", dir.Path], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);

        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameStats.CsvHeader, lines[0]);
        Assert.Equal(121, lines.Length);
        // The menu draws its yard, its picture held for a few frames while its camera holds still:
        // after the first few frames no longer run than that is without draw calls and triangles.
        var drawn = string.Concat(lines.Skip(10).Select(l => int.Parse(l.Split(',')[7]) > 0 && int.Parse(l.Split(',')[8]) > 0 ? 'D' : '-'));
        Assert.Contains('D', drawn);
        Assert.DoesNotContain(new string('-', Game.Scenes.MenuBackdrop.BackdropRepeats + 1), drawn);

        var first = File.ReadAllText(log);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(first, "graphics: first start measured"));
        long before = first.Length;
        r = GameProcess.Run(["--skip-intro", "--no-ads", "--frames", "120", "--data-dir", dir.Path], _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        Assert.DoesNotContain("graphics: first start measured", File.ReadAllText(log)[(int)before..]);

        // A tool's run that saves a screenshot on a new device does not measure (it draws High).
        using var fresh = new TempFolder();
        r = GameProcess.Run(["--skip-intro", "--no-ads", "--frames", "120", "--screenshot", Path.Combine(fresh.Path, "s.png"), "--data-dir", fresh.Path],
            _screen.Screen.Display);
        Assert.True(r.ExitCode == 0, r.Error + r.Output);
        Assert.DoesNotContain("graphics: first start measured", File.ReadAllText(Path.Combine(fresh.Path, "dustline.log")));
    }
}
