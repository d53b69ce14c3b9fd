using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// Hit points of an aircraft (or anything a cannon or missile can break). It takes the message
/// "ApplyDamage", and when the points run out it plays its death: the explosion, the wreck's removal
/// (back to its pool when it came from one) and the message "OnDead" to its own object.
/// </summary>
public class AircraftDamageManager : Behaviour
{
    public int HP = 100;

    /// <summary>Explosion template spawned where the aircraft dies.</summary>
    public SceneObject? Effect;

    /// <summary>Owner of the last weapon hit that named one; kills are credited to it.</summary>
    [NonSerialized] public SceneObject? LatestHit;

    [NonSerialized] private bool _dead;

    /// <summary>The hit points the aircraft started with (for smoke and warnings).</summary>
    [NonSerialized] public int StartHP;

    protected override void Awake() => StartHP = HP;

    /// <summary>Receiver of the message "ApplyDamage".</summary>
    public void ApplyDamage(int damage)
    {
        if (HP < 0 || _dead) return;
        HP -= damage;
        if (HP <= 0) Dead();
    }

    /// <summary>A weapon's hit: as <see cref="ApplyDamage(int)"/>, remembering who fired.</summary>
    public void ApplyDamage(int damage, SceneObject? owner)
    {
        if (HP < 0 || _dead) return;
        if (owner != null) LatestHit = owner;
        ApplyDamage(damage);
    }

    /// <summary>The death step. Runs once, however many hits arrive in the same frame.</summary>
    public void Dead()
    {
        if (_dead) return;
        _dead = true;
        if (Effect != null)
        {
            var fx = ObjectPool.Spawn(World, Effect, Transform.Position, Transform.Rotation);
            var body = fx.GetComponent<Rigidbody>();
            var mine = GetComponent<Rigidbody>();
            if (body != null && mine != null) body.Velocity = mine.Velocity;
            else if (fx.GetComponent<ExplosionEffect>() is { } explosion && mine != null) explosion.Drift = mine.Velocity;
        }
        // The handlers run while the aircraft is still whole, so a pooled one hears it before it sleeps.
        SceneObject.SendMessage("OnDead");
        if (GetComponent<PooledObject>() is { } pooled) pooled.Release();
        else World.Destroy(SceneObject);
    }

    /// <summary>A pooled aircraft comes back with full points.</summary>
    protected override void OnEnable()
    {
        if (!_dead) return;
        _dead = false;
        HP = StartHP;
        LatestHit = null;
    }

    public bool IsDead => _dead;

    public Vector3 Position => Transform.Position;
}
