using System.Collections;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Routines;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Platform;
using Dustline.Game.Ads;

namespace Dustline.Game.Level;

/// <summary>
/// The level controller of the "GamePlay" scene. At creation it sets the level up from the saved
/// mode and level; it then spawns enemies, keeps the kill, damage and health counts, decides victory
/// and defeat, pays the rewards, and serves the level's buttons. Soldiers and the player report to it
/// through <see cref="ins"/>.
/// </summary>
public sealed partial class Gameplay : Behaviour
{
    // ---- singleton and statics ------------------------------------------------------------------

    private static readonly ProcessStatic<Gameplay?> s_ins = new("Gameplay.ins");
    public static Gameplay? ins { get => s_ins.Value; set => s_ins.Value = value; }

    /// <summary>Won levels modulo 3 since the program started: every third win offers the reward panel.</summary>
    private static readonly ProcessStatic<int> s_reward = new("Gameplay.reward");
    public static int reward { get => s_reward.Value; set => s_reward.Value = value; }

    // ---- player and map -------------------------------------------------------------------------

    public SceneObject? Player;
    public SceneObject? DesertEnv;
    public SceneObject? SnowEnv;

    private int env;

    public Spot[] Pos = NewSpots(LevelCounts.MapSpots);
    public Spot[] Pos2 = NewSpots(LevelCounts.MapSpots);
    public Spot[] Sniper_P_Pos = NewSpots(LevelCounts.SniperPosts);
    public Spot[] Sniper_E1_Pos = NewSpots(LevelCounts.SniperEnemySpots);
    public Spot[] Sniper_E2_Pos = NewSpots(LevelCounts.SniperEnemySpots);
    public Spot[] Sniper_E3_Pos = NewSpots(LevelCounts.SniperEnemySpots);
    public Spot[] Sniper_E4_Pos = NewSpots(LevelCounts.SniperEnemySpots);
    public int Sniper_P_Num;
    public Spot SpawnPosTeamMode = new();
    public Spot SpawnPosTeamMode2 = new();
    public Spot NewPos = new();

    // ---- templates ------------------------------------------------------------------------------

    public SceneObject? AiEnemy;
    public SceneObject? Sniper_AiEnemy;
    public SceneObject? TeamPlayer;
    public SceneObject? TeamAiDesert;
    public SceneObject? TeamAiSnow;

    // ---- per-level tuning -----------------------------------------------------------------------

    public List<float> PlayerHealth = new();
    public List<float> EnemyHealth = new();
    public List<float> Enemy_BulletDamage = new();
    public List<float> Enemy_BulletDamageTeamMode = new();
    public List<int> Spawn_Enemy = new();
    public List<int> Spawn_EnemyTeamMode = new();
    public List<int> DeathWinCount = new();

    // ---- values chosen at creation --------------------------------------------------------------

    public float Player_Health;
    public float Enemy_Health;
    public float Enemy_BD;
    public float Team_BD;
    public int SpawnEnemyNo;
    public int TotalEnemy;
    public int WinCount;
    public float HealValue;
    public int Player_BD_MP5;
    public int Player_BD_M4;
    public int Player_BD_Sniper;
    public int Player_BD_Ak47;
    public int MP5_Clip;
    public int M4_Clip;
    public int Sniper_Clip;
    public int Ak47_Clip;
    public int Sniper_Clip2;
    public int Sniper_Clip3;

    // ---- counters -------------------------------------------------------------------------------

    public int Counter;
    public int EnemyKilled;
    public int EnemyKilled_Player;
    public int Headshot_Counter;
    public float DamageCount;
    public int TeamMate;
    public int EnemyDeathCounter;
    public int TeamDeathCounter;
    public int TeamKillCount;

    // ---- flags ----------------------------------------------------------------------------------

    public bool AutoFire;
    public bool CompleteFlag;
    public bool FailFlag;
    public bool PauseFlag;
    public bool testSprint;
    public bool check;

