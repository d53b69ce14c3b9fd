using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Level;
using Dustline.Game.Content;
using Dustline.Game.Platform;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Game.Tests.Level;

/// <summary>
/// The game's process-wide values (Gameplay.ins, reward, AdsScript.instance, Menu.i...): each test
/// starts from fresh ones of its own, so test classes run side by side.
/// </summary>
public static class GameStatics
{
    /// <summary>The collection the tests once shared to run one at a time; a class that still names it only runs apart from the rest of it.</summary>
    public const string Name = "game statics";

    /// <summary>From here on this test, and every thread its worlds start, sees fresh values of its own.</summary>
    public static void Reset() => ProcessState.Isolate();
}

/// <summary>
/// A small level: a <see cref="Gameplay"/> with every widget it writes, lists whose entries tell the
/// level they came from (player health 100 + level, enemy health 50 + level, bullet damage 1 + level / 100),
/// spots that tell their index (Pos[i] at x = i, Pos2[i] at x = 100 + i, all facing along z so no one is
/// in another's sights) and stand-in templates that never shoot. Set keys before the level is made; the
/// level is set up when its scene loads.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const string SceneName = "Level under test";

    private LevelFixture(TestWorld host) => Host = host;

    public TestWorld Host { get; }
    public World World => Host.World;
    public SettingsStore Store => World.Store;
    public Gameplay Level { get; private set; } = null!;
    /// <summary>The player's body (its motor); the whole rig is <see cref="Rig"/>.</summary>
    public CharacterMotor Player { get; private set; } = null!;
    public PlayerRig.Built Rig { get; private set; } = null!;

    public static LevelFixture Create(Action<SettingsStore>? keys = null, Action<Gameplay>? scene = null, int seed = 1,
        MemorySettingsBackend? store = null, Action<World>? before = null)
    {
        ProcessState.EnsureIsolated();
        var f = new LevelFixture(new TestWorld(seed, store));
        keys?.Invoke(f.World.Store);
        f.World.Scenes.Register(SceneName, w =>
        {
            before?.Invoke(w);
            f.Build(w, scene);
        });
        // Next, Restart and Home load these by name.
        f.World.Scenes.Register(Gameplay.GamePlayScene, w => f.Build(w, scene));
        f.World.Scenes.LoadNow(SceneName);
        return f;
    }

    /// <summary>
    /// The real game, booted as a player would: the first scene (the advertising controller), then the
    /// "GamePlay" scene in <paramref name="mode"/> on a store with the first-launch keys, every advert
    /// filled. <paramref name="beforeLevel"/> runs between the two scenes (the autopilot's switch).
    /// </summary>
    public static TestWorld Boot(int mode, int seed = 1, Action<SettingsStore>? keys = null, Action<World>? beforeLevel = null)
    {
        ProcessState.EnsureIsolated();
        var t = new TestWorld(seed);
        GameApp.Register(t.World);
        FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", mode);
        keys?.Invoke(t.World.Store);
        AdNetworkControl.FillAll(t.World);
        t.World.Scenes.LoadNow(Scenes.StartScene.SceneName);
        t.Step();
        beforeLevel?.Invoke(t.World);
        t.World.Scenes.LoadNow(Scenes.GamePlayScene.SceneName);
        t.Step();
        return t;
    }

    /// <summary>
    /// The first-launch keys, written here in place of the menu's first start, for tests that build a
    /// level without the menu. That the menu does write them, and that a level on a new device gets
    /// them, is <c>GamePlaySceneTests.ALevelOnANewDeviceStartsWithWhatTheMenuWroteOnItsFirstStart</c>.
    /// </summary>
    public static void FirstLaunch(SettingsStore s)
    {
        s.SetInt("totalcoins", 1000);
        s.SetInt("gernade", 10);
        s.SetInt("HealCount", 4);
        s.SetInt("MP5", 15);
        s.SetInt("M4", 17);
        s.SetInt("Ak47", 20);
        s.SetInt("Sniper", 500);
        s.SetInt("MP5_Clip", 20);
        s.SetInt("M4_Clip", 20);
        s.SetInt("Ak47_Clip", 20);
        s.SetInt("Sniper_Clip", 2);
        s.SetInt("Sniper_Clip2", 4);
        s.SetInt("Sniper_Clip3", 7);
    }

    private void Build(World w, Action<Gameplay>? scene)
    {
        var canvas = UiFactory.Canvas(w, "HUD").SceneObject;
        // Flat ground with its top at y = 0, under every spot.
        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        Rig = PlayerRig.Build(w);
        Player = Rig.Motor;
        var player = Rig.Player;

        var levelObject = w.CreateObject("Gameplay");
        var g = levelObject.AddComponent<Gameplay>();
        Level = g;
        g.Player = player;
        g.DesertEnv = Inactive(w, "DesertEnv");
        g.SnowEnv = Inactive(w, "SnowEnv");
        g.TeamAiDesert = Inactive(w, "TeamAiDesert");
        g.TeamAiSnow = Inactive(w, "TeamAiSnow");
        for (int i = 0; i < 12; i++)
        {
            g.Pos[i] = Spot.At(new Vector3(i, 0f, 0f), 0f);
            g.Pos2[i] = Spot.At(new Vector3(100 + i, 0f, 0f), 180f);
        }
        for (int i = 0; i < 4; i++) g.Sniper_P_Pos[i] = Spot.At(new Vector3(200 + i, 5f, 0f), 180f);
        var sniperSets = new[] { g.Sniper_E1_Pos, g.Sniper_E2_Pos, g.Sniper_E3_Pos, g.Sniper_E4_Pos };
        for (int s = 0; s < 4; s++)
        {
            for (int c = 0; c < 5; c++) sniperSets[s][c] = Spot.At(new Vector3(300 + s * 10 + c, 0f, 0f), 0f);
        }
        g.SpawnPosTeamMode = Spot.At(new Vector3(-50f, 0f, 0f), 45f);
        g.SpawnPosTeamMode2 = Spot.At(new Vector3(-60f, 0f, 0f), 135f);

        g.AiEnemy = Template(w, "AiEnemy", enemy: true);
        g.Sniper_AiEnemy = Template(w, "Sniper_AiEnemy", enemy: true);
        g.TeamPlayer = Template(w, "TeamPlayer", enemy: false);

        for (int level = 0; level < 50; level++)
        {
            g.PlayerHealth.Add(100 + level);
            g.EnemyHealth.Add(50 + level);
            g.Enemy_BulletDamage.Add(1f + level / 100f);
            g.Enemy_BulletDamageTeamMode.Add(2f + level / 100f);
            g.Spawn_Enemy.Add(3 + level % 5);
            g.Spawn_EnemyTeamMode.Add(6 + level % 5);
        }
        g.DeathWinCount.AddRange([10, 12, 14, 16, 18]);
        g.Team_BD = 6f;
        g.TeamMate = 4;
        g.TotalEnemy = 3;

        g.Level_T = Box(w, canvas, "Level_T");
        g.Player_T = Box(w, canvas, "Player_T");
        g.Target_T = Box(w, canvas, "Target_T");
        g.Enemy_T = Box(w, canvas, "Enemy_T");
        g.PlayerKilledText = Label(w, canvas, "PlayerKilledText");
        g.G_Text = Label(w, canvas, "G_Text");
        g.H_Text = Label(w, canvas, "H_Text");
        g.CurrentHealth = Label(w, canvas, "CurrentHealth");
        g.HealthSlider = UiFactory.Slider(w, "HealthSlider", canvas, Anchors.Center, Vector2.Zero, new Vector2(300f, 30f), 0f, 100f, 100f,
            interactable: false);
        g.H_S = g.HealthSlider.FillRect!.SceneObject.GetComponent<Image>();
        g.A_Fire = UiFactory.Toggle(w, "A_Fire", canvas, Anchors.Center, Vector2.Zero, new Vector2(200f, 50f), "AUTO", true);
        g.A_Fire.OnValueChanged.AddListener(g.Auto_fire);

        g.StatsPannel = Panel(w, canvas, "StatsPannel");
        g.HeadShot = Label(w, g.StatsPannel, "HeadShot");
        g.Team_KilNo = Label(w, g.StatsPannel, "Team_KilNo");
        g.My_KilNo = Label(w, g.StatsPannel, "My_KilNo");
        g.Damage_Text = Label(w, g.StatsPannel, "Damage_Text");
        g.T_killText = Panel(w, g.StatsPannel, "T_killText");
        g.CompletePannel = Panel(w, canvas, "CompletePannel");
        g.Next_B = UiFactory.Button(w, "Next_B", g.CompletePannel, Anchors.Center, Vector2.Zero, new Vector2(200f, 80f), "NEXT").SceneObject;
        g.FailPannel = Panel(w, canvas, "FailPannel");
        g.PausePannel = Panel(w, canvas, "PausePannel");
        g.ControlSet = Panel(w, canvas, "ControlSet");
        g.RewardPannel = Panel(w, canvas, "RewardPannel");
        Panel(w, g.RewardPannel, "Grenade reward").SetActive(true);
        Panel(w, g.RewardPannel, "Health reward").SetActive(true);
        Panel(w, g.RewardPannel, "Spare reward").SetActive(true);
        g.Audio_Source = levelObject.AddComponent<Engine.Audio.AudioSource>();

        scene?.Invoke(g);
    }

    private static SceneObject Inactive(World w, string name)
    {
        var o = w.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>A real soldier of the kit, but with no navigation mesh under it: it never moves or fires, tests decide who dies.</summary>
    private static SceneObject Template(World w, string name, bool enemy)
    {
        var kind = new SoldierKind { Style = TemplateStyle, Faction = enemy ? 2 : 1, Enemy = enemy };
        var o = SoldierFigures.Build(w, name, kind);
        o.Tag = enemy ? "Enemy" : "Friend";
        o.SetActive(false);
        return o;
    }

    private static readonly FigureStyle TemplateStyle = new(new Rgba(0.45f, 0.4f, 0.3f));

    private static SceneObject Box(World w, SceneObject canvas, string name)
    {
        var box = UiFactory.Rect(w, name, canvas, Anchors.Center, Vector2.Zero, new Vector2(100f, 100f)).SceneObject;
        UiFactory.StretchedText(w, "Text", box, "box");
        box.SetActive(false);
        return box;
    }

    private static Text Label(World w, SceneObject parent, string name)
        => UiFactory.Text(w, name, parent, Anchors.Center, Vector2.Zero, new Vector2(100f, 40f), "label");

    private static SceneObject Panel(World w, SceneObject parent, string name)
    {
        var p = UiFactory.Rect(w, name, parent, Anchors.Center, Vector2.Zero, new Vector2(400f, 300f)).SceneObject;
        p.SetActive(false);
        return p;
    }

    // ---- reading the level ----------------------------------------------------------------------

    public static string BoxText(SceneObject? box) => box!.GetChild(0).GetComponent<Text>()!.Value;

    public int Enemies => World.CountWithTag("Enemy");

    public int Friends => World.CountWithTag("Friend");

    public List<TestSoldier> LiveEnemies()
    {
        var all = new List<SoldierHealth>();
        World.FindObjectsOfType(all);
        var live = new List<TestSoldier>();
        foreach (var s in all)
        {
            if (s.isEnemy && s.Alive) live.Add(new TestSoldier(s));
        }
        return live;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunGameSeconds(float seconds)
    {
        double end = World.Time.TimeExact + seconds;
        while (World.Time.TimeExact + 1e-6 < end) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A soldier of the level as the tests handle it: hit it in the head or the body, read its state.</summary>
internal sealed class TestSoldier(SoldierHealth health)
{
    public SoldierHealth Health => health;
    public SceneObject SceneObject => health.SceneObject;
    public Transform Transform => health.Transform;
    public bool isEnemy => health.isEnemy;
    public bool IsDead => !health.Alive;
    public float headMultiplier => SoldierFigures.HeadMultiplier;
    public int ShotsFired => health.GetComponent<SoldierGun>()!.ShotsFired;

    public float hitPoints
    {
        get => health.hitPoints;
        set => health.hitPoints = value;
    }

    public void TakeHit(float damage, bool byPlayer, bool head)
    {
        var zone = health.Transform.Find(head ? "Head Zone" : "Chest Zone")!.SceneObject.GetComponent<HitZone>()!;
        zone.ApplyHit(new Hit(damage, Transform.Position, Vector3.UnitZ, null, byPlayer, byPlayer ? 1 : 3));
    }
}
