using System.Reflection;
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

    /// <summary>The advert on screen plays to its end: the reward is earned, then the advert closes.</summary>
    void Finish();

    /// <summary>The advert on screen is closed early, without a reward.</summary>
    void Skip();
}

/// <summary>
/// Where the runner finds the ad control for a run: <see cref="Provider"/> when it is set, else the
/// class of this assembly that implements <see cref="IAdScriptControl"/> (with a public constructor
/// taking the <see cref="World"/>, or none). The runner makes one per run, the first time a script says
/// <c>ad</c>, disposes it at the end of the run when it is disposable, and reports "no ad network in
/// this game" while there is none.
/// </summary>
public static class ScriptAds
{
    /// <summary>Makes the ad control of a world; null from it means this world has no ad network.</summary>
    public static Func<World, IAdScriptControl?>? Provider { get; set; }

    internal static IAdScriptControl? Create(World world)
    {
        if (Provider != null) return Provider(world);
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        foreach (var type in typeof(ScriptAds).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IAdScriptControl).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(Any, [typeof(World)]) is { } withWorld) return (IAdScriptControl)withWorld.Invoke([world]);
            if (type.GetConstructor(Any, Type.EmptyTypes) is { } plain) return (IAdScriptControl)plain.Invoke(null);
        }
        return null;
    }
}