    // ---- heads-up display and panels ------------------------------------------------------------

    public SceneObject? Level_T;
    public SceneObject? Player_T;
    public SceneObject? Target_T;
    public SceneObject? Enemy_T;
    public Text? PlayerKilledText;
    public Text? G_Text;
    public Text? H_Text;
    public Text? CurrentHealth;
    public Slider? HealthSlider;
    public Image? H_S;
    public Toggle? A_Fire;
    public SceneObject? StatsPannel;
    public Text? HeadShot;
    public Text? Team_KilNo;
    public Text? My_KilNo;
    public Text? Damage_Text;
    public SceneObject? T_killText;
    public SceneObject? CompletePannel;
    public SceneObject? FailPannel;
    public SceneObject? PausePannel;
    public SceneObject? SettingsPannel;
    public SceneObject? RewardPannel;
    public SceneObject? ControlSet;
    public SceneObject? Next_B;
    public AudioClip? HeadShot_Clip;
    public AudioClip? Win;
    public AudioSource? Audio_Source;

    /// <summary>The sprint button read by the input reader (the touch controls' button when they exist).</summary>
    public SceneObject? b1;

    /// <summary>The sprint joystick read by the input reader (the touch controls' joystick when they exist).</summary>
    public SceneObject? J1;

    // ---- run state ------------------------------------------------------------------------------

    public const float PauseTimeScale = 0.001f;

    /// <summary>Enemies the deathmatch starts with; every death after is replaced.</summary>
    public const int DeathmatchEnemies = 5;

    private static readonly WaitSeconds SpawnWait = new(2f);

    [NonSerialized] private ICrouchControl? _crouch;
    [NonSerialized] private Routine? _spawning;
    [NonSerialized] private LevelMode _mode = LevelMode.Of(-1);

    /// <summary>
    /// The map the scene was built with, when it drew it itself so as to build only that one. The
    /// level then plays on it instead of drawing again; the draw is the same one, made earlier.
    /// </summary>
    [NonSerialized] internal int? ChosenEnv;

    /// <summary>
    /// The level being played: the mode's level key as the set-up found it, brought within the levels
    /// the lists hold (a key of 50 in a fifteen-level campaign plays level 14). The unlock goes by this.
    /// </summary>
    public int PlayedLevel => _played;

    [NonSerialized] private int _played;

    /// <summary>The saved mode as it was when the level was set up.</summary>
    public int Mode => _mode.Number;

    /// <summary>The rules of the mode being played.</summary>
    public LevelMode Rules => _mode;

    /// <summary>The spawning routine while it runs (for tools and tests).</summary>
    public Routine? SpawningRoutine => _spawning;

    /// <summary>The map in play: 0 desert, 1 snow.</summary>
    public int Env => env;

    private SettingsStore Store => World.Store;

    private static Spot[] NewSpots(int n)
    {
        var spots = new Spot[n];
        for (int i = 0; i < n; i++) spots[i] = new Spot();
        return spots;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A counter box shows its number in the text widget of its first child.</summary>
    private static void SetBox(SceneObject? box, int n)
    {
        if (box == null || box.ChildCount == 0) return;
        if (box.GetChild(0).GetComponent<Text>() is { } text) text.Value = Num(n);
    }

    private static void SetText(Text? text, int n)
    {
        if (text != null) text.Value = Num(n);
    }

    private static void Show(SceneObject? obj, bool active)
    {
        obj?.SetActive(active);
    }

    // ---- creation -------------------------------------------------------------------------------

    protected override void Awake() => SetUp();

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
        LevelSlot.Unregister(World, this);
    }

