using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Game.Content;
using Dustline.Game.Level;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>A waypoint of a patrol route: a ground position.</summary>
public sealed class WaypointData
{
    public required float x { get; init; }
    public required float z { get; init; }
}

/// <summary>How the level's soldiers fight, from gameplay.json's "Soldiers".</summary>
public sealed class SoldierData
{
    public SoldierTuning AiEnemy { get; init; } = new();
    public SoldierTuning Sniper_AiEnemy { get; init; } = new();
    public SoldierTuning TeamPlayer { get; init; } = new();

    /// <summary>
    /// Per mode (0 to 5), the share of enemies that hunt the player down. The others patrol: toward the
    /// player's side in the team modes, along the map's nearest patrol route in the others.
    /// </summary>
    public List<float> HunterShare { get; init; } = new();

    /// <summary>The maps' patrol routes, walked forth and back: ground points (x, z).</summary>
    public List<List<WaypointData>> DesertPatrols { get; init; } = new();
    public List<List<WaypointData>> SnowPatrols { get; init; } = new();

    /// <summary>The maps' guard posts (x, z), where an arriving enemy may stand watch instead of patrolling.</summary>
    public List<WaypointData> DesertPosts { get; init; } = new();
    public List<WaypointData> SnowPosts { get; init; } = new();

    /// <summary>The share (0 to 1) of arriving enemies that neither hunt nor snipe who take a free guard post.</summary>
    public float GuardShare { get; init; }

    /// <summary>
    /// Per level of a mode (the last entry for every level beyond), the scale on the enemies' scatter:
    /// falling from level to level, so the soldiers shoot better as the campaign goes on.
    /// </summary>
    public List<float> AimScale { get; init; } = new();

    /// <summary>The enemies' scatter scale at 0-based level <paramref name="level"/>.</summary>
    public float AimScaleAt(int level) => AimScale.Count == 0 ? 1f : AimScale[Math.Clamp(level, 0, AimScale.Count - 1)];

    /// <summary>How close two guard posts may be: nearer, two guards would stand in each other.</summary>
    public const float PostSpacing = 2f;

    public void Validate(List<string> problems)
    {
        AiEnemy.Validate("Soldiers.AiEnemy", problems);
        Sniper_AiEnemy.Validate("Soldiers.Sniper_AiEnemy", problems);
        TeamPlayer.Validate("Soldiers.TeamPlayer", problems);
        if (HunterShare.Count != 6) problems.Add($"Soldiers.{nameof(HunterShare)}: {HunterShare.Count} entries, one per mode (6) is needed");
        for (int i = 0; i < HunterShare.Count; i++)
        {
            if (!(HunterShare[i] >= 0f && HunterShare[i] <= 1f)) problems.Add($"Soldiers.{nameof(HunterShare)}[{i}]: a share from 0 to 1 is needed");
        }
        Routes(problems, nameof(DesertPatrols), DesertPatrols);
        Routes(problems, nameof(SnowPatrols), SnowPatrols);
        if (!(GuardShare >= 0f && GuardShare <= 1f)) problems.Add($"Soldiers.{nameof(GuardShare)}: a share from 0 to 1 is needed");
        Posts(problems, nameof(DesertPosts), DesertPosts);
        Posts(problems, nameof(SnowPosts), SnowPosts);
        if (AimScale.Count == 0) problems.Add($"Soldiers.{nameof(AimScale)}: at least one entry is needed");
        for (int i = 0; i < AimScale.Count; i++)
        {
            if (!(AimScale[i] > 0f && AimScale[i] <= 5f)) problems.Add($"Soldiers.{nameof(AimScale)}[{i}]: a scale above 0 and at most 5 is needed");
        }
    }

    private void Posts(List<string> problems, string field, List<WaypointData>? posts)
    {
        if (posts == null || (posts.Count == 0 && GuardShare > 0f))
        {
            problems.Add($"Soldiers.{field}: guard posts are needed while {nameof(GuardShare)} is above 0");
            return;
        }
        for (int i = 0; i < posts.Count; i++)
        {
            var p = posts[i];
            if (p == null || !OnWalkable(p))
            {
                problems.Add($"Soldiers.{field}[{i}]: a post on the walkable ground (within {MapBuilder.Walkable} of the middle) is needed");
                continue;
            }
            for (int j = 0; j < i; j++)
            {
                var q = posts[j];
                if (q == null || !OnWalkable(q)) continue;
                float dx = p.x - q.x, dz = p.z - q.z;
                if (dx * dx + dz * dz < PostSpacing * PostSpacing)
                    problems.Add($"Soldiers.{field}[{i}]: within {PostSpacing} of post {j}, so two guards would stand in each other");
            }
        }
    }

