using Dustline.Engine.Core;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Platform.SoldierKit;

/// <summary>
/// One part of a soldier that a shot can land on (head, body, a limb), on the collider's object. It
/// passes the damage, times its multiplier, to the soldier's health; a head zone counts the player's
/// first head shot on it and no more.
/// </summary>
public sealed class HitZone : Behaviour, IDamageable
{
    public float damageMultiplier = 1f;

    /// <summary>Set on head colliders; cleared by the first head shot.</summary>
    public bool headZone;

    [NonSerialized] private SoldierHealth? _health;
    [NonSerialized] private ISoldierBrain? _brain;

    private SoldierHealth? Health => _health ??= GetComponentInParent<SoldierHealth>();

    public bool Alive => Health is { Alive: true };

    public int Faction => (_brain ??= GetComponentInParent<ISoldierBrain>())?.factionNum ?? 0;

    public void ApplyHit(in Hit hit)
    {
        var health = Health;
        if (health == null || !health.Alive) return;
        health.TakeDamage(hit.Damage * damageMultiplier, hit);
        if (!hit.ByPlayer || !headZone) return;
        headZone = false;
        LevelSlot.Of(World)?.CountHeadshot();
    }
}
