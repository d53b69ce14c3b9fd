using System.Collections.Concurrent;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Game.Ads;

using Dustline.Game.Platform;

/// <summary>
/// Owns every advert of the game. Made once in the "Start" scene, it survives every later load; the
/// menu and the level reach it through <see cref="instance"/>. Events of the advertising network
/// arrive on the network's own thread: the handlers there only log and request new adverts, and an
/// earned reward is queued and paid on the main thread, in <see cref="Update"/>.
/// </summary>
public sealed class AdsScript : Behaviour
{
    /// <summary>The settings key that turns adverts off when it reads 1.</summary>
    public const string AdsOffKey = StoreKeys.AdsOff;

    private static readonly ProcessStatic<AdsScript?> s_instance = new("AdsScript.instance");
    public static AdsScript? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>
    /// Selects the test identifiers instead of the Main ones, and is also passed on to the video
    /// network. Awake reads it once, so a later change has no effect on the identifiers.
    /// </summary>
    public bool isTest;

    /// <summary>
    /// The Req_ flags are read by LoadAllAds and so must be set before Awake runs. A banner whose
    /// flag is false keeps a null field unless its Request method is called directly, and showing
    /// or hiding it then does nothing.
    /// </summary>
    public bool Req_SmartBanner;
    public bool Req_TopLeftBanner;
    public bool Req_TopRightBanner;
    public bool Req_TopRightLargeBanner;
    public bool Req_TopCenterBanner;
    public bool Req_BottomLeftBanner;
    public bool Req_BottomLeftLargeBanner;
    public bool Req_BottomRightBanner;
    public bool Req_BottomRightLargeBanner;
    public bool Req_BottomCenterBanner;
    public bool Req_TopLeftLargeBanner;

    public bool Req_RewardedVideo;

    /// <summary>Seconds of play on a new device before the first full-screen advert (0: no wait).</summary>
    public float FullScreenFirstAfterSeconds;

    /// <summary>Least seconds of play between two full-screen adverts (0: no limit).</summary>
    public float FullScreenEverySeconds;

    /// <summary>
    /// The identifiers in use are filled by Awake, from the test set or from the Main fields,
    /// before any advert is requested. Changing a Main field afterwards does not alter them.
    /// </summary>
    private string AppId = "";
    private string BannerId = "";
    private string InterstitialID = "";
    private string RewardedId = "";

    private string VideoNetworkId = "";

    public string MainAppId = "";
    public string MainBannerId = "";
    public string MainInterstitialID = "";
    public string MainVideoNetworkId = "";
    public string MainRewardedId = "";

    /// <summary>
    /// Each view stays null until its Request method runs. These live objects are left out of
    /// serialization, as are the interstitial, the rewarded advert and the reward queue.
    /// </summary>
    [NonSerialized] private BannerView? SmartBanner;
    [NonSerialized] private BannerView? TopLeftBanner;
    [NonSerialized] private BannerView? TopRightBanner;
    [NonSerialized] private BannerView? TopRightLargeBanner;
    [NonSerialized] private BannerView? TopCenterBanner;
    [NonSerialized] private BannerView? BottomLeftBanner;
    [NonSerialized] private BannerView? BottomLeftLargeBanner;
    [NonSerialized] private BannerView? BottomRightBanner;
    [NonSerialized] private BannerView? BottomRightLargeBanner;
    [NonSerialized] private BannerView? BottomCenterBanner;
    [NonSerialized] private BannerView? TopLeftLargeBanner;

    // Replaced from the network's thread by the closed and reward handlers.
    [NonSerialized] private volatile InterstitialAd? Interstitial;

    /// <summary>
    /// Volatile because RequestRewardedVideo assigns it both from game calls and from the closed
    /// and reward handlers on the network's thread. Read it once into a local before testing and
    /// showing it, since it can change between two reads.
    /// </summary>
    [NonSerialized] public volatile RewardedAd? rewardedAd;

    /// <summary>Rewards earned on the network's thread, waiting to be paid on the main thread.</summary>
    [NonSerialized] private readonly ConcurrentQueue<Reward> _earned = new();

    /// <summary>True while adverts are turned off (for this run, or by the "adsoff" key): no advert moment shows anything.</summary>
    public bool AdsOff => RunOptions.Of(World).NoAds || World.Store.GetInt(AdsOffKey) == 1;

