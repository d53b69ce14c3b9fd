using Dustline.Engine.Hosting;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Ads;

[Collection(GameStatics.Name)]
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
        Assert.False(VideoNetwork.IsReady("rewardedVideo"));
        VideoNetwork.Initialize(_t.World, "5905908", testMode: true);
        Assert.False(VideoNetwork.IsReady());
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        Assert.True(VideoNetwork.IsReady());
        Assert.True(VideoNetwork.IsReady("rewardedVideo"));
        // An unknown placement starts loading when asked for.
        Assert.False(VideoNetwork.IsReady("bonus"));
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        Assert.True(VideoNetwork.IsReady("bonus"));

        var results = new List<(VideoShowResult Result, int Thread)>();
        var options = new VideoShowOptions { ResultCallback = r => results.Add((r, Environment.CurrentManagedThreadId)) };
        VideoNetwork.Show("rewardedVideo", options);
        Assert.False(VideoNetwork.IsReady("rewardedVideo"));
        _t.RunFor(VideoNetwork.RewardedVideoSeconds + 0.1f);
        Assert.False(AdNetworkControl.IsShowing);
        Assert.Equal([(VideoShowResult.Finished, Environment.CurrentManagedThreadId)], results);

        VideoNetwork.Show("video", options);
        var overlay = AdNetworkControl.Showing!;
        Assert.False(overlay.CanClose);
        _t.RunFor(VideoNetwork.SkipAfterSeconds + 0.1f);
        overlay.Close();
        Assert.Equal(VideoShowResult.Skipped, results[^1].Result);

        // A placement reloads after each show; with nothing to fill it, the next show fails.
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        AdNetworkControl.FillNone();
        VideoNetwork.Show("video", options);
        AdNetworkControl.Finish();
        Assert.Equal(VideoShowResult.Finished, results[^1].Result);
        VideoNetwork.Show("video", options);
        Assert.False(AdNetworkControl.IsShowing);
        _t.Step();
        Assert.Equal(VideoShowResult.Failed, results[^1].Result);
    }

    [Fact]
    public void FillingEverythingMakesEveryRequestLoadAtOnce()
    {
        VideoNetwork.Initialize(_t.World, "5905908", testMode: true);
        AdNetworkControl.FillAll();
        _t.Step();
        Assert.True(VideoNetwork.IsReady());
        AdNetworkControl.FillNone();
        VideoNetwork.Show();
        Assert.True(AdNetworkControl.IsShowing);
        AdNetworkControl.Finish();
        _t.RunFor(10f);
        Assert.False(VideoNetwork.IsReady());
        AdNetworkControl.FillAll();
        _t.Step();
        Assert.True(VideoNetwork.IsReady());
        Assert.Throws<InvalidOperationException>(AdNetworkControl.Finish);
    }
}
