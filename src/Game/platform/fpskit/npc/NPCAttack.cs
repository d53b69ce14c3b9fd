using System.Numerics;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// Fires a soldier's weapon for its brain: each order starts a burst, shot after shot at the brain's
/// aim point while its target lives, with a magazine to reload.
/// A fight must be readable from the player's side, so the scatter grows with the range and is widest
/// on a burst's first shot, settling as the burst goes on; a soldier the player has not had in view,
/// opening up after a silence, sends his first burst wide past the player (a warning he can turn to);
/// and nobody fires at the player from farther than the player's view shows a soldier.
/// </summary>
public sealed class NPCAttack : Engine.Core.Behaviour
{
    public int burstMin = 2;
    public int burstMax = 4;

    /// <summary>Seconds between two shots of a burst.</summary>
    public float fireRate = 0.12f;

    public int magazine = 30;
    public float reloadTime = 2.2f;

    /// <summary>Half-angle of the cone a settled burst scatters in at close range, degrees.</summary>
    public float spread = 2.5f;

    /// <summary>Degrees the cone widens for every 10 m to the aim point.</summary>
    public float spreadPerTenMetres = 0.4f;

    /// <summary>The first shot of a burst scatters this many times wider; the extra shrinks shot by shot.</summary>
    public float burstOpening = 1.6f;

    /// <summary>Share of the first shot's extra scatter left after each further shot.</summary>
    public float burstSettle = 0.5f;

    /// <summary>Seconds of silence after which an unseen soldier's first burst only warns.</summary>
    public float warnSilence = 2f;

    /// <summary>How wide of the player a warning shot passes, metres (plus up to half as much again).</summary>
    public float warnMiss = 1.3f;

    /// <summary>The level's scale on all the scatter: above 1 the soldiers shoot worse, below 1 better.</summary>
    public float accuracyScale = 1f;

    public Engine.Audio.AudioClip? reloadSound;

    [NonSerialized] private ISoldierBrain? _brain;
    [NonSerialized] private SoldierGun? _gun;
    [NonSerialized] private int _burstLeft;
    [NonSerialized] private int _shotInBurst;
    [NonSerialized] private int _rounds = -1;
    [NonSerialized] private float _next;
    [NonSerialized] private float _reloadedAt;
    [NonSerialized] private float _lastShot = float.NegativeInfinity;
    [NonSerialized] private bool _warning;
    [NonSerialized] private Vector3 _warnSide;

    public bool Reloading => World.Time.Time < _reloadedAt;
    public int RoundsLeft => _rounds;
    public int BurstLeft => _burstLeft;

    /// <summary>The running burst is a warning: its shots pass wide of the player.</summary>
    public bool Warning => _warning && _burstLeft > 0;

    /// <summary>World time of the last shot fired.</summary>
    public float LastShotTime => _lastShot;

    protected override void Start()
    {
        _brain = GetComponent<ISoldierBrain>();
        _gun = GetComponentInChildren<SoldierGun>();
        if (_rounds < 0) _rounds = magazine;
    }

    /// <summary>Starts a burst; the first shot goes at once unless the gun is reloading or not yet ready.</summary>
    public void Fire()
    {
        _brain ??= GetComponent<ISoldierBrain>();
        _gun ??= GetComponentInChildren<SoldierGun>();
        if (_rounds < 0) _rounds = magazine;
        _burstLeft = World.Random.Range(burstMin, burstMax);
        _shotInBurst = 0;
        _warning = false;
        if (_brain != null && TargetIsPlayer(_brain) && World.Time.Time - _lastShot >= warnSilence
            && !PlayerSight.CanSee(World, Transform.Position + new Vector3(0f, 1.3f, 0f), Transform))
        {
            _warning = true;
            // One side for the whole burst, so its tracers go past together and show where they came from.
            _warnSide = World.Random.Value < 0.5f ? -Vector3.UnitX : Vector3.UnitX;
        }
        Step();
    }

    protected override void Update()
    {
        if (_burstLeft > 0) Step();
    }

    private void Step()
    {
        float now = World.Time.Time;
        if (now < _reloadedAt || now < _next || _brain == null || _gun == null) return;
        if (!TargetLive(_brain))
        {
            _burstLeft = 0;
            return;
        }
        var aim = _brain.lastVisibleTargetPosition;
        float range = Vector3.Distance(_gun.MuzzlePosition, aim);
        bool atPlayer = TargetIsPlayer(_brain);
        // Out past what the player's view shows, the soldier holds his fire.
        if (atPlayer && range > PlayerSight.LegibleRange(World))
        {
            _burstLeft = 0;
            return;
        }
        float cone = ShotSpread(range, _shotInBurst);
        if (_warning && atPlayer)
        {
            aim = WarningAim(aim);
            cone *= 0.5f;
        }
        if (!_gun.Fire(aim, cone, _brain.factionNum)) return;
        _lastShot = now;
        _shotInBurst++;
        _burstLeft--;
        _next = now + fireRate;
        if (--_rounds > 0) return;
        _rounds = magazine;
        _burstLeft = 0;
        _reloadedAt = now + reloadTime;
        if (reloadSound != null) GetComponent<Engine.Audio.AudioSource>()?.PlayOneShot(reloadSound, 0.6f);
    }

    /// <summary>The scatter of the <paramref name="shot"/>-th shot of a burst (0 the first) at <paramref name="range"/> metres.</summary>
    public float ShotSpread(float range, int shot)
    {
        float settle = 1f + MathF.Max(0f, burstOpening - 1f) * MathF.Pow(Math.Clamp(burstSettle, 0f, 1f), shot);
        return (spread + spreadPerTenMetres * MathF.Max(0f, range) / 10f) * settle * MathF.Max(0f, accuracyScale);
    }

    /// <summary>A point beside and a little above the player's head, on the burst's side of him as the shooter sees it.</summary>
    private Vector3 WarningAim(Vector3 aim)
    {
        var flat = aim - Transform.Position;
        flat.Y = 0f;
        var side = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(new Vector3(flat.Z, 0f, -flat.X)) : Vector3.UnitX;
        if (_warnSide.X < 0f) side = -side;
        float wide = warnMiss * (1f + 0.5f * World.Random.Value);
        return aim + side * wide + new Vector3(0f, 0.3f + 0.5f * World.Random.Value, 0f);
    }

    private static bool TargetIsPlayer(ISoldierBrain brain)
    {
        var t = brain.target;
        if (t == null) return false;
        return t == brain.playerTransform || (brain.FPSWalker?.LeanPoint is { } lean && t == lean);
    }

    /// <summary>Shots go on only while the target is the player, his lean point or a soldier whose brain works.</summary>
    private static bool TargetLive(ISoldierBrain brain)
    {
        if (brain.target == null) return false;
        if (TargetIsPlayer(brain)) return true;
        return brain.TargetAIComponent is { Enabled: true, IsDestroyPending: false };
    }
}
