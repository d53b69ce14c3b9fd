namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// The control point of both offline networks for tools, scenario scripts and tests: how requests are
/// filled, and the advert on screen played to its end or skipped. The game itself never calls it.
/// </summary>
public static class AdNetworkControl
{
    private static volatile AdFill s_fill = AdFill.Natural;
    private static float s_chance = 1f;

    /// <summary>How requests are filled from now on (requests still loading follow the new setting).</summary>
    public static AdFill Fill
    {
        get => s_fill;
        set => s_fill = value;
    }

    /// <summary>Under <see cref="AdFill.Natural"/>, the chance that a load succeeds (0 to 1).</summary>
    public static float FillChance
    {
        get => Volatile.Read(ref s_chance);
        set => Volatile.Write(ref s_chance, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public static void FillAll() => Fill = AdFill.All;

    public static void FillNone() => Fill = AdFill.None;

    /// <summary>Loads take their natural moment and succeed with <paramref name="chance"/>.</summary>
    public static void FillNatural(float chance = 1f)
    {
        FillChance = chance;
        Fill = AdFill.Natural;
    }

    /// <summary>The full-screen advert on screen, if any.</summary>
    public static AdOverlay? Showing => AdService.Current?.Overlay;

    public static bool IsShowing => Showing != null;

    /// <summary>The network's event thread, while a network is running.</summary>
    public static int? EventThreadId => AdService.Current?.Events.ManagedThreadId;

    /// <summary>
    /// The advert on screen plays to its end: a rewarded advert earns its reward, then it closes.
    /// Returns once the network's thread has delivered the events.
    /// </summary>
    /// <exception cref="InvalidOperationException">No advert is on screen.</exception>
    public static void Finish()
    {
        var overlay = Showing ?? throw new InvalidOperationException("no advert is on screen");
        overlay.Finish();
        WaitForEvents();
    }

    /// <summary>The advert on screen is closed before its end: no reward. Returns once its events are delivered.</summary>
    /// <exception cref="InvalidOperationException">No advert is on screen.</exception>
    public static void Skip()
    {
        var overlay = Showing ?? throw new InvalidOperationException("no advert is on screen");
        overlay.Skip();
        WaitForEvents();
    }

    /// <summary>Blocks until the network's thread has handled every event queued so far.</summary>
    public static bool WaitForEvents(TimeSpan? timeout = null)
        => AdService.Current?.Events.WaitIdle(timeout ?? TimeSpan.FromSeconds(5)) ?? true;

    /// <summary>Stops the networks and restores the default fill (tests call it between cases).</summary>
    public static void Reset()
    {
        AdService.ResetAll();
        s_fill = AdFill.Natural;
        FillChance = 1f;
    }
}
