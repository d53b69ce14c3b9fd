using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Game.Level;
using Dustline.Game.Npc;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Npc;

/// <summary>The level's soldiers on the real maps: their routes, their posts, where they arrive.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelSoldierTests : IDisposable
{
    public LevelSoldierTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static TestWorld Level(int mode, int seed = 1)
    {
        var t = new TestWorld(seed);
        GameApp.Register(t.World);
        LevelFixture.FirstLaunch(t.World.Store);
        t.World.Store.SetInt("mode", mode);
        AdNetworkControl.FillAll();
        t.World.Scenes.LoadNow(StartScene.SceneName);
        t.Step();
        t.World.Scenes.LoadNow(GamePlayScene.SceneName);
        t.Step();
        return t;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryPatrolRouteLiesOnOneWalkableStretchOfItsMap(int mode)
    {
        using var t = Level(mode);
        var data = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile).Soldiers;
        var routes = mode == 0 ? data.DesertPatrols : data.SnowPatrols;
        var mesh = t.World.Navigation.Mesh!;
        var start = Gameplay.ins!.Player!.Transform.Position;
        for (int r = 0; r < routes.Count; r++)
        {
            foreach (var p in routes[r])
            {
                Assert.True(mesh.SamplePosition(new Vector3(p.x, 0f, p.z), 30f, out var hit), $"route {r}: ({p.x}, {p.z}) is nowhere near the mesh");
                Assert.True(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(p.x, p.z)) < 2f, $"route {r}: ({p.x}, {p.z}) is off the walkable ground");
                Assert.True(mesh.AreConnected(hit.Position, start), $"route {r}: ({p.x}, {p.z}) cannot be reached from the player's start");
            }
        }
    }

    [Fact]
    public void ArrivalsStandClearOfThePlayerAndOfEachOtherAndTakeTheirRoles()
    {
        using var t = Level(2, seed: 4);
        var g = Gameplay.ins!;
        t.RunFor(12.1f);
        var brains = new List<AI>();
        t.World.FindObjectsOfType(brains);
        var enemies = brains.FindAll(b => b.factionNum == 2);
        Assert.True(enemies.Count >= 5);
        // Hunters and patrols of the map's routes, nobody idle.
        Assert.All(enemies, e => Assert.True(e.huntPlayer || e.waypointGroup != null));
        Assert.Contains(enemies, e => e.waypointGroup != null);
        foreach (var a in brains)
        {
            foreach (var b in brains)
            {
                if (a != b) Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.5f, $"{a.Name} inside {b.Name}");
            }
        }
    }
}
