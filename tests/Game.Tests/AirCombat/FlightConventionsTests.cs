using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Game.Platform.Aircraft;

namespace Dustline.Game.Tests.AirCombat;

/// <summary>
/// The flight model's sign conventions, read off the aircraft itself rather than off its roll and
/// pitch values (a flipped roll sign once passed every test: the aircraft banked left for a right
/// input); and what its weapons and its speed do to the way it flies.
/// </summary>
public sealed class FlightConventionsTests
{
    /// <summary>A level aircraft at cruise, facing +z (north), its right wing toward +x.</summary>
    private static (Dustline.Engine.Hosting.TestWorld t, FlightSystem f) Cruising()
    {
        var t = Air.World();
        FlightSystem f = null!;
        t.Build(w => f = Air.Plane(w, new Vector3(0f, 1000f, 0f)));
        t.Step(2);
        return (t, f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, "right wing down")]
    [InlineData(-1f, 0f, 0f, "left wing down")]
    [InlineData(0f, 1f, 0f, "nose down")]
    [InlineData(0f, -1f, 0f, "nose up")]
    [InlineData(0f, 0f, 3f, "nose right")]
    [InlineData(0f, 0f, -3f, "nose left")]
    public void EachInputMovesTheAircraftTheWayItsSignSays(float rollInput, float pitchInput, float yawInput, string expected)
    {
        var (t, f) = Cruising();
        using var _ = t;
        float y0 = f.Transform.Position.Y;
        // Half a second: long enough to see the attitude change, short of a half turn.
        for (int i = 0; i < 30; i++)
        {
            f.AxisControl(new Vector2(rollInput, pitchInput));
            if (yawInput != 0f) f.TurnControl(yawInput);
            t.Step();
        }
        var fwd = f.Transform.Forward;
        var right = f.Transform.Right;
        float climbed = f.Transform.Position.Y - y0;
        string seen = $"forward {fwd}, right wing {right}, climbed {climbed}";
        switch (expected)
        {
            case "right wing down": Assert.True(right.Y < -0.1f, seen); break;
            case "left wing down": Assert.True(right.Y > 0.1f, seen); break;
            case "nose down": Assert.True(fwd.Y < -0.1f && climbed < -1f, seen); break;
            case "nose up": Assert.True(fwd.Y > 0.1f && climbed > 1f, seen); break;
            case "nose right": Assert.True(fwd.X > 0.05f && MathF.Abs(right.Y) < 0.05f, seen); break;
            case "nose left": Assert.True(fwd.X < -0.05f && MathF.Abs(right.Y) < 0.05f, seen); break;
        }
    }

    // An enemy pilot steering for a goal on its right banks into the turn, right wing down, and comes round to the right.
    [Fact]
    public void TheAutopilotBanksIntoATurnTowardAGoalOnItsRight()
    {
        var (t, f) = Cruising();
        using var _ = t;
        f.AutoPilot = true;
        f.FollowTarget = true;
        f.PositionTarget = new Vector3(1500f, 1000f, 1500f);
        float minRight = 0f;
        for (int i = 0; i < 90; i++)
        {
            t.Step();
            minRight = MathF.Min(minRight, f.Transform.Right.Y);
        }
        Assert.True(minRight < -0.1f, $"the right wing never went down ({minRight})");
        Assert.True(f.Transform.Forward.X > 0.1f, $"forward {f.Transform.Forward}");
    }

    // Pitch authority grows with speed, up to full at twice the take-off speed: a change that
    // ignored speed once passed every test.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, 0.25f)]
    [InlineData(40f, 0.5f)]
    [InlineData(80f, 1f)]
    [InlineData(200f, 1f)]
    public void PitchAuthorityGrowsWithSpeed(float speed, float share)
    {
        var (t, f) = Cruising();
        using var _ = t;
        var (t2, full) = Cruising();
        using var __ = t2;
        f.VelocitySpeed = speed;
        full.VelocitySpeed = 2f * full.SpeedTakeoff;
        f.pitch = full.pitch = 0f;
        f.AxisControl(Vector2.UnitY);
        full.AxisControl(Vector2.UnitY);
        Assert.True(full.pitch > 0f);
        Assert.Equal(share, f.pitch / full.pitch, 3);
    }

    /// <summary>A still target tagged "Enemy" with hit points, at <paramref name="at"/>.</summary>
    private static AircraftDamageManager Target(World w, Vector3 at, string name)
    {
        var o = w.CreateObject(name);
        o.Tag = "Enemy";
        o.Transform.Position = at;
        return o.AddComponent<AircraftDamageManager>();
    }

    // A missile that flew straight whatever it had locked passed every test.
    [Fact]
    public void AMissileLocksTheNearestTargetInItsConeAndHomesOntoIt()
    {
        using var t = Air.World();
        MissileLauncher launcher = null!;
        AircraftDamageManager ahead = null!, nearerButWide = null!, farAhead = null!;
        t.Build(w =>
        {
            var shooter = Air.Plane(w, new Vector3(0f, 1000f, 0f), name: "Shooter");
            shooter.Speed = 0f;
            launcher = w.CreateObject("Launcher", shooter.SceneObject).AddComponent<MissileLauncher>();
            launcher.TargetTag.Add("Enemy");
            // 18 degrees off the nose at 630: inside the cone (cosine 0.75, about 41 degrees).
            ahead = Target(w, new Vector3(200f, 1000f, 600f), "Ahead");
            // Nearer, but 80 degrees off the nose: outside the cone.
            nearerButWide = Target(w, new Vector3(300f, 1000f, 50f), "Wide");
            farAhead = Target(w, new Vector3(0f, 1000f, 1400f), "Far ahead");
        });
        t.Step();
        Assert.Same(ahead.SceneObject, launcher.FindTarget());
        Assert.True(launcher.Shoot());
        t.RunFor(launcher.LifeTime);
        Assert.Equal(100 - launcher.Damage, ahead.HP);
        Assert.Same(launcher.Transform.Root.SceneObject, ahead.LatestHit);
        Assert.Equal(100, nearerButWide.HP);
        Assert.Equal(100, farAhead.HP);
    }
}
