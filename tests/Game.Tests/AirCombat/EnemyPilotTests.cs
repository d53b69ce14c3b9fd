/*
 * Tests the enemy pilot that picks targets, fires, breaks away, avoids obstacles and keeps apart
 * from its own side. A test usually puts a pilot, a target pool and tagged objects into a
 * simulated world, steps it frame by frame, and reads the pilot's state, its gun's shot count or
 * the goal it hands to its FlightSystem. Many tests preset Target and AIstate to skip the random
 * pick, and set the speed to 0 so that distances stay fixed while time passes. Random behaviour is
 * checked with ranges, with fixed seeds in some tests, or by waiting until something happens.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;

namespace Dustline.Game.Tests.AirCombat;

public sealed class EnemyPilotTests
{
    /// <summary>
    /// Counts the log lines that equal the pilot's error text exactly, so other messages do not
    /// disturb the number.
    /// </summary>
    private static int PoolErrors(World w)
    {
        int n = 0;
        foreach (var line in w.Log.Recent) if (line == AIController.MissingPoolError) n++;
        return n;
    }

    [Fact]
    public void WithoutTagsThePilotNeverPicksAndNeverAsksForThePool()
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            // The pilot gets no tags to hunt. The world has no pool either, so a single query
            // would show up as a logged error, even though a target stands 150 ahead.
            ai = Air.Pilot(w, Vector3.Zero).ai;
            Air.Tagged(w, "Player", new Vector3(0, 0, 150));
        });
        t.RunFor(3f);
        Assert.Null(ai.Target);
        Assert.Equal(AIState.Patrol, ai.AIstate);
        Assert.Equal(0, PoolErrors(t.World));
    }

    [Fact]
    public void WithTagsAndNoPoolTheErrorIsLoggedEveryFrame()
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            // The frame's step ends at the error, before the probes would see this wall.
            ai.Avoidance = true;
            Air.Wall(w, new Vector3(0, 0, 60), new Vector3(200, 60, 4));
        });
        t.Step(5);
        // Five frames give five errors: the message is repeated for as long as the pool is
        // missing, not reported once.
        Assert.Equal(5, PoolErrors(t.World));
        Assert.False(ai.GetComponent<FlightSystem>()!.FollowTarget);
    }

    [Fact]
    public void ThePoolAnswersNothingFirstAndThenListsAFrameBehind()
    {
        using var t = Air.World();
        TargetFinderPoolHolder holder = new();
        t.Build(w =>
        {
            holder.Pool = Air.Pool(w);
            Air.Tagged(w, "Player", Vector3.Zero, "First");
        });
        t.Step();
        var pool = holder.Pool!;
        // The first request for a tag gives null and makes the pool take the tag up. The second
        // request, in the same frame, already returns a list, so callers have to cope with null.
        Assert.Null(pool.FindTargetTag("Player"));
        var list = pool.FindTargetTag("Player");
        Assert.NotNull(list);
        Assert.Single(list!);
        Air.Tagged(t.World, "Player", Vector3.One, "Second");
        // The new object is in the world but not yet in the list, which is brought up to date by
        // the next frame's step.
        Assert.Single(pool.FindTargetTag("Player")!);
        t.Step();
        Assert.Equal(2, pool.FindTargetTag("Player")!.Count);
    }

    /// <summary>
    /// Carries the pool out of the build callback, so the test can question it directly afterwards.
    /// </summary>
    private sealed class TargetFinderPoolHolder
    {
        public Dustline.Game.Platform.Aircraft.TargetFinderPool? Pool;
    }

    [Fact]
    public void BeforeTimeToLockNothingIsPickedButTargetsInRangeAreFiredAt()
    {
        using var t = Air.World();
        AIController ai = null!;
        CountingLauncher gun = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            (ai, gun) = Air.Pilot(w, Vector3.Zero, "Player");
            ai.TimeToLock = 5f;
            // Flying ahead at the pilot's own speed, it stays 250 away: in range, never close enough to break away.
            Air.Plane(w, new Vector3(0, 0, 250), name: "Leader").SceneObject.Tag = "Player";
        });
        t.RunFor(1f);
        // Waiting for the lock holds back the choice of a target but not the gun, which fires at
        // whatever listed object comes into its cone and range.
        Assert.Null(ai.Target);
        Assert.True(gun.Shots > 0);
        // Once the lock time is over a pick comes soon (19 in 100 a frame).
        t.RunFor(4.5f);
        // By now 5.5 seconds have passed against a wait of 5. The pick is random, so the test
        // waits for it instead of expecting it in a set frame.
        Assert.True(t.RunUntil(() => ai.Target != null, 2f));
        Assert.Equal(AIState.Attacking, ai.AIstate);
    }

    // A target held in the cone at 250: every frame is a firing attempt, which fires one time in a
    // hundred more than the rate.
    [Theory]
    [InlineData(99, 300, 300)]
    [InlineData(30, 60, 130)]
    [InlineData(-1, 0, 0)]
    public void TheAttackRateIsTheChanceInAHundredThatAnAttemptFires(int rate, int least, int most)
    {
        // Rate 99 fires 100 times in 100, so 300 frames give 300 shots. Rate 30 means 31 in 100,
        // about 93 shots, with 60 to 130 as a wide margin. Rate -1 gives no chance at all.
        using var t = Air.World();
        AIController ai = null!;
        CountingLauncher gun = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            (ai, gun) = Air.Pilot(w, Vector3.Zero, "Player");
            ai.GetComponent<FlightSystem>()!.Speed = 0f;
            ai.AttackRate = rate;
            // With the target and state preset, attempts start in the first frame. Waiting for a
            // random pick would lose frames, and the count of 300 could not be reached.
            ai.Target = Air.Tagged(w, "Player", new Vector3(0, 0, 250));
            ai.AIstate = AIState.Attacking;
        });
        t.Step(300);
        Assert.InRange(gun.Shots, least, most);
        // Had the pilot left the attack on the way, fewer attempts would have been made and the
        // count would say nothing about the rate.
        Assert.Equal(AIState.Attacking, ai.AIstate);
    }

    // Nineteen chances in a hundred a frame: of forty pilots offered a target at once, a handful pick it in the first frame.
    [Fact]
    public void APickIsTheNineteenInAHundredChanceEachFrame()
    {
        using var t = Air.World(seed: 7);
        var pilots = new List<AIController>();
        t.Build(w =>
        {
            Air.Pool(w);
            for (int i = 0; i < 40; i++)
            {
                var ai = Air.Pilot(w, new Vector3(i * 20f - 400f, 0, 0), "Player").ai;
                // The pilots stand still at their own places. The farthest is √(400² + 900²) ≈ 985
                // from the target, and it too must pick it in the end, so the default lock
                // distance has to reach that far.
                ai.GetComponent<FlightSystem>()!.Speed = 0f;
                pilots.Add(ai);
            }
            Air.Tagged(w, "Player", new Vector3(0, 0, -900));
        });
        // The pool answers from the second frame.
        t.Step(2);
        int picked = pilots.Count(p => p.Target != null);
        // The expected number is 40 × 0.19 = 7.6. The range of 2 to 14 rules out both a certain
        // pick and a very rare one.
        Assert.InRange(picked, 2, 14);
        t.Step(30);
        // Missing 30 more chances in a row has a probability of 0.81 to the 30th power, about
        // 0.002 for one pilot. The fixed seed makes the outcome repeatable.
        Assert.All(pilots, p => Assert.NotNull(p.Target));
    }

    [Fact]
    public void TheLockWaitCountsFromThePilotsOwnStart()
    {
        using var t = Air.World();
        Air.Pool(t.World);
        Air.Tagged(t.World, "Player", new Vector3(0, 0, -500));
        // The world runs for three seconds before the pilot exists. If the wait of 2 were measured
        // on the world's clock, it would already be over and the target could be picked at once.
        t.RunFor(3f);
        var ai = Air.Pilot(t.World, Vector3.Zero, "Player").ai;
        ai.GetComponent<FlightSystem>()!.Speed = 0f;
        ai.TimeToLock = 2f;
        t.RunFor(1.8f);
        Assert.Null(ai.Target);
        Assert.True(t.RunUntil(() => ai.Target != null, 2f));
    }

    [Fact]
    public void AnEntryDestroyedThisFrameIsNeitherPickedNorFiredAt()
    {
        using var t = Air.World();
        AIController ai = null!;
        CountingLauncher gun = null!;
        SceneObject target = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            (ai, gun) = Air.Pilot(w, Vector3.Zero, "Player");
            ai.GetComponent<FlightSystem>()!.Speed = 0f;
            // The long wait rules out a pick, so the shots counted here come from firing at
            // objects in the pool's list, the path that could still meet the destroyed one.
            ai.TimeToLock = 100f;
            target = Air.Tagged(w, "Player", new Vector3(0, 0, 250));
        });
        // Three frames, since the pool has no list for the pilot on its first request and firing
        // can begin only after that.
        t.Step(3);
        int shots = gun.Shots;
        Assert.True(shots > 0);
        // The pool's list still holds it for this frame.
        t.World.Destroy(target);
        t.Step();
        Assert.Equal(shots, gun.Shots);
    }

    // Out of the cone is out, however near: a target well off the nose is never fired at.
    [Fact]
    public void ATargetOffTheNoseIsNotFiredAt()
    {
        using var t = Air.World();
        AIController ai = null!;
        CountingLauncher gun = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            (ai, gun) = Air.Pilot(w, Vector3.Zero, "Player");
            ai.GetComponent<FlightSystem>()!.Speed = 0f;
            // At rate 99 an attempt is sure to fire, so zero shots mean that the pilot did not
            // even try.
            ai.AttackRate = 99;
            // Cosine 0.3 from the nose, 250 away.
            ai.Target = Air.Tagged(w, "Player", new Vector3(238.5f, 0, 75f));
            ai.AIstate = AIState.Attacking;
        });
        t.Step(30);
        Assert.Equal(0, gun.Shots);
    }

    [Fact]
    public void BreakAwaysGoEveryWay()
    {
        using var t = Air.World(seed: 3);
        var pilots = new List<AIController>();
        t.Build(w =>
        {
            Air.Pool(w);
            for (int i = 0; i < 24; i++)
            {
                var ai = Air.Pilot(w, new Vector3(i * 40f, 0, 0), "Player").ai;
                // At 90 ahead the target is near enough to start a break-away in the first step.
                // The pilots are 40 apart and have a preset target each, so 24 turns run side by
                // side.
                ai.Target = Air.Tagged(w, "Player", new Vector3(i * 40f, 0, 90));
                ai.AIstate = AIState.Attacking;
                pilots.Add(ai);
            }
        });
        t.Step();
        var before = pilots.Select(p => p.GetComponent<FlightSystem>()!.PositionTarget).ToList();
        // One more step moves the goals by a single turn. Taking the difference from the positions
        // saved before it leaves out where the pilots started.
        t.Step();
        var sideways = new HashSet<int>();
        var ahead = new HashSet<int>();
        for (int i = 0; i < pilots.Count; i++)
        {
            Assert.Equal(AIState.TurnPosition, pilots[i].AIstate);
            var f = pilots[i].GetComponent<FlightSystem>()!;
            // Dividing by the speed gives the move in whole steps. The nose adds 1 along z and the
            // random part -1, 0 or 1 on each axis, so sideways runs from -1 to 1 and ahead from 0
            // to 2.
            var moved = (f.PositionTarget - before[i]) / f.Speed;
            sideways.Add((int)MathF.Round(moved.X));
            ahead.Add((int)MathF.Round(moved.Z));
        }
        // Each of the three values has to turn up among the 24 pilots. The chance that a given one
        // is missing is (2/3) to the 24th power, about 0.00006.
        Assert.Equal(new[] { -1, 0, 1 }, sideways.Order());
        Assert.Equal(new[] { 0, 1, 2 }, ahead.Order());
    }

    [Fact]
    public void OutOfTheConeThePilotTakesAnyOfItsGunsAtRandom()
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            // The second gun is just made a child of the pilot's aircraft and not listed by hand.
            // Seeing index 1 below shows that the pilot has found it.
            w.CreateObject("Second gun", ai.SceneObject).AddComponent<CountingLauncher>();
            ai.GetComponent<FlightSystem>()!.Speed = 0f;
            // Behind the pilot the target is out of the firing cone, which is the case where the
            // weapon is chosen at random.
            ai.Target = Air.Tagged(w, "Player", new Vector3(0, 0, -250));
            ai.AIstate = AIState.Attacking;
        });
        var picked = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            picked.Add(ai.WeaponSelected);
        }
        Assert.Equal(new[] { 0, 1 }, picked.Order());
    }

    [Theory]
    [InlineData(150f, true)]
    [InlineData(250f, false)]
    public void OnlyATargetNearerThanTheLockDistanceIsPicked(float distance, bool picked)
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            ai.GetComponent<FlightSystem>()!.Speed = 0f;
            ai.DistanceLock = 200f;
            // The target is placed behind, outside the cone, so distance alone decides. With a
            // lock distance of 200, 150 is picked and 250 is not.
            Air.Tagged(w, "Player", new Vector3(0, 0, -distance));
        });
        t.RunFor(3f);
        Assert.Equal(picked, ai.Target != null);
        // The flight system follows a goal only when there is a target, so this flag has to agree
        // with the pick.
        Assert.Equal(picked, ai.GetComponent<FlightSystem>()!.FollowTarget);
    }

    [Fact]
    public void ATargetCloseInFrontIsFiredAtAndStartsTheBreakAway()
    {
        using var t = Air.World();
        AIController ai = null!;
        CountingLauncher gun = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            (ai, gun) = Air.Pilot(w, Vector3.Zero, "Player");
            ai.AttackRate = 99;
            var target = Air.Tagged(w, "Player", new Vector3(0, 0, 90));
            ai.Target = target;
            ai.AIstate = AIState.Attacking;
        });
        // Both results come from the same frame: the shot goes off and the state changes to the
        // turn. At 90 the target is near enough for that, while at 250 the attack goes on.
        t.Step();
        Assert.Equal(1, gun.Shots);
        Assert.Equal(AIState.TurnPosition, ai.AIstate);
    }

    // A target in range that stays out of the firing cone: the pilot breaks away after 5 s once it
    // has fired on this pass, after 10 s when it has not, and comes back to the attack 7 s later.
    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 10f)]
    public void ATargetHeldOutOfTheConeEndsTheAttackInABreakAwayAndTheTurnEndsAfterSevenSeconds(bool firedFirst, float after)
    {
        // In the first row the target spends one frame 200 ahead, inside the cone, which marks the
        // pass as fired and shortens the wait to 5 seconds. In the second it starts behind and the
        // wait stays 10.
        using var t = Air.World();
        AIController ai = null!;
        SceneObject target = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            // No speed: the pilot holds its place and heading while the clock runs.
            ai.GetComponent<FlightSystem>()!.Speed = 0f;
            target = Air.Tagged(w, "Player", new Vector3(0, 0, firedFirst ? 200 : -200));
            ai.Target = target;
            ai.AIstate = AIState.Attacking;
        });
        t.Step();
        // The target moves behind at the same distance of 200, so it is still in range and has
        // only left the cone.
        target.Transform.Position = new Vector3(0, 0, -200);
        // The state is checked half a second before the limit and must change within the second
        // that follows. For the first row this puts the change between 4.5 and 5.5 seconds.
        t.RunFor(after - 0.5f);
        Assert.Equal(AIState.Attacking, ai.AIstate);
        Assert.True(t.RunUntil(() => ai.AIstate == AIState.TurnPosition, 1f));
        t.RunFor(6.5f);
        Assert.Equal(AIState.TurnPosition, ai.AIstate);
        Assert.True(t.RunUntil(() => ai.AIstate == AIState.Attacking, 1f));
        // The turn cleared the firing flag and started the clock again: 10 s more before the next turn.
        t.RunFor(9.5f);
        // The wait is 10 seconds in both rows, even where the first pass ended after 5, because
        // the target has stayed behind and nothing was fired on this new pass.
        Assert.Equal(AIState.Attacking, ai.AIstate);
        Assert.True(t.RunUntil(() => ai.AIstate == AIState.TurnPosition, 1f));
    }

    [Theory]
    [InlineData(true, 400f)]
    [InlineData(false, -50f)]
    public void TheBattleCentreIsAFloorForTheGoalWhenItSaysSo(bool floor, float goalY)
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            var centre = w.CreateObject("Centre").AddComponent<BattleCenter>();
            centre.Transform.Position = new Vector3(0, 400, 0);
            // The floor is on by default, so the test only needs to switch it off. The centre's
            // height of 400 then no longer limits the goal.
            if (!floor) centre.FixedFloor = false;
            ai = Air.Pilot(w, new Vector3(0, 400, 0), "Player").ai;
            // No speed: a break-away turn leaves the goal where it is, as far as the floor lets it.
            var flight = ai.GetComponent<FlightSystem>()!;
            flight.Speed = 0f;
            flight.PositionTarget = new Vector3(0, -50, 250);
            ai.AIstate = AIState.TurnPosition;
        });
        t.Step(2);
        Assert.Equal(new Vector3(0, 400, 0), ai.BattlePosition);
        // With the floor the goal is lifted from -50 to 400. Without it the goal stays at -50,
        // because the turn moves it by multiples of a speed that is 0 here.
        Assert.Equal(goalY, ai.GetComponent<FlightSystem>()!.PositionTarget.Y);
    }

    [Fact]
    public void HowTheTargetMovesIsToldApartStillAlongTheGroundOrClimbing()
    {
        using var t = Air.World();
        AIController ai = null!;
        SceneObject target = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            target = Air.Tagged(w, "Player", new Vector3(0, 100, 600));
            ai.Target = target;
            ai.AIstate = AIState.Attacking;
        });
        // The pilot judges movement by comparing the target's position with the one a frame
        // earlier, so two frames are needed before the first answer means anything.
        t.Step(2);
        var seen = new List<TargetBehavior> { ai.TargetHavior };
        // The vertical move per frame decides between the two kinds of motion: 0.4 still counts as
        // moving and 0.6 as flying. The third move shows that sinking counts like climbing, even
        // with forward motion.
        foreach (var move in new[] { new Vector3(5, 0.4f, 0), new Vector3(0, 0.6f, 0), new Vector3(0, -0.6f, 3), Vector3.Zero })
        {
            target.Transform.Position += move;
            t.Step();
            seen.Add(ai.TargetHavior);
        }
        Assert.Equal(new[] { TargetBehavior.Static, TargetBehavior.Moving, TargetBehavior.Flying, TargetBehavior.Flying, TargetBehavior.Static }, seen);
    }

    [Fact]
    public void ATargetOutOfRangeThrottlesUpAndIsNeverFiredAt()
    {
        using var t = Air.World();
        AIController ai = null!;
        CountingLauncher gun = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            (ai, gun) = Air.Pilot(w, Vector3.Zero, "Player");
            ai.Target = Air.Tagged(w, "Player", new Vector3(0, 0, 1000));
            ai.AIstate = AIState.Attacking;
        });
        t.RunFor(2f);
        var flight = ai.GetComponent<FlightSystem>()!;
        Assert.Equal(0, gun.Shots);
        // The margin of 1 over the set speed shows a real push of the throttle and not a rounding
        // difference.
        Assert.True(flight.CurrentMoveSpeed > flight.Speed + 1f);
    }

    [Fact]
    public void ABreakAwayTurnKeepsClimbingByHalfTheSpeedEachFrame()
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            ai.Target = Air.Tagged(w, "Player", new Vector3(0, -200, 600));
            ai.AIstate = AIState.TurnPosition;
        });
        t.Step(2);
        var flight = ai.GetComponent<FlightSystem>()!;
        Assert.Equal(TargetBehavior.Static, ai.TargetHavior);
        var before = flight.PositionTarget;
        t.Step();
        // The height is checked exactly because the climb has no random part: at a speed of 100
        // the goal would rise by 50 in one frame.
        Assert.Equal(before.Y + flight.Speed * 0.5f, flight.PositionTarget.Y, 3);
        // Along the ground the goal runs ahead by the nose plus a random turn of -1, 0 or 1 on each axis, times the speed.
        var moved = (flight.PositionTarget - before) / flight.Speed;
        var nose = ai.Transform.Forward;
        // Taking the nose off the move leaves the random part, which must be a whole number from
        // -1 to 1. The small tolerance covers floating-point error.
        foreach (var step in new[] { moved.X - nose.X, moved.Z - nose.Z })
            Assert.True(MathF.Abs(step - MathF.Round(step)) < 1e-3f && MathF.Abs(step) <= 1.001f, $"moved {moved}, nose {nose}");
    }

    [Theory]
    [InlineData("climb")]
    [InlineData("dive")]
    [InlineData("left")]
    [InlineData("back")]
    public void ProbesPreferClimbingThenDivingStraightRightLeftAndTurnBackWhenEveryWayIsBlocked(string way)
    {
        // The rows block one escape after another. The wall at z = 60 is there in all four; a
        // ceiling at 540 removes the climb, a floor at 460 and a wall at x = 40 leave the left,
        // and a wall at x = -40 closes that too.
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            ai = Air.Pilot(w, new Vector3(0, 500, 0)).ai;
            ai.Avoidance = true;
            // A wall ahead, then a ceiling, a floor and walls on the right and on the left as asked.
            Air.Wall(w, new Vector3(0, 500, 60), new Vector3(60, 60, 4));
            if (way != "climb") Air.Wall(w, new Vector3(0, 540, 0), new Vector3(200, 4, 200));
            if (way is "left" or "back")
            {
                Air.Wall(w, new Vector3(0, 460, 0), new Vector3(200, 4, 200));
                Air.Wall(w, new Vector3(40, 500, 0), new Vector3(4, 200, 200));
            }
            if (way == "back") Air.Wall(w, new Vector3(-40, 500, 0), new Vector3(4, 200, 200));
        });
        t.Step();
        var flight = ai.GetComponent<FlightSystem>()!;
        // The goal is taken relative to the aircraft, so it can be compared with a direction of
        // length 100. Climbing, for example, gives about (0, 70.7, 70.7).
        var goal = flight.PositionTarget - ai.Transform.Position;
        Assert.True(flight.FollowTarget);
        var expected = way switch
        {
            "climb" => Vector3.Normalize(new Vector3(0, 1, 1)) * 100f,
            "dive" => Vector3.Normalize(new Vector3(0, -1, 1)) * 100f,
            "left" => Vector3.Normalize(new Vector3(-1, 0, 1)) * 100f,
            _ => new Vector3(0, 0, -100),
        };
        // The tolerance of 2 allows for the aircraft's own movement during the step.
        Assert.True(Vector3.Distance(expected, goal) < 2f, $"goal {goal}");
    }

    // Two pilots of one side too close: pushed a wingspan apart at once, then the higher breaks
    // upward and the lower downward. Another side's aircraft, or one of ours far enough off, is left alone.
    [Theory]
    [InlineData("Enemy", 5f, 0f, 120f, true)]
    [InlineData("Enemy", 0f, 5f, 120f, true)]
    [InlineData("Enemy", 130f, 0f, 120f, false)]
    [InlineData("Ally", 5f, 0f, 120f, false)]
    [InlineData("Enemy", 5f, 0f, -130f, false)]
    public void PilotsOfOneSideTooCloseBreakApartTheHigherClimbing(string secondTag, float above, float aside, float reach, bool separate)
    {
        using var t = Air.World();
        AIController low = null!, high = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            low = Air.Pilot(w, new Vector3(0, 500, 0)).ai;
            // Side by side at one height, the one farther along x counts as the higher.
            high = Air.Pilot(w, new Vector3(aside, 500 + above, 0)).ai;
            // Sides are told apart by the tag on the aircraft. The row with "Ally" has the same
            // gap of 5 as the first and differs in the tag alone.
            low.SceneObject.Tag = "Enemy";
            high.SceneObject.Tag = secondTag;
            foreach (var ai in new[] { low, high })
            {
                ai.Avoidance = true;
                // In the third row the gap of 130 is beyond the reach of 120. The last row has a
                // negative reach, which no distance can fall under, so separation is off.
                ai.SeparationDistance = reach;
                // At speed 0 a change of distance between the two can come only from the push
                // apart.
                ai.GetComponent<FlightSystem>()!.Speed = 0f;
            }
        });
        t.Step(3);
        var lowFlight = low.GetComponent<FlightSystem>()!;
        // If m is missing, the first pilot takes m/2 and the second half of the rest, m/4, so a
        // quarter is left after one frame and a sixteenth after two. The gap therefore comes close
        // to the minimum without passing it.
        float gap = Vector3.Distance(low.Transform.Position, high.Transform.Position);
        if (separate)
        {
            // Each takes half of what is missing, one after the other: nearly all of it in two frames.
            Assert.InRange(gap, low.MinimumGap - 0.4f, low.MinimumGap);
            Assert.True(lowFlight.FollowTarget);
            // Away and down twice as hard as ahead: the goal drops far more than it runs forward.
            var toGoal = lowFlight.PositionTarget - low.Transform.Position;
            Assert.True(-toGoal.Y > 1.5f * toGoal.Z && toGoal.Y < -40f, $"low goal {toGoal}");
            var highFlight = high.GetComponent<FlightSystem>()!;
            Assert.True(highFlight.PositionTarget.Y > high.Transform.Position.Y + 10f, $"high goal {highFlight.PositionTarget}");
        }
        else
        {
            // In each row one of the two offsets is zero, so their sum equals the starting
            // distance.
            Assert.Equal(above + aside, gap, 2);
            Assert.False(lowFlight.FollowTarget);
        }
    }

    [Theory]
    [InlineData(AIState.Attacking)]
    [InlineData(AIState.TurnPosition)]
    public void LeavingTheLeashDropsTheTargetAndHeadsForTheCentreUntilBackInReach(AIState state)
    {
        using var t = Air.World();
        AIController ai = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            // The pilot starts 1500 from the centre, beyond the default leash, and its target is
            // farther out still. Without the leash it would chase it even farther away.
            w.CreateObject("Centre").AddComponent<BattleCenter>().Transform.Position = new Vector3(0, 0, 0);
            ai = Air.Pilot(w, new Vector3(0, 0, 1500), "Player").ai;
            ai.Target = Air.Tagged(w, "Player", new Vector3(0, 0, 1800));
            ai.AIstate = state;
        });
        t.Step();
        var flight = ai.GetComponent<FlightSystem>()!;
        Assert.Null(ai.Target);
        // Idle stands for the way back to the centre. The pilot must lose its target along with
        // the state, or it would turn round again at once.
        Assert.Equal(AIState.Idle, ai.AIstate);
        // A turn still runs its own step after the call back: the goal starts from the centre.
        if (state == AIState.Attacking) Assert.Equal(Vector3.Zero, flight.PositionTarget);
        else Assert.True(flight.PositionTarget.Length() < 2f * flight.Speed, $"goal {flight.PositionTarget}");
        // The pilot is put back by hand at 900 from the centre. Since that is within reach and
        // 1500 was not, the limit lies between the two.
        ai.Transform.Position = new Vector3(0, 0, 900);
        t.Step();
        Assert.Equal(AIState.Patrol, ai.AIstate);
    }

    [Fact]
    public void ADestroyedTargetSendsTheAttackerBackToPatrol()
    {
        using var t = Air.World();
        AIController ai = null!;
        SceneObject target = null!;
        t.Build(w =>
        {
            Air.Pool(w);
            ai = Air.Pilot(w, Vector3.Zero, "Player").ai;
            target = Air.Tagged(w, "Player", new Vector3(0, 0, 600));
            ai.Target = target;
            ai.AIstate = AIState.Attacking;
        });
        t.Step();
        t.World.Destroy(target);
        // The attacker notices the loss in the next frame. The destroyed object was the sole one
        // with that tag, so no new pick can hide the return to patrol.
        t.Step();
        Assert.Equal(AIState.Patrol, ai.AIstate);
    }
}
