/*
 * Checks what Gameplay does once a level is won, lost, paused or left: what is stored, which panel
 * shows and when, and which scene is asked for. Level builds a fixture with chosen mode and keys,
 * and Win starts the Complete routine without any fighting. A win pays and unlocks at once, shows
 * the statistics after 2 s and moves on 4 s later, so 6.05 s of game time sees it through.
 * Gameplay.ins and Gameplay.reward are static and outlive a fixture, which some tests rely on and
 * others must clear.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Level;

namespace Dustline.Game.Tests.Level;

/// <summary>
/// Waits run 0.05 s past the expected moment, as in 2.05 for 2, so a check does not hang on the
/// exact frame in which a timer ends.
/// </summary>
public sealed class LevelEndTests : IDisposable
{
    public LevelEndTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The order gives the test the last word: first-launch defaults, then the mode, then the
    /// test's own keys. The scene callback changes Gameplay before it works out its totals, which
    /// is how a test can alter the number of enemies to kill.
    /// </summary>
    private static LevelFixture Level(int mode, Action<SettingsStore>? keys = null, Action<Gameplay>? scene = null)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            keys?.Invoke(s);
        }, scene);

    /// <summary>
    /// The routine runs up to its first wait straight away, so payment and unlocks can be checked
    /// without a step.
    /// </summary>
    private static void Win(LevelFixture f) => f.Level.StartRoutine(f.Level.Complete());

    /// <summary>
    /// A copy of the store at this moment, with each value read as an integer, to compare with a
    /// later one.
    /// </summary>
    private static Dictionary<string, int> Keys(SettingsStore store)
        => store.Entries.ToDictionary(e => e.Key, e => e.Value.AsInt);

    /// <summary>
    /// The rows agree with taking the larger of the old unlock and the level won plus one. Winning
    /// 3 with 3 unlocked gives 4, winning 2 leaves 3 as it is, and winning 5 with 3 unlocked gives
    /// 6.
    /// </summary>
    [Theory]
    // mode, played level, highest unlocked before, the key that changes, its value after
    [InlineData(0, 3, 3, "level_complete_mode1", 4)]
    [InlineData(0, 2, 3, "level_complete_mode1", 3)]
    [InlineData(1, 14, 14, "level_complete_mode2", 15)]
    [InlineData(2, 3, 3, "level_complete_mode3", 4)]
    [InlineData(2, 3, 4, "level_complete_mode3", 4)]
    [InlineData(3, 0, 0, "level_complete_mode4", 1)]
    [InlineData(5, 60, 60, "level_complete_mode5", 61)]
    // The level played, not the raw key: 50 plays level 14 of the campaign, -1 plays level 0; a key
    // that ran ahead of the unlock (edited, or set on the command line) unlocks from the level won.
    [InlineData(0, 50, 0, "level_complete_mode1", 15)]
    [InlineData(2, -1, 0, "level_complete_mode3", 1)]
    [InlineData(0, 5, 3, "level_complete_mode1", 6)]
    public void WinningTheHighestUnlockedLevelUnlocksTheNext(int mode, int played, int unlocked, string key, int after)
    {
        string levelKey = "levelmode" + (mode == 5 ? 5 : mode + 1);
        using var f = Level(mode, s =>
        {
            s.SetInt(levelKey, played);
            s.SetInt(key, unlocked);
            // The same match in another mode's keys must be left alone: only the mode played counts.
            foreach (var other in new[] { "1", "2", "3", "4", "5" })
            {
                // In these rows the level key and its unlock key end in the same digit, so this
                // skips both keys of the mode being played.
                if (("levelmode" + other) == levelKey) continue;
                s.SetInt("levelmode" + other, 6);
                s.SetInt("level_complete_mode" + other, 6);
            }
            // Difficulty belongs to the deathmatch, which is not among these rows, so the
            // comparison below must find it still at 7.
            s.SetInt("Difficulty", 7);
        });
        var before = Keys(f.Store);
        Win(f);
        var now = Keys(f.Store);
        Assert.Equal(after, now[key]);
        // A new player has 1000 coins and a win pays 100.
        Assert.Equal(1100, now["totalcoins"]);
        // Whatever else was stored must be as it was, including the values planted for the other
        // modes.
        foreach (var (k, v) in before)
        {
            if (k != key && k != "totalcoins") Assert.Equal(v, now[k]);
        }
    }

    /// <summary>Counts at the largest integer stay there: a win does not wrap the purse or the kits round to minus two billion.</summary>
    [Theory]
    [InlineData("totalcoins")]
    [InlineData("gernade")]
    [InlineData("HealCount")]
    public void ACountAtItsLimitStaysThereThroughAWinAndItsReward(string key)
    {
        using var f = Level(0, s => s.SetInt(key, int.MaxValue));
        // Each row makes all three payments, though one count alone starts at its limit.
        Win(f);
        f.Level.AddGrenadeReward();
        f.Level.AddHealReward();
        Assert.Equal(int.MaxValue, f.Store.GetInt(key));
    }

    /// <summary>
    /// The step from 51 to 52 is the last. At 52 the win still pays its coins.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(51, 52)]
    [InlineData(52, 52)]
    public void WinningTheDeathmatchRaisesTheDifficultyUpTo52(int difficulty, int after)
    {
        using var f = Level(4, s => s.SetInt("Difficulty", difficulty));
        Win(f);
        Assert.Equal(after, f.Store.GetInt("Difficulty"));
        Assert.Equal(1100, f.Store.GetInt("totalcoins"));
    }

    [Fact]
    public void VictoryPaysAtOnceThenShowsTheStatisticsThenTheCompletePanel()
    {
        using var f = Level(3, s => s.SetInt("levelmode4", 2));
        var g = f.Level;
        g.EnemyKilled_Player = 3;
        g.Headshot_Counter = 2;
        g.DamageCount = 372.5f;
        Win(f);
        Assert.True(g.CompleteFlag);
        Assert.False(g.AutoFire);
        Assert.Equal(1100, f.Store.GetInt("totalcoins"));
        Assert.True(g.T_killText!.ActiveSelf);
        // The team is credited with the kills of the target that were not the player's own.
        Assert.Equal(g.TotalEnemy - 3, g.TeamKillCount);
        Assert.False(g.StatsPannel!.ActiveSelf);

        f.RunGameSeconds(2.05f);
        Assert.True(g.StatsPannel.ActiveSelf);
        Assert.Equal(("2", (g.TotalEnemy - 3).ToString(), "3", "372.5"), (g.HeadShot!.Value, g.Team_KilNo!.Value, g.My_KilNo!.Value, g.Damage_Text!.Value));
        Assert.False(g.CompletePannel!.ActiveSelf);

        f.RunGameSeconds(4f);
        Assert.False(g.StatsPannel.ActiveSelf);
        Assert.True(g.CompletePannel.ActiveSelf);
        Assert.False(g.RewardPannel!.ActiveSelf);
        // The counter starts at 0 here, so this win makes it 1, short of the three that bring the
        // reward panel.
        Assert.Equal(1, Gameplay.reward);
        Assert.True(g.Next_B!.ActiveSelf);
    }

    /// <summary>
    /// The number shown is the target less the player's kills: 12 - 4 = 8, 3 - 1 = 2 and 2 - 1 = 1.
    /// Modes 0 and 2 have no team, so they show 0 whatever the player did, and their team text
    /// stays hidden.
    /// </summary>
    [Theory]
    // mode, the death limit (deathmatch), the player's kills, the team's kills shown
    [InlineData(4, 12, 4, "8")]
    [InlineData(3, 0, 1, "2")]
    [InlineData(5, 0, 1, "1")]
    [InlineData(0, 0, 4, "0")]
    [InlineData(2, 0, 1, "0")]
    public void TheTeamStatisticsCountWhatThePlayerDidNotKill(int mode, int winCount, int playerKills, string shown)
    {
        // Level 0 spawns 3 in the sniper mode and, here, 4 in the team mode: 2 and 3 to kill.
        using var f = Level(mode, scene: g => g.Spawn_EnemyTeamMode[0] = 4);
        var g = f.Level;
        if (mode == 4) g.WinCount = winCount;
        g.EnemyKilled_Player = playerKills;
        Win(f);
        Assert.Equal(mode is 3 or 4 or 5, g.T_killText!.ActiveSelf);
        f.RunGameSeconds(2.05f);
        Assert.Equal(shown, g.Team_KilNo!.Value);
    }

    /// <summary>
    /// At most three decimals are kept and the last is rounded, so 1234.5678 becomes 1234.568. Zero
    /// is shown as 0 and not as an empty text.
    /// </summary>
    [Theory]
    [InlineData(450f, "450")]
    [InlineData(372.5f, "372.5")]
    [InlineData(0f, "0")]
    [InlineData(1234.567f, "1234.567")]
    [InlineData(1234.5678f, "1234.568")]
    public void DamageIsShownWithoutTrailingZeros(float damage, string text) => Assert.Equal(text, Gameplay.FormatDamage(damage));

    [Fact]
    public void OnANewDeviceTheFirstWinOffersARewardThenTheCompletePanel()
    {
        // The menu's first launch leaves the counter at 2.
        Gameplay.reward = 2;
        using var f = Level(0);
        var g = f.Level;
        Win(f);
        f.RunGameSeconds(6.05f);
        // The win takes the counter from 2 to three, which offers the reward and starts the count
        // again at 0.
        Assert.Equal(0, Gameplay.reward);
        Assert.True(g.RewardPannel!.ActiveSelf);
        Assert.False(g.CompletePannel!.ActiveSelf);
        g.AddGrenadeReward();
        Assert.Equal(11, f.Store.GetInt("gernade"));
        Assert.False(g.RewardPannel.ActiveSelf);
        Assert.True(g.CompletePannel.ActiveSelf);
    }

    [Fact]
    public void TheRewardPanelShowsTheFirstOrTheSecondChildNeverTheThird()
    {
        using var f = Level(0);
        var g = f.Level;
        var shown = new List<int>();
        for (int win = 0; win < 30; win++)
        {
            // Set before each win, so all thirty offer a reward.
            Gameplay.reward = 2;
            Win(f);
            f.RunGameSeconds(6.05f);
            Assert.True(g.RewardPannel!.ActiveSelf);
            var children = Enumerable.Range(0, 3).Where(i => g.RewardPannel.GetChild(i).ActiveSelf).ToList();
            shown.Add(Assert.Single(children));
            // Puts the panel away and switches the third child on by hand, so the next win has to
            // hide it and not merely leave it hidden.
            g.RewardPannel.SetActive(false);
            g.RewardPannel.GetChild(2).SetActive(true);
        }
        // Both choices must turn up. If they are equally likely, thirty wins would all give the
        // same one about once in 500 million runs.
        Assert.Equal([0, 1], shown.Distinct().Order());
    }

    [Fact]
    public void TheHealthRewardAddsAKit()
    {
        using var f = Level(0);
        // The panel is opened by hand. The kits go from 4 to 5, and the complete panel follows as
        // it does after a grenade reward.
        f.Level.RewardPannel!.SetActive(true);
        f.Level.AddHealReward();
        Assert.Equal(5, f.Store.GetInt("HealCount"));
        Assert.True(f.Level.CompletePannel!.ActiveSelf);
    }

    [Fact]
    public void EveryThirdWinSinceStartOffersTheReward()
    {
        var offered = new List<bool>();
        for (int win = 0; win < 6; win++)
        {
            // A new level for each win, while the static counter carries on from one to the next:
            // that is what makes the third and the sixth the lucky ones.
            using var f = Level(2);
            Win(f);
            f.RunGameSeconds(6.05f);
            offered.Add(f.Level.RewardPannel!.ActiveSelf);
            // Clears just the old level. Resetting all the statics here could restart the count
            // that the test is about.
            Gameplay.ins = null;
        }
        Assert.Equal([false, false, true, false, false, true], offered);
    }

    /// <summary>
    /// Levels count from 0, so 14 is the last of the campaign in modes 0 and 1. Mode 2 goes on past
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0, "levelmode1", 13, true)]
    [InlineData(0, "levelmode1", 14, false)]
    [InlineData(1, "levelmode2", 14, false)]
    [InlineData(2, "levelmode3", 14, true)]
    public void TheLastCampaignLevelHasNoNextButton(int mode, string key, int level, bool next)
    {
        using var f = Level(mode, s => s.SetInt(key, level));
        Win(f);
        // Checked with no time passed: the button is decided at the win, well before its panel
        // shows.
        Assert.Equal(next, f.Level.Next_B!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "levelmode1", 13, 14)]
    [InlineData(0, "levelmode1", 14, 14)]
    [InlineData(1, "levelmode2", 14, 14)]
    [InlineData(2, "levelmode3", 49, 50)]
    [InlineData(3, "levelmode4", 70, 71)]
    [InlineData(5, "levelmode5", 0, 1)]
    public void NextAdvancesTheLevelUpToTheCapsAndReloads(int mode, string key, int level, int after)
    {
        using var f = Level(mode, s => s.SetInt(key, level));
        // Next is called without a win, so it moves the level on by itself and does not look at
        // what is unlocked.
        f.Level.Next();
        Assert.Equal(after, f.Store.GetInt(key));
        // Next just asks for the scene. The load happens in the following step, after which
        // Gameplay.ins must be the new level and not the old one.
        Assert.Equal(Gameplay.GamePlayScene, f.World.Scenes.PendingName);
        f.Host.Step();
        Assert.Equal(Gameplay.GamePlayScene, f.World.Scenes.CurrentName);
        Assert.Same(Gameplay.ins, f.World.FindObjectOfType<Gameplay>());
    }

    /// <summary>
    /// The deathmatch has no level number to move on, so the store must be the same before and
    /// after.
    /// </summary>
    [Fact]
    public void NextInTheDeathmatchReplaysWithoutTouchingAKey()
    {
        using var f = Level(4);
        var before = Keys(f.Store);
        f.Level.Next();
        Assert.Equal(before, Keys(f.Store));
        Assert.Equal(Gameplay.GamePlayScene, f.World.Scenes.PendingName);
    }

    [Fact]
    public void HomeAsksForTheMenuAndAMissingMenuIsOnlyLogged()
    {
        using var f = Level(0);
        f.Level.Home();
        f.Host.Step();
        Assert.Equal(LevelFixture.SceneName, f.World.Scenes.CurrentName);
        Assert.Contains(f.World.Log.Recent, l => l.Contains("\"Menu\" does not exist"));
        // The failed request must leave the world able to load: Restart right after it still
        // works.
        f.Level.Restart();
        f.Host.Step();
        Assert.Equal(Gameplay.GamePlayScene, f.World.Scenes.CurrentName);
    }

    [Fact]
    public void DefeatShowsTheFailPanelAfterOneAndAHalfSecondsAndSavesNothing()
    {
        using var f = Level(2, s => s.SetInt("levelmode3", 3));
        var before = Keys(f.Store);
        f.Level.GameOver();
        Assert.True(f.Level.FailFlag);
        Assert.False(f.Level.AutoFire);
        // 1.45 s and then 0.1 s more stand on either side of the 1.5 s delay.
        f.RunGameSeconds(1.45f);
        Assert.False(f.Level.FailPannel!.ActiveSelf);
        f.RunGameSeconds(0.1f);
        Assert.True(f.Level.FailPannel.ActiveSelf);
        Assert.Equal(before, Keys(f.Store));
    }

    [Fact]
    public void ADecidedLevelIsNotDecidedTheOtherWay()
    {
        using (var f = Level(0))
        {
            Win(f);
            f.Level.GameOver();
            // 8 s outlasts both the 1.5 s to the fail panel and the 6 s of the victory, so a late
            // panel would be caught.
            f.RunGameSeconds(8f);
            Assert.False(f.Level.FailFlag);
            Assert.False(f.Level.FailPannel!.ActiveSelf);
        }
        // The second half needs a level that no earlier decision has touched.
        GameStatics.Reset();
        // With one enemy to kill, the single Kill_Enemy below reaches the target and would win the
        // level, had it not been lost already.
        using (var f = Level(0, scene: g => g.TotalEnemy = 1))
        {
            f.Level.GameOver();
            f.Level.Kill_Enemy();
            f.RunGameSeconds(8f);
            Assert.False(f.Level.CompleteFlag);
            // Still the starting 1000 coins: no win was paid.
            Assert.Equal(1000, f.Store.GetInt("totalcoins"));
            Assert.Equal(0, f.Store.GetInt("level_complete_mode1"));
        }
    }

    [Fact]
    public void PauseHoldsSpawningAndGunsUntilResumed()
    {
        using var f = Level(2);
        var g = f.Level;
        f.RunGameSeconds(2.05f);
        Assert.Equal(1, f.Enemies);
        g.Pause();
        Assert.True(g.PausePannel!.ActiveSelf);
        Assert.True(g.PauseFlag && g.GunsHold);
        Assert.Equal(Gameplay.PauseTimeScale, f.World.Time.TimeScale);
        // Runs the host for 20 s instead of waiting for game time, which almost stands still in a
        // pause. The next enemy is 2 s of game time away, so none may arrive.
        f.Host.RunFor(20f);
        Assert.Equal(1, f.Enemies);
        g.Resume();
        Assert.False(g.PausePannel.ActiveSelf || g.PauseFlag || g.GunsHold);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The spawn timer goes on after the pause, and the second enemy comes at its usual
        // interval.
        f.RunGameSeconds(2.05f);
        Assert.Equal(2, f.Enemies);

        // Opened from play, the control editor has to pause the level by itself and give back full
        // speed when closed.
        g.ControlSettingOn();
        Assert.True(g.ControlSet!.ActiveSelf && g.PauseFlag);
        Assert.Equal(Gameplay.PauseTimeScale, f.World.Time.TimeScale);
        g.ControlSettingOff();
        Assert.False(g.ControlSet.ActiveSelf || g.PauseFlag);
        Assert.Equal(1f, f.World.Time.TimeScale);

        // Opened from the pause panel, the editor covers it and gives it back, still paused; opened
        // from play afterwards, it gives back play.
        g.Pause();
        g.ControlSettingOn();
        Assert.True(g.ControlSet.ActiveSelf);
        Assert.False(g.PausePannel.ActiveSelf);
        g.ControlSettingOff();
        Assert.True(g.PausePannel.ActiveSelf && g.PauseFlag);
        Assert.Equal(Gameplay.PauseTimeScale, f.World.Time.TimeScale);
        g.Resume();
        g.ControlSettingOn();
        g.ControlSettingOff();
        Assert.False(g.PausePannel.ActiveSelf || g.PauseFlag);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void EnemyGunsHoldFireWhileTheLevelIsPausedOrDecided()
    {
        using var f = Level(0);
        f.RunGameSeconds(2.05f);
        var gun = f.LiveEnemies()[0].SceneObject.GetComponent<Game.Platform.SoldierKit.SoldierGun>()!;
        var aim = gun.Transform.Position + new System.Numerics.Vector3(0f, 1f, 20f);
        // A first shot that works, so that a refusal below can be put down to the level's state.
        Assert.True(gun.Fire(aim, 0f, 2));
        // The flags are set directly, so no ending routine runs and the same level can be used for
        // all three cases.
        foreach (var decide in new Action<Gameplay>[] { g => g.Pause(), g => g.CompleteFlag = true, g => g.FailFlag = true })
        {
            decide(f.Level);
            Assert.False(gun.Fire(aim, 0f, 2));
            // All three states are undone in each pass, whichever was set. The shot after that
            // shows the gun was held back and not broken or out of rounds.
            f.Level.Resume();
            f.Level.CompleteFlag = f.Level.FailFlag = false;
            Assert.True(gun.Fire(aim, 0f, 2));
        }
    }

    [Fact]
    public void CrouchButtonsWorkTheCrouch()
    {
        using var f = Level(0);
        f.Level.CrouchButton();
        Assert.True(f.Player.Crouched);
        f.Level.CrouchDisable();
        Assert.False(f.Player.Crouched);
        // A second call while standing must leave him standing: it ends a crouch and does not
        // toggle it.
        f.Level.CrouchDisable();
        Assert.False(f.Player.Crouched);
    }
}
