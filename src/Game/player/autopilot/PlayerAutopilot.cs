using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Navigation;
using Dustline.Game.Level;
using Dustline.Game.Npc;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Player.Autopilot;

/// <summary>
/// Plays the level in the player's place, through the player's own input actions: it walks the
/// navigation mesh toward the nearest enemy it knows of, turns and aims at him, fires when he is in
/// the sights, reloads an empty magazine, heals when hurt and ducks into cover while it is low or
/// reloading under fire. The menu's idle demo and the end-to-end tests of a level run on it.
/// </summary>
public sealed class PlayerAutopilot : Behaviour, IPlayerInputSource
{
    /// <summary>How far it knows of enemies (the whole map).</summary>
    public float awareness = 200f;

    /// <summary>It stops closing in at this distance from a foe it can see.</summary>
    public float keepDistance = 16f;

    /// <summary>It fires when its aim is this close to the foe's chest, degrees.</summary>
    public float fireAngle = 2.2f;

    /// <summary>It heals below this share of its hit points.</summary>
    public float healBelow = 0.45f;

    /// <summary>Below this share, or while reloading in view of a foe, it looks for cover.</summary>
    public float coverBelow = 0.3f;

    /// <summary>It only walks toward the foe and never fires (how a newcomer's first steps are measured).</summary>
    public bool holdFire;

    /// <summary>Degrees it turns at most in a frame.</summary>
    public float turnRate = 9f;

    [NonSerialized] private PlayerInput? _input;
    [NonSerialized] private PlayerVitals? _vitals;
    [NonSerialized] private WeaponManager? _weapons;
    [NonSerialized] private NPCRegistry? _registry;
    [NonSerialized] private NavPath? _path;
    [NonSerialized] private float _nextPath;
    [NonSerialized] private Vector3 _pathGoal;
    [NonSerialized] private Vector3 _cover;
    [NonSerialized] private float _coverUntil;
    [NonSerialized] private bool _pulse;
    [NonSerialized] private AI? _target;
    [NonSerialized] private bool _targetInSight;

    /// <summary>The foe it is after (for tools and tests).</summary>
    public AI? Target => _target;
    public bool TargetInSight => _targetInSight;

    protected override void OnEnable()
    {
        _input ??= GetComponent<PlayerInput>();
        if (_input != null) _input.Source = this;
    }

    protected override void OnDisable()
    {
        if (_input != null && ReferenceEquals(_input.Source, this)) _input.Source = null;
    }

    protected override void Start()
    {
        _vitals = GetComponent<PlayerVitals>();
        _weapons = _vitals?.weapons ?? World.FindObjectOfType<WeaponManager>();
        _path = new NavPath(64);
    }

