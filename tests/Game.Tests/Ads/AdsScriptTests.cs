/*
 * Runs AdsScript inside a TestWorld and checks which adverts appear, which requests follow and
 * what a reward writes to the store. Start sets the network's fill, loads a scene holding the
 * controller and calls Settle, which waits for network events around stepped frames. Log lines are
 * collected with the thread that wrote them, because advert events arrive on a thread of the
 * network's own, and the tests count those lines to see which events came. GameStatics is reset
 * around each test, since the controller is reached through a static instance.
 */
using System.Collections.Concurrent;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;
using MenuController = Dustline.Game.Menu.Menu;
using Dustline.Game.Platform;

namespace Dustline.Game.Tests.Ads;

public sealed class AdsScriptTests : IDisposable
{
    private readonly TestWorld _t = new();
    /// <summary>
    /// Lines are added from both the network's event thread and the test's thread, so the
    /// collection has to be a concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<(string Line, int Thread)> _lines = new();

    public AdsScriptTests()
    {
        // xUnit builds a new instance of this class for each test case, but statics outlive it. A
        // controller left in AdsScript.instance would make the next one remove itself as a
        // duplicate.
        GameStatics.Reset();
        _t.World.Log.AddSink(line => _lines.Enqueue((line, Environment.CurrentManagedThreadId)));
    }

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    private World World => _t.World;

    /// <summary>
    /// The fill has to be set before the load, because the controller makes its first requests
    /// while starting. The configure callback runs after isTest is set, so it can override that as
    /// well as the Req_ flags.
    /// </summary>
    private AdsScript Start(Action<AdsScript>? configure = null, AdFill fill = AdFill.All)
    {
        AdNetworkControl.SetFill(World, fill);
        AdsScript ads = null!;
        _t.Load("Start", w =>
        {
            ads = w.CreateObject("AdsScript").AddComponent<AdsScript>();
            ads.isTest = true;
            configure?.Invoke(ads);
        });
        Settle();
        return ads;
    }

    /// <summary>One frame, with every event the network queued so far delivered.</summary>
    private void Settle(int frames = 1)
    {
        // The first wait lets events already queued reach the script before the frame runs; the
        // second catches those which the frame itself caused.
        AdNetworkControl.WaitForEvents(World);
        _t.Step(frames);
        AdNetworkControl.WaitForEvents(World);
    }

    /// <summary>
    /// Compares the whole line, so a message with a different suffix, such as another failure
    /// reason, is not counted.
    /// </summary>
    private int Count(string line) => _lines.Count(l => l.Line == line);

    private List<BannerView> Banners()
    {
        var list = new List<BannerView>();
        AdService.Of(World)!.GetBanners(list);
        return list;
    }

    /// <summary>The menu of a player who has opened it before (no first-launch stock), with its coins set to 1000.</summary>
    private MenuController OpenMenu()
    {
        World.Store.SetInt("start", 1);
        MenuController menu = null!;
        _t.Load("Menu", w =>
        {
            var go = w.CreateObject("Menu");
            menu = go.AddComponent<MenuController>();
            var box = w.CreateObject("NoMoney1");
            box.AddComponent<RectTransform>();
            w.CreateObject("Text", box).AddComponent<Text>();
            // The box starts inactive so that finding it active later proves that a payment opened
            // it.
            box.SetActive(false);
            menu.NoMoney1 = box;
        });
        return menu;
    }

    [Fact]
    public void WithNoFlagsOnlyAnInterstitialIsRequested()
    {
        var ads = Start();
        Assert.Same(ads, AdsScript.instance);
        Assert.True(ads.SceneObject.SurvivesLoads);
        Assert.Empty(Banners());
        Assert.Null(ads.rewardedAd);
        Assert.NotNull(ads.CurrentInterstitial);
        Assert.Equal(1, Count("HandleAdLoaded event received"));
        // Showing a slot that was never requested must not create a banner on demand.
        ads.ShowTopCentertBanner();
        Settle();
        Assert.Empty(Banners());
        Assert.True(VideoNetwork.isInitialized(World));
    }

