using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;

namespace Dustline.Game.Tests.AirCombat;

public sealed class FlightSystemTests
{
    /// <summary>
    /// Seconds per physics step, so 50 steps make one second of flight.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void AtRestTheFirstStepHoldsStillThenTheAircraftCruisesAtSpeedPlusThrottle()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w => f = Air.Plane(w, new Vector3(0, 100, 0)));
        // Has to match FrameTime below: with a frame longer than the step, one Step call could run
        // several physics steps and the distance would come out too long.
        t.World.Time.FixedDeltaTime = Step;
        // One frame of exactly one fixed step.
        t.FrameTime = Step;
        t.Step();
        Assert.Equal(100f, f.VelocitySpeed, 3);
        var after1 = f.Transform.Position;
        // The speed is already 100 here while the position has not changed yet, so distance is
        // measured from this point and not from the spawn position.
        Assert.True(Vector3.Distance(new Vector3(0, 100, 0), after1) < 1e-3f, $"moved to {after1} on the first step");
        t.Step(10);
        var moved = f.Transform.Position - after1;
        // 100 units a second x 0.02 s x 10 steps = 20 units along Z.
        Assert.Equal(100f * Step * 10, moved.Z, 1);
        Assert.True(MathF.Abs(moved.X) < 1e-3f && MathF.Abs(moved.Y) < 0.2f, $"drifted {moved}");
    }

    [Fact]
    public void ThrottleOfOneStopsTheRelaxationWhileAPartThrottleStillRelaxes()
    {
        using var t = Air.World();
        FlightSystem full = null!, half = null!;
        t.Build(w =>
        {
            full = Air.Plane(w, new Vector3(0, 100, 0), name: "Full");
            half = Air.Plane(w, new Vector3(100, 100, 0), name: "Half");
        });
        t.Step();
        // Both throttles are given again before each frame, so the two aircraft differ in nothing
        // but the amount.
        for (int i = 0; i < 120; i++)
        {
            full.SpeedUp(1f);
            half.SpeedUp(0.5f);
            t.Step();
        }
        Assert.True(full.CurrentMoveSpeed > half.CurrentMoveSpeed, $"{full.CurrentMoveSpeed} vs {half.CurrentMoveSpeed}");
        Assert.True(half.CurrentMoveSpeed > full.Speed);
        // The last throttle amount holds between calls: full throttle never relaxes, part throttle does.
        float fullHeld = full.CurrentMoveSpeed, halfHeld = half.CurrentMoveSpeed;
        t.RunFor(2f);
        // Exact equality is meant: with no further SpeedUp call, the fully throttled speed must
        // not move at all.
        Assert.Equal(fullHeld, full.CurrentMoveSpeed);
        Assert.True(half.CurrentMoveSpeed < halfHeld);
        // Flying speed is the sum of the base Speed and the throttle part, CurrentMoveSpeed.
        Assert.Equal(full.Speed + fullHeld, full.VelocitySpeed, 3);
    }

    [Fact]
    public void AGoalStraightBehindTurnsThroughTheMirrorWithTheAimPointClimbing()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w =>
        {
            f = Air.Plane(w, Vector3.Zero);
            f.AutoPilot = true;
            f.FollowTarget = true;
            // Exactly opposite to the nose, which points along +Z, so the goal itself favours no
            // side to turn toward.
            f.PositionTarget = new Vector3(0, 0, -1000);
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step();
        // Mirrored direction (0, 0, 1) reached a fifth of the way from the origin, then raised by 0.1.
        var aim = f.SmoothedTarget;
        Assert.Equal(0f, aim.X, 4);
        Assert.Equal(0.1f, aim.Y, 4);
        Assert.Equal(0.2f, aim.Z, 4);
        t.Step();
        // The aim point keeps climbing, and this gives the nose something to turn toward; without
        // it the mirrored aim would lie dead ahead.
        Assert.True(f.SmoothedTarget.Y > 0.1f);
        t.Step(20);
        Assert.True(f.Transform.Forward.Y > 0.01f, $"nose {f.Transform.Forward} did not lift");
    }

    // A goal off to the side or behind is steered for through its mirror image ahead, squeezed to
    // 0.3 sideways and 0.5 vertically, a fifth of the way in the first step; the nose turns at half
    // the rate it turns for a goal ahead, and the aircraft banks toward the aim point.
    [Theory]
    [InlineData(-1000f, 0f, -1000f, -0.04243f, 0f, 0.14142f)]
    [InlineData(1000f, 0f, -1000f, 0.04243f, 0f, 0.14142f)]
    [InlineData(0f, 1000f, -1000f, 0f, 0.07071f, 0.14142f)]
    public void AGoalBehindIsSteeredForThroughItsSqueezedMirrorImage(float gx, float gy, float gz, float ax, float ay, float az)
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w =>
        {
            f = Air.Plane(w, Vector3.Zero);
            f.AutoPilot = true;
            f.FollowTarget = true;
            f.PositionTarget = new Vector3(gx, gy, gz);
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step();
        var aim = new Vector3(ax, ay, az);
        Assert.True(Vector3.Distance(aim, f.SmoothedTarget) < 1e-4f, $"aim {f.SmoothedTarget}");
        float toward = Vectors.Angle(Vector3.UnitZ, aim);
        Assert.InRange(Vectors.Angle(Vector3.UnitZ, f.Transform.Forward), toward * 0.009f, toward * 0.011f);
        // Bank: -150 x 3 x 0.02 degrees per unit of the aim point's sideways share.
        float bank = -9f * Vector3.Normalize(aim).X;
        float z = f.Transform.EulerAngles.Z;
        Assert.Equal(bank, z > 180f ? z - 360f : z, 1);
    }

    [Fact]
    public void ASlowAircraftLowersItsNoseByItsWantOfSpeed()
    {
        using var t = Air.World();
        FlightSystem slow = null!, fast = null!;
        t.Build(w =>
        {
            // 20 + 20 = 40, half of twice the take-off speed: a quarter degree of nose-down a step.
            slow = Air.Plane(w, new Vector3(0, 500, 0), name: "Slow");
            slow.Speed = 20f;
            fast = Air.Plane(w, new Vector3(300, 500, 0), name: "Fast");
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step(61);
        // Sixty steps of a quarter degree, less the body's lag behind the commanded attitude.
        Assert.InRange(slow.Transform.EulerAngles.X, 12.5f, 15.1f);
        float x = fast.Transform.EulerAngles.X;
        Assert.InRange(x > 180f ? x - 360f : x, -0.1f, 0.6f);
    }

    [Fact]
    public void WithoutFollowingTheAutopilotKeepsTheHeading()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        var start = Euler.ToQuaternion(10f, 40f, 0f);
        t.Build(w =>
        {
            f = Air.Plane(w, new Vector3(0, 500, 0), new Vector3(10f, 40f, 0f));
            f.AutoPilot = true;
            // Far off to one side and below, so any pull toward the goal would show as a change of
            // heading. FollowTarget is not set.
            f.PositionTarget = new Vector3(5000, 0, 0);
        });
        // Gets past the first step, in which an aircraft does not move yet, before the timed
        // second begins.
        t.Step(2);
        var p0 = f.Transform.Position;
        t.RunFor(1f);
        Assert.True(Rotations.Angle(start, f.Transform.Rotation) < 1e-3f);
        var travelled = f.Transform.Position - p0;
        Assert.True(Vectors.Angle(travelled, f.Transform.Forward) < 0.5f);
        Assert.Equal(100f, travelled.Length() / 1f, 0);
    }

    // One frame of stick, at full pitch authority: roll is held to its limit of 2 and scaled by 3,
    // pitch to its limit of 1 and scaled by 2; simple control gives pitch the roll's limit for good.
    [Theory]
    [InlineData(5f, 0f, false, 6f, 0f)]
    [InlineData(-5f, 0f, false, -6f, 0f)]
    [InlineData(0.5f, 0f, false, 1.5f, 0f)]
    [InlineData(0f, 5f, false, 0f, 2f)]
    [InlineData(0f, -5f, false, 0f, -2f)]
    [InlineData(0f, 0.25f, false, 0f, 0.5f)]
    [InlineData(0f, 5f, true, 0f, 4f)]
    public void TheStickIsHeldToItsLimitsAndScaled(float x, float y, bool simple, float rollPerSecond, float pitchPerSecond)
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w => f = Air.Plane(w, Vector3.Zero));
        t.Step();
        f.VelocitySpeed = 2f * f.SpeedTakeoff;
        f.roll = f.pitch = 0f;
        f.SimpleControl = simple;
        f.AxisControl(new Vector2(x, y));
        float dt = t.World.Time.DeltaTime;
        Assert.Equal(rollPerSecond * dt, f.roll, 5);
        Assert.Equal(pitchPerSecond * dt, f.pitch, 5);
        Assert.Equal(simple ? 2f : 1f, f.LimitAxisControl.Y);
    }

    [Fact]
    public void ARunwayStepLevelsTheWingsHalvesTheRollAndRollsOnTheThrottleAlone()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        // Slow enough to be sinking when it touches down.
        t.Build(w =>
        {
            f = Air.Plane(w, new Vector3(0, 10, 0), new Vector3(0f, 0f, 20f), gravity: true);
            f.Speed = 10f;
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step(3);
        Assert.True(f.GravityVelocity < 0f);
        f.roll = 4f;
        f.Landing();
        // Roll input is not taken on the runway.
        f.AxisControl(new Vector2(1f, 0f));
        Assert.Equal(4f, f.roll);
        float move = f.CurrentMoveSpeed;
        t.Step();
        Assert.False(f.IsLanding);
        Assert.Equal(2f, f.roll, 4);
        Assert.Equal(0f, f.GravityVelocity);
        Assert.Equal(move, f.VelocitySpeed, 4);
        // With no throttle the roll-out slows toward a stop, a fifth of the gap a second.
        Assert.Equal(move * (1f - Step * 0.2f), f.CurrentMoveSpeed, 3);
        // Full throttle on the runway holds the speed for the take-off run.
        float rolling = f.CurrentMoveSpeed;
        f.SpeedUp(1f);
        float throttled = f.CurrentMoveSpeed;
        Assert.True(throttled > rolling);
        f.Landing();
        t.Step();
        Assert.Equal(throttled, f.CurrentMoveSpeed);
        // Off the runway again, the speed is cruise plus throttle.
        t.Step();
        Assert.Equal(f.Speed + f.CurrentMoveSpeed, f.VelocitySpeed, 1);
        // The wings level out toward one degree while the runway holds the aircraft.
        for (int i = 0; i < 150; i++)
        {
            f.Landing();
            t.Step();
        }
        Assert.InRange(f.Transform.EulerAngles.Z, 0.5f, 3f);
    }

    [Fact]
    public void ThrottleBelowZeroCountsAsNoneAndYawDiesAway()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w => f = Air.Plane(w, new Vector3(0, 500, 0)));
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step();
        float move = f.CurrentMoveSpeed;
        f.SpeedUp(-1f);
        Assert.Equal(move, f.CurrentMoveSpeed);
        f.SpeedUp(0.5f);
        float up = move + (f.SpeedMax - move) * Step * f.AccelerationSpeed;
        Assert.Equal(up, f.CurrentMoveSpeed, 4);
        f.yaw = 2f;
        t.Step();
        Assert.Equal(2f * (1f - Step), f.yaw, 4);
        // Part throttle still relaxes toward cruise, a tenth of the gap a second.
        Assert.Equal(up + (f.Speed - up) * Step * 0.1f, f.CurrentMoveSpeed, 4);
        f.SpeedYaw = 2f;
        f.TurnControl(3f);
        Assert.Equal(2f * (1f - Step) + Step * 3f * 2f, f.yaw, 4);
    }

    // A slow aircraft sinks at half the gravity's pace each step; a fast one sinks only while it dives.
    [Fact]
    public void SinkingGrowsByHalfOfGravityAStepWhenSlowAndAFastAircraftSinksOnlyInADive()
    {
        using var t = Air.World();
        FlightSystem slow = null!, level = null!, diving = null!, climbing = null!;
        t.Build(w =>
        {
            slow = Air.Plane(w, new Vector3(0, 500, 0), gravity: true, name: "Slow");
            slow.Speed = 0f;
            level = Air.Plane(w, new Vector3(200, 500, 0), gravity: true, name: "Level");
            diving = Air.Plane(w, new Vector3(400, 500, 0), new Vector3(60f, 0f, 0f), gravity: true, name: "Diving");
            climbing = Air.Plane(w, new Vector3(600, 500, 0), new Vector3(-60f, 0f, 0f), gravity: true, name: "Climbing");
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        float g = t.World.Physics.Gravity.Y;
        t.Step(4);
        Assert.Equal(4 * Step * g * 0.5f, slow.GravityVelocity, 4);
        Assert.Equal(0f, level.GravityVelocity);
        Assert.Equal(0f, climbing.GravityVelocity);
        Assert.True(diving.GravityVelocity < 0f, $"diving sink {diving.GravityVelocity}");
    }

    [Fact]
    public void AGoalAheadIsTrailedAtTheDampingRateAndTurnedToAtATenthOfTheRotationSpeed()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w =>
        {
            f = Air.Plane(w, Vector3.Zero);
            f.AutoPilot = true;
            f.FollowTarget = true;
            f.PositionTarget = new Vector3(100, 0, 1000);
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step();
        // A fifth of the way there in one step of 0.02 s at a damping of 10.
        Assert.True(Vector3.Distance(new Vector3(20, 0, 200), f.SmoothedTarget) < 1e-3f, $"aim {f.SmoothedTarget}");
        // The nose turns 0.1 x 10 x 0.02 of the way toward the aim point.
        float toward = Vectors.Angle(Vector3.UnitZ, new Vector3(20, 0, 200));
        float turned = Vectors.Angle(Vector3.UnitZ, f.Transform.Forward);
        Assert.Equal(toward * 0.02f, turned, 2);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(45f, true)]
    public void OnTheRunwayPitchNeedsMoreThanTakeOffSpeed(float speed, bool pitches)
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w => f = Air.Plane(w, Vector3.Zero));
        t.Step();
        // Written after the frame, since flying another one could recompute the speed. No Step
        // follows, so a positive pitch can come from AxisControl alone. The speeds 30 and 45 lie
        // on either side of the take-off limit.
        f.VelocitySpeed = speed;
        f.pitch = 0f;
        f.IsLanding = true;
        f.AxisControl(new Vector2(0f, 1f));
        Assert.Equal(pitches, f.pitch > 0f);
    }

    [Fact]
    public void SimpleControlSettlesPitchAndBankToOneDegreeAndLeavesTheHeading()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        t.Build(w =>
        {
            f = Air.Plane(w, new Vector3(0, 500, 0), new Vector3(20f, 30f, 25f));
            f.SimpleControl = true;
            f.FixedX = true;
            f.FixedZ = true;
        });
        // Levelling is gentle: a quarter second in, the bank has come only part of the way down.
        t.RunFor(0.25f);
        Assert.InRange(f.Transform.EulerAngles.Z, 8f, 25f);
        t.RunFor(7.75f);
        var e = f.Transform.EulerAngles;
        Assert.InRange(e.X, 0.7f, 1.8f);
        Assert.InRange(e.Z, 0.7f, 1.3f);
        Assert.InRange(e.Y, 25f, 35f);
    }

    [Fact]
    public void ASlowAircraftSinksFasterEachStepAndAFastLevelOneDoesNotSink()
    {
        using var t = Air.World();
        FlightSystem slow = null!, fast = null!;
        t.Build(w =>
        {
            slow = Air.Plane(w, new Vector3(0, 500, 0), gravity: true, name: "Slow");
            slow.Speed = 0f;
            fast = Air.Plane(w, new Vector3(200, 500, 0), gravity: true, name: "Fast");
        });
        t.World.Time.FixedDeltaTime = Step;
        t.FrameTime = Step;
        t.Step(3);
        // Taken after three steps so the sink rate is already below zero, which lets the next step
        // show that it still grows.
        float before = slow.GravityVelocity;
        t.Step();
        Assert.True(slow.GravityVelocity < before && before < 0f, $"{slow.GravityVelocity} after {before}");
        Assert.Equal(0f, slow.normalFlySpeed);
        Assert.Equal(1f, fast.normalFlySpeed);
        Assert.Equal(0f, fast.GravityVelocity);
        t.Step(30);
        Assert.Equal(0f, fast.GravityVelocity);
        // 3 + 1 + 30 steps of 0.02 s are 0.68 s, in which the slow aircraft must lose more than
        // one unit of height.
        Assert.True(slow.Transform.Position.Y < 499f);
    }

    [Fact]
    public void DamageKillsOnceAtZeroAndIsIgnoredAfterwards()
    {
        using var t = Air.World();
        FlightSystem f = null!;
        DeathCounter counter = null!;
        SceneObject effect = null!;
        t.Build(w =>
        {
            f = Air.Plane(w, new Vector3(0, 500, 0));
            counter = f.SceneObject.AddComponent<DeathCounter>();
            effect = w.CreateObject("Boom");
            effect.SetActive(false);
            f.Effect = effect;
        });
        t.Step();
        f.SceneObject.SendMessage("ApplyDamage", 60);
        Assert.Equal(40, f.HP);
        Assert.False(f.IsDestroyPending);
        f.SceneObject.SendMessage("ApplyDamage", 40);
        // HP goes 100, 40, 0, so this third hit lands on an aircraft that is already dead. It can
        // still receive the message because destruction is pending and no frame has run since.
        f.SceneObject.SendMessage("ApplyDamage", 40);
        Assert.Equal(1, counter.Deaths);
        Assert.True(f.SceneObject.IsDestroyPending);
        var list = new List<SceneObject>();
        t.World.FindAllWithTag("Untagged", list);
        // The sleeping object made above does not count, as an active one is required. Matching
        // the start of the name lets a copy carry a suffix.
        Assert.Contains(list, o => o.Name.StartsWith("Boom", StringComparison.Ordinal) && o.ActiveInHierarchy);
    }

    public sealed class DeathCounter : Behaviour
    {
        public int Deaths;
        /// <summary>
        /// Nothing here calls this directly; the count rises when the aircraft's death reaches it
        /// by this method name, so renaming it would break the test.
        /// </summary>
        public void OnDead() => Deaths++;
    }
}
