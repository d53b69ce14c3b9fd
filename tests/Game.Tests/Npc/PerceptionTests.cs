/*
 * Checks what a soldier's brain sees, hears and chooses as its target on the test range. Most
 * tests build a fixture with GuardAndPlayer, which stops the soldiers' routines, then set the
 * brain, player and weapon fields by hand and run one perception pass through See. The pass
 * returns nothing useful, so results are read back from brain fields such as target, targetVisible
 * and heardPlayer. Other tests call the registry, which writes its choice into the searching
 * brain. North is +Z, and times are offsets from the world clock.
 */
using System.Numerics;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

public sealed class PerceptionTests
{
    private static readonly Vector3 Spot = new(0f, 0f, 0f);

    /// <summary>A guard at the range's middle, the player 6 units north; facing him, or away.</summary>
    private static RangeFixture GuardAndPlayer(bool facing = true, float distance = 6f)
    {
        // Stopping the routines comes first, so that none of them retargets or moves a soldier
        // while the scene is being laid out.
        var f = new RangeFixture();
        f.Freeze();
        var player = Spot + new Vector3(0f, 0f, distance);
        // Facing away means looking at a point one unit south, which puts the player a full 180
        // degrees behind.
        f.Place(f.Guard, Spot, facing ? player : Spot - Vector3.UnitZ);
        f.PlacePlayer(player);
        // The others wait in far corners, out of everyone's range.
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        return f;
    }

    /// <summary>
    /// CanSeeTarget is reached by name through reflection, so renaming it breaks these tests at run
    /// time, not at compile time.
    /// </summary>
    private static void See(AI brain) => Call(brain, "CanSeeTarget");

    [Fact]
    public void ForASecondAfterSpawningASoldierNeitherSeesNorHears()
    {
        using var f = GuardAndPlayer();
        f.Guard.SpawnNPC();
        // Frozen a second time, so that a routine begun by SpawnNPC cannot run perception during
        // the wait below.
        f.Freeze();
        f.Guard.target = f.Player.Transform;
        f.Weapon.Shoot();
        See(f.Guard);
        Assert.False(f.Guard.targetVisible);
        Assert.False(f.Guard.heardPlayer);

        // Just past the one-second grace, while the shot, now 1.05 s old, is still inside the 2 s
        // for which gunfire can be heard. Sight is asserted after a second pass.
        f.Host.RunFor(1.05f);
        See(f.Guard);
        Assert.True(f.Guard.heardPlayer);
        See(f.Guard);
        Assert.True(f.Guard.targetVisible);
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("sprinting", true)]
    [InlineData("hit", true)]
    [InlineData("searching", true)]
    [InlineData("heard", true)]
    [InlineData("hunter", true)]
    // Beside him (90 degrees off his facing) the player is in view; behind means more than about 117.
    [InlineData("beside", true)]
    [InlineData("behind at 125 degrees", false)]
    [InlineData("at 110 degrees", true)]
    public void AnUnalertedSoldierDoesNotSeeThePlayerBehindItsBack(string exception, bool seen)
    {
        using var f = GuardAndPlayer(facing: false);
        var g = f.Guard;
        // The remaining cases keep the full 180 degrees, so that being seen can come from the
        // named exception alone and not from the angle.
        float off = exception switch { "beside" => 90f, "behind at 125 degrees" => 125f, "at 110 degrees" => 110f, _ => 180f };
        // Turned away from the player (north of him) by that much.
        g.Transform.Rotation = Engine.Mathematics.Rotations.AngleAxis(off, Vector3.UnitY);
        g.target = f.Player.Transform;
        // Assigning target directly leaves the eye height to the test; 0.45 is the height the
        // brain itself uses for the player's body.
        g.targetEyeHeight = 0.45f;
        switch (exception)
        {
            // Each case sets a single field. A hit 1 s ago and a timeout 3 s ahead both count as
            // being on the alert.
            case "sprinting": f.Body.sprinting = true; break;
            case "hit": g.attackedTime = f.Now - 1f; break;
            case "searching": g.timeout = f.Now + 3f; break;
            case "heard": g.heardPlayer = true; break;
            case "hunter": g.huntPlayer = true; break;
        }
        See(g);
        Assert.Equal(seen, g.targetVisible);
        // The two flags must be opposites here: the player is either seen or marked as behind,
        // including at 110 degrees, where he is still in view.
        Assert.Equal(!seen, g.playerIsBehind);
    }

