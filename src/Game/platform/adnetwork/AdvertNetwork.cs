using Dustline.Engine.Core;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// Our offline advertising network: banners, interstitials and rewarded adverts, all house adverts for
/// the game's own modes. Loads take a moment of real time and may fail (see <see cref="AdNetworkControl"/>);
/// events arrive on the network's own thread.
/// </summary>
public static class AdvertNetwork
{
    /// <summary>
    /// The network's published test identifiers. They are ids of this offline network only: a test id
    /// marks its adverts "TEST ADVERT" and behaves exactly like a release id otherwise.
    /// </summary>
    public static class TestIds
    {
        public const string App = "dlan-app-test~3940256099";
        public const string Banner = "dlan-test/banner/6300978111";
        public const string Interstitial = "dlan-test/interstitial/1033173712";
        public const string Rewarded = "dlan-test/rewarded/5224354917";

        public static bool IsTest(string? id) => id != null && id.StartsWith("dlan-test", StringComparison.Ordinal)
            || id == App;
    }

    /// <summary>Whether <see cref="Initialize"/> has run in <paramref name="world"/>.</summary>
    public static bool IsInitialized(World world) => AdService.Of(world)?.AdvertInitialised ?? false;

    /// <summary>
    /// Starts the network in <paramref name="world"/> for <paramref name="appId"/>. The completion
    /// callback runs on the network's thread once the network is ready.
    /// </summary>
    public static void Initialize(World world, string appId, Action? completed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = AdService.For(world);
        service.AppId = appId;
        service.AdvertInitialised = true;
        if (completed != null) service.Events.Post(completed);
    }

    /// <summary>
    /// How both networks of <paramref name="world"/> pace full-screen adverts: none before
    /// <paramref name="firstAfterSeconds"/> of play on this device, then at most one per
    /// <paramref name="everySeconds"/> of play.
    /// </summary>
    public static void SetPacing(World world, float firstAfterSeconds, float everySeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        AdService.For(world).Pacing.Configure(firstAfterSeconds, everySeconds);
    }

    /// <summary>
    /// Adds the screen rectangles (pixels from the bottom-left) of the banners on screen in
    /// <paramref name="world"/>, so the interface can keep its controls clear of them. Main thread.
    /// </summary>
    public static void GetBannerScreenRects(World world, List<Dustline.Engine.UI.Rect> into)
        => AdService.Of(world)?.Presenter?.GetVisibleBannerRects(into);

    /// <summary>Seconds of play until a full-screen advert may be shown in <paramref name="world"/> (0: now).</summary>
    public static double SecondsUntilFullScreen(World world) => AdService.Of(world)?.Pacing.SecondsUntilAllowed ?? 0.0;
}

/// <summary>
/// What every advert of the network shares: its unit, its loading through the service (which takes a
/// moment and can fail) and the two loading events, delivered on the network's thread.
/// </summary>
public abstract class LoadableAd : IAdLoadTarget
{
    private protected readonly AdService? _service;
    // Written from the network's thread as loads complete, read by the main thread.
    private protected volatile bool _loaded;
    private protected volatile HouseAdvert? _creative;

    /// <summary>An advert of the network running in <paramref name="world"/>; before it runs, loads fail.</summary>
    private protected LoadableAd(World world, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(world);
        AdUnitId = adUnitId;
        _service = AdService.Of(world);
    }

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>Whether a load may be asked for now (not destroyed, not used up).</summary>
    private protected abstract bool CanLoad { get; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!CanLoad) return;
        if (_service is not { IsDisposed: false } s)
        {
            OnAdFailedToLoad?.Invoke("the advertising network is not initialised");
            return;
        }
        s.RequestLoad(this);
    }

    /// <summary>Called once a load has succeeded, before the loaded event is posted.</summary>
    private protected virtual void Loaded() { }

    void IAdLoadTarget.LoadSucceeded(HouseAdvert creative)
    {
        if (!CanLoad || _service == null) return;
        _creative = creative;
        _loaded = true;
        Loaded();
        _service.Events.Post(() => OnAdLoaded?.Invoke());
    }

    void IAdLoadTarget.LoadFailed(string message)
    {
        if (!CanLoad || _service == null) return;
        _service.Events.Post(() => OnAdFailedToLoad?.Invoke(message));
    }
}

