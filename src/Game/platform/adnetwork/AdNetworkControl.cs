using Dustline.Engine.Core;

namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// The control point of both offline networks for tools, scenario scripts and tests: how requests are
/// filled (for every world of the process), and the advert on screen of one world played to its end
/// or skipped. The game itself never calls it.
/// </summary>
public static class AdNetworkControl
{
    /// <summary>How requests in <paramref name="world"/> are filled from now on (requests still loading follow the new setting).</summary>
    public static void SetFill(World world, AdFill fill) => AdFillSetting.Of(world).Fill = fill;

    /// <summary>How requests in <paramref name="world"/> are filled: naturally, unless a tool or test said otherwise.</summary>
    public static AdFill FillOf(World world) => AdFillSetting.Of(world).Fill;

    public static void FillAll(World world) => SetFill(world, AdFill.All);

    public static void FillNone(World world) => SetFill(world, AdFill.None);

    /// <summary>Loads take their natural moment and succeed with <paramref name="chance"/> (0 to 1).</summary>
    public static void FillNatural(World world, float chance = 1f)
    {
        var setting = AdFillSetting.Of(world);
        setting.Chance = chance;
        setting.Fill = AdFill.Natural;
    }

    /// <summary>
    /// Whether the networks of <paramref name="world"/> pace their full-screen adverts (the figures set
    /// at start-up). Scripts and tests that play an advert moment turn it off to see the advert at once.
    /// </summary>
    public static void SetPaced(World world, bool paced) => AdFillSetting.Of(world).Paced = paced;

    public static bool PacedIn(World world) => AdFillSetting.Of(world).Paced;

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
}

/// <summary>How one world's ad requests are filled and paced; every world starts with natural fill that always succeeds, paced.</summary>
internal sealed class AdFillSetting : IWorldSystem
{
    private volatile AdFill _fill = AdFill.Natural;
    private float _chance = 1f;
    private volatile bool _paced = true;

    public bool Paced
    {
        get => _paced;
        set => _paced = value;
    }

    public AdFill Fill
    {
        get => _fill;
        set => _fill = value;
    }

    /// <summary>Under <see cref="AdFill.Natural"/>, the chance that a load succeeds (0 to 1).</summary>
    public float Chance
    {
        get => Volatile.Read(ref _chance);
        set => Volatile.Write(ref _chance, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public static AdFillSetting Of(World world) => world.GetSystem<AdFillSetting>() ?? world.AddSystem(new AdFillSetting());
}
