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
[Collection(GameStatics.Name)]
public sealed class GamePlaySceneTests : IDisposable
{
    public GamePlaySceneTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static TestWorld Boot(int mode, int seed = 1, Action<Engine.Storage.SettingsStore>? keys = null)
    {
        var t = new TestWorld(seed);
        GameApp.Register(t.World);
        LevelFixture.FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", mode);
        keys?.Invoke(t.World.Store);
        AdNetworkControl.FillAll();
        t.World.Scenes.LoadNow(StartScene.SceneName);
        t.Step();
        t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        t.Step();
        return t;
    }

    [Fact]
    public void TheDataFilesLoadAndKeepTheirRules()
    {
        var data = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile);
        Assert.True(data.PlayerHealth.Count >= 50 && data.Spawn_EnemyTeamMode.Count >= 50);
        Assert.All(data.Spawn_Enemy.Take(15), n => Assert.True(n >= data.TotalEnemy));
        SceneDataFile.Load<AdsData>(StartScene.DataFile);
    }

    [Theory]
    [InlineData("{ \"TotalEnemy\": 5 }", "PlayerHealth: 0 entries, at least 50 are needed")]
    [InlineData("{ \"TotalEnemy\": \"five\" }", "gameplay.json: TotalEnemy")]
    [InlineData("{ \"TotalEnemies\": 5 }", "TotalEnemies")]
    public void ABrokenDataFileNamesTheFileAndTheField(string json, string expected)
    {
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<GamePlayData>(json, "scenes/data/gameplay.json"));
        Assert.StartsWith("scenes/data/gameplay.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AnUnwinnableLevelIsRefused()
    {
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
            Maps.Desert(w, data, out var desert);
            Maps.Snow(w, data, out var snow);
            var problems = new List<string>();
            foreach (var (map, name, spots) in new[]
                     {
                         (desert, "desert", data.SpotsOfDesert().Concat(data.SniperSpots())),
                         (snow, "snow", data.SpotsOfSnow().Concat(data.SniperSpots())),
                     })
            {
                foreach (var (field, spot) in spots)
                {
                    if (MathF.Max(MathF.Abs(spot.x), MathF.Abs(spot.z)) > MapBuilder.Walkable - 3f) problems.Add($"{name} {field}: off the map");
                    else if (map.Ground.IsBlocked(spot.Ground, 0.8f)) problems.Add($"{name} {field}: inside something");
                }
            }
            Assert.Empty(problems);
        });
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
        using var t = Boot(mode, keys: s => s.SetInt("levelmode" + (mode == 5 ? 5 : mode + 1), 4));
        var g = Gameplay.ins!;
        Assert.NotNull(g);
        Assert.Equal(GamePlayScene.SceneName, t.World.Scenes.CurrentName);
        bool desert = mode == 0 || (mode != 1 && g.Env == 0);
        Assert.Equal(desert, g.DesertEnv!.ActiveSelf);
        Assert.Equal(!desert, g.SnowEnv!.ActiveSelf);
        Assert.NotNull(t.World.Navigation.Mesh);
        Assert.Equal(mode is 2 or 3 or 5, g.Level_T!.ActiveSelf);
        Assert.Equal(mode is 2 or 3 or 4 or 5, g.Player_T!.ActiveSelf);
        Assert.Equal(mode == 4, g.Enemy_T!.ActiveSelf);
        Assert.Equal(mode is 3 or 4, (desert ? g.TeamAiDesert : g.TeamAiSnow)!.ActiveSelf);
        Assert.Equal("10", g.G_Text!.Value);
        Assert.Equal("4", g.H_Text!.Value);
        Assert.Equal($"{(int)g.Player_Health} / {(int)g.Player_Health}", g.CurrentHealth!.Value);
        Assert.True(AdsScript.instance!.TopCenter!.IsVisible);
        Assert.NotNull(t.World.Rendering.MainCamera);

        // The player stands on the ground (or a tower deck in the sniper mode) of the map in play.
        var ground = t.World.FindObjectOfType<StandInGround>()!;
        var p = g.Player!.Transform.Position;
        if (mode == 5) Assert.Equal(Maps.TowerGround + Maps.TowerPlatform, p.Y, 0.01f);
        else Assert.Equal(ground.HeightAt(p.X, p.Z), p.Y, 0.01f);

        // Enemies arrive every two seconds, each on the ground.
        t.RunFor(4.1f);
        var enemies = new List<Game.Platform.SoldierKit.SoldierHealth>();
        t.World.FindObjectsOfType(enemies);
        enemies.RemoveAll(e => !e.isEnemy);
        Assert.Equal(2, enemies.Count);
        // On the walkable ground, which follows the terrain to within a few centimetres.
        Assert.All(enemies, e => Assert.Equal(ground.HeightAt(e.Transform.Position.X, e.Transform.Position.Z), e.Transform.Position.Y, 0.15f));
    }

    [Fact]
    public void TheButtonsAreWiredAsThePanelsNeedThem()
    {
        using var t = Boot(2);
        var g = Gameplay.ins!;
        Press(t, "Pause_Button");
        Assert.True(g.PausePannel!.ActiveSelf && g.PauseFlag);
        Press(t, "Controls_Button");
        Assert.True(g.ControlSet!.ActiveSelf);
        Press(t, "Close_Button");
        Assert.False(g.ControlSet.ActiveSelf);
        g.Pause();
        Press(t, "Resume_Button");
        Assert.False(g.PausePannel.ActiveSelf || g.PauseFlag);
        Assert.Equal(1f, t.World.Time.TimeScale);

        g.A_Fire!.Press();
        Assert.Equal(1, t.World.Store.GetInt("autofire"));

        t.World.Store.SetInt("HealCount", 2);
        Press(t, "Heal_Button");
        Assert.Equal(1, t.World.Store.GetInt("HealCount"));
        Assert.Equal("1", g.H_Text!.Value);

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
        g.RewardPannel!.SetActive(true);
        Press(t, "Grenade_Reward");
        Assert.Equal(11, t.World.Store.GetInt("gernade"));
        Assert.True(g.CompletePannel!.ActiveSelf);
    }

    /// <summary>Presses the named button (or the first button under the named object) as a click would.</summary>
    private static void Press(TestWorld t, string name)
    {
        var obj = t.World.Find(name) ?? throw new InvalidOperationException($"no active {name}");
        var button = obj.GetComponentInChildren<Button>() ?? throw new InvalidOperationException($"{name} has no button");
        Assert.True(button.IsInteractable(), $"{name} cannot be pressed");
        button.Press();
    }
}
