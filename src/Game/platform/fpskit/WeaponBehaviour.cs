using System.Collections;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Routines;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// One of the player's weapons: a hit-scan firearm fired from the eye along the view (damage per hit,
/// range, rate of fire, a magazine reloaded over time, recoil, a spread that grows as the body moves),
/// its sights and, for the sniper rifle, a scope. The weapon manager owns which one is in hand; its
/// object is active only then. The grenade is a <see cref="GrenadeWeapon"/>, a kind of this.
/// </summary>
public class WeaponBehaviour : Behaviour, IPlayerWeaponView
{
    public string weaponName = "MP5";

    /// <summary>Damage per hit.</summary>
    public float damage = 15f;
    public float range = 220f;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.09f;
    /// <summary>One shot per pull of the trigger.</summary>
    public bool semiAuto;

    public int bulletsPerClip = 20;
    public int bulletsLeft = 20;
    public int bulletsToReload = 20;
    public float reloadTime = 1.6f;

    /// <summary>Degrees the view climbs per shot, and the most it is pushed sideways.</summary>
    public float recoilUp = 0.9f, recoilSide = 0.35f;
    /// <summary>Cone half-angles in degrees: from the hip, down the sights, and added at a run.</summary>
    public float spreadHip = 2.2f, spreadAim = 0.35f, spreadMove = 2.5f;

    /// <summary>Field of view while aiming down the sights.</summary>
    public float aimFov = 48f;
    /// <summary>A scope: aiming shows the circular mask and zooms to <see cref="scopeFov"/>.</summary>
    public bool hasScope;
    public float scopeFov = 14f, scopeFovMin = 6f, scopeFovMax = 24f;
    /// <summary>What the scope shows round the view (shared, never edited); none shows a plain black circle.</summary>
    public ScreenMask? reticle;
    /// <summary>Asks the third-person camera to switch to first person while aiming.</summary>
    public bool firstPersonAiming;

    /// <summary>Seconds after being taken in hand before it can fire or aim.</summary>
    public float readyTime = 0.45f;
    /// <summary>Melee weapons wait this long after a swing (firearms: 0).</summary>
    public float meleeSwingDelay;

    /// <summary>Where the sights sit before the eye while aiming (the model's offset from the hip pose).</summary>
    public Vector3 aimOffset = new(-0.16f, 0.055f, -0.05f);

    public AudioClip? fireClip, reloadClip, emptyClip;
    /// <summary>The model drawn in hand.</summary>
    public SceneObject? model;
    /// <summary>The barrel's end, where the flash and the tracers start.</summary>
    public Transform? muzzle;

    // ---- state ----------------------------------------------------------------------------------

    [NonSerialized] public float switchTime = -10f;
    [NonSerialized] public float nextFireTime;
    /// <summary>When the trigger was last let go or a shot left (the camera's idle rule).</summary>
    [NonSerialized] public float releaseTime = -10f;
    [NonSerialized] public bool reloading;
    [NonSerialized] public bool aiming;
    [NonSerialized] public float aimAmount;
    /// <summary>The last shot's kick, 1 just after it and falling to 0 (the model jumps back with it).</summary>
    [NonSerialized] public float kick;
    [NonSerialized] public int shotsFired;
    /// <summary>When the current run of shots began (soldiers hear a run for 2 s from its start).</summary>
    [NonSerialized] public float shootStartTime = -10f;
    [NonSerialized] private float _lastShotTime = -10f;
    /// <summary>A suppressed weapon: nobody hears it.</summary>
    public bool silentShots;

    float IPlayerWeaponView.ShootStartTime => shootStartTime;
    bool IPlayerWeaponView.SilentShots => silentShots;

    [NonSerialized] internal WeaponManager? manager;
    // A countdown in the frame rather than a routine: reloading every few seconds of a fight then
    // allocates nothing.
    [NonSerialized] private float _reloadLeft;
    [NonSerialized] private bool _dryClicked;

    public bool IsReady => switchTime + readyTime < World.Time.Time;

    /// <summary>Seen through the scope right now.</summary>
    public bool Scoped => hasScope && aiming && aimAmount > 0.85f;

    public virtual bool IsGrenade => false;

    protected override void OnDisable()
    {
        // A weapon put away mid-reload keeps what it had.
        reloading = false;
        _reloadLeft = 0f;
        aiming = false;
        aimAmount = 0f;
    }

    /// <summary>Taken in hand now.</summary>
    public virtual void OnSelected()
    {
        switchTime = World.Time.Time;
        nextFireTime = 0f;
        aiming = false;
        aimAmount = 0f;
        _dryClicked = false;
    }

    /// <summary>
    /// The fire operation: one shot when the weapon is ready, loaded and its rate of fire allows;
    /// an empty magazine clicks once and reloads. Calling it every frame the trigger is held is right.
    /// </summary>
    public virtual void Fire()
    {
        if (!CanAct()) return;
        float now = World.Time.Time;
        if (now < nextFireTime) return;
        if (bulletsLeft <= 0)
        {
            if (!_dryClicked && manager?.Audio is { } a) a.PlayOneShot(emptyClip, 0.8f);
            _dryClicked = true;
            Reload();
            return;
        }
        nextFireTime = now + fireRate;
        if (now - _lastShotTime > fireRate * 2f + 0.05f) shootStartTime = now;
        _lastShotTime = now;
        releaseTime = now;
        bulletsLeft--;
        shotsFired++;
        kick = 1f;
        Shoot();
        manager?.OnShot(this);
    }

