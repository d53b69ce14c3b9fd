using System.Collections.Concurrent;
using Dustline.Engine.Core;
using Dustline.Engine.Randomness;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>Something a load completes: a banner, an interstitial, a rewarded advert, a video placement.</summary>
internal interface IAdLoadTarget
{
    void LoadSucceeded(HouseAdvert creative);
    void LoadFailed(string message);
}

/// <summary>
/// The runtime both offline networks share in one world: pending loads timed in real seconds, the
/// banners and the full-screen advert on screen, the event thread, and the object that draws them.
/// Every call may come from the main thread or the event thread (handlers request new adverts from
/// there); the interface objects are touched on the main thread only, in <see cref="Tick"/>. It is a
/// system of its world, so each world has its own and ending one never touches another's.
/// </summary>
internal sealed class AdService : IWorldSystem, IDisposable
{
    public const float MinLoadSeconds = 0.5f;
    public const float MaxLoadSeconds = 2f;

    /// <summary>Banners on screen change their advert this often (real seconds).</summary>
    public const float BannerRefreshSeconds = 30f;

    private readonly object _gate = new();
    private readonly List<PendingLoad> _pending = new();
    private readonly List<PendingLoad> _due = new();
    private readonly List<BannerView> _banners = new();
    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly WorldRandom _random;
    private volatile int _mainThreadId;
    private double _now;
    private double _nextRefresh;
    private bool _bannersDirty = true;
    private bool _disposed;
    private AdOverlay? _overlay;

    // The world's fill setting, taken once here on the main thread: loads are asked for on the network's too.
    private readonly AdFillSetting _fill;

    private AdService(World world)
    {
        World = world;
        _fill = AdFillSetting.Of(world);
        _mainThreadId = Environment.CurrentManagedThreadId;
        // Our own generator, so adverts never shift the game's random sequence.
        _random = new WorldRandom(world.Random.Seed ^ 0x5A3D17);
        Events = new AdEventThread(world.Log.Info);
        Pacing = new AdPacing(world.Store, _fill);
        _now = world.Time.UnscaledTime;
        _nextRefresh = _now + BannerRefreshSeconds;
        var host = world.CreateObject("Advert Network");
        host.SurvivesLoads = true;
        Presenter = AdPresenter.Create(this, host);
        host.AddComponent<AdDriver>().Service = this;
    }

    /// <summary>The running service of this world, if its networks have been started.</summary>
    public static AdService? Of(World world) => world.GetSystem<AdService>() is { _disposed: false } s ? s : null;

    /// <summary>The service of this world, made on first use (again after an earlier one ended).</summary>
    public static AdService For(World world)
    {
        if (Of(world) is { } running) return running;
        if (world.GetSystem<AdService>() is { } ended) world.RemoveSystem(ended);
        return world.AddSystem(new AdService(world));
    }

    public World World { get; }
    public AdEventThread Events { get; }
    public AdPacing Pacing { get; }
    public IAdPresenter? Presenter { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// The world has been handed to the calling thread, which runs its frames from now on (the
    /// window's host builds the world on another thread while the window opens).
    /// </summary>
    public void MoveToCallingThread() => _mainThreadId = Environment.CurrentManagedThreadId;
    public bool IsDisposed => _disposed;

    // ---- state of the networks ------------------------------------------------------------------

    public bool AdvertInitialised { get; set; }
    public string? AppId { get; set; }
    public bool VideoInitialised { get; set; }
    public string? VideoGameId { get; set; }
    public bool VideoTestMode { get; set; }
    public readonly Dictionary<string, VideoPlacement> Placements = new(StringComparer.Ordinal);

    public object Gate => _gate;

    public AdOverlay? Overlay
    {
        get { lock (_gate) return _overlay; }
    }

    public void GetBanners(List<BannerView> into)
    {
        lock (_gate) into.AddRange(_banners);
    }

    public void AddBanner(BannerView banner)
    {
        lock (_gate)
        {
            _banners.Add(banner);
            _bannersDirty = true;
        }
    }

    public void RemoveBanner(BannerView banner)
    {
        lock (_gate)
        {
            _banners.Remove(banner);
            _bannersDirty = true;
        }
    }

    /// <summary>A banner's look changed; it is redrawn on the main thread (at once when called there).</summary>
    public void BannersChanged()
    {
        lock (_gate) _bannersDirty = true;
        if (IsMainThread) SyncBanners();
    }

    public HouseAdvert PickCreative()
    {
        lock (_gate) return HouseAdverts.All[_random.Range(0, HouseAdverts.All.Count - 1)];
    }

    // ---- loading --------------------------------------------------------------------------------

    /// <summary>Starts loading <paramref name="target"/> under the current fill setting.</summary>
    public void RequestLoad(IAdLoadTarget target)
    {
        switch (_fill.Fill)
        {
            case AdFill.None:
                target.LoadFailed("No fill");
                return;
            case AdFill.All:
                target.LoadSucceeded(PickCreative());
                return;
        }
        lock (_gate)
        {
            // Replacing an earlier load of the same target keeps one outcome per request.
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                if (_pending[i].Target == target) _pending.RemoveAt(i);
            }
            double delay = _random.Range(MinLoadSeconds, MaxLoadSeconds);
            _pending.Add(new PendingLoad(target, _now + delay));
        }
    }

