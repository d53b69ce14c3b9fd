using Dustline.Desktop.Tests.Support;

namespace Dustline.Desktop.Tests.Soak;

/// <summary>
/// A short soak, run as a player's shell would run the long one: the game starts itself again under
/// the 128 MB heap limit, plays levels and air battles by the autopilot, and ends with the heap and
/// the world's objects back at their baseline.
/// </summary>
public sealed class SoakTests
{
    [Fact]
    public void A_short_soak_under_the_heap_limit_comes_back_to_its_baseline()
    {
        var r = GameProcess.Run(["soak", "--levels", "6", "--battles", "3"], display: null, TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("under a heap limit of 128 MB", r.Output);
        Assert.Contains("6 levels (won ", r.Output);
        Assert.Contains("3 air battles", r.Output);
        Assert.Contains("memory and objects came back to their baseline", r.Output);
        Assert.Equal("", r.Error);
    }
}
