/*
 * Exercises the squad soldier's brain, AI, end to end: orders and their spoken answers, group
 * moves, move triggers, hits taken, death, spawning and the space kept round the player. Each test
 * builds and disposes its own RangeFixture, so no soldier, player position or clock carries over
 * from one test to the next. A test sets fields on the soldiers, calls them directly or through a
 * platform interface, moves time on with the host's RunFor or Step, and then checks the state left
 * behind. Time matters throughout: orders closer together than half a second are not obeyed but do
 * count toward a joke. Tests that need one soldier undisturbed start from Alone, which stops the
 * routines and parks the others.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

public sealed class SquadTests
{
    /// <summary>
    /// 3000 samples on one channel at 1000 per second make 3 s, which sets how long orders go
    /// unacknowledged once the joke has started.
    /// </summary>
    private static readonly AudioClip Joke = AudioClip.Create("joke", new float[3000], 1, 1000);
    private static readonly AudioClip Ack = AudioClip.Create("ack", new float[200], 1, 1000);

    /// <summary>
    /// Runs the clock after every press, the last one included, so a press made straight after this
    /// call is also the given time apart from the one before it.
    /// </summary>
    private static void Press(RangeFixture f, AI b, int times, float apart)
    {
        for (int i = 0; i < times; i++)
        {
            b.CommandNPC();
            f.Host.RunFor(apart);
        }
    }

    /// <summary>
    /// Presses fall at 0, 0.3 and 0.6 s. The second is ignored, and the third is obeyed although it
    /// comes only 0.3 s after the second, so an ignored press must not restart the half-second
    /// wait.
    /// </summary>
    [Fact]
    public void UseTogglesStayAndFollowButIgnoresPressesWithinHalfASecond()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        Assert.True(b.followPlayer);
        ((Platform.IPlayerUsable)b).Use(f.Player);
        Assert.False(b.followPlayer);
        // An order to stay makes the spot where he stands his post.
        Assert.Equal(b.Transform.Position, b.Post);
        f.Host.RunFor(0.3f);
        b.CommandNPC();
        Assert.False(b.followPlayer);
        f.Host.RunFor(0.3f);
        b.CommandNPC();
        Assert.True(b.followPlayer);

        // Another side's soldier, or one not commandable, does not obey.
        f.Rival.CommandNPC();
        Assert.False(f.Rival.followPlayer);
    }

    /// <summary>
    /// The limit is passed, not reached: 33 presses leave the count at 33 with no joke, and the
    /// 34th tells it and sets the count back to 0.
    /// </summary>
    [Fact]
    public void QuickPressesPastTheLimitTellAJokeAndAPauseStartsTheCountAgain()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        b.jokeFx = Joke;
        Press(f, b, 33, 0.1f);
        Assert.Equal(33, Get<int>(b, "jokeCount"));
        Assert.NotSame(Joke, b.vocalFx!.Clip);
        b.CommandNPC();
        Assert.Same(Joke, b.vocalFx.Clip);
        Assert.Equal(0, Get<int>(b, "jokeCount"));

        Press(f, b, 5, 0.1f);
        // The gap before the next press is 0.1 + 0.6 = 0.7 s, over the half second. That press
        // sets the count to 0 instead of adding to the 5 before it, and only the press after it
        // counts as 1.
        f.Host.RunFor(0.6f);
        b.CommandNPC();
        Assert.Equal(0, Get<int>(b, "jokeCount"));
        b.CommandNPC();
        Assert.Equal(1, Get<int>(b, "jokeCount"));
    }

    [Fact]
    public void WhileAJokePlaysOrdersAreObeyedWithoutAnAcknowledgement()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        b.jokeFx = Joke;
        b.stayFx1 = b.stayFx2 = Ack;
        b.followFx1 = b.followFx2 = Ack;
        // The field holds the time at which the joke began, so setting it to now stands for a joke
        // just started without 34 presses to get there.
        Set(b, "jokePlaying", f.Now);
        // Cleared so that a clip found later can only have been put there by the order under test.
        b.vocalFx!.Clip = null;
        b.CommandNPC();
        Assert.False(b.followPlayer);
        Assert.Null(b.vocalFx.Clip);
        f.Host.RunFor(0.6f);
        b.CommandNPC();
        Assert.True(b.followPlayer);
        Assert.Null(b.vocalFx.Clip);

        // 0.6 + 2.5 = 3.1 s after the joke began, just past its 3 s, so the next order is
        // acknowledged again.
        f.Host.RunFor(2.5f);
        b.CommandNPC();
        Assert.False(b.followPlayer);
        Assert.Same(Ack, b.vocalFx.Clip);
    }

    // The kit's move trigger was missing: walking into one sends its soldiers to its post, where they
    // turn to face its point; it fires once.
    [Fact]
    public void AMoveTriggerSendsItsSoldiersToItsPostWhereTheyFaceItsPointOnce()
    {
        // The fixture is left running here, not frozen, because the soldier needs his routines to
        // walk to the post and turn there. For the same reason the other three are stopped and
        // moved away by hand.
        using var f = new RangeFixture();
        var b = f.Follower;
        // Nobody else about to pick a fight with.
        foreach (var other in new[] { f.Guard, f.Patrol, f.Rival })
        {
            other.StopAllRoutines();
            f.Place(other, new Vector3(-45f, 0f, 45f));
        }
        var post = f.World.CreateObject("Post");
        post.Transform.Position = b.Transform.Position + new Vector3(-6f, 0f, 0f);
        var face = f.World.CreateObject("Face");
        // Ten units south of the post, while the walk there heads west. A final heading of -Z
        // therefore comes from the turn at the post and not from the walk.
        face.Transform.Position = post.Transform.Position + new Vector3(0f, 0f, -10f);
        var zone = f.World.CreateObject("Move Zone");
        zone.AddComponent<Engine.Physics.BoxCollider>().IsTrigger = true;
        var trigger = zone.AddComponent<NPCMoveTrigger>();
        trigger.npcsToMove.Add(b.SceneObject);
        trigger.movePosition = post.Transform;
        trigger.facePosition = face.Transform;

        // Something other than the player walking in does nothing.
        ((Engine.Physics.ITriggerHandler)trigger).OnTriggerEnter(f.Rival.GetComponentInChildren<Engine.Physics.Collider>()!);
        Assert.False(trigger.Fired);
        ((Engine.Physics.ITriggerHandler)trigger).OnTriggerEnter(f.Body.bodyCapsule!);
        Assert.True(b.orderedMove);
        Assert.Equal(post.Transform.Position, b.Post);
        f.Host.RunFor(6f);
        Assert.True(Vector3.Distance(b.Transform.Position, post.Transform.Position) < 2.6f);
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, -Vector3.UnitZ) < 5f, $"faces {b.Transform.Forward}");

        // The post is moved so that a second firing would show: had the trigger fired again, the
        // soldier's Post would have taken the new position.
        post.Transform.Position += new Vector3(0f, 0f, 5f);
        ((Engine.Physics.ITriggerHandler)trigger).OnTriggerEnter(f.Body.bodyCapsule!);
        Assert.NotEqual(post.Transform.Position, b.Post);
    }

    /// <summary>
    /// The cases put the limit above 60 and no higher than 65 of 100: a friend at 60 before the hit
    /// turns, one at exactly 65 does not. Each later row keeps 60 and changes one condition, so
    /// that condition alone must hold him back.
    /// </summary>
    [Theory]
    // hit points before the hit (of 100), by the player, ignores friendly fire, explosion, already hurt -> turns on the player
    [InlineData(60f, true, false, false, false, true)]
    [InlineData(70f, true, false, false, false, false)]
    [InlineData(65f, true, false, false, false, false)]
    [InlineData(60f, true, true, false, false, false)]
    [InlineData(60f, true, false, true, false, false)]
    [InlineData(60f, true, false, false, true, false)]
    public void AHurtFriendTurnsOnThePlayerUnlessItIgnoresFriendlyFire(float before, bool byPlayer, bool ignores, bool explosion, bool damaged, bool turns)
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        b.ignoreFriendlyFire = ignores;
        b.damaged = damaged;
        b.GetComponent<CharacterDamage>()!.OnHit(before, 100f, f.Player, byPlayer, explosion);
        Assert.Equal(turns, b.playerAttacked);
        Assert.Equal(turns, b.target == f.Player.Transform);
        // Turned once, he is not turned again by the next hit.
        Assert.Equal(turns || damaged, b.damaged);
        // Checked in all the cases: the time of the hit is recorded even when he does not turn on
        // the player.
        Assert.Equal(f.Now, b.attackedTime);
    }

    [Theory]
    [InlineData(true, 320f)]
    [InlineData(false, 10f)]
    public void AKnifeInTheBackHitsThirtyTwoTimesHarder(bool behind, float damage)
    {
        using var f = new RangeFixture();
        f.Guard.playerIsBehind = behind;
        Assert.Equal(damage, f.Guard.GetComponent<CharacterDamage>()!.MeleeDamage(10f));
    }

    [Fact]
    public void ASoldierHurtByAnotherSideTurnsOnItsAttacker()
    {
        using var f = new RangeFixture();
        var b = f.Guard;
        // Kept from before the hit, to show that taking a new target leaves the old aim point
        // alone.
        var aim = b.lastVisibleTargetPosition;
        b.GetComponent<CharacterDamage>()!.OnHit(50f, 100f, f.Rival.SceneObject, byPlayer: false, explosion: false);
        // The aim follows from his next look, not at once.
        Assert.Equal(aim, b.lastVisibleTargetPosition);
        Assert.Same(f.Rival, b.TargetAIComponent);
        Assert.True(b.damaged);
        // The eye height has to come over with the target, since the aim point is built from the
        // target's position and this height.
        Assert.Equal(f.Rival.eyeHeight, b.targetEyeHeight);
    }

    [Fact]
    public void ChangingFactionDropsTheTargetAndAHunterAlwaysFightsForTheHostileSide()
    {
        using var f = new RangeFixture();
        f.Guard.target = f.Player.Transform;
        f.Guard.ChangeFaction(3);
        Assert.Null(f.Guard.target);
        Assert.Equal(3, f.Guard.factionNum);

        // The follower starts on the player's side, so ending on side 2 with the player as target
        // shows that spawning as a hunter overrides the side he was given.
        var b = f.Follower;
        b.huntPlayer = true;
        b.SpawnNPC();
        Assert.Equal(2, b.factionNum);
        Assert.Same(f.Player.Transform, b.target);
        Assert.Equal(2048f, b.attackRange);
        // He aims at the player's eyes at once and runs at him.
        var player = f.Player.Transform.Position;
        Assert.Equal(0.45f, b.targetEyeHeight, 3);
        Assert.True(Vector3.Distance(player + Vector3.UnitY * 0.45f, b.lastVisibleTargetPosition) < 1e-3f, $"aims at {b.lastVisibleTargetPosition}");
        Assert.Equal(b.runSpeed, b.agent!.Speed);
        // The destination is compared loosely because the agent may settle on a walkable point
        // near the one asked for.
        Assert.True(Vector3.Distance(player, b.agent.Destination) < 0.5f);
    }

    [Fact]
    public void AKilledSoldierLeavesTheRegistryAndItsEnemiesDropIt()
    {
        using var f = new RangeFixture();
        var rival = f.Rival;
        var guard = f.Guard;
        // With the routines stopped, the guard looks only when the test calls CanSeeTarget, so the
        // dropped target can be traced to that one look.
        f.Freeze();
        f.Place(guard, Vector3.Zero, new Vector3(0f, 0f, 10f));
        f.Place(rival, new Vector3(0f, 0f, 10f), Vector3.Zero);
        guard.target = rival.Transform;
        guard.TargetAIComponent = rival;
        var zone = rival.GetComponentInChildren<Platform.SoldierKit.HitZone>()!;
        // 1000 is ten times the 100 points used as full health in the hit tests, so one hit kills.
        zone.ApplyHit(new Platform.Hit(1000f, rival.Transform.Position, Vector3.UnitZ, guard.SceneObject, byPlayer: false, faction: 2));
        Assert.DoesNotContain(rival, f.Registry.Npcs);
        Assert.False(rival.Enabled);
        // The guard is not told of the death. He finds out on his next look and lets the target go
        // there.
        Call(guard, "CanSeeTarget");
        Assert.Null(guard.target);
        f.Host.RunFor(5f);
        Assert.True(rival.SceneObject.IsDestroyed);
    }

    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[4000], 1, 1000);

    /// <summary>The follower alone with the player at the range's middle, the others in far corners, nobody's routines running.</summary>
    private static RangeFixture Alone()
    {
        // The three soldiers take three of the corners at 45 units, which leaves (45, -45) free.
        // Tests that want the player out of the way put him there. The caller owns the fixture and
        // must dispose it.
        var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Guard, new Vector3(-45f, 0f, 45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, -45f));
        f.Place(f.Patrol, new Vector3(45f, 0f, 45f));
        return f;
    }

    /// <summary>
    /// An offset of (1, 0) is within 2, so the mate goes out along it to 2.05; one of 2.2 is left
    /// alone. At x = 48.9 straight out would be 50.95, off the ground, so (0.6, 0.8) is turned to
    /// (-0.8, 0.6): 48.9 - 1.64 = 47.26 and 1.23. With the player turned 60 degrees, his right is
    /// (0.5, -0.866), giving 1.025 and -1.7753.
    /// </summary>
    [Theory]
    // player, the mate's offset from him -> where the mate is set down (the player's room is 2, plus 0.05)
    [InlineData(0f, 0f, 1f, 0f, 2.05f, 0f)]
    [InlineData(0f, 0f, 0f, -0.5f, 0f, -2.05f)]
    [InlineData(0f, 0f, 2.2f, 0f, 2.2f, 0f)]
    // On the player's own spot: out to his right.
    [InlineData(0f, 0f, 0f, 0f, 2.05f, 0f)]
    // Straight out is off the walkable ground: a quarter turn round the player, the first way that is open.
    [InlineData(48.9f, 0f, 1f, 0f, 48.9f, 2.05f)]
    [InlineData(48.9f, 48.9f, 1f, 0f, 48.9f, 46.85f)]
    [InlineData(48.9f, 0f, 0.6f, 0.8f, 47.26f, 1.23f)]
    // A player facing east: his right is south.
    [InlineData(0f, 0f, 0f, 0f, 0f, -2.05f, 90f)]
    [InlineData(0f, 0f, 0f, 0f, 1.025f, -1.7753f, 60f)]
    public void ASquadMateTooCloseToThePlayerIsSetBackToTheEdgeOfHisRoom(float px, float pz, float dx, float dz, float x, float z, float yaw = 0f)
    {
        using var f = Alone();
        var b = f.Follower;
        f.PlacePlayer(new Vector3(px, 0f, pz));
        f.Player.Transform.Rotation = Engine.Mathematics.Rotations.AngleAxis(yaw, Vector3.UnitY);
        f.Place(b, new Vector3(px + dx, 0f, pz + dz));
        // One step must be enough: the set-back may not depend on the soldier's routines, which
        // are stopped here, nor be spread over several steps.
        f.Host.Step();
        Assert.Equal(x, b.Transform.Position.X, 2);
        Assert.Equal(z, b.Transform.Position.Z, 2);
    }

    [Fact]
    public void OnlyTheSquadIsKeptOutOfThePlayersRoom()
    {
        using var f = Alone();
        f.PlacePlayer(Vector3.Zero);
        // One unit from the player, the same distance at which a squad mate is pushed out to 2.05.
        f.Place(f.Rival, new Vector3(1f, 0f, 0f));
        f.Host.Step();
        Assert.Equal(1f, f.Rival.Transform.Position.X, 3);
    }

    [Fact]
    public void AnOrderedSoldierTurnsToFaceThePlayerAndAcknowledgesEachOrderWithItsOwnLine()
    {
        using var f = Alone();
        var b = f.Follower;
        b.jokeFx = null;
        // Both variants share one clip, so the test does not depend on which of the two is picked.
        b.stayFx1 = b.stayFx2 = Clip("stay");
        b.followFx1 = b.followFx2 = Clip("follow");
        // The last argument is a point to look at, not a direction. He starts facing south with
        // the player to the east, so the order has a quarter turn to make.
        f.Place(b, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -10f));
        f.PlacePlayer(new Vector3(8f, 0f, 0f));
        b.CommandNPC();
        Assert.False(b.followPlayer);
        Assert.Equal("stay", b.vocalFx!.Clip!.Name);
        Assert.True(b.vocalFx.IsPlaying);
        Assert.InRange(b.vocalFx.Pitch, 0.94f, 1f);
        Assert.Equal(1f, b.vocalFx.SpatialBlend);
        f.Host.RunFor(1f);
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, Vector3.UnitX) < 5f, $"faces {b.Transform.Forward}");

        f.Host.RunFor(0.6f);
        b.CommandNPC();
        Assert.True(b.followPlayer);
        Assert.Equal("follow", b.vocalFx.Clip!.Name);
    }

    /// <summary>
    /// A joke never told must not count as one still playing, or the first order would be met with
    /// silence.
    /// </summary>
    [Fact]
    public void TheFirstOrderAfterWakingIsAcknowledgedAlthoughTheSoldierHasAJoke()
    {
        using var f = Alone();
        var b = f.Follower;
        Assert.NotNull(b.jokeFx);
        b.stayFx1 = b.stayFx2 = Clip("stay");
        b.CommandNPC();
        Assert.Equal("stay", b.vocalFx!.Clip!.Name);
    }

    [Fact]
    public void TheGroupMoveIsAnsweredOverTheRadioByOneVoice()
    {
        using var f = Alone();
        var mate = f.Follower;
        // Registered after the follower: the follower answers.
        var second = f.Rival;
        // The rival is taken into the squad by giving him the player's side and having him follow,
        // so that two mates could answer the same order.
        second.factionNum = 1;
        second.followPlayer = true;
        second.moveToFx1 = second.moveToFx2 = Clip("second");
        mate.moveToFx1 = mate.moveToFx2 = Clip("moving");
        second.vocalFx!.Clip = null;
        ((Platform.ISquadOrders)f.Registry).MoveGroupTo(new Vector3(5f, 0f, 5f));
        Assert.Equal("moving", mate.vocalFx!.Clip!.Name);
        Assert.True(mate.vocalFx.IsPlaying);
        // A blend of 0 plays the line without a place in the world, as a radio would. An order
        // given face to face uses 1, so the same source has to be switched back, which the end of
        // this test checks.
        Assert.Equal(0f, mate.vocalFx.SpatialBlend);
        Assert.InRange(mate.vocalFx.Pitch, 0.94f, 1f);
        Assert.Null(second.vocalFx.Clip);
        Assert.True(second.orderedMove);

        // A squad without a line to say obeys in silence, and a later line is placed in the world again.
        mate.moveToFx1 = mate.moveToFx2 = null;
        second.moveToFx1 = second.moveToFx2 = null;
        // The result says whether there was a line to say. With both unset it is false, which lets
        // the order pass in silence.
        Assert.False(mate.SayMoveOrder());
        mate.stayFx1 = mate.stayFx2 = Clip("stay");
        f.Host.RunFor(0.6f);
        mate.CommandNPC();
        Assert.Equal(1f, mate.vocalFx.SpatialBlend);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFallenSoldierFallsSilentStopsWhereHeIsAndNeverFiresAgain(bool fighting)
    {
        using var f = Alone();
        var g = f.Guard;
        f.Place(g, Vector3.Zero, new Vector3(0f, 0f, 10f));
        // Ten units in front of him he has the player to shoot at; otherwise the player waits in
        // the free corner, so that the guard walks undisturbed.
        f.PlacePlayer(fighting ? new Vector3(0f, 0f, 10f) : new Vector3(45f, 0f, -45f));
        g.SpawnNPC();
        if (fighting) g.TargetPlayer();
        else g.GoToPosition(new Vector3(-30f, 0f, 0f), true);
        var gun = g.GetComponent<Platform.SoldierKit.SoldierGun>()!;
        // He must really be firing, or below really be under way, before he is killed. Without
        // this the checks after death would also pass for a guard who had never started.
        if (fighting) Assert.True(f.Host.RunUntil(() => gun.ShotsFired > 0, 4f));
        else f.Host.RunFor(1.5f);
        if (!fighting) Assert.True(g.agent!.HasPath);
        g.vocalFx!.Clip = Clip("alert");
        g.vocalFx.Play();
        var zone = g.GetComponentInChildren<Platform.SoldierKit.HitZone>()!;
        zone.ApplyHit(new Platform.Hit(1000f, g.Transform.Position, Vector3.UnitZ, null, byPlayer: true, faction: 1));
        Assert.False(g.vocalFx.IsPlaying);
        Assert.True(g.agent!.IsStopped);
        Assert.False(g.agent.HasPath);
        Assert.False(g.Enabled);
        Assert.DoesNotContain(g, f.Registry.Npcs);
        // Shots and position are taken right after death and compared 3 s later, so a routine or a
        // path that outlived him would show.
        int shots = gun.ShotsFired;
        var at = g.Transform.Position;
        f.Host.RunFor(3f);
        Assert.Equal(shots, gun.ShotsFired);
        Assert.True(Vector3.Distance(at, g.Transform.Position) < 0.01f);
    }

    [Theory]
    [InlineData("commandable", true)]
    [InlineData("another side", false)]
    [InlineData("not commandable", false)]
    [InlineData("brain off", false)]
    [InlineData("removed", false)]
    public void OnlyAnAwakeCommandableSoldierOfThePlayersSideTakesOrders(string how, bool takes)
    {
        using var f = Alone();
        var b = f.Follower;
        switch (how)
        {
            case "another side": b.factionNum = 2; break;
            case "not commandable": b.followOnUse = false; break;
            case "brain off": b.Enabled = false; break;
            case "removed": f.World.Destroy(b.SceneObject); break;
        }
        Assert.Equal(takes, b.TakesOrders);
        // Use toggles the flag, so whether he obeyed is read as a change from this value and not
        // as a fixed true or false.
        bool following = b.followPlayer;
        ((Platform.IPlayerUsable)b).Use(f.Player);
        Assert.Equal(takes, b.followPlayer != following);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpawnedSoldierTakesItsSpawnersRouteUnlessItHasOneAndRunsToItsStart(bool ownRoute)
    {
        using var f = Alone();
        f.PlacePlayer(new Vector3(45f, 0f, -45f));
        var spawner = f.World.CreateObject("Spawner").AddComponent<NPCSpawner>();
        spawner.Transform.Position = new Vector3(0f, 0f, 0f);
        spawner.npcTemplate = f.Patrol.SceneObject;
        var route = f.Patrol.waypointGroup!;
        var own = f.World.CreateObject("Own Route").AddComponent<WaypointGroup>();
        own.wayPoints.Add(f.Guard.Transform);
        // Set on the template before spawning, because the copy starts out with the template's
        // route or lack of one.
        f.Patrol.waypointGroup = ownRoute ? own : null;
        spawner.waypointGroup = route;
        var copy = (AI)spawner.SpawnNpc()!;
        Assert.True(copy.spawned);
        Assert.Same(spawner, copy.NPCSpawnerComponent);
        Assert.Same(ownRoute ? own : route, copy.waypointGroup);
        Assert.True(copy.orderedMove);
        // This holds in both cases: the first post is the start of the spawner's route, even for a
        // copy that keeps a group of its own.
        Assert.Equal(route.wayPoints[0]!.Position, copy.Post);
        f.Host.RunFor(0.5f);
        Assert.Equal(copy.runSpeed, copy.agent!.Speed);
    }

    // A turn cut off half-way left "turning" set, and the soldier never turned to the player again.
    [Fact]
    public void AfterATurnCutShortTheNextOrderStillTurnsTheSoldierToThePlayer()
    {
        using var f = Alone();
        var b = f.Follower;
        f.Place(b, Vector3.Zero, new Vector3(0f, 0f, -10f));
        f.PlacePlayer(new Vector3(8f, 0f, 0f));
        // Starts a 2 s turn to the west, which the next lines cut off after a single step, leaving
        // him still facing about south.
        b.TurnTowards(new Vector3(-10f, 0f, 0f), 0.01f, 2f, false);
        f.Host.Step();
        b.StopAllRoutines();
        // Within the turn's time the cut turn still counts: the order does not turn him.
        b.CommandNPC();
        f.Host.RunFor(1f);
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, -Vector3.UnitZ) < 5f, $"faces {b.Transform.Forward}");
        // Past it (2 s and the grace), the next order does; so does one right after he is spawned again.
        f.Host.RunFor(1.6f);
        // 1 + 1.6 = 2.6 s have passed since the turn began, beyond its 2 s.
        b.CommandNPC();
        f.Host.RunFor(1f);
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, Vector3.UnitX) < 5f, $"faces {b.Transform.Forward}");

        b.TurnTowards(new Vector3(0f, 0f, -10f), 0.01f, 2f, false);
        f.Host.Step();
        // Only about 0.6 s will have passed since this second cut turn when the next order comes,
        // well within its 2 s. So it is the spawning, not time running out, that must clear the
        // unfinished turn.
        b.SpawnNPC();
        b.StopAllRoutines();
        f.PlacePlayer(new Vector3(0f, 0f, 8f));
        f.Host.RunFor(0.6f);
        // The agent is held still so that walking cannot turn him toward the player; only the
        // order's own turn can.
        b.agent!.IsStopped = true;
        b.CommandNPC();
        f.Host.RunFor(1f);
        // Measured from where he stands now and flattened, so that a small shift or a difference
        // in height does not count as a wrong heading.
        var toPlayer = f.Player.Transform.Position - b.Transform.Position;
        toPlayer.Y = 0f;
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, toPlayer) < 5f, $"faces {b.Transform.Forward}, not {toPlayer}");
    }

    [Fact]
    public void AnOrderAfterAGroupMoveEndsTheMoveAndTheSoldierTurnsToThePlayerNotToHisTarget()
    {
        using var f = Alone();
        var b = f.Follower;
        f.Place(b, Vector3.Zero, new Vector3(0f, 0f, -10f));
        f.PlacePlayer(new Vector3(8f, 0f, 0f));
        // A foe in his sights the other way: the order's turn is to the player all the same.
        f.Place(f.Rival, new Vector3(-8f, 0f, 0f));
        b.TargetSoldier(f.Rival, aimAtOnce: true);
        ((Platform.ISquadOrders)f.Registry).MoveGroupTo(new Vector3(-20f, 0f, -20f));
        Assert.True(b.orderedMove);
        // The follower was already following before the group move, yet this order leaves him
        // following again and does not toggle him to stay.
        b.CommandNPC();
        Assert.False(b.orderedMove);
        Assert.True(b.followPlayer);
        f.Host.RunFor(1f);
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, Vector3.UnitX) < 5f, $"faces {b.Transform.Forward}");
    }

    /// <summary>Gives orders one after another, <paramref name="times"/> of them, and names the line each was answered with ("" for none).</summary>
    private static List<string> Answers(RangeFixture f, AI b, int times)
    {
        var said = new List<string>();
        for (int i = 0; i < times; i++)
        {
            // 0.6 s gets past the half-second wait, so each order is obeyed, and the pause also
            // keeps the presses from adding up to a joke.
            f.Host.RunFor(0.6f);
            b.vocalFx!.Stop();
            b.vocalFx.Clip = null;
            b.CommandNPC();
            said.Add(b.vocalFx.IsPlaying ? b.vocalFx.Clip!.Name : "");
        }
        return said;
    }

    [Theory]
    // which acknowledgement lines are set -> the lines heard over many orders (by turns stay, follow)
    [InlineData("both", "stay1 stay2 follow1 follow2")]
    [InlineData("first only", "stay1 follow1 -")]
    [InlineData("second only", "stay2 follow2 -")]
    public void OrdersAreAnsweredWithEitherLineAndWithOneLineSetSometimesInSilence(string set, string heard)
    {
        using var f = Alone();
        var b = f.Follower;
        b.jokeFx = null;
        b.stayFx1 = set != "second only" ? Clip("stay1") : null;
        b.stayFx2 = set != "first only" ? Clip("stay2") : null;
        b.followFx1 = set != "second only" ? Clip("follow1") : null;
        b.followFx2 = set != "first only" ? Clip("follow2") : null;
        // 24 orders give 12 of each kind, enough for either line, or the silence of an unset one,
        // to turn up. The sets are then compared whole, so an unexpected line fails as surely as a
        // missing one.
        var said = Answers(f, b, 24);
        var expected = heard.Split(' ').Select(h => h == "-" ? "" : h).ToHashSet();
        Assert.Equal(expected, said.ToHashSet());
        // Stay and follow by turns: a stay line answers a stay order.
        for (int i = 0; i < said.Count; i++)
        {
            // He begins as a follower, so the even orders are the ones to stay.
            if (said[i] != "") Assert.StartsWith(i % 2 == 0 ? "stay" : "follow", said[i]);
        }
    }

    [Theory]
    // the jokes set -> the jokes heard over several
    [InlineData(true, "joke1 joke2")]
    [InlineData(false, "joke1")]
    public void QuickPressesTellEitherJokeOrTheOneThereIs(bool two, string heard)
    {
        using var f = Alone();
        var b = f.Follower;
        b.jokeFx = Clip("joke1");
        b.jokeFx2 = two ? Clip("joke2") : null;
        // With a limit of 2, two presses count and the third tells a joke and starts over, so 24
        // presses must give 24 / 3 = 8 jokes. That also holds with one joke set: unlike the
        // acknowledgements, a joke is not lost to an unset line.
        b.jokeActivate = 2;
        var jokes = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            b.vocalFx!.Clip = null;
            b.CommandNPC();
            if (b.vocalFx.Clip is { } c && c.Name.StartsWith("joke")) jokes.Add(c.Name);
            f.Host.RunFor(0.1f);
        }
        Assert.Equal(8, jokes.Count);
        Assert.Equal(heard.Split(' ').ToHashSet(), jokes.ToHashSet());
    }

    [Theory]
    [InlineData("another side")]
    [InlineData("not commandable")]
    public void OnlyACommandableSoldierOfThePlayersSideCountsPressesTowardAJoke(string how)
    {
        using var f = Alone();
        var b = f.Follower;
        if (how == "another side") b.factionNum = 2;
        else b.followOnUse = false;
        b.jokeFx = Clip("joke1");
        b.jokeActivate = 2;
        b.vocalFx!.Clip = null;
        // Six quick presses at a limit of 2 would draw two jokes from a soldier who obeys, so
        // silence and a count of 0 show that these presses were not counted.
        for (int i = 0; i < 6; i++)
        {
            b.CommandNPC();
            f.Host.RunFor(0.1f);
        }
        Assert.Null(b.vocalFx.Clip);
        Assert.Equal(0, Get<int>(b, "jokeCount"));
    }

    [Fact]
    public void TheGroupMoveIsAnsweredOnceEvenWhenTheFirstMateHasOnlyOneLine()
    {
        using var f = Alone();
        var mate = f.Follower;
        var second = f.Rival;
        second.factionNum = 1;
        second.followPlayer = true;
        second.moveToFx1 = second.moveToFx2 = Clip("second");
        // With one of his two lines unset, the first mate sometimes says nothing. That silence
        // still counts as his answer, and the order must not pass on to the second mate, who
        // always has a line ready.
        mate.moveToFx1 = null;
        mate.moveToFx2 = Clip("going");
        var heard = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            // Both are made followers again before each round, so that both take part in every
            // group move.
            mate.followPlayer = true;
            second.followPlayer = true;
            mate.vocalFx!.Clip = null;
            second.vocalFx!.Clip = null;
            ((Platform.ISquadOrders)f.Registry).MoveGroupTo(new Vector3(5f, 0f, 5f));
            Assert.Null(second.vocalFx.Clip);
            heard.Add(mate.vocalFx.Clip?.Name ?? "");
        }
        // Both outcomes must occur over the 12 rounds; otherwise the silent case, the one in which
        // the second mate might speak up, would not have been tried.
        Assert.Equal(new HashSet<string> { "going", "" }, heard);
    }
}
