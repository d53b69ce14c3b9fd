/*
 * Finds the scripts on disk and plays each one as its own test case through ScriptFixture, so a
 * file added to the folder is tested without a change here.
 */
namespace Dustline.Desktop.Tests.Scenarios;

/// <summary>Every script under scenarios/ plays to its end against the game's own scenes.</summary>
public sealed class ScenarioFileTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder(), "*", SearchOption.AllDirectories))
            data.Add(Path.GetRelativePath(Folder(), file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Scenario_runs_to_its_end(string file)
    {
        // With testScenes off, a script that names Lab, Panel or Twins finds no such scene
        // registered by the fixture.
        var run = ScriptFixture.PlayFile(Path.Combine(Folder(), file), testScenes: false);
        Assert.True(run.Code == 0, run.ToString());
    }

    private static string Folder()
    {
        // The test binaries lie below the root, so the walk climbs until it meets the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.sln"))) return Path.Combine(dir.FullName, "scenarios");
        }
        throw new DirectoryNotFoundException("the repository root (with Dustline.sln) is not above the test's folder");
    }
}
