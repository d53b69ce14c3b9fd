using Dustline.Engine.Core;
using Dustline.Game.Npc;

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

    [NonSerialized] private AI? _brain;

    private AI? Brain => _brain ??= GetComponent<AI>();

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
                if (!brain.ignoreFriendlyFire && brain.playerTransform != null)
                {
                    brain.target = brain.playerTransform;
                    brain.targetEyeHeight = 0.25f * (brain.FPSWalker is { BodyCapsule: not null } m ? m.CapsuleHeight : 0f);
                    brain.playerAttacked = true;
                    brain.TargetAIComponent = null;
                    brain.damaged = true;
                }
            }
            else if (attacker.GetComponentInParent<AI>() is { } other && other.factionNum != brain.factionNum)
            {
                brain.target = other.Transform;
                brain.TargetAIComponent = other;
                brain.targetEyeHeight = other.eyeHeight;
                brain.damaged = true;
            }
        }
        brain.attackedTime = World.Time.Time;
    }

    /// <summary>The melee damage a hit does, counting the knife in the back.</summary>
    public float MeleeDamage(float damage) => Brain is { playerIsBehind: true } ? damage * BackstabMultiplier : damage;

    /// <summary>The hit points ran out: the brain falls silent, leaves the registry and stops for good.</summary>
    public void OnDeath()
    {
        var brain = Brain;
        if (brain == null) return;
        brain.vocalFx?.Stop();
        brain.NPCRegistryComponent?.Unregister(brain);
        if (brain.agent != null)
        {
            brain.agent.IsStopped = true;
            brain.agent.ResetPath();
        }
        brain.StopAllRoutines();
        // Others drop a target whose brain is off.
        brain.Enabled = false;
    }
}
