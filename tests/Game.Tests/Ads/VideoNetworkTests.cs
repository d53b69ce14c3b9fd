/*
 * Checks how the video network loads placements, shows them and reports results, separately for
 * each world. Time is simulated: a test runs its TestWorld past the longest load or show time, or
 * forces an outcome through AdNetworkControl. Showing uses up a loaded placement, which then loads
 * again under the fill in force at that moment. Results are recorded together with the thread id
 * where it matters that callbacks arrive on the world's main thread.
 */
using Dustline.Engine.Hosting;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Ads;

public sealed class VideoNetworkTests : IDisposable
{
    private readonly TestWorld _t = new();

    public VideoNetworkTests() => GameStatics.Reset();

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    [Fact]
    public void PlacementsAreReadyOnceLoadedAndReportTheirResultOnTheMainThread()
    {
        // Asking before Initialize is allowed and simply answers false.
        Assert.False(VideoNetwork.IsReady(_t.World, "rewardedVideo"));
        VideoNetwork.Initialize(_t.World, "5905908", testMode: true);
        Assert.False(VideoNetwork.IsReady(_t.World));
        // The extra 0.1 s carries the world past the longest possible load, so the result does not
        // depend on the load time drawn.
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        Assert.True(VideoNetwork.IsReady(_t.World));
        Assert.True(VideoNetwork.IsReady(_t.World, "rewardedVideo"));
        // An unknown placement starts loading when asked for.
        Assert.False(VideoNetwork.IsReady(_t.World, "bonus"));
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        Assert.True(VideoNetwork.IsReady(_t.World, "bonus"));

        var results = new List<(VideoShowResult Result, int Thread)>();
        var options = new VideoShowOptions { ResultCallback = r => results.Add((r, Environment.CurrentManagedThreadId)) };
        VideoNetwork.Show(_t.World, "rewardedVideo", options);
        Assert.False(VideoNetwork.IsReady(_t.World, "rewardedVideo"));
        _t.RunFor(VideoNetwork.RewardedVideoSeconds + 0.1f);
        Assert.False(AdNetworkControl.IsShowing(_t.World));
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([(VideoShowResult.Finished, Environment.CurrentManagedThreadId)], results);

        VideoNetwork.Show(_t.World, "video", options);
        var overlay = AdNetworkControl.Showing(_t.World)!;
        // This overlay refuses to close until SkipAfterSeconds have passed; closing it after that,
        // but before its end, reports Skipped.
        Assert.False(overlay.CanClose);
        _t.RunFor(VideoNetwork.SkipAfterSeconds + 0.1f);
        overlay.Close();
        Assert.Equal(VideoShowResult.Skipped, results[^1].Result);

        // A placement reloads after each show; with nothing to fill it, the next show fails.
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        // The fill affects loads that start later. The copy of "video" loaded just above still
        // plays, and only the reload after it comes back empty.
        AdNetworkControl.FillNone(_t.World);
        VideoNetwork.Show(_t.World, "video", options);
        AdNetworkControl.Finish(_t.World);
        Assert.Equal(VideoShowResult.Finished, results[^1].Result);
        VideoNetwork.Show(_t.World, "video", options);
        Assert.False(AdNetworkControl.IsShowing(_t.World));
        // The failed show opens no overlay but must still call back. Without a new result the last
        // entry would remain the Finished of the show before.
        _t.Step();
        Assert.Equal(VideoShowResult.Failed, results[^1].Result);
    }

