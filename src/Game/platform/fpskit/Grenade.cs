using System.Collections;
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Routines;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The weapon behaviour that throws grenades. Its ammunition is the saved StoreKeys.Grenades: read when it
/// starts, written back after every throw, and the grenade slot is given up when it reaches 0.
/// </summary>
public sealed class GrenadeWeapon : WeaponBehaviour
{
    /// <summary>The thrown grenade, copied for each throw (inactive in the scene).</summary>
    public SceneObject? grenadeTemplate;
    public float throwSpeed = 16f;
    public float throwUp = 3.5f;
    /// <summary>Seconds between throws.</summary>
    public float throwInterval = 0.9f;

    [NonSerialized] public int ammo;
    [NonSerialized] private float _nextThrow;
    [NonSerialized] private bool _started;

    public override bool IsGrenade => true;

    protected override void Awake() => LoadCount();

    /// <summary>The count comes from StoreKeys.Grenades, once, before anything throws.</summary>
    private void LoadCount()
    {
        if (_started) return;
        _started = true;
        ammo = World.Store.GetInt(StoreKeys.Grenades);
        ShowCount();
    }

    public override void Fire() => Throw();

    /// <summary>Throws one grenade along the view, when one is left and the last has gone.</summary>
    public void Throw()
    {
        LoadCount();
        var m = manager;
        if (m == null || !m.CanFire || ammo <= 0 || grenadeTemplate == null || m.Eye == null) return;
        float now = World.Time.Time;
        if (now < _nextThrow) return;
        _nextThrow = now + throwInterval;
        var eye = m.Eye;
        var grenade = World.Instantiate(grenadeTemplate);
        grenade.Transform.Position = eye.Position + eye.Forward * 0.6f + eye.Right * 0.15f - new Vector3(0f, 0.1f, 0f);
        grenade.Transform.Rotation = eye.Rotation;
        grenade.SetActive(true);
        var inherit = m.motor?.Mover?.Velocity ?? Vector3.Zero;
        if (grenade.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = eye.Forward * throwSpeed + Vector3.UnitY * throwUp + inherit * 0.5f;
            body.AngularVelocity = new Vector3(6f, 2f, 1f);
        }
        if (grenade.GetComponent<Grenade>() is { } g)
        {
            g.owner = m.Owner;
            g.faction = GameLayers.PlayerFaction;
            g.byPlayer = true;
            g.manager = m;
        }
        m.Audio?.PlayOneShot(fireClip, 0.8f);
        releaseTime = now;
        shotsFired++;
        SetCount(ammo - 1);
    }

    /// <summary>The grenade count changed: saved at once, shown, and the slot follows it.</summary>
    public void SetCount(int count)
    {
        ammo = Math.Max(0, count);
        World.Store.SetInt(StoreKeys.Grenades, ammo);
        ShowCount();
        manager?.GrenadeCountChanged(World.Store.GetInt(StoreKeys.Grenades));
    }

    private void ShowCount()
    {
        if (LevelSlot.Of(World)?.G_Text is { } text) text.Value = ammo.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A thrown grenade: a small bouncing body that explodes when its fuse runs out, hurting what it can
/// see within its radius, less the farther off, with a flash, smoke and a bang.
/// </summary>
public sealed class Grenade : Behaviour, ICollisionHandler
{
    public float fuse = 3f;
    public float radius = 8f;
    /// <summary>Damage at the centre of the blast; it falls off to 0 at <see cref="radius"/>.</summary>
    public float maxDamage = 220f;
    public AudioClip? blastClip;
    public AudioClip? bounceClip;

    [NonSerialized] public SceneObject? owner;
    [NonSerialized] public int faction;
    [NonSerialized] public bool byPlayer;
    [NonSerialized] internal WeaponManager? manager;
    [NonSerialized] public bool exploded;
    [NonSerialized] public int bounces;
    [NonSerialized] private float _lastBounce = -1f;

    // Each grenade its own: a throw already makes a whole object, and two worlds never share them.
    [NonSerialized] private readonly List<Collider> _near = new(64);
    [NonSerialized] private readonly List<IDamageable> _done = new(16);

    protected override void Start() => StartRoutine(Fuse());

    private IEnumerator Fuse()
    {
        yield return new WaitSeconds(fuse);
        Explode();
    }

    public void OnCollisionEnter(Collision collision)
    {
        float now = World.Time.Time;
        if (now - _lastBounce < 0.08f) return;
        _lastBounce = now;
        bounces++;
        if (bounceClip != null && GetComponent<AudioSource>() is { } a) a.PlayOneShot(bounceClip, 0.6f);
    }

    /// <summary>The blast: damage to everything hurtable in reach that no wall shields, then the grenade is gone.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var center = Transform.Position + new Vector3(0f, 0.15f, 0f);
        var physics = World.Physics;
        physics.OverlapSphere(center, radius, GameLayers.ShotMask, _near);
        _done.Clear();
        for (int i = 0; i < _near.Count; i++)
        {
            var c = _near[i];
            var target = c.SceneObject.GetComponentInParent<IDamageable>();
            if (target == null || !target.Alive || _done.Contains(target)) continue;
            if (!Hit.Hurts(byPlayer, faction, target)) continue;
            var point = (c.BoundsMin + c.BoundsMax) * 0.5f;
            float d = Vector3.Distance(center, point);
            if (d > radius) continue;
            // Walls and crates shield what stands behind them.
            if (physics.Linecast(center, point, out var block, GameLayers.SightMask) && block.Collider != c) continue;
            _done.Add(target);
            float dmg = DamageAt(d);
            if (dmg <= 0f) continue;
            var dir = d > 1e-4f ? (point - center) / d : Vector3.UnitY;
            target.ApplyHit(new Hit(dmg, point, dir, owner, byPlayer, faction, explosion: true));
            if (byPlayer) manager?.OnHitLanded(target);
        }
        _done.Clear();
        _near.Clear();
        World.Rendering.Effects.Spawn(ParticleKind.Explosion, center, Vector3.UnitY, 1.6f);
        Blast.Sound(World, center, blastClip);
        World.Destroy(SceneObject);
    }

    /// <summary>Damage at a distance from the centre: full there, none at the edge, straight between.</summary>
    public float DamageAt(float distance) => distance >= radius ? 0f : maxDamage * (1f - distance / radius);
}

/// <summary>The sound of a blast, left behind in the world for as long as it rings.</summary>
internal static class Blast
{
    public static void Sound(World world, Vector3 at, AudioClip? clip)
    {
        if (clip == null) return;
        var o = world.CreateObject("Blast");
        o.Transform.Position = at;
        var a = o.AddComponent<AudioSource>();
        a.PlayOnAwake = false;
        a.SpatialBlend = 1f;
        a.MinDistance = 8f;
        a.MaxDistance = 220f;
        a.Rolloff = AudioRolloff.Linear;
        a.PlayOneShot(clip);
        o.AddComponent<DestroyAfter>().seconds = clip.Length + 0.2f;
    }
}

/// <summary>Removes its object after a while.</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 2f;

    protected override void Start() => StartRoutine(Wait());

    private IEnumerator Wait()
    {
        yield return new WaitSeconds(seconds);
        World.Destroy(SceneObject);
    }
}