    /// <summary>The trigger was let go (semi-automatic weapons fire again on the next pull).</summary>
    public void TriggerReleased()
    {
        releaseTime = World.Time.Time;
        _dryClicked = false;
    }

    protected bool CanAct()
    {
        if (!IsActiveAndEnabled || reloading || !IsReady || manager == null || !manager.CanFire) return false;
        return true;
    }

    public void Reload()
    {
        if (reloading || bulletsLeft >= bulletsPerClip || !IsActiveAndEnabled || IsGrenade) return;
        reloading = true;
        aiming = false;
        manager?.Audio?.PlayOneShot(reloadClip, 0.6f);
        _reloadLeft = reloadTime;
    }

    private void FinishReload()
    {
        bulletsLeft = Math.Min(bulletsPerClip, bulletsLeft + bulletsToReload);
        reloading = false;
        _reloadLeft = 0f;
        _dryClicked = false;
    }

    public bool IsReloading => reloading;

    /// <summary>How far the reload has got, 0 to 1 (the model dips meanwhile).</summary>
    public float ReloadProgress => reloading ? 1f : 0f;

    /// <summary>The cone of this shot, in degrees: tight down the sights, wide at a run.</summary>
    public float CurrentSpread(float moveSpeed, bool grounded)
    {
        float baseSpread = MathX.Lerp(spreadHip, spreadAim, aimAmount);
        float move = MathX.Clamp01(moveSpeed / 6f) * spreadMove * (1f - 0.6f * aimAmount);
        return baseSpread + move + (grounded ? 0f : spreadMove);
    }

    /// <summary>
    /// The shot's loudness. Measured in the mix, a burst of full-loud shots overlapping their tails
    /// went well past full scale; at this level a long burst with the enemy's fire stays clear of it.
    /// </summary>
    public float fireVolume = 0.2f;

    private void Shoot()
    {
        var m = manager!;
        var eye = m.Eye;
        if (eye == null) return;
        var origin = eye.Position;
        var dir = Spread(eye, CurrentSpread(m.MoveSpeed, m.Grounded));
        var physics = World.Physics;
        var effects = World.Rendering.Effects;
        var from = muzzle != null ? MuzzleInWorld(m) : origin + dir * 0.6f;
        m.Audio?.PlayOneShot(fireClip, fireVolume);
        effects.Spawn(ParticleKind.MuzzleFlash, from, dir, m.Scoped ? 0f : 0.7f);

        float hitDistance = range;
        if (physics.Raycast(origin, dir, out var hit, range, GameLayers.PlayerShotMask))
        {
            hitDistance = hit.Distance;
            var target = hit.Collider.SceneObject.GetComponentInParent<IDamageable>();
            if (target != null && target.Alive && Hit.Hurts(byPlayer: true, GameLayers.PlayerFaction, target))
            {
                var h = new Hit(damage, hit.Point, dir, m.Owner, byPlayer: true, GameLayers.PlayerFaction);
                target.ApplyHit(h);
                effects.Spawn(ParticleKind.Blood, hit.Point, -dir);
                m.OnHitLanded(target);
            }
            else if (target == null)
            {
                effects.Spawn(ParticleKind.Dust, hit.Point, hit.Normal, 0.8f);
                effects.Spawn(ParticleKind.Sparks, hit.Point, hit.Normal, 0.35f);
            }
        }
        Tracer(effects, from, origin + dir * hitDistance);
    }

    /// <summary>The muzzle seen from the eye: the model is drawn with its own field of view, so map it into the world's.</summary>
    private Vector3 MuzzleInWorld(WeaponManager m)
    {
        var eye = m.Eye!;
        var local = eye.InverseTransformPoint(muzzle!.Position);
        float scale = m.WeaponToWorldScale;
        return eye.TransformPoint(new Vector3(local.X * scale, local.Y * scale, local.Z));
    }

    private Vector3 Spread(Transform eye, float degrees)
    {
        var random = World.Random;
        float r = degrees * MathF.Sqrt(random.Value);
        float a = random.Range(0f, 360f) * MathX.Deg2Rad;
        var q = Euler.ToQuaternion(MathF.Sin(a) * r, MathF.Cos(a) * r, 0f);
        return Vector3.Normalize(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, q), eye.Rotation));
    }

    /// <summary>A streak of light racing from the muzzle to where the bullet lands.</summary>
    private static void Tracer(Effects effects, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 2f) return;
        const float speed = 420f;
        var dir = d / length;
        effects.Emit(new Particle
        {
            Position = from + dir * 1.5f,
            Velocity = dir * speed,
            Life = MathF.Min(0.2f, (length - 1.5f) / speed),
            StartSize = 0.09f,
            EndSize = 0.06f,
            StartColor = new Rgba(1f, 0.86f, 0.5f, 0.95f),
            EndColor = new Rgba(1f, 0.6f, 0.25f, 0.6f),
            Additive = true,
        });
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (reloading && (_reloadLeft -= dt) <= 0f) FinishReload();
        kick = MathX.MoveTowards(kick, 0f, dt * 8f);
        float want = aiming && !reloading && IsReady ? 1f : 0f;
        aimAmount = MathX.MoveTowards(aimAmount, want, dt * (hasScope ? 5f : 7f));
    }
}