/// <summary>A banner slot: loads once, then is shown and hidden on request.</summary>
public sealed class BannerView : LoadableAd
{
    private volatile bool _shown = true;
    private volatile bool _destroyed;

    public BannerView(World world, string adUnitId, AdSize size, AdPosition position) : base(world, adUnitId)
    {
        Size = size;
        Position = position;
        _service?.AddBanner(this);
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public bool IsLoaded => _loaded;
    public bool IsShown => _shown && !_destroyed;
    public bool IsDestroyed => _destroyed;
    public HouseAdvert? Creative => _creative;
    public bool IsTest => AdvertNetwork.TestIds.IsTest(AdUnitId);

    /// <summary>On screen: loaded, shown and not destroyed.</summary>
    public bool IsVisible => _loaded && _shown && !_destroyed;

    private protected override bool CanLoad => !_destroyed;

    public void Show()
    {
        if (_destroyed) return;
        _shown = true;
        _service?.BannersChanged();
    }

    public void Hide()
    {
        if (_destroyed) return;
        _shown = false;
        _service?.BannersChanged();
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _service?.RemoveBanner(this);
        _service?.BannersChanged();
    }

    /// <summary>A banner on screen moves on to another advert now and then.</summary>
    internal void Refresh(HouseAdvert creative) => _creative = creative;

    private protected override void Loaded() => _service!.BannersChanged();
}

/// <summary>A full-screen advert between moments of play; single use.</summary>
public sealed class InterstitialAd : LoadableAd
{
    public const float CloseAfterSeconds = 5f;

    private bool _used;
    private bool _destroyed;

    public InterstitialAd(World world, string adUnitId) : base(world, adUnitId)
    {
    }

    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public bool IsDestroyed => _destroyed;

    /// <summary>Loaded, unused, and inside the network's pacing.</summary>
    public bool IsLoaded() => _loaded && !_used && !_destroyed && (_service?.Pacing.Allows ?? true);

    private protected override bool CanLoad => !_destroyed && !_used;

    /// <summary>Shows the advert if it is loaded and nothing else is on screen; otherwise does nothing.</summary>
    public void Show()
    {
        if (!IsLoaded() || _service is not { IsDisposed: false } s) return;
        var overlay = new AdOverlay(AdOverlayKind.Interstitial, _creative!, AdvertNetwork.TestIds.IsTest(AdUnitId), CloseAfterSeconds)
        {
            Ended = OnEnded,
        };
        if (!s.TryShowOverlay(overlay)) return;
        _used = true;
        s.Events.Post(() => OnAdOpening?.Invoke());
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }

    private void OnEnded(AdOverlay overlay, AdOverlayEnd end)
    {
        var s = _service!;
        if (end == AdOverlayEnd.LeftApplication) s.Events.Post(() => OnAdLeavingApplication?.Invoke());
        s.Events.Post(() => OnAdClosed?.Invoke());
    }
}

/// <summary>A full-screen advert that grants a reward when watched to its end; single use.</summary>
public sealed class RewardedAd : LoadableAd
{
    public const float WatchSeconds = 15f;
    public const string RewardType = "reward";
    public const double RewardAmount = 1;

    private bool _used;

    public RewardedAd(World world, string adUnitId) : base(world, adUnitId)
    {
    }

    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsLoaded() => _loaded && !_used;

    private protected override bool CanLoad => !_used;

    public void Show()
    {
        if (_service is not { IsDisposed: false } s) return;
        if (!IsLoaded())
        {
            s.Events.Post(() => OnAdFailedToShow?.Invoke("the advert is not loaded"));
            return;
        }
        var overlay = new AdOverlay(AdOverlayKind.Rewarded, _creative!, AdvertNetwork.TestIds.IsTest(AdUnitId), WatchSeconds)
        {
            Ended = OnEnded,
            Completed = OnCompleted,
        };
        if (!s.TryShowOverlay(overlay))
        {
            s.Events.Post(() => OnAdFailedToShow?.Invoke("another advert is on screen"));
            return;
        }
        _used = true;
        s.Events.Post(() => OnAdOpening?.Invoke());
    }

    private void OnCompleted(AdOverlay overlay)
    {
        var reward = new Reward(RewardType, RewardAmount);
        _service!.Events.Post(() => OnUserEarnedReward?.Invoke(reward));
    }

    private void OnEnded(AdOverlay overlay, AdOverlayEnd end)
    {
        _service!.Events.Post(() => OnAdClosed?.Invoke());
    }
}