    /// <summary>Tries a failed load again after <paramref name="seconds"/> (sooner if the fill becomes "all").</summary>
    public void RetryLoad(IAdLoadTarget target, float seconds)
    {
        lock (_gate)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Target == target) return;
            }
            _pending.Add(new PendingLoad(target, _now + seconds, Retry: true));
        }
    }

    /// <summary>Runs on the main thread once per frame: due loads, handed-back work, the advert on screen.</summary>
    public void Tick(double now, float unscaledDt)
    {
        if (_disposed) return;
        var fill = _fill.Fill;
        float chance = _fill.Chance;
        lock (_gate)
        {
            _now = now;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.DueAt <= now || fill == AdFill.All || (fill == AdFill.None && !p.Retry))
                {
                    bool filled = fill == AdFill.All || (fill == AdFill.Natural && _random.Value < chance);
                    _due.Add(p with { Filled = filled, Creative = filled ? HouseAdverts.All[_random.Range(0, HouseAdverts.All.Count - 1)] : null });
                    _pending.RemoveAt(i--);
                }
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var p = _due[i];
            if (p.Filled) p.Target.LoadSucceeded(p.Creative!);
            else p.Target.LoadFailed("No fill");
        }
        _due.Clear();

        while (_mainQueue.TryDequeue(out var work)) work();

        Pacing.Advance(unscaledDt);
        if (now >= _nextRefresh) RefreshBanners(now);

        var overlay = Overlay;
        if (overlay != null)
        {
            overlay.Advance(unscaledDt);
            Presenter?.UpdateOverlay(overlay);
        }
        SyncBanners();
    }

    /// <summary>Hands work to the main thread (done at its next tick, or now when already there).</summary>
    public void OnMain(Action work)
    {
        if (IsMainThread) work();
        else _mainQueue.Enqueue(work);
    }

    /// <summary>Hands work to the main thread's next tick, even from the main thread.</summary>
    public void Later(Action work) => _mainQueue.Enqueue(work);

    private void RefreshBanners(double now)
    {
        _nextRefresh = now + BannerRefreshSeconds;
        lock (_gate)
        {
            for (int i = 0; i < _banners.Count; i++)
            {
                if (_banners[i].IsVisible) _banners[i].Refresh(HouseAdverts.All[_random.Range(0, HouseAdverts.All.Count - 1)]);
            }
            _bannersDirty = true;
        }
    }

    private void SyncBanners()
    {
        lock (_gate)
        {
            if (!_bannersDirty) return;
            _bannersDirty = false;
        }
        Presenter?.SyncBanners();
    }

    // ---- the full-screen advert -----------------------------------------------------------------

    /// <summary>Puts an advert on screen; false when another one is already there.</summary>
    public bool TryShowOverlay(AdOverlay overlay)
    {
        lock (_gate)
        {
            if (_overlay != null) return false;
            _overlay = overlay;
            overlay.Service = this;
        }
        if (overlay.IsPaced) Pacing.Shown();
        OnMain(() => Presenter?.ShowOverlay(overlay));
        return true;
    }

    /// <summary>Takes the advert off the screen (called by the advert itself as it ends).</summary>
    public void RemoveOverlay(AdOverlay overlay)
    {
        lock (_gate)
        {
            if (_overlay != overlay) return;
            _overlay = null;
        }
        OnMain(() => Presenter?.HideOverlay(overlay));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate)
        {
            _pending.Clear();
            _overlay = null;
        }
        Events.Dispose();
    }

    void IWorldSystem.Shutdown() => Dispose();

    private readonly record struct PendingLoad(IAdLoadTarget Target, double DueAt, bool Retry = false, bool Filled = false, HouseAdvert? Creative = null);
}

/// <summary>Draws the networks' adverts as interface objects; the service calls it on the main thread.</summary>
internal interface IAdPresenter
{
    void SyncBanners();
    void ShowOverlay(AdOverlay overlay);
    void UpdateOverlay(AdOverlay overlay);
    void HideOverlay(AdOverlay overlay);

    /// <summary>The screen rectangles (pixels from the bottom-left) of the banners on screen now.</summary>
    void GetVisibleBannerRects(List<Dustline.Engine.UI.Rect> into);
}

/// <summary>Drives the service from the frame loop; lives on the network's object, which survives loads.</summary>
internal sealed class AdDriver : Behaviour
{
    [NonSerialized] internal AdService? Service;

    protected override void Update()
    {
        var t = World.Time;
        // A hitch must not swallow an advert's countdown.
        Service?.Tick(t.UnscaledTime, MathF.Min(t.UnscaledDeltaTime, 0.25f));
    }

    protected override void OnDestroy()
    {
        // The world is ending (or the object was removed): the service goes with it.
        Service?.Dispose();
        Service = null;
    }
}
