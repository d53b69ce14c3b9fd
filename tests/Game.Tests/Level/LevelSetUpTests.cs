/*
 * Checks what a level takes from the saved keys, its own lists and the seed while its scene loads,
 * for modes 0 to 5 and for mode numbers outside them. The tests build their levels through
 * LevelFixture.Create, most by way of the Level helper; keys are written before the scene loads,
 * so set-up is over when the call returns, and game time is run only where spawning matters. The
 * fixture's list entries encode their level and its spots their index, so an expected number tells
 * which entry or spot was used.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Level;

namespace Dustline.Game.Tests.Level;

public sealed class LevelSetUpTests : IDisposable
{
    public LevelSetUpTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The first-launch keys go in first and the extra ones last, so a test can overwrite any of
    /// them. Without a levelKey no level is saved and the level argument has no effect.
    /// </summary>
    private static LevelFixture Level(int mode, string? levelKey = null, int level = 0, int seed = 1, Action<SettingsStore>? more = null)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            if (levelKey != null) s.SetInt(levelKey, level);
            more?.Invoke(s);
        }, seed: seed);

    /// <summary>
    /// Level 7 should give health 107, enemy health 57, damage 1.07 and 3 + 7 % 5 = 5 enemies;
    /// level 14 gives 114, 64, 1.14 and 7.
    /// </summary>
    [Theory]
    [InlineData(0, "levelmode1", 7)]
    [InlineData(1, "levelmode2", 14)]
    public void TheCampaignModesUseTheirMapAndListsAndLeaveTheCounterBoxesAlone(int mode, string key, int level)
    {
        using var f = Level(mode, key, level);
        var g = f.Level;
        Assert.Same(g, Gameplay.ins);
        Assert.Equal(mode == 0, g.DesertEnv!.ActiveSelf);
        Assert.Equal(mode == 1, g.SnowEnv!.ActiveSelf);
        Assert.Equal(100 + level, g.Player_Health);
        Assert.Equal(50 + level, g.Enemy_Health);
        Assert.Equal(1f + level / 100f, g.Enemy_BD);
        Assert.Equal(3 + level % 5, g.SpawnEnemyNo);
        Assert.Equal(100 + level, g.HealthSlider!.MaxValue);
        Assert.Equal(100 + level, g.HealthSlider.Value);
        // The scene's kill target stands and no counter box is shown.
        Assert.Equal(3, g.TotalEnemy);
        Assert.False(g.Level_T!.ActiveSelf);
        Assert.False(g.Player_T!.ActiveSelf);
        Assert.False(g.Target_T!.ActiveSelf);
        Assert.Equal("4", g.PlayerKilledText!.Value);
        // The player stands on one of the map's twelve spots.
        var x = f.Player.Transform.Position.X;
        // The desert spots stand at x = 0 to 11 and the snow spots at 100 to 111, so x alone shows
        // which map's list was used. The whole-number check below rules out a place between two
        // spots.
        Assert.InRange(x, mode == 0 ? 0 : 100, mode == 0 ? 11 : 111);
        Assert.Equal(x, MathF.Round(x));
    }

    [Fact]
    public void TheWeaponKeysAndConsumablesAreCopied()
    {
        using var f = Level(0);
        var g = f.Level;
        // The four damage values all differ in the first-launch keys, so a weapon reading
        // another's key would show.
        Assert.Equal((15, 17, 20, 500), (g.Player_BD_MP5, g.Player_BD_M4, g.Player_BD_Ak47, g.Player_BD_Sniper));
        Assert.Equal((20, 20, 20, 2, 4, 7), (g.MP5_Clip, g.M4_Clip, g.Ak47_Clip, g.Sniper_Clip, g.Sniper_Clip2, g.Sniper_Clip3));
        Assert.Equal("10", g.G_Text!.Value);
        Assert.Equal("4", g.H_Text!.Value);
    }

    /// <summary>
    /// Index 49 is the last of the fifty entries: health 149, enemy health 99, damage 1.49 and 3 +
    /// 4 = 7 enemies, which makes the target 6. The level box counts from one and so reads 50.
    /// </summary>
    [Fact]
    public void Mode2UsesTheListsUpToLevel49()
    {
        using var f = Level(2, "levelmode3", 49);
        var g = f.Level;
        Assert.Equal(149, g.Player_Health);
        Assert.Equal(99, g.Enemy_Health);
        Assert.Equal(1.49f, g.Enemy_BD);
        Assert.Equal(3 + 49 % 5, g.SpawnEnemyNo);
        Assert.Equal(g.SpawnEnemyNo - 1, g.TotalEnemy);
        Assert.Equal("50", LevelFixture.BoxText(g.Level_T));
        Assert.True(g.Player_T!.ActiveSelf && g.Target_T!.ActiveSelf);
        Assert.Equal("0", LevelFixture.BoxText(g.Player_T));
        Assert.Equal((g.SpawnEnemyNo - 1).ToString(), LevelFixture.BoxText(g.Target_T));
    }

    [Theory]
    [InlineData(2, "levelmode3")]
    [InlineData(5, "levelmode5")]
    public void FromLevel50TheLadderAndSniperModesPlayFixedValuesWithTheMapsOwnBulletDamage(int mode, string key)
    {
        var maps = new HashSet<int>();
        // The map and the number of enemies vary with the seed, so twelve levels are built, each
        // disposed before the next.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var f = Level(mode, key, 50, seed);
            var g = f.Level;
            maps.Add(g.Env);
            Assert.Equal((500f, 100f, 500f), (g.Player_Health, g.Enemy_Health, g.HealthSlider!.Value));
            Assert.Equal(g.Env == 0 ? 2.0f : 3.5f, g.Enemy_BD);
            Assert.Equal(g.Env == 0, g.DesertEnv!.ActiveSelf);
            Assert.Equal(g.Env == 1, g.SnowEnv!.ActiveSelf);
            Assert.InRange(g.SpawnEnemyNo, 16, 25);
            Assert.Equal(g.SpawnEnemyNo - 1, g.TotalEnemy);
            Assert.Equal("51", LevelFixture.BoxText(g.Level_T));
            Assert.Equal("500 / 500", g.CurrentHealth!.Value);
        }
        // Both maps must have come up among the seeds; otherwise one side of the map-dependent
        // checks above would never have run.
        Assert.Equal(2, maps.Count);
    }

    /// <summary>
    /// The campaign modes stop at level 14 although the lists go on to 49, so a saved 50 plays 14:
    /// health 114, enemy health 64 and 3 + 4 = 7 enemies. Negative levels play 0.
    /// </summary>
    [Theory]
    // mode, its level key, the saved level, the level played (the fixture's lists have 50 entries)
    [InlineData(0, "levelmode1", 50, 14)]
    [InlineData(0, "levelmode1", 15, 14)]
    [InlineData(1, "levelmode2", -1, 0)]
    [InlineData(2, "levelmode3", -1, 0)]
    [InlineData(3, "levelmode4", int.MinValue, 0)]
    [InlineData(5, "levelmode5", -7, 0)]
    public void ASavedLevelOutsideTheModesListsPlaysTheNearestLevelAndKeepsTheKey(int mode, string key, int saved, int played)
    {
        using var f = Level(mode, key, saved);
        var g = f.Level;
        Assert.Equal(100 + played, g.Player_Health);
        Assert.Equal(50 + played, g.Enemy_Health);
        // Mode 3 takes its count from the team list, which starts at 6 instead of 3.
        Assert.Equal((mode == 3 ? 6 : 3) + played % 5, g.SpawnEnemyNo);
        Assert.Equal(saved, f.Store.GetInt(key));
        Assert.Single(f.World.Log.Recent, l => l.Contains($"\"{key}\" is {saved}"));
        // A level the lists reach says nothing.
        GameStatics.Reset();
        using var fine = Level(mode, key, played);
        Assert.DoesNotContain(fine.World.Log.Recent, l => l.Contains(key));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(1000)]
    public void ASavedModeNoModeHasGetsARuleRowThatTouchesNothing(int mode)
    {
        // Asks the rule table directly, without building a level. An unknown number still gets a
        // row that carries that number, not null or an exception.
        var rules = LevelMode.Of(mode);
        Assert.Equal(mode, rules.Number);
        Assert.Null(rules.LevelKey);
        Assert.Null(rules.UnlockKey);
        Assert.Equal(MapChoice.None, rules.Map);
        Assert.False(rules.Deathmatch || rules.Squad || rules.CountsKills);
    }

    [Fact]
    public void TheModeIsTheOneSavedWhenTheLevelWasSetUp()
    {
        using var f = Level(1, "levelmode2", 3, more: s => s.SetInt("level_complete_mode2", 3));
        var g = f.Level;
        // A mode written while the level runs changes nothing of it.
        f.Store.SetInt("mode", 0);
        // Long enough for the first enemy to spawn and too short for a second, as Assert.Single
        // below requires.
        f.RunGameSeconds(2.05f);
        var enemy = Assert.Single(f.LiveEnemies());
        Assert.Contains(enemy.Transform.Position, g.Pos2.Select(p => p.position));
        // No frame runs between this and the asserts, so Complete has to save the unlock before
        // its first wait. Finishing level 3 raises the mode 2 key from 3 to 4, while the key of
        // mode 1, now the saved mode, stays at 0.
        g.StartRoutine(g.Complete());
        Assert.Equal(4, f.Store.GetInt("level_complete_mode2"));
        Assert.Equal(0, f.Store.GetInt("level_complete_mode1"));
        Assert.Equal(1, g.Mode);
    }

    [Fact]
    public void TheTeamModeBringsItsSquadAndFrom50SpawnsTwentySixToThirtyFive()
    {
        // Level 10 reads the team lists: damage 2 + 10 / 100 = 2.10 and 6 + 10 % 5 = 6 enemies.
        using (var f = Level(3, "levelmode4", 10))
        {
            var g = f.Level;
            Assert.Equal(2.10f, g.Enemy_BD);
            Assert.Equal(6 + 10 % 5, g.SpawnEnemyNo);
            Assert.Equal(g.Env == 0, g.TeamAiDesert!.ActiveSelf);
            Assert.Equal(g.Env == 1, g.TeamAiSnow!.ActiveSelf);
            Assert.Equal(g.Env == 0 ? -50f : -60f, f.Player.Transform.Position.X);
        }
        var maps = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var f = Level(3, "levelmode4", 50, seed);
            var g = f.Level;
            maps.Add(g.Env);
            // Unlike the ladder and sniper modes, the team mode has the same damage on both maps
            // from level 50.
            Assert.Equal(3.5f, g.Enemy_BD);
            Assert.InRange(g.SpawnEnemyNo, 26, 35);
            Assert.Equal(g.SpawnEnemyNo - 1, g.TotalEnemy);
            Assert.Equal(500f, g.Player_Health);
        }
        Assert.Equal(2, maps.Count);
    }

    /// <summary>
    /// The rows hold both ends of each difficulty band, so a boundary moved by one fails: 4 still
    /// gives 4.0 and 5 already gives 4.5.
    /// </summary>
    [Theory]
    [InlineData(0, 4.0f)]
    [InlineData(4, 4.0f)]
    [InlineData(5, 4.5f)]
    [InlineData(9, 4.5f)]
    [InlineData(10, 4.8f)]
    [InlineData(19, 4.8f)]
    [InlineData(20, 4.9f)]
    [InlineData(29, 4.9f)]
    [InlineData(30, 5.0f)]
    [InlineData(39, 5.0f)]
    [InlineData(40, 5.1f)]
    [InlineData(49, 5.1f)]
    [InlineData(50, 5.2f)]
    [InlineData(52, 5.2f)]
    public void TheDeathmatchBulletDamageFollowsTheDifficulty(int difficulty, float damage)
    {
        using var f = Level(4, "Difficulty", difficulty);
        var g = f.Level;
        Assert.Equal(damage, g.Enemy_BD);
        Assert.Equal(5, g.SpawnEnemyNo);
        Assert.Equal((500f, 100f), (g.Player_Health, g.Enemy_Health));
        Assert.Contains(g.WinCount, g.DeathWinCount.Take(5));
        Assert.Same(g.Env == 0 ? g.SpawnPosTeamMode : g.SpawnPosTeamMode2, g.NewPos);
        Assert.Equal(g.NewPos.position, f.Player.Transform.Position);
        Assert.True(g.Player_T!.ActiveSelf && g.Enemy_T!.ActiveSelf && g.Target_T!.ActiveSelf);
        Assert.False(g.Level_T!.ActiveSelf);
        Assert.Equal(("0", "0", g.WinCount.ToString()), (LevelFixture.BoxText(g.Player_T), LevelFixture.BoxText(g.Enemy_T), LevelFixture.BoxText(g.Target_T)));
        // This is the text the fixture created the label with, so this mode leaves it as it was.
        Assert.Equal("label", g.PlayerKilledText!.Value);
    }

    [Fact]
    public void TheSniperModeStartsOnASniperSpotAndSpawnsOnItsSpots()
    {
        using var f = Level(5, "levelmode5", 3);
        var g = f.Level;
        Assert.InRange(g.Sniper_P_Num, 0, 3);
        Assert.Equal(g.Sniper_P_Pos[g.Sniper_P_Num].position, f.Player.Transform.Position);
        Assert.Equal("4", LevelFixture.BoxText(g.Level_T));
        f.RunGameSeconds(2.05f);
        var enemy = Assert.Single(f.LiveEnemies());
        Assert.Equal("Sniper_AiEnemy", enemy.SceneObject.Name);
        var x = (int)enemy.Transform.Position.X;
        // Enemy spots lie at 300 + 10 * set + index. If the player took spot 2, the enemy must
        // stand at 320 to 324, in the set that belongs to that spot.
        Assert.InRange(x - (300 + g.Sniper_P_Num * 10), 0, 4);
    }

    [Fact]
    public void AnUnknownModeSkipsTheModeWorkButStillFillsTheDisplay()
    {
        using var f = Level(7);
        var g = f.Level;
        Assert.False(g.DesertEnv!.ActiveSelf || g.SnowEnv!.ActiveSelf);
        Assert.Equal(0, g.SpawnEnemyNo);
        Assert.Equal("10", g.G_Text!.Value);
        // Five seconds would be ample for a first enemy in the other modes; here the spawning
        // routine has ended without one.
        f.RunGameSeconds(5f);
        Assert.Equal(0, f.Enemies);
        Assert.True(g.SpawningRoutine!.IsDone);
    }

    [Theory]
    [InlineData(300f, 225f)]
    [InlineData(150f, 112.5f)]
    public void AHealthKitRestoresThreeQuartersOfTheMaximum(float health, float heal)
    {
        // The scene hook changes entry 0 before set-up reads it, and with no level saved level 0
        // is played. 150 gives 112.5, so the result is not rounded.
        using var f = LevelFixture.Create(s => s.SetInt("mode", 0), scene: g => g.PlayerHealth[0] = health);
        Assert.Equal(heal, f.Level.HealValue);
    }

    [Fact]
    public void TheHealthTextShowsWholeNumbersOfTheBarAndTheMaximum()
    {
        using var f = LevelFixture.Create(s => s.SetInt("mode", 0), scene: g => g.PlayerHealth[0] = 150f);
        Assert.Equal("150 / 150", f.Level.CurrentHealth!.Value);
        // The fraction is cut off, not rounded: 99.7 shows as 99 and 0.4 as 0.
        f.Level.UpdateHealthText(99.7f);
        Assert.Equal("99 / 150", f.Level.CurrentHealth.Value);
        f.Level.UpdateHealthText(0.4f);
        Assert.Equal("0 / 150", f.Level.CurrentHealth.Value);
    }

    /// <summary>
    /// Key 0 means on and 1 means off, whatever the scene's toggle says. With no key, or a value
    /// such as 2, the scene's toggle decides.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void AutomaticFireStartsAsTheKeySays(int? key, bool sceneToggle, bool expected)
    {
        using var f = LevelFixture.Create(s =>
        {
            s.SetInt("mode", 0);
            if (key is { } k) s.SetInt("autofire", k);
        }, scene: g =>
        {
            // Set without notifying, because the fixture has hooked Auto_fire to this toggle and a
            // switch through it saves the autofire key, which would spoil the case under test.
            g.A_Fire!.SetIsOnWithoutNotify(sceneToggle);
            g.AutoFire = sceneToggle;
        });
        Assert.Equal(expected, f.Level.AutoFire);
        Assert.Equal(expected, f.Level.A_Fire!.IsOn);
    }

    [Fact]
    public void SwitchingAutomaticFireOffIsSavedAtOnceForTheNextLevel()
    {
        // Both worlds share this backend, which stands for the device's storage between two
        // levels.
        var backend = new MemorySettingsBackend();
        using (var f = LevelFixture.Create(s => s.SetInt("mode", 0), store: backend))
        {
            f.Level.A_Fire!.Press();
            Assert.False(f.Level.AutoFire);
            Assert.Equal(1, f.Store.GetInt("autofire"));
            // Puts the key into the backend before the first world is disposed, so that the next
            // one can load it.
            f.World.CommitStore(force: true);
        }
        GameStatics.Reset();
        // No keys are passed, so the mode and the autofire choice can only come from what the
        // first level committed.
        using (var next = LevelFixture.Create(store: backend))
        {
            Assert.False(next.Level.AutoFire);
            Assert.False(next.Level.A_Fire!.IsOn);
            next.Level.A_Fire.Press();
            Assert.Equal(0, next.Store.GetInt("autofire"));
            Assert.True(next.Level.AutoFire);
        }
    }
}