    [Fact]
    public void TheIdentifiersAreTheNetworksTestIdsOrTheReleaseOnes()
    {
        var ads = Start();
        Assert.Equal((AdvertNetwork.TestIds.App, AdvertNetwork.TestIds.Banner, AdvertNetwork.TestIds.Interstitial, AdvertNetwork.TestIds.Rewarded, "5905908"),
            ads.Identifiers);
        // Without this reset the second Start would find the first controller in charge, and the
        // new one would remove itself.
        GameStatics.Reset();
        var release = Start(a =>
        {
            a.isTest = false;
            (a.MainAppId, a.MainBannerId, a.MainInterstitialID, a.MainRewardedId, a.MainVideoNetworkId) = ("app", "banner", "inter", "rewarded", "video");
        });
        Assert.Equal(("app", "banner", "inter", "rewarded", "video"), release.Identifiers);
        Assert.False(VideoNetwork.IsTestMode(World));
    }

    [Fact]
    public void ARequestedBannerWaitsHiddenUntilShownAndComesBackAfterRemoveAllAds()
    {
        var ads = Start(a => a.Req_TopCenterBanner = true);
        var banner = Assert.Single(Banners());
        Assert.Equal((AdSize.Banner, AdPosition.Top), (banner.Size, banner.Position));
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsVisible);
        // The scene object exists only while the banner is shown. A loaded but hidden banner has
        // no view to find, and hiding it takes the view away again.
        var view = World.Find("Banner Top 320x50");
        Assert.Null(view);

        ads.ShowTopCentertBanner();
        Assert.True(banner.IsVisible);
        view = World.Find("Banner Top 320x50")!;
        Assert.NotNull(view);
        var rect = view.GetComponent<RectTransform>()!;
        Assert.Equal(Anchors.Top, rect.AnchorMin);
        // The view is 1.5 times the banner's nominal 320 x 50: 480 by 75.
        Assert.Equal(new System.Numerics.Vector2(480f, 75f), rect.SizeDelta);
        Assert.True(rect.Canvas!.SortOrder > 1000);