    /// <summary>The identifiers in use (after creation), for tools and tests.</summary>
    public (string App, string Banner, string Interstitial, string Rewarded, string VideoNetwork) Identifiers
        => (AppId, BannerId, InterstitialID, RewardedId, VideoNetworkId);

    internal InterstitialAd? CurrentInterstitial => Interstitial;

    internal BannerView? TopCenter => TopCenterBanner;

    // ---- creation -------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } other && other != this && other.World == World)
        {
            // One controller for the whole run: a second "Start" scene must not start the networks again.
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurvivesLoads = true;

        if (isTest)
        {
            BannerId = AdvertNetwork.TestIds.Banner;
            InterstitialID = AdvertNetwork.TestIds.Interstitial;
            AppId = AdvertNetwork.TestIds.App;
            RewardedId = AdvertNetwork.TestIds.Rewarded;
            VideoNetworkId = "5905908";
        }
        else
        {
            AppId = MainAppId;
            BannerId = MainBannerId;
            InterstitialID = MainInterstitialID;
            RewardedId = MainRewardedId;
            VideoNetworkId = MainVideoNetworkId;
        }

        if (AdsOff)
        {
            World.Log.Info("adverts are off: no advertising network is started");
            return;
        }
        AdvertNetwork.Initialize(World, AppId, static () => { });
        AdvertNetwork.SetPacing(World, FullScreenFirstAfterSeconds, FullScreenEverySeconds);
        LoadAllAds();
        VideoNetwork.Initialize(World, VideoNetworkId, isTest);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake never became the instance, so this test keeps its removal
        // from clearing the reference to the controller that stays.
        if (instance == this) instance = null;
    }

    /// <summary>Pays the rewards earned on the network's thread.</summary>
    protected override void Update()
    {
        while (_earned.TryDequeue(out var reward)) PayReward(reward);
    }

    /// <summary>
    /// Requests the banners and the rewarded video whose flags are set. The interstitial has no
    /// flag and is requested whenever adverts are on.
    /// </summary>
    public void LoadAllAds()
    {
        if (AdsOff) return;
        if (Req_SmartBanner) RequestSmartBanner();
        if (Req_TopLeftBanner) RequestTopLeftBanner();
        if (Req_TopRightBanner) RequestTopRightBanner();
        if (Req_TopCenterBanner) RequestTopCenterBanner();
        if (Req_BottomLeftBanner) RequestBottomLeftBanner();
        if (Req_BottomRightBanner) RequestBottomRightBanner();
        if (Req_BottomCenterBanner) RequestBottomCenterBanner();
        if (Req_TopLeftLargeBanner) RequestTopLeftLargeBanner();
        if (Req_TopRightLargeBanner) RequestTopRightLargeBanner();
        if (Req_BottomLeftLargeBanner) RequestBottomLeftLargeBanner();
        if (Req_BottomRightLargeBanner) RequestBottomRightLargeBanner();
        if (Req_RewardedVideo) RequestRewardedVideo();
        RequestInterstitial();
    }

    // ---- banners: requests ----------------------------------------------------------------------