    public void Fill(PlayerInput reader, ref PlayerActions actions)
    {
        var level = Gameplay.ins;
        if (_vitals is { IsDead: true } || (level != null && (level.CompleteFlag || level.FailFlag || level.PauseFlag))) return;
        var eye = World.Rendering.MainCamera?.Transform ?? Transform;
        var eyePos = eye.Position;
        float now = World.Time.Time;
        // Alternate frames, so a held intention reads as fresh presses.
        _pulse = !_pulse;

        _target = NearestFoe(out float distance);
        _targetInSight = _target != null && InSight(eyePos, _target);
        var weapon = _weapons?.CurrentWeaponBehaviour;

        if (weapon != null && weapon.bulletsLeft <= 0 && !weapon.reloading && _pulse) actions.Set(PlayerButtons.Reload, true);
        float share = _vitals != null && _vitals.maxHitPoints > 0f ? _vitals.hitPoints / _vitals.maxHitPoints : 1f;
        if (share < healBelow && World.Store.GetInt(StoreKeys.HealCount) > 0 && _pulse) actions.Set(PlayerButtons.Heal, true);

        // Where to look: the foe's chest in sight, else the way ahead.
        Vector3? lookAt = null;
        if (_target != null && _targetInSight) lookAt = Chest(_target);

        // Where to go.
        Vector3? goal = null;
        bool underPressure = _targetInSight && (share < coverBelow || (weapon != null && weapon.reloading));
        if (underPressure && _target != null)
        {
            if (now >= _coverUntil) FindCover(Chest(_target));
            goal = _cover;
        }
        else if (_target != null && (!_targetInSight || distance > keepDistance))
        {
            goal = _target.Transform.Position;
        }

        var pos = Transform.Position;
        if (goal is { } g)
        {
            var next = NextCorner(pos, g, now);
            var flat = new Vector3(next.X - pos.X, 0f, next.Z - pos.Z);
            if (flat.LengthSquared() > 0.04f)
            {
                flat = Vector3.Normalize(flat);
                var fwd = Vectors.Flat(eye.Forward);
                if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
                fwd = Vector3.Normalize(fwd);
                var right = new Vector3(fwd.Z, 0f, -fwd.X);
                actions.Move = new Vector2(Vector3.Dot(flat, right), Vector3.Dot(flat, fwd));
                if (!_targetInSight && distance > 30f) actions.Set(PlayerButtons.Sprint, true);
                lookAt ??= new Vector3(next.X, eyePos.Y, next.Z);
            }
        }

        if (lookAt is { } at)
        {
            var want = at - eyePos;
            if (want.LengthSquared() > 1e-4f)
            {
                want = Vector3.Normalize(want);
                var have = eye.Forward;
                float yaw = MathX.DeltaAngle(MathF.Atan2(have.X, have.Z) * MathX.Rad2Deg, MathF.Atan2(want.X, want.Z) * MathX.Rad2Deg);
                float pitch = (MathF.Asin(Math.Clamp(want.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(have.Y, -1f, 1f))) * MathX.Rad2Deg;
                actions.Look = new Vector2(Math.Clamp(yaw * 0.6f, -turnRate, turnRate), Math.Clamp(pitch * 0.6f, -turnRate, turnRate));
                float error = Vectors.Angle(have, want);
                if (!holdFire && _targetInSight && error < fireAngle && weapon != null && weapon.bulletsLeft > 0 && !weapon.reloading && distance < weapon.range)
                    actions.Set(PlayerButtons.Fire, true);
            }
        }
    }

    private NPCRegistry? Registry
    {
        get
        {
            if (_registry == null || _registry.IsDestroyPending) _registry = World.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
            return _registry;
        }
    }

    private AI? NearestFoe(out float distance)
    {
        distance = float.PositiveInfinity;
        var registry = Registry;
        if (registry == null) return null;
        var pos = Transform.Position;
        AI? best = null;
        var list = registry.Npcs;
        for (int i = 0; i < list.Count; i++)
        {
            var npc = list[i] as AI;
            if (npc == null || npc.IsDestroyPending || !npc.Enabled || npc.factionNum == 1) continue;
            float d = Vector3.Distance(pos, npc.Transform.Position);
            // The one in sight counts as nearer: a foe behind a wall can wait.
            float rank = ReferenceEquals(npc, _target) && _targetInSight ? d * 0.5f : d;
            if (rank >= awareness || rank >= distance) continue;
            distance = rank;
            best = npc;
        }
        if (best != null) distance = Vector3.Distance(pos, best.Transform.Position);
        return best;
    }

    private static Vector3 Chest(AI npc) => npc.Transform.Position + new Vector3(0f, 1.2f, 0f);

    private bool InSight(Vector3 eye, AI npc)
    {
        var to = Chest(npc) - eye;
        float d = to.Length();
        if (d < 1e-3f) return true;
        if (!World.Physics.Raycast(eye, to / d, out var hit, d + 0.5f, GameLayers.PlayerShotMask)) return true;
        return hit.Transform.IsChildOf(npc.Transform);
    }

    private Vector3 NextCorner(Vector3 pos, Vector3 goal, float now)
    {
        var mesh = World.Navigation.Mesh;
        if (mesh == null || _path == null) return goal;
        if (now >= _nextPath || Vector3.DistanceSquared(goal, _pathGoal) > 4f)
        {
            _nextPath = now + 0.5f;
            _pathGoal = goal;
            if (!mesh.FindPath(pos, goal, _path)) _path.Clear();
        }
        for (int i = 0; i < _path.Count; i++)
        {
            var c = _path[i];
            float dx = c.X - pos.X, dz = c.Z - pos.Z;
            if (dx * dx + dz * dz > 0.6f * 0.6f) return c;
        }
        return goal;
    }

    /// <summary>The nearest walkable point close by from which a wall hides the foe's chest.</summary>
    private void FindCover(Vector3 foeChest)
    {
        _coverUntil = World.Time.Time + 3f;
        var pos = Transform.Position;
        _cover = pos;
        var mesh = World.Navigation.Mesh;
        if (mesh == null) return;
        float best = float.PositiveInfinity;
        for (int ring = 1; ring <= 3; ring++)
        {
            for (int k = 0; k < 16; k++)
            {
                float angle = k * MathF.PI / 8f;
                var p = pos + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (ring * 3f);
                if (!mesh.SamplePosition(p, 1f, out var hit)) continue;
                var head = hit.Position + new Vector3(0f, 1.5f, 0f);
                if (!World.Physics.Linecast(head, foeChest, GameLayers.DefaultMask)) continue;
                float d = Vector3.DistanceSquared(hit.Position, pos);
                if (d >= best) continue;
                best = d;
                _cover = hit.Position;
            }
            if (best < float.PositiveInfinity) return;
        }
    }
}