    [Fact]
    public void AWallBlocksTheLineOfSightAndMovingItAwayClearsIt()
    {
        using var f = GuardAndPlayer();
        f.Guard.target = f.Player.Transform;
        f.Guard.targetEyeHeight = 0.45f;
        // The wall goes halfway along the 6 unit line of sight, and the world is stepped before
        // the brain looks again.
        f.Wall.Transform.Position = Spot + new Vector3(0f, 0f, 3f);
        f.Host.Step();
        See(f.Guard);
        Assert.False(f.Guard.targetVisible);

        f.Wall.Transform.Position = new Vector3(0f, 0f, 40f);
        f.Host.Step();
        See(f.Guard);
        Assert.True(f.Guard.targetVisible);
    }

    // Behind a wall, another soldier's gunfire (he fired within the last 2 s) is heard only within
    // listening range.
    [Theory]
    [InlineData(29f, true)]
    [InlineData(31f, false)]
    // Silent for more than 2 s: nothing to hear.
    [InlineData(10f, false, -0.1f)]
    public void ATargetsGunfireBehindAWallIsHeardOnlyWithinListeningRange(float distance, bool heard, float firedUntil = 1.5f)
    {
        using var f = GuardAndPlayer();
        var g = f.Guard;
        // The player stands about 64 units off, so that the rival is the one source of sound near
        // the guard.
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        f.Place(f.Rival, Spot + new Vector3(0f, 0f, distance));
        f.Wall.Transform.Position = Spot + new Vector3(0f, 0f, 3f);
        f.Host.Step();
        // Hit a moment ago: the engagement reaches far beyond earshot.
        g.attackRangeAmt = 6f * g.attackRange;
        g.target = f.Rival.Transform;
        g.TargetAIComponent = f.Rival;
        g.targetEyeHeight = f.Rival.eyeHeight;
        // attackTime works as a deadline here: 1.5 s ahead still counts as firing, while 0.1 s in
        // the past counts as silent.
        f.Rival.attackTime = f.Now + firedUntil;
        See(g);
        Assert.False(g.targetVisible);
        Assert.Equal(heard, g.heardTarget);
        // Hearing the target also keeps the guard searching, with the timeout moved to 6 s from
        // now.
        if (heard) Assert.Equal(f.Now + 6f, g.timeout, 3);
    }

    [Theory]
    [InlineData("loud", true)]
    [InlineData("silent", false)]
    [InlineData("long ago", false)]
    [InlineData("just landed", false)]
    [InlineData("out of earshot", false)]
    [InlineData("friend", false)]
    [InlineData("third side", true)]
    [InlineData("busy with another", false)]
    [InlineData("friend he hurt", true)]
    public void GunfireIsHeardOnlyWhenRecentLoudInEarshotAndNotRightAfterADrop(string how, bool heard)
    {
        // The listener faces away and has no target yet, so noticing the player has to come from
        // hearing. 31 units is just past earshot, 10 well inside it.
        using var f = GuardAndPlayer(facing: false, distance: how == "out of earshot" ? 31f : 10f);
        var brain = f.Guard;
        if (how is "friend" or "third side" or "friend he hurt")
        {
            // The follower is on the player's side and ignores his fire unless playerAttacked is
            // set; the rival belongs to a side hostile to both.
            brain = how == "third side" ? f.Rival : f.Follower;
            brain.playerAttacked = how == "friend he hurt";
            f.Place(brain, Spot + new Vector3(2f, 0f, 0f), Spot - Vector3.UnitZ);
        }
        if (how == "busy with another")
        {
            // The rival stands 20 units in front of the south-facing guard, a live target that the
            // player's shots must not displace.
            f.Place(f.Rival, Spot + new Vector3(0f, 0f, -20f));
            brain.TargetSoldier(f.Rival, aimAtOnce: false);
        }
        f.Weapon.Shoot();
        // These changes follow Shoot so that they replace what the shot recorded. A shot 2.1 s old
        // has expired, and a landing 2 s ago still mutes the gunfire.
        if (how == "silent") f.Weapon.silentShots = true;
        if (how == "long ago") f.Weapon.shootStartTime = f.Now - 2.1f;
        if (how == "just landed") f.Body.dropTime = f.Now - 2f;
        See(brain);
        Assert.Equal(heard, brain.heardPlayer);
        Assert.Equal(heard, brain.target == f.Player.Transform);
        if (heard) Assert.Equal(f.Now + 6f, brain.timeout, 3);
        if (how == "busy with another") Assert.Same(f.Rival.Transform, brain.target);
    }

