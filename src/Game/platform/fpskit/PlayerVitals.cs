using System.Collections;
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Routines;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The player's hit points: taken from the level, shown on the level's health bar, healed with the
/// health kits, never regenerated. Death loses the level, or in the deathmatch mode hands over to the
/// screen fader's respawn. Once dead the player takes no more damage.
/// </summary>
public sealed class PlayerVitals : Behaviour, IDamageable
{
    public static readonly Rgba HealthyFill = new(0.30f, 0.80f, 0.32f);
    public static readonly Rgba LowFill = new(0.90f, 0.22f, 0.18f);

    /// <summary>The weapon object (what the camera points in third person).</summary>
    public SceneObject? weaponObj;
    public WeaponManager? weapons;
    public CharacterMotor? motor;
    public PlayerLook? look;
    public PlayerInput? input;
    public ScreenFader? fader;

    [NonSerialized] public float hitPoints = 100f;
    [NonSerialized] public float maxHitPoints = 100f;
    [NonSerialized] private bool _dead;
    [NonSerialized] private bool _started;

    /// <summary>The player was hurt, with the direction the harm travelled (toward him) and the amount.</summary>
    public event Action<Vector3, float>? Damaged;

    /// <summary>A hit by someone (a shot, a blast): its shooter, damage and direction, as it landed.</summary>
    public event Action<Hit>? Hurt;

    /// <summary>The last hit that had a shooter, and when it landed: what the death recap tells.</summary>
    [NonSerialized] public Hit LastHit;
    [NonSerialized] public float LastHitTime = float.NegativeInfinity;

    /// <summary>Where the shooter of the last hit stood when it landed.</summary>
    [NonSerialized] public Vector3 LastHitFrom;

    /// <summary>When the player last died (the recap replays the moments before it).</summary>
    [NonSerialized] public float DeathTime = float.NegativeInfinity;

    public bool Alive => !_dead;
    public bool IsDead => _dead;
    public int Faction => GameLayers.PlayerFaction;
    public bool IsPlayer => true;

    protected override void Start()
    {
        _started = true;
        maxHitPoints = hitPoints = LevelSlot.Of(World)?.Player_Health ?? maxHitPoints;
        // A level left from the pause panel (restart, next) comes back at full speed.
        World.Time.TimeScale = 1f;
    }

    public void ApplyHit(in Hit hit)
    {
        if (!Hit.Hurts(hit.ByPlayer, hit.Faction, this)) return;
        if (_dead || !(hit.Damage > 0f)) return;
        if (hit.Shooter != null)
        {
            LastHit = hit;
            LastHitTime = World.Time.Time;
            LastHitFrom = hit.Shooter.Transform.Position;
        }
        Hurt?.Invoke(hit);
        ApplyDamage(hit.Damage, hit.Direction);
    }

    /// <summary>Takes damage; the bar shows the rounded hit points, the fill turns red at 100 or less.</summary>
    public void ApplyDamage(float damage, Vector3 direction = default)
    {
        if (_dead || !(damage > 0f)) return;
        if (!_started) Start();
        // Never below 0: the deathmatch's 500-point heal brings a fallen player back at full health.
        hitPoints = MathF.Max(0f, hitPoints - damage);
        var level = LevelSlot.Of(World);
        if (level?.HealthSlider is { } bar)
        {
            bar.Value = MathF.Round(hitPoints, MidpointRounding.ToEven);
            level.UpdateHealthText(bar.Value);
        }
        if (level?.H_S is { } fill) fill.Color = hitPoints <= 100f ? LowFill : HealthyFill;
        Damaged?.Invoke(direction, damage);
        if (hitPoints <= 0f) Die();
    }

    /// <summary>Heals up to the maximum; an ordinary heal does nothing below 1 hit point.</summary>
    public void HealPlayer(float amount, bool isHealthPickup = true)
    {
        if (isHealthPickup && hitPoints < 1f) return;
        hitPoints = MathF.Min(maxHitPoints, hitPoints + amount);
        var level = LevelSlot.Of(World);
        if (level?.HealthSlider is { } bar)
        {
            bar.Value = MathF.Round(hitPoints, MidpointRounding.ToEven);
            level.UpdateHealthText(bar.Value);
        }
    }

    /// <summary>The heal button: one health kit for <c>HealValue</c> hit points.</summary>
    public void HealAction()
    {
        var store = World.Store;
        int kits = store.GetInt(StoreKeys.HealCount);
        if (kits < 1) return;
        store.SetInt(StoreKeys.HealCount, kits - 1);
        var level = LevelSlot.Of(World);
        if (level?.H_Text is { } text) text.Value = (kits - 1).ToString(CultureInfo.InvariantCulture);
        HealPlayer(level?.HealValue ?? 0f);
    }

    protected override void Update()
    {
        if (!_dead && input != null && input.Pressed(PlayerButtons.Heal)) HealAction();
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        DeathTime = World.Time.Time;
        if (motor != null) motor.dead = true;
        if (input != null) input.InputEnabled = false;
        weapons?.OnDeath();
        if (LevelSlot.Of(World) is { Deathmatch: true } && fader != null) fader.StartRespawn(this);
        else LevelSlot.Of(World)?.GameOver();
    }

    /// <summary>The deathmatch respawn brings the player back: alive, standing, looking again, at <paramref name="at"/>.</summary>
    internal void Revive(Spot at)
    {
        _dead = false;
        if (motor != null)
        {
            motor.dead = false;
            motor.Place(at.position, at.rotation);
        }
        else
        {
            Transform.Position = at.position;
            Transform.Rotation = at.rotation;
        }
        if (look != null)
        {
            look.enabledLook = true;
            look.ResetAngles(Engine.Mathematics.Euler.FromQuaternion(at.rotation).Y, 0f);
        }
        if (input != null) input.InputEnabled = true;
        weapons?.OnRespawn();
    }
}

/// <summary>The screen fader: the deathmatch's fade to black, the count of the fallen, and the way back.</summary>
public sealed class ScreenFader : Behaviour
{
    public float fadeTime = 1.2f;
    public float holdTime = 1f;

    [NonSerialized] private Routine? _routine;

    public bool Running => _routine is { IsDone: false };

    public void StartRespawn(PlayerVitals vitals)
    {
        if (Running) return;
        _routine = StartRoutine(DeathmatchRespawn(vitals));
    }

    public IEnumerator DeathmatchRespawn(PlayerVitals vitals)
    {
        var overlay = World.Rendering.Overlay;
        for (float t = 0f; t < fadeTime; t += World.Time.DeltaTime)
        {
            overlay.FadeAlpha = t / fadeTime;
            yield return null;
        }
        overlay.FadeAlpha = 1f;
        var level = LevelSlot.Of(World);
        if (level == null) yield break;
        level.TeamDeathCounter++;
        if (level.TeamDeathCounter == level.WinCount)
        {
            // The screen stays black under the fail panel.
            level.LevelFail();
            yield break;
        }
        vitals.HealPlayer(500f, isHealthPickup: false);
        if (level.HealthSlider is { } bar)
        {
            bar.Value += 500f;
            level.UpdateHealthText(bar.Value);
        }
        if (level.H_S is { } fill) fill.Color = PlayerVitals.HealthyFill;
        vitals.Revive(level.NewPos);
        yield return new WaitSeconds(holdTime);
        overlay.FadeAlpha = 0f;
    }
}
