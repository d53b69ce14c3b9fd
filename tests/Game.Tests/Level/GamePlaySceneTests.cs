/*
 * Covers the gameplay scene from its JSON data to a level in play. The data tests parse the real
 * files, or the same text with one edit made in memory, and expect errors that name the file and
 * the field. The map tests look for spots that are off the map or inside an obstacle. The others
 * load the scene, mostly through Boot, take the running level from Gameplay.ins, and work it by
 * calling its methods or by pressing its buttons with Press. Because Gameplay.ins, Gameplay.reward
 * and AdsScript.instance are static, the statics are reset before and after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Level;
using Dustline.Game.Level.StandIns;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Tests.Level;

/// <summary>The real "GamePlay" scene, built from its data, as the game loads it after "Start".</summary>
public sealed class GamePlaySceneTests : IDisposable
{
    /// <summary>
    /// Runs for each row of a theory too, since xUnit builds a new instance for every case.
    /// </summary>
    public GamePlaySceneTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The keys callback lets a test put saved values in the store for the level to start from.
    /// </summary>
    private static TestWorld Boot(int mode, int seed = 1, Action<Engine.Storage.SettingsStore>? keys = null) => LevelFixture.Boot(mode, seed, keys);

    [Fact]
    public void TheDataFilesLoadAndKeepTheirRules()
    {
        var data = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile);
        Assert.True(data.PlayerHealth.Count >= 50 && data.Spawn_EnemyTeamMode.Count >= 50);
        // A level must spawn at least as many enemies as it asks kills for, or it could not be
        // won. The first 15 entries are levels 0 to 14, and 14 is the last level of the campaign.
        Assert.All(data.Spawn_Enemy.Take(15), n => Assert.True(n >= data.TotalEnemy));
        // Loading is the whole check: a broken file throws and fails the test.
        SceneDataFile.Load<AdsData>(StartScene.DataFile);
    }

    /// <summary>The real data file with one edit: <paramref name="find"/> replaced by <paramref name="with"/>.</summary>
    private static string Edited(string file, string find, string with)
    {
        var text = SceneDataFile.ReadText(file);
        // Replace returns the text unchanged when nothing matches. Without this check, a row whose
        // text had drifted from the data file would test an unbroken file and mislead whoever
        // reads the failure.
        Assert.Contains(find, text);
        return text.Replace(find, with);
    }

    /// <summary>
    /// The expected text is the part of the message that leads to the mistake. An entry in a list
    /// is named with its index from zero, so the null in second place is DeathWinCount[1]. Misspelt
    /// names are reported as they were written. Some rows are well-formed JSON of the right type
    /// and fail on range alone, such as a Team_BD of 0. 1e39 is beyond the largest float, about
    /// 3.4e38. When the data file changes, the search texts here must change with it.
    /// </summary>
    [Theory]
    // A field left out, a null list, spot or entry, a number out of range: each named with its file.
    [InlineData("\"SpawnPosTeamMode\": { \"x\": -40, \"z\": -52, \"yaw\": 30 },", "", "'SpawnPosTeamMode'")]
    [InlineData("\"TeamMate\": 4,", "", "'TeamMate'")]
    [InlineData("\"TotalEnemy\": 5", "\"TotalEnemies\": 5", "TotalEnemies")]
    [InlineData("\"TotalEnemy\": 5", "\"TotalEnemy\": \"five\"", "TotalEnemy")]
    [InlineData("\"DeathWinCount\": [10, 12, 15, 18, 20]", "\"DeathWinCount\": null", "DeathWinCount")]
    [InlineData("\"DeathWinCount\": [10, 12, 15, 18, 20]", "\"DeathWinCount\": [10, null, 15, 18, 20]", "DeathWinCount[1]")]
    [InlineData("\"SpawnPosTeamMode2\": { \"x\": 45, \"z\": -52, \"yaw\": 350 }", "\"SpawnPosTeamMode2\": null", "SpawnPosTeamMode2")]
    [InlineData("{ \"x\": -50, \"z\": -45, \"yaw\": 45 },", "null,", "Pos[0]: null")]
    [InlineData("{ \"x\": -50, \"z\": -45, \"yaw\": 45 },", "{ \"x\": -50, \"yaw\": 45 },", "'z'")]
    [InlineData("{ \"x\": -50, \"z\": -45, \"yaw\": 45 },", "{ \"x\": -50e6, \"z\": -45, \"yaw\": 45 },", "Pos[0].x")]
    [InlineData("\"Team_BD\": 8.0", "\"Team_BD\": 1e39", "Team_BD")]
    [InlineData("\"Team_BD\": 8.0", "\"Team_BD\": 0", "Team_BD")]
    [InlineData("\"OrderReach\": 14.0", "\"OrderReach\": 6", "OrderReach")]
    [InlineData("\"PlayerHealth\": [150,", "\"PlayerHealth\": [-150,", "PlayerHealth[0]")]
    [InlineData("\"Spawn_Enemy\": [6,", "\"Spawn_Enemy\": [6000,", "Spawn_Enemy[0]")]
    [InlineData("\"spread\": 3.2,", "\"spread\": 320,", "Soldiers.AiEnemy.spread")]
    [InlineData("\"TeamPlayer\": { \"runSpeed\": 6,", "\"TeamPlayer\": { \"runSped\": 6,", "runSped")]
    [InlineData("\"HunterShare\": [0.75, 0.75, 0.6, 0.4, 0.25, 0]", "\"HunterShare\": [1, 1, 0.8]", "Soldiers.HunterShare")]
    public void ABrokenLevelDataFileNamesTheFileAndTheField(string find, string with, string expected)
    {
        // Just a label: Parse is given the text itself and puts this name at the front of its
        // message.
        const string origin = "scenes/data/gameplay.json";
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<GamePlayData>(Edited(GamePlayScene.DataFile, find, with), origin));
        Assert.StartsWith(origin + ":", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The rows cover a field left out, a null flag, a null id and an id of a single space, which
    /// must be refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData("\"isTest\": true,", "", "'isTest'")]
    [InlineData("\"Req_RewardedVideo\": true,", "\"Req_RewardedVideo\": null,", "Req_RewardedVideo")]
    [InlineData("\"MainAppId\": \"dlan-app-7182049935~2210479736\",", "\"MainAppId\": null,", "MainAppId")]
    [InlineData("\"MainBannerId\": \"dlan-7182049935/banner/4417022981\",", "\"MainBannerId\": \" \",", "MainBannerId")]
    public void ABrokenAdvertDataFileNamesTheFileAndTheField(string find, string with, string expected)
    {
        const string origin = "scenes/data/ads.json";
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<AdsData>(Edited(StartScene.DataFile, find, with), origin));
        Assert.StartsWith(origin + ":", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>A file whose top level is not an object: the message says what the top level is, not a field with no name.</summary>
    [Theory]
    [InlineData("[]", "the top level is an array, not an object")]
    [InlineData("42", "the top level is a number, not an object")]
    [InlineData("\"text\"", "the top level is a string, not an object")]
    public void ADataFileThatIsNotAnObjectSaysWhatItIs(string text, string expected)
    {
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<GamePlayData>(text, "scenes/data/gameplay.json"));
        // Checks the beginning of the message, so the parser is free to add detail after it.
        Assert.StartsWith("scenes/data/gameplay.json: " + expected, e.Message);
    }

    [Fact]
    public void AnUnwinnableLevelIsRefused()
    {
        // The first level spawns 6, so raising the target from 5 to 7 breaks the rule by one. No
        // check that the text was found is needed: unedited data would not throw, and the test
        // would fail.
        var text = SceneDataFile.ReadText(GamePlayScene.DataFile).Replace("\"TotalEnemy\": 5", "\"TotalEnemy\": 7");
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<GamePlayData>(text, "gameplay.json"));
        Assert.Contains("Spawn_Enemy[0]: 6 enemies cannot give the 7 kills of TotalEnemy", e.Message);
    }

    [Fact]
    public void EverySpotStandsInTheOpenOnItsMap()
    {
        using var t = new TestWorld();
        var data = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile);
        t.Build(w =>
        {
            // Both maps are built in the one world, and each keeps its own Ground, so a spot is
            // tested against the obstacles of its own map.
            Maps.Desert(w, data, out var desert);
            Maps.Snow(w, data, out var snow);
            // Problems are collected instead of asserted one at a time, so a single run lists all
            // the bad spots of both maps.
            var problems = new List<string>();
            foreach (var (map, name, spots) in new[]
                     {
                         (desert, "desert", data.SpotsOfDesert().Concat(data.SniperSpots())),
                         (snow, "snow", data.SpotsOfSnow().Concat(data.SniperSpots())),
                     })
            {
                foreach (var (field, spot) in spots)
                {
                    // The larger of the two distances from the centre is compared, which makes the
                    // limit a square 3 m inside the walkable edge. The obstacle test then asks for
                    // 0.8 m of clearance round the spot, and is skipped for one already off the
                    // map.
                    if (MathF.Max(MathF.Abs(spot.x), MathF.Abs(spot.z)) > MapBuilder.Walkable - 3f) problems.Add($"{name} {field}: off the map");
                    else if (map.Ground.IsBlocked(spot.Ground, 0.8f)) problems.Add($"{name} {field}: inside something");
                }
            }
            Assert.Empty(problems);
        });
    }

    // A footprint 4 m by 2 m round the origin, and a walker of 0.5 m: blocked while it overlaps.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2.4f, 0f, true)]
    [InlineData(2.5f, 0f, false)]
    [InlineData(0f, 1.4f, true)]
    [InlineData(0f, 1.5f, false)]
    [InlineData(-2.4f, -1.4f, true)]
    [InlineData(2.4f, 1.6f, false)]
    [InlineData(6f, 0f, false)]
    public void APointIsBlockedWhileAWalkerThereWouldOverlapAFootprint(float x, float z, bool blocked)
    {
        using var t = new TestWorld();
        var ground = t.World.CreateObject("ground").AddComponent<StandInGround>();
        // A far footprint comes first, so the search has to go on past one that does not match.
        ground.obstacles.Add(new Footprint(new Vector2(10f, -10f), new Vector2(1f, 1f)));
        // The second vector is half the size. With the walker's 0.5 m added, a point is blocked
        // while |x| < 2.5 and |z| < 1.5. So (2.5, 0) just touches and is open, and (2.4, 1.6) is
        // clear because of z alone.
        ground.obstacles.Add(new Footprint(Vector2.Zero, new Vector2(2f, 1f)));
        Assert.Equal(blocked, ground.IsBlocked(new Vector2(x, z), 0.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EachModeSetsTheSceneUpWithItsMapAndHud(int mode)
    {
        // Modes 0 to 4 keep their level under levelmode1 to levelmode5, and mode 5 uses levelmode5
        // as well, so mode + 1 would give the wrong key for it.
        using var t = Boot(mode, keys: s => s.SetInt("levelmode" + (mode == 5 ? 5 : mode + 1), 4));
        var g = Gameplay.ins!;
        Assert.NotNull(g);
        Assert.Equal(GamePlayScene.SceneName, t.World.Scenes.CurrentName);
        // Mode 0 is played in the desert and mode 1 in the snow. The other modes go by Env, where
        // 0 is the desert.
        bool desert = mode == 0 || (mode != 1 && g.Env == 0);
        Assert.Equal(desert, g.DesertEnv!.ActiveSelf);
        Assert.Equal(!desert, g.SnowEnv!.ActiveSelf);
        // Only the map in play is built; the other is an empty root.
        Assert.Equal(0, (desert ? g.SnowEnv : g.DesertEnv).ChildCount);
        Assert.True((desert ? g.DesertEnv : g.SnowEnv).ChildCount > 0);
        Assert.NotNull(t.World.Navigation.Mesh);
        Assert.Equal(mode is 2 or 3 or 5, g.Level_T!.ActiveSelf);
        Assert.Equal(mode is 2 or 3 or 4 or 5, g.Player_T!.ActiveSelf);
        Assert.Equal(mode == 4, g.Enemy_T!.ActiveSelf);
        Assert.Equal(mode is 3 or 4, (desert ? g.TeamAiDesert : g.TeamAiSnow)!.ActiveSelf);
        // The kit of a new player: 10 grenades and 4 heal kits.
        Assert.Equal("10", g.G_Text!.Value);
        Assert.Equal("4", g.H_Text!.Value);
        // Current and full health are equal at the start, and both are cut down to whole numbers.
        Assert.Equal($"{(int)g.Player_Health} / {(int)g.Player_Health}", g.CurrentHealth!.Value);
        Assert.True(AdsScript.instance!.TopCenter!.IsVisible);
        Assert.NotNull(t.World.Rendering.MainCamera);

        // The player stands on the ground (or a tower deck in the sniper mode) of the map in play.
        var ground = t.World.FindObjectOfType<StandInGround>()!;
        var p = g.Player!.Transform.Position;
        // (A standing capsule rests a skin's width above what it stands on.)
        if (mode == 5) Assert.Equal(Maps.TowerGround + Maps.TowerPlatform, p.Y, 0.05f);
        else Assert.Equal(ground.HeightAt(p.X, p.Z), p.Y, 0.05f);

        // Enemies arrive every two seconds, each on the ground.
        t.RunFor(4.1f);
        // After 4.1 s there have been arrivals at 2 s and 4 s, and the next is due at 6 s. Squad
        // soldiers carry the same health component, so those who are not enemies are removed
        // before the count.
        var enemies = new List<Game.Platform.SoldierKit.SoldierHealth>();
        t.World.FindObjectsOfType(enemies);
        enemies.RemoveAll(e => !e.isEnemy);
        Assert.Equal(2, enemies.Count);
        // On the walkable ground, which follows the terrain to within a few centimetres.
        Assert.All(enemies, e => Assert.Equal(ground.HeightAt(e.Transform.Position.X, e.Transform.Position.Z), e.Transform.Position.Y, 0.15f));
    }

    [Fact]
    public void TheSoldiersFightAsTheDataSaysAndTheSquadFollowsThePlayer()
    {
        using var t = Boot(3);
        var g = Gameplay.ins!;
        var tuning = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile).Soldiers;
        // Reads the templates that soldiers are copied from, so a value lost between the data file
        // and the scene shows up without waiting for a spawn.
        foreach (var (template, expected) in new[] { (g.AiEnemy!, tuning.AiEnemy), (g.Sniper_AiEnemy!, tuning.Sniper_AiEnemy), (g.TeamPlayer!, tuning.TeamPlayer) })
        {
            var brain = template.GetComponent<Game.Npc.AI>()!;
            Assert.Equal((expected.shootRange, expected.attackRange, expected.runSpeed), (brain.shootRange, brain.attackRange, brain.runSpeed));
        }
        var squad = new List<Game.Npc.AI>();
        t.World.FindObjectsOfType(squad);
        // Faction 1 is the player's side, which leaves the squad.
        squad.RemoveAll(s => s.factionNum != 1);
        Assert.Equal(g.TeamMate, squad.Count);
        Assert.All(squad, s => Assert.True(s.followPlayer && s.followOnUse));
        // Nobody of the squad stands on the player's spot.
        Assert.All(squad, s => Assert.True(System.Numerics.Vector3.Distance(s.Transform.Position, g.Player!.Transform.Position) >= 3.9f));
    }

    [Fact]
    public void ALevelOnANewDeviceStartsWithWhatTheMenuWroteOnItsFirstStart()
    {
        // As the game runs on a new device: an empty store, the first scene, the menu, then the level.
        // Nothing is written here: whatever the level reads, the game itself put there.
        using var t = new TestWorld(3);
        GameApp.Register(t.World);
        AdNetworkControl.FillAll(t.World);
        // The order matters: the first scene and the menu each get a frame to write their keys
        // before the level is loaded and reads them.
        t.World.Scenes.LoadNow(GameApp.FirstScene);
        t.Step();
        t.World.Scenes.LoadNow("Menu");
        t.Step();
        // With the counter at 2, the very first win brings it to three and offers a reward.
        Assert.Equal(2, Gameplay.reward);
        t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        t.Step();

        var g = Gameplay.ins!;
        Assert.Equal(0, g.Mode);
        Assert.True(g.DesertEnv!.ActiveSelf);
        Assert.Equal((15, 17, 20, 500), (g.Player_BD_MP5, g.Player_BD_M4, g.Player_BD_Ak47, g.Player_BD_Sniper));
        Assert.Equal((20, 20, 20, 2, 4, 7), (g.MP5_Clip, g.M4_Clip, g.Ak47_Clip, g.Sniper_Clip, g.Sniper_Clip2, g.Sniper_Clip3));
        Assert.Equal(("10", "4"), (g.G_Text!.Value, g.H_Text!.Value));
        Assert.Equal(g.PlayerHealth[0], g.Player_Health);
        Assert.True(g.AutoFire);
        // Two arrivals show that the level also runs, beyond being set up with the right numbers.
        t.RunFor(4.1f);
        Assert.Equal(2, t.World.CountWithTag("Enemy"));
    }

    [Fact]
    public void TheButtonsAreWiredAsThePanelsNeedThem()
    {
        // The Heal control pressed below is a touch button, so the touch scheme is stored before
        // the level is built.
        using var t = Boot(2, keys: s => s.SetInt(Dustline.Game.Platform.DesktopSettings.Scheme, (int)Dustline.Game.Platform.ControlScheme.Touch));
        var g = Gameplay.ins!;
        Press(t, "Pause_Button");
        Assert.True(g.PausePannel!.ActiveSelf && g.PauseFlag);
        Press(t, "Controls_Button");
        Assert.True(g.ControlSet!.ActiveSelf);
        Press(t, "Close_Button");
        Assert.False(g.ControlSet.ActiveSelf);
        // Closing the editor has already brought the pause panel back, so this pauses a paused
        // level. One Resume must still bring back full speed.
        g.Pause();
        Press(t, "Resume_Button");
        Assert.False(g.PausePannel.ActiveSelf || g.PauseFlag);
        Assert.Equal(1f, t.World.Time.TimeScale);

        g.A_Fire!.Press();
        // The choice has to reach the store, not just the level in play, to last into the next
        // one.
        Assert.Equal(1, t.World.Store.GetInt("autofire"));

        t.World.Store.SetInt("HealCount", 2);
        var heal = t.World.Find("Heal")!.GetComponent<Dustline.Game.Platform.Touch.TouchButton>()!;
        heal.OnPointerDown(null!);
        // A frame passes between press and lift, so the level gets to run with the finger down.
        t.Step();
        heal.OnPointerUp(null!);
        Assert.Equal(1, t.World.Store.GetInt("HealCount"));
        Assert.Equal("1", g.H_Text!.Value);

        // The panel is opened by hand with no win behind it. The level key therefore changes
        // through Next alone, and the reload after it puts a new Gameplay in place.
        g.CompletePannel!.SetActive(true);
        Press(t, "Next_B");
        Assert.Equal(1, t.World.Store.GetInt("levelmode3"));
        t.Step();
        Assert.NotSame(g, Gameplay.ins);
    }

    [Fact]
    public void TheRewardPanelsButtonsPayTheirReward()
    {
        using var t = Boot(0);
        var g = Gameplay.ins!;
        // Opened by hand, so the test does not depend on the count of wins. The button must pay
        // one grenade on top of the 10 and then pass on to the complete panel.
        g.RewardPannel!.SetActive(true);
        Press(t, "Grenade_Reward");
        Assert.Equal(11, t.World.Store.GetInt("gernade"));
        Assert.False(g.RewardPannel.ActiveSelf);
        Assert.True(g.CompletePannel!.ActiveSelf);
    }

    [Fact]
    public void ADefeatBringsTheEndOfLevelAdvertMomentWithTheFailPanel()
    {
        using var t = Boot(0);
        var g = Gameplay.ins!;
        var ads = AdsScript.instance!;
        var before = ads.CurrentInterstitial;
        g.GameOver();
        // 1.4 s and then 0.2 s stand on either side of the 1.5 s delay, so the advert moment is
        // shown to come with the panel and not at the moment of defeat.
        t.RunFor(1.4f);
        Assert.Same(before, ads.CurrentInterstitial);
        t.RunFor(0.2f);
        Assert.True(g.FailPannel!.ActiveSelf);
        // The moment shows what is ready, or asks for the next advert when nothing is.
        Assert.True(AdNetworkControl.IsShowing(t.World) || !ReferenceEquals(before, ads.CurrentInterstitial));
    }

    /// <summary>Presses the named button (or the first button under the named object) as a click would.</summary>
    // Restart on the pause panel reloads the level at full speed. Only the player vitals set the time
    // scale back (the buttons do not), and a level that lost that reset once stayed frozen at 0.001.
    [Fact]
    public void ALevelRestartedFromThePausePanelRunsAtFullSpeed()
    {
        using var t = Boot(0);
        var g = Gameplay.ins!;
        g.Pause();
        // Makes sure the clock really was slowed, or full speed after the restart would prove
        // nothing.
        Assert.Equal(Gameplay.PauseTimeScale, t.World.Time.TimeScale);
        Press(t, "Restart_Button");
        // The restart is carried out at the next step, and the second gives the new level's player
        // a frame to set the time scale back.
        t.Step(2);
        Assert.NotSame(g, Gameplay.ins);
        Assert.False(Gameplay.ins!.PauseFlag);
        Assert.Equal(1f, t.World.Time.TimeScale);
        // Measures the clock itself as well as its setting: at a scale of 0.001, this second would
        // move game time by about a thousandth.
        float start = t.World.Time.Time;
        t.RunFor(1f);
        Assert.Equal(1f, t.World.Time.Time - start, 1);
    }

    /// <summary>
    /// Looks the object up among the active ones, so a button on a closed panel fails by name. The
    /// button may sit on the object or below it. Press is called directly, with no pointer
    /// involved, so whether the button can be used is checked here first.
    /// </summary>
    private static void Press(TestWorld t, string name)
    {
        var obj = t.World.Find(name) ?? throw new InvalidOperationException($"no active {name}");
        var button = obj.GetComponentInChildren<Button>() ?? throw new InvalidOperationException($"{name} has no button");
        Assert.True(button.IsInteractable(), $"{name} cannot be pressed");
        button.Press();
    }
}
