using Dustline.Desktop.Hosting;
using Dustline.Desktop.Tests.Support;
using Dustline.Game;
using Dustline.Game.Platform;

namespace Dustline.Desktop.Tests.CommandLine;

/// <summary>The build a player runs is named the same way by --version and by the log's first line.</summary>
public sealed class VersionTests
{
    [Fact]
    public void Version_prints_the_build_and_exits()
    {
        var r = GameProcess.Run(["--version"], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"Dustline {GameVersion.Text}", r.Output.Trim());
    }

    [Fact]
    public void Each_run_opens_its_log_with_the_build()
    {
        var data = Path.Combine(Path.GetTempPath(), "dustline-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 0; run < 2; run++)
            {
                var r = GameProcess.Run(["--headless", "--frames", "2", "--data-dir", data], display: null, TimeSpan.FromSeconds(60));
                Assert.True(r.ExitCode == 0, r.Error);
            }
            var lines = File.ReadAllLines(Path.Combine(data, GameLauncher.LogFileName));
            Assert.Equal(GameLauncher.VersionLine, lines[0]);
            // The log is kept across runs: the second run starts with the same line after the first run's end.
            Assert.Equal(2, lines.Count(l => l == GameLauncher.VersionLine));
            Assert.StartsWith("Dustline " + GameVersion.Text + " on ", lines[0]);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
