using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Game.Content;
using Dustline.Game.Level;
using Dustline.Game.Level.StandIns;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes;

/// <summary>
/// The level scene: the desert and the snow map (both inactive until the level picks one), the
/// player, the soldier templates and the friendly groups, the interface, and the one
/// <see cref="Gameplay"/> controller, which sets the level up from the saved mode and level when it wakes.
/// </summary>
public sealed class GamePlayScene : ISceneDescription
{
    public const string SceneName = Gameplay.GamePlayScene;
    public const string DataFile = "gameplay.json";

    private static readonly Lazy<AudioClip> WinClip = new(() => AudioClip.Later("Victory", Synth.Victory));
    private static readonly Lazy<AudioClip> HeadShotClip = new(() => AudioClip.Later("Headshot", Synth.Headshot));


    public string Name => SceneName;

    public void Build(World world)
    {
        var data = SceneDataFile.Load<GamePlayData>(DataFile);
        // A deathmatch lost under a black screen must not leave the next level black.
        world.Rendering.Overlay.Reset();

        var desert = Maps.Desert(world, data, out var desertMap);
        var snow = Maps.Snow(world, data, out var snowMap);

        var levelObject = world.CreateObject("Gameplay");
        var g = levelObject.AddComponent<Gameplay>();
        g.DesertEnv = desert;
        g.SnowEnv = snow;

        for (int i = 0; i < 12; i++)
        {
            g.Pos[i] = data.Pos[i].ToSpot(desertMap.HeightAt);
            g.Pos2[i] = data.Pos2[i].ToSpot(snowMap.HeightAt);
        }
        for (int i = 0; i < 4; i++) g.Sniper_P_Pos[i] = data.Sniper_P_Pos[i].ToSpot(desertMap.HeightAt);
        var enemySpots = new[] { (g.Sniper_E1_Pos, data.Sniper_E1_Pos), (g.Sniper_E2_Pos, data.Sniper_E2_Pos), (g.Sniper_E3_Pos, data.Sniper_E3_Pos), (g.Sniper_E4_Pos, data.Sniper_E4_Pos) };
        foreach (var (into, from) in enemySpots)
        {
            // The soldiers stand on whichever ground is in play when they arrive.
            for (int i = 0; i < 5; i++) into[i] = from[i].ToSpot(desertMap.HeightAt);
        }
        g.SpawnPosTeamMode = data.SpawnPosTeamMode.ToSpot(desertMap.HeightAt);
        g.SpawnPosTeamMode2 = data.SpawnPosTeamMode2.ToSpot(snowMap.HeightAt);
        g.NewPos = g.SpawnPosTeamMode;

        g.PlayerHealth.AddRange(data.PlayerHealth);
        g.EnemyHealth.AddRange(data.EnemyHealth);
        g.Enemy_BulletDamage.AddRange(data.Enemy_BulletDamage);
        g.Enemy_BulletDamageTeamMode.AddRange(data.Enemy_BulletDamageTeamMode);
        g.Spawn_Enemy.AddRange(data.Spawn_Enemy);
        g.Spawn_EnemyTeamMode.AddRange(data.Spawn_EnemyTeamMode);
        g.DeathWinCount.AddRange(data.DeathWinCount);
        g.Team_BD = data.Team_BD;
        g.TeamMate = data.TeamMate;
        g.TotalEnemy = data.TotalEnemy;

        SoldierTemplates.Build(world, g, data, desertMap, snowMap);

        var player = BuildPlayer(world);
        StandInPlayerSeams.Connect(player.SceneObject);
        g.Player = player.SceneObject;

        g.Audio_Source = levelObject.AddComponent<AudioSource>();
        g.Audio_Source.PlayOnAwake = false;
        g.Audio_Source.SpatialBlend = 0f;
        g.Win = WinClip.Value;
        g.HeadShot_Clip = HeadShotClip.Value;

        GamePlayHud.Build(world, g, player, data.TeamMate);
        levelObject.AddComponent<LevelKeys>();
    }

    private static StandInPlayer BuildPlayer(World world)
    {
        var root = world.CreateObject("Player");
        root.Tag = "Player";
        var eye = world.CreateObject("Eye", root);
        eye.Transform.LocalPosition = new Vector3(0f, 1.62f, 0f);
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.Near = 0.1f;
        camera.Far = 600f;
        eye.AddComponent<AudioListener>();

        // The rifle in view, low on the right.
        var gun = world.CreateObject("Rifle", eye);
        gun.Transform.LocalPosition = new Vector3(0.17f, -0.16f, 0.36f);
        gun.Transform.LocalRotation = Engine.Mathematics.Euler.ToQuaternion(1.5f, -3f, 0f);
        gun.Transform.LocalScale = new Vector3(0.62f);
        var metal = new Material("Rifle metal", new Rgba(0.24f, 0.24f, 0.26f), TextureKind.Metal, 6f) { Shininess = 0.7f };
        var furniture = new Material("Rifle furniture", new Rgba(0.36f, 0.31f, 0.24f), TextureKind.Wood, 6f);
        Part(world, gun, "Receiver", new Vector3(0f, 0f, 0f), new Vector3(0.06f, 0.09f, 0.36f), metal);
        Part(world, gun, "Handguard", new Vector3(0f, -0.005f, 0.28f), new Vector3(0.055f, 0.07f, 0.2f), furniture);
        Part(world, gun, "Barrel", new Vector3(0f, 0.015f, 0.46f), new Vector3(0.022f, 0.022f, 0.3f), metal);
        Part(world, gun, "Magazine", new Vector3(0f, -0.11f, 0.06f), new Vector3(0.04f, 0.14f, 0.07f), metal);
        Part(world, gun, "Grip", new Vector3(0f, -0.09f, -0.08f), new Vector3(0.04f, 0.1f, 0.05f), furniture);
        Part(world, gun, "Stock", new Vector3(0f, -0.03f, -0.28f), new Vector3(0.05f, 0.1f, 0.22f), furniture);
        Part(world, gun, "Sight", new Vector3(0f, 0.065f, 0.0f), new Vector3(0.03f, 0.04f, 0.1f), metal);

        var player = root.AddComponent<StandInPlayer>();
        player.eye = eye;
        return player;
    }

    private static void Part(World world, SceneObject parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = center - new Vector3(0f, size.Y / 2f, 0f);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = UnitBox.Value;
        r.Material = material;
    }

    private static readonly Lazy<Mesh> UnitBox = new(() => Meshes.Merge("Rifle part", [new MeshPart(Meshes.Cube(), Matrix4x4.CreateTranslation(0, 0.5f, 0))]));
}

/// <summary>The level's keys on a keyboard: Escape pauses and resumes.</summary>
internal sealed class LevelKeys : Behaviour
{
    [NonSerialized] private Gameplay? _level;

    protected override void Start() => _level = GetComponent<Gameplay>();

    protected override void Update()
    {
        if (_level == null || !World.Input.GetKeyDown(Key.Escape)) return;
        if (_level.ControlSet is { ActiveSelf: true }) _level.ControlSettingOff();
        else if (_level.PauseFlag) _level.Resume();
        else if (!_level.CompleteFlag && !_level.FailFlag) _level.Pause();
    }
}