    private static bool OnWalkable(WaypointData p) => MathF.Abs(p.x) <= MapBuilder.Walkable && MathF.Abs(p.z) <= MapBuilder.Walkable;

    private static void Routes(List<string> problems, string field, List<List<WaypointData>>? routes)
    {
        if (routes == null || routes.Count == 0)
        {
            problems.Add($"Soldiers.{field}: at least one route is needed");
            return;
        }
        for (int r = 0; r < routes.Count; r++)
        {
            var route = routes[r];
            if (route == null || route.Count < 2)
            {
                problems.Add($"Soldiers.{field}[{r}]: a route needs at least 2 waypoints");
                continue;
            }
            for (int i = 0; i < route.Count; i++)
            {
                var p = route[i];
                if (p == null || !OnWalkable(p))
                    problems.Add($"Soldiers.{field}[{r}][{i}]: a waypoint on the walkable ground (within {MapBuilder.Walkable} of the middle) is needed");
            }
        }
    }
}

/// <summary>
/// The level's soldiers: the enemy, sniper and friendly templates, the two friendly groups, the NPC
/// registry they report to, and the seams that let the level's player be seen, heard and shot.
/// </summary>
internal static class SoldierTemplates
{
    public static readonly FigureStyle EnemyStyle = new(new Rgba(0.27f, 0.22f, 0.17f), helmet: new Rgba(0.18f, 0.155f, 0.13f));
    public static readonly FigureStyle SniperStyle = new(new Rgba(0.22f, 0.23f, 0.17f), helmet: new Rgba(0.15f, 0.165f, 0.12f)) { WithHelmet = false };
    public static readonly FigureStyle FriendStyle = new(new Rgba(0.30f, 0.40f, 0.28f), helmet: new Rgba(0.22f, 0.30f, 0.20f));
    public static readonly FigureStyle FriendSnowStyle = new(new Rgba(0.78f, 0.80f, 0.82f), helmet: new Rgba(0.62f, 0.64f, 0.66f), pattern: Engine.Rendering.TextureKind.Camo);

    /// <summary>A group on a map that was not built would stand on nothing: it gets no spots and stays empty.</summary>
    /// <summary>Costumes drawn per soldier (the second for everyone in the team modes).</summary>
    // Dark enough to stand out against the upper desert sky as well as sand and snow (a soldier on a
    // roof is seen against the zenith): about 3:1 there, 6:1 or more against the ground.
    private static readonly FigureStyle[] EnemyCostumes =
    [
        new(new Rgba(0.28f, 0.22f, 0.16f), helmet: new Rgba(0.19f, 0.16f, 0.13f)),
        EnemyStyle,
        new(new Rgba(0.24f, 0.21f, 0.16f), helmet: new Rgba(0.16f, 0.145f, 0.12f)),
    ];

    private static readonly FigureStyle[] FriendCostumes =
    [
        new(new Rgba(0.34f, 0.42f, 0.26f), helmet: new Rgba(0.24f, 0.30f, 0.18f)),
        FriendStyle,
        new(new Rgba(0.36f, 0.38f, 0.30f), helmet: new Rgba(0.26f, 0.28f, 0.22f)),
    ];

    private static readonly FigureStyle[] SnowCostumes =
    [
        new(new Rgba(0.84f, 0.86f, 0.88f), helmet: new Rgba(0.66f, 0.68f, 0.7f), pattern: Engine.Rendering.TextureKind.Camo),
        FriendSnowStyle,
        new(new Rgba(0.70f, 0.74f, 0.78f), helmet: new Rgba(0.56f, 0.6f, 0.64f), pattern: Engine.Rendering.TextureKind.Camo),
    ];

