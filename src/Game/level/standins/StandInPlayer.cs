using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Routines;
using Dustline.Engine.UI;

namespace Dustline.Game.Level.StandIns;

/// <summary>
/// A stand-in for the first-person kit's player until that kit exists: player vitals that take their
/// hit points from <c>Player_Health</c>, keep the health bar and its text up to date, heal with the
/// health kits, die into <c>GameOver</c> (or, in the deathmatch mode, fade out and come back at
/// <c>NewPos</c>); plus plain walking, looking and a hitscan rifle so a level can be played.
/// </summary>
public sealed class StandInPlayer : Behaviour, ICrouchControl
{
    public static readonly Rgba HealthyFill = new(0.30f, 0.80f, 0.32f);
    public static readonly Rgba LowFill = new(0.90f, 0.22f, 0.18f);

    public float hitPoints;
    public float maxHitPoints;

    /// <summary>The eye: a child holding the camera; it pitches, the body turns.</summary>
    public SceneObject? eye;

    public float walkSpeed = 4.5f;
    public float sprintSpeed = 7.5f;
    public float turnSpeed = 110f;
    public float mouseSensitivity = 0.15f;
    public float eyeHeight = 1.62f;
    public float crouchEyeHeight = 1.05f;
    public float fireInterval = 0.14f;
    public float weaponRange = 220f;

    [NonSerialized] private bool _dead;
    [NonSerialized] private bool _crouched;
    [NonSerialized] private float _pitch;
    [NonSerialized] private float _nextShot;
    [NonSerialized] private StandInGround? _ground;
    [NonSerialized] private int _shotsFired;
    [NonSerialized] private Vector3? _perch;
    [NonSerialized] private Engine.Audio.AudioSource? _gun;

    public bool IsDead => _dead;
    public int ShotsFired => _shotsFired;

    public bool Crouched
    {
        get => _crouched;
        set => _crouched = value;
    }

    protected override void OnEnable() => StandInRegistry.Of(World).Player = this;

    protected override void OnDisable()
    {
        var registry = StandInRegistry.Of(World);
        if (registry.Player == this) registry.Player = null;
    }

    protected override void Start()
    {
        var level = Gameplay.ins;
        maxHitPoints = hitPoints = level?.Player_Health ?? 100f;
        // A level left from the pause panel (restart, next) comes back at full speed.
        World.Time.TimeScale = 1f;
        _ground = StandInRegistry.Of(World).Ground(World);
        if (_ground != null) Transform.Position = SnapToGround(Transform.Position);
        Perch();
        _gun = StandInGunfire.Source(SceneObject, spatial: false);
    }

    /// <summary>A raised spot (a sniper tower's deck) keeps the player on it.</summary>
    private void Perch()
    {
        var p = Transform.Position;
        _perch = _ground != null && p.Y > _ground.HeightAt(p.X, p.Z) + 0.5f ? p : null;
    }

    private Vector3 SnapToGround(Vector3 p)
    {
        if (_ground == null) return p;
        float ground = _ground.HeightAt(p.X, p.Z);
        // Sniper spots stand on platforms above the ground: keep their height.
        return p.Y > ground + 0.5f ? p : new Vector3(p.X, ground, p.Z);
    }

    // ---- vitals ---------------------------------------------------------------------------------

    public void TakeDamage(float damage)
    {
        if (_dead || damage <= 0f) return;
        // Never below 0: the deathmatch's 500-point heal brings a fallen player back at full health.
        hitPoints = MathF.Max(0f, hitPoints - damage);
        ShowHealth();
        if (Gameplay.ins?.H_S is { } fill) fill.Color = hitPoints <= 100f ? LowFill : HealthyFill;
        if (hitPoints <= 0f) Die();
    }

    /// <summary>Heals up to the maximum; a player below 1 hit point cannot be healed.</summary>
    public void Heal(float amount)
    {
        if (hitPoints < 1f) return;
        HealBy(amount);
    }

