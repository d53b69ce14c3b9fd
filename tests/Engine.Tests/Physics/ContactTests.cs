/*
 * Checks which contact and trigger reports reach the two sides of a pair, in what order and how
 * often. Every test builds its scene in a TestWorld.Build callback, hangs a Listener on the
 * objects it wants to hear, runs frames and then compares the strings in Listener.Log. Those
 * strings end in the other collider's name, so the names given in the scene and the ones in the
 * asserts must match. The locals start as null! and are filled by the callback, so nothing may
 * read them before Build has returned.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// A set frame length lets the frame counts below be read as time: Step(5) is 0.1 s, and
    /// RunFor(3f) is about 150 frames.
    /// </summary>
    private static TestWorld Fixed() => new() { FrameTime = 0.02f };

    [Fact]
    public void ABodyPassingThroughATriggerReportsEnterAndExitOnce()
    {
        // The zone spans y 4.5 to 5.5, so the 0.3 m ball overlaps it while its centre is between
        // 5.8 and 4.2. Falling from y = 8 it gets there after about 0.67 s and leaves at about
        // 0.88 s, roughly ten frames, which is why the stay count is bounded by 20.
        using var t = Fixed();
        Listener zone = null!, ball = null!, post = null!;
        t.Build(w =>
        {
            Floor(w);
            var z = Box(w, "zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f));
            z.IsTrigger = true;
            zone = z.SceneObject.AddComponent<Listener>();
            // Scenery standing in the zone: neither side can move, so nothing is reported.
            post = Box(w, "post", new Vector3(1.5f, 5f, 1.5f), new Vector3(0.2f, 4f, 0.2f)).SceneObject.AddComponent<Listener>();
            ball = Body<SphereCollider>(w, "ball", new Vector3(0f, 8f, 0f), s => s.Radius = 0.3f).SceneObject.AddComponent<Listener>();
        });
        t.RunFor(3f);

        Assert.Equal(1, zone.Count("trigger enter ball"));
        Assert.Equal(1, zone.Count("trigger exit ball"));
        Assert.InRange(zone.Count("trigger stay ball"), 1, 20);
        Assert.Equal(1, ball.Count("trigger enter zone"));
        Assert.Equal(1, ball.Count("trigger exit zone"));
        Assert.Equal(zone.Count("trigger stay ball"), ball.Count("trigger stay zone"));
        // Trigger entries begin with "trigger", so an entry that begins with "enter" could only
        // come from a solid collision, which a trigger must not report.
        Assert.DoesNotContain(zone.Log, e => e.Contains("post") || e.StartsWith("enter"));
        Assert.Empty(post.Log);
        // The enter came before every stay, the exit after.
        Assert.Equal("trigger enter ball", zone.Log[0]);
        Assert.Equal("trigger exit ball", zone.Log[^1]);
    }

    [Fact]
    public void ATouchingPairReportsEnterOnceStayWhileItLastsAndExitOnce()
    {
        using var t = Fixed();
        Listener floor = null!, box = null!;
        Rigidbody body = null!;
        t.Build(w =>
        {
            floor = Floor(w).SceneObject.AddComponent<Listener>();
            body = Body<BoxCollider>(w, "box", new Vector3(0f, 1.5f, 0f));
            box = body.SceneObject.AddComponent<Listener>();
        });
        t.RunFor(0.6f);
        Assert.Equal("enter box", floor.Log[0]);
        Assert.Equal(1, floor.Count("enter box"));
        Assert.Equal(1, box.Count("enter floor"));
        // Seen from the box, the floor pushes up, and the box was coming down.
        Assert.True(Vector3.Dot(box.LastNormal, Vector3.UnitY) > 0.99f, $"normal {box.LastNormal}");
        Assert.True(box.LastRelativeVelocity.Y < -2f, $"relative velocity {box.LastRelativeVelocity}");
        Assert.True(box.LastContactCount >= 1);
        // The same contact seen from the other side: the floor's normal is the box's turned round.
        Assert.True(Vector3.Dot(floor.LastNormal, -Vector3.UnitY) > 0.99f);

        int stays = floor.Count("stay box");
        t.Step(5);
        Assert.True(floor.Count("stay box") > stays);
        Assert.Equal(0, floor.Count("exit box"));

        // Lifted far enough that three frames (0.06 s, about 2 cm of falling) cannot bring it
        // back. A second landing would put another entry after the exit and break the check on the
        // last one.
        body.Transform.Position = new Vector3(0f, 10f, 0f);
        t.Step(3);
        Assert.Equal(1, floor.Count("exit box"));
        Assert.Equal(1, box.Count("exit floor"));
        Assert.Equal("exit box", floor.Log[^1]);
    }

    [Fact]
    public void ManyContactsOfOnePairFoldIntoOneReport()
    {
        using var t = Fixed();
        Listener box = null!;
        t.Build(w =>
        {
            // Rough ground: a resting box touches several of its triangles at once.
            Terrain(w, (x, z) => 0.05f * MathF.Sin(x * 7f) * MathF.Cos(z * 5f));
            // Two metres wide on 1 m terrain cells, so the box always lies over several triangles.
            var b = Body<BoxCollider>(w, "box", new Vector3(0.3f, 1f, 0.2f), c => c.Size = new Vector3(2f, 0.5f, 2f));
            box = b.SceneObject.AddComponent<Listener>();
        });
        // Declared outside the loop because it is also the upper bound for the stays: one report a
        // frame at most, however many triangles touch.
        int frames = 0;
        for (; frames < 100; frames++)
        {
            t.Step();
        }
        Assert.Equal(1, box.Count("enter terrain"));
        Assert.InRange(box.Count("stay terrain"), 1, frames);
        Assert.Equal(0, box.Count("exit terrain"));
        // More points than one pair of shapes holds: several triangles' contacts went into the one report.
        Assert.True(box.MostContacts > 4, $"{box.MostContacts} contact points");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredPairsAndLayersNeitherTouchNorTrigger(bool byLayer)
    {
        // The ball has to fall through both the zone (y 2.5 to 3.5) and the floor. Two seconds of
        // free fall is about 19.6 m, so it ends far below y = -3 unless something held it.
        using var t = Fixed();
        Rigidbody ball = null!;
        BoxCollider floor = null!, zone = null!;
        Listener zoneEars = null!;
        t.Build(w =>
        {
            floor = Floor(w);
            zone = Box(w, "zone", new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f));
            zone.IsTrigger = true;
            zoneEars = zone.SceneObject.AddComponent<Listener>();
            ball = Body<SphereCollider>(w, "ball", new Vector3(0f, 5f, 0f), s => s.Radius = 0.3f);
            ball.SceneObject.Layer = 12;
        });
        var physics = t.World.Physics;
        var ballCollider = ball.Colliders[0];
        if (byLayer)
        {
            // Floor and zone were made on Box's default layer 0, so this one call covers both. The
            // checks ask with the layers swapped and through the mask, since the rule has to hold
            // in either order.
            physics.IgnoreLayerCollision(12, 0);
            Assert.True(physics.GetIgnoreLayerCollision(0, 12));
            Assert.False(physics.GetLayerCollisionMask(12).Contains(0));
        }
        else
        {
            // Pairs are ignored one by one, so floor and zone each need a call. The ball is passed
            // first in one and second in the other to show that order does not matter.
            physics.IgnoreCollision(ballCollider, floor);
            physics.IgnoreCollision(zone, ballCollider);
            Assert.True(physics.GetIgnoreCollision(floor, ballCollider));
        }
        t.RunFor(2f);
        Assert.True(ball.Position.Y < -3f, $"ball at {ball.Position}");
        Assert.Empty(zoneEars.Log);

        // Undone, the next ball lands.
        if (byLayer) physics.IgnoreLayerCollision(12, 0, false);
        else physics.IgnoreCollision(ballCollider, floor, false);
        // Starts below the zone, whose pair with the ball is still ignored in the pair case, so
        // only the floor matters now.
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        // The long fall built up nearly 20 m/s; the second drop should begin from rest.
        ball.Velocity = Vector3.Zero;
        t.RunFor(2f);
        // At rest the centre is one radius above the floor's top at y = 0.
        Assert.Equal(0.3f, ball.Position.Y, 0.03f);
    }

    [Fact]
    public void TheBodysObjectHearsItsChildColliders()
    {
        using var t = Fixed();
        Listener ears = null!;
        t.Build(w =>
        {
            Floor(w);
            var root = w.CreateObject("cart");
            root.Transform.Position = new Vector3(0f, 1f, 0f);
            root.AddComponent<Rigidbody>();
            ears = root.AddComponent<Listener>();
            // The only collider is on the child. The root holds just the body and the listener, so
            // an entry in its log must have come by way of the wheel.
            w.CreateObject("wheel", root).AddComponent<SphereCollider>().Radius = 0.25f;
        });
        t.RunFor(1f);
        Assert.Equal(1, ears.Count("enter floor"));
    }

    [Fact]
    public void AWalkerCountsForTriggersAndAGoneColliderEndsItsPairs()
    {
        using var t = Fixed();
        Listener zone = null!;
        CharacterMover walker = null!;
        t.Build(w =>
        {
            Floor(w);
            var z = Box(w, "zone", new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 2f));
            z.IsTrigger = true;
            zone = z.SceneObject.AddComponent<Listener>();
            walker = Mover(w, new Vector3(0f, 0.02f, 0f));
        });
        // Eighty moves of 0.1 m carry the walker from z = 0 to 8. With its 0.4 m radius it
        // overlaps the zone (z 4 to 6) from about 3.6 to 6.4, so it goes in and fully out again.
        for (int i = 0; i < 80; i++)
        {
            walker.Move(new Vector3(0f, 0f, 0.1f));
            t.Step();
        }
        Assert.Equal(1, zone.Count("trigger enter walker"));
        Assert.Equal(1, zone.Count("trigger exit walker"));

        // Walk back in and vanish there: the zone still hears the pair end.
        walker.Transform.Position = new Vector3(0f, 0.02f, 5f);
        t.Step(2);
        Assert.Equal(2, zone.Count("trigger enter walker"));
        // Counts run over the whole test, so the second exit can only come from this removal. The
        // expected text also needs the collider's name to be readable after its object is
        // destroyed.
        t.World.Destroy(walker.SceneObject);
        t.Step(2);
        Assert.Equal(2, zone.Count("trigger exit walker"));
    }
}