    /// <summary>
    /// The rows bracket each limit: a crouching player is noticed up to somewhere between 11.5 and
    /// 12.5 units, a prone one between 8.5 and 9.5. Having been heard lifts the limit, so crouching
    /// at 25 is noticed.
    /// </summary>
    [Theory]
    // Player distance from the guard; the engagement range is 30.
    [InlineData("standing", false, 29f, true)]
    [InlineData("crouched", false, 11.5f, true)]
    [InlineData("crouched", false, 12.5f, false)]
    [InlineData("prone", false, 8.5f, true)]
    [InlineData("prone", false, 9.5f, false)]
    [InlineData("crouched", true, 25f, true)]
    public void TheRegistryNoticesASneakingPlayerOnlyCloseUnlessHeHasBeenHeard(string stance, bool heard, float distance, bool noticed)
    {
        using var f = GuardAndPlayer(distance: distance);
        f.Body.crouched = stance == "crouched";
        f.Body.prone = stance == "prone";
        f.Guard.heardPlayer = heard;
        f.Registry.FindClosestTarget(f.Guard.SceneObject, f.Guard, f.Guard.Transform.Position, 30f, 2);
        Assert.Equal(noticed, f.Guard.target == f.Player.Transform);
    }

    [Fact]
    public void TheFactionTableDecidesWhomTheRegistryOffers()
    {
        // Rows start at searcher 1, hence the s - 1 below, while columns start at candidate 0. The
        // table is not symmetric: searcher 3 hunts candidate 4, but searcher 4 hunts nobody.
        bool[,] expected =
        {
            // candidate 0..4
            { false, false, true, true, false },  // searcher 1
            { false, true, false, true, false },  // searcher 2
            { true, true, true, false, true },    // searcher 3
            { false, false, false, false, false }, // searcher 4
        };
        for (int s = 1; s <= 4; s++)
        {
            for (int c = 0; c <= 4; c++) Assert.True(expected[s - 1, c] == NPCRegistry.Hostile(s, c), $"searcher {s}, candidate {c}");
        }
    }

    [Fact]
    public void OfTwoFoesEquallyNearTheFirstRegisteredWinsAndAFriendNeverGetsThePlayer()
    {
        using var f = GuardAndPlayer(distance: 4f);
        // Follower and Rival both 10 units from the guard; the follower registered first.
        f.Place(f.Follower, Spot + new Vector3(10f, 0f, 0f));
        f.Place(f.Rival, Spot + new Vector3(-10f, 0f, 0f));
        // At 40 units the player is outside the 30 unit search and cannot win over the two
        // soldiers at 10.
        f.PlacePlayer(new Vector3(0f, 0f, -40f));
        f.Registry.FindClosestTarget(f.Guard.SceneObject, f.Guard, Spot, 30f, 2);
        Assert.Same(f.Follower, f.Guard.TargetAIComponent);

        // The follower, with the player beside it and no foe within range, takes nobody.
        f.Place(f.Guard, new Vector3(-45f, 0f, -45f));
        // From here the rival, left at (-10, 0, 0), is about 33 units away and the guard about 69,
        // both beyond the 30 unit search.
        f.Place(f.Follower, new Vector3(18f, 0f, -18f));
        f.PlacePlayer(new Vector3(18f, 0f, -16f));
        // Cleared first, so that a null afterwards shows that the search itself chose nobody.
        f.Follower.target = null;
        f.Registry.FindClosestTarget(f.Follower.SceneObject, f.Follower, f.Follower.Transform.Position, 30f, 1);
        Assert.Null(f.Follower.target);
    }

    [Fact]
    public void AnAlertedSoldierAimsAtThePlayerLeaningOutAndBackAtHimWhenHeStops()
    {
        using var f = GuardAndPlayer();
        var g = f.Guard;
        var lean = f.Body.leanPoint!;
        g.target = f.Player.Transform;
        f.Body.leanAmount = 0.6f;
        // Not alerted: the lean goes unnoticed.
        See(g);
        Assert.Same(f.Player.Transform, g.target);

        // A hit 1 s ago puts the guard on the alert, which is what lets the same lean of 0.6
        // change his aim.
        g.attackedTime = f.Now - 1f;
        See(g);
        Assert.Same(lean, g.target);
        // The lean point is aimed at directly, so no eye height is added; returning to the body
        // below restores 0.45.
        Assert.Equal(0f, g.targetEyeHeight);
        Assert.True(g.targetVisible);

        f.Body.leanAmount = 0.05f;
        See(g);
        Assert.Same(f.Player.Transform, g.target);
        Assert.Equal(0.45f, g.targetEyeHeight, 3);
    }

    [Theory]
    [InlineData(29f, true)]
    [InlineData(31f, false)]
    public void ATargetInTheOpenIsSeenOnlyWithinTheEngagementRange(float distance, bool seen)
    {
        using var f = GuardAndPlayer(distance: distance);
        f.Guard.TargetPlayer();
        See(f.Guard);
        Assert.Equal(seen, f.Guard.targetVisible);
    }