    private void HealBy(float amount)
    {
        hitPoints = MathF.Min(maxHitPoints, hitPoints + amount);
        ShowHealth();
    }

    /// <summary>The heal button: one health kit for <c>HealValue</c> hit points.</summary>
    public void HealAction()
    {
        var store = World.Store;
        int kits = store.GetInt("HealCount");
        if (kits < 1 || _dead) return;
        store.SetInt("HealCount", kits - 1);
        var level = Gameplay.ins;
        if (level?.H_Text is { } text) text.Value = (kits - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Heal(level?.HealValue ?? 0f);
    }

    private void ShowHealth()
    {
        var level = Gameplay.ins;
        if (level?.HealthSlider is not { } bar) return;
        // An exact half goes to the even neighbour.
        bar.Value = MathF.Round(hitPoints, MidpointRounding.ToEven);
        level.UpdateHealthText(bar.Value);
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        if (World.Store.GetInt("mode") == 4) StartRoutine(DeathmatchRespawn());
        else Gameplay.ins?.GameOver();
    }

    /// <summary>The screen fader's deathmatch respawn: black, count the death, back at the team's spot.</summary>
    public IEnumerator DeathmatchRespawn()
    {
        var overlay = World.Rendering.Overlay;
        const float fade = 1.2f;
        for (float t = 0f; t < fade; t += World.Time.DeltaTime)
        {
            overlay.FadeAlpha = t / fade;
            yield return null;
        }
        overlay.FadeAlpha = 1f;
        var level = Gameplay.ins;
        if (level == null) yield break;
        level.TeamDeathCounter++;
        if (level.TeamDeathCounter == level.WinCount)
        {
            // The screen stays black under the fail panel.
            level.LevelFail();
            yield break;
        }
        HealBy(500f);
        if (level.HealthSlider is { } bar)
        {
            bar.Value += 500f;
            level.UpdateHealthText(bar.Value);
        }
        if (level.H_S is { } fill) fill.Color = HealthyFill;
        _dead = false;
        Transform.Position = SnapToGround(level.NewPos.position);
        Transform.Rotation = level.NewPos.rotation;
        Perch();
        yield return new WaitSeconds(1f);
        overlay.FadeAlpha = 0f;
    }

    // ---- walking, looking, shooting -------------------------------------------------------------

    protected override void Update()
    {
        var level = Gameplay.ins;
        if (_dead || level == null || level.PauseFlag) return;
        var input = World.Input;
        float dt = World.Time.DeltaTime;

        float yawInput = 0f, pitchInput = 0f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.Q)) yawInput -= 1f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.E)) yawInput += 1f;
        if (input.GetKey(Key.Up)) pitchInput -= 1f;
        if (input.GetKey(Key.Down)) pitchInput += 1f;
        float yaw = yawInput * turnSpeed * dt;
        float pitch = pitchInput * turnSpeed * 0.6f * dt;
        if (input.CursorLocked)
        {
            yaw += input.MouseDelta.X * mouseSensitivity;
            pitch -= input.MouseDelta.Y * mouseSensitivity;
        }
        if (yaw != 0f) Transform.Rotation = Rotations.AngleAxis(yaw, Vector3.UnitY) * Transform.Rotation;
        _pitch = Math.Clamp(_pitch + pitch, -70f, 70f);

        var move = Vector2.Zero;
        if (input.GetKey(Key.W)) move.Y += 1f;
        if (input.GetKey(Key.S)) move.Y -= 1f;
        if (input.GetKey(Key.D)) move.X += 1f;
        if (input.GetKey(Key.A)) move.X -= 1f;
        if (move != Vector2.Zero)
        {
            move = Vector2.Normalize(move);
            bool sprint = input.GetKey(Key.LeftShift) || (level.check && level.testSprint);
            float speed = _crouched ? walkSpeed * 0.5f : sprint ? sprintSpeed : walkSpeed;
            var forward = Vectors.Flat(Transform.Forward);
            var right = Vectors.Flat(Transform.Right);
            var step = (forward * move.Y + right * move.X) * speed * dt;
            var from = Transform.Position;
            if (_perch is { } perch)
            {
                var off = Vectors.ClampMagnitude(Vectors.Flat(from + step - perch), 1.4f);
                Transform.Position = perch + off;
            }
            else
            {
                Transform.Position = _ground?.Move(from, from + step, 0.4f) ?? from + step;
            }
        }
        if (input.GetKeyDown(Key.C)) level.CrouchButton();
        if (input.GetKeyDown(Key.Space)) level.CrouchDisable();
        if (input.GetKeyDown(Key.H)) HealAction();

        if (eye != null)
        {
            float h = _crouched ? crouchEyeHeight : eyeHeight;
            eye.Transform.LocalPosition = new Vector3(0f, h, 0f);
            eye.Transform.LocalRotation = Rotations.AngleAxis(_pitch, Vector3.UnitX);
        }

        bool trigger = input.GetKey(Key.F) || (input.CursorLocked && input.GetMouseButton(0));
        if (World.Time.Time >= _nextShot && (trigger || (level.AutoFire && AimedAtEnemy())))
            Fire(level);
    }

    /// <summary>What the player's shots can land on: the world and soldiers' hit zones (never his own body).</summary>
    private const int ShotLayers = Platform.GameLayers.DefaultMask | (1 << Platform.GameLayers.HitZone);

    /// <summary>The first thing under the sights within range, and the soldier it belongs to (null for the world).</summary>
    public Platform.IDamageable? Aimed(out Engine.Physics.RaycastHit hit)
    {
        var origin = eye?.Transform.Position ?? Transform.Position + new Vector3(0f, eyeHeight, 0f);
        var dir = eye?.Transform.Forward ?? Transform.Forward;
        if (!World.Physics.Raycast(origin, dir, out hit, weaponRange, ShotLayers)) return null;
        return hit.SceneObject.GetComponentInParent<Platform.IDamageable>();
    }

    /// <summary>A living enemy under the sights (automatic fire shoots only at those).</summary>
    private bool AimedAtEnemy() => Aimed(out _) is { Alive: true, Faction: not 1 };

    /// <summary>The on-screen fire button: one shot when the rifle is ready.</summary>
    public void FireOnce()
    {
        var level = Gameplay.ins;
        if (_dead || level == null || level.PauseFlag || World.Time.Time < _nextShot) return;
        Fire(level);
    }

    private void Fire(Gameplay level)
    {
        _nextShot = World.Time.Time + fireInterval;
        _shotsFired++;
        var target = Aimed(out var hit);
        var origin = eye?.Transform.Position ?? Transform.Position + new Vector3(0f, eyeHeight, 0f);
        var dir = eye?.Transform.Forward ?? Transform.Forward;
        var right = eye?.Transform.Right ?? Transform.Right;
        if (_gun != null)
        {
            // The flash sits at the rifle's muzzle, low and to the right of the eye.
            var muzzle = origin + dir * 0.9f + right * 0.22f - new Vector3(0f, 0.18f, 0f);
            StandInGunfire.Shot(World, _gun, StandInGunfire.Report(World.Store.GetInt("weapon")), muzzle, dir, 0.9f);
        }
        if (hit.IsHit) StandInGunfire.Impact(World, hit.Point, origin, body: target != null);
        target?.ApplyHit(new Platform.Hit(WeaponDamage(level), hit.Point, dir, SceneObject, byPlayer: true, faction: 1));
        LastShotTime = World.Time.Time;
    }

    /// <summary>When the player last fired (soldiers hear it).</summary>
    [NonSerialized] public float LastShotTime = -100f;

    /// <summary>Damage of one hit of the weapon in hand, from the saved "weapon".</summary>
    public float WeaponDamage(Gameplay level) => World.Store.GetInt("weapon") switch
    {
        1 => level.Player_BD_M4,
        2 => level.Player_BD_Ak47,
        3 or 4 or 5 => level.Player_BD_Sniper,
        _ => level.Player_BD_MP5,
    };
}