    public void RequestSmartBanner() => SmartBanner = RequestBanner(AdSize.SmartBanner, AdPosition.Top);
    public void RequestTopLeftBanner() => TopLeftBanner = RequestBanner(AdSize.Banner, AdPosition.TopLeft);
    public void RequestTopRightBanner() => TopRightBanner = RequestBanner(AdSize.Banner, AdPosition.TopRight);
    public void RequestTopCenterBanner() => TopCenterBanner = RequestBanner(AdSize.Banner, AdPosition.Top);
    public void RequestBottomLeftBanner() => BottomLeftBanner = RequestBanner(AdSize.Banner, AdPosition.BottomLeft);
    public void RequestBottomRightBanner() => BottomRightBanner = RequestBanner(AdSize.Banner, AdPosition.BottomRight);
    public void RequestBottomCenterBanner() => BottomCenterBanner = RequestBanner(AdSize.Banner, AdPosition.Bottom);
    public void RequestTopLeftLargeBanner() => TopLeftLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.TopLeft);
    public void RequestTopRightLargeBanner() => TopRightLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.TopRight);
    public void RequestBottomLeftLargeBanner() => BottomLeftLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);
    public void RequestBottomRightLargeBanner() => BottomRightLargeBanner = RequestBanner(AdSize.MediumRectangle, AdPosition.BottomRight);

    /// <summary>
    /// Shared by the banner Request methods, which store the returned view in their own field.
    /// Unlike the interstitial and rewarded requests it does not check AdsOff itself; LoadAllAds
    /// does that before calling them.
    /// </summary>
    private BannerView RequestBanner(AdSize size, AdPosition position)
    {
        var banner = new BannerView(World, BannerId, size, position);
        banner.LoadAd(new AdRequest.Builder().Build());
        // Hidden straight after the load request, so the banner stays off the screen until one of
        // the Show methods asks for it.
        banner.Hide();
        return banner;
    }

    // ---- banners: show and hide -----------------------------------------------------------------

    public void ShowSmartBanner() => ShowBanner(SmartBanner);
    public void ShowTopLeftBanner() => ShowBanner(TopLeftBanner);
    public void ShowTopRighttBanner() => ShowBanner(TopRightBanner);
    public void ShowTopCentertBanner() => ShowBanner(TopCenterBanner);
    public void ShowBottomLeftBanner() => ShowBanner(BottomLeftBanner);
    public void ShowBottomRighttBanner() => ShowBanner(BottomRightBanner);
    public void ShowBottomCentertBanner() => ShowBanner(BottomCenterBanner);
    public void ShowTopLeftLargeBanner() => ShowBanner(TopLeftLargeBanner);
    public void ShowTopRightLargeBanner() => ShowBanner(TopRightLargeBanner);
    public void ShowBottomLeftLargeBanner() => ShowBanner(BottomLeftLargeBanner);
    public void ShowBottomRightLargeBanner() => ShowBanner(BottomRightLargeBanner);

    public void HideSmartBanner() => SmartBanner?.Hide();
    public void HideTopLeftBanner() => TopLeftBanner?.Hide();
    public void HideTopRightBanner() => TopRightBanner?.Hide();
    public void HideTopCenterBanner() => TopCenterBanner?.Hide();
    public void HideBottomLeftBanner() => BottomLeftBanner?.Hide();
    public void HideBottomRightBanner() => BottomRightBanner?.Hide();
    public void HideBottomCenterBanner() => BottomCenterBanner?.Hide();
    public void HideTopLeftLargeBanner() => TopLeftLargeBanner?.Hide();
    public void HideTopRightLargeBanner() => TopRightLargeBanner?.Hide();
    public void HideBottomLeftLargeBanner() => BottomLeftLargeBanner?.Hide();
    public void HideBottomRightLargeBanner() => BottomRightLargeBanner?.Hide();

    private void ShowBanner(BannerView? banner)
    {
        // Tested at each show, so turning adverts off in mid-run stops later shows. Banners
        // already visible stay until a Hide method or RemoveAllAds is called.
        if (AdsOff) return;
        banner?.Show();
    }

    /// <summary>Hides every banner; nothing is destroyed, so a later show brings a banner back.</summary>
    public void RemoveAllAds()
    {
        // There is no AdsOff check here or in the Hide methods, so banners can still be taken down
        // after adverts have been turned off. Banners never requested are null and are skipped.
        HideSmartBanner();
        HideTopLeftBanner();
        HideTopRightBanner();
        HideTopCenterBanner();
        HideBottomLeftBanner();
        HideBottomRightBanner();
        HideBottomCenterBanner();
        HideTopLeftLargeBanner();
        HideTopRightLargeBanner();
        HideBottomLeftLargeBanner();
        HideBottomRightLargeBanner();
    }

    // ---- interstitial ---------------------------------------------------------------------------

    public void RequestInterstitial()
    {
        if (AdsOff) return;
        // The handlers are attached before LoadAd, so no event raised by the load can be missed.
        var ad = new InterstitialAd(World, InterstitialID);
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        // The earlier interstitial is dropped without being destroyed.
        Interstitial = ad;
        ad.LoadAd(new AdRequest.Builder().Build());
    }

    public void ShowInterstitial()
    {
        if (AdsOff) return;
        // The local copy makes the null test, IsLoaded and Show act on the same advert even if the
        // field is replaced meanwhile.
        var ad = Interstitial;
        if (ad != null && ad.IsLoaded()) ad.Show();
        // Runs whether or not something was shown: a shown advert needs a successor, and one that
        // was not ready is replaced by a new request.
        RequestInterstitial();
    }

    public void DestroyInterstitial() => Interstitial?.Destroy();

    // ---- rewarded video -------------------------------------------------------------------------

    public void RequestRewardedVideo()
    {
        if (AdsOff) return;
        var ad = new RewardedAd(World, RewardedId);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        // Stored before loading starts, so the field already holds this advert when its load
        // events arrive.
        rewardedAd = ad;
        ad.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>
    /// Shows the rewarded advert if it has loaded. Otherwise this call only requests a new one and
    /// shows nothing, so the player has to ask again. After a show, the next advert is requested by
    /// the reward and closed handlers, not here.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (AdsOff) return;
        var ad = rewardedAd;
        if (ad != null && ad.IsLoaded()) ad.Show();
        else RequestRewardedVideo();
    }

    // ---- advert moments -------------------------------------------------------------------------

    /// <summary>The end-of-level advert: the interstitial, else the video network's video, else a new request.</summary>
    public void LevelComplete()
    {
        // At most one advert is shown per call. With the interstitial loaded, it is shown and the
        // next one requested, and the video is not consulted; with only the video ready, the video
        // is shown and no interstitial is requested; with neither, nothing is shown and a new
        // interstitial is requested for a later level.
        if (AdsOff) return;
        var ad = Interstitial;
        if (ad != null && ad.IsLoaded())
        {
            ad.Show();
            RequestInterstitial();
        }
        else if (VideoNetwork.IsReady(World))
        {
            VideoNetwork.Show(World);
        }
        else
        {
            RequestInterstitial();
        }
    }

    /// <summary>
    /// A failed level follows the same choice of adverts as a completed one.
    /// </summary>
    public void LevelFail() => LevelComplete();

    /// <summary>
    /// The pause advert. The pause panel is already up when it comes, and the video can be closed from
    /// its first frame: pausing is the player's own moment and must never be held behind a countdown.
    /// </summary>
    public void LevelPause()
    {
        if (AdsOff) return;
        if (VideoNetwork.IsReady(World)) VideoNetwork.Show(World, VideoNetwork.DefaultPlacement, PauseVideo);
    }

    private static readonly VideoShowOptions PauseVideo = new() { SkippableAfter = 0f };

    // ---- event handlers (the network's thread) --------------------------------------------------

    private void Say(string line) => World.Log.Info(line);

    public void HandleOnAdLoaded() => Say("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(string message) => Say("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleOnAdOpened() => Say("HandleAdOpened event received");

    /// <summary>
    /// Only logs, unlike the rewarded closed handler: the next interstitial was already requested
    /// by the method that showed this one.
    /// </summary>
    public void HandleOnAdClosed() => Say("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication() => Say("HandleAdLeavingApplication event received");

    public void HandleRewardedAdLoaded() => Say("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(string message) => Say("HandleRewardedAdFailedToLoad event received with message: " + message);

    public void HandleRewardedAdOpening() => Say("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) => Say("HandleRewardedAdFailedToShow event received with message: " + message);

    public void HandleRewardedAdClosed()
    {
        Say("HandleRewardedAdClosed event received");
        // Requests the next rewarded advert even when the player closed this one without earning
        // anything.
        RequestRewardedVideo();
    }

    public void HandleUserEarnedReward(Reward args)
    {
        // The invariant culture keeps the amount's text in the log the same whatever the machine's
        // regional settings.
        Say("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // The payment reads the store and changes the menu: that is the main thread's work.
        _earned.Enqueue(args);
        RequestRewardedVideo();
    }

    /// <summary>Pays an earned reward (main thread): one health kit and one grenade through the open menu.</summary>
    private void PayReward(Reward reward)
    {
        _ = reward; // the amount and type are only logged
        if (World.Store.GetInt(StoreKeys.RewardType) == 1 && MenuSlot.Of(World) is { } menu) menu.RewardGiven();
    }
}
