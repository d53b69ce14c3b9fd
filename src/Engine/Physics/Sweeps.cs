/*
 * Moves a capsule along a direction until it first touches a box, another capsule or a height
 * field, and also tests or resolves a capsule's standing overlap with a box. The sweep methods
 * turn the capsule into a support shape through Capsule, build one for the obstacle, and hand both
 * to Run, which applies the distance limit and turns the normal toward the mover. Parallel
 * capsules skip Run and become a ray cast. The terrain sweep calls Run per triangle through
 * TriangleSupport, keeping the nearest touch. No state is kept between calls.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>
/// Capsule sweeps and overlaps that have no short closed form (against boxes, tilted capsules and the
/// ground's triangles), done with the dynamics package's convex routines on lightweight support maps.
/// Like every cast, a sweep ignores what it overlaps at its start.
/// </summary>
internal static class Sweeps
{
    public static bool CapsuleBox(ref PhysicsWorld.Sweep sweep, in ShapeData box, float maxT, out float t, out Vector3 n, out Vector3 p)
    {
        Capsule(ref sweep, out var capsule, out var posA, out var oriA);
        var support = SupportPrimitives.CreateBox(JConvert.ToJ(box.HalfExtents));
        var posB = JConvert.ToJ(box.Center);
        var oriB = JConvert.ToJ(box.Rotation);
        return Run(in capsule, in support, in oriA, in oriB, in posA, in posB, sweep.Direction, maxT, out t, out n, out p);
    }

    public static bool CapsuleCapsule(ref PhysicsWorld.Sweep sweep, in ShapeData other, float maxT, out float t, out Vector3 n, out Vector3 p)
    {
        t = 0f;
        n = default;
        p = default;
        var u1 = sweep.P1 - sweep.P0;
        var u2 = other.P1 - other.P0;
        var cross = Vector3.Cross(u1, u2);
        float l1 = u1.Length(), l2 = u2.Length();
        // The squared cross product is l1² l2² sin², so this accepts angles up to about 1e-4
        // radians. A segment of zero length gives 0 on the left, and the tiny added term keeps the
        // right side positive, so spheres take this branch too.
        if (cross.LengthSquared() <= 1e-8f * (l1 * l1 * l2 * l2 + 1e-12f))
        {
            // Parallel segments: the translations that make them touch form a capsule around one segment.
            var u = l1 > 1e-6f ? u1 / l1 : l2 > 1e-6f ? u2 / l2 : Vector3.UnitY;
            // Signed lengths along u, giving the range of shifts at which the two segments lie
            // side by side. With s1 = 2 and s2 = 3 the range is -2 to 3; with s2 = -3 (opposite
            // direction) it is -5 to 0.
            float s1 = Vector3.Dot(u1, u), s2 = Vector3.Dot(u2, u);
            float lo = MathF.Min(0f, s2) - MathF.Max(0f, s1);
            float hi = MathF.Max(0f, s2) - MathF.Min(0f, s1);
            var baseOffset = other.P0 - sweep.P0;
            // The mover shrinks to a point and the obstacle grows by both radii, so the ray's
            // distance is the sweep's distance.
            if (!Geometry.RayCapsule(Vector3.Zero, sweep.Direction, maxT, baseOffset + u * lo, baseOffset + u * hi, sweep.Radius + other.Radius, out t, out _))
                return false;
            var shift = sweep.Direction * t;
            Geometry.ClosestPointsSegments(sweep.P0 + shift, sweep.P1 + shift, other.P0, other.P1, out var c1, out var c2);
            var between = c1 - c2;
            // Once the mover is shifted to the touch, the normal runs from the obstacle's centre
            // line to the mover's. If the lines coincide there is nothing to normalize, so it
            // faces back along the sweep.
            n = between.LengthSquared() > 1e-12f ? Vector3.Normalize(between) : -sweep.Direction;
            p = c2 + n * other.Radius;
            return true;
        }
        Capsule(ref sweep, out var capsule, out var posA, out var oriA);
        var support = SupportPrimitives.CreateCapsule(other.Radius, other.HalfLength);
        var posB = JConvert.ToJ(other.Center);
        var oriB = JConvert.ToJ(other.Rotation);
        return Run(in capsule, in support, in oriA, in oriB, in posA, in posB, sweep.Direction, maxT, out t, out n, out p);
    }

    /// <summary>A capsule swept over the front faces of the ground's triangles.</summary>
    public static bool CapsuleTerrain(ref PhysicsWorld.Sweep sweep, HeightField field, Vector3 offset, float maxT, out float t, out Vector3 n, out Vector3 p)
    {
        // Doubles as the shrinking limit for later triangles. On a miss it still holds maxT, not
        // 0.
        t = maxT;
        n = default;
        p = default;
        float r = sweep.Radius;
        // An infinite length times a zero direction component would be NaN and spoil the box
        // below, so an unlimited sweep uses a finite length taken from the field's size.
        float reach = float.IsFinite(maxT) ? maxT : field.Width + field.Depth + (field.MaxHeight - field.MinHeight);
        var a0 = sweep.P0 - offset;
        var a1 = sweep.P1 - offset;
        var move = sweep.Direction * reach;
        var min = Vector3.Min(Vector3.Min(a0, a1), Vector3.Min(a0 + move, a1 + move)) - new Vector3(r);
        var max = Vector3.Max(Vector3.Max(a0, a1), Vector3.Max(a0 + move, a1 + move)) + new Vector3(r);
        if (min.Y > field.Origin.Y + field.MaxHeight) return false;
        if (!field.CellRange(min, max, out int ix0, out int iz0, out int ix1, out int iz1)) return false;
        Capsule(ref sweep, out var capsule, out var posA, out var oriA);
        var oriB = JQuaternion.Identity;
        var posB = JConvert.ToJ(offset);
        // The sweep's lowest point, measured from the field's origin height as CellMax is; cells
        // that peak below it are skipped.
        float floorY = min.Y - field.Origin.Y;
        bool hit = false;
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                if (field.CellMax(ix, iz) < floorY) continue;
                for (int k = 0; k < 2; k++)
                {
                    field.GetTriangle(ix, iz, k, out var a, out var b, out var c);
                    // The whole sweep stays a radius or more above the face's plane: it cannot touch it.
                    var up = field.TriangleNormal(ix, iz, k);
                    float h0 = Vector3.Dot(up, a0 - a), h1 = Vector3.Dot(up, a1 - a);
                    float hm = Vector3.Dot(up, move);
                    // Height changes linearly along the move, so the lowest value is at the start
                    // or the end. With r = 0.5, h0 = 2, h1 = 3 and hm = -1 the minimum is 1 and
                    // the face is skipped; with hm = -1.8 it is 0.2 and the face is tested.
                    if (MathF.Min(h0, h1) + MathF.Min(0f, hm) >= r) continue;
                    var tri = new TriangleSupport(a, b, c);
                    if (!Run(in capsule, in tri, in oriA, in oriB, in posA, in posB, sweep.Direction, t, out float tk, out var nk, out var pk)) continue;
                    // The ground is one-sided: a touch from underneath does not count.
                    if (Vector3.Dot(nk, field.TriangleNormal(ix, iz, k)) <= 0f) continue;
                    // Run already refuses anything beyond t, so this settles ties: the first
                    // triangle found keeps an equal distance, while a first touch at exactly maxT
                    // still counts.
                    if (!hit || tk < t)
                    {
                        t = tk;
                        n = nk;
                        p = pk;
                        hit = true;
                    }
                }
            }
        }
        return hit;
    }

    public static bool CapsuleOverlapsBox(Vector3 p0, Vector3 p1, float r, in ShapeData box)
    {
        // The half length covers the segment without its round caps. The radius is kept above
        // zero, as in Capsule.
        var capsule = SupportPrimitives.CreateCapsule(MathF.Max(r, 1e-6f), Vector3.Distance(p0, p1) * 0.5f);
        var posA = JConvert.ToJ((p0 + p1) * 0.5f);
        var oriA = JConvert.ToJ(ShapeData.FromUp(AxisOf(p0, p1)));
        var support = SupportPrimitives.CreateBox(JConvert.ToJ(box.HalfExtents));
        var posB = JConvert.ToJ(box.Center);
        var oriB = JConvert.ToJ(box.Rotation);
        return NarrowPhase.Overlap(in capsule, in support, in oriA, in oriB, in posA, in posB);
    }

    /// <summary>How far and which way to move the capsule p0-p1 (radius r) out of a box; false when apart.</summary>
    public static bool CapsuleOutOfBox(Vector3 p0, Vector3 p1, float r, in ShapeData box, out Vector3 push)
    {
        push = default;
        var support = SupportPrimitives.CreateBox(JConvert.ToJ(box.HalfExtents));
        var posA = JConvert.ToJ(box.Center);
        var oriA = JConvert.ToJ(box.Rotation);
        var capsule = SupportPrimitives.CreateCapsule(MathF.Max(r, 1e-6f), Vector3.Distance(p0, p1) * 0.5f);
        var posB = JConvert.ToJ((p0 + p1) * 0.5f);
        var oriB = JConvert.ToJ(ShapeData.FromUp(AxisOf(p0, p1)));
        // The box is the first shape and the capsule the second, so the normal leads out of the
        // box and is used unflipped. Swapping the shapes would reverse the push.
        if (!NarrowPhase.MprEpa(in support, in capsule, in oriA, in oriB, in posA, in posB, out _, out _, out var normal, out float depth, 0.01f))
            return false;
        // Written as a negation so that a NaN depth is rejected along with zero and negative ones.
        if (!(depth > 0f)) return false;
        push = JConvert.ToVector(normal) * depth;
        return true;
    }

    private static Vector3 AxisOf(Vector3 p0, Vector3 p1)
    {
        var u = p1 - p0;
        float len = u.Length();
        // Coinciding end points describe a sphere, where any axis serves; the fallback avoids
        // dividing by zero.
        return len > 1e-6f ? u / len : Vector3.UnitY;
    }

    /// <summary>
    /// Describes the capsule by centre, half length and rotation, the form the package takes,
    /// instead of by two end points.
    /// </summary>
    private static void Capsule(ref PhysicsWorld.Sweep sweep, out SupportPrimitives.Capsule capsule, out JVector position, out JQuaternion orientation)
    {
        capsule = SupportPrimitives.CreateCapsule(MathF.Max(sweep.Radius, 1e-6f), Vector3.Distance(sweep.P0, sweep.P1) * 0.5f);
        position = JConvert.ToJ((sweep.P0 + sweep.P1) * 0.5f);
        orientation = JConvert.ToJ(ShapeData.FromUp(AxisOf(sweep.P0, sweep.P1)));
    }

    /// <summary>
    /// Expects the mover as a and the obstacle as b. Distances are in multiples of direction's
    /// length, so it must be a unit vector for t to compare with maxT. The out values mean
    /// something only when this returns true, since t and n may be set before a late rejection.
    /// </summary>
    private static bool Run<TA, TB>(in TA a, in TB b, in JQuaternion oriA, in JQuaternion oriB, in JVector posA, in JVector posB, Vector3 direction, float maxT,
        out float t, out Vector3 n, out Vector3 p)
        where TA : ISupportMappable
        where TB : ISupportMappable
    {
        t = 0f;
        n = default;
        p = default;
        var sweepA = JConvert.ToJ(direction);
        var still = JVector.Zero;
        // The purely linear form: the bounded, rotating forms need enclosing radii to be exact.
        if (!NarrowPhase.Sweep(in a, in b, in oriA, in oriB, in posA, in posB, in sweepA, in still, out _, out var pointB, out var normal, out float lambda))
            return false;
        // The package call takes no limit, so it is applied here. A lambda of 0 is dropped, which
        // is how shapes overlapping at the start are ignored; NaN fails the same test.
        if (!(lambda > 0f) || lambda > maxT) return false;
        t = lambda;
        // The package's normal points from the swept shape to the obstacle; ours points back at the mover.
        n = -JConvert.ToVector(normal);
        // Normalizing a zero vector would give NaN, so a touch without a usable normal counts as a
        // miss.
        if (n.LengthSquared() < 1e-12f) return false;
        n = Vector3.Normalize(n);
        p = JConvert.ToVector(pointB);
        return true;
    }
}

/// <summary>A triangle as a support map for the package's convex routines.</summary>
internal readonly struct TriangleSupport(Vector3 a, Vector3 b, Vector3 c) : ISupportMappable
{
    private readonly JVector _a = JConvert.ToJ(a), _b = JConvert.ToJ(b), _c = JConvert.ToJ(c);

    /// <summary>
    /// Returns the corner farthest along direction, whose length does not matter. Dots of 1, 3 and
    /// 2 pick _b; on a tie the earlier corner wins.
    /// </summary>
    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
        result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
    }

    public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
}
