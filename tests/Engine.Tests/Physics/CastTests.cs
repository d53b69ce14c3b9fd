/*
 * Checks the world's spatial queries: rays, lines, sphere and capsule sweeps, and overlap tests
 * against boxes, spheres, capsules and terrain. The tests build static colliders, from Range or in
 * a scene of their own, and compare hits with distances and normals worked out from the geometry.
 * Queries run straight after Build with no step in between, except where a test is about what
 * stepping or SyncTransforms changes. Names given to the colliders serve as the expected answers,
 * so renaming one breaks its assertions.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Physics;

public class CastTests
{
    /// <summary>
    /// Tolerance for distances in metres and for the difference between unit normals.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// A box (x 0, z 10, 2 m), a sphere (x 5, z 10, r 1), a lying capsule (x -5, z 10, r 0.5, along x,
    /// 3 m) all centred at y 1, over a terrain that rises by 0.1 per metre toward +x.
    /// </summary>
    private static TestWorld Range()
    {
        // The caller disposes the world. No step is taken, so tests using it also show that
        // queries work right after the build.
        var t = new TestWorld();
        t.Build(w =>
        {
            Box(w, "box", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f));
            Sphere(w, "sphere", new Vector3(5f, 1f, 10f), 1f);
            // The 3 m length includes the round caps: the ray along x in the table below meets the
            // tip at x -6.5, 1.5 m from the centre.
            Capsule(w, "capsule", new Vector3(-5f, 1f, 10f), 0.5f, 3f, CapsuleAxis.X);
            Terrain(w, (x, z) => 0.1f * x - 2f);
        });
        return t;
    }

    /// <summary>
    /// Distances run to the near surface: the box face is at z 9, the lying capsule's side at 10 -
    /// 0.5 = 9.5. For the terrain, the height at x -20 is 0.1 * -20 - 2 = -4, so a ray from y 10
    /// travels 14, and the normal is (-0.1, 1, 0) scaled to unit length.
    /// </summary>
    [Theory]
    // origin, direction, what is hit, distance, normal
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, "box", 9f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 20f, 0f, 0f, -1f, "box", 9f, 0f, 0f, 1f)]
    [InlineData(0f, 5f, 10f, 0f, -1f, 0f, "box", 3f, 0f, 1f, 0f)]
    [InlineData(5f, 1f, 0f, 0f, 0f, 1f, "sphere", 9f, 0f, 0f, -1f)]
    [InlineData(5f, 5f, 10f, 0f, -1f, 0f, "sphere", 3f, 0f, 1f, 0f)]
    [InlineData(-5f, 1f, 0f, 0f, 0f, 1f, "capsule", 9.5f, 0f, 0f, -1f)]
    [InlineData(-10f, 1f, 10f, 1f, 0f, 0f, "capsule", 3.5f, -1f, 0f, 0f)]
    [InlineData(-5f, 4f, 10f, 0f, -1f, 0f, "capsule", 2.5f, 0f, 1f, 0f)]
    [InlineData(-20f, 10f, -20f, 0f, -1f, 0f, "terrain", 14f, -0.0995f, 0.995f, 0f)]
    public void RaysReportTheNearestSurface(float ox, float oy, float oz, float dx, float dy, float dz, string name, float distance, float nx, float ny, float nz)
    {
        using var t = Range();
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        Assert.True(t.World.Physics.Raycast(origin, dir, out var hit));
        Assert.Equal(name, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, Eps);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < Eps, $"normal {hit.Normal}");
        // The directions in the table have unit length, so origin plus direction times distance is
        // the expected contact.
        Assert.True(Vector3.Distance(origin + dir * distance, hit.Point) < Eps, $"point {hit.Point}");
    }

    [Fact]
    public void RaysMissWhatIsBehindThemOrOutOfReach()
    {
        using var t = Range();
        var physics = t.World.Physics;
        Assert.False(physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, -1f), 40f, LayerMask.All));
        // The box's face is 9 m away, so a reach of 8.9 falls just short and 9.1 just gets there.
        Assert.False(physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f), 8.9f));
        Assert.True(physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f), 9.1f));
        // Between the box and the sphere, above the ground.
        Assert.False(physics.Raycast(new Vector3(2.5f, 1f, 0f), new Vector3(0f, 0f, 1f)));
        // The ground is one-sided: from underneath a ray goes up through it.
        Assert.False(physics.Raycast(new Vector3(20f, -30f, -20f), Vector3.UnitY));
        // A zero direction counts as a miss and does not throw.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void MasksAndTriggersDecideWhatStopsARay()
    {
        using var t = new TestWorld();
        BoxCollider trigger = null!;
        t.Build(w =>
        {
            Box(w, "far", new Vector3(0f, 0f, 20f), Vector3.One);
            Box(w, "wall", new Vector3(0f, 0f, 10f), Vector3.One, layer: 8);
            trigger = Box(w, "zone", new Vector3(0f, 0f, 5f), Vector3.One);
            trigger.IsTrigger = true;
        });
        var physics = t.World.Physics;
        // Names the nearest collider the mask and trigger setting let through, or null on a miss.
        // Along z stand the zone at 5 (a trigger), the wall at 10 (layer 8) and the box at 20, so
        // the name tells which of them were skipped.
        string? First(int mask, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
            => physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, triggers) ? hit.Collider.Name : null;

        Assert.Equal("wall", First(LayerMask.All));
        Assert.Equal("zone", First(LayerMask.All, QueryTriggerInteraction.Collide));
        Assert.Equal("far", First(~LayerMask.GetMask(8)));
        Assert.Equal("wall", First(LayerMask.GetMask(8)));
        Assert.Null(First(LayerMask.GetMask(3)));
        // Layer numbers become bits: layers 0 and 8 give 1 + 256 = 257.
        Assert.Equal(1 << 8 | 1 << 0, LayerMask.GetMask(0, 8).Value);
    }

    [Fact]
    public void ACastFromInsideItsOwnCapsuleSeesWhatIsBeyond()
    {
        using var t = new TestWorld();
        CharacterMover soldier = null!;
        t.Build(w =>
        {
            soldier = Mover(w, Vector3.Zero);
            Box(w, "wall", new Vector3(0f, 1f, 6f), new Vector3(4f, 4f, 1f));
        });
        var physics = t.World.Physics;
        // This point lies inside the mover's own capsule, where a soldier's view would start.
        var eye = new Vector3(0f, 1.6f, 0f);

        Assert.True(physics.Raycast(eye, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Distance, Eps);

        var all = new List<RaycastHit>();
        // Collecting all hits must leave out the enclosing capsule too, so only the wall is
        // counted.
        Assert.Equal(1, physics.RaycastAll(eye, Vector3.UnitZ, 50f, LayerMask.All, all));
        Assert.True(physics.SphereCast(eye, 0.2f, Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.Collider.Name);

        // From outside, the same capsule is in the way; a mask leaves it out again.
        var behind = new Vector3(0f, 1f, -5f);
        Assert.True(physics.Raycast(behind, Vector3.UnitZ, out hit));
        Assert.Same(soldier, hit.Collider);
        // The capsule's near side is 0.4 m in front of its axis: 5 - 0.4 = 4.6.
        Assert.Equal(4.6f, hit.Distance, Eps);
        // The layer is changed after the build, and the next query must respect it without a step.
        soldier.SceneObject.Layer = 9;
        Assert.True(physics.Raycast(behind, Vector3.UnitZ, out hit, 50f, ~LayerMask.GetMask(9)));
        Assert.Equal("wall", hit.Collider.Name);
    }

    [Fact]
    public void AllHitsComeOnceEachNearestFirst()
    {
        using var t = new TestWorld();
        t.Build(w =>
        {
            // The boxes are added out of order, so the sorted result cannot come from creation
            // order.
            Box(w, "c", new Vector3(0f, 0f, 30f), new Vector3(1f, 1f, 1f));
            Box(w, "a", new Vector3(0f, 0f, 4f), new Vector3(1f, 1f, 3f));
            Sphere(w, "b", new Vector3(0f, 0f, 12f), 2f);
            // Its nearest side is at x 2.5, clear of the ray along x 0, so it must not be listed.
            Box(w, "aside", new Vector3(3f, 0f, 8f), Vector3.One);
            // Long enough to lie in several grid cells.
            Box(w, "long", new Vector3(0f, 0f, 20f), new Vector3(1f, 1f, 9f));
        });
        var hits = new List<RaycastHit>();
        int n = t.World.Physics.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 100f, LayerMask.All, hits);
        Assert.Equal(4, n);
        Assert.Equal(["a", "b", "long", "c"], hits.Select(h => h.Collider.Name));
        // From z -1 the near faces lie at 2.5, 10, 15.5 and 29.5, each 1 m further from the origin
        // of the ray.
        Assert.Equal([3.5f, 11f, 16.5f, 30.5f], hits.Select(h => MathF.Round(h.Distance, 3)));

        // Reaching only part of the way.
        Assert.Equal(2, t.World.Physics.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 12f, LayerMask.All, hits));
    }

    /// <summary>
    /// In the grazing row the centre passes 0.3 m outside the edge at x 2. Contact comes when the
    /// remaining depth is sqrt(0.5² - 0.3²) = 0.4, so the sphere stops at 9.5 - 0.4 = 9.1 with
    /// normal (0.3, 0, -0.4) / 0.5 = (0.6, 0, -0.8). At x 2.6 the gap of 0.6 exceeds the radius.
    /// </summary>
    [Theory]
    // Sphere (r 0.5) sent along +z at a wall 4 m wide, 1 m thick, its near face at z 9.5.
    [InlineData(0f, 9f, 0f, 0f, -1f)]        // square on: stops 0.5 short of the face
    [InlineData(1.9f, 9f, 0f, 0f, -1f)]      // still on the face
    [InlineData(2.3f, 9.1f, 0.6f, 0f, -0.8f)] // grazes the rounded edge
    [InlineData(2.6f, -1f, 0f, 0f, 0f)]      // passes beside it
    public void ASphereCastStopsAtAWall(float x, float distance, float nx, float ny, float nz)
    {
        using var t = new TestWorld();
        t.Build(w => Box(w, "wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f)));
        bool hit = t.World.Physics.SphereCast(new Vector3(x, 0f, 0f), 0.5f, Vector3.UnitZ, out var h, 50f);
        // A negative distance in the table marks an expected miss; the normal is then unused.
        if (distance < 0f)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(distance, h.Distance, Eps);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < Eps, $"normal {h.Normal}");
        // The contact is on the wall, half a metre from the sphere's centre.
        var centre = new Vector3(x, 0f, h.Distance);
        Assert.Equal(0.5f, Vector3.Distance(centre, h.Point), Eps);
        Assert.True(h.Point.Z >= 9.5f - Eps);
    }

    [Fact]
    public void SweepsIgnoreWhatTheyOverlapAtTheStart()
    {
        using var t = new TestWorld();
        t.Build(w =>
        {
            Box(w, "near", new Vector3(0f, 0f, 1f), Vector3.One);
            Box(w, "far", new Vector3(0f, 0f, 10f), Vector3.One);
        });
        var physics = t.World.Physics;
        // The sphere reaches from z -0.3 to 0.7 and the near box starts at 0.5, so they overlap
        // before the sweep moves and only the far box is reported.
        Assert.True(physics.SphereCast(new Vector3(0f, 0f, 0.2f), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Equal("far", hit.Collider.Name);
        // The same box is found when the sweep starts clear of it: the capsule's front is at -2.5
        // and the face at 0.5, a travel of 3.
        Assert.True(physics.CapsuleCast(new Vector3(0f, -1f, -3f), new Vector3(0f, 1f, -3f), 0.5f, Vector3.UnitZ, out hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(3f, hit.Distance, Eps);
    }

    [Fact]
    public void ALinecastEndsAtItsEndPoint()
    {
        using var t = new TestWorld();
        t.Build(w => Box(w, "box", new Vector3(0f, 0f, 10f), Vector3.One));
        var physics = t.World.Physics;
        // The box's face is at 9.5, so the two end points lie 0.1 m either side of it.
        Assert.False(physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 9.4f)));
        Assert.True(physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 9.6f), out var hit));
        Assert.Equal(9.5f, hit.Distance, Eps);
    }

    [Fact]
    public void QueriesSeeTransformsMovedThisFrame()
    {
        using var t = new TestWorld();
        BoxCollider box = null!;
        t.Build(w => box = Box(w, "box", new Vector3(0f, 0f, 10f), Vector3.One));
        // A few steps first, so that the move below changes a collider the world has already been
        // running with.
        t.Step(3);
        var physics = t.World.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ));

        // Far enough to change grid cells; no step in between.
        box.Transform.Position = new Vector3(30f, 0f, 10f);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(physics.Raycast(new Vector3(30f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, Eps);

        // A depth of 5 brings the near face from 9.5 to 10 - 2.5 = 7.5, so resizing must also
        // reach the next query without a step.
        box.Size = new Vector3(1f, 1f, 5f);
        Assert.True(physics.Raycast(new Vector3(30f, 0f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, Eps);

        box.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(30f, 0f, 0f), Vector3.UnitZ));

        // Scenery still for a while is checked once a step; SyncTransforms brings it in at once.
        box.Enabled = true;
        // Standing still for 2 s puts the box among the scenery checked only once a step, which is
        // the case the rest of the test needs.
        t.RunFor(2f);
        box.Transform.Position = new Vector3(60f, 0f, 10f);
        physics.SyncTransforms();
        Assert.True(physics.Raycast(new Vector3(60f, 0f, 0f), Vector3.UnitZ));
        box.Transform.Position = new Vector3(90f, 0f, 10f);
        // Here stepping takes the place of SyncTransforms. The box must be found at its new place
        // and be gone from the old one.
        t.Step(2);
        Assert.True(physics.Raycast(new Vector3(90f, 0f, 0f), Vector3.UnitZ));
        Assert.False(physics.Raycast(new Vector3(60f, 0f, 0f), Vector3.UnitZ));
    }

    [Fact]
    public void OverlapsFindWhatTouchesTheShape()
    {
        using var t = Range();
        var physics = t.World.Physics;
        var found = new List<Collider>();
        // Reaches the box's side (x 1) and the sphere (x 4 to 6) from x 2.5, but not the ground.
        Assert.Equal(2, physics.OverlapSphere(new Vector3(2.5f, 1f, 10f), 1.6f, LayerMask.All, found));
        // Sorted by name because the test does not depend on the order in which overlaps are
        // listed.
        Assert.Equal(["box", "sphere"], found.Select(c => c.Name).Order());
        // From x 2.5 a radius of 1.4 spans 1.1 to 3.9, missing the box's side at 1 and the
        // sphere's at 4 by 0.1 each.
        Assert.False(physics.CheckSphere(new Vector3(2.5f, 1f, 10f), 1.4f));
        // The ground is at -4 there.
        Assert.True(physics.CheckSphere(new Vector3(-20f, -3.7f, 0f), 0.5f));
        // The centre is 0.7 m above the ground here, out of reach of the 0.5 m radius; at -3.7 it
        // was only 0.3 m above.
        Assert.False(physics.CheckSphere(new Vector3(-20f, -3.3f, 0f), 0.5f));
        // Standing on the lying capsule (top at 1.5), and a little above it.
        Assert.True(physics.CheckCapsule(new Vector3(-5f, 2f, 10f), new Vector3(-5f, 4f, 10f), 0.6f));
        // The points are the centres of the end caps: from y 2 a radius of 0.6 reaches down to
        // 1.4, under the top at 1.5, while from 2.2 it stops at 1.6.
        Assert.False(physics.CheckCapsule(new Vector3(-5f, 2.2f, 10f), new Vector3(-5f, 4f, 10f), 0.6f));
    }

    [Fact]
    public void TerrainHitsAgreeWithItsSamples()
    {
        using var t = new TestWorld();
        TerrainCollider ground = null!;
        t.Build(w => ground = Terrain(w, (x, z) => 3f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f)));
        // The fixed seed gives the same 50 rays on every run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            float x = random.NextSingle() * 90f - 45f, z = random.NextSingle() * 90f - 45f;
            var target = new Vector3(x, ground.SampleHeight(x, z), z);
            // The hills stay within 3 m of zero, so starting 15 m above the target keeps the
            // origin over the ground, while the sideways offset slants the ray.
            var from = target + new Vector3(random.NextSingle() * 20f - 10f, 15f, random.NextSingle() * 20f - 10f);
            // The direction is not normalised: its length is the distance to the target.
            Assert.True(t.World.Physics.Raycast(from, target - from, out var hit));
            // A slanted ray may clip a hill on its way; it never passes the point it aims at.
            Assert.True(hit.Distance <= Vector3.Distance(from, target) + Eps);
            Assert.Equal(ground.SampleHeight(hit.Point.X, hit.Point.Z), hit.Point.Y, 2e-3f);
            // Normals are compared only when the ray gets to within 1 cm of its target; a hit on
            // an earlier hill passes by the second condition.
            Assert.True(Vector3.Dot(hit.Normal, ground.SampleNormal(hit.Point.X, hit.Point.Z)) > 0.999f || hit.Distance < Vector3.Distance(from, target) - 0.01f);
        }
    }
}
