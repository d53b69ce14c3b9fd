using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>The physics layers of the air war.</summary>
public static class AircraftLayers
{
    /// <summary>Aircraft bodies: shots hit them, the pilots' terrain probes look past them.</summary>
    public const int Aircraft = 14;

    public const int AircraftMask = 1 << Aircraft;

    /// <summary>What the pilots' obstacle probes see: the world, not other aircraft.</summary>
    public const int ProbeMask = LayerMask.All & ~AircraftMask;

    /// <summary>What a cannon shell or a missile stops at.</summary>
    public const int ShotMask = LayerMask.All;
}

/// <summary>
/// The weapons of one aircraft: a list of launchers (its children, unless the scene lists them), the
/// one in hand, and firing or switching them.
/// </summary>
public sealed class AircraftWeaponController : Behaviour
{
    public List<WeaponLauncher> WeaponLists = new();
    public int CurrentWeapon;

    [NonSerialized] private bool _found;

    protected override void Awake() => FindWeapons();

    private void FindWeapons()
    {
        if (_found) return;
        _found = true;
        if (WeaponLists.Count == 0) GetComponentsInChildren(WeaponLists, includeInactive: true);
    }

    public int WeaponCount
    {
        get
        {
            FindWeapons();
            return WeaponLists.Count;
        }
    }

    /// <summary>The launcher in hand, or none when the list is empty.</summary>
    public WeaponLauncher? Current
    {
        get
        {
            FindWeapons();
            return CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Count ? WeaponLists[CurrentWeapon] : null;
        }
    }

    /// <summary>Makes weapon <paramref name="index"/> the current one and fires it when it is in the list.</summary>
    public void LaunchWeapon(int index)
    {
        FindWeapons();
        CurrentWeapon = index;
        if (index >= 0 && index < WeaponLists.Count && WeaponLists[index] is { IsDestroyPending: false } w) w.Shoot();
    }

    public void LaunchWeapon() => LaunchWeapon(CurrentWeapon);

    public void SwitchWeapon()
    {
        FindWeapons();
        if (WeaponLists.Count == 0) return;
        CurrentWeapon = (CurrentWeapon + 1) % WeaponLists.Count;
    }
}

/// <summary>
/// One weapon of an aircraft, at its muzzle: a magazine that reloads by itself when it runs dry, a
/// rate of fire, and the icon and figures the HUD shows.
/// </summary>
public abstract class WeaponLauncher : Behaviour
{
    public Picture? Icon;
    public int Ammo = 30;
    public int AmmoMax = 30;
    public bool InfinityAmmo;
    /// <summary>Seconds between two shots.</summary>
    public float FireRate = 0.1f;
    public float ReloadTime = 2f;
    public int Damage = 10;
    public float Range = 1200f;
    public AudioClip? SoundFire;
    public float SoundVolume = 0.7f;

    /// <summary>Share of the reload still to go: 1 when the magazine has just run dry, 0 when loaded.</summary>
    [NonSerialized] public float ReloadingProcess;

    [NonSerialized] private float _nextShot;
    [NonSerialized] private float _reloadStart;
    [NonSerialized] protected SceneObject? Owner;
    [NonSerialized] private AudioSource? _voice;

    protected override void Start()
    {
        Owner = Transform.Root.SceneObject;
        _voice = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (InfinityAmmo || Ammo > 0) return;
        float now = World.Time.Time;
        if (ReloadingProcess <= 0f)
        {
            _reloadStart = now;
            ReloadingProcess = 1f;
            return;
        }
        float left = 1f - (now - _reloadStart) / MathF.Max(1e-3f, ReloadTime);
        if (left > 0f)
        {
            ReloadingProcess = left;
            return;
        }
        ReloadingProcess = 0f;
        Ammo = AmmoMax;
    }