    private void SetUp()
    {
        // The level's banner.
        AdsScript.instance?.ShowTopCentertBanner();

        // Weapon damage and magazines, as the store left them.
        var store = Store;
        Player_BD_Ak47 = store.GetInt(StoreKeys.Ak47);
        Player_BD_MP5 = store.GetInt(StoreKeys.MP5);
        Player_BD_M4 = store.GetInt(StoreKeys.M4);
        Player_BD_Sniper = store.GetInt(StoreKeys.Sniper);
        MP5_Clip = store.GetInt(StoreKeys.MP5_Clip);
        M4_Clip = store.GetInt(StoreKeys.M4_Clip);
        Sniper_Clip = store.GetInt(StoreKeys.Sniper_Clip);
        Ak47_Clip = store.GetInt(StoreKeys.Ak47_Clip);
        Sniper_Clip2 = store.GetInt(StoreKeys.Sniper_Clip2);
        Sniper_Clip3 = store.GetInt(StoreKeys.Sniper_Clip3);

        // Published: from here on soldiers and the player's kit find this level, in its world and through ins.
        ins = this;
        LevelSlot.Register(World, this);
        _crouch = Player?.GetComponentInChildren<ICrouchControl>(includeInactive: true);

        // The mode's own set-up, then the counter boxes. The mode is read here once: a menu that
        // writes the key while a level runs must not turn its spawning or its unlock into another mode's.
        _mode = LevelMode.Of(store.GetInt(StoreKeys.Mode));
        SetUpMode(_mode);

        // Consumables.
        if (G_Text != null) G_Text.Value = Num(store.GetInt(StoreKeys.Grenades));
        if (H_Text != null) H_Text.Value = Num(store.GetInt(StoreKeys.HealCount));

        // One health kit restores three quarters of the maximum.
        HealValue = Player_Health / 100f * 75f;

        // Enemies start coming in.
        _spawning = StartRoutine(EnemyIns());

        // Automatic fire as the player left it.
        switch (store.GetInt(StoreKeys.AutoFire))
        {
            case 0:
                AutoFire = true;
                if (A_Fire != null) A_Fire.IsOn = true;
                break;
            case 1:
                AutoFire = false;
                if (A_Fire != null) A_Fire.IsOn = false;
                break;
        }

        // The health read-out matches the bar from the first frame.
        if (HealthSlider != null) UpdateHealthText(HealthSlider.Value);
    }

    /// <summary>The mode's part of the set-up, in the order its random draws are made.</summary>
    private void SetUpMode(LevelMode mode)
    {
        var random = World.Random;
        int level = mode.LevelKey != null ? Store.GetInt(mode.LevelKey) : 0;
        _played = level;
        if (mode.ShowsLevelNumber) ShowLevelNumber(level);

        env = mode.Map switch
        {
            MapChoice.Snow => 1,
            MapChoice.Drawn => ChosenEnv ?? random.Range(0, 1),
            _ => 0,
        };
        Spot? start = mode.Start switch
        {
            PlayerStart.MapSpot => MapSpots[random.Range(0, LevelCounts.MapSpots - 1)],
            PlayerStart.TeamSpot => env == 1 ? SpawnPosTeamMode2 : SpawnPosTeamMode,
            PlayerStart.SniperPost => Sniper_P_Pos[Sniper_P_Num = random.Range(0, LevelCounts.SniperPosts - 1)],
            _ => null,
        };
        if (mode.Map != MapChoice.None) Show(env == 1 ? SnowEnv : DesertEnv, true);
        if (mode.Squad) Show(env == 1 ? TeamAiSnow : TeamAiDesert, true);
        if (mode.ShowsFriendlyCount) ShowFriendlyCount();
        if (start != null) PlacePlayer(start);

        if (mode.Deathmatch)
        {
            NewPos = start!;
            UseVeteranValues();
            SpawnEnemyNo = DeathmatchEnemies;
            Enemy_BD = DeathmatchBulletDamage(Store.GetInt(StoreKeys.Difficulty));
            WinCount = DeathWinCount[random.Range(0, LevelCounts.DeathWinCandidates - 1)];
            Show(Player_T, true);
            Show(Enemy_T, true);
            Show(Target_T, true);
            SetBox(Player_T, EnemyDeathCounter);
            SetBox(Enemy_T, TeamDeathCounter);
            SetBox(Target_T, WinCount);
        }
        else if (mode.Lists != LevelLists.None)
        {
            if (mode.Veteran is { } veteran && level >= LevelCounts.LadderLevels)
            {
                UseVeteranValues();
                Enemy_BD = veteran.BulletDamage(env);
                SpawnEnemyNo = random.Range(veteran.MinEnemies, veteran.MaxEnemies);
            }
            else if (mode.Lists == LevelLists.Team)
            {
                UseLevelLists(level, Enemy_BulletDamageTeamMode, Spawn_EnemyTeamMode);
            }
            else
            {
                UseLevelLists(level, Enemy_BulletDamage, Spawn_Enemy);
            }
        }

        if (mode.CountsKills) ShowCounterBoxes();
    }

