using Dustline.Engine.Core;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Platform.SoldierKit;

/// <summary>
/// A soldier's hit points, their one owner. Enemies take theirs from the level when they start; a hit
/// by the player counts toward the level's damage total (never more than the soldier had left) and,
/// when it kills, toward the player's kills.
/// </summary>
public sealed class SoldierHealth : Behaviour
{
    /// <summary>Set in the enemy templates; friendly soldiers leave it off.</summary>
    public bool isEnemy;

    public float hitPoints = 100f;

    [NonSerialized] private float _initialHitPoints;
    [NonSerialized] private bool _started;
    [NonSerialized] private CharacterDamage? _damage;
    [NonSerialized] private SoldierDeath? _death;

    public bool Alive => hitPoints > 0f;

    /// <summary>The hit points it started with: the brain's friendly-fire rule measures against them.</summary>
    public float InitialHitPoints => _started ? _initialHitPoints : hitPoints;

    protected override void Start() => Begin();

    private void Begin()
    {
        if (_started) return;
        _started = true;
        if (isEnemy && LevelSlot.Of(World) is { } level) hitPoints = level.Enemy_Health;
        _initialHitPoints = hitPoints;
        _damage = GetComponent<CharacterDamage>();
        _death = GetComponent<SoldierDeath>();
    }

    /// <summary>Takes <paramref name="damage"/> (already multiplied by the zone that was hit).</summary>
    public void TakeDamage(float damage, in Hit hit)
    {
        Begin();
        if (!Alive || !(damage > 0f)) return;
        var level = LevelSlot.Of(World);
        float before = hitPoints;
        if (hit.ByPlayer) level?.BulletDamage(damage > before ? before : damage);
        hitPoints -= damage;
        _damage?.OnHit(before, _initialHitPoints, hit.Shooter, hit.ByPlayer, hit.Explosion);
        if (hitPoints > 0f) return;
        if (hit.ByPlayer) level?.CountPlayerKill();
        _damage?.OnDeath();
        _death?.Die(hit.Direction);
    }
}