    public bool Shoot()
    {
        float now = World.Time.Time;
        if (now < _nextShot) return false;
        if (!InfinityAmmo && Ammo <= 0) return false;
        _nextShot = now + FireRate;
        if (!InfinityAmmo) Ammo--;
        Owner ??= Transform.Root.SceneObject;
        if (SoundFire != null)
        {
            if (_voice != null) _voice.PlayOneShot(SoundFire, SoundVolume);
            else World.Audio.PlayClipAtPoint(SoundFire, Transform.Position, SoundVolume);
        }
        Fire();
        return true;
    }

    protected abstract void Fire();

    /// <summary>The velocity of the aircraft carrying this weapon (shots leave with it).</summary>
    protected Vector3 CarrierVelocity => Owner?.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;

    /// <summary>Damages whatever holds a damage manager at or above the collider that was hit.</summary>
    protected bool DamageAt(Collider collider)
    {
        var target = collider.GetComponentInParent<AircraftDamageManager>();
        if (target == null || target.SceneObject == Owner) return false;
        target.ApplyDamage(Damage, Owner);
        return true;
    }
}

/// <summary>
/// A cannon: each shell is a fast sweep along the barrel, wide enough that a shell passing close by
/// an aircraft counts, with a glowing tracer that flies out along it.
/// </summary>
public sealed class CannonLauncher : WeaponLauncher
{
    /// <summary>How close a shell must pass to hit.</summary>
    public float ShellRadius = 2.5f;
    /// <summary>Cone of the spread, as the largest sideways lean of a shell per unit forward.</summary>
    public float Spread = 0.006f;
    public float TracerSpeed = 900f;
    public Rgba TracerColor = new(1f, 0.85f, 0.4f);
    public ParticleEffect? Muzzle;
    public ParticleEffect? Impact;

    protected override void Fire()
    {
        var from = Transform.Position;
        var r = World.Random;
        var dir = Vector3.Normalize(Transform.Forward + Transform.Right * r.Range(-Spread, Spread) + Transform.Up * r.Range(-Spread, Spread));
        var effects = World.Rendering.Effects;
        if (Muzzle != null) effects.Spawn(Muzzle, from, dir, 3f);
        float reach = Range;
        if (World.Physics.SphereCast(from, ShellRadius, dir, out var hit, Range, AircraftLayers.ShotMask))
        {
            reach = hit.Distance;
            DamageAt(hit.Collider);
            if (Impact != null) effects.Spawn(Impact, hit.Point, hit.Normal, 3f);
        }
        float life = reach / TracerSpeed;
        var carrier = CarrierVelocity;
        // A few glows a little apart read as a line of fire, not a dot.
        for (int i = 0; i < 3; i++)
        {
            effects.Emit(new Particle
            {
                Position = from + dir * (i * 4f),
                Velocity = dir * TracerSpeed + carrier,
                Life = life,
                StartSize = 2.2f - i * 0.5f,
                EndSize = 1.6f - i * 0.3f,
                StartColor = TracerColor,
                EndColor = new Rgba(TracerColor.R, TracerColor.G * 0.7f, TracerColor.B * 0.4f, 0.6f),
                Additive = true,
            });
        }
    }
}

/// <summary>
/// A homing missile rack: each launch sends a missile after the nearest listed target in front of
/// the aircraft (or straight on when there is none).
/// </summary>
public sealed class MissileLauncher : WeaponLauncher
{
    public List<string> TargetTag = new();
    /// <summary>Cosine of the widest angle off the nose at which a target is locked.</summary>
    public float LockCone = 0.75f;
    public float Speed = 260f;
    public float TurnSpeed = 90f;
    public float LifeTime = 7f;
    public float ProximityRadius = 12f;
    /// <summary>Missile template (a model with a <see cref="Missile"/>); a plain one is made when unset.</summary>
    public SceneObject? Missile;
    public SceneObject? Explosion;
    public AudioClip? SoundHit;

    [NonSerialized] private readonly List<SceneObject> _found = new();

    public MissileLauncher()
    {
        Ammo = AmmoMax = 2;
        FireRate = 1f;
        ReloadTime = 6f;
        Damage = 80;
        Range = 1500f;
    }

