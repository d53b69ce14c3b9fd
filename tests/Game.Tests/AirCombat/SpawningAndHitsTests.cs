using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;

namespace Dustline.Game.Tests.AirCombat;

public sealed class SpawningAndHitsTests
{
    private static EnemySpawner Spawner(TestWorld t, Vector3 at, Action<EnemySpawner>? set = null)
    {
        EnemySpawner s = null!;
        t.Build(w =>
        {
            var template = w.CreateObject("Template");
            template.SetActive(false);
            var o = w.CreateObject("EnemySpawner");
            o.Transform.Position = at;
            s = o.AddComponent<EnemySpawner>();
            s.Objectman.Add(template);
            set?.Invoke(s);
        });
        return s;
    }

    [Fact]
    public void WithTheDefaultsOneEnemyAppearsJustAfterEveryThreeSecondsUpToTen()
    {
        using var t = Air.World();
        Spawner(t, Vector3.Zero);
        t.RunFor(2.95f);
        Assert.Equal(0, t.World.CountWithTag("Enemy"));
        // Each spawn comes on the first frame past its mark, so the marks slip by a frame each time.
        t.RunFor(0.35f);
        var counts = new List<int>();
        for (int mark = 1; mark <= 12; mark++)
        {
            counts.Add(t.World.CountWithTag("Enemy"));
            t.RunFor(3f);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }, counts);
    }

    [Fact]
    public void CopiesLandWithinTheRadiusAtTheSpawnersHeightAndAwake()
    {
        using var t = Air.World(seed: 3);
        Spawner(t, new Vector3(100, 50, -20), s =>
        {
            s.timeSpawn = 0f;
            s.enemyCount = 400;
        });
        t.Step(400);
        var found = new List<SceneObject>();
        t.World.FindAllWithTag("Enemy", found);
        Assert.True(found.Count > 300);
        var xs = new HashSet<float>();
        foreach (var o in found)
        {
            var p = o.Transform.Position;
            Assert.Equal(50f, p.Y);
            Assert.InRange(p.X - 100f, -10f, 9f);
            Assert.InRange(p.Z + 20f, -10f, 9f);
            Assert.True(o.ActiveInHierarchy);
            xs.Add(p.X - 100f);
        }
        Assert.Contains(-10f, xs);
        Assert.Contains(9f, xs);
    }

    /// <summary>An aircraft diving at full speed onto a block with the given tag.</summary>
    private static (FlightSystem plane, SceneObject block) Dive(TestWorld t, string tag, Action<FlightOnHit>? set = null)
    {
        FlightSystem plane = null!;
        SceneObject block = null!;
        t.Build(w =>
        {
            block = Air.Wall(w, new Vector3(0, -1, 0), new Vector3(200, 2, 200), tag);
            plane = Air.Plane(w, new Vector3(0, 6, 0), new Vector3(90f, 0f, 0f));
            plane.AutoPilot = true;
            var hit = plane.SceneObject.AddComponent<FlightOnHit>();
            set?.Invoke(hit);
        });
        return (plane, block);
    }

    [Fact]
    public void TouchingSceneryWithTheDefaultDamageDestroysAFullAircraft()
    {
        using var t = Air.World();
        var (plane, _) = Dive(t, "Scene");
        Assert.True(t.RunUntil(() => plane.SceneObject.IsDestroyPending, 2f), $"HP {plane.HP} at {plane.Transform.Position}");
        Assert.True(plane.HP <= 0);
    }

    [Fact]
    public void ARunwayNeverDamagesEvenWhenListedAndHoldsTheAircraftInLandingMode()
    {
        using var t = Air.World();
        var (plane, _) = Dive(t, "Airport", hit => hit.Tag.Add("Airport"));
        t.RunFor(1f);
        Assert.Equal(100, plane.HP);
        Assert.False(plane.SceneObject.IsDestroyPending);
        // Landing mode flies on the throttle part alone, which rolls down toward a stop.
        Assert.True(plane.VelocitySpeed < plane.Speed, $"speed {plane.VelocitySpeed}");
    }

    private static (FlightSystem enemy, GameManager gm, SceneObject player) Battle(TestWorld t)
    {
        FlightSystem enemy = null!;
        GameManager gm = null!;
        SceneObject player = null!;
        t.Build(w =>
        {
            gm = w.CreateObject("GameManager").AddComponent<GameManager>();
            w.CreateObject("GameUI").AddComponent<GameUI>();
            player = Air.Plane(w, new Vector3(0, 500, -300), name: "PlayerPlane").SceneObject;
            player.AddComponent<Plane_Player>();
            enemy = Air.Plane(w, new Vector3(0, 500, 300), name: "Enemy");
            enemy.SceneObject.AddComponent<EnemyDead>();
        });
        t.Step();
        return (enemy, gm, player);
    }

    [Fact]
    public void AnEnemyShotDownByThePlayerScoresAndSoDoesOneThatCrashesAfterHisHit()
    {
        using var t = Air.World();
        var (enemy, gm, player) = Battle(t);
        enemy.ApplyDamage(40, player);
        Assert.Equal(0, gm.Killed);
        enemy.ApplyDamage(60, player);
        Assert.Equal((250, 1), (gm.Score, gm.Killed));

        var second = Air.Plane(t.World, new Vector3(0, 500, 600), name: "Enemy 2");
        second.SceneObject.AddComponent<EnemyDead>();
        t.Step();
        second.ApplyDamage(10, player);
        second.SceneObject.SendMessage("ApplyDamage", 100);
        Assert.Equal((500, 2), (gm.Score, gm.Killed));
    }

    [Fact]
    public void AnEnemyThatCrashesUntouchedOrIsHitByAnotherGivesNothing()
    {
        using var t = Air.World();
        var (enemy, gm, _) = Battle(t);
        var other = Air.Plane(t.World, new Vector3(500, 500, 0), name: "Other enemy").SceneObject;
        enemy.ApplyDamage(100, other);
        var crasher = Air.Plane(t.World, new Vector3(0, 500, 600), name: "Crasher");
        crasher.SceneObject.AddComponent<EnemyDead>();
        t.Step();
        crasher.SceneObject.SendMessage("ApplyDamage", 100);
        Assert.Equal((0, 0), (gm.Score, gm.Killed));
    }

    [Fact]
    public void ThePlayersDeathEndsTheGame()
    {
        using var t = Air.World();
        var (_, _, player) = Battle(t);
        player.SendMessage("ApplyDamage", 100);
        Assert.Equal(1, CorvaneGame.gameUI!.Mode);
    }

    [Fact]
    public void ARandomForceIsDrawnWithinItsBoundsKeptAndAppliedOnce()
    {
        using var t = Air.World(seed: 5);
        AddForce push = null!;
        Rigidbody body = null!;
        t.Build(w =>
        {
            var o = w.CreateObject("Crate");
            body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            o.AddComponent<BoxCollider>();
            push = o.AddComponent<AddForce>();
            push.Force = new Vector3(0, 10, 0);
            push.RandomForce = true;
        });
        t.World.Time.FixedDeltaTime = 0.02f;
        t.FrameTime = 0.02f;
        t.Step(3);
        Assert.Equal(0f, push.Force.X);
        Assert.Equal(0f, push.Force.Z);
        Assert.InRange(push.Force.Y, -10f, 10f);
        Assert.NotEqual(10f, push.Force.Y);
        // A force over one step: velocity change = force x step / mass, once.
        Assert.Equal(push.Force.Y * 0.02f / body.Mass, body.Velocity.Y, 3);
        t.Step(5);
        Assert.Equal(push.Force.Y * 0.02f / body.Mass, body.Velocity.Y, 3);
    }
}
