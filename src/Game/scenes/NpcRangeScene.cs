using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Game.Content;
using Dustline.Game.Npc;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes;

/// <summary>
/// A flat test range where the soldier brain's behaviours are tried one at a time: a guard, a patrol
/// on its route, a follower and a rival of a third side, a player body that only stands where it is
/// put, and a wall a script can move between them. Placed far enough apart that nobody engages until
/// a script brings them together.
/// </summary>
public sealed class NpcRangeScene : ISceneDescription
{
    public const string SceneName = "NpcRange";
    public string Name => SceneName;

    /// <summary>Where the wall waits until a script moves it in.</summary>
    public static readonly Vector3 WallParking = new(0f, 0f, 40f);

    private static readonly Material Ground = new("Range ground", new Rgba(0.74f, 0.66f, 0.5f), TextureKind.Sand, 0.5f);
    private static readonly Material WallMaterial = new("Range wall", new Rgba(0.7f, 0.66f, 0.6f), TextureKind.Concrete, 0.8f);
    private static readonly Material Marker = new("Range marker", new Rgba(0.9f, 0.75f, 0.2f));

    private static readonly FigureStyle HostileStyle = new(new Rgba(0.46f, 0.38f, 0.30f), helmet: new Rgba(0.30f, 0.26f, 0.22f));
    private static readonly FigureStyle FriendStyle = new(new Rgba(0.30f, 0.40f, 0.28f), helmet: new Rgba(0.22f, 0.30f, 0.20f));
    private static readonly FigureStyle RivalStyle = new(new Rgba(0.28f, 0.30f, 0.40f), helmet: new Rgba(0.2f, 0.22f, 0.3f));

    /// <summary>The brain's own initial values, so the range tries the brain as it comes.</summary>
    public static readonly SoldierTuning Tuning = new()
    {
        runSpeed = 6f, walkSpeed = 1f, shootRange = 15f, attackRange = 30f, listenRange = 30f,
        eyeHeight = 0.4f, delayShootTime = 0.35f, shotDuration = 0f, spread = 2f,
    };

