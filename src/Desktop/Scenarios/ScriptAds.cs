using Dustline.Engine.Core;

namespace Dustline.Desktop.Scenarios;

/// <summary>
/// What the <c>ad</c> commands of a script ask of the game's ad network. The network lives in the game,
/// which knows nothing of this runner, so a small adapter in this assembly implements it over the
/// network's own controls.
/// </summary>
public interface IAdScriptControl
{
    /// <summary>From now on, advert requests of both networks load at once (true) or never load (false).</summary>
    void SetFill(bool fill);

    /// <summary>Whether the networks hold full-screen adverts to their pacing (on) or show one at every moment (off).</summary>
    void SetPacing(bool paced);

    /// <summary>The advert on screen plays to its end: the reward is earned, then the advert closes.</summary>
    void Finish();

    /// <summary>The advert on screen is closed early, without a reward.</summary>
    void Skip();
}

/// <summary>
/// Where the runner gets the ad control of a run: from <see cref="ScriptOptions.Ads"/> when the caller
/// gives one (tests bring a stand-in), else the game's own networks. The runner makes one per run, the
/// first time a script says <c>ad</c>, disposes it at the end of the run when it is disposable, and
/// reports "no ad network in this game" when the maker gives none.
/// </summary>
internal static class ScriptAds
{
    internal static IAdScriptControl? Create(World world, Func<World, IAdScriptControl?>? maker)
        => maker != null ? maker(world) : new AdNetworkScriptControl(world);
}
