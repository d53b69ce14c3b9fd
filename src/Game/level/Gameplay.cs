using System.Collections;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Routines;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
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

    public static Gameplay? ins;

    /// <summary>Won levels modulo 3 since the program started: every third win offers the reward panel.</summary>
    public static int reward;

    // ---- player and map -------------------------------------------------------------------------

    public SceneObject? Player;
    public SceneObject? DesertEnv;
    public SceneObject? SnowEnv;

    private int env;

    public Spot[] Pos = NewSpots(12);
    public Spot[] Pos2 = NewSpots(12);
    public Spot[] Sniper_P_Pos = NewSpots(4);
    public Spot[] Sniper_E1_Pos = NewSpots(5);
    public Spot[] Sniper_E2_Pos = NewSpots(5);
    public Spot[] Sniper_E3_Pos = NewSpots(5);
    public Spot[] Sniper_E4_Pos = NewSpots(5);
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
    private static readonly WaitSeconds SpawnWait = new(2f);

    [NonSerialized] private ICrouchControl? _crouch;
    [NonSerialized] private Routine? _spawning;

    /// <summary>The spawning routine while it runs (for tools and tests).</summary>
    public Routine? SpawningRoutine => _spawning;

    /// <summary>The map drawn in modes 2 to 5: 0 desert, 1 snow.</summary>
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
    }

    private void SetUp()
    {
        // 1. The level's banner.
        AdsScript.instance?.ShowTopCentertBanner();

        // 2. Weapon damage and magazines.
        var store = Store;
        Player_BD_Ak47 = store.GetInt("Ak47");
        Player_BD_MP5 = store.GetInt("MP5");
        Player_BD_M4 = store.GetInt("M4");
        Player_BD_Sniper = store.GetInt("Sniper");
        MP5_Clip = store.GetInt("MP5_Clip");
        M4_Clip = store.GetInt("M4_Clip");
        Sniper_Clip = store.GetInt("Sniper_Clip");
        Ak47_Clip = store.GetInt("Ak47_Clip");
        Sniper_Clip2 = store.GetInt("Sniper_Clip2");
        Sniper_Clip3 = store.GetInt("Sniper_Clip3");

        // 3.
        ins = this;
        _crouch = Player?.GetComponentInChildren<ICrouchControl>(includeInactive: true);

        // 4. The mode's branch, then 5. the counter boxes.
        var random = World.Random;
        switch (store.GetInt("mode"))
        {
            case 0:
                SetUpCampaign(store.GetInt("levelmode1"), DesertEnv, Pos);
                break;
            case 1:
                SetUpCampaign(store.GetInt("levelmode2"), SnowEnv, Pos2);
                break;
            case 2:
            {
                int level = store.GetInt("levelmode3");
                ShowLevelNumber(level);
                env = random.Range(0, 1);
                int i = random.Range(0, 11);
                Show(env == 0 ? DesertEnv : SnowEnv, true);
                ShowFriendlyCount();
                PlacePlayer(env == 0 ? Pos[i] : Pos2[i]);
                if (level < 50)
                {
                    UseLevelLists(level, Enemy_BulletDamage, Spawn_Enemy);
                }
                else
                {
                    UseVeteranValues();
                    Enemy_BD = env == 0 ? 2.0f : 3.5f;
                    SpawnEnemyNo = random.Range(16, 25);
                }
                ShowCounterBoxes();
                break;
            }
            case 3:
            {
                int level = store.GetInt("levelmode4");
                ShowLevelNumber(level);
                env = random.Range(0, 1);
                Show(env == 0 ? DesertEnv : SnowEnv, true);
                Show(env == 0 ? TeamAiDesert : TeamAiSnow, true);
                ShowFriendlyCount();
                PlacePlayer(env == 0 ? SpawnPosTeamMode : SpawnPosTeamMode2);
                if (level < 50)
                {
                    UseLevelLists(level, Enemy_BulletDamageTeamMode, Spawn_EnemyTeamMode);
                }
                else
                {
                    UseVeteranValues();
                    Enemy_BD = 3.5f;
                    SpawnEnemyNo = random.Range(26, 35);
                }
                ShowCounterBoxes();
                break;
            }
            case 4:
            {
                env = random.Range(0, 1);
                var spot = env == 0 ? SpawnPosTeamMode : SpawnPosTeamMode2;
                Show(env == 0 ? DesertEnv : SnowEnv, true);
                Show(env == 0 ? TeamAiDesert : TeamAiSnow, true);
                PlacePlayer(spot);
                NewPos = spot;
                UseVeteranValues();
                SpawnEnemyNo = 5;
                Enemy_BD = DeathmatchBulletDamage(store.GetInt("Difficulty"));
                WinCount = DeathWinCount[random.Range(0, 4)];
                Show(Player_T, true);
                Show(Enemy_T, true);
                Show(Target_T, true);
                SetBox(Player_T, EnemyDeathCounter);
                SetBox(Enemy_T, TeamDeathCounter);
                SetBox(Target_T, WinCount);
                break;
            }
            case 5:
            {
                int level = store.GetInt("levelmode5");
                ShowLevelNumber(level);
                env = random.Range(0, 1);
                Sniper_P_Num = random.Range(0, 3);
                Show(env == 0 ? DesertEnv : SnowEnv, true);
                ShowFriendlyCount();
                PlacePlayer(Sniper_P_Pos[Sniper_P_Num]);
                if (level < 50)
                {
                    UseLevelLists(level, Enemy_BulletDamage, Spawn_Enemy);
                }
                else
                {
                    UseVeteranValues();
                    Enemy_BD = env == 0 ? 2.0f : 3.5f;
                    SpawnEnemyNo = random.Range(16, 25);
                }
                ShowCounterBoxes();
                break;
            }
        }

        // 6. Consumables.
        if (G_Text != null) G_Text.Value = Num(store.GetInt("gernade"));
        if (H_Text != null) H_Text.Value = Num(store.GetInt("HealCount"));

        // 7. One health kit restores three quarters of the maximum.
        HealValue = Player_Health / 100f * 75f;

        // 8.
        _spawning = StartRoutine(EnemyIns());

        // 9. Automatic fire as the player left it.
        switch (store.GetInt("autofire"))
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

        // 10.
        if (HealthSlider != null) UpdateHealthText(HealthSlider.Value);
    }

    /// <summary>Modes 0 and 1: one map, its spots and the level lists; the counter boxes stay as the scene left them.</summary>
    private void SetUpCampaign(int level, SceneObject? map, Spot[] spots)
    {
        Show(map, true);
        ShowFriendlyCount();
        PlacePlayer(spots[World.Random.Range(0, 11)]);
        UseLevelLists(level, Enemy_BulletDamage, Spawn_Enemy);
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

    private void UseLevelLists(int level, List<float> bulletDamage, List<int> spawn)
    {
        Player_Health = PlayerHealth[level];
        Enemy_Health = EnemyHealth[level];
        SetHealthBar(Player_Health);
        Enemy_BD = bulletDamage[level];
        SpawnEnemyNo = spawn[level];
    }

    private void UseVeteranValues()
    {
        Player_Health = 500f;
        Enemy_Health = 100f;
        SetHealthBar(500f);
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
        int a = random.Range(0, 11);
        SceneObject? template = null;
        Spot? spot = null;
        switch (Store.GetInt("mode"))
        {
            case 0:
                template = AiEnemy;
                spot = Pos[a];
                break;
            case 1:
                template = AiEnemy;
                spot = Pos2[a];
                break;
            case 2:
            case 3:
            case 4:
                template = AiEnemy;
                spot = env == 1 ? Pos2[a] : env == 0 ? Pos[a] : null;
                break;
            case 5:
                int c = random.Range(0, 4);
                template = Sniper_AiEnemy;
                spot = Sniper_P_Num switch
                {
                    0 => Sniper_E1_Pos[c],
                    1 => Sniper_E2_Pos[c],
                    2 => Sniper_E3_Pos[c],
                    3 => Sniper_E4_Pos[c],
                    _ => null,
                };
                break;
        }
        if (template != null && spot != null) Spawn(template, spot);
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
        if (Store.GetInt("mode") == 4)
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
        int a = World.Random.Range(0, 11);
        if (Store.GetInt("mode") != 4 || TeamPlayer == null) return;
        if (env == 1) Spawn(TeamPlayer, Pos2[a]);
        else if (env == 0) Spawn(TeamPlayer, Pos[a]);
    }

    /// <summary>One friendly soldier died.</summary>
    public void Kill_TeamMate()
    {
        if (Store.GetInt("mode") == 4)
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
