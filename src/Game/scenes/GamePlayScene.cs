using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Game.Content;
using Dustline.Game.Level;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Platform;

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

    public void CheckData() => SceneDataFile.Load<GamePlayData>(DataFile);

    public void Build(World world)
    {
        var data = SceneDataFile.Load<GamePlayData>(DataFile);
        // A deathmatch lost under a black screen must not leave the next level black.
        world.Rendering.Overlay.Reset();

        var levelObject = world.CreateObject("Gameplay");
        var g = levelObject.AddComponent<Gameplay>();
        var maps = BuildMaps(world, data, g);
        BuildSpots(data, g, maps);
        SetTuning(data, g);
        BuildSoldiers(world, data, g, maps);

        var player = PlayerRig.Build(world);
        g.Player = player.Player;
        if (player.Player.GetComponent<Platform.FpsKit.PlayerUse>() is { } use) use.commandRange = data.OrderReach;

        g.Audio_Source = levelObject.AddComponent<AudioSource>();
        // The level's own calls (head shot, victory) sit in the mix beside the guns, not over them.
        g.Audio_Source.Volume = 0.6f;
        g.Audio_Source.PlayOnAwake = false;
        g.Audio_Source.SpatialBlend = 0f;
        g.Win = WinClip.Value;
        g.HeadShot_Clip = HeadShotClip.Value;

        GamePlayHud.Build(world, g, player, data.TeamMate);
        MenuSetup.SniperHint.Build(world);
        MenuSetup.LevelPanelKeys.Build(world, g);
        levelObject.AddComponent<LevelKeys>();
    }

    /// <summary>
    /// Builds only the map the level will play: each costs a terrain, its scenery and, when played, a
    /// navigation mesh. The saved mode decides it, and where the mode draws its map the draw is made
    /// here (it is the level's first draw, so the level plays as it would have) and handed to the level.
    /// The other map stays an empty root, so whatever activates it still finds an object.
    /// </summary>
    private static MapsBuilt BuildMaps(World world, GamePlayData data, Gameplay g)
    {
        var mode = LevelMode.Of(world.Store.GetInt(StoreKeys.Mode));
        int env = mode.Map switch
        {
            MapChoice.Desert => 0,
            MapChoice.Snow => 1,
            MapChoice.Drawn => world.Random.Range(0, 1),
            _ => -1,
        };
        if (mode.Map == MapChoice.Drawn) g.ChosenEnv = env;

        MapBuilder? desert = null, snow = null;
        g.DesertEnv = env == 0 ? Maps.Desert(world, data, out desert) : EmptyMap(world, "DesertEnv");
        g.SnowEnv = env == 1 ? Maps.Snow(world, data, out snow) : EmptyMap(world, "SnowEnv");
        return new MapsBuilt(desert, snow);
    }

    /// <summary>The map built (at most one); the ground of one not built is flat, as nothing stands on it.</summary>
    private sealed record MapsBuilt(MapBuilder? Desert, MapBuilder? Snow)
    {
        public Func<float, float, float> DesertGround => Desert != null ? Desert.HeightAt : Flat;
        public Func<float, float, float> SnowGround => Snow != null ? Snow.HeightAt : Flat;
    }

    private static float Flat(float x, float z) => 0f;

    private static SceneObject EmptyMap(World world, string name)
    {
        var root = world.CreateObject(name);
        root.SetActive(false);
        return root;
    }

    private static void BuildSpots(GamePlayData data, Gameplay g, MapsBuilt maps)
    {
        var desert = maps.DesertGround;
        var snow = maps.SnowGround;
        for (int i = 0; i < GamePlayData.MapSpots; i++)
        {
            g.Pos[i] = data.Pos[i].ToSpot(desert);
            g.Pos2[i] = data.Pos2[i].ToSpot(snow);
        }
        // The sniper posts and their enemies' spots are the same place on either map (the towers stand
        // on pads of one height); the soldiers stand on whichever ground is in play when they arrive.
        var sniperGround = maps.Snow != null ? snow : desert;
        for (int i = 0; i < GamePlayData.SniperPosts; i++) g.Sniper_P_Pos[i] = data.Sniper_P_Pos[i].ToSpot(sniperGround);
        var enemySpots = new[] { (g.Sniper_E1_Pos, data.Sniper_E1_Pos), (g.Sniper_E2_Pos, data.Sniper_E2_Pos), (g.Sniper_E3_Pos, data.Sniper_E3_Pos), (g.Sniper_E4_Pos, data.Sniper_E4_Pos) };
        foreach (var (into, from) in enemySpots)
        {
            for (int i = 0; i < GamePlayData.SniperEnemySpots; i++) into[i] = from[i].ToSpot(sniperGround);
        }
        g.SpawnPosTeamMode = data.SpawnPosTeamMode.ToSpot(desert);
        g.SpawnPosTeamMode2 = data.SpawnPosTeamMode2.ToSpot(snow);
        g.NewPos = g.SpawnPosTeamMode;
    }

    private static void SetTuning(GamePlayData data, Gameplay g)
    {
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
    }

    /// <summary>The soldier templates and the friendly groups of the map in play.</summary>
    private static void BuildSoldiers(World world, GamePlayData data, Gameplay g, MapsBuilt maps)
        => SoldierTemplates.Build(world, g, data, maps.Desert != null ? data.TeamAiDesert : [], maps.DesertGround,
            maps.Snow != null ? data.TeamAiSnow : [], maps.SnowGround, snowInPlay: maps.Snow != null);
}

/// <summary>The pause key (Escape unless rebound in the settings) and the gamepad's Start pause and resume.</summary>
internal sealed class LevelKeys : Behaviour
{
    [NonSerialized] private Gameplay? _level;
    [NonSerialized] private Menu.SettingsPanel? _settings;

    protected override void Start()
    {
        _level = GetComponent<Gameplay>();
        _settings = _level?.SettingsPannel?.GetComponent<Menu.SettingsPanel>();
    }

    [NonSerialized] private readonly List<Engine.UI.Button> _buttons = new();

    private void CloseEditor(SceneObject editor)
    {
        _buttons.Clear();
        editor.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
        {
            if (b.Name == "Close_Button")
            {
                b.Press();
                return;
            }
        }
        _level?.ControlSettingOff();
    }

    protected override void Update()
    {
        var input = World.Input;
        // Read each frame: the pause key can be rebound from the pause panel's settings.
        var pause = Platform.DesktopSettings.GetBinding(World.Store, Platform.PlayerAction.Pause);
        bool pressed = input.GetKeyDown(pause) || input.GetGamepadButtonDown(GamepadButton.Start);
        if (_level == null || !pressed) return;
        // A key being bound takes the press for itself (Escape keeps the old binding).
        if (_settings is { Listening: true }) return;
        if (_settings?.BindingsPannel is { ActiveSelf: true }) _settings.CloseBindings();
        else if (_level.SettingsPannel is { ActiveSelf: true }) _level.CloseSettings();
        // Escape leaves the layout editor as its CLOSE does: the controls take their saved places.
        else if (_level.ControlSet is { ActiveSelf: true } editor) CloseEditor(editor);
        else if (_level.PauseFlag) _level.Resume();
        else if (!_level.CompleteFlag && !_level.FailFlag) _level.Pause();
    }
}
