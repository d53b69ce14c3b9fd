/*
 * Drives the offline advertising network inside a simulated world and checks its banners,
 * full-screen adverts, videos, loads and pacing. A test usually starts a network, loads and shows
 * an advert, then moves the world's time on with Step or RunFor. Advert events are raised on the
 * network's own thread, so tests call AdNetworkControl.WaitForEvents before reading what a handler
 * wrote, whereas Finish and Skip return with the events delivered. What the player sees is read
 * back from scene objects by name, through World.Find, Texts and OverlayPart.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Kits;

/// <summary>
/// The offline advertising network as the player sees it: where each banner lands and what it says,
/// what the full-screen adverts count down, how loads are filled and retried, and the play time the
/// pacing keeps in the store.
/// </summary>
public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's world,
    /// store or network.
    /// </summary>
    private readonly TestWorld _t = new();

    /// <summary>
    /// Clears the static state before the test as well as after it, because an earlier test in the
    /// process may have left values behind.
    /// </summary>
    public AdNetworkTests() => GameStatics.Reset();

    public void Dispose()
    {
        // The world goes first, so whatever its disposal still writes to static state is cleared
        // by the reset after it.
        _t.Dispose();
        GameStatics.Reset();
    }

    private Dustline.Engine.Core.World World => _t.World;

    private static AdRequest Request() => new AdRequest.Builder().Build();

    /// <summary>
    /// The fill is set before the network starts, so the first load already follows it. With the
    /// default, AdFill.All, a load has succeeded by the time LoadAd returns, which lets tests call
    /// Show on the next line; AdFill.Natural makes loads take world time.
    /// </summary>
    private void StartNetwork(AdFill fill = AdFill.All)
    {
        AdNetworkControl.SetFill(World, fill);
        AdvertNetwork.Initialize(World, AdvertNetwork.TestIds.App, null);
    }

    /// <summary>
    /// Returns after the load's events are delivered and one frame has run, so the banner's object
    /// can be found by name straight away. That frame also counts towards the time a test measures
    /// afterwards.
    /// </summary>
    private BannerView Banner(AdSize size, AdPosition position, string unit = AdvertNetwork.TestIds.Banner)
    {
        var banner = new BannerView(World, unit, size, position);
        banner.LoadAd(Request());
        AdNetworkControl.WaitForEvents(World);
        _t.Step();
        return banner;
    }

    /// <summary>
    /// Joins the texts of the active objects in the order they are found, so an expected string
    /// checks both the content and the order, and hidden parts are left out.
    /// </summary>
    private static string Texts(Dustline.Engine.Core.SceneObject root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: false);
        return string.Join(" | ", texts.Select(t => t.Value));
    }

    /// <summary>
    /// On this screen a unit of advert size is 1.5 pixels: 320 x 50 becomes 480 x 75 and 300 x 250
    /// becomes 450 x 375. Centred x is (1920 - 480) / 2 = 720, right x is 1920 - 480 = 1440, top y
    /// is 1080 - 75 = 1005 and centre y is (1080 - 75) / 2 = 502.5. A smart banner spans the full
    /// width and has no size in its object's name.
    /// </summary>
    public static TheoryData<string, AdPosition, string, float, float, float, float> Slots() => new()
    {
        // size, position, object name, and the rectangle on a 1920 x 1080 screen (from the bottom-left)
        { "banner", AdPosition.Top, "Banner Top 320x50", 720f, 1005f, 480f, 75f },
        { "banner", AdPosition.Bottom, "Banner Bottom 320x50", 720f, 0f, 480f, 75f },
        { "banner", AdPosition.TopLeft, "Banner TopLeft 320x50", 0f, 1005f, 480f, 75f },
        { "banner", AdPosition.TopRight, "Banner TopRight 320x50", 1440f, 1005f, 480f, 75f },
        { "banner", AdPosition.BottomLeft, "Banner BottomLeft 320x50", 0f, 0f, 480f, 75f },
        { "banner", AdPosition.BottomRight, "Banner BottomRight 320x50", 1440f, 0f, 480f, 75f },
        { "banner", AdPosition.Center, "Banner Center 320x50", 720f, 502.5f, 480f, 75f },
        { "medium", AdPosition.BottomLeft, "Banner BottomLeft 300x250", 0f, 0f, 450f, 375f },
        { "medium", AdPosition.TopRight, "Banner TopRight 300x250", 1470f, 705f, 450f, 375f },
        { "smart", AdPosition.Top, "Banner Top", 0f, 1005f, 1920f, 75f },
        { "smart", AdPosition.Bottom, "Banner Bottom", 0f, 0f, 1920f, 75f },
    };

    /// <summary>
    /// Any name other than the first two gives the smart banner, so a new size in Slots needs its
    /// own arm here.
    /// </summary>
    private static AdSize SizeNamed(string name) => name switch
    {
        "banner" => AdSize.Banner,
        "medium" => AdSize.MediumRectangle,
        _ => AdSize.SmartBanner,
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void EveryBannerSlotLandsInItsPlaceAtItsSize(string size, AdPosition position, string name, float x, float y, float w, float h)
    {
        StartNetwork();
        var banner = Banner(SizeNamed(size), position);
        Assert.True(banner.IsVisible);
        var view = World.Find(name);
        Assert.NotNull(view);
        var rect = view.GetComponent<RectTransform>()!.GetScreenRect();
        // Compared without a tolerance: the expected figures are whole or half pixels, which a
        // float holds exactly.
        Assert.Equal((x, y, w, h), (rect.X, rect.Y, rect.Width, rect.Height));
        var rects = new List<Dustline.Engine.UI.Rect>();
        // The rectangles reported to callers must agree with the one the object is drawn in, and
        // this world has a single banner.
        AdvertNetwork.GetBannerScreenRects(World, rects);
        Assert.Equal([rect], rects);
    }

    /// <summary>
    /// The badge follows from the unit's id alone: one of the network's test ids gives "TEST", any
    /// other gives "AD".
    /// </summary>
    [Theory]
    [InlineData(AdvertNetwork.TestIds.Banner, "TEST")]
    [InlineData("release/banner/1", "AD")]
    public void ABannerShowsItsAdvertAndSaysWhetherItIsATest(string unit, string badge)
    {
        StartNetwork();
        // Both sizes are on screen together, in different slots, so each is found under its own
        // object name.
        var small = Banner(AdSize.Banner, AdPosition.Top, unit);
        var large = Banner(AdSize.MediumRectangle, AdPosition.BottomLeft, unit);
        var a = small.Creative!;
        Assert.Equal($"{a.Headline} | {a.Tagline} | {badge}", Texts(World.Find("Banner Top 320x50")!));
        // The headline comes first among the banner's texts, so this lookup finds it and checks
        // that it is drawn in the advert's accent colour.
        Assert.Equal(a.Accent, World.Find("Banner Top 320x50")!.GetComponentInChildren<Text>()!.Color);
        var b = large.Creative!;
        // The medium rectangle has room for the call to action.
        Assert.Equal($"{b.Headline} | {b.Tagline} | {badge} | {b.CallToAction}", Texts(World.Find("Banner BottomLeft 300x250")!));
    }

    [Fact]
    public void HiddenAndDestroyedBannersLeaveTheScreenAndADestroyedOneStaysGone()
    {
        StartNetwork();
        var top = Banner(AdSize.Banner, AdPosition.Top);
        var bottom = Banner(AdSize.Banner, AdPosition.Bottom);
        var rects = new List<Dustline.Engine.UI.Rect>();
        AdvertNetwork.GetBannerScreenRects(World, rects);
        Assert.Equal(2, rects.Count);

        top.Hide();
        Assert.Null(World.Find("Banner Top 320x50"));
        // The list is emptied before each reuse, so the count cannot include rectangles from an
        // earlier call.
        rects.Clear();
        AdvertNetwork.GetBannerScreenRects(World, rects);
        // The one rectangle left starts at the bottom of the screen, which shows that the top
        // banner was the one taken away.
        Assert.Equal(0f, Assert.Single(rects).Y);
        top.Show();
        Assert.NotNull(World.Find("Banner Top 320x50"));

        // Destroying twice must be harmless. The step after it gives the world a frame before the
        // object is looked for.
        bottom.Destroy();
        bottom.Destroy();
        _t.Step();
        // Searches inactive objects too: World.Find would also answer null for a banner that is
        // merely hidden.
        Assert.Null(World.FindIncludingInactive("Banner Bottom 320x50"));
        // Neither Show nor LoadAd revives a destroyed banner, and both flags have to stay false
        // along with the missing object.
        bottom.Show();
        bottom.LoadAd(Request());
        _t.Step();
        Assert.False(bottom.IsVisible);
        Assert.False(bottom.IsShown);
        Assert.Null(World.Find("Banner Bottom 320x50"));
        // A hidden banner that is destroyed goes as well, and showing it again brings nothing back.
        top.Hide();
        top.Destroy();
        top.Show();
        _t.Step();
        Assert.Null(World.FindIncludingInactive("Banner Top 320x50"));
        rects.Clear();
        AdvertNetwork.GetBannerScreenRects(World, rects);
        Assert.Empty(rects);
    }

    [Fact]
    public void BannersOnScreenMoveOnToAnotherAdvertEveryHalfMinuteAndHiddenOnesWait()
    {
        StartNetwork();
        var shown = Banner(AdSize.Banner, AdPosition.Top);
        var hidden = Banner(AdSize.Banner, AdPosition.Bottom);
        hidden.Hide();
        var kept = hidden.Creative;
        var seen = new HashSet<string> { shown.Creative!.Headline };
        var first = shown.Creative;
        // Stops a second short of the first refresh, so the same advert object must still be
        // there. Every turn of the loop below then starts at this same point of the refresh
        // period.
        _t.RunFor(AdService.BannerRefreshSeconds - 1f);
        Assert.Same(first, shown.Creative);
        // A turn advances 1 + (BannerRefreshSeconds - 2) + 1 seconds, exactly one refresh period,
        // so six turns cross six refreshes and none drifts towards the moment of change.
        for (int i = 0; i < 6; i++)
        {
            // Past the next refresh, then most of the way to the one after: the advert holds meanwhile.
            _t.RunFor(1f);
            var now = shown.Creative;
            _t.RunFor(AdService.BannerRefreshSeconds - 2f);
            Assert.Same(now, shown.Creative);
            _t.RunFor(1f);
            seen.Add(shown.Creative!.Headline);
            // What is drawn follows the advert.
            Assert.StartsWith(shown.Creative.Headline + " |", Texts(World.Find("Banner Top 320x50")!));
        }
        // Asks for more than one headline over the whole run, not for a new one at each refresh.
        // The hidden banner has lived through the same time and must still hold the very same
        // advert.
        Assert.True(seen.Count > 1);
        Assert.Same(kept, hidden.Creative);
    }

    /// <summary>
    /// The overlay itself must be on screen, or the lookup fails. A part missing from the card
    /// comes back as null in spite of the last exclamation mark, and tests use that to check that a
    /// kind of advert has no Note or Progress.
    /// </summary>
    private Dustline.Engine.Core.Transform OverlayPart(string path)
        => World.Find("Advert Overlay")!.Transform.Find("Card/" + path)!;

    private string Countdown() => OverlayPart("Countdown").SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// The Close part exists on the card before it may be used, so its active flag tells whether
    /// closing is offered, not its presence.
    /// </summary>
    private bool CloseOffered() => OverlayPart("Close").SceneObject.ActiveSelf;

    private string Badge() => OverlayPart("Badge/Text").SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void AnInterstitialCountsDownToItsCloseControlAndItsCallToActionClosesIt()
    {
        StartNetwork();
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        var events = new List<string>();
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdClosed += () => events.Add("closed");
        ad.OnAdLeavingApplication += () => events.Add("left");
        ad.LoadAd(Request());
        // Needs no wait after LoadAd, because StartNetwork's default fill completes the load
        // within the call.
        ad.Show();
        _t.Step();
        Assert.Equal("AD · TEST ADVERT", Badge());
        Assert.Equal("Close in 5", Countdown());
        Assert.False(CloseOffered());
        Assert.Null(OverlayPart("Note"));
        Assert.Null(OverlayPart("Progress"));
        var action = OverlayPart("Action").SceneObject.GetComponent<Button>()!;
        var creative = AdNetworkControl.Showing(World)!.Creative;
        Assert.Equal(creative.Headline, OverlayPart("Headline").SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(creative.CallToAction, OverlayPart("Action/Text").SceneObject.GetComponent<Text>()!.Value);
        // The seconds left are rounded up: a little over 1.05 of 5 seconds have passed, about 3.9
        // remain, and the label reads 4.
        _t.RunFor(1.05f);
        Assert.Equal("Close in 4", Countdown());
        // Brings the total to CloseAfterSeconds plus the extra 0.05 and the first frame, just past
        // the moment closing is allowed.
        _t.RunFor(InterstitialAd.CloseAfterSeconds - 1f);
        Assert.Equal("", Countdown());
        Assert.True(CloseOffered());
        // Used once: it cannot be shown again.
        Assert.False(ad.IsLoaded());
        // The call to action both leaves the application and closes the advert, so "left" must
        // come between "opening" and "closed".
        action.Press();
        AdNetworkControl.WaitForEvents(World);
        _t.Step();
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.Null(World.Find("Advert Overlay"));
        Assert.Equal(["opening", "left", "closed"], events);
        // The advert was used up by its first showing, so this call puts nothing on screen.
        ad.Show();
        Assert.False(AdNetworkControl.IsShowing(World));
    }

    [Fact]
    public void ARewardedAdvertPaysOnlyAtItsEndAndSaysSo()
    {
        StartNetwork();
        var ad = new RewardedAd(World, "release/rewarded/1");
        var rewards = new List<(string, double)>();
        ad.OnUserEarnedReward += r => rewards.Add((r.Type, r.Amount));
        ad.LoadAd(Request());
        AdNetworkControl.WaitForEvents(World);
        ad.Show();
        _t.Step();
        var note = OverlayPart("Note").SceneObject.GetComponent<Text>()!;
        Assert.Equal("AD", Badge());
        Assert.Equal("Reward in 15", Countdown());
        // Unlike an interstitial, a rewarded advert can be closed from its first frame; the price
        // of that is the reward, as the note says.
        Assert.True(CloseOffered());
        Assert.Equal("Watch to the end to earn your reward. Closing early earns nothing.", note.Value);
        Assert.False(OverlayPart("Action").SceneObject.GetComponent<Button>()!.Interactable);
        var fill = OverlayPart("Progress/Fill").SceneObject.GetComponent<Image>()!;
        // Half of 15 seconds leaves just under 7.5, which rounds up to the 8 expected below. The
        // range for the bar leaves room for the frame already stepped.
        _t.RunFor(RewardedAd.WatchSeconds / 2f);
        Assert.InRange(fill.FillAmount, 0.48f, 0.52f);
        Assert.Equal("Reward in 8", Countdown());
        // The call to action of a rewarded advert leads nowhere.
        AdNetworkControl.Showing(World)!.Click();
        Assert.True(AdNetworkControl.IsShowing(World));
        // Waits before checking that the list is empty, as a wrongly paid reward might otherwise
        // still be on its way from the network's thread.
        AdNetworkControl.WaitForEvents(World);
        Assert.Empty(rewards);
        // The extra 0.1 s carries the advert past its end, so the reward is due whatever the
        // rounding of frames.
        _t.RunFor(RewardedAd.WatchSeconds / 2f + 0.1f);
        AdNetworkControl.WaitForEvents(World);
        Assert.Equal([("reward", 1.0)], rewards);
        Assert.Equal("Reward earned", Countdown());
        Assert.Equal("Reward earned! Close the advert to collect it.", note.Value);
        Assert.Equal(1f, fill.FillAmount);
        // Still on screen until the player closes it, and it never pays twice.
        Assert.True(AdNetworkControl.IsShowing(World));
        // Finishing an advert that has already paid closes it, and the list must still hold a
        // single reward.
        AdNetworkControl.Finish(World);
        Assert.Single(rewards);
        Assert.False(AdNetworkControl.IsShowing(World));
    }

    [Fact]
    public void AVideoOffersItsSkipAfterFiveSecondsAndCountsItsSecondsLeft()
    {
        AdNetworkControl.FillAll(World);
        VideoNetwork.Initialize(World, "5905908", testMode: true);
        _t.Step();
        var results = new List<VideoShowResult>();
        // Names no placement, so the default one is used, with its own skip delay. The callback
        // adds the outcome to the list.
        VideoNetwork.Show(World, options: new VideoShowOptions { ResultCallback = results.Add });
        _t.Step();
        Assert.Equal("VIDEO · TEST ADVERT", Badge());
        Assert.NotNull(OverlayPart("Play"));
        Assert.Null(OverlayPart("Note"));
        Assert.Equal("Skip in 5", Countdown());
        // Just over 2.05 of the 5 seconds have gone and about 2.9 are left, rounded up to 3.
        _t.RunFor(2.05f);
        Assert.Equal("Skip in 3", Countdown());
        Assert.False(CloseOffered());
        // The total is now about 5.05 s: the skip is offered and the label changes to the seconds
        // left of the whole video, 10 - 5.05 rounded up to 5.
        _t.RunFor(VideoNetwork.SkipAfterSeconds - 2f);
        Assert.True(CloseOffered());
        Assert.Equal("5 s", Countdown());
        // Runs past the video's end. It closes without a press and reports Finished, not a skip.
        _t.RunFor(VideoNetwork.VideoSeconds - VideoNetwork.SkipAfterSeconds);
        Assert.False(AdNetworkControl.IsShowing(World));
        Assert.Equal([VideoShowResult.Finished], results);
    }

    /// <summary>
    /// A null delay leaves the choice to the placement: the rewarded one can be closed at once and
    /// carries the reward note. Given delays win for the default placement, where 0 offers the skip
    /// immediately and 8 starts the count at 8.
    /// </summary>
    [Theory]
    [InlineData(VideoNetwork.RewardedPlacement, null, "15 s", true)]
    [InlineData(VideoNetwork.DefaultPlacement, 0f, "10 s", false)]
    [InlineData(VideoNetwork.DefaultPlacement, 8f, "Skip in 8", false)]
    public void AVideosSkipDelayComesFromItsPlacementOrTheShowsOptions(string placement, float? skippableAfter, string countdown, bool note)
    {
        AdNetworkControl.FillAll(World);
        VideoNetwork.Initialize(World, "5905908", testMode: false);
        _t.Step();
        VideoNetwork.Show(World, placement, new VideoShowOptions { SkippableAfter = skippableAfter });
        _t.Step();
        Assert.Equal("VIDEO", Badge());
        Assert.Equal(countdown, Countdown());
        // A label such as "15 s" counts the whole video and goes with an offered close, while
        // "Skip in 8" means it is still withheld.
        Assert.Equal(countdown.EndsWith(" s", StringComparison.Ordinal), CloseOffered());
        Assert.Equal(note, OverlayPart("Note") != null);
    }

    [Fact]
    public void BeforeTheNetworkStartsALoadFailsAtOnceAndAShowDoesNothing()
    {
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        var rewarded = new RewardedAd(World, AdvertNetwork.TestIds.Rewarded);
        var failures = new List<string>();
        // Both handlers write to one list, so the single message expected below also shows that
        // the early rewarded Show reports nothing. No wait is needed: the failure is raised within
        // the LoadAd call.
        ad.OnAdFailedToLoad += failures.Add;
        rewarded.OnAdFailedToShow += failures.Add;
        ad.LoadAd(Request());
        rewarded.Show();
        Assert.Equal(["the advertising network is not initialised"], failures);
        // A missing request is refused with an exception even though the network has not started.
        Assert.Throws<ArgumentNullException>(() => ad.LoadAd(null!));
        ad.Destroy();
        // A destroyed advert reports nothing more, so the list still has its one message.
        ad.LoadAd(Request());
        Assert.Single(failures);
        var results = new List<VideoShowResult>();
        VideoNetwork.Show(World, options: new VideoShowOptions { ResultCallback = results.Add });
        // A video tells its caller about the failure through the result callback, before Show
        // returns.
        Assert.Equal([VideoShowResult.Failed], results);
        Assert.False(VideoNetwork.IsTestMode(World));
        Assert.False(VideoNetwork.IsReady(World));
        Assert.Throws<ArgumentNullException>(() => new InterstitialAd(null!, AdvertNetwork.TestIds.Interstitial));
        Assert.False(AdvertNetwork.IsInitialized(World));
        Assert.Equal(0.0, AdvertNetwork.SecondsUntilFullScreen(World));
    }

    /// <summary>
    /// Chances outside 0 to 1 act as the nearer end: 2 is certain and -1 is none. NaN counts as
    /// none.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void ANaturalLoadSucceedsByItsChanceKeptBetweenNoneAndCertain(float chance, bool loads)
    {
        StartNetwork(AdFill.Natural);
        AdNetworkControl.FillNatural(World, chance);
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        var outcomes = new List<string>();
        ad.OnAdLoaded += () => outcomes.Add("loaded");
        ad.OnAdFailedToLoad += m => outcomes.Add(m);
        ad.LoadAd(Request());
        // Runs past the longest time a load may take, so the single outcome must have been decided
        // by then.
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        AdNetworkControl.WaitForEvents(World);
        Assert.Equal([loads ? "loaded" : "No fill"], outcomes);
        Assert.Equal(loads, ad.IsLoaded());
    }

    [Fact]
    public void ASecondLoadOfTheSameAdvertReplacesTheFirstSoOneOutcomeArrives()
    {
        StartNetwork(AdFill.Natural);
        var ad = new RewardedAd(World, AdvertNetwork.TestIds.Rewarded);
        int loaded = 0;
        // The handler runs on the network's thread, hence the interlocked count.
        ad.OnAdLoaded += () => Interlocked.Increment(ref loaded);
        ad.LoadAd(Request());
        // The second request is made 0.2 s into the first. Running for twice the longest load
        // afterwards would let a first load that had not been replaced report as well, and the
        // count would be 2.
        _t.RunFor(0.2f);
        ad.LoadAd(Request());
        _t.RunFor(AdService.MaxLoadSeconds * 2f);
        AdNetworkControl.WaitForEvents(World);
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void AnEmptyVideoPlacementTriesAgainEveryFiveSeconds()
    {
        // With no fill, the first request for each placement comes back empty, and the five
        // seconds to the retry begin there.
        AdNetworkControl.FillNone(World);
        VideoNetwork.Initialize(World, "5905908", testMode: false);
        _t.Step();
        Assert.False(VideoNetwork.IsReady(World));
        _t.RunFor(3f);
        // Fill returns, but nothing is asked for until the retry is due, for each placement.
        AdNetworkControl.FillNatural(World);
        // 3 + 1.8 = 4.8 s after the start, the retry is not yet due and the placement stays empty
        // although fill is back. The 0.4 s that follow reach 5.2 s, past the retry.
        _t.RunFor(1.8f);
        Assert.False(VideoNetwork.IsReady(World));
        _t.RunFor(0.4f);
        Assert.True(VideoNetwork.IsReady(World));
        Assert.True(VideoNetwork.IsReady(World, VideoNetwork.RewardedPlacement));
    }

    [Fact]
    public void AFullScreenAdvertAskedForOverAnotherWaitsUnusedForItsTurn()
    {
        StartNetwork();
        var first = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        var second = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        var rewarded = new RewardedAd(World, AdvertNetwork.TestIds.Rewarded);
        var failures = new List<string>();
        rewarded.OnAdFailedToShow += failures.Add;
        first.LoadAd(Request());
        second.LoadAd(Request());
        first.Show();
        var shown = AdNetworkControl.Showing(World);
        // Shown over another advert, a loaded interstitial is left alone and stays loaded. The
        // rewarded one below has not been loaded, and reports that reason even though the screen
        // is taken as well.
        second.Show();
        rewarded.Show();
        AdNetworkControl.WaitForEvents(World);
        Assert.Same(shown, AdNetworkControl.Showing(World));
        Assert.True(second.IsLoaded());
        Assert.Equal(["the advert is not loaded"], failures);
        rewarded.LoadAd(Request());
        // Now loaded, it fails for the other reason, and the failed showing does not use it up.
        rewarded.Show();
        AdNetworkControl.WaitForEvents(World);
        Assert.Equal(["the advert is not loaded", "another advert is on screen"], failures);
        Assert.True(rewarded.IsLoaded());

        // Clearing the screen lets the waiting adverts be shown one after the other without
        // loading them again.
        AdNetworkControl.Skip(World);
        second.Show();
        Assert.False(second.IsLoaded());
        Assert.Equal(AdOverlayKind.Interstitial, AdNetworkControl.Showing(World)!.Kind);
        AdNetworkControl.Skip(World);
        rewarded.Show();
        Assert.Equal(AdOverlayKind.Rewarded, AdNetworkControl.Showing(World)!.Kind);
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopTheEventsAfterIt()
    {
        StartNetwork();
        var faulty = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        faulty.OnAdLoaded += () => throw new InvalidOperationException("handler fault");
        var next = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        bool heard = false;
        next.OnAdLoaded += () => heard = true;
        // The faulty advert loads first, so its handler throws before the second advert's event is
        // delivered. The wait must still succeed and the second handler must still run.
        faulty.LoadAd(Request());
        next.LoadAd(Request());
        Assert.True(AdNetworkControl.WaitForEvents(World));
        Assert.True(heard);
    }

    [Fact]
    public void PlayTimeReachesTheStoreEveryTenSecondsAndAShownAdvertAtOnce()
    {
        // Written before the network starts, so the pacing takes 100 s as the time already played.
        World.Store.SetFloat(AdPacing.PlayedKey, 100f);
        StartNetwork();
        AdvertNetwork.SetPacing(World, 0f, 60f);
        // At 9.5 s the stored figure has not moved, as it is written in steps of ten seconds. One
        // second later the ten-second mark is behind, and the store holds 100 plus at least 10.
        _t.RunFor(9.5f);
        Assert.Equal(100f, World.Store.GetFloat(AdPacing.PlayedKey));
        Assert.False(World.Store.HasKey(AdPacing.LastShownKey));
        _t.RunFor(1f);
        Assert.InRange(World.Store.GetFloat(AdPacing.PlayedKey), 110f, 110.6f);

        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        ad.LoadAd(Request());
        ad.Show();
        // Showing the advert writes the played time and the time of showing together, without
        // waiting for the next ten-second step, so the two keys hold the same figure.
        float at = World.Store.GetFloat(AdPacing.LastShownKey);
        Assert.InRange(at, 110f, 110.6f);
        Assert.Equal(at, World.Store.GetFloat(AdPacing.PlayedKey));
        // With no first wait and an interval of 60, nearly the whole interval is left right after
        // the showing.
        Assert.InRange(AdvertNetwork.SecondsUntilFullScreen(World), 59.9, 60.0);
    }

    /// <summary>
    /// The wait is the larger of first - played and last + every - played, and not below zero. In
    /// the second row 300 - 400 is negative and 300 + 180 - 400 = 80 wins. In the first row nothing
    /// has been shown, so 300 - 100 = 200 stands alone.
    /// </summary>
    [Theory]
    [InlineData(300f, 180f, 100f, -1f, 200.0)]  // the first minutes of a new device
    [InlineData(300f, 180f, 400f, 300f, 80.0)]  // one shown 100 s ago
    [InlineData(300f, 180f, 310f, 300f, 170.0)] // the interval outlasts the first wait
    [InlineData(300f, 180f, 480f, 300f, 0.0)]
    [InlineData(-5f, -5f, 10f, 10f, 0.0)]      // figures below zero mean no wait
    [InlineData(0f, 180f, 100f, -1f, 0.0)]     // no first wait, nothing shown yet
    [InlineData(0f, 180f, 100f, 0f, 80.0)]     // one shown the moment the device first played
    public void TheWaitForTheNextFullScreenAdvertIsTheLongerOfTheTwo(float first, float every, float played, float last, double wait)
    {
        var store = new Dustline.Engine.Storage.SettingsStore(new Dustline.Engine.Storage.MemorySettingsBackend());
        store.SetFloat(AdPacing.PlayedKey, played);
        // A negative figure in the table means the key is absent. Zero is a real time and is
        // stored, which is what separates the last two rows.
        if (last >= 0f) store.SetFloat(AdPacing.LastShownKey, last);
        var pacing = new AdPacing(store);
        pacing.Configure(first, every);
        Assert.Equal(wait, pacing.SecondsUntilAllowed, 3);
        // Adverts are allowed exactly when no wait is left, so the two properties must not
        // disagree.
        Assert.Equal(wait == 0.0, pacing.Allows);
    }

    [Fact]
    public void ScriptsThatTurnThePacingOffSeeFullScreenAdvertsAtOnce()
    {
        StartNetwork();
        AdvertNetwork.SetPacing(World, 600f, 600f);
        AdNetworkControl.FillAll(World);
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        ad.LoadAd(Request());
        // The load was filled, but the pacing still has most of its 600 s to run, and an advert
        // held back by it does not count as loaded.
        Assert.False(ad.IsLoaded());
        Assert.True(AdNetworkControl.PacedIn(World));
        // Turning the pacing off makes the same advert ready without another load, which shows
        // that the load itself had succeeded.
        AdNetworkControl.SetPaced(World, false);
        Assert.False(AdNetworkControl.PacedIn(World));
        Assert.True(ad.IsLoaded());
        Assert.Equal(0.0, AdvertNetwork.SecondsUntilFullScreen(World));
    }

    /// <summary>
    /// Headlines must differ because the banner refresh test tells adverts apart by them. Calls to
    /// action may repeat, so their uniqueness is not asked for.
    /// </summary>
    [Fact]
    public void EveryHouseAdvertHasItsOwnHeadlineATaglineAndACallToAction()
    {
        Assert.Equal(7, HouseAdverts.All.Count);
        Assert.All(HouseAdverts.All, a =>
        {
            Assert.False(string.IsNullOrWhiteSpace(a.Headline));
            Assert.False(string.IsNullOrWhiteSpace(a.Tagline), a.Headline);
            Assert.False(string.IsNullOrWhiteSpace(a.CallToAction), a.Headline);
        });
        Assert.Equal(7, HouseAdverts.All.Select(a => a.Headline).Distinct().Count());
        Assert.Equal(7, HouseAdverts.All.Select(a => a.Tagline).Distinct().Count());
    }

    /// <summary>
    /// The test marker counts at the start of an id and nowhere else, so "my-dlan-test/banner" is
    /// not a test unit. Null is answered with false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(AdvertNetwork.TestIds.App, true)]
    [InlineData(AdvertNetwork.TestIds.Banner, true)]
    [InlineData(AdvertNetwork.TestIds.Rewarded, true)]
    [InlineData("dlan-app-release~1", false)]
    [InlineData("my-dlan-test/banner", false)]
    [InlineData(null, false)]
    public void TestIdsAreTheNetworksTestAppAndEveryUnitUnderItsTestPrefix(string? id, bool test)
        => Assert.Equal(test, AdvertNetwork.TestIds.IsTest(id));

    [Fact]
    public void StartingTheNetworkReportsOnItsOwnThread()
    {
        int thread = 0;
        AdvertNetwork.Initialize(World, AdvertNetwork.TestIds.App, () => thread = Environment.CurrentManagedThreadId);
        Assert.True(AdvertNetwork.IsInitialized(World));
        // The two networks start separately: initialising the advert network leaves the video one
        // uninitialised.
        Assert.False(VideoNetwork.isInitialized(World));
        // The callback writes the thread's number on the network's thread, so the wait has to come
        // before the two comparisons.
        Assert.True(AdNetworkControl.WaitForEvents(World));
        Assert.Equal(AdNetworkControl.EventThreadId(World), thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Throws<ArgumentNullException>(() => AdvertNetwork.Initialize(null!, "app", null));
        Assert.Throws<ArgumentNullException>(() => AdvertNetwork.SetPacing(null!, 0f, 0f));
        Assert.Throws<ArgumentNullException>(() => VideoNetwork.Initialize(null!, "game", false));
    }

    [Theory]
    [InlineData(VideoNetwork.DefaultPlacement, true)]
    [InlineData(VideoNetwork.RewardedPlacement, false)]
    public void AVideoThePlayerDidNotAskForStartsTheIntervalAndARewardedOneDoesNot(string placement, bool paced)
    {
        AdNetworkControl.FillAll(World);
        VideoNetwork.Initialize(World, "5905908", testMode: false);
        // No first wait and 120 s between adverts, so any wait seen after the showing can come
        // only from the interval that showing started.
        AdvertNetwork.SetPacing(World, 0f, 120f);
        _t.Step();
        VideoNetwork.Show(World, placement);
        Assert.True(AdNetworkControl.IsShowing(World));
        // Just after an unrequested video nearly all of the 120 s is left, hence more than 119.
        // After a rewarded one the interval has not begun and the wait is zero.
        Assert.Equal(paced, AdvertNetwork.SecondsUntilFullScreen(World) > 119.0);
        AdNetworkControl.Finish(World);
        _t.Step();
        // The default placement waits out the interval; the rewarded one is always there.
        Assert.Equal(!paced, VideoNetwork.IsReady(World, placement));
    }

    [Fact]
    public void ToolsThatFinishOrSkipAnAdvertFindItsEventsAlreadyDelivered()
    {
        // Called before the network has started: with nothing to wait for, it returns true and
        // does not hang.
        Assert.True(AdNetworkControl.WaitForEvents(World));
        StartNetwork();
        var events = new List<string>();
        var watched = new RewardedAd(World, AdvertNetwork.TestIds.Rewarded);
        watched.OnUserEarnedReward += _ => events.Add("reward");
        watched.OnAdClosed += () => events.Add("closed");
        watched.LoadAd(Request());
        watched.Show();
        // No wait follows, because Finish itself returns after the events have been delivered, the
        // reward before the close.
        AdNetworkControl.Finish(World);
        Assert.Equal(["reward", "closed"], events);

        var skipped = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        skipped.OnAdClosed += () => events.Add("skipped");
        skipped.LoadAd(Request());
        skipped.Show();
        AdNetworkControl.Skip(World);
        Assert.Equal("skipped", events[^1]);
        // With the screen already clear there is nothing to skip, and the call throws.
        Assert.Throws<InvalidOperationException>(() => AdNetworkControl.Skip(World));
    }

    [Fact]
    public void AnAdvertDestroyedOrUsedWhileItLoadsHearsNothingMore()
    {
        StartNetwork(AdFill.Natural);
        var destroyed = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        var used = new RewardedAd(World, AdvertNetwork.TestIds.Rewarded);
        var heard = new List<string>();
        destroyed.OnAdLoaded += () => heard.Add("destroyed loaded");
        destroyed.OnAdFailedToLoad += _ => heard.Add("destroyed failed");
        used.OnAdLoaded += () => heard.Add("used loaded");
        destroyed.LoadAd(Request());
        // Destroyed while its natural load is still under way, so neither outcome of that load may
        // reach the handlers.
        destroyed.Destroy();
        // Switched to certain fill so that the second advert loads and can be shown at once. That
        // load gives the one event expected at the end.
        AdNetworkControl.FillAll(World);
        used.LoadAd(Request());
        used.Show();
        Assert.False(used.IsLoaded());
        AdNetworkControl.Skip(World);
        // An advert that has been shown cannot be loaded again: the fill is still certain here,
        // yet no second "used loaded" may be heard and the last Show brings up nothing.
        used.LoadAd(Request());
        AdNetworkControl.FillNone(World);
        destroyed.LoadAd(Request());
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        AdNetworkControl.WaitForEvents(World);
        Assert.Equal(["used loaded"], heard);
        Assert.False(destroyed.IsLoaded());
        used.Show();
        Assert.False(AdNetworkControl.IsShowing(World));
    }

    [Fact]
    public void ABannerAppearsOnceItsNaturalLoadCompletesAndOneShownFromTheNetworksThreadAtTheNextFrame()
    {
        StartNetwork(AdFill.Natural);
        var banner = new BannerView(World, AdvertNetwork.TestIds.Banner, AdSize.Banner, AdPosition.Bottom);
        // Hidden before the load, so the finished load alone would not put the banner on screen;
        // the Show in the handler does.
        banner.Hide();
        banner.LoadAd(Request());
        _t.Step();
        Assert.Null(World.Find("Banner Bottom 320x50"));
        // As the game does: shown from the loaded handler, on the network's thread.
        banner.OnAdLoaded += banner.Show;
        _t.RunFor(AdService.MaxLoadSeconds + 0.1f);
        Assert.True(AdNetworkControl.WaitForEvents(World));
        // Show takes effect on the flag straight away, but the scene object is made by the world's
        // next frame, which is why a step comes before the lookup.
        Assert.True(banner.IsVisible);
        _t.Step();
        Assert.NotNull(World.Find("Banner Bottom 320x50"));
    }

    [Fact]
    public void WaitingForTheNetworkWaitsForTheHandlerStillRunning()
    {
        StartNetwork();
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        bool done = false;
        ad.OnAdLoaded += () =>
        {
            Thread.Sleep(150);
            done = true;
        };
        ad.LoadAd(Request());
        // Gives the network's thread time to enter the handler, so the wait meets a handler that
        // is running and not merely one still queued. The handler's 150 ms are then still far from
        // over, and done is false unless the wait covers them.
        Thread.Sleep(20);
        Assert.True(AdNetworkControl.WaitForEvents(World));
        Assert.True(done);
    }

    [Fact]
    public void AShownBannerAppearsInTheFrameItsNaturalLoadCompletes()
    {
        StartNetwork(AdFill.Natural);
        var banner = new BannerView(World, AdvertNetwork.TestIds.Banner, AdSize.Banner, AdPosition.TopLeft);
        banner.LoadAd(Request());
        _t.Step();
        Assert.Null(World.Find("Banner TopLeft 320x50"));
        // Stops in the very frame the load completes, and no further step follows: unlike a banner
        // shown from the network's thread, this one must already have its object.
        Assert.True(_t.RunUntil(() => banner.IsLoaded, AdService.MaxLoadSeconds + 0.1f));
        Assert.NotNull(World.Find("Banner TopLeft 320x50"));
    }

    [Fact]
    public void AnAdvertDestroyedBeforeItsLoadSucceedsIsNeverLoaded()
    {
        StartNetwork(AdFill.Natural);
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        bool loaded = false;
        ad.OnAdLoaded += () => loaded = true;
        ad.LoadAd(Request());
        ad.Destroy();
        // Fill becomes certain after the advert is destroyed, and the step and the wait then leave
        // time for a loaded event that must not come.
        AdNetworkControl.FillAll(World);
        _t.Step();
        AdNetworkControl.WaitForEvents(World);
        Assert.False(loaded);
    }

    [Fact]
    public void AVideoAskedForOverAnotherAdvertFailsAndStaysReady()
    {
        StartNetwork();
        VideoNetwork.Initialize(World, "5905908", testMode: false);
        _t.Step();
        var ad = new InterstitialAd(World, AdvertNetwork.TestIds.Interstitial);
        ad.LoadAd(Request());
        ad.Show();
        var results = new List<VideoShowResult>();
        // The interstitial holds the screen, so the video reports Failed and leaves it in place.
        // The video was not used up and stays ready for a later call.
        VideoNetwork.Show(World, options: new VideoShowOptions { ResultCallback = results.Add });
        _t.Step();
        Assert.Equal([VideoShowResult.Failed], results);
        Assert.Equal(AdOverlayKind.Interstitial, AdNetworkControl.Showing(World)!.Kind);
        Assert.True(VideoNetwork.IsReady(World));
    }
}
