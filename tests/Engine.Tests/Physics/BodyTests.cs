/*
 * Checks the rigid body dynamics by running small scenes in a TestWorld and comparing positions,
 * velocities and materials with worked figures or bounds. A test takes its world from Fixed,
 * places bodies in the callback given to Build or Load, then advances time with Step or RunFor.
 * Bodies it needs later go into locals that start as null!, so they may be read only once the
 * callback has run. The expected figures depend on the 0.02 s step, and the tests share no state.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The caller owns the world and disposes it. At 0.02 s a frame, 100 calls of Step cover 2 s,
    /// which the counted loops rely on.
    /// </summary>
    private static TestWorld Fixed()
    {
        // One fixed step per frame keeps the counting simple.
        return new TestWorld { FrameTime = 0.02f };
    }

    [Fact]
    public void ABoxOnTheGroundStaysPut()
    {
        using var t = Fixed();
        Rigidbody box = null!;
        BoxCollider floor = null!;
        t.Build(w =>
        {
            floor = Floor(w);
            // The centre starts at the height it must keep, so there is no drop to settle before
            // the 1 cm check.
            box = Body<BoxCollider>(w, "box", new Vector3(1f, 0.5f, 2f));
        });
        t.RunFor(3f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 2f), box.Position) < 0.01f, $"at {box.Position}");
        Assert.True(Vectors.Angle(Vector3.UnitY, box.Transform.Up) < 0.5f);
        // The sleep check also sets up the second half: only a body known to be asleep can show
        // that losing its support wakes it.
        Assert.True(box.IsSleeping);

        // Asleep on the floor when the floor goes: it wakes and falls.
        floor.Enabled = false;
        // One second of free fall is about 4.9 m, so the -2 bound is passed with plenty to spare.
        t.RunFor(1f);
        Assert.True(box.Position.Y < -2f, $"at {box.Position}");
    }

    [Fact]
    public void ABallDroppedOnTheGroundBouncesThenSettles()
    {
        using var t = Fixed();
        Rigidbody ball = null!;
        t.Build(w =>
        {
            Floor(w);
            ball = Body<SphereCollider>(w, "ball", new Vector3(0f, 3f, 0f), s => { s.Radius = 0.25f; s.Bounciness = 0.7f; });
        });
        float lowest = float.MaxValue, peakAfterBounce = 0f;
        bool bounced = false;
        for (int i = 0; i < 100; i++)
        {
            t.Step();
            lowest = MathF.Min(lowest, ball.Position.Y);
            // The ball starts at rest, so upward speed can only come from the floor. Tracking the
            // peak before this would record the 3 m start height instead of the rebound.
            if (ball.Velocity.Y > 1f) bounced = true;
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, ball.Position.Y);
        }
        // The 2.75 m fall takes about 0.75 s and the rebound peaks about 0.5 s later, well inside
        // the 2 s loop. Height scales with restitution squared: 0.49 * 2.75 + 0.25 is about 1.6 m,
        // the middle of the range below.
        Assert.True(bounced);
        // Found a step late at 7.5 m/s, the contact lets it sink a little, never through.
        Assert.True(lowest > 0.1f, $"sank to {lowest}");
        // Restitution 0.7 sends it back up about half the drop.
        Assert.InRange(peakAfterBounce, 0.9f, 2.2f);
        t.RunFor(8f);
        Assert.Equal(0.25f, ball.Position.Y, 0.02f);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// A box holds while friction exceeds the slope's tangent, and tan 25 degrees is about 0.47, so
    /// 0.05 slides and 1.2 holds. Sliding gains about 3.7 m/s², which over 1.5 s is some 4 m along
    /// the ramp, far past the 1 m bound.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(1.2f, false)]
    public void ABoxOnASlopeSlidesUnlessFrictionHoldsIt(float friction, bool slides)
    {
        using var t = Fixed();
        Rigidbody box = null!;
        t.Build(w =>
        {
            // A 25 degree ramp falling toward +x.
            var ramp = Box(w, "ramp", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 10f));
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25f * MathX.Deg2Rad);
            // Ramp and box get the same value, so an average, minimum or maximum of the two comes
            // out the same.
            ramp.Friction = friction;
            box = Body<BoxCollider>(w, "box", Vector3.Zero, b => b.Friction = friction);
            box.Transform.Rotation = ramp.Transform.Rotation;
            box.Transform.Position = Vector3.Transform(new Vector3(0f, 0.5f, 0f), ramp.Transform.Rotation);
        });
        var start = box.Position;
        t.RunFor(1.5f);
        float travelled = box.Position.X - start.X;
        if (slides) Assert.True(travelled > 1f, $"moved {travelled}");
        else Assert.True(MathF.Abs(travelled) < 0.05f, $"moved {travelled}");
        // Either way it stays on the ramp's face.
        Assert.True(Vectors.Angle(box.Transform.Up, Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25f * MathX.Deg2Rad))) < 2f);
    }

    [Fact]
    public void TheSameSceneRunTwiceEndsBitForBitTheSame()
    {
        // Builds, disturbs and runs a whole world of its own, so the two runs have no bodies or
        // contacts in common and differ only if the simulation itself is not repeatable.
        static Vector3[] Run()
        {
            using var t = Fixed();
            var bodies = new List<Rigidbody>();
            t.Build(w =>
            {
                Terrain(w, (x, z) => 0.3f * MathF.Sin(x * 0.5f) + 0.2f * z * 0.1f);
                for (int i = 0; i < 12; i++)
                {
                    // Four columns by three rows, each body 0.7 m higher than the last, so they
                    // land at different times and tumble over one another. For i = 5 this gives
                    // (-0.5, 5.5, 0), a sphere because 5 is odd.
                    var at = new Vector3(i % 4 - 1.5f, 2f + i * 0.7f, i / 4 - 1f);
                    bodies.Add(i % 2 == 0
                        ? Body<BoxCollider>(w, "b" + i, at, b => b.Size = new Vector3(0.6f, 0.4f, 0.8f))
                        : Body<SphereCollider>(w, "s" + i, at, s => s.Radius = 0.3f));
                }
            });
            // Pushes a sphere and spins a box, so forces and torques are part of what must repeat.
            bodies[3].AddForce(new Vector3(40f, 0f, 10f), ForceMode.Impulse);
            bodies[4].AddTorque(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
            t.RunFor(4f);
            return bodies.Select(b => b.Position).ToArray();
        }

        var first = Run();
        var second = Run();
        for (int i = 0; i < first.Length; i++)
        {
            // Comparing bits leaves no tolerance and even tells 0 from -0, which a float
            // comparison treats as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].X), BitConverter.SingleToInt32Bits(second[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].Y), BitConverter.SingleToInt32Bits(second[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].Z), BitConverter.SingleToInt32Bits(second[i].Z));
        }
    }

    [Fact]
    public void AFastGrenadeDoesNotGoThroughTheTerrain()
    {
        using var t = Fixed();
        Rigidbody grenade = null!;
        TerrainCollider ground = null!;
        t.Build(w =>
        {
            ground = Terrain(w, (x, z) => 0.5f * MathF.Sin(x * 0.4f));
            grenade = Body<SphereCollider>(w, "grenade", new Vector3(-10f, 4f, 0f), s => s.Radius = 0.05f, mass: 0.4f);
        });
        // At 20 m/s the grenade covers 0.4 m a step, four times its own diameter, so checking for
        // overlap only at the end of a step could miss the surface.
        grenade.Velocity = Vector3.Normalize(new Vector3(1f, -1.2f, 0.2f)) * 20f;
        for (int i = 0; i < 150; i++)
        {
            t.Step();
            var p = grenade.Position;
            // At rest the centre is about 0.05 above the ground; the bound lets it dip 0.06 below.
            // Testing after every step names the one where it broke through.
            Assert.True(p.Y > ground.SampleHeight(p.X, p.Z) - 0.06f, $"under the ground at {p} in step {i}");
        }
    }

    /// <summary>
    /// With mass 2 and a 0.02 s step: Force gives 10 / 2 * 0.02 = 0.1, Acceleration 5 * 0.02 = 0.1,
    /// Impulse 10 / 2 = 5, and VelocityChange adds its 3 unchanged.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 5f, 0.1f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void ForceModesChangeTheVelocityByTheirRule(ForceMode mode, float amount, float expected)
    {
        using var t = Fixed();
        Rigidbody body = null!;
        t.Build(w => body = Body<SphereCollider>(w, "b", Vector3.Zero, mass: 2f));
        body.UseGravity = false;
        t.Step();
        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        // AddForce only queues the change; the velocity moves in the next step.
        Assert.Equal(0f, body.Velocity.X);
        t.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-3f);
        // Forces last one step; what they gave stays.
        t.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-3f);
    }

    [Fact]
    public void FrozenRotationKeepsABodyUpright()
    {
        using var t = Fixed();
        Rigidbody pole = null!;
        t.Build(w =>
        {
            Floor(w);
            pole = Body<CapsuleCollider>(w, "pole", new Vector3(0f, 1.1f, 0f), c => c.Height = 2f);
            pole.FreezeRotation = true;
        });
        // Pushing 1 m above the centre gives the impulse a lever arm that would tip a free pole
        // over.
        pole.AddForceAtPosition(new Vector3(30f, 0f, 0f), pole.Position + Vector3.UnitY, ForceMode.Impulse);
        t.RunFor(1f);
        Assert.True(Vectors.Angle(Vector3.UnitY, pole.Transform.Up) < 0.1f);
        // Shows the push did arrive: a pole that ignored it would also have stayed upright.
        Assert.True(pole.Position.X > 1f);
    }

    [Fact]
    public void AKinematicBodyGoesWhereItIsSentAndPushesOthers()
    {
        using var t = Fixed();
        Rigidbody pusher = null!, crate = null!;
        t.Build(w =>
        {
            Floor(w);
            pusher = Body<BoxCollider>(w, "pusher", new Vector3(-2f, 0.5f, 0f));
            pusher.IsKinematic = true;
            crate = Body<BoxCollider>(w, "crate", new Vector3(0f, 0.5f, 0f));
        });
        for (int i = 1; i <= 50; i++)
        {
            // 0.05 m a step is 2.5 m/s, and 50 steps bring the pusher from -2 to 0.5. Its front
            // face then stands at x 1, which puts a 1 m crate's centre near 1.5.
            pusher.MovePosition(new Vector3(-2f + i * 0.05f, 0.5f, 0f));
            t.Step();
        }
        Assert.Equal(0.5f, pusher.Position.X, 1e-3f);
        Assert.True(crate.Position.X > 1.3f, $"crate at {crate.Position}");
        // Following its transform works the same way.
        pusher.Transform.Position = new Vector3(-2f, 0.5f, 5f);
        t.Step();
        Assert.Equal(new Vector3(-2f, 0.5f, 5f), pusher.Position);
    }

    [Fact]
    public void ChildCollidersBelongToTheBodyAndMoveWithIt()
    {
        using var t = Fixed();
        Rigidbody body = null!;
        BoxCollider child = null!;
        t.Build(w =>
        {
            Floor(w);
            var root = w.CreateObject("cart");
            root.Transform.Position = new Vector3(0f, 2f, 0f);
            body = root.AddComponent<Rigidbody>();
            var wheel = w.CreateObject("wheel", root);
            wheel.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            // The cart itself has no collider, so this offset box alone holds the body up and sets
            // its resting height.
            child = wheel.AddComponent<BoxCollider>();
        });
        Assert.Same(body, child.AttachedRigidbody);
        t.RunFor(2f);
        Assert.Equal(0.5f, child.Transform.Position.Y, 0.02f);
        // The ray comes down at the wheel's x, not the cart's, and must meet the wheel before the
        // floor. The hit names the child as collider but the parent's body as rigidbody.
        Assert.True(t.World.Physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(child, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void TheDynamicsGoWithTheirScene()
    {
        using var t = Fixed();
        t.Load("one", w =>
        {
            Floor(w);
            Body<SphereCollider>(w, "ball", new Vector3(0f, 2f, 0f));
        });
        t.Step(5);
        Assert.True(t.World.Physics.HasDynamics);
        // The second scene has a floor and no body, so loading it must drop the dynamics while ray
        // queries still find the floor.
        t.World.Scenes.Register("two", w => Floor(w));
        t.World.Scenes.LoadNow("two");
        Assert.False(t.World.Physics.HasDynamics);
        Assert.True(t.World.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
    }

    [Fact]
    public void ABodysMaterialIsItsFirstSolidCollidersWhateverChangesLater()
    {
        using var t = Fixed();
        Rigidbody body = null!;
        BoxCollider box = null!;
        t.Build(w =>
        {
            Floor(w);
            var obj = w.CreateObject("crate");
            obj.Transform.Position = new Vector3(0f, 0.5f, 0f);
            // Not solid for the dynamics: it must not lend the body its material.
            var ground = obj.AddComponent<TerrainCollider>();
            ground.Friction = 0.9f;
            ground.Bounciness = 0.8f;
            box = obj.AddComponent<BoxCollider>();
            box.Friction = 0.1f;
            box.Bounciness = 0.2f;
            body = obj.AddComponent<Rigidbody>();
        });
        t.Step();
        // The terrain was added first with 0.9 and 0.8, so these values show it was passed over.
        // The inner body is read only after a step has run.
        Assert.Equal((0.1f, 0.2f), ((float)body._jbody!.Friction, (float)body._jbody.Restitution));

        box.Friction = 0.3f;
        t.Step();
        // Changing an unrelated property must not bring back the old 0.1 or pick up the terrain's
        // 0.9.
        body.Drag = 0.5f;
        t.Step();
        Assert.Equal((0.3f, 0.2f), ((float)body._jbody!.Friction, (float)body._jbody.Restitution));
    }
}
