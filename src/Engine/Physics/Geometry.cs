/*
 * Answers where a straight path first meets a sphere, capsule, box or triangle, and which points
 * of two shapes lie closest. The sweeps reduce to rays by growing the target by the sphere's
 * radius: a swept box becomes a larger box with capsules for edges, and a swept triangle becomes a
 * shifted plane with capsules around its sides. RayCapsule therefore carries the rounded part of
 * both sweeps and itself leans on RaySphere for its ends. No state is kept between calls. The out
 * values of a cast count only when it returns true, since several tests leave a rejected distance
 * behind.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dustline.Engine.Physics;

/// <summary>
/// Closed-form ray, sphere-sweep and distance tests on the primitive shapes. Directions are unit
/// vectors and a ray parameter is a distance. A ray or sweep that starts inside (or overlapping) a
/// shape does not hit it: callers rely on that to cast out of their own body.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with a squared length, this stands for a length of 1e-6. Where the tested value
    /// grows with the input, as for near-parallel directions, it is multiplied by squared lengths
    /// so the test stays relative.
    /// </summary>
    private const float Tiny = 1e-12f;

    // ---- rays -----------------------------------------------------------------------------------

    public static bool RaySphere(Vector3 o, Vector3 d, float maxT, Vector3 c, float r, out float t)
    {
        // Solves t² + 2bt + c0 = 0 for the nearer root, which needs a unit d. From 5 units before
        // the centre with r = 1, c0 = 24, b = -5 and disc = 1, so t = 4.
        t = 0f;
        var m = o - c;
        float c0 = Vector3.Dot(m, m) - r * r;
        if (c0 < 0f) return false;
        float b = Vector3.Dot(m, d);
        // The origin is outside by now, so a centre behind it means the ray can only move away.
        if (b > 0f) return false;
        float disc = b * b - c0;
        if (disc < 0f) return false;
        // An origin exactly on the surface gives c0 = 0 and a distance of 0; the Max keeps
        // rounding from making that slightly negative.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxT;
    }

    /// <summary>Ray against the capsule around segment a-b; the normal points out of the capsule.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, float maxT, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var ab = b - a;
        float abLen2 = Vector3.Dot(ab, ab);
        var ao = o - a;
        // Finds the segment point nearest the origin to reject a start inside. A segment of almost
        // no length uses s = 0, and the capsule becomes a sphere around a.
        float s = abLen2 > Tiny ? Math.Clamp(Vector3.Dot(ao, ab) / abLen2, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(o, a + ab * s) < r * r) return false;

        float best = float.PositiveInfinity;
        if (abLen2 > Tiny)
        {
            float abd = Vector3.Dot(ab, d);
            float abao = Vector3.Dot(ab, ao);
            // Quadratic for the infinite cylinder, multiplied through by |ab|² so that ab need not
            // be normalised. qa falls to zero as the ray turns parallel to the axis, where only
            // the ends can be hit. A negative qc means the origin is within the cylinder but past
            // an end, so again an end comes first.
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abLen2 * (Vector3.Dot(ao, ao) - r * r) - abao * abao;
            if (qa > Tiny * abLen2 && qc >= 0f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        // Position along the axis, scaled by |ab|²: 0 is at a and abLen2 at b.
                        // Outside that range the cylinder hit lies beyond the segment and is
                        // dropped.
                        float y = abao + tc * abd;
                        if (y >= 0f && y <= abLen2)
                        {
                            best = tc;
                            var p = o + d * tc;
                            normal = Vector3.Normalize(p - (a + ab * (y / abLen2)));
                        }
                    }
                }
            }
        }
        // Whole spheres can stand in for the half-round ends: with the origin outside the capsule,
        // the earliest entry into cylinder part or spheres is the entry into their union. Passing
        // best as the limit discards later hits.
        if (RaySphere(o, d, best, a, r, out float ta) && ta < best)
        {
            best = ta;
            normal = Vector3.Normalize(o + d * ta - a);
        }
        if (abLen2 > Tiny && RaySphere(o, d, best, b, r, out float tb) && tb < best)
        {
            best = tb;
            normal = Vector3.Normalize(o + d * tb - b);
        }
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>Ray against an axis-aligned box at the origin with half extents <paramref name="e"/> (box space).</summary>
    public static bool RayAabbLocal(Vector3 o, Vector3 d, float maxT, Vector3 e, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity, sign = 0f;
        int axis = -1;
        if (!Slab(o.X, d.X, e.X, 0, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (!Slab(o.Y, d.Y, e.Y, 1, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (!Slab(o.Z, d.Z, e.Z, 2, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        // A negative tEnter means the ray began inside or the box is behind it. The axis stays -1
        // only if no slab set an entry, as with a zero direction.
        if (axis < 0 || tEnter < 0f || tEnter > maxT) return false;
        t = tEnter;
        normal = Axis(axis) * sign;
        return true;
    }

    /// <summary>
    /// Projects the ray onto the box's axes instead of rotating it, then runs the same slab test as
    /// RayAabbLocal. The axes must be unit length and perpendicular for the distances to hold; the
    /// normal comes back in the space of those axes.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, float maxT, in ShapeData box, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var rel = o - box.Center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity, sign = 0f;
        int axis = -1;
        if (!Slab(Vector3.Dot(rel, box.AxisX), Vector3.Dot(d, box.AxisX), box.HalfExtents.X, 0, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (!Slab(Vector3.Dot(rel, box.AxisY), Vector3.Dot(d, box.AxisY), box.HalfExtents.Y, 1, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (!Slab(Vector3.Dot(rel, box.AxisZ), Vector3.Dot(d, box.AxisZ), box.HalfExtents.Z, 2, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (axis < 0 || tEnter < 0f || tEnter > maxT) return false;
        t = tEnter;
        normal = (axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ) * sign;
        return true;
    }

    /// <summary>
    /// Narrows [tEnter, tExit] to the part of the ray between -e and e on one axis, and returns
    /// false once nothing is left. The axis entered last gives the hit face. With o = -5, d = 1, e
    /// = 1 the span is 4 to 6 and sign is -1, so the normal faces the ray.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float e, int index, ref float tEnter, ref float tExit, ref int axis, ref float sign)
    {
        // A ray parallel to the slab sets no entry or exit; it is either between the faces all
        // along or never.
        if (d < 1e-9f && d > -1e-9f) return o >= -e && o <= e;
        float inv = 1f / d;
        float t1 = (-e - o) * inv, t2 = (e - o) * inv;
        float s = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            s = 1f;
        }
        if (t1 > tEnter)
        {
            tEnter = t1;
            axis = index;
            sign = s;
        }
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    /// <summary>One-sided ray against a triangle whose front face has normal (b − a) × (c − a).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, float maxT, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var pvec = Vector3.Cross(d, e2);
        // Equals -d · ((b − a) × (c − a)), so it is positive only when the ray runs against the
        // front normal. The one threshold drops back faces, parallel rays and triangles without
        // area.
        float det = Vector3.Dot(e1, pvec);
        if (det < 1e-10f) return false;
        var tvec = o - a;
        float u = Vector3.Dot(tvec, pvec);
        // u and v are still scaled by det, hence the comparison with det rather than 1; the
        // division waits until a hit is certain.
        if (u < 0f || u > det) return false;
        var qvec = Vector3.Cross(tvec, e1);
        float v = Vector3.Dot(d, qvec);
        if (v < 0f || u + v > det) return false;
        t = Vector3.Dot(e2, qvec) / det;
        return t >= 0f && t <= maxT;
    }

    /// <summary>Entry and exit distances of a ray through an axis-aligned box; false when it misses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabbRange(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, out float tMin, out float tMax)
    {
        // Plain comparisons: the library's Min and Max also sort out NaNs and signed zeros, which
        // costs more than the whole test. Inverse keeps invD finite, so no NaN arises here.
        float a = (min.X - o.X) * invD.X, b = (max.X - o.X) * invD.X;
        // tMin is not clamped and goes negative when the ray starts inside the box. Unlike the
        // shape casts above, that still counts as a hit, so a volume containing the origin is not
        // skipped.
        tMin = a < b ? a : b;
        tMax = a < b ? b : a;
        a = (min.Y - o.Y) * invD.Y;
        b = (max.Y - o.Y) * invD.Y;
        float lo = a < b ? a : b, hi = a < b ? b : a;
        if (lo > tMin) tMin = lo;
        if (hi < tMax) tMax = hi;
        a = (min.Z - o.Z) * invD.Z;
        b = (max.Z - o.Z) * invD.Z;
        lo = a < b ? a : b;
        hi = a < b ? b : a;
        if (lo > tMin) tMin = lo;
        if (hi < tMax) tMax = hi;
        return tMax >= tMin && tMax >= 0f;
    }

    // ---- sphere sweeps --------------------------------------------------------------------------

    /// <summary>
    /// A sphere of radius <paramref name="r"/> moving from <paramref name="o"/> along <paramref name="d"/>
    /// against a box; <paramref name="normal"/> is the box's surface normal at the contact.
    /// </summary>
    public static bool SphereCastBox(Vector3 o, Vector3 d, float r, float maxT, in ShapeData box, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // The conjugate undoes the rotation only for a unit quaternion. Distances survive the
        // turn, so t needs no conversion back.
        var inv = Quaternion.Conjugate(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(d, inv);
        var e = box.HalfExtents;
        if (Vector3.DistanceSquared(lo, Vector3.Clamp(lo, -e, e)) < r * r) return false;

        // Enter the box grown by r, then round its edges and corners off.
        var grown = e + new Vector3(r);
        float tEnter;
        // An origin can be inside the grown box without touching the real one, near an edge or
        // corner where the square growth overshoots the round shape. The ray test would reject
        // such a start, so entry is set to 0.
        if (Vector3.Clamp(lo, -grown, grown) == lo) tEnter = 0f;
        else if (!RayAabbLocal(lo, ld, maxT, grown, out tEnter, out _)) return false;
        var p = lo + ld * tEnter;
        // Bits 1, 2 and 4 mark the axes on which the entry point is beyond the ungrown box. One
        // marked axis is a face region, two an edge region, three a corner region.
        int below = 0, above = 0;
        if (p.X < -e.X) below |= 1; else if (p.X > e.X) above |= 1;
        if (p.Y < -e.Y) below |= 2; else if (p.Y > e.Y) above |= 2;
        if (p.Z < -e.Z) below |= 4; else if (p.Z > e.Z) above |= 4;
        int outside = below | above;
        int count = BitOps(outside);
        Vector3 ln;
        if (count <= 1)
        {
            if (count == 0) return false;
            int axis = outside == 1 ? 0 : outside == 2 ? 1 : 2;
            ln = Axis(axis) * ((above & outside) != 0 ? 1f : -1f);
            t = tEnter;
        }
        else
        {
            // For e = (1, 2, 3) and a point above on X and Y, this is (1, 2, -3): the unmarked Z
            // takes its low end, and the loop runs the edge from there to (1, 2, 3). In a corner
            // region the three edges meeting at the corner are tried.
            var corner = new Vector3((above & 1) != 0 ? e.X : -e.X, (above & 2) != 0 ? e.Y : -e.Y, (above & 4) != 0 ? e.Z : -e.Z);
            float best = float.PositiveInfinity;
            ln = default;
            for (int axis = 0; axis < 3; axis++)
            {
                int bit = 1 << axis;
                // In an edge region only the edge along the axis that is inside its slab can be met.
                if (count == 2 && (outside & bit) != 0) continue;
                var other = corner - Axis(axis) * (2f * Component(corner, axis));
                if (RayCapsule(lo, ld, best, corner, other, r, out float tc, out var nc) && tc < best)
                {
                    best = tc;
                    ln = nc;
                }
            }
            if (float.IsPositiveInfinity(best)) return false;
            t = best;
        }
        // The edge search is not limited by maxT, and the rounded surface can be met later than
        // the grown box, so the limit is checked again here.
        if (t > maxT) return false;
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }

    /// <summary>A sphere swept against the front face of a triangle (one-sided, like the terrain).</summary>
    public static bool SphereCastTriangle(Vector3 o, Vector3 d, float r, float maxT, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return false;
        n /= len;
        // Height of the centre over the front face; a centre behind the plane never hits.
        float s0 = Vector3.Dot(n, o - a);
        if (s0 < 0f) return false;
        if (s0 < r)
        {
            // The sphere already cuts the plane here. If it does not overlap the triangle itself,
            // it can only meet the triangle from the side, so the face test is skipped and the
            // edges decide.
            if (Vector3.DistanceSquared(o, ClosestPointOnTriangle(o, a, b, c)) < r * r) return false;
        }
        else
        {
            float dn = Vector3.Dot(d, n);
            if (dn >= 0f) return false;
            // Travel until the sphere touches the plane: at height 3 with r = 0.5, heading
            // straight down, tp = 2.5. No part of the triangle can be reached sooner, so a tp past
            // maxT ends the test.
            float tp = (s0 - r) / -dn;
            if (tp > maxT) return false;
            var q = o + d * tp - n * r;
            if (PointInTriangle(q, a, b, c, n))
            {
                t = tp;
                normal = n;
                return true;
            }
        }
        // Each edge is a capsule of radius r hit by the centre's path, and best shrinks so that
        // later edges must be at least as near. On a miss t is left at maxT.
        float best = maxT;
        bool hit = false;
        if (RayCapsule(o, d, best, a, b, r, out float t1, out var n1)) { best = t1; normal = n1; hit = true; }
        if (RayCapsule(o, d, best, b, c, r, out float t2, out var n2) && t2 <= best) { best = t2; normal = n2; hit = true; }
        if (RayCapsule(o, d, best, c, a, r, out float t3, out var n3) && t3 <= best) { best = t3; normal = n3; hit = true; }
        t = best;
        return hit;
    }

    // ---- closest points -------------------------------------------------------------------------

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < Tiny) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>
    /// Clamps in box space and rotates back. A point inside the box is its own closest point, up to
    /// rounding, so a zero distance does not tell how deep it is.
    /// </summary>
    public static Vector3 ClosestPointOnBox(Vector3 p, in ShapeData box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var lp = Vector3.Transform(p - box.Center, inv);
        var clamped = Vector3.Clamp(lp, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(clamped, box.Rotation);
    }

    /// <summary>
    /// Checks which region of the triangle p projects to: corners and edges first, the face last.
    /// The order matters, because the final division assumes those regions are ruled out.
    /// </summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals |ab|², so the quotient is the fraction of the way from a to b. The other
        // two edges work alike.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // va, vb and vc are unscaled weights of the corners. For a = (0, 0, 0), b = (2, 0, 0), c =
        // (0, 2, 0) and p = (0.5, 0.5, 1) they are 8, 4 and 4, giving (0.5, 0.5, 0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The closest points between segments p1-q1 and p2-q2; returns their squared distance.</summary>
    public static float ClosestPointsSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s = 0 is taken and t follows
                // from it.
                s = denom > Tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the old s no longer fits and is solved again for that end.
                // For (0, 0, 0)-(4, 0, 0) and (1, 1, 0)-(2, 2, 0), s = 0 gives t = -1; clamping t
                // to 0 moves s to 0.25 and the squared distance is 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The closest points between segment p-q and a triangle; returns their squared distance.</summary>
    public static float ClosestPointsSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        // A segment that pierces the triangle touches it.
        var n = Vector3.Cross(b - a, c - a);
        float dp = Vector3.Dot(n, p - a), dq = Vector3.Dot(n, q - a);
        if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
        {
            float denom = dp - dq;
            // Signed plane distances give the crossing: 3 and -1 yield s = 0.75. The length of n
            // cancels out here, but PointInTriangle needs it normalised. A segment lying in the
            // plane tries p alone, and the searches below cover the rest.
            float s = MathF.Abs(denom) > Tiny ? dp / denom : 0f;
            var x = p + (q - p) * s;
            float nl = n.LengthSquared();
            if (nl > Tiny && PointInTriangle(x, a, b, c, n / MathF.Sqrt(nl)))
            {
                onSegment = onTriangle = x;
                return 0f;
            }
        }
        // Without a crossing, the minimum involves either an end of the segment or an edge of the
        // triangle, so these five candidates suffice. Ties keep the earlier one.
        var cp = ClosestPointOnTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(p, cp);
        onSegment = p;
        onTriangle = cp;
        var cq = ClosestPointOnTriangle(q, a, b, c);
        float dqq = Vector3.DistanceSquared(q, cq);
        if (dqq < best) { best = dqq; onSegment = q; onTriangle = cq; }
        float d;
        d = ClosestPointsSegments(p, q, a, b, out var s1, out var t1);
        if (d < best) { best = d; onSegment = s1; onTriangle = t1; }
        d = ClosestPointsSegments(p, q, b, c, out s1, out t1);
        if (d < best) { best = d; onSegment = s1; onTriangle = t1; }
        d = ClosestPointsSegments(p, q, c, a, out s1, out t1);
        if (d < best) { best = d; onSegment = s1; onTriangle = t1; }
        return best;
    }

    /// <summary>
    /// Expects q in the triangle's plane and n as the unit normal matching the order a, b, c; a
    /// flipped n rejects inner points. Each product is twice a signed area, and the small slack
    /// lets points on an edge pass despite rounding.
    /// </summary>
    public static bool PointInTriangle(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float slack = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= slack
            && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= slack
            && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= slack;
    }

    // ---- small helpers --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>
    /// Counts the set bits among the lowest three, one per axis.
    /// </summary>
    private static int BitOps(int v) => (v & 1) + ((v >> 1) & 1) + ((v >> 2) & 1);

    /// <summary>1 / d per component for slab tests, kept finite (a zero component becomes a huge one).</summary>
    public static Vector3 Inverse(Vector3 d) => new(Invert(d.X), Invert(d.Y), Invert(d.Z));

    /// <summary>
    /// The cutoff also bounds the result to about 1e20 in size. A tiny negative input becomes
    /// positive, which RayAabbRange tolerates for an origin between the faces because it sorts each
    /// pair of distances.
    /// </summary>
    private static float Invert(float v) => v > 1e-20f || v < -1e-20f ? 1f / v : 1e20f;
}