    public void Build(World world)
    {
        var env = world.Rendering;
        env.Fog.Start = 40f;
        env.Fog.End = 140f;
        env.Ambient = new Rgba(0.36f, 0.34f, 0.32f);
        env.Sky.Top = new Rgba(0.35f, 0.52f, 0.78f);
        env.Sky.Horizon = new Rgba(0.78f, 0.8f, 0.8f);

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var groundMesh = ground.AddComponent<MeshRenderer>();
        groundMesh.Mesh = Meshes.Box(new Vector3(120f, 1f, 120f), "Range ground");
        groundMesh.Material = Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
        world.Navigation.Bake(new NavBakeSettings { MinX = -50, MaxX = 50, MinZ = -50, MaxZ = 50, AgentRadius = 0.4f, AgentHeight = 1.8f },
            new NavBakeInput { GroundLevel = 0f });

        var wall = world.CreateObject("Wall");
        wall.Transform.Position = WallParking;
        var wallMesh = world.CreateObject("Wall Mesh", wall);
        wallMesh.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var wallRenderer = wallMesh.AddComponent<MeshRenderer>();
        wallRenderer.Mesh = Meshes.Box(new Vector3(5f, 2.2f, 0.4f), "Range wall");
        wallRenderer.Material = WallMaterial;
        // The collider sits on the moved object itself, so it follows every move a script makes.
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Center = new Vector3(0f, 1.4f, 0f);
        wallBox.Size = new Vector3(5f, 2.2f, 0.4f);

        var manager = world.CreateObject(NPCRegistry.ObjectName);
        manager.AddComponent<NPCRegistry>();
        manager.AddComponent<NpcDebugOverlay>();

        var player = BuildPlayer(world, new Vector3(17f, 0f, -17f));

        var cameraObject = world.CreateObject("Range Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 30f, -42f);
        cameraObject.Transform.EulerAngles = new Vector3(38f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 400f;
        cameraObject.AddComponent<AudioListener>();
        // The player camera names the body as in a level; with no camera of its own to steer (and no
        // input, motor or vitals on the body) it leaves this overhead view where it is.
        cameraObject.AddComponent<CameraControl>().playerObj = player;

        var route = world.CreateObject("Route");
        var group = route.AddComponent<WaypointGroup>();
        var points = new[] { new Vector3(14f, 0f, 14f), new Vector3(19f, 0f, 14f), new Vector3(19f, 0f, 19f), new Vector3(14f, 0f, 19f) };
        for (int i = 0; i < points.Length; i++)
        {
            var p = world.CreateObject($"Route Point {i + 1}", route);
            p.Transform.Position = points[i];
            var flag = world.CreateObject($"Route Flag {i + 1}", p);
            flag.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            var r = flag.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Cylinder(0.25f, 0.1f);
            r.Material = Marker;
            group.wayPoints.Add(p.Transform);
        }

        var guard = Soldier(world, "Guard", HostileStyle, 2, new Vector3(-17f, 0f, 17f), 180f);
        guard.standWatch = true;
        var patrol = Soldier(world, "Patrol", HostileStyle, 2, points[0], 0f);
        patrol.waypointGroup = group;
        var follower = Soldier(world, "Follower", FriendStyle, 1, new Vector3(14f, 0f, -17f), 0f);
        follower.followPlayer = true;
        follower.followOnUse = true;
        Soldier(world, "Rival", RivalStyle, 3, new Vector3(-17f, 0f, -17f), 0f);
    }

    private static AI Soldier(World world, string name, FigureStyle style, int faction, Vector3 at, float yaw)
    {
        var kind = new SoldierKind { Style = style, Faction = faction, Enemy = faction != 1, FollowOnUse = faction == 1, Tuning = Tuning, Gun = faction == 1 ? GunSound.M4 : GunSound.Ak47 };
        var root = SoldierFigures.Build(world, name, kind, uniqueNames: true);
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return root.GetComponent<AI>()!;
    }

    private static SceneObject BuildPlayer(World world, Vector3 at)
    {
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = GameLayers.Player;
        player.Transform.Position = at;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        var body = world.CreateObject("Player Body", player);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = Meshes.Capsule(0.35f, 1.8f);
        bodyRenderer.Material = new Material("Range player", new Rgba(0.25f, 0.45f, 0.8f));
        var lean = world.CreateObject("Lean Point", player);
        lean.Layer = GameLayers.Player;
        lean.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var motor = player.AddComponent<RangePlayerBody>();
        motor.bodyCapsule = capsule;
        motor.leanPoint = lean.Transform;
        // Under the body, where soldiers look for the weapon in hand when the camera names none.
        world.CreateObject("Range Weapons", player).AddComponent<RangeWeapon>();
        return player;
    }
}

/// <summary>
/// The range's player body: it never moves or fires by itself. Scripts set its stance, lean and drop
/// time, and read what the soldiers' bullets did to it; it never dies.
/// </summary>
public sealed class RangePlayerBody : Behaviour, IPlayerMotorView, IDamageable
{
    public CapsuleCollider? bodyCapsule;
    public Transform? leanPoint;
    public float leanAmount;
    public bool sprinting;
    public bool crouched;
    public bool prone;
    public float dropTime = -100f;

    /// <summary>What the soldiers' bullets did to it.</summary>
    public float damageTaken;
    public int hitsTaken;

    public Collider? BodyCapsule => bodyCapsule;
    public float CapsuleHeight => bodyCapsule?.Height ?? 0f;
    public Transform? LeanPoint => leanPoint;
    public Collider? LeanCollider => null;
    public float LeanAmount => leanAmount;
    public bool Sprinting => sprinting;
    public bool Crouched => crouched;
    public bool Prone => prone;
    public float DropTime => dropTime;

    public bool Alive => true;
    public int Faction => 1;
    public bool IsPlayer => true;

    public void ApplyHit(in Hit hit)
    {
        damageTaken += hit.Damage;
        hitsTaken++;
    }
}

/// <summary>The range's player weapon: a script makes it "fire" to be heard, loud or silenced.</summary>
public sealed class RangeWeapon : Behaviour, IPlayerWeaponsView, IPlayerWeaponView
{
    public float shootStartTime = -100f;
    public bool silentShots;

    public IPlayerWeaponView? CurrentWeapon => this;
    public float ShootStartTime => shootStartTime;
    public bool SilentShots => silentShots;

    /// <summary>Starts shooting now, as far as anyone listening can tell.</summary>
    public void Shoot() => shootStartTime = World.Time.Time;
}