    public static void Build(World world, Gameplay g, GamePlayData data, List<SpotData> desertSquad, Func<float, float, float> desertGround,
        List<SpotData> snowSquad, Func<float, float, float> snowGround, bool snowInPlay)
    {
        var manager = world.CreateObject(NPCRegistry.ObjectName);
        manager.AddComponent<NPCRegistry>();
        manager.AddComponent<NpcDebugOverlay>();

        var s = data.Soldiers;
        // Only one map is built: its routes are the ones walked.
        var routes = snowInPlay ? PatrolRoutes(world, s.SnowPatrols, snowGround) : PatrolRoutes(world, s.DesertPatrols, desertGround);
        var posts = snowInPlay ? Posts(world, s.SnowPosts, snowGround) : Posts(world, s.DesertPosts, desertGround);
        g.AiEnemy = Template(world, "AiEnemy", new SoldierKind { Style = EnemyStyle, Faction = 2, Enemy = true, Gun = GunSound.Ak47, Tuning = s.AiEnemy, Costumes = EnemyCostumes }, s, sniper: false, routes, posts);
        g.Sniper_AiEnemy = Template(world, "Sniper_AiEnemy", new SoldierKind { Style = SniperStyle, Faction = 2, Enemy = true, Gun = GunSound.Sniper, Tuning = s.Sniper_AiEnemy }, s, sniper: true, routes, posts);
        g.TeamPlayer = Template(world, "TeamPlayer", Friend(FriendStyle, s, snow: false, FriendCostumes), s, sniper: false, routes, posts);
        g.TeamAiDesert = FriendlyGroup(world, "TeamAiDesert", desertSquad, desertGround, Friend(FriendStyle, s, snow: false, FriendCostumes));
        g.TeamAiSnow = FriendlyGroup(world, "TeamAiSnow", snowSquad, snowGround, Friend(FriendSnowStyle, s, snow: true, SnowCostumes));
    }

    private static SoldierKind Friend(FigureStyle style, SoldierData s, bool snow, FigureStyle[] costumes) => new()
    {
        Style = style, Faction = 1, Enemy = false, FollowOnUse = true, Gun = GunSound.M4, SnowSteps = snow, Tuning = s.TeamPlayer,
        Costumes = costumes,
    };

    private static SceneObject Template(World world, string name, SoldierKind kind, SoldierData data, bool sniper, WaypointGroup[] routes, GuardPosts posts)
    {
        var root = SoldierFigures.Build(world, name, kind, beforeBrain: r =>
        {
            var posting = r.AddComponent<LevelPosting>();
            posting.hunterShare = data.HunterShare.ToArray();
            posting.sniper = sniper;
            posting.routes = routes;
            posting.posts = posts;
            posting.guardShare = data.GuardShare;
            posting.aimScale = data.AimScale.ToArray();
        });
        if (kind.Faction == 1) root.GetComponent<AI>()!.followPlayer = true;
        if (sniper) root.GetComponent<Platform.SoldierKit.SoldierStance>()!.crouchAtPost = true;
        // A template waits inactive; its copies go to work.
        root.SetActive(false);
        return root;
    }

    /// <summary>The map's patrol routes as waypoint groups, "Patrol Route 1" and on, each point on the ground.</summary>
    private static WaypointGroup[] PatrolRoutes(World world, List<List<WaypointData>> data, Func<float, float, float> ground)
    {
        var parent = world.CreateObject("Patrol Routes");
        var routes = new WaypointGroup[data.Count];
        for (int r = 0; r < data.Count; r++)
        {
            var route = world.CreateObject($"Patrol Route {r + 1}", parent);
            var group = route.AddComponent<WaypointGroup>();
            for (int i = 0; i < data[r].Count; i++)
            {
                var point = world.CreateObject($"Patrol Route {r + 1} Point {i + 1}", route);
                var p = data[r][i];
                point.Transform.Position = new Vector3(p.x, ground(p.x, p.z), p.z);
                group.wayPoints.Add(point.Transform);
            }
            routes[r] = group;
        }
        return routes;
    }

    /// <summary>The map's guard posts, "Guard Post 1" and on, each on the ground.</summary>
    private static GuardPosts Posts(World world, List<WaypointData> data, Func<float, float, float> ground)
    {
        var posts = world.CreateObject("Guard Posts").AddComponent<GuardPosts>();
        for (int i = 0; i < data.Count; i++)
        {
            var post = world.CreateObject($"Guard Post {i + 1}", posts.SceneObject);
            post.Transform.Position = new Vector3(data[i].x, ground(data[i].x, data[i].z), data[i].z);
            posts.posts.Add(post.Transform);
        }
        return posts;
    }