    /// <summary>Enemy bullet damage of the deathmatch mode for a difficulty step.</summary>
    public static float DeathmatchBulletDamage(int difficulty) => difficulty switch
    {
        < 5 => 4.0f,
        < 10 => 4.5f,
        < 20 => 4.8f,
        < 30 => 4.9f,
        < 40 => 5.0f,
        < 50 => 5.1f,
        _ => 5.2f,
    };

    private void PlacePlayer(Spot spot)
    {
        if (Player == null) return;
        Player.Transform.Position = spot.position;
        Player.Transform.Rotation = spot.rotation;
    }

    /// <summary>
    /// The level's values from the lists. A saved level the lists do not reach (a key written by an
    /// older menu, or edited by hand) plays the nearest level there is; the key itself is left as it
    /// was, so nothing the player saved is rewritten behind their back.
    /// </summary>
    private void UseLevelLists(int level, List<float> bulletDamage, List<int> spawn)
    {
        int count = Math.Min(Math.Min(PlayerHealth.Count, EnemyHealth.Count), Math.Min(bulletDamage.Count, spawn.Count));
        if (_mode.Levels is { } levels) count = Math.Min(count, levels);
        if (count == 0)
        {
            World.Log.Info($"mode {_mode.Number} has no level lists: the level keeps the scene's values");
            return;
        }
        int played = _played = Math.Clamp(level, 0, count - 1);
        if (played != level)
            World.Log.Info($"\"{_mode.LevelKey}\" is {level}, outside the levels 0 to {count - 1} mode {_mode.Number} has: level {played} is played");
        Player_Health = PlayerHealth[played];
        Enemy_Health = EnemyHealth[played];
        SetHealthBar(Player_Health);
        Enemy_BD = bulletDamage[played];
        SpawnEnemyNo = spawn[played];
    }

    private void UseVeteranValues()
    {
        Player_Health = VeteranLevels.PlayerHealth;
        Enemy_Health = VeteranLevels.EnemyHealth;
        SetHealthBar(VeteranLevels.PlayerHealth);
    }

    private void SetHealthBar(float value)
    {
        if (HealthSlider == null) return;
        HealthSlider.MaxValue = value;
        HealthSlider.Value = value;
    }

    private void ShowFriendlyCount()
    {
        if (PlayerKilledText != null) PlayerKilledText.Value = Num(TeamMate);
    }

    private void ShowLevelNumber(int level)
    {
        Show(Level_T, true);
        SetBox(Level_T, level + 1);
    }

    private void ShowCounterBoxes()
    {
        TotalEnemy = SpawnEnemyNo - 1;
        Show(Player_T, true);
        Show(Target_T, true);
        SetBox(Player_T, EnemyKilled);
        SetBox(Target_T, TotalEnemy);
    }

    /// <summary>The twelve spots of the map in play.</summary>
    private Spot[] MapSpots => env == 1 ? Pos2 : Pos;

    // ---- spawning and kill bookkeeping ----------------------------------------------------------

