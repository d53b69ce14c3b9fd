using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// What a hit does to a soldier's brain: a soldier already hurt below 0.65 of its hit points turns on
/// whoever hurt it (the player, unless it ignores friendly fire, or a soldier of another side), every
/// hit stamps the time, and the last one shuts the brain down. The hit points themselves belong to
/// the soldier kit's health; this only reacts to them.
/// </summary>
public sealed class CharacterDamage : Behaviour
{
    /// <summary>A knife in the back: what a melee hit is multiplied by while the soldier has the player behind it.</summary>
    public const float BackstabMultiplier = 32f;

    [NonSerialized] private ISoldierBrain? _brain;

    private ISoldierBrain? Brain => _brain ??= GetComponent<ISoldierBrain>();

    /// <summary>
    /// One hit on the living soldier. <paramref name="hitPointsBefore"/> is what it had before this hit,
    /// <paramref name="initialHitPoints"/> what it started with.
    /// </summary>
    public void OnHit(float hitPointsBefore, float initialHitPoints, SceneObject? attacker, bool byPlayer, bool explosion)
    {
        var brain = Brain;
        if (brain == null) return;
        if (!brain.damaged && !brain.huntPlayer && hitPointsBefore < 0.65f * initialHitPoints && attacker != null && !explosion)
        {
            if (byPlayer)
            {
                if (!brain.ignoreFriendlyFire && brain.playerTransform != null) brain.TurnOnPlayer();
            }
            else if (attacker.GetComponentInParent<ISoldierBrain>() is { } other && other.factionNum != brain.factionNum)
            {
                brain.TurnOn(other);
            }
        }
        brain.Attacked(World.Time.Time);
    }

    /// <summary>The melee damage a hit does, counting the knife in the back.</summary>
    public float MeleeDamage(float damage) => Brain is { playerIsBehind: true } ? damage * BackstabMultiplier : damage;

    /// <summary>The hit points ran out: the brain falls silent, leaves the registry and stops for good.</summary>
    public void OnDeath()
    {
        Brain?.ShutDown();
    }
}
