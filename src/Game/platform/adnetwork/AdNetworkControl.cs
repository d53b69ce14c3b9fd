using Dustline.Engine.Core;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// The control point of both offline networks for tools, scenario scripts and tests: how requests are
/// filled (for every world of the process), and the advert on screen of one world played to its end
/// or skipped. The game itself never calls it.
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

    private static volatile bool s_paced = true;

    /// <summary>
    /// Whether the networks pace their full-screen adverts (the figures set at start-up). Scripts and
    /// tests that play an advert moment turn it off to see the advert at once.
    /// </summary>
    public static bool Paced
    {
        get => s_paced;
        set => s_paced = value;
    }

    public static void FillAll() => Fill = AdFill.All;

    public static void FillNone() => Fill = AdFill.None;

    /// <summary>Loads take their natural moment and succeed with <paramref name="chance"/>.</summary>
    public static void FillNatural(float chance = 1f)
    {
        FillChance = chance;
        Fill = AdFill.Natural;
    }

    /// <summary>The full-screen advert on screen in <paramref name="world"/>, if any.</summary>
    public static AdOverlay? Showing(World world) => AdService.Of(world)?.Overlay;

    public static bool IsShowing(World world) => Showing(world) != null;

    /// <summary>The network's event thread, while the networks of <paramref name="world"/> run.</summary>
    public static int? EventThreadId(World world) => AdService.Of(world)?.Events.ManagedThreadId;

    /// <summary>
    /// The advert on screen plays to its end: a rewarded advert earns its reward, then it closes.
    /// Returns once the network's thread has delivered the events.
    /// </summary>
    /// <exception cref="InvalidOperationException">No advert is on screen.</exception>
    public static void Finish(World world)
    {
        var overlay = Showing(world) ?? throw new InvalidOperationException("no advert is on screen");
        overlay.Finish();
        WaitForEvents(world);
    }

    /// <summary>The advert on screen is closed before its end: no reward. Returns once its events are delivered.</summary>
    /// <exception cref="InvalidOperationException">No advert is on screen.</exception>
    public static void Skip(World world)
    {
        var overlay = Showing(world) ?? throw new InvalidOperationException("no advert is on screen");
        overlay.Skip();
        WaitForEvents(world);
    }

    /// <summary>Blocks until the network's thread has handled every event queued so far.</summary>
    public static bool WaitForEvents(World world, TimeSpan? timeout = null)
        => AdService.Of(world)?.Events.WaitIdle(timeout ?? TimeSpan.FromSeconds(5)) ?? true;

    /// <summary>Restores the default fill (tests call it between cases; each world ends its own networks).</summary>
    public static void Reset()
    {
        s_fill = AdFill.Natural;
        FillChance = 1f;
    }
}