    /// <summary>Creates <see cref="SpawnEnemyNo"/> enemies, the first 2 seconds in and then one every 2 seconds.</summary>
    public IEnumerator EnemyIns()
    {
        while (Counter != SpawnEnemyNo + 1)
        {
            yield return SpawnWait;
            Counter++;
            if (Counter == SpawnEnemyNo + 1) yield break;
            Ins_Enemy();
        }
    }

    /// <summary>Copies the mode's enemy template onto a random spot.</summary>
    public void Ins_Enemy()
    {
        var random = World.Random;
        int a = random.Range(0, LevelCounts.MapSpots - 1);
        switch (_mode.Enemies)
        {
            case EnemySpots.MapSpots:
                if (AiEnemy != null) Spawn(AiEnemy, MapSpots[a]);
                break;
            case EnemySpots.SniperSpots:
                int c = random.Range(0, LevelCounts.SniperEnemySpots - 1);
                var spots = Sniper_P_Num switch
                {
                    0 => Sniper_E1_Pos,
                    1 => Sniper_E2_Pos,
                    2 => Sniper_E3_Pos,
                    3 => Sniper_E4_Pos,
                    _ => null,
                };
                if (Sniper_AiEnemy != null && spots != null) Spawn(Sniper_AiEnemy, spots[c]);
                break;
        }
    }

    private void Spawn(SceneObject template, Spot spot)
    {
        var copy = World.Instantiate(template, spot.position, spot.rotation);
        // Templates wait inactive in the scene; their copies go to work at once.
        if (!copy.ActiveSelf) copy.SetActive(true);
    }

    /// <summary>One enemy died, whoever killed it.</summary>
    public void Kill_Enemy()
    {
        if (_mode.Deathmatch)
        {
            EnemyDeathCounter++;
            SetBox(Player_T, EnemyDeathCounter);
            if (EnemyDeathCounter == WinCount) StartEnd(won: true);
            else Ins_Enemy();
        }
        else
        {
            EnemyKilled++;
            SetBox(Player_T, EnemyKilled);
            if (EnemyKilled == TotalEnemy) StartEnd(won: true);
        }
    }

    /// <summary>A friendly soldier respawned in the deathmatch mode.</summary>
    public void Ins_TeamMate()
    {
        int a = World.Random.Range(0, LevelCounts.MapSpots - 1);
        if (!_mode.Deathmatch || TeamPlayer == null) return;
        Spawn(TeamPlayer, MapSpots[a]);
    }

    /// <summary>One friendly soldier died.</summary>
    public void Kill_TeamMate()
    {
        if (_mode.Deathmatch)
        {
            TeamDeathCounter++;
            SetBox(Enemy_T, TeamDeathCounter);
            if (TeamDeathCounter == WinCount) StartEnd(won: false);
            else Ins_TeamMate();
        }
        else
        {
            TeamMate--;
            if (PlayerKilledText != null) PlayerKilledText.Value = Num(TeamMate);
        }
    }

    /// <summary>Damage the player's shots dealt (at most what the soldier had left).</summary>
    public void BulletDamage(float Dam) => DamageCount += Dam;

    /// <summary>Shows the health bar's value against the maximum, both as whole numbers.</summary>
    public void UpdateHealthText(float HelathValue)
    {
        if (CurrentHealth == null) return;
        CurrentHealth.Value = Num((int)HelathValue) + " / " + Num((int)Player_Health);
    }

    /// <summary>The player died.</summary>
    public void GameOver() => StartEnd(won: false);

    /// <summary>The level is lost (the deathmatch's last friendly death).</summary>
    public void LevelFail() => StartEnd(won: false);

    /// <summary>
    /// Starts the victory or the defeat routine. Once the level is decided the other outcome no longer
    /// starts: a grenade landing after the player's death must not also win the level, and a late
    /// death must not put the fail panel over a won level.
    /// </summary>
    private void StartEnd(bool won)
    {
        if (won ? FailFlag : CompleteFlag) return;
        StartRoutine(won ? Complete() : Fail());
    }
}
