using Dustline.Engine.Storage;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// How often the networks put a full-screen advert in front of the player: none in the first minutes
/// a device plays, then at most one per interval of play. A placement reads "ready" only inside that
/// pacing, so the game's advert moments stay where they are and simply find nothing to show in
/// between. Rewarded adverts are the player's own choice and are never held back.
/// </summary>
internal sealed class AdPacing
{
    /// <summary>The store keys of the device's play time and of its last full-screen advert (seconds of play).</summary>
    public const string PlayedKey = "adnet_played";
    public const string LastShownKey = "adnet_last_fullscreen";

    // Play time reaches the store now and then, not every frame: each change of the store is a write to disk.
    private const double SaveEverySeconds = 10.0;

    private readonly SettingsStore _store;
    private readonly AdFillSetting? _settings;
    private double _played;
    private double _lastShown = -1.0;
    private double _savedAt;

    /// <summary>Paces by the figures of <paramref name="store"/>; <paramref name="settings"/>, when given, may turn the pacing off.</summary>
    public AdPacing(SettingsStore store, AdFillSetting? settings = null)
    {
        _store = store;
        _settings = settings;
        _played = Math.Max(0f, store.GetFloat(PlayedKey));
        _savedAt = _played;
        if (store.HasKey(LastShownKey)) _lastShown = store.GetFloat(LastShownKey);
    }

    /// <summary>Seconds of play before the first full-screen advert of a device (0: at once).</summary>
    public float FirstAfterSeconds { get; private set; }

    /// <summary>Least seconds of play between two full-screen adverts (0: no limit).</summary>
    public float EverySeconds { get; private set; }

    public double PlayedSeconds => Volatile.Read(ref _played);

    public void Configure(float firstAfterSeconds, float everySeconds)
    {
        FirstAfterSeconds = Math.Max(0f, firstAfterSeconds);
        EverySeconds = Math.Max(0f, everySeconds);
    }

    /// <summary>Whether a full-screen advert may be shown now.</summary>
    public bool Allows
    {
        get
        {
            if (_settings is { Paced: false }) return true;
            double played = PlayedSeconds;
            if (played < FirstAfterSeconds) return false;
            double last = Volatile.Read(ref _lastShown);
            return last < 0.0 || played - last >= EverySeconds || played < last;
        }
    }

    /// <summary>Seconds of play until <see cref="Allows"/> turns true (0 when it is).</summary>
    public double SecondsUntilAllowed
    {
        get
        {
            if (Allows) return 0.0;
            double played = PlayedSeconds;
            double wait = FirstAfterSeconds - played;
            double last = Volatile.Read(ref _lastShown);
            if (last >= 0.0) wait = Math.Max(wait, last + EverySeconds - played);
            return Math.Max(0.0, wait);
        }
    }

    /// <summary>Main thread, once a frame.</summary>
    public void Advance(float unscaledDt)
    {
        if (!(unscaledDt > 0f)) return;
        double played = _played + unscaledDt;
        Volatile.Write(ref _played, played);
        if (played - _savedAt >= SaveEverySeconds) Save();
    }

    /// <summary>A full-screen advert went on screen: the interval starts again from here.</summary>
    public void Shown()
    {
        Volatile.Write(ref _lastShown, PlayedSeconds);
        Save();
    }

    private void Save()
    {
        _savedAt = _played;
        _store.SetFloat(PlayedKey, (float)_played);
        if (_lastShown >= 0.0) _store.SetFloat(LastShownKey, (float)_lastShown);
    }
}
