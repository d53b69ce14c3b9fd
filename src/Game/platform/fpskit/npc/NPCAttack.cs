using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// Fires a soldier's weapon for its brain: each order starts a burst, shot after shot at the brain's
/// aim point while its target lives, with a magazine to reload.
/// </summary>
public sealed class NPCAttack : Engine.Core.Behaviour
{
    public int burstMin = 2;
    public int burstMax = 4;

    /// <summary>Seconds between two shots of a burst.</summary>
    public float fireRate = 0.12f;

    public int magazine = 30;
    public float reloadTime = 2.2f;

    /// <summary>Half-angle of the cone the shots scatter in, degrees.</summary>
    public float spread = 2.5f;

    public Engine.Audio.AudioClip? reloadSound;

    [NonSerialized] private ISoldierBrain? _brain;
    [NonSerialized] private SoldierGun? _gun;
    [NonSerialized] private int _burstLeft;
    [NonSerialized] private int _rounds = -1;
    [NonSerialized] private float _next;
    [NonSerialized] private float _reloadedAt;

    public bool Reloading => World.Time.Time < _reloadedAt;
    public int RoundsLeft => _rounds;
    public int BurstLeft => _burstLeft;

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
        if (!_gun.Fire(_brain.lastVisibleTargetPosition, spread, _brain.factionNum)) return;
        _burstLeft--;
        _next = now + fireRate;
        if (--_rounds > 0) return;
        _rounds = magazine;
        _burstLeft = 0;
        _reloadedAt = now + reloadTime;
        if (reloadSound != null) GetComponent<Engine.Audio.AudioSource>()?.PlayOneShot(reloadSound, 0.6f);
    }

    /// <summary>Shots go on only while the target is the player, his lean point or a soldier whose brain works.</summary>
    private static bool TargetLive(ISoldierBrain brain)
    {
        var t = brain.target;
        if (t == null) return false;
        if (t == brain.playerTransform || (brain.FPSWalker?.LeanPoint is { } lean && t == lean)) return true;
        return brain.TargetAIComponent is { Enabled: true, IsDestroyPending: false };
    }
}