    /// <summary>The target a launch now would lock: the nearest listed object in the cone, within range.</summary>
    public SceneObject? FindTarget()
    {
        SceneObject? best = null;
        float bestDistance = Range;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        for (int t = 0; t < TargetTag.Count; t++)
        {
            _found.Clear();
            World.FindAllWithTag(TargetTag[t], _found);
            for (int i = 0; i < _found.Count; i++)
            {
                var o = _found[i];
                if (o == Owner) continue;
                var to = o.Transform.Position - pos;
                float d = to.Length();
                if (d < 1e-3f || d >= bestDistance || Vector3.Dot(to / d, fwd) < LockCone) continue;
                best = o;
                bestDistance = d;
            }
        }
        return best;
    }

    protected override void Fire()
    {
        SceneObject o;
        if (Missile != null) o = ObjectPool.Spawn(World, Missile, Transform.Position, Transform.Rotation);
        else
        {
            o = World.CreateObject("Missile");
            o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
        var m = o.GetComponent<Missile>() ?? o.AddComponent<Missile>();
        m.Launch(Owner, FindTarget(), Speed + CarrierVelocity.Length() * 0.5f, this);
    }
}

/// <summary>A missile in flight: it turns after its target, leaves a smoke trail, and bursts on a hit, near its target or at the end of its fuel.</summary>
public sealed class Missile : Behaviour
{
    [NonSerialized] private SceneObject? _owner, _target;
    [NonSerialized] private MissileLauncher? _launcher;
    [NonSerialized] private float _speed, _born;
    [NonSerialized] private bool _flying;

    public SceneObject? Target => _target;

    /// <summary>The smoke the missile leaves behind it; none when unset.</summary>
    public ParticleEffect? Trail;

    internal void Launch(SceneObject? owner, SceneObject? target, float speed, MissileLauncher launcher)
    {
        _owner = owner;
        _target = target;
        _speed = speed;
        _launcher = launcher;
        _born = World.Time.Time;
        _flying = true;
    }

    protected override void Update()
    {
        if (!_flying || _launcher == null) return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        var pos = Transform.Position;
        if (_target != null && (_target.IsDestroyPending || !_target.ActiveInHierarchy)) _target = null;
        if (_target != null)
        {
            var to = _target.Transform.Position - pos;
            if (to.Length() <= _launcher.ProximityRadius)
            {
                if (_target.GetComponent<AircraftDamageManager>() is { } dm) dm.ApplyDamage(_launcher.Damage, _owner);
                Burst(pos);
                return;
            }
            var want = Engine.Mathematics.Rotations.Look(to);
            Transform.Rotation = Engine.Mathematics.Rotations.RotateTowards(Transform.Rotation, want, _launcher.TurnSpeed * dt);
        }
        var dir = Transform.Forward;
        float step = _speed * dt;
        if (World.Physics.Raycast(pos, dir, out var hit, step, AircraftLayers.ShotMask))
        {
            var dm = hit.Collider.GetComponentInParent<AircraftDamageManager>();
            if (dm == null || dm.SceneObject != _owner)
            {
                dm?.ApplyDamage(_launcher.Damage, _owner);
                Burst(hit.Point);
                return;
            }
        }
        Transform.Position = pos + dir * step;
        if (Trail != null) World.Rendering.Effects.Spawn(Trail, pos, -dir);
        if (World.Time.Time - _born > _launcher.LifeTime) Burst(Transform.Position);
    }

    private void Burst(Vector3 at)
    {
        _flying = false;
        var launcher = _launcher!;
        // A sleeping missile holds nothing of the fight it ended.
        _owner = _target = null;
        _launcher = null;
        if (launcher.Explosion != null) ObjectPool.Spawn(World, launcher.Explosion, at, Quaternion.Identity);
        if (launcher.SoundHit != null) World.Audio.PlayClipAtPoint(launcher.SoundHit, at);
        if (GetComponent<PooledObject>() is { } pooled) pooled.Release();
        else World.Destroy(SceneObject);
    }
}
