/*
 * Checks where soldiers go and at what pace: patrol routes, posts, orders, following the player,
 * and what switching off, spawning or removal does to them. Each test builds its own RangeFixture
 * and works in one of two ways. Some call a private step of the brain by name and read the result
 * at once; others run frames through f.Host and watch the agent's speed, destination or position.
 * Tests that freeze the range and then need a soldier to act on his own call SpawnNPC on him
 * again. Bystanders and often the player are put in far corners, so that no fight disturbs the
 * movement.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

/// <summary>
/// Private members are reached by name through Get, Set and Call, so renaming one in AI still
/// compiles and shows up as a failing test here.
/// </summary>
public sealed class MovementTests
{
    /// <summary>
    /// Counted from 0, the waypoint the patrol is heading for now, not the one it last reached.
    /// </summary>
    private static int IndexOf(AI patrol) => patrol.waypointGroup!.IndexOf(Get<Transform>(patrol, "curWayPoint"));

    [Fact]
    public void ARouteIsWalkedForthAndBackForEver()
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        var points = p.waypointGroup!.wayPoints;
        var seen = new List<int>();
        var current = points[0]!;
        // Each answer is fed back in. Waypoint 1 leads to 2 on the way out and to 0 on the way
        // back with the same arguments, so the direction is kept in the soldier between calls.
        for (int k = 0; k < 8; k++)
        {
            current = (Transform)Call(p, "PickNextWaypoint", current, points.IndexOf(current))!;
            seen.Add(points.IndexOf(current));
        }
        Assert.Equal([1, 2, 3, 2, 1, 0, 1, 2], seen);

        // Walked for real, the patrol keeps turning round at both ends.
        var visited = new List<int>();
        // The condition runs as the frames go by and notes a waypoint when it differs from the
        // last one noted. RunUntil's result is not checked: if time runs out the list is short and
        // the comparison below fails.
        f.Host.RunUntil(() =>
        {
            int i = IndexOf(p);
            if (visited.Count == 0 || visited[^1] != i) visited.Add(i);
            return visited.Count >= 6;
        }, 120f);
        Assert.Equal([1, 2, 3, 2, 1, 0], visited.Take(6));
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public void APatrolOnceRouteOrAOneWaypointRouteEndsStandingWatchAtItsLastWaypoint(bool oneWaypoint, int expectedIndex)
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        p.patrolOnce = !oneWaypoint;
        var points = p.waypointGroup!.wayPoints;
        // The cut and patrolOnce must come before SpawnNPC, which starts the patrol on its route.
        if (oneWaypoint) points.RemoveRange(1, points.Count - 1);
        p.SpawnNPC();
        var last = points[^1]!.Position;
        // Both are needed: the post has moved to the last waypoint, and the soldier has got there.
        Assert.True(f.Host.RunUntil(() => p.Post == last && Vector3.Distance(p.Transform.Position, last) < p.pickNextDestDist, 60f));
        Assert.Equal(expectedIndex - 1, points.Count - 1);
        // It stays there: standing watch, not walking on.
        f.Host.RunFor(10f);
        Assert.True(Vector3.Distance(p.Transform.Position, last) < p.pickNextDestDist);
        // And it keeps watch: the player walking up in front of it is taken on.
        f.PlacePlayer(p.Transform.Position + p.Transform.Forward * 8f);
        Assert.True(f.Host.RunUntil(() => p.target == f.Player.Transform && p.targetVisible, 3f));
    }

    [Fact]
    public void ASpawnedSoldierWalksItsRouteOnceItHasReachedItsFirstWaypoint()
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        // A spawned soldier starts with walking on patrol switched off, and the test waits for the
        // brain to switch it on.
        p.spawned = true;
        p.walkOnPatrol = false;
        p.SpawnNPC();
        // Heading for index 1 means that waypoint 0 has been reached. A timeout shows only through
        // the assert below.
        f.Host.RunUntil(() => IndexOf(p) == 1, 20f);
        Assert.True(p.walkOnPatrol);
    }

    [Theory]
    // distance to the player, seconds since the follower last ran, speed before -> speed after
    [InlineData(6f, 10f, 1f, 6f)]
    [InlineData(4f, 1f, 6f, 6f)]
    [InlineData(4f, 1f, 0f, 0f)]
    [InlineData(4f, 3f, 6f, 1f)]
    [InlineData(2f, 3f, 6f, 0f)]
    // Either side of the arrival radius (2.5) and of twice it.
    [InlineData(2.3f, 3f, 6f, 0f)]
    [InlineData(2.7f, 3f, 0f, 1f)]
    [InlineData(4.8f, 3f, 6f, 1f)]
    [InlineData(5.2f, 3f, 1f, 6f)]
    public void AFollowerRunsWhenFarKeepsItsPaceForTwoSecondsThenWalksAndStopsClose(float distance, float sinceRun, float before, float after)
    {
        // With the radius of 2.5, over 5 away gives the run (6) and under 2.5 a stop (0). In
        // between, the pace is kept while the last run is less than two seconds old, so 6 stays 6
        // and 0 stays 0; after that it becomes the walk (1).
        using var f = new RangeFixture();
        f.Freeze();
        var b = f.Follower;
        f.Place(b, new Vector3(0f, 0f, 0f));
        f.PlacePlayer(new Vector3(0f, 0f, distance));
        Set(b, "lastRunTime", f.Now - sinceRun);
        // speedAmt is both input and result: the call reads the old pace here and leaves the new
        // one in its place.
        Set(b, "speedAmt", before);
        Call(b, "FollowPlayer", true);
        Assert.Equal(after, Get<float>(b, "speedAmt"));
    }

    [Fact]
    public void AfterAHitTheEngagementRangeIsSixTimesWiderForSixSeconds()
    {
        using var f = new RangeFixture();
        f.Freeze();
        var g = f.Guard;
        // The guard's own range is 30, so 5.9 seconds after a hit it is 6 * 30 = 180, and at 6.1
        // seconds it is 30 again. The second call starts from 180, which shows that the range is
        // worked out afresh from attackRange and not from its last value.
        g.attackedTime = f.Now - 5.9f;
        Call(g, "LookOut");
        Assert.Equal(180f, g.attackRangeAmt);
        g.attackedTime = f.Now - 6.1f;
        Call(g, "LookOut");
        Assert.Equal(30f, g.attackRangeAmt);
    }

    // Every waking added two sound emitters and kept the old ones (12, 14, 16 over two re-activations).
    [Fact]
    public void ASoldierSwitchedOffAndOnKeepsItsTwoEmitters()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        var found = new List<Engine.Audio.AudioSource>();
        int Sources()
        {
            // The list is reused, so it is emptied first and the count covers this query alone.
            found.Clear();
            b.SceneObject.GetComponents(found);
            return found.Count;
        }
        int before = Sources();
        var voice = b.vocalFx;
        for (int i = 0; i < 2; i++)
        {
            b.SceneObject.SetActive(false);
            // A frame passes in each state, so that switching off and on both take full effect.
            f.Host.Step();
            b.SceneObject.SetActive(true);
            f.Host.Step();
        }
        Assert.Equal(before, Sources());
        Assert.Same(voice, b.vocalFx);
        // The kept emitter must also have its volume set after waking.
        Assert.Equal(b.vocalVol, b.vocalFx!.Volume);
    }

    [Fact]
    public void ASoldierOffTheNavigationMeshLogsOnceAndNeverMoves()
    {
        using var f = new RangeFixture();
        var g = f.Guard;
        var lines = new List<string>();
        f.World.Log.AddSink(lines.Add);
        // The soldier is moved while switched off, so that his activation is what finds him off
        // the mesh.
        g.SceneObject.SetActive(false);
        g.Transform.Position = new Vector3(5000f, 0f, 5000f);
        g.SceneObject.SetActive(true);
        f.Host.RunFor(3f);
        // Once in three seconds: the message is not repeated while he stays off the mesh.
        Assert.Single(lines, l => l == AI.NavMeshMessage);
        Assert.Equal(new Vector3(5000f, 0f, 5000f), g.Transform.Position);
        // This is the value activation gives attackedTime, as after a plain switching off and on,
        // so that part of it still ran.
        Assert.Equal(-16f, g.attackedTime);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    public void RandomSpawnChanceKeepsOrRemovesASoldierBeforeItsFirstFrame(float chance, bool stays)
    {
        using var f = new RangeFixture();
        var template = f.Rival.SceneObject;
        // The chance is set on the soldier being copied, so that the copy carries it when it
        // wakes. 1.5 stands for a value above the range, which must act like 1.
        template.GetComponent<AI>()!.randomSpawnChance = chance;
        var copy = f.World.Instantiate(template, new Vector3(-10f, 0f, -10f), System.Numerics.Quaternion.Identity);
        // Leaves time for the removal to be carried out before IsDestroyed and the registry are
        // read.
        f.Host.Step(2);
        Assert.Equal(stays, !copy.IsDestroyed);
        Assert.Equal(stays, f.Registry.Npcs.Contains(copy.GetComponent<AI>()!));
    }

    [Fact]
    public void AGroupMoveOrderSendsFollowersRunningToTheirNewPostAndSkipsLeadersAndOtherSides()
    {
        using var f = new RangeFixture();
        var point = new Vector3(5f, 0f, -5f);
        var leader = f.Rival;
        // Nobody to fight on the way.
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Guard, new Vector3(-45f, 0f, -45f));
        // On side 1 the patrol is no foe to the follower on his way either.
        f.Patrol.factionNum = 1;
        f.Follower.followPlayer = true;
        ((Platform.ISquadOrders)f.Registry).MoveGroupTo(point);
        Assert.True(f.Follower.orderedMove);
        // The order takes him off following, so the player no longer draws him away from his new
        // post.
        Assert.False(f.Follower.followPlayer);
        Assert.Equal(point, f.Follower.Post);
        Assert.False(leader.orderedMove || f.Guard.orderedMove);
        Assert.True(f.Host.RunUntil(() => Vector3.Distance(f.Follower.Transform.Position, point) < f.Follower.pickNextDestDist, 20f));
    }

    [Fact]
    public void FromTheirFirstLookOutSoldiersNoLongerCollideWithThePlayersBody()
    {
        // The test runs no frame itself: the first look-out has already happened when the fixture
        // is ready.
        using var f = new RangeFixture();
        var capsule = f.Body.bodyCapsule!;
        foreach (var b in f.Registry.Npcs.Cast<AI>())
        {
            // Assert.All would pass for a soldier with no colliders, so that case is ruled out
            // first.
            Assert.NotEmpty(b.colliders);
            Assert.All(b.colliders, c => Assert.True(f.World.Physics.GetIgnoreCollision(c, capsule), $"{b.Name}: {c.SceneObject.Name}"));
        }
    }

    [Theory]
    // ordered, distance from the post -> the pace it goes back at (0: it stays)
    [InlineData(false, 6f, 1f)]
    [InlineData(true, 6f, 6f)]
    [InlineData(false, 2f, 0f)]
    [InlineData(true, 2f, 0f)]
    public void AGuardAwayFromHisPostWalksBackOrRunsWhenOrderedAndStaysWhenThere(bool ordered, float distance, float pace)
    {
        using var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Patrol, new Vector3(-45f, 0f, -45f));
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        var g = f.Guard;
        f.Place(g, Vector3.Zero);
        g.SpawnNPC();
        // The order moves the post, not the guard: he stands at the origin and his post is now
        // that far along +X. At 2 he counts as already there, so even an order to run leaves him
        // stopped.
        g.GoToPosition(new Vector3(distance, 0f, 0f), ordered);
        f.Host.RunFor(0.5f);
        // Half a second is enough for the brain to choose its pace and too short to cover the 6 to
        // the post.
        Assert.Equal(pace, g.agent!.Speed);
        Assert.Equal(pace == 0f, g.agent.IsStopped);
        if (pace > 0f) Assert.True(f.Host.RunUntil(() => Vector3.Distance(g.Transform.Position, g.Post) < g.pickNextDestDist, 10f));
    }

    [Theory]
    // walks its route, runs it, ordered off it, following the player
    [InlineData("walk", 1f)]
    [InlineData("run", 6f)]
    [InlineData("ordered", 6f)]
    [InlineData("follow", 6f)]
    public void APatrolWalksOrRunsItsRouteAndLeavesItWhenOrderedOrFollowing(string how, float pace)
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Guard, new Vector3(-45f, 0f, -45f));
        p.factionNum = 1;
        p.walkOnPatrol = how == "walk";
        var away = new Vector3(0f, 0f, 0f);
        // When following, the player stands at the origin, the same spot the ordered patrol is
        // sent to, so both cases share one goal.
        f.PlacePlayer(how == "follow" ? away : new Vector3(45f, 0f, 45f));
        if (how == "follow") p.followPlayer = true;
        if (how == "ordered") p.GoToPosition(away, true);
        f.Host.RunFor(0.7f);
        Assert.Equal(pace, p.agent!.Speed);
        var goal = how is "ordered" or "follow" ? away : p.waypointGroup!.wayPoints[1]!.Position;
        // The margin has to take in the arrival radius, because a follower aims that far short of
        // the player.
        Assert.True(Vector3.Distance(p.agent.Destination, goal) < p.pickNextDestDist + 0.1f, $"heads for {p.agent.Destination}");
        if (how != "ordered") return;
        // There it stands watch: no more waypoints.
        Assert.True(f.Host.RunUntil(() => Vector3.Distance(p.Transform.Position, away) < p.pickNextDestDist, 10f));
        f.Host.RunFor(5f);
        Assert.True(Vector3.Distance(p.Transform.Position, away) < p.pickNextDestDist);
    }

    [Theory]
    [InlineData("Guard")]
    [InlineData("Patrol")]
    public void ASoldierMadeAHunterWhileOnWatchOrPatrolTurnsOnThePlayerForTheHostileSide(string name)
    {
        using var f = new RangeFixture();
        var b = f.Brain(name);
        // Side 3 differs from the expected 2, so the assert proves that the brain changed it.
        b.factionNum = 3;
        b.huntPlayer = true;
        f.Host.RunFor(0.4f);
        Assert.Equal(2, b.factionNum);
        Assert.Same(f.Player.Transform, b.target);
        // Hunting replaces the soldier's own range with this one.
        Assert.Equal(2048f, b.attackRange);
    }

    [Fact]
    public void APatrolWhoseRouteIsTakenAwayStandsWatchAtItsPost()
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Guard, new Vector3(-45f, 0f, -45f));
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        p.SpawnNPC();
        // The route is taken away in mid-walk, with the patrol on its way to the third waypoint,
        // not while it rests at one.
        Assert.True(f.Host.RunUntil(() => IndexOf(p) == 2, 30f));
        p.waypointGroup = null;
        f.Host.RunFor(8f);
        Assert.True(Vector3.Distance(p.Transform.Position, p.Post) < p.pickNextDestDist, $"at {p.Transform.Position}, post {p.Post}");
        // The expected post is a fixed point, so a change to the fixture's layout can break this
        // line without any change in the brain.
        Assert.Equal(new Vector3(14f, 0f, 14f), p.Post);
    }

    [Fact]
    public void AFollowerHeadsForTheNearSideOfThePlayersRoomNotOntoHisSpot()
    {
        using var f = new RangeFixture();
        f.Freeze();
        var b = f.Follower;
        f.Place(b, new Vector3(0f, 0f, 0f));
        f.PlacePlayer(new Vector3(6f, 0f, 8f));
        Call(b, "FollowPlayer", true);
        var to = b.agent!.Destination;
        // The player is 10 away in direction (0.6, 0.8), and the goal lies one arrival radius
        // short of him: with 2.5 that is (4.5, 6).
        Assert.Equal(6f - 0.6f * b.pickNextDestDist, to.X, 2);
        Assert.Equal(8f - 0.8f * b.pickNextDestDist, to.Z, 2);
    }

    [Fact]
    public void ASoldierSwitchedBackOnForgetsItsAlertAndTakesThePostWhereItStands()
    {
        using var f = new RangeFixture();
        var g = f.Guard;
        // Gives the guard an alert to forget; the widened range below proves that it took hold
        // before he is switched off.
        g.attackedTime = f.Now;
        g.timeout = f.Now + 6f;
        Call(g, "LookOut");
        Assert.Equal(6f * g.attackRange, g.attackRangeAmt);
        g.SceneObject.SetActive(false);
        // Moved while switched off, so the new post can only come from where he stands when he
        // wakes.
        g.Transform.Position = new Vector3(-20f, 0f, 20f);
        g.SceneObject.SetActive(true);
        // No frame has run since SetActive, so the reset has to happen within the activation
        // itself.
        Assert.Equal(-16f, g.attackedTime);
        Assert.Equal(0f, g.timeout);
        Assert.Equal(g.attackRange, g.attackRangeAmt);
        Assert.Equal(new Vector3(-20f, 0f, 20f), g.Post);
        Assert.Same(g.Transform, g.myTransform);
        f.Host.RunFor(3f);
        // Three seconds on he is still there: nothing has sent him back to the old post.
        Assert.True(Vector3.Distance(g.Transform.Position, g.Post) < g.pickNextDestDist);
    }

    [Fact]
    public void ASoldierRemovedFromTheSceneLeavesTheRegistry()
    {
        using var f = new RangeFixture();
        var g = f.Guard;
        Assert.Contains(g, f.Registry.Npcs);
        f.World.Destroy(g.SceneObject);
        // The removal is read after a frame, once the destruction has been carried out.
        f.Host.Step();
        Assert.DoesNotContain(g, f.Registry.Npcs);
    }

    [Fact]
    public void ASoldierThatJustFiredIsNotMovedUntilTwoSecondsAfterItsShot()
    {
        using var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Patrol, new Vector3(-45f, 0f, -45f));
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        var g = f.Guard;
        f.Place(g, Vector3.Zero);
        g.SpawnNPC();
        // attackTime holds the moment the pause ends, so two seconds ahead stands for a shot fired
        // now. At 1.8 seconds he must still be in place; at 2.8 the pause is over and he has set
        // off.
        g.attackTime = f.Now + 2f;
        g.GoToPosition(new Vector3(8f, 0f, 0f), true);
        f.Host.RunFor(1.8f);
        Assert.True(g.Transform.Position.Length() < 0.1f, $"moved to {g.Transform.Position}");
        f.Host.RunFor(1f);
        Assert.True(g.Transform.Position.X > 0.5f);
    }

    // Told to run to a post while following: the one on watch goes to the post, the one on patrol keeps to its route.
    [Theory]
    [InlineData("Guard")]
    [InlineData("Patrol")]
    public void FollowingAndOrderedAtOnceAGuardRunsToHisPostAndAPatrolKeepsToItsRoute(string name)
    {
        using var f = new RangeFixture();
        f.Freeze();
        var b = f.Brain(name);
        foreach (var other in new[] { f.Guard, f.Patrol, f.Follower, f.Rival })
        {
            // The others go to the corners: the rival to his own, the rest together to the
            // opposite one.
            if (other != b) f.Place(other, new Vector3(-45f, 0f, other == f.Rival ? 45f : -45f));
        }
        b.factionNum = 1;
        // The player is 40 from the post, so the agent's destination shows clearly which of the
        // two was chosen.
        f.PlacePlayer(new Vector3(0f, 0f, 40f));
        b.SpawnNPC();
        var post = new Vector3(0f, 0f, 0f);
        b.followPlayer = true;
        b.GoToPosition(post, true);
        f.Host.RunFor(0.7f);
        if (name == "Guard")
        {
            Assert.True(Vector3.Distance(b.agent!.Destination, post) < 0.1f, $"heads for {b.agent.Destination}");
            Assert.Equal(b.runSpeed, b.agent.Speed);
        }
        else
        {
            // Any waypoint will do; what matters is that the goal belongs to the route and is
            // neither the post nor the player.
            Assert.True(b.waypointGroup!.wayPoints.Exists(w => Vector3.Distance(w!.Position, b.agent!.Destination) < 0.1f), $"heads for {b.agent!.Destination}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APatrolOnItsRouteOrToldToStandWatchNoticesThePlayerStandingInView(bool standWatch)
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Guard, new Vector3(-45f, 0f, -45f));
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        // Set before SpawnNPC, so that the soldier starts out with the choice already made.
        p.standWatch = standWatch;
        // Off its route, so that keeping its post and walking its route lead apart at once.
        var at = new Vector3(5f, 0f, 5f);
        f.Place(p, at);
        p.SpawnNPC();
        f.Host.RunFor(3f);
        // Told to stand watch, it keeps its post although it has a route.
        if (standWatch) Assert.True(Vector3.Distance(p.Transform.Position, at) < p.pickNextDestDist);
        else Assert.True(Vector3.Distance(p.Transform.Position, at) > 1f);
        // The player is placed from where the patrol stands and faces by now, since on its route
        // it has moved and turned.
        f.PlacePlayer(p.Transform.Position + p.Transform.Forward * 8f);
        Assert.True(f.Host.RunUntil(() => p.target == f.Player.Transform, 2f));
    }
}