        ads.RemoveAllAds();
        Assert.False(banner.IsVisible);
        Assert.Null(World.Find("Banner Top 320x50"));
        ads.ShowTopCentertBanner();
        Assert.True(banner.IsVisible);
        // Banners outlive the scene that showed them.
        _t.Load("Elsewhere", _ => { });
        Assert.NotNull(World.Find("Banner Top 320x50"));
    }

    [Fact]
    public void EveryBannerSlotHasItsSizeAndPlace()
    {
        var ads = Start(a =>
        {
            a.Req_SmartBanner = a.Req_TopLeftBanner = a.Req_TopRightBanner = a.Req_TopCenterBanner = true;
            a.Req_BottomLeftBanner = a.Req_BottomRightBanner = a.Req_BottomCenterBanner = true;
            a.Req_TopLeftLargeBanner = a.Req_TopRightLargeBanner = a.Req_BottomLeftLargeBanner = a.Req_BottomRightLargeBanner = true;
        });
        var slots = Banners().Select(b => (b.Size.ToString(), b.Position)).ToList();
        // The comparison is ordered, so the sequence in which the controller requests its eleven
        // slots is checked too, not just their sizes and places.
        Assert.Equal(
        [
            ("smart", AdPosition.Top), ("320x50", AdPosition.TopLeft), ("320x50", AdPosition.TopRight), ("320x50", AdPosition.Top),
            ("320x50", AdPosition.BottomLeft), ("320x50", AdPosition.BottomRight), ("320x50", AdPosition.Bottom),
            ("300x250", AdPosition.TopLeft), ("300x250", AdPosition.TopRight), ("300x250", AdPosition.BottomLeft), ("300x250", AdPosition.BottomRight),
        ], slots);
        ads.ShowSmartBanner();
        ads.ShowTopRighttBanner();
        ads.ShowBottomRighttBanner();
        ads.ShowBottomCentertBanner();
        ads.ShowBottomRightLargeBanner();
        // Five of the eleven slots were shown. The exact count also catches a Show method that
        // reveals a neighbour's banner.
        Assert.Equal(5, Banners().Count(b => b.IsVisible));
        ads.HideSmartBanner();
        ads.HideTopRightBanner();
        ads.HideBottomRightBanner();
        ads.HideBottomCenterBanner();
        ads.HideBottomRightLargeBanner();
        Assert.DoesNotContain(Banners(), b => b.IsVisible);

        // Every slot shown at once, and "remove all" takes every one of them down.
        ads.ShowSmartBanner();
        ads.ShowTopLeftBanner();
        ads.ShowTopRighttBanner();
        ads.ShowTopCentertBanner();
        ads.ShowBottomLeftBanner();
        ads.ShowBottomRighttBanner();
        ads.ShowBottomCentertBanner();
        ads.ShowTopLeftLargeBanner();
        ads.ShowTopRightLargeBanner();
        ads.ShowBottomLeftLargeBanner();
        ads.ShowBottomRightLargeBanner();
        Assert.All(Banners(), b => Assert.True(b.IsVisible, $"{b.Size} {b.Position}"));
        ads.RemoveAllAds();
        Assert.DoesNotContain(Banners(), b => b.IsVisible);
    }

    [Fact]
    public void AdvertsTurnedOffDuringTheRunShowNothingFromThenOn()
    {
        var ads = Start(a => a.Req_TopCenterBanner = a.Req_RewardedVideo = true);
        // Everything is loaded before the key is written, so nothing shown afterwards can be
        // blamed on a missing advert: the switch must be read at each call, not just at start.
        var interstitial = ads.CurrentInterstitial;
        Assert.True(interstitial!.IsLoaded());
        // The settings' switch writes the key while the game runs.
        World.Store.SetInt(AdsScript.AdsOffKey, 1);
        ads.ShowTopCentertBanner();
        ads.LevelComplete();
        ads.LevelPause();
        ads.ShowInterstitial();
        ads.ShowRewardedVideo();
        ads.RequestInterstitial();
        ads.RequestRewardedVideo();
        Settle();
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.DoesNotContain(Banners(), b => b.IsVisible);
        // The same object is still current, which shows that neither ShowInterstitial nor
        // RequestInterstitial made a new request.
        Assert.Same(interstitial, ads.CurrentInterstitial);
        Assert.Equal(0, Count("HandleAdOpened event received"));
    }

    [Fact]
    public void ASecondControllerInTheSameRunRemovesItselfAndLeavesTheFirstInCharge()
    {
        var ads = Start();
        var second = _t.World.CreateObject("Second Ads").AddComponent<AdsScript>();
        // The duplicate gets a frame in which to find the first controller and remove itself.
        _t.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(ads, AdsScript.instance);
        Assert.False(ads.IsDestroyed);
    }

    [Fact]
    public void TheEndOfLevelAdvertIsTheInterstitialElseTheVideoElseANewRequest()
    {
        var ads = Start();
        // A loaded interstitial is shown and the next one requested at once.
        var first = ads.CurrentInterstitial!;
        ads.LevelComplete();
        Assert.Equal(AdOverlayKind.Interstitial, AdNetworkControl.Showing(World)!.Kind);
        // No frame has run since LevelComplete, so the replacement was requested within that same
        // call.
        Assert.NotSame(first, ads.CurrentInterstitial);
        AdNetworkControl.Finish(World);
        Assert.Equal(1, Count("HandleAdOpened event received"));
        Assert.Equal(1, Count("HandleAdClosed event received"));

        // No interstitial, a video ready: the video, and no new interstitial.
        AdNetworkControl.FillNone(World);
        ads.RequestInterstitial();
        var missing = ads.CurrentInterstitial!;
        Assert.True(VideoNetwork.IsReady(World));
        ads.LevelFail();
        Assert.Equal(AdOverlayKind.Video, AdNetworkControl.Showing(World)!.Kind);
        // When the video stands in, the unfilled interstitial stays current. Only the third case
        // below, with nothing to show, replaces it.
        Assert.Same(missing, ads.CurrentInterstitial);
        AdNetworkControl.Finish(World);

        // Neither: only a new request.
        Assert.False(VideoNetwork.IsReady(World));
        ads.LevelComplete();
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.NotSame(missing, ads.CurrentInterstitial);
        Settle();
        Assert.Contains(_lines, l => l.Line == "HandleFailedToReceiveAd event received with message: No fill");
    }

    [Fact]
    public void ThePauseAdvertIsTheVideoWhenOneIsReady()
    {
        var ads = Start();
        // The video loaded at start is shown; the one requested after it finds nothing.
        AdNetworkControl.FillNone(World);
        ads.LevelPause();
        var video = AdNetworkControl.Showing(World)!;
        Assert.Equal(AdOverlayKind.Video, video.Kind);
        // The pause panel is behind it: the player can close it at once.
        Assert.True(video.CanClose);
        AdNetworkControl.Skip(World);
        // Delivers the outcome of the video request made after the first one, so the second pause
        // is judged with nothing ready.
        Settle();
        ads.LevelPause();
        Assert.False(AdNetworkControl.IsShowing(World));
    }

    [Fact]
    public void ARewardedVideoNotYetLoadedShowsNothingAndIsRequestedAgain()
    {
        // Under the natural fill a load takes time, so the video requested at start is still
        // pending when it is asked for.
        var ads = Start(a => a.Req_RewardedVideo = true, AdFill.Natural);
        var pending = ads.rewardedAd!;
        Assert.False(pending.IsLoaded());
        ads.ShowRewardedVideo();
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.NotSame(pending, ads.rewardedAd);
    }

    [Fact]
    public void AnEarnedRewardArrivesOnTheNetworksThreadAndIsPaidOnTheMainThread()
    {
        var ads = Start(a => a.Req_RewardedVideo = true);
        var menu = OpenMenu();
        World.Store.SetInt("RewardType", 1);
        int main = Environment.CurrentManagedThreadId;

        var watched = ads.rewardedAd!;
        ads.ShowRewardedVideo();
        Assert.Equal(AdOverlayKind.Rewarded, AdNetworkControl.Showing(World)!.Kind);
        AdNetworkControl.Finish(World);

        // Finish has already delivered the reward event, and the recorded thread id shows that the
        // handler ran on the network's thread rather than the test's.
        var earned = Assert.Single(_lines, l => l.Line == "HandleRewardedAdRewarded event received for 1 reward");
        Assert.Equal(AdNetworkControl.EventThreadId(World), earned.Thread);
        Assert.NotEqual(main, earned.Thread);
        Assert.Equal(1, Count("HandleRewardedAdClosed event received"));
        // Queued, not yet paid: the payment is the main thread's.
        Assert.Equal(0, World.Store.GetInt("HealCount"));
        // The next rewarded video is requested as the watched one closes, before any frame has
        // run.
        Assert.NotSame(watched, ads.rewardedAd);

        // This frame carries out the queued payment: one kit, one grenade and the message box,
        // with the coin count still at 1000.
        _t.Step();
        Assert.Equal((1, 1), (World.Store.GetInt("HealCount"), World.Store.GetInt("gernade")));
        Assert.True(menu.NoMoney1!.ActiveSelf);
        Assert.Equal("ADDED 1 KITS & GERNADES", menu.NoMoney1.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(1000, World.Store.GetInt("totalcoins"));
    }

    [Theory]
    [InlineData(true, 0)]   // the menu is open but the reward type was never set
    [InlineData(false, 1)]  // the reward type is set but a level is loaded
    public void ARewardIsPaidOnlyToAnOpenMenuForTheKitsAndGrenadesVideo(bool menuOpen, int rewardType)
    {
        var ads = Start(a => a.Req_RewardedVideo = true);
        if (menuOpen) OpenMenu();
        else _t.Load("GamePlay", _ => { });
        World.Store.SetInt("RewardType", rewardType);
        ads.ShowRewardedVideo();
        AdNetworkControl.Finish(World);
        Settle();
        Assert.Equal(0, World.Store.GetInt("HealCount"));
        // The reward event did arrive, so the unpaid kit is the payment's own decision and not a
        // lost event.
        Assert.Equal(1, Count("HandleRewardedAdRewarded event received for 1 reward"));
    }

    [Fact]
    public void ClosingARewardedVideoEarlyPaysNothing()
    {
        var ads = Start(a => a.Req_RewardedVideo = true);
        OpenMenu();
        World.Store.SetInt("RewardType", 1);
        ads.ShowRewardedVideo();
        // Some of the video plays before it is skipped, so the test covers leaving partway. The
        // close is logged, without a reward.
        Settle(60);
        AdNetworkControl.Skip(World);
        Settle();
        Assert.Equal(0, World.Store.GetInt("HealCount"));
        Assert.Equal(0, Count("HandleRewardedAdRewarded event received for 1 reward"));
        Assert.Equal(1, Count("HandleRewardedAdClosed event received"));
    }

    [Fact]
    public void ARewardedVideoWatchedToItsEndPaysAndThePlayerClosesIt()
    {
        var ads = Start(a => a.Req_RewardedVideo = true);
        OpenMenu();
        World.Store.SetInt("RewardType", 1);
        ads.ShowRewardedVideo();
        var overlay = AdNetworkControl.Showing(World)!;
        // A rewarded video may be closed from its first moment; IsComplete, not CanClose, marks
        // that it was watched to the end.
        Assert.True(overlay.CanClose);
        // Real seconds count, even with the game paused.
        World.Time.TimeScale = 0.001f;
        _t.RunFor(RewardedAd.WatchSeconds + 0.1f);
        Settle();
        Assert.True(overlay.IsComplete);
        Assert.Equal(1, World.Store.GetInt("HealCount"));
        // Completion pays the reward but leaves the overlay up until the player presses Close.
        Assert.Same(overlay, AdNetworkControl.Showing(World));
        var close = World.Find("Close")!.GetComponent<Button>()!;
        close.Press();
        Assert.False(AdNetworkControl.IsShowing(World));
        Settle();
        Assert.Null(World.Find("Advert Overlay"));
    }

    [Theory]
    [InlineData(AdFill.All)]
    [InlineData(AdFill.None)]
    public void ShowingTheInterstitialAlwaysRequestsTheNextOne(AdFill fill)
    {
        // With AdFill.None the first interstitial never loads and nothing is shown, yet it must
        // still be replaced; otherwise one failed load would end the interstitials for good.
        var ads = Start(fill: fill);
        var first = ads.CurrentInterstitial!;
        ads.ShowInterstitial();
        Assert.Equal(fill == AdFill.All, AdNetworkControl.IsShowing(World));
        Assert.NotSame(first, ads.CurrentInterstitial);
        Assert.False(ads.CurrentInterstitial!.IsDestroyed);
    }

    [Fact]
    public void ADestroyedInterstitialIsNeverShown()
    {
        var ads = Start();
        var destroyed = ads.CurrentInterstitial!;
        Assert.True(destroyed.IsLoaded());
        ads.DestroyInterstitial();
        Assert.True(destroyed.IsDestroyed);
        Assert.False(destroyed.IsLoaded());
        // The end of a level falls back to the video network, and requests nothing.
        ads.LevelComplete();
        Assert.Equal(AdOverlayKind.Video, AdNetworkControl.Showing(World)!.Kind);
        // The destroyed interstitial stays in the property after the video is shown, so callers
        // must check IsLoaded or IsDestroyed, not just null.
        Assert.Same(destroyed, ads.CurrentInterstitial);
        AdNetworkControl.Skip(World);
        // The loading screen's show finds nothing to show, and asks for a fresh one.
        ads.ShowInterstitial();
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.NotSame(destroyed, ads.CurrentInterstitial);
    }

    [Fact]
    public void TheLessCommonAdvertEventsAreLoggedAsTheyCome()
    {
        var ads = Start(a => a.Req_RewardedVideo = true);
        // An interstitial's player clicks through to the advertiser.
        ads.ShowInterstitial();
        // The click also closes the advert, as the closed event below shows, which frees the
        // screen for the rewarded video.
        AdNetworkControl.Showing(World)!.Click();
        Settle();
        Assert.Equal(1, Count("HandleAdLeavingApplication event received"));
        Assert.Equal(1, Count("HandleAdClosed event received"));

        // A rewarded video that opens, and one asked for while another advert is on screen.
        var video = ads.rewardedAd!;
        ads.ShowRewardedVideo();
        Settle();
        Assert.Equal(1, Count("HandleRewardedAdOpening event received"));
        // The first video is still on screen. The request puts a second, loaded one in rewardedAd,
        // and calling Show on it directly meets the occupied screen and raises the failed-to-show
        // event.
        ads.RequestRewardedVideo();
        Settle();
        ads.rewardedAd!.Show();
        Settle();
        Assert.Equal(1, Count("HandleRewardedAdFailedToShow event received with message: another advert is on screen"));
        AdNetworkControl.Skip(World);
        Assert.NotSame(video, ads.rewardedAd);

        // A rewarded video the network cannot fill.
        AdNetworkControl.FillNone(World);
        ads.RequestRewardedVideo();
        Settle();
        Assert.Equal(1, Count("HandleRewardedAdFailedToLoad event received with message: No fill"));
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyOnceItsCountdownIsOver()
    {
        var ads = Start();
        ads.ShowInterstitial();
        var overlay = AdNetworkControl.Showing(World)!;
        Settle();
        // Passes when no button is found, when the button found is not Close, or when Close is
        // inactive; it fails only for a visible Close button.
        Assert.False(World.Find("Advert Overlay")!.GetComponentInChildren<Button>() is { } b && b.Name == "Close" && b.SceneObject.ActiveInHierarchy);
        // Closing during the countdown is ignored, so the overlay must still be showing
        // afterwards.
        overlay.Close();
        Assert.True(AdNetworkControl.IsShowing(World));
        _t.RunFor(InterstitialAd.CloseAfterSeconds + 0.1f);
        Assert.True(overlay.CanClose);
        Assert.True(World.Find("Close")!.ActiveInHierarchy);
        overlay.Close();
        Assert.False(AdNetworkControl.IsShowing(World));
    }

    [Fact]
    public void NaturalLoadsTakeAMomentAndTheFailuresAreLogged()
    {
        var ads = Start(fill: AdFill.Natural);
        Assert.False(ads.CurrentInterstitial!.IsLoaded());
        // Stops 0.05 s short of the shortest possible load, when nothing may be ready yet; the
        // full MaxLoadSeconds that follow are enough for the slowest.
        _t.RunFor(AdService.MinLoadSeconds - 0.05f);
        Assert.False(ads.CurrentInterstitial.IsLoaded());
        _t.RunFor(AdService.MaxLoadSeconds);
        Assert.True(ads.CurrentInterstitial.IsLoaded());
        Settle();
        var loaded = Assert.Single(_lines, l => l.Line == "HandleAdLoaded event received");
        Assert.NotEqual(Environment.CurrentManagedThreadId, loaded.Thread);

        // With a fill chance of 0 the load still takes its natural time but ends in No fill, so
        // the failure is logged only after the wait.
        AdNetworkControl.FillNatural(World, 0f);
        ads.RequestInterstitial();
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        Settle();
        Assert.False(ads.CurrentInterstitial.IsLoaded());
        Assert.Equal(1, Count("HandleFailedToReceiveAd event received with message: No fill"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithAdvertsOffNoMomentShowsAnything(bool byKey)
    {
        // Either switch is enough alone: the stored key or the run option. Both are set before
        // Start, so the first requests are stopped as well.
        if (byKey) World.Store.SetInt(AdsScript.AdsOffKey, 1);
        else RunOptions.Of(World).NoAds = true;
        var ads = Start(a => a.Req_TopCenterBanner = a.Req_RewardedVideo = true);
        ads.ShowTopCentertBanner();
        ads.LevelComplete();
        ads.LevelPause();
        ads.ShowInterstitial();
        ads.ShowRewardedVideo();
        Settle();
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.Null(World.Find("Advert Overlay"));
        Assert.Null(World.Find("Banner Top 320x50"));
        // Not even the interstitial, which is otherwise requested without any flag, was loaded.
        Assert.Equal(0, Count("HandleAdLoaded event received"));
    }

    [Fact]
    public void FullScreenAdvertsWaitForTheFirstMinutesOfPlayAndThenComeAtMostOncePerInterval()
    {
        // A device that has played 290 s: ten more seconds before the first full-screen advert.
        World.Store.SetFloat(AdPacing.PlayedKey, 290f);
        var ads = Start(a =>
        {
            a.Req_RewardedVideo = true;
            a.FullScreenFirstAfterSeconds = 300f;
            a.FullScreenEverySeconds = 180f;
        });
        ads.LevelComplete();
        ads.LevelPause();
        ads.ShowInterstitial();
        Assert.False(AdNetworkControl.IsShowing(World));
        // While pacing holds full-screen adverts back, the video network reports not ready as
        // well, so LevelPause has no way round it.
        Assert.False(VideoNetwork.IsReady(World));
        // A video the player asks for is his choice, never held back.
        ads.ShowRewardedVideo();
        Assert.Equal(AdOverlayKind.Rewarded, AdNetworkControl.Showing(World)!.Kind);
        AdNetworkControl.Skip(World);
        Settle();

        // 290 s plus 10.5 s passes the 300 s threshold. The rewarded video skipped just before did
        // not start the 180 s interval, or the interstitial below would still be held back.
        _t.RunFor(10.5f);
        Assert.True(VideoNetwork.IsReady(World));
        ads.LevelComplete();
        Assert.Equal(AdOverlayKind.Interstitial, AdNetworkControl.Showing(World)!.Kind);
        AdNetworkControl.Skip(World);
        Settle();
        // The interval starts again: the next moments find nothing ready.
        ads.LevelFail();
        ads.LevelPause();
        Assert.False(AdNetworkControl.IsShowing(World));
        // The interval counts from the interstitial just shown. Only a few frames have run since,
        // so the remainder is a little under 180 s.
        Assert.InRange(AdvertNetwork.SecondsUntilFullScreen(World), 170.0, 180.0);
        // The interval is kept with the device's play time, so a restart does not reset it.
        World.CommitStore(force: true);
        // The time of the last show must be in the store, because the pacing of a later run starts
        // from there.
        Assert.True(World.Store.HasKey(AdPacing.LastShownKey));
    }

    /// <summary>
    /// Both limits are inclusive: 300 s played is enough, and so is 480 - 300 = 180 s since the
    /// last show, while 400 - 300 = 100 s is too short.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, false)]      // a new device
    [InlineData(299f, -1f, false)]
    [InlineData(300f, -1f, true)]
    [InlineData(400f, 300f, false)]   // one shown 100 s ago
    [InlineData(480f, 300f, true)]
    [InlineData(400f, 5000f, true)]   // a last show later than the play time is a broken store: not a lock-out
    public void ThePacingReadsTheDevicesPlayTimeFromTheStore(float played, float lastShown, bool allows)
    {
        var store = new Dustline.Engine.Storage.SettingsStore(new Dustline.Engine.Storage.MemorySettingsBackend());
        store.SetFloat(AdPacing.PlayedKey, played);
        // A negative lastShown stands for a device that has never shown a full-screen advert, so
        // the key is left out instead of being stored as -1.
        if (lastShown >= 0f) store.SetFloat(AdPacing.LastShownKey, lastShown);
        var pacing = new AdPacing(store);
        pacing.Configure(300f, 180f);
        Assert.Equal(allows, pacing.Allows);
    }
}
