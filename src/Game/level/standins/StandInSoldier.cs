using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Game.Platform;

namespace Dustline.Game.Level.StandIns;

/// <summary>The stand-ins alive in one world, so soldiers find their targets without a scene search.</summary>
internal sealed class StandInRegistry : IWorldSystem
{
    public readonly List<StandInSoldier> Soldiers = new();
    private StandInGround? _ground;
    private bool _groundLooked;
    private IDamageable? _player;
    private Transform? _playerTransform;
    private bool _playerLooked;

    public static StandInRegistry Of(World world) => world.GetSystem<StandInRegistry>() ?? world.AddSystem(new StandInRegistry());

    /// <summary>The active map's ground, looked up once per scene.</summary>
    public StandInGround? Ground(World world)
    {
        if (!_groundLooked || _ground is { IsDestroyed: true } || (_ground != null && !_ground.SceneObject.ActiveInHierarchy))
        {
            _groundLooked = true;
            _ground = world.FindObjectOfType<StandInGround>();
        }
        return _ground;
    }

    /// <summary>The player's vitals (on the object tagged "Player"), looked up once per scene.</summary>
    public IDamageable? Player(World world, out Transform? at)
    {
        if (!_playerLooked || _playerTransform is { SceneObject.IsDestroyed: true })
        {
            _playerLooked = true;
            var o = world.FindWithTag("Player");
            _player = o?.GetComponent<IDamageable>();
            _playerTransform = o?.Transform;
        }
        at = _playerTransform;
        return _player;
    }

    void IWorldSystem.SceneUnloaded()
    {
        Soldiers.Clear();
        _player = null;
        _playerTransform = null;
        _playerLooked = false;
        _ground = null;
        _groundLooked = false;
    }
}

/// <summary>
/// A stand-in for the tactical soldier kit's soldier until that kit exists: it stays where it spawned,
/// turns to the nearest foe in range and trades shots with it, and reports to the level controller
/// through the very hooks the real soldiers will call (hit points from <c>Enemy_Health</c>,
/// <c>BulletDamage</c>, <c>EnemyKilled_Player</c>, <c>Headshot_Counter</c>, <c>Kill_Enemy</c> or
/// <c>Kill_TeamMate</c>, guns holding fire while the level is decided or paused).
/// </summary>
public sealed class StandInSoldier : Behaviour, IDamageable
{
    /// <summary>Set in the enemy templates; friendly soldiers leave it off.</summary>
    public bool isEnemy = true;

    /// <summary>Hit points; enemies take theirs from the level at start, friendly soldiers keep this.</summary>
    public float hitPoints = 100f;

    /// <summary>The head zone counts one head shot, then no more.</summary>
    public bool headZone = true;

    public float headMultiplier = 2.5f;
    public float range = 70f;
    public float fireInterval = 1.8f;
    public float hitChance = 0.3f;

    /// <summary>Seconds the fallen body stays before it is removed.</summary>
    public float removeAfter = 3f;

    [NonSerialized] private bool _dead;
    [NonSerialized] private float _nextShot;
    [NonSerialized] private float _fallen;
    [NonSerialized] private Quaternion _standing;
    [NonSerialized] private int _shotsFired;
    [NonSerialized] private Engine.Audio.AudioSource? _gun;

    public bool IsDead => _dead;

    /// <summary>Shots fired so far (for tests of the held guns).</summary>
    public int ShotsFired => _shotsFired;

    /// <summary>Where shots at this soldier aim: the middle of the body.</summary>
    public Vector3 BodyCenter => Transform.Position + new Vector3(0f, 1.15f, 0f);

    public Vector3 HeadCenter => Transform.Position + new Vector3(0f, 1.68f, 0f);

    public bool Alive => !_dead;

    public int Faction => isEnemy ? 2 : GameLayers.PlayerFaction;

    /// <summary>A shot or a blast: above the shoulders it is a head shot.</summary>
    public void ApplyHit(in Hit hit)
    {
        if (hit.Faction == Faction) return;
        TakeHit(hit.Damage, hit.ByPlayer, head: hit.Point.Y > Transform.Position.Y + 1.52f);
    }

