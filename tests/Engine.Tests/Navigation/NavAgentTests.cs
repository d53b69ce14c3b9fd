/*
 * Runs navigation agents in stepped worlds and checks how they are placed, walk, avoid one another
 * and stop. Most tests take a mesh from `WallWorld`, add agents with `Spawn`, give them
 * destinations and advance time until the paths are gone. `HasPath` turning false is the sign of
 * arrival throughout. Heights follow x / 10 on the sloping field, while distances are measured
 * flat, in x and z only.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using static Dustline.Engine.Tests.Navigation.NavFixtures;

namespace Dustline.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>A test world whose mesh is the wall field on ground rising 1 m every 10 m along x.</summary>
    private static TestWorld WallWorld(out NavMesh mesh)
    {
        var input = Wall();
        input.GroundHeight = (x, z) => x * 0.1f;
        mesh = NavMesh.Bake(Field(), input);
        var world = new TestWorld();
        world.World.Navigation.Mesh = mesh;
        return world;
    }

    /// <summary>
    /// The position is set before the component is added, so the agent is never attached at the
    /// origin, which lies inside the wall. The returned variable is filled by the callback, so
    /// `Build` has to run it before returning.
    /// </summary>
    private static NavAgent Spawn(TestWorld world, Vector3 at, float speed = 4f, float acceleration = 20f)
    {
        NavAgent agent = null!;
        world.Build(w =>
        {
            var o = w.CreateObject("soldier");
            o.Transform.Position = at;
            agent = o.AddComponent<NavAgent>();
            agent.Speed = speed;
            agent.Acceleration = acceleration;
        });
        return agent;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void AnAgentWalksAroundTheWallOnTheGroundAndArrives(float stoppingDistance)
    {
        using var world = WallWorld(out var mesh);
        var agent = Spawn(world, new Vector3(-10f, -1f, 0f));
        agent.StoppingDistance = stoppingDistance;
        var goal = new Vector3(10f, 1f, 0f);

        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float total = agent.RemainingDistance;
        // Around the bare wall end the way is 2 * sqrt(9.5² + 8²) + 1 = 25.84 m. The upper bound
        // leaves room for keeping clear of the corners.
        Assert.InRange(total, 25.8f, 27.3f);

        float travelled = 0f;
        var last = agent.Transform.Position;
        // The condition doubles as a check along the way: each time it is polled, the agent must
        // be on the mesh, at ground height and clear of the wall, and the flat distance since the
        // last poll is added up.
        bool arrived = world.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.True(mesh.IsWalkable(p.X, p.Z), $"left the mesh at {p}");
            Assert.Equal(p.X * 0.1f, p.Y, 1e-3f);
            Assert.True(DistanceToFootprint(p, new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 1.5f, 8f)) > 0.12f);
            travelled += Flat(p, last);
            last = p;
            return !agent.HasPath;
        }, 20f);

        Assert.True(arrived);
        // 26 m at 4 m/s takes about 6.7 s; the path may only be walked once, without detours.
        Assert.InRange(world.World.Time.Time, (total - stoppingDistance) / 4f, (total - stoppingDistance) / 4f + 0.6f);
        Assert.Equal(total - stoppingDistance, travelled, 1);
        // The remaining distance is kept after the path is dropped, so an agent told to stop 2 m
        // short still reports 2.
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The last stretch is straight, so the distance left along the path equals the direct
        // distance to the goal.
        if (stoppingDistance == 0f) Assert.Equal(0f, Flat(agent.Transform.Position, goal), 3);
        else Assert.Equal(stoppingDistance, Flat(agent.Transform.Position, goal), 1);

        // Standing there it stays there.
        var resting = agent.Transform.Position;
        world.RunFor(1f);
        Assert.Equal(resting, agent.Transform.Position);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void AStoppedAgentBrakesKeepsItsPathAndResumes()
    {
        using var world = WallWorld(out _);
        // At z = -12 the line to the goal passes beyond the wall's end at z = -8, so this is a
        // straight run along x with no corner to slow it.
        var agent = Spawn(world, new Vector3(-10f, -1f, -12f), speed: 4f, acceleration: 8f);
        agent.SetDestination(new Vector3(10f, 1f, -12f));
        world.RunFor(2f);
        Assert.Equal(4f, agent.Velocity.Length(), 2);

        agent.IsStopped = true;
        world.RunFor(1f); // 4 m/s at 8 m/s² stops within 0.5 s and 1 m
        var stoppedAt = agent.Transform.Position;
        world.RunFor(1f);

        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Reaching 4 m/s takes 0.5 s and 1 m, the next 1.5 s add 6 m and braking adds 1 m, so it
        // should stand near x = -2. The range is -4 to -0.99.
        Assert.InRange(stoppedAt.X, -10f + 4f * 1.5f, -10f + 4f * 2f + 1.01f);

        // No new destination is given: the path kept during the stop has to carry the agent to the
        // end.
        agent.IsStopped = false;
        Assert.True(world.RunUntil(() => !agent.HasPath, 10f));
        Assert.Equal(10f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void AnAgentOffTheMeshSaysSoAndNeverMoves()
    {
        using var world = WallWorld(out _);
        var inWall = Spawn(world, new Vector3(0f, 1f, 0f));
        // The nearest mesh is 1 m away, half the wall's thickness plus the agent's clearance, so a
        // range of 0.5 m cannot reach it.
        inWall.PlacementRange = 0.5f;
        var beside = Spawn(world, new Vector3(-0.8f, 0f, 3f)); // within its radius of the wall: put on the mesh
        var farAway = Spawn(world, new Vector3(60f, 0f, 0f));

        Assert.False(inWall.IsOnNavMesh);
        Assert.False(farAway.IsOnNavMesh);
        Assert.False(inWall.SetDestination(new Vector3(-10f, -1f, 0f)));
        Assert.False(inWall.HasPath);
        world.RunFor(2f);
        Assert.Equal(new Vector3(0f, 1f, 0f), inWall.Transform.Position);
        Assert.Equal(new Vector3(60f, 0f, 0f), farAway.Transform.Position);

        Assert.True(beside.IsOnNavMesh);
        // Moved out from -0.8 to the edge of the clearance at about -1, and set on the slope as
        // well.
        Assert.InRange(beside.Transform.Position.X, -1.3f, -0.99f);
        Assert.Equal(beside.Transform.Position.X * 0.1f, beside.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void AgentsPlacedBeforeTheSceneBakesFindTheMeshAndLoseItWithTheScene()
    {
        using var world = new TestWorld();
        world.World.Scenes.Register("Field", w =>
        {
            var o = w.CreateObject("soldier");
            o.Transform.Position = new Vector3(5f, 0f, 5f);
            var agent = o.AddComponent<NavAgent>();
            Assert.False(agent.IsOnNavMesh); // enabled before the mesh exists
            w.Navigation.Bake(Field(), new NavBakeInput());
        });
        // The agent was added before the bake in the same scene, so it has to look for the mesh
        // again rather than keep its first answer.
        world.World.Scenes.LoadNow("Field");
        var soldier = world.World.FindObjectOfType<NavAgent>()!;

        Assert.True(soldier.IsOnNavMesh);
        Assert.True(soldier.SetDestination(new Vector3(-5f, 0f, 5f)));

        world.World.Scenes.Register("Empty", _ => { });
        // The mesh belongs to the loaded scene, so loading one without a bake leaves none behind.
        world.World.Scenes.LoadNow("Empty");
        Assert.Null(world.World.Navigation.Mesh);
    }

    [Fact]
    public void AgentsSentToOnePointStandApartAndAllStop()
    {
        using var world = WallWorld(out var mesh);
        var squad = new List<NavAgent>();
        for (int i = 0; i < 5; i++) squad.Add(Spawn(world, new Vector3(-12f + i * 0.1f, 0f, -10f + i * 1.5f)));
        var goal = new Vector3(-6f, -0.6f, -4f);
        foreach (var a in squad) Assert.True(a.SetDestination(goal));

        // Only one agent can stand on the goal itself. The others must give up their paths close
        // by, or this wait runs into its limit.
        Assert.True(world.RunUntil(() => squad.TrueForAll(a => !a.HasPath), 15f), "someone kept pushing for the spot");
        // Another second with no paths left, so the spacing is judged after any late pushing has
        // settled.
        world.RunFor(1f);

        for (int i = 0; i < squad.Count; i++)
        {
            var p = squad[i].Transform.Position;
            Assert.True(mesh.IsOnMesh(p));
            Assert.InRange(Flat(p, goal), 0f, 2.5f);
            for (int j = i + 1; j < squad.Count; j++)
                Assert.True(Flat(p, squad[j].Transform.Position) > 0.9f, $"agents {i} and {j} stand on each other");
        }
    }

    /// <summary>
    /// A crowd of 60 (agents of two sizes, some crossing, some bound for one spot) walks the same
    /// whether pairs are found through the grid or by comparing every pair: the same positions to
    /// the bit, since only pairs that cannot touch are left out.
    /// </summary>
    [Fact]
    public void ACrowdMovesTheSameThroughTheGridAsByComparingEveryPair()
    {
        // `gridFrom` is the crowd size from which the grid is used: `int.MaxValue` keeps 60 agents
        // on the pair-by-pair comparison and 0 always uses the grid.
        Vector3[] Walk(int gridFrom)
        {
            using var world = WallWorld(out _);
            world.World.Navigation.GridFrom = gridFrom;
            // The fixed seed gives both walks the same starting points, without which their
            // results could not be compared.
            var rng = new Random(4);
            var crowd = new List<NavAgent>();
            for (int i = 0; i < 60; i++)
            {
                var at = new Vector3(-14f + (float)rng.NextDouble() * 6f, 0f, -12f + (float)rng.NextDouble() * 24f);
                var agent = Spawn(world, at);
                agent.Radius = i % 3 == 0 ? 0.8f : 0.4f;
                crowd.Add(agent);
            }
            for (int i = 0; i < crowd.Count; i++)
            {
                // Even agents crowd onto one spot, while odd ones cross to the far side, spread
                // from z = -11.6 to 11.6, so both jams and crossings occur.
                var goal = i % 2 == 0 ? new Vector3(-6f, -0.6f, -4f) : new Vector3(12f, 1.2f, -12f + i * 0.4f);
                crowd[i].SetDestination(goal);
            }
            world.RunFor(6f);
            return crowd.ConvertAll(a => a.Transform.Position).ToArray();
        }

        var everyPair = Walk(int.MaxValue);
        var grid = Walk(0);
        // Compared without tolerance, so even a different order of adding up the pushes could make
        // this fail.
        Assert.Equal(everyPair, grid);
        // They did push one another: the crowd is spread over more than a few metres.
        Assert.True(everyPair.Max(p => p.Z) - everyPair.Min(p => p.Z) > 4f);
    }

    [Fact]
    public void TwoAgentsMeetingHeadOnInACorridorPassEachOther()
    {
        // A corridor 2.5 m wide (1.5 m of mesh) between two long walls.
        var input = new NavBakeInput()
            .AddBox(new Vector3(0f, 1f, 1.75f), new Vector3(10f, 1f, 0.5f))
            .AddBox(new Vector3(0f, 1f, -1.75f), new Vector3(10f, 1f, 0.5f));
        using var world = new TestWorld();
        world.World.Navigation.Mesh = NavMesh.Bake(Field(), input);
        var east = Spawn(world, new Vector3(-12f, 0f, 0f));
        var west = Spawn(world, new Vector3(12f, 0f, 0f));
        east.SetDestination(new Vector3(12f, 0f, 0f));
        west.SetDestination(new Vector3(-12f, 0f, 0f));

        // Both start on the centre line and have 24 m to go, about 6 s at 4 m/s. A pair stuck face
        // to face would use up the 15 s.
        Assert.True(world.RunUntil(() => !east.HasPath && !west.HasPath, 15f));
        Assert.Equal(12f, east.Transform.Position.X, 1);
        Assert.Equal(-12f, west.Transform.Position.X, 1);
    }

    [Fact]
    public void AMovingAgentTurnsTowardWhereItGoesUnlessToldNotTo()
    {
        using var world = WallWorld(out _);
        var turning = Spawn(world, new Vector3(-10f, -1f, -12f));
        turning.AngularSpeed = 360f;
        var fixedHeading = Spawn(world, new Vector3(-10f, -1f, 12f));
        fixedHeading.UpdateRotation = false;
        turning.SetDestination(new Vector3(10f, 1f, -12f));   // due +x: a yaw of 90
        fixedHeading.SetDestination(new Vector3(10f, 1f, 12f));

        // At 360 degrees a second the quarter turn takes 0.25 s: after 0.1 s it is under way and
        // after 0.6 s it is finished.
        world.RunFor(0.1f);
        Assert.InRange(turning.Transform.EulerAngles.Y, 1f, 89f); // still turning at 360 degrees a second
        world.RunFor(0.5f);

        Assert.Equal(90f, turning.Transform.EulerAngles.Y, 1);
        Assert.Equal(Quaternion.Identity, fixedHeading.Transform.Rotation);
    }

    [Fact]
    public void WarpMovesOntoTheMeshAndKeepsTheDestination()
    {
        using var world = WallWorld(out _);
        var agent = Spawn(world, new Vector3(-10f, -1f, 0f));
        agent.SetDestination(new Vector3(10f, 1f, -12f));

        Assert.True(agent.Warp(new Vector3(5f, 0.5f, -12f)));
        Assert.Equal(new Vector3(5f, 0.5f, -12f), agent.Transform.Position);
        Assert.True(agent.HasPath);
        // Warping plans the way again from the new place. The result is exactly 5 because the half
        // metre of climb is not counted.
        Assert.Equal(5f, agent.RemainingDistance, 3);
        // z = 40 is far beyond the field's edge at 20, so the warp is refused and the agent stays
        // where it was.
        Assert.False(agent.Warp(new Vector3(0f, 0f, 40f)));
        Assert.Equal(new Vector3(5f, 0.5f, -12f), agent.Transform.Position);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }
}