    private static SceneObject FriendlyGroup(World world, string name, List<SpotData> spots, Func<float, float, float> ground, SoldierKind kind)
    {
        var group = world.CreateObject(name);
        for (int i = 0; i < spots.Count; i++)
        {
            var spot = spots[i].ToSpot(ground);
            var soldier = SoldierFigures.Build(world, $"TeamAi {i + 1}", kind, group, beforeBrain: r => r.AddComponent<LevelPosting>());
            soldier.Transform.Position = spot.position;
            soldier.Transform.Rotation = spot.rotation;
            soldier.GetComponent<AI>()!.followPlayer = true;
        }
        group.SetActive(false);
        return group;
    }
}

/// <summary>
/// Gives a soldier of the level its post and role when it arrives: clear of the player's spot and of
/// the other soldiers, on the walkable ground; enemies either hunt the player or patrol toward his
/// side, as the mode's share says. It wakes before the brain, so the brain starts from where it is put.
/// </summary>
public sealed class LevelPosting : Behaviour
{
    /// <summary>How far a soldier keeps from the player's spot and from the next soldier when it arrives.</summary>
    public const float PlayerClearance = 4f;
    public const float SoldierClearance = 1.3f;

    public float[] hunterShare = [];
    public bool sniper;

    /// <summary>The map's patrol routes (shared with the scene, not the soldier's own).</summary>
    public WaypointGroup[] routes = [];

    /// <summary>The map's guard posts, and the share of arrivals that take a free one.</summary>
    public GuardPosts? posts;
    public float guardShare;

    /// <summary>Per level, the scale on an enemy's scatter (the last entry for the levels beyond).</summary>
    public float[] aimScale = [];

    /// <summary>The guard post this soldier holds, if any, and whose it is.</summary>
    [NonSerialized] public Transform? post;
    [NonSerialized] internal GuardPosts? holding;

    [NonSerialized] private bool _posted;
    [NonSerialized] private SceneObject? _route;

    protected override void OnEnable()
    {
        if (_posted) return;
        Clear();
        var brain = GetComponent<AI>();
        var level = Gameplay.ins;
        if (brain == null || level == null || brain.factionNum == 1) return;
        _posted = true;
        if (aimScale.Length > 0 && GetComponent<NPCAttack>() is { } attack) attack.accuracyScale = aimScale[Math.Clamp(PlayedLevel(), 0, aimScale.Length - 1)];
        if (sniper)
        {
            brain.standWatch = true;
            return;
        }
        int mode = World.Store.GetInt(StoreKeys.Mode);
        float share = mode >= 0 && mode < hunterShare.Length ? hunterShare[mode] : 1f;
        if (World.Random.Value < share)
        {
            brain.huntPlayer = true;
            return;
        }
        if (guardShare > 0f && posts != null && World.Random.Value < guardShare && posts.Claim(this, Transform.Position) is { } taken)
        {
            // It walks to the post (once the brain is awake, in Start) and stands watch there.
            post = taken;
            brain.standWatch = true;
            return;
        }
        if (mode != 3 && mode != 4 && NearestRoute(out var route, out int first))
        {
            // Outside the team modes the others walk the map's patrol route nearest to where they arrive.
            route.SnapTo(World.Navigation.Mesh);
            brain.waypointGroup = route;
            brain.firstWaypoint = first + 1;
            return;
        }
        // In the team modes they patrol once from where they arrive, across the middle, to the player's side.
        if (level.Player is not { } player) return;
        _route = World.CreateObject(Name + " Route");
        var group = _route.AddComponent<WaypointGroup>();
        var from = Transform.Position;
        var to = player.Transform.Position;
        var mid = (from + to) * 0.5f + Vector3.Cross(Vector3.Normalize(to - from + new Vector3(0.001f, 0f, 0f)), Vector3.UnitY) * World.Random.Range(-12f, 12f);
        Waypoint(group, "1", from);
        Waypoint(group, "2", mid);
        Waypoint(group, "3", to);
        brain.waypointGroup = group;
        brain.firstWaypoint = 1;
        brain.patrolOnce = true;
        brain.walkOnPatrol = false;
    }

    /// <summary>The 0-based level played: the mode's level key, or a step of the deathmatch's difficulty.</summary>
    private int PlayedLevel()
    {
        var mode = LevelMode.Of(World.Store.GetInt(StoreKeys.Mode));
        if (mode.LevelKey is { } key) return World.Store.GetInt(key);
        return mode.Deathmatch ? World.Store.GetInt(StoreKeys.Difficulty) / 4 : 0;
    }