    protected override void Awake()
    {
        // What shots and the automatic trigger find: a body and a head on the hit-zone layer.
        if (Transform.Find("HitBody") != null) return;
        var body = World.CreateObject("HitBody", SceneObject);
        body.Layer = GameLayers.HitZone;
        body.Tag = isEnemy ? "enemy" : "Untagged";
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.8f, 0f);
        capsule.Radius = 0.32f;
        capsule.Height = 1.55f;
        var head = World.CreateObject("HitHead", SceneObject);
        head.Layer = GameLayers.HitZone;
        head.Tag = body.Tag;
        var sphere = head.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, 1.7f, 0f);
        sphere.Radius = 0.17f;
    }

    protected override void OnEnable()
    {
        if (!_dead) StandInRegistry.Of(World).Soldiers.Add(this);
    }

    protected override void OnDisable() => StandInRegistry.Of(World).Soldiers.Remove(this);

    protected override void Start()
    {
        if (isEnemy && Gameplay.ins is { } level) hitPoints = level.Enemy_Health;
        // Spots are shared by both maps: stand on whichever ground is in play.
        if (StandInRegistry.Of(World).Ground(World) is { } ground)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, ground.HeightAt(p.X, p.Z), p.Z);
        }
        _nextShot = World.Time.Time + World.Random.Range(0.5f, fireInterval);
        _gun = StandInGunfire.Source(SceneObject, spatial: true);
    }

    protected override void Update()
    {
        if (_dead)
        {
            Fall();
            return;
        }
        var level = Gameplay.ins;
        if (level == null || level.GunsHold) return;
        float now = World.Time.Time;
        if (now < _nextShot) return;
        _nextShot = now + fireInterval * World.Random.Range(0.8f, 1.2f);
        Shoot(level);
    }

    private void Shoot(Gameplay level)
    {
        var registry = StandInRegistry.Of(World);
        var here = Transform.Position;
        float best = range * range;
        StandInSoldier? soldier = null;
        IDamageable? player = null;
        var eye = here + new Vector3(0f, 1.5f, 0f);
        Transform? at = null;
        var candidate = isEnemy ? registry.Player(World, out at) : null;
        if (candidate is { Alive: true } p && at != null)
        {
            float d = Vector3.DistanceSquared(at.Position, here);
            // Walls and crates hide the player.
            if (d < best && !World.Physics.Linecast(eye, at.Position + new Vector3(0f, 1.3f, 0f), GameLayers.SightMask))
            {
                best = d;
                player = p;
            }
        }
        var soldiers = registry.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            var s = soldiers[i];
            if (s == this || s._dead || s.isEnemy == isEnemy) continue;
            float d = Vector3.DistanceSquared(s.Transform.Position, here);
            if (d >= best) continue;
            best = d;
            soldier = s;
            player = null;
        }
        if (soldier == null && player == null) return;

        var target = soldier != null ? soldier.Transform.Position : at!.Position;
        var flat = Vectors.Flat(target - here);
        if (flat.LengthSquared() > 1e-4f) Transform.Rotation = Rotations.Look(Vector3.Normalize(flat));
        _shotsFired++;
        var muzzle = Transform.Position + new Vector3(0f, 1.35f, 0f) + Transform.Forward * 0.7f;
        // Enemies carry the Ak47, the squad the M4: the player can tell them apart by ear.
        if (_gun != null) StandInGunfire.Shot(World, _gun, StandInGunfire.Report(isEnemy ? 2 : 1), muzzle, Transform.Forward, 0.8f);
        bool hits = World.Random.Value < hitChance;
        var aim = target + new Vector3(0f, hits ? 1.2f : 0.05f, 0f) + (hits ? Vector3.Zero : Transform.Right * World.Random.Range(-1.5f, 1.5f));
        if (soldier != null || !hits) StandInGunfire.Impact(World, aim, muzzle, body: hits);
        if (!hits) return;
        // A bullet's damage is the level's: enemy bullets Enemy_BD, friendly bullets Team_BD.
        float damage = isEnemy ? level.Enemy_BD : level.Team_BD;
        if (soldier != null) soldier.TakeHit(damage, byPlayer: false, head: false);
        else player!.ApplyHit(new Hit(damage, aim, Vectors.NormalizedOrZero(aim - muzzle), SceneObject, byPlayer: false, Faction));
    }

    /// <summary>A hit of <paramref name="damage"/>; the player's hits are counted by the level.</summary>
    public void TakeHit(float damage, bool byPlayer, bool head)
    {
        if (_dead) return;
        var level = Gameplay.ins;
        if (head) damage *= headMultiplier;
        if (byPlayer) level?.BulletDamage(damage > hitPoints ? hitPoints : damage);
        hitPoints -= damage;
        if (byPlayer && hitPoints <= 0f && level != null) level.EnemyKilled_Player++;
        if (byPlayer && head && headZone && level != null)
        {
            headZone = false;
            level.Headshot_Counter++;
            level.Audio_Source?.PlayOneShot(level.HeadShot_Clip);
        }
        if (hitPoints <= 0f) Die();
    }

    private void Die()
    {
        _dead = true;
        StandInRegistry.Of(World).Soldiers.Remove(this);
        _standing = Transform.Rotation;
        var level = Gameplay.ins;
        if (isEnemy) level?.Kill_Enemy();
        else level?.Kill_TeamMate();
    }

    private void Fall()
    {
        _fallen += World.Time.DeltaTime;
        float t = MathX.Clamp01(_fallen / 0.6f);
        Transform.Rotation = _standing * Quaternion.Slerp(Quaternion.Identity, Rotations.AngleAxis(-88f, Vector3.UnitX), t * t);
        if (_fallen >= removeAfter && !SceneObject.IsDestroyPending) World.Destroy(SceneObject);
    }
}
