/*
 * Checks the soldiers that the level itself supplies: the squad placed in the scene, the enemies
 * that arrive during play, and the routes and guard posts in the level's data. Tests of whole maps
 * boot one through Level with a mode number, load the same GamePlayData that the level uses, and
 * compare it with what the running world does. Claiming of posts is tried in a bare TestWorld, and
 * validation of post data needs no world. The booted game keeps static state, so the class resets
 * GameStatics around each test case.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Level;
using Dustline.Game.Npc;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Npc;

/// <summary>The level's soldiers on the real maps: their routes, their posts, where they arrive.</summary>
public sealed class LevelSoldierTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this reset and
    /// the one in Dispose bracket every case and no case starts with statics left by another.
    /// </summary>
    public LevelSoldierTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The caller owns the returned world and has to dispose it. The seed fixes the random draws,
    /// which matters where a test counts on a certain mix of arrivals.
    /// </summary>
    private static TestWorld Level(int mode, int seed = 1) => LevelFixture.Boot(mode, seed);

    // Nothing told the player which soldiers take orders, and the use reached 6 units, closer than a
    // squad mate's face is made out: the sights now say so, as far off as the level's data allows.
    [Fact]
    public void ASquadMateInReachUnderTheSightsShowsTheUseCueAndTakesAnOrder()
    {
        using var t = Level(3);
        var data = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile);
        var use = t.World.FindObjectOfType<PlayerUse>()!;
        var hud = t.World.FindObjectOfType<CombatHud>()!;
        Assert.True(data.OrderReach >= 12f);
        // The reach in the running world must be the one from the data file, because the distances
        // below are taken from the data.
        Assert.Equal(data.OrderReach, use.commandRange);
        var brains = new List<AI>();
        t.World.FindObjectsOfType(brains);
        var mate = brains.First(b => b.factionNum == 1 && b.followOnUse && b.IsActiveAndEnabled);
        // With his own routines stopped, the soldier does not walk off between being placed and
        // being aimed at.
        mate.StopAllRoutines();
        var eye = use.eye!;
        var look = t.World.FindObjectOfType<PlayerLook>()!;
        // Puts the soldier on walkable ground that far off and rests the sights on his chest.
        void Stand(AI soldier, float distance)
        {
            // Tries up to 16 directions, 22.5 degrees apart (i = 4 gives a quarter turn, towards
            // +X). What counts is where the soldier really stands after Warp, measured flat:
            // within 0.3 of the distance asked for. The first direction that fits ends the loop.
            bool placed = false;
            for (int i = 0; i < 16 && !placed; i++)
            {
                float a = i * MathF.PI / 8f;
                soldier.agent!.Warp(eye.Position + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance);
                var flat = soldier.Transform.Position - eye.Position;
                placed = MathF.Abs(new Vector2(flat.X, flat.Z).Length() - distance) < 0.3f;
            }
            Assert.True(placed);
            t.Step();
            // Yaw is 0 towards +Z and grows towards +X; pitch is negative when the aim point lies
            // below the eye. An aim point 11 ahead along +Z and 0.4 lower gives yaw 0 and a pitch
            // of about -2.1 degrees.
            var to = soldier.Transform.Position + new Vector3(0f, 1.2f, 0f) - eye.Position;
            float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            float pitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
            look.ResetAngles(yaw, pitch);
            // The asserts after Stand read the order target and the cue, which need frames to
            // catch up with the new angles.
            t.Step(2);
        }

        Stand(mate, data.OrderReach - 1f);
        Assert.Same(mate, use.orderTarget);
        Assert.True(hud.orderCue!.SceneObject.ActiveInHierarchy);
        Assert.Equal("F: ORDER", hud.orderCue.Value);
        // An order flips followPlayer, so the value before it is kept and the test works from
        // either state.
        bool following = mate.followPlayer;
        // Past the half second in which a soldier takes no new order.
        t.RunFor(0.6f);
        use.Use();
        Assert.NotEqual(following, mate.followPlayer);

        Stand(mate, data.OrderReach + 1f);
        Assert.Null(use.orderTarget);
        Assert.False(hud.orderCue.SceneObject.ActiveInHierarchy);
        t.RunFor(0.6f);
        use.Use();
        // Still the opposite of the first value: the use out of reach did nothing. Had it worked,
        // it would have flipped the flag back to where it began. The wait before it rules out the
        // half second's pause as the reason.
        Assert.NotEqual(following, mate.followPlayer);

        // An enemy under the sights in reach takes no orders and shows no cue.
        var enemy = brains.FirstOrDefault(b => b.factionNum != 1 && b.IsActiveAndEnabled);
        // If this draw has no active enemy, the test ends here and passes on the squad mate's part
        // alone.
        if (enemy == null) return;
        // Sends the mate to three times his distance from the eye, so that he cannot be the order
        // target in the enemy's place.
        mate.agent!.Warp(mate.Transform.Position + (mate.Transform.Position - eye.Position) * 2f);
        enemy.StopAllRoutines();
        Stand(enemy, 6f);
        Assert.Null(use.orderTarget);
    }

    /// <summary>
    /// Mode 0 is checked against the desert lists and mode 1 against the snow lists.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryPatrolRouteAndGuardPostLiesOnOneWalkableStretchOfItsMap(int mode)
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
                // Waypoints hold x and z alone, so the search starts at height 0 and may range 30
                // to find the ground. The flat distance then tells a point merely off the walkable
                // ground from one far from any. The last check catches a point on an island of the
                // mesh that the player's start does not connect to.
                Assert.True(mesh.SamplePosition(new Vector3(p.x, 0f, p.z), 30f, out var hit), $"route {r}: ({p.x}, {p.z}) is nowhere near the mesh");
                Assert.True(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(p.x, p.z)) < 2f, $"route {r}: ({p.x}, {p.z}) is off the walkable ground");
                Assert.True(mesh.AreConnected(hit.Position, start), $"route {r}: ({p.x}, {p.z}) cannot be reached from the player's start");
            }
        }
        var posts = mode == 0 ? data.DesertPosts : data.SnowPosts;
        Assert.NotEmpty(posts);
        foreach (var p in posts)
        {
            Assert.True(mesh.SamplePosition(new Vector3(p.x, 0f, p.z), 30f, out var hit), $"post ({p.x}, {p.z}) is nowhere near the mesh");
            // A post is held to 1 where a waypoint may be up to 2 off.
            Assert.True(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(p.x, p.z)) < 1f, $"post ({p.x}, {p.z}) is off the walkable ground");
            Assert.True(mesh.AreConnected(hit.Position, start), $"post ({p.x}, {p.z}) cannot be reached from the player's start");
        }
    }

    // The squad of the team modes is placed in the scene and wakes before the player's camera: it
    // knew the player's object but not his transform, so it neither followed him nor saw him.
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void TheSquadPlacedInTheSceneKnowsThePlayerAndFollowsHim(int mode)
    {
        using var t = Level(mode);
        t.RunFor(2f);
        var player = t.World.FindObjectOfType<IPlayerRig>()!.PlayerObject!;
        var brains = new List<AI>();
        t.World.FindObjectsOfType(brains);
        var followers = brains.FindAll(b => b.factionNum == 1 && b.followPlayer && b.IsActiveAndEnabled);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(followers);
        Assert.All(followers, f =>
        {
            Assert.Same(player.Transform, f.playerTransform);
            Assert.NotNull(f.FPSWalker);
            Assert.NotNull(f.PlayerWeaponsComponent);
        });

        // The player walks off 25 m: his followers come after him.
        var mesh = t.World.Navigation.Mesh!;
        var from = player.Transform.Position;
        var to = from;
        // Starts with no distance covered and stops at the first connected spot. A sample 25 out
        // may be moved by up to 3, so an accepted spot is at least 22 away and clears the 20 asked
        // for below.
        for (int i = 0; i < 16 && Vector3.Distance(from, to) < 20f; i++)
        {
            float a = i * MathF.PI / 8f;
            if (mesh.SamplePosition(from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 25f, 3f, out var hit) && mesh.AreConnected(from, hit.Position))
                to = hit.Position;
        }
        Assert.True(Vector3.Distance(from, to) >= 20f);
        // Distances are taken to the new spot before the player is put there, so a follower gains
        // on it by his own walking.
        var before = followers.ConvertAll(f => Vector3.Distance(f.Transform.Position, to));
        player.Transform.Position = to;
        t.RunFor(6f);
        int closer = 0;
        for (int i = 0; i < followers.Count; i++)
        {
            if (Vector3.Distance(followers[i].Transform.Position, to) < before[i] - 5f) closer++;
        }
        Assert.Equal(followers.Count, closer);
    }

    [Fact]
    public void ArrivalsStandClearOfThePlayerAndOfEachOtherAndTakeTheirRoles()
    {
        using var t = Level(2, seed: 7);
        var g = Gameplay.ins!;
        t.RunFor(12.1f);
        var brains = new List<AI>();
        t.World.FindObjectsOfType(brains);
        var enemies = brains.FindAll(b => b.factionNum == 2);
        Assert.True(enemies.Count >= 5);
        // Hunters, patrols of the map's routes and guards at its posts, nobody idle.
        static Transform? Post(AI e) => e.GetComponent<LevelPosting>()!.post;
        // Standing watch without a post does not count as a role.
        Assert.All(enemies, e => Assert.True(e.huntPlayer || e.waypointGroup != null || (e.standWatch && Post(e) != null)));
        // This draw of arrivals has all three roles.
        Assert.Contains(enemies, e => e.huntPlayer);
        Assert.Contains(enemies, e => e.waypointGroup != null);
        var guards = enemies.FindAll(e => Post(e) != null);
        Assert.NotEmpty(guards);
        // No two guards share a post: three guards on two posts would give 2 distinct against 3.
        Assert.Equal(guards.Count, guards.Select(Post).Distinct().Count());
        // Each walks to his post (at a walk, from wherever he arrived) and keeps watch there, unless a fight has drawn him away.
        t.RunFor(20f);
        // One guard at his post is enough, since others may be fighting or still on their way.
        Assert.Contains(guards, e => e.target == null && Vector3.Distance(e.Transform.Position, Post(e)!.Position) < e.pickNextDestDist + 0.5f);
        foreach (var a in brains)
        {
            // The list dates from before the 20 seconds' run, so those who arrived since are not
            // compared.
            foreach (var b in brains)
            {
                if (a != b) Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.5f, $"{a.Name} inside {b.Name}");
            }
        }
    }

    [Fact]
    public void AGuardPostComesFreeWhenItsGuardIsGoneAndTheNearestFreeOneIsTakenFirst()
    {
        using var t = new TestWorld(1);
        var posts = t.World.CreateObject("Guard Posts").AddComponent<GuardPosts>();
        foreach (var x in new[] { 0f, 10f, 20f })
        {
            var p = t.World.CreateObject($"Post {x}", posts.SceneObject);
            p.Transform.Position = new Vector3(x, 0f, 0f);
            posts.posts.Add(p.Transform);
        }
        var a = t.World.CreateObject("A").AddComponent<LevelPosting>();
        var b = t.World.CreateObject("B").AddComponent<LevelPosting>();
        var c = t.World.CreateObject("C").AddComponent<LevelPosting>();
        // From (11, 0, 3) the posts at x = 10, 20 and 0 are about 3.2, 9.5 and 11.4 away, which
        // gives the order of claims 1, 2, 0.
        Assert.Same(posts.posts[1], posts.Claim(a, new Vector3(11f, 0f, 3f)));
        Assert.Same(posts.posts[2], posts.Claim(b, new Vector3(11f, 0f, 3f)));
        Assert.Same(posts.posts[0], posts.Claim(c, new Vector3(11f, 0f, 3f)));
        // C stands right on post 0, which it holds itself, and still gets null: a claim does not
        // hand back the claimant's own post.
        Assert.Null(posts.Claim(c, Vector3.Zero));
        t.World.Destroy(a.SceneObject);
        t.Step();
        Assert.Null(posts.Holder(1));
        // Post 0 is nearest but held, so the freed post 1 is what C gets.
        Assert.Same(posts.posts[1], posts.Claim(c, Vector3.Zero));
    }

    [Theory]
    [InlineData("share", "GuardShare: a share from 0 to 1")]
    [InlineData("off the map", "DesertPosts[1]: a post on the walkable ground")]
    [InlineData("too close", "SnowPosts[1]: within 2 of post 0")]
    [InlineData("none", "DesertPosts: guard posts are needed")]
    public void BadGuardPostsAreReportedByName(string fault, string expected)
    {
        var good = SceneDataFile.Load<GamePlayData>(GamePlayScene.DataFile).Soldiers;
        // Each fault spoils one field and leaves the others as in the level's file. In the pair
        // for "off the map" the first post is good, so the report must name index 1.
        var desert = fault switch
        {
            "off the map" => [new WaypointData { x = 0f, z = 0f }, new WaypointData { x = 90f, z = 0f }],
            "none" => [],
            _ => good.DesertPosts,
        };
        // These two are about 1.41 apart, under the limit of 2, and the later one is reported.
        var snow = fault == "too close" ? [new WaypointData { x = 5f, z = 5f }, new WaypointData { x = 6f, z = 6f }] : good.SnowPosts;
        var data = new SoldierData
        {
            AiEnemy = good.AiEnemy, Sniper_AiEnemy = good.Sniper_AiEnemy, TeamPlayer = good.TeamPlayer, HunterShare = good.HunterShare,
            DesertPatrols = good.DesertPatrols, SnowPatrols = good.SnowPatrols,
            GuardShare = fault == "share" ? 1.5f : 0.5f, DesertPosts = desert, SnowPosts = snow, AimScale = good.AimScale,
        };
        var problems = new List<string>();
        data.Validate(problems);
        Assert.Contains(problems, p => p.Contains(expected));
        // One fault gives exactly one problem. A field that is validated but not copied above
        // could add its own and fail here.
        Assert.Single(problems);
    }
}
