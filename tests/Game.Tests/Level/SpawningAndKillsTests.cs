/*
 * Checks how a level brings soldiers in, counts their deaths and decides between victory and
 * defeat. Each test builds a level for one mode through the fixture, lets game time run until the
 * wanted enemies are out, then kills them by TakeHit, by the level's own counting methods or by
 * gunfire, and reads counters, score texts and saved coins. Expected numbers follow from the spawn
 * rhythm of one enemy every two seconds, so the run times are chosen just past a spawn. Statics
 * are reset around each test because levels share them.
 */
using Dustline.Game.Level;
using Dustline.Game.Level.StandIns;

namespace Dustline.Game.Tests.Level;

public sealed class SpawningAndKillsTests : IDisposable
{
    public SpawningAndKillsTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Fills the store with a first launch and the mode, while the optional scene hook lets a test
    /// change the level's numbers.
    /// </summary>
    private static LevelFixture Level(int mode, Action<Gameplay>? scene = null, int seed = 1)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
        }, scene, seed);

    [Fact]
    public void EnemiesComeTwoSecondsApartUntilAllAreOut()
    {
        // Level 0 of mode 2 spawns three: at 2, 4 and 6 seconds, and no more.
        using var f = Level(2);
        Assert.Equal(3, f.Level.SpawnEnemyNo);
        Assert.Equal(2, f.Level.TotalEnemy);
        var seen = new List<(double Time, int Count)>();
        int last = 0;
        // Runs to 12 seconds, twice as long as the three spawns need, so a fourth enemy would be
        // seen.
        while (f.World.Time.TimeExact < 12.0)
        {
            f.Host.Step();
            if (f.Enemies == last) continue;
            last = f.Enemies;
            seen.Add((f.World.Time.TimeExact, last));
        }
        Assert.Equal([1, 2, 3], seen.Select(s => s.Count));
        // Each spawn may be late by at most one 60 Hz frame: the second one must fall between 4.0
        // and about 4.0167 seconds.
        for (int i = 0; i < 3; i++) Assert.InRange(seen[i].Time, 2.0 * (i + 1), 2.0 * (i + 1) + 1.0 / 60 + 1e-6);
        Assert.True(f.Level.SpawningRoutine!.IsDone);
        // The counter ends one past the number spawned: three enemies leave it at 4.
        Assert.Equal(4, f.Level.Counter);
        // Each copy stands on one of the map's spots, active, with the level's hit points.
        foreach (var e in f.LiveEnemies())
        {
            Assert.Equal(50f, e.hitPoints);
            Assert.Contains(e.Transform.Position, (f.Level.Env == 0 ? f.Level.Pos : f.Level.Pos2).Select(p => p.position));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EnemiesComeInOnTheSpotsOfTheMapInPlay(int mode)
    {
        // Outside modes 0 and 1 the level's Env picks the map, so several seeds are tried to give
        // either map a chance to come up.
        for (int seed = 1; seed <= 4; seed++)
        {
            using var f = Level(mode, seed: seed);
            var g = f.Level;
            bool snow = mode == 1 || (mode != 0 && g.Env == 1);
            var own = (snow ? g.Pos2 : g.Pos).Select(p => p.position).ToList();
            f.RunGameSeconds(6.05f);
            var enemies = f.LiveEnemies();
            Assert.NotEmpty(enemies);
            Assert.All(enemies, e => Assert.Contains(e.Transform.Position, own));
            // The constructor's reset runs once per case, not per seed, so the loop clears the
            // statics itself before the next level is built.
            GameStatics.Reset();
        }
    }

    [Fact]
    public void NoEnemiesAreSpawnedWhenTheLevelAsksForNone()
    {
        // The hook zeroes the first level's entry, and ten seconds is long enough for five enemies
        // at the usual pace.
        using var f = Level(0, g => g.Spawn_Enemy[0] = 0);
        f.RunGameSeconds(10f);
        Assert.Equal(0, f.Enemies);
        Assert.True(f.Level.SpawningRoutine!.IsDone);
    }

    [Fact]
    public void TheSecondKillOfThreeEnemiesWinsAndLaterKillsDoNotWinAgain()
    {
        using var f = Level(2);
        f.RunGameSeconds(6.1f);
        var enemies = f.LiveEnemies();
        Assert.Equal(3, enemies.Count);
        enemies[0].TakeHit(1000f, byPlayer: true, head: false);
        Assert.False(f.Level.CompleteFlag);
        Assert.Equal("1", LevelFixture.BoxText(f.Level.Player_T));
        // A kill by someone else still counts toward the win, which comes at the second death
        // although three enemies were spawned.
        enemies[1].TakeHit(1000f, byPlayer: false, head: false);
        Assert.True(f.Level.CompleteFlag);
        Assert.Equal(1100, f.Store.GetInt("totalcoins"));
        enemies[2].TakeHit(1000f, byPlayer: true, head: false);
        Assert.Equal(3, f.Level.EnemyKilled);
        Assert.Equal("3", LevelFixture.BoxText(f.Level.Player_T));
        // Counting goes on, but the victory ran once: one payment.
        Assert.Equal(1100, f.Store.GetInt("totalcoins"));
        Assert.Equal(2, f.Level.EnemyKilled_Player);
    }

    [Fact]
    public void DeathmatchEnemyDeathsAreReplacedUntilTheLimitWins()
    {
        using var f = Level(4, g =>
        {
            // Each level's limit is brought down to 10, so whichever one is in play can be won
            // within the test.
            g.DeathWinCount.Clear();
            g.DeathWinCount.AddRange([10, 10, 10, 10, 10]);
        });
        Assert.Equal(10, f.Level.WinCount);
        // Five spawns, at 2, 4, 6, 8 and 10 seconds, fill the field.
        f.RunGameSeconds(10.1f);
        Assert.Equal(5, f.Enemies);
        for (int i = 1; i <= 9; i++)
        {
            f.Level.Kill_Enemy();
            f.Host.Step();
            Assert.Equal(i.ToString(), LevelFixture.BoxText(f.Level.Player_T));
            // The dead are not removed by the counting itself: every death adds one replacement.
            Assert.Equal(5 + i, f.Enemies);
        }
        // The winning tenth kill brings no replacement, so the total stays at 5 + 9 = 14.
        f.Level.Kill_Enemy();
        f.Host.Step();
        Assert.True(f.Level.CompleteFlag);
        Assert.Equal(14, f.Enemies);
        // A kill after the victory is replaced again, which makes 15, but the reward is not paid a
        // second time.
        f.Level.Kill_Enemy();
        Assert.Equal(15, f.Enemies);
        Assert.Equal(1100, f.Store.GetInt("totalcoins"));
    }

    [Fact]
    public void DeathmatchFriendlyDeathsAreReplacedUntilTheLimitLoses()
    {
        using var f = Level(4);
        // No game time runs in this test, so the friends found later are the replacements made by
        // Kill_TeamMate itself.
        f.Level.WinCount = 10;
        for (int i = 1; i <= 9; i++) f.Level.Kill_TeamMate();
        Assert.Equal(9, f.Friends);
        Assert.Equal("9", LevelFixture.BoxText(f.Level.Enemy_T));
        Assert.False(f.Level.FailFlag);
        // As with the enemies, the death that reaches the limit ends the match without a
        // replacement: ten deaths, nine friends.
        f.Level.Kill_TeamMate();
        Assert.True(f.Level.FailFlag);
        Assert.Equal(9, f.Friends);
        // Each replacement stands on a spot of the map in play.
        var spots = (f.Level.Env == 0 ? f.Level.Pos : f.Level.Pos2).Select(p => p.position).ToList();
        var friends = new List<Game.Platform.SoldierKit.SoldierHealth>();
        f.World.FindObjectsOfType(friends);
        Assert.All(friends.Where(s => !s.isEnemy), s => Assert.Contains(s.Transform.Position, spots));
    }

    [Fact]
    public void OutsideTheDeathmatchAFriendlyDeathOnlyLowersTheCount()
    {
        using var f = Level(3);
        f.Level.Kill_TeamMate();
        Assert.Equal(3, f.Level.TeamMate);
        Assert.Equal("3", f.Level.PlayerKilledText!.Value);
        Assert.Equal(0, f.Friends);
        Assert.False(f.Level.FailFlag || f.Level.CompleteFlag);
    }

    [Fact]
    public void ThePlayersHitsCountTheirDamageKillsAndOneHeadShotPerHead()
    {
        using var f = Level(0);
        f.RunGameSeconds(4.1f);
        var (a, b) = (f.LiveEnemies()[0], f.LiveEnemies()[1]);
        // Damage is counted only up to the hit points left: a hit of 100 on an enemy with 30 adds
        // 30.
        a.hitPoints = 30f;
        a.TakeHit(100f, byPlayer: true, head: false);
        Assert.Equal(30f, f.Level.DamageCount);
        Assert.Equal(1, f.Level.EnemyKilled_Player);

        // With 500 hit points b outlives all three hits, so the kill count stays at 1 while two
        // hits on the same head count as one head shot.
        b.hitPoints = 500f;
        b.TakeHit(10f, byPlayer: true, head: true);
        b.TakeHit(10f, byPlayer: true, head: true);
        Assert.Equal(1, f.Level.Headshot_Counter);
        Assert.Equal(30f + 2 * 10f * b.headMultiplier, f.Level.DamageCount);
        // Damage by other soldiers is not the player's.
        b.TakeHit(10f, byPlayer: false, head: false);
        Assert.Equal(30f + 2 * 10f * b.headMultiplier, f.Level.DamageCount);
        Assert.Equal(1, f.Level.EnemyKilled_Player);
    }

    [Fact]
    public void ThePlayerWinsByShootingWhatIsInTheSights()
    {
        // With the total at 1, a single kill is enough to win. The level is run just past the
        // first spawn, so only one enemy is out.
        using var f = Level(0, g => g.TotalEnemy = 1);
        f.RunGameSeconds(2.05f);
        var enemy = Assert.Single(f.LiveEnemies());
        // Placed 20 units straight ahead, in the line of the sights; no call to fire follows, so
        // the kill has to come from the automatic fire.
        enemy.Transform.Position = f.Player.Transform.Position + f.Player.Transform.Forward * 20f;
        // Automatic fire is on (the key is absent): the rifle fires at what it sees.
        Assert.True(f.Level.AutoFire);
        f.RunGameSeconds(3f);
        Assert.True(enemy.IsDead);
        Assert.True(f.Level.CompleteFlag);
        Assert.True(f.Rig.Weapons.CurrentWeaponBehaviour!.shotsFired > 0);
        Assert.Equal(1, f.Level.EnemyKilled_Player);
    }

    [Fact]
    public void ShotsAreHeardAndSeen()
    {
        using var f = Level(0, g => g.TotalEnemy = 1);
        var heard = new Dustline.Engine.Audio.RecordingAudioBackend();
        // Swapped in before the shot, so the clip names the game asks for are recorded and can be
        // searched.
        f.Host.World.Audio.Backend = heard;
        f.RunGameSeconds(2.05f);
        var enemy = Assert.Single(f.LiveEnemies());
        enemy.Transform.Position = f.Player.Transform.Position + f.Player.Transform.Forward * 20f;
        // Fired directly, so this test doesn't depend on the automatic fire choosing its moment.
        f.Rig.Weapons.CurrentWeaponBehaviour!.Fire();
        Assert.True(f.Host.World.Rendering.Effects.Count > 0, "no muzzle flash or blood");
        Assert.Contains(heard.Played, p => p.Clip.Contains("MP5", StringComparison.OrdinalIgnoreCase));
    }
}