    private bool NearestRoute(out WaypointGroup route, out int first)
    {
        route = null!;
        first = 0;
        float best = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var r in routes)
        {
            if (r == null) continue;
            for (int i = 0; i < r.wayPoints.Count; i++)
            {
                var p = r.wayPoints[i];
                if (p == null) continue;
                float d = Vector3.DistanceSquared(p.Position, here);
                if (d >= best) continue;
                best = d;
                route = r;
                first = i;
            }
        }
        return route != null;
    }

    protected override void Start()
    {
        // Soldiers placed with the scene wake before the level has put the player on his spot.
        var before = Transform.Position;
        Clear();
        if (post != null) GetComponent<AI>()?.GoToPosition(post.Position, false);
        else if (Vector3.DistanceSquared(before, Transform.Position) > 1e-4f) GetComponent<AI>()?.GoToPosition(Transform.Position, false);
    }

    protected override void OnDestroy()
    {
        holding?.Release(this);
        if (_route != null && !_route.IsDestroyPending) World.Destroy(_route);
    }

    private void Waypoint(WaypointGroup group, string name, Vector3 at)
    {
        var p = World.CreateObject(name, group.SceneObject);
        var mesh = World.Navigation.Mesh;
        p.Transform.Position = mesh != null && mesh.SamplePosition(at, 30f, out var hit) ? hit.Position : at;
        group.wayPoints.Add(p.Transform);
    }

    /// <summary>Moves the soldier off the player's spot and out of the others, to the nearest free walkable point.</summary>
    private void Clear()
    {
        var here = Transform.Position;
        var mesh = World.Navigation.Mesh;
        // Spots are shared by both maps: stand on whichever ground is in play.
        if (mesh != null && mesh.SamplePosition(here, 8f, out var ground))
        {
            here = ground.Position;
            Transform.Position = here;
        }
        if (IsFree(here)) return;
        for (int ring = 1; ring <= 6; ring++)
        {
            float radius = ring * 1.5f + PlayerClearance * 0.5f;
            for (int k = 0; k < 12; k++)
            {
                float a = (k + ring * 0.5f) * MathF.PI / 6f;
                var p = here + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
                if (mesh != null)
                {
                    if (!mesh.SamplePosition(p, 1f, out var hit)) continue;
                    p = hit.Position;
                }
                if (!IsFree(p)) continue;
                Transform.Position = p;
                return;
            }
        }
    }

    private bool IsFree(Vector3 p)
    {
        if (Gameplay.ins?.Player is { } player && Flat(player.Transform.Position - p) < PlayerClearance) return false;
        var agents = World.Navigation.Agents;
        var own = GetComponent<NavAgent>();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a == own || a.IsDestroyPending || !a.SceneObject.ActiveInHierarchy) continue;
            if (Flat(a.Transform.Position - p) < SoldierClearance) return false;
        }
        return true;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}

/// <summary>
/// The map's guard posts and who holds each: an arriving enemy takes the free post nearest to where he
/// arrives, and a post comes free again when its guard's body is taken away.
/// </summary>
public sealed class GuardPosts : Behaviour
{
    public List<Transform> posts = new();

    [NonSerialized] private LevelPosting?[] _holders = [];

    public int Count => posts.Count;

    /// <summary>Who holds post <paramref name="index"/> now, if anyone.</summary>
    public LevelPosting? Holder(int index) => index < _holders.Length ? _holders[index] : null;

    /// <summary>The free post nearest to <paramref name="from"/>, now held by <paramref name="guard"/>; null when all are held.</summary>
    public Transform? Claim(LevelPosting guard, Vector3 from)
    {
        if (_holders.Length != posts.Count) Array.Resize(ref _holders, posts.Count);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < posts.Count; i++)
        {
            if (posts[i] == null || _holders[i] is { IsDestroyPending: false }) continue;
            float d = Vector3.DistanceSquared(posts[i].Position, from);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        if (best < 0) return null;
        _holders[best] = guard;
        guard.holding = this;
        return posts[best];
    }

    public void Release(LevelPosting guard)
    {
        for (int i = 0; i < _holders.Length; i++)
        {
            if (_holders[i] == guard) _holders[i] = null;
        }
    }
}