    [Fact]
    public void AWorldStartedOnAnotherThreadDoesMainThreadWorkOnTheThreadThatTookItOver()
    {
        // As the window's host does: the first scene starts the networks on a thread of its own.
        var builder = new Thread(() => VideoNetwork.Initialize(_t.World, "5905908", testMode: true));
        builder.Start();
        // The builder thread must have ended before this one takes the world over, so that the two
        // never work on it at the same time.
        builder.Join();
        GameApp.MovedToCallingThread(_t.World);

        bool atOnce = false;
        AdService.Of(_t.World)!.OnMain(() => atOnce = true);
        // No step has run since OnMain, so the flag can be true only if the action was run
        // directly, which happens when the caller is recognised as the main thread.
        Assert.True(atOnce);
        var results = new List<int>();
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        VideoNetwork.Show(_t.World, "rewardedVideo", new VideoShowOptions { ResultCallback = _ => results.Add(Environment.CurrentManagedThreadId) });
        _t.RunFor(VideoNetwork.RewardedVideoSeconds + 0.1f);
        Assert.Equal([Environment.CurrentManagedThreadId], results);
    }

    [Fact]
    public void FillingEverythingMakesEveryRequestLoadAtOnce()
    {
        VideoNetwork.Initialize(_t.World, "5905908", testMode: true);
        AdNetworkControl.FillAll(_t.World);
        _t.Step();
        Assert.True(VideoNetwork.IsReady(_t.World));
        AdNetworkControl.FillNone(_t.World);
        VideoNetwork.Show(_t.World);
        // The placement was loaded before the fill was taken away, so it can still be shown. Its
        // reload finds nothing, and 10 s later it is still not ready.
        Assert.True(AdNetworkControl.IsShowing(_t.World));
        AdNetworkControl.Finish(_t.World);
        _t.RunFor(10f);
        Assert.False(VideoNetwork.IsReady(_t.World));
        AdNetworkControl.FillAll(_t.World);
        _t.Step();
        Assert.True(VideoNetwork.IsReady(_t.World));
        // Nothing is showing by now, and finishing a show that does not exist throws instead of
        // being ignored.
        Assert.Throws<InvalidOperationException>(() => AdNetworkControl.Finish(_t.World));
    }

    [Fact]
    public void EachWorldRunsItsOwnNetworksAndEndingOneLeavesTheOtherRunning()
    {
        var other = new TestWorld(seed: 2);
        AdNetworkControl.FillAll(_t.World);
        AdNetworkControl.FillAll(other.World);
        VideoNetwork.Initialize(_t.World, "5905908", testMode: true);
        VideoNetwork.Initialize(other.World, "1234567", testMode: false);
        _t.Step();
        other.Step();
        Assert.True(VideoNetwork.IsTestMode(_t.World));
        Assert.False(VideoNetwork.IsTestMode(other.World));
        Assert.NotEqual(AdNetworkControl.EventThreadId(_t.World), AdNetworkControl.EventThreadId(other.World));

        VideoNetwork.Show(other.World);
        Assert.True(AdNetworkControl.IsShowing(other.World));
        Assert.False(AdNetworkControl.IsShowing(_t.World));

        // Disposed here and not by a using, because the rest of the test looks at what remains:
        // the ended world reports itself uninitialised while the first can still show its video.
        other.Dispose();
        Assert.False(VideoNetwork.isInitialized(other.World));
        Assert.True(VideoNetwork.isInitialized(_t.World));
        Assert.True(VideoNetwork.IsReady(_t.World));
        VideoNetwork.Show(_t.World);
        Assert.True(AdNetworkControl.IsShowing(_t.World));
    }

    [Fact]
    public void TheFillIsEachWorldsOwn()
    {
        using var other = new TestWorld(seed: 2);
        AdNetworkControl.FillNone(_t.World);
        AdNetworkControl.FillAll(other.World);
        VideoNetwork.Initialize(_t.World, "5905908", testMode: true);
        VideoNetwork.Initialize(other.World, "5905908", testMode: true);
        _t.Step();
        other.Step();
        Assert.False(VideoNetwork.IsReady(_t.World));
        Assert.True(VideoNetwork.IsReady(other.World));
        Assert.Equal(AdFill.None, AdNetworkControl.FillOf(_t.World));
        // A world made after the other two were set still starts with the Natural fill, so neither
        // setting leaked into a shared default.
        using var fresh = new TestWorld(seed: 3);
        Assert.Equal(AdFill.Natural, AdNetworkControl.FillOf(fresh.World));
    }
}
