/*
 * Loads the air battle and its title scene and checks what other code looks up in them by name,
 * tag and component, then checks the battle's data file. Scene tests begin with Load, which
 * registers the game's scenes, loads one and steps it once. Data tests take the file's real text,
 * spoil one field and expect Parse to refuse it with that field named. The reload test holds only
 * weak references to the first battle, so that it can tell whether anything else keeps it alive.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform.Aircraft;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Tests.AirCombat;

/// <summary>What the scripts and the pilots rely on in the two air scenes, and the designer's data behind them.</summary>
public sealed class AirScenesTests
{
    /// <summary>
    /// The scenes must be registered before one can be loaded by name, and the single step lets the
    /// new components run before a test looks at them. The caller owns the returned world and has
    /// to dispose of it.
    /// </summary>
    private static TestWorld Load(string scene)
    {
        var t = Air.World();
        GameApp.Register(t.World);
        t.World.Scenes.LoadNow(scene);
        t.Step();
        return t;
    }

    private static int Count<T>(World w) where T : class
    {
        var list = new List<T>();
        w.FindObjectsOfType(list);
        return list.Count;
    }

    [Fact]
    public void TheBattleHasOneOfEachControllerAndWhatTheScriptsNeed()
    {
        using var t = Load(AirCombatScene.SceneName);
        var w = t.World;
        // Compared as one tuple, so a failure shows the four counts together.
        Assert.Equal((1, 1, 1, 1), (Count<GameManager>(w), Count<GameUI>(w), Count<PlayerManager>(w), Count<FlightView>(w)));
        Assert.NotNull(Corvane.AIPool);
        Assert.Same(w.FindObjectOfType<GameManager>(), CorvaneGame.gameManager);

        var player = w.Find("PlayerPlane")!;
        Assert.Null(player.Parent);
        var hit = player.GetComponent<FlightOnHit>()!;
        Assert.Equal(new[] { "Scene" }, hit.Tag);
        Assert.Equal(100, hit.Damage);
        Assert.NotEmpty(player.GetComponent<Indicator>()!.TargetTag);
        Assert.NotNull(player.GetComponent<Indicator>()!.NavTexture[0]);

        var spawner = w.FindObjectOfType<EnemySpawner>()!;
        var template = spawner.Objectman[0]!;
        // The enemy the spawner holds as its template has to be inactive, or it would take part in
        // the battle itself.
        Assert.False(template.ActiveSelf);
        Assert.NotNull(template.GetComponent<FlightSystem>());
        Assert.NotEmpty(template.GetComponent<AIController>()!.TargetTag);
        Assert.NotNull(template.GetComponent<Rigidbody>());
        Assert.NotNull(template.GetComponent<EnemyDead>());
        Assert.NotNull(w.FindWithTag("Airport"));
    }

    [Fact]
    public void EveryViewHasACameraTheChaseViewFirstAndTheCockpitAfterIt()
    {
        using var t = Load(AirCombatScene.SceneName);
        var view = t.World.FindObjectOfType<FlightView>()!;
        Assert.Equal(2, view.Cameras.Count);
        Assert.All(view.Cameras, o => Assert.NotNull(o!.GetComponent<Camera>()));
        var chase = view.Cameras[0]!;
        var player = t.World.Find("PlayerPlane")!.Transform;
        // Both directions have length 1, so their dot product is the cosine of the angle between
        // them: above 0.9 means the camera looks within about 26 degrees of the aircraft's nose.
        Assert.True(Vector3.Dot(chase.Transform.Forward, player.Forward) > 0.9f);
        Assert.Same(t.World.Rendering.CurrentCamera, chase.GetComponent<Camera>());
    }

    [Fact]
    public void TheHillsLieBelowTheBattleAndNothingRisesTooHigh()
    {
        using var t = Load(AirCombatScene.SceneName);
        var w = t.World;
        var centre = w.FindObjectOfType<BattleCenter>()!.Transform.Position;
        // The first object tagged "Scene" need not be the one with the terrain, hence the fallback
        // search by type. The assertion after it makes sure that the terrain carries the tag
        // either way.
        var terrain = w.FindWithTag("Scene")!.GetComponent<TerrainCollider>() ?? w.FindObjectOfType<TerrainCollider>()!;
        Assert.Equal("Scene", terrain.SceneObject.Tag);
        var field = terrain.Data!;
        float lowest = float.MaxValue, highest = float.MinValue;
        // Samples a square of 12000 by 12000 every 60 units, 201 points a side or 40401 in all. A
        // peak narrower than the spacing can fall between them.
        for (float x = -6000; x <= 6000; x += 60)
        {
            for (float z = -6000; z <= 6000; z += 60)
            {
                float h = field.SampleHeight(x, z);
                lowest = MathF.Min(lowest, h);
                highest = MathF.Max(highest, h);
            }
        }
        // The ground may lie at most 2400 below the battle's centre and must stay under both 2500
        // and the centre. With a centre at 600, heights from -1800 to just below 600 would pass.
        Assert.True(centre.Y - lowest <= 2400f && highest < 2500f && highest < centre.Y, $"ground {lowest} to {highest}, battle at {centre.Y}");
    }

    [Fact]
    public void TheTitleLeadsBackToTheMenuOrToTheFirstSceneWhileThereIsNone()
    {
        using var t = Load(MainmenuScene.SceneName);
        var screen = t.World.FindObjectOfType<MainmenuScreen>()!;
        Assert.Equal(t.World.Scenes.Exists("Menu") ? "Menu" : GameApp.FirstScene, screen.BackScene);
        // An empty scene is enough: BackScene is worked out when it is read, so the screen already
        // open changes its answer without a reload.
        t.World.Scenes.Register("Menu", _ => { });
        Assert.Equal("Menu", screen.BackScene);
        Assert.True(t.World.Gui.Drew("Fly"));
        screen.NextScheme();
        Assert.Equal((int)AirControlScheme.Touch, t.World.Store.GetInt(Dustline.Game.Platform.DesktopSettings.AirScheme));
    }

    [Fact]
    public void TheBattleStepsOncePerFrameAndGivesTheEnginesStepBack()
    {
        using var t = Load(AirCombatScene.SceneName);
        Assert.Equal(1f / 60f, t.World.Time.FixedDeltaTime);
        // Leaving for an empty scene isolates the restoring: nothing there sets a step of its own,
        // so the default must have been put back when the battle ended.
        t.World.Scenes.Register("Elsewhere", _ => { });
        t.World.Scenes.LoadNow("Elsewhere");
        Assert.Equal(Dustline.Engine.Timing.Clock.DefaultFixedDeltaTime, t.World.Time.FixedDeltaTime);
    }

    [Fact]
    public void TheDataFileLoadsAndABadFieldIsNamed()
    {
        var data = SceneDataFile.Load<AirCombatData>(AirCombatScene.DataFile);
        Assert.True(data.spawner.enemyCount > 0);
        var text = SceneDataFile.ReadText(AirCombatScene.DataFile);
        // The replacement needs this exact text in the file. If the value or the spacing there
        // changes, nothing is replaced, the text stays valid and the Throws below fails, so the
        // two must be edited together.
        var bad = text.Replace("\"cell\": 60", "\"cell\": 0", StringComparison.Ordinal);
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<AirCombatData>(bad, "aircombat.json"));
        Assert.Contains("terrain.cell", e.Message, StringComparison.Ordinal);
        // A misspelt name must be refused as an unknown field and not passed over, which would
        // leave the count at some other value unnoticed.
        var misspelt = text.Replace("\"enemyCount\"", "\"enemyCnt\"", StringComparison.Ordinal);
        e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<AirCombatData>(misspelt, "aircombat.json"));
        Assert.Contains("enemyCnt", e.Message, StringComparison.Ordinal);
    }

    // Each count, rate and time has a range: out of it the file is refused with the field named, before
    // a scene spawns enemies every frame without end or fires a gun every 0 s.
    [Theory]
    [InlineData("spawner.enemyCount", 100000)]
    [InlineData("spawner.enemyCount", -1)]
    [InlineData("spawner.timeSpawn", 0)]
    [InlineData("spawner.radius", 0)]
    [InlineData("clouds", 100000)]
    [InlineData("enemy.attackRate", 101)]
    [InlineData("enemy.hp", 0)]
    [InlineData("player.speed", 0)]
    [InlineData("player.cannon.fireRate", 0)]
    [InlineData("enemy.missile.reloadTime", -1)]
    [InlineData("enemy.cannon.ammo", 0)]
    [InlineData("player.missile.turnSpeed", 1e9)]
    [InlineData("chase.turnSpeedMult", 0)]
    public void ACountRateOrTimeOutOfItsRangeIsRefusedByName(string field, double value)
    {
        // The data file may contain comments, which the parser rejects by default; skipping them
        // also leaves them out of the text written back below.
        var root = System.Text.Json.Nodes.JsonNode.Parse(SceneDataFile.ReadText(AirCombatScene.DataFile),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var path = field.Split('.');
        var parent = root;
        // Walks to the object that holds the field: "player.cannon.fireRate" goes through player
        // to cannon and then sets fireRate. A name without a dot, such as "clouds", takes no step
        // and is set on the root.
        foreach (var step in path[..^1]) parent = parent[step]!;
        // The field must already be there. Otherwise the assignment below would add a new one, and
        // the file would be refused for an unknown name and not for its range.
        Assert.NotNull(parent[path[^1]]);
        parent[path[^1]] = value;
        var e = Assert.Throws<SceneDataException>(() => SceneDataFile.Parse<AirCombatData>(root.ToJsonString(), "aircombat.json"));
        // The colon ties the match to the full path, so a message about a longer name that merely
        // begins the same way does not pass.
        Assert.Contains(field + ":", e.Message, StringComparison.Ordinal);
    }

    // The world outlives every battle: a missile or explosion sleeping in a pool must not carry the
    // battle it was fired in (its aircraft, their bodies, the terrain behind them) into the next one.
    [Fact]
    public void NothingOfABattleOutlivesItsReload()
    {
        using var t = Load(AirCombatScene.SceneName);
        // The missile is fired in a method of its own, so that its strong references are gone from
        // the stack before the collection below.
        var old = FireAMissileUntilItBursts(t);
        t.World.Scenes.LoadNow(AirCombatScene.SceneName);
        t.Step();
        // The first collection queues finalizers, the wait lets them finish, and the second
        // collects what they were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(old, r => Assert.False(r.weak.IsAlive, r.what + " of the first battle is still held"));
    }

    /// <summary>
    /// Inlining would move these locals into the calling test's frame, where they could keep the
    /// old battle alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(string what, WeakReference weak)> FireAMissileUntilItBursts(TestWorld t)
    {
        var player = t.World.Find("PlayerPlane")!;
        var launcher = player.GetComponentInChildren<MissileLauncher>()!;
        Assert.True(launcher.Shoot());
        var missiles = new List<Missile>();
        t.World.FindObjectsOfType(missiles);
        var missile = Assert.Single(missiles).SceneObject;
        // A burst missile is recognised by becoming inactive. Its own LifeTime limits the flight,
        // and the extra second leaves room for the last steps.
        t.RunUntil(() => !missile.ActiveSelf, launcher.LifeTime + 1f);
        Assert.False(missile.ActiveSelf);
        // Only labels and weak references leave this method; a strong reference in the list would
        // itself hold the battle and fail the test.
        return [("the player's aircraft", new WeakReference(player)), ("the missile", new WeakReference(missile)),
            ("the terrain", new WeakReference(t.World.FindObjectOfType<TerrainCollider>()!))];
    }
}