    /// <summary>
    /// The sign of the lean does not matter, as -0.6 shows, but its size does: 0.08 is too slight.
    /// At 1.5 units the guard keeps aiming at the body.
    /// </summary>
    [Theory]
    // distance, lean, hit a moment ago, heard him -> aims at the lean point
    [InlineData(6f, 0.6f, false, true, true)]
    [InlineData(6f, -0.6f, true, false, true)]
    [InlineData(1.5f, 0.6f, true, false, false)]
    [InlineData(6f, 0.08f, true, false, false)]
    [InlineData(6f, 0.6f, false, false, false)]
    public void AnAlertedSoldierTakesAimAtTheLeanPointOnlyBeyondArmsLengthOfAClearLean(float distance, float lean, bool hit, bool heard, bool atLean)
    {
        using var f = GuardAndPlayer(distance: distance);
        var g = f.Guard;
        g.TargetPlayer();
        f.Body.leanAmount = lean;
        if (hit) g.attackedTime = f.Now - 1f;
        g.heardPlayer = heard;
        See(g);
        Assert.Equal(atLean, g.target == f.Body.leanPoint);
        Assert.Equal(atLean ? 0f : 0.45f, g.targetEyeHeight, 3);
        if (atLean) Assert.True(g.targetVisible);
    }

    [Fact]
    public void GunfireHeardWhileAimingAtTheLeanPointKeepsTheLeanPointInSight()
    {
        using var f = GuardAndPlayer();
        var g = f.Guard;
        var lean = f.Body.leanPoint!;
        g.target = lean;
        // A deliberately wrong height, so that the zero asserted below proves the pass has reset
        // it.
        g.targetEyeHeight = 0.3f;
        f.Body.leanAmount = 0.6f;
        // Hearing a shot normally makes the player's body the target; here it must leave the lean
        // point in place.
        f.Weapon.Shoot();
        See(g);
        Assert.True(g.heardPlayer);
        Assert.Same(lean, g.target);
        Assert.Equal(0f, g.targetEyeHeight);
        // The fight that follows aims at the lean point itself, not above it.
        Start(g, "AttackTarget");
        // No world step comes between, so the routine has to record this position as soon as it
        // starts.
        Assert.Equal(lean.Position, g.lastVisibleTargetPosition);
    }

    [Theory]
    [InlineData("brain off")]
    [InlineData("switched off")]
    [InlineData("removed")]
    public void ATargetWhoseBrainOrBodyIsGoneIsDroppedWithWhatWasHeardOfIt(string gone)
    {
        using var f = GuardAndPlayer();
        var g = f.Guard;
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        f.Place(f.Rival, Spot + new Vector3(0f, 0f, 8f));
        g.TargetSoldier(f.Rival, aimAtOnce: true);
        // Set by hand, so that the second pass has something to clear.
        g.heardTarget = true;
        See(g);
        Assert.True(g.targetVisible);
        switch (gone)
        {
            // The three ways to go are a disabled brain component, an inactive object and a
            // destroyed one. No step follows, so the next pass must notice each at once.
            case "brain off": f.Rival.Enabled = false; break;
            case "switched off": f.Rival.SceneObject.SetActive(false); break;
            case "removed": f.World.Destroy(f.Rival.SceneObject); break;
        }
        See(g);
        Assert.Null(g.target);
        Assert.Null(g.TargetAIComponent);
        Assert.False(g.targetVisible);
        Assert.False(g.heardTarget);
    }

    [Fact]
    public void ASearchWithNoTargetLeftEndsTheAlertAndASearchForALiveOneRunsToIt()
    {
        using var f = GuardAndPlayer(distance: 20f);
        var g = f.Guard;
        g.damaged = true;
        g.timeout = f.Now + 6f;
        g.target = null;
        // SearchTarget acts within the call. With no target it stands the guard down by clearing
        // both the damage flag and the timeout.
        Call(g, "SearchTarget", Vector3.Zero);
        Assert.False(g.damaged);
        Assert.Equal(0f, g.timeout);

        g.TargetPlayer();
        g.damaged = true;
        Call(g, "SearchTarget", Vector3.Zero);
        Assert.True(g.damaged);
        Assert.False(g.agent!.IsStopped);
        Assert.Equal(g.runSpeed, g.agent.Speed);
        // The destination is the player's position 20 units north, not the zero vector passed in.
        Assert.Equal(20f, g.agent.Destination.Z, 1);
    }
}
