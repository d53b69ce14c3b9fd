/*
 * Answers rays, swept spheres and capsules, and overlap tests against three sources: the grid's
 * cells, the grid's loose list and the terrain list. Public calls check their input and bring the
 * world up to date with SyncAll, then narrow the candidates by grid walk or bounding box before
 * the exact shape tests. Casts for a single hit carry a best distance that shrinks with each
 * accepted hit and prunes what follows. The _gather list and the _queryMark stamps are shared by
 * all queries, so two must not run at the same time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dustline.Engine.Physics;

// Casts and overlaps. A cast that starts inside a collider (a ray from inside a soldier's own capsule,
// a sphere that already overlaps a wall) does not report that collider; it reports what lies beyond.
// Layer masks select by the collider's object layer; triggers are skipped unless asked for.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Candidates of the sweep or overlap in progress. It is emptied after use, so it keeps no
    /// collider alive between queries.
    /// </summary>
    private readonly List<Collider> _gather = new(256);
    /// <summary>
    /// The number of the latest query. A collider that spans several cells turns up in each of
    /// them; stamping it with this number lets the later cells skip it, with no visited set to
    /// clear.
    /// </summary>
    private int _queryMark;

    // ---- rays -------------------------------------------------------------------------------------

    /// <summary>The first collider a ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        // A direction without usable length, or a distance that is negative or NaN, counts as a
        // miss and not as an error.
        if (!Normalize(direction, maxDistance, out var d)) return false;
        if (!CastRay(origin, d, maxDistance, layerMask, triggers, out float t, out var n, out var c)) return false;
        // The direction has unit length by now, so t is a distance in world units whatever length
        // the caller's vector had.
        hit = new RaycastHit(origin + d * t, n, t, c!);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider a ray meets (one hit each, its first), nearest first, into <paramref name="results"/>
    /// (cleared first). Returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Normalize(direction, maxDistance, out var d)) return 0;
        SyncAll();
        int mark = ++_queryMark;
        var invD = Geometry.Inverse(d);
        var loose = _grid.Loose;
        // This list is walked once, so its colliders need no stamp.
        for (int i = 0; i < loose.Count; i++) CollectRay(loose[i], origin, d, invD, maxDistance, layerMask, triggers, results);
        // A grid with no columns has no cells to walk.
        if (_grid.CountX > 0)
        {
            var walk = new GridWalk();
            float cell = _grid.CellSize;
            // The grid's origin is counted in cells, so it is multiplied by the cell size: an
            // OriginX of -4 with cells of 8 starts at x = -32.
            if (walk.Init(origin, d, 0f, maxDistance, _grid.OriginX * cell, _grid.OriginZ * cell, cell, _grid.CountX, _grid.CountZ))
            {
                // Unlike CastRay, the walk runs to its end, because a hit does not make farther
                // ones irrelevant.
                while (walk.Next(out int ix, out int iz, out _, out _))
                {
                    var items = _grid.CellItems(_grid.CellIndex(ix, iz), out int count);
                    for (int k = 0; k < count; k++)
                    {
                        var c = items![k];
                        if (c._queryMark == mark) continue;
                        c._queryMark = mark;
                        CollectRay(c, origin, d, invD, maxDistance, layerMask, triggers, results);
                    }
                }
            }
        }
        for (int i = 0; i < _terrains.Count; i++)
        {
            var tc = _terrains[i];
            if (!Accepts(tc, layerMask, triggers) || tc._shape.Kind != ShapeKind.Terrain) continue;
            // The height data has its own origin, so the ray's start is shifted by the terrain's
            // centre. A shift changes neither t nor the normal, and the hit point is built from
            // the unshifted origin.
            if (tc.Data!.Raycast(origin - tc._shape.Center, d, maxDistance, out float t, out var n))
                results.Add(new RaycastHit(origin + d * t, n, t, tc));
        }
        // Insertion sort: the lists are short and this allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            // Moves farther hits up one place until x fits. Distances 5, 2, 9 become 2, 5, 9 with
            // a single move. The strict comparison leaves equal distances in the order they were
            // found.
            while (j >= 0 && results[j].Distance > x.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
        return results.Count;
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var delta = to - from;
        float len = delta.Length();
        // A segment this short has no reliable direction, and dividing by its length could give
        // infinities or NaN, so it hits nothing.
        if (len < 1e-9f)
        {
            hit = default;
            return false;
        }
        // The length is passed as the limit, so the hit's Distance is in world units from the
        // start and not a fraction of the segment.
        return Raycast(from, delta / len, out hit, len, layerMask, triggers);
    }

    public bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Linecast(from, to, out _, layerMask, triggers);

    /// <summary>
    /// Finds the nearest hit by testing terrains, then loose colliders, then cells in the order the
    /// ray crosses them. The direction must be normalized. On a miss best is null and bestT is
    /// still maxT.
    /// </summary>
    private bool CastRay(Vector3 o, Vector3 d, float maxT, int mask, QueryTriggerInteraction triggers, out float bestT, out Vector3 bestN, out Collider? best)
    {
        SyncAll();
        int mark = ++_queryMark;
        bestT = maxT;
        bestN = default;
        best = null;
        // The ground first: most rays that hit anything hit it, and its distance then cuts the walk
        // through the grid short.
        for (int i = 0; i < _terrains.Count; i++)
        {
            var tc = _terrains[i];
            if (!Accepts(tc, mask, triggers) || tc._shape.Kind != ShapeKind.Terrain) continue;
            // The first hit is accepted even when it lies exactly at the limit; after that only a
            // strictly nearer one replaces it. The same rule is used in TestRay and CastSweep.
            if (tc.Data!.Raycast(o - tc._shape.Center, d, bestT, out float t, out var n) && (best == null || t < bestT))
            {
                bestT = t;
                bestN = n;
                best = tc;
            }
        }
        var invD = Geometry.Inverse(d);
        var loose = _grid.Loose;
        for (int i = 0; i < loose.Count; i++) TestRay(loose[i], o, d, invD, mask, triggers, ref bestT, ref bestN, ref best);
        if (_grid.CountX > 0)
        {
            var walk = new GridWalk();
            float cell = _grid.CellSize;
            // The walk gets bestT instead of maxT, so a terrain or loose hit already limits how
            // many cells are visited.
            if (walk.Init(o, d, 0f, bestT, _grid.OriginX * cell, _grid.OriginZ * cell, cell, _grid.CountX, _grid.CountZ))
            {
                while (walk.Next(out int ix, out int iz, out float tEnter, out float tExit))
                {
                    // A cell entered beyond the best hit cannot hold a nearer one. The check after
                    // the loop uses tExit because a collider reaching over several cells may be
                    // hit outside this one. If the cell covers distances 8 to 16, a hit at 12 ends
                    // the walk, but a hit at 20 does not, since the next cell could still hold
                    // something at 17.
                    if (tEnter > bestT) break;
                    var items = _grid.CellItems(_grid.CellIndex(ix, iz), out int count);
                    for (int k = 0; k < count; k++)
                    {
                        var c = items![k];
                        if (c._queryMark == mark) continue;
                        c._queryMark = mark;
                        TestRay(c, o, d, invD, mask, triggers, ref bestT, ref bestN, ref best);
                    }
                    // Whatever lies in later cells is farther than a hit inside this one.
                    if (best != null && bestT <= tExit) break;
                }
            }
        }
        return best != null;
    }

    /// <summary>
    /// Updates the three best values together, or leaves them all alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TestRay(Collider c, Vector3 o, Vector3 d, Vector3 invD, int mask, QueryTriggerInteraction triggers,
        ref float bestT, ref Vector3 bestN, ref Collider? best)
    {
        if (!Accepts(c, mask, triggers)) return;
        ref var s = ref c._shape;
        // The bounding box is a cheap rejection: if the ray misses it, or enters it beyond the
        // best hit so far, the exact test cannot improve the result.
        if (!Geometry.RayAabbRange(o, invD, s.Min, s.Max, out float tMin, out _) || tMin > bestT) return;
        if (RayShape(in s, o, d, bestT, out float t, out var n) && (best == null || t < bestT))
        {
            bestT = t;
            bestN = n;
            best = c;
        }
    }

    /// <summary>
    /// Works like TestRay but with a fixed limit, so that one hit does not hide those behind it.
    /// </summary>
    private static void CollectRay(Collider c, Vector3 o, Vector3 d, Vector3 invD, float maxT, int mask, QueryTriggerInteraction triggers, List<RaycastHit> results)
    {
        if (!Accepts(c, mask, triggers)) return;
        ref var s = ref c._shape;
        if (!Geometry.RayAabbRange(o, invD, s.Min, s.Max, out float tMin, out _) || tMin > maxT) return;
        if (RayShape(in s, o, d, maxT, out float t, out var n)) results.Add(new RaycastHit(o + d * t, n, t, c));
    }

    /// <summary>
    /// The exact test in world space for the simple shapes. Every path sets t and n, even on a
    /// miss, but they mean something only when the result is true.
    /// </summary>
    private static bool RayShape(in ShapeData s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return Geometry.RayBox(o, d, maxT, in s, out t, out n);
            case ShapeKind.Sphere:
                if (Geometry.RaySphere(o, d, maxT, s.Center, s.Radius, out t))
                {
                    // The normal runs from the sphere's centre to the point that was hit.
                    n = Vector3.Normalize(o + d * t - s.Center);
                    return true;
                }
                n = default;
                return false;
            case ShapeKind.Capsule:
                return Geometry.RayCapsule(o, d, maxT, s.P0, s.P1, s.Radius, out t, out n);
            // Terrain ends up here as a miss, so callers have to send it to its height data
            // themselves.
            default:
                t = 0f;
                n = default;
                return false;
        }
    }

    /// <summary>
    /// Tests one given collider. SyncAll, the layer and trigger filters and the normalizing of the
    /// direction are all left to the caller.
    /// </summary>
    internal static bool RaycastCollider(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        if (c._shape.Kind == ShapeKind.Terrain)
            return ((TerrainCollider)c).Data!.Raycast(o - c._shape.Center, d, maxT, out t, out n);
        return RayShape(in c._shape, o, d, maxT, out t, out n);
    }

    // ---- sphere and capsule casts -----------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first collider it would touch. Colliders the
    /// sphere already overlaps at its start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused as well. Zero is allowed and
        // sweeps a point.
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a radius is not negative");
        if (!Normalize(direction, maxDistance, out var d)) return false;
        var sweep = new Sweep(origin, origin, radius, d);
        if (!CastSweep(ref sweep, maxDistance, layerMask, triggers, null, out float t, out var n, out var p, out var c)) return false;
        // Here t is how far the sphere's centre travels, while p is where the surfaces touch, so p
        // is generally not origin + d * t.
        hit = new RaycastHit(p, n, t, c!);
        return true;
    }

    /// <summary>
    /// Sweeps the capsule around segment <paramref name="point1"/>–<paramref name="point2"/> and reports
    /// the first collider it would touch; colliders it overlaps at the start are not reported.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a radius is not negative");
        if (!Normalize(direction, maxDistance, out var d)) return false;
        // Equal end points make this a sphere sweep, since Sweep decides that by comparing them.
        var sweep = new Sweep(point1, point2, radius, d);
        if (!CastSweep(ref sweep, maxDistance, layerMask, triggers, null, out float t, out var n, out var p, out var c)) return false;
        hit = new RaycastHit(p, n, t, c!);
        return true;
    }

    /// <summary>A moving sphere or capsule: segment P0–P1 (equal for a sphere), radius, unit direction.</summary>
    internal struct Sweep(Vector3 p0, Vector3 p1, float radius, Vector3 direction)
    {
        /// <summary>
        /// The direction must have unit length, because the sweeps treat t as a distance along it.
        /// </summary>
        public Vector3 P0 = p0, P1 = p1, Direction = direction;
        public float Radius = radius;
        /// <summary>
        /// The comparison is exact: end points that differ even slightly take the capsule routines.
        /// </summary>
        public bool IsSphere => P0 == P1;
    }

    /// <summary>
    /// The first contact of a sweep. <paramref name="skip"/>, when given, decides which colliders the
    /// sweep ignores (a character mover's own parts and the pairs its rules exclude).
    /// </summary>
    internal bool CastSweep(ref Sweep sweep, float maxT, int mask, QueryTriggerInteraction triggers, CharacterMover? skip,
        out float bestT, out Vector3 bestN, out Vector3 bestP, out Collider? best)
    {
        // A mover brings the world up to date once per move, not once per sweep.
        if (skip == null) SyncAll();
        bestT = maxT;
        bestN = default;
        bestP = default;
        best = null;
        float r = sweep.Radius;
        var d = sweep.Direction;
        // An infinite distance would make the box below useless, as infinity times a zero
        // direction component is NaN. The finite reach only sizes that box; the exact tests still
        // get the limit the caller gave.
        float reach = float.IsFinite(maxT) ? maxT : SweepLimit(sweep.P0);
        var min = Vector3.Min(sweep.P0, sweep.P1);
        var max = Vector3.Max(sweep.P0, sweep.P1);
        var endMin = min + d * reach;
        var endMax = max + d * reach;
        // The motion is straight, so a box around the start and end positions, grown by the
        // radius, covers the whole path. A sphere of radius 0.5 moving 10 along x from 0 gathers x
        // from -0.5 to 10.5.
        var boxMin = Vector3.Min(min, endMin) - new Vector3(r);
        var boxMax = Vector3.Max(max, endMax) + new Vector3(r);

        _gather.Clear();
        GatherBox(boxMin, boxMax, _gather);
        for (int i = 0; i < _gather.Count; i++)
        {
            var c = _gather[i];
            if (!Accepts(c, mask, triggers) || (skip != null && skip.Ignores(c))) continue;
            // Candidates come in no order of distance, so each is tested, with bestT as a limit
            // that tightens after every hit.
            if (SweepShape(ref sweep, c, bestT, out float t, out var n, out var p) && (best == null || t < bestT))
            {
                bestT = t;
                bestN = n;
                bestP = p;
                best = c;
            }
        }
        _gather.Clear();
        for (int i = 0; i < _terrains.Count; i++)
        {
            var tc = _terrains[i];
            // Terrains are not part of what GatherBox returns, so they get their own pass with the
            // same filters.
            if (!Accepts(tc, mask, triggers) || tc._shape.Kind != ShapeKind.Terrain || (skip != null && skip.Ignores(tc))) continue;
            if (SweepTerrain(ref sweep, tc, bestT, out float t, out var n, out var p) && (best == null || t < bestT))
            {
                bestT = t;
                bestN = n;
                bestP = p;
                best = tc;
            }
        }
        return best != null;
    }

    /// <summary>How far an unbounded sweep may usefully go: to the far side of everything there is.</summary>
    private float SweepLimit(Vector3 from)
    {
        // The distance to one corner plus the box's diagonal is never less than the distance to
        // any point of the box. Along one axis, from 0 to a box spanning 10 to 14, that gives 10 +
        // 4 = 14, its far side. The grid is divided only in x and z, so its height is taken as
        // -1e4 to 1e4.
        float cell = _grid.CellSize;
        var gridMin = new Vector3(_grid.OriginX * cell, -1e4f, _grid.OriginZ * cell);
        var gridMax = new Vector3((_grid.OriginX + _grid.CountX) * cell, 1e4f, (_grid.OriginZ + _grid.CountZ) * cell);
        float far = Vector3.Distance(from, gridMin) + Vector3.Distance(gridMin, gridMax);
        for (int i = 0; i < _grid.Loose.Count; i++) far = MathF.Max(far, Vector3.Distance(from, _grid.Loose[i]._shape.Center) + Vector3.Distance(_grid.Loose[i]._shape.Min, _grid.Loose[i]._shape.Max));
        for (int i = 0; i < _terrains.Count; i++) far = MathF.Max(far, Vector3.Distance(from, _terrains[i]._shape.Min) + Vector3.Distance(_terrains[i]._shape.Min, _terrains[i]._shape.Max));
        // The cap keeps the gathering box at a finite size however far away a collider lies.
        return MathF.Min(far, 1e6f);
    }

    private static bool SweepShape(ref Sweep sweep, Collider c, float maxT, out float t, out Vector3 n, out Vector3 p)
    {
        // Sweeping a sphere against a shape is the same as casting a ray from its centre against
        // that shape grown by the sphere's radius. The normals that result point from the collider
        // toward the sweep, and p lies on the collider's surface.
        ref var s = ref c._shape;
        float r = sweep.Radius;
        var d = sweep.Direction;
        t = 0f;
        n = default;
        p = default;
        if (sweep.IsSphere)
        {
            var o = sweep.P0;
            switch (s.Kind)
            {
                case ShapeKind.Box:
                    if (!Geometry.SphereCastBox(o, d, r, maxT, in s, out t, out n)) return false;
                    // From the centre at the moment of touching, one radius back against the
                    // normal reaches the surface. For a sphere of radius 1 moving from x = 0
                    // toward a face at x = 10, t is 9, the normal is -x and p is at 9 + 1 = 10.
                    p = o + d * t - n * r;
                    return true;
                case ShapeKind.Sphere:
                    // The radii add up. With radii 0.5 and 2 and centres 10 apart, head on, t is
                    // 10 - 2.5 = 7.5 and the contact lies 2 short of the far centre, at 8.
                    if (!Geometry.RaySphere(o, d, maxT, s.Center, s.Radius + r, out t)) return false;
                    n = Vector3.Normalize(o + d * t - s.Center);
                    p = s.Center + n * s.Radius;
                    return true;
                case ShapeKind.Capsule:
                    if (!Geometry.RayCapsule(o, d, maxT, s.P0, s.P1, s.Radius + r, out t, out n)) return false;
                    p = o + d * t - n * r;
                    return true;
                default:
                    return false;
            }
        }
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                // The sphere's centre seen from the capsule, moving the other way, against the grown capsule.
                if (!Geometry.RayCapsule(s.Center, -d, maxT, sweep.P0, sweep.P1, r + s.Radius, out t, out var nc)) return false;
                // With the roles swapped, the normal points out of the moving capsule, so it is
                // negated to point away from the collider as in the other cases. The distance t is
                // the same whichever of the two moves.
                n = -nc;
                p = s.Center + n * s.Radius;
                return true;
            case ShapeKind.Capsule:
                return Sweeps.CapsuleCapsule(ref sweep, in s, maxT, out t, out n, out p);
            case ShapeKind.Box:
                return Sweeps.CapsuleBox(ref sweep, in s, maxT, out t, out n, out p);
            default:
                return false;
        }
    }

    private static bool SweepTerrain(ref Sweep sweep, TerrainCollider tc, float maxT, out float t, out Vector3 n, out Vector3 p)
    {
        var field = tc.Data!;
        var offset = tc._shape.Center;
        t = 0f;
        n = default;
        p = default;
        if (sweep.IsSphere)
        {
            // The height data is tested in its own space, while the contact point below starts
            // again from the unshifted P0 and so is in world space.
            var o = sweep.P0 - offset;
            if (!field.SphereCast(o, sweep.Direction, sweep.Radius, maxT, out t, out n)) return false;
            p = sweep.P0 + sweep.Direction * t - n * sweep.Radius;
            return true;
        }
        // The capsule routine is given the offset and the unshifted sweep.
        return Sweeps.CapsuleTerrain(ref sweep, field, offset, maxT, out t, out n, out p);
    }

    // ---- overlaps ---------------------------------------------------------------------------------

    /// <summary>Every collider that overlaps the sphere, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a radius is not negative");
        SyncAll();
        var r = new Vector3(radius);
        _gather.Clear();
        // A box around the sphere collects candidates, including some near its corners that the
        // sphere itself does not reach; the exact test below drops those.
        GatherBox(center - r, center + r, _gather);
        for (int i = 0; i < _gather.Count; i++)
        {
            var c = _gather[i];
            if (Accepts(c, layerMask, triggers) && OverlapsCapsule(c, center, center, radius)) results.Add(c);
        }
        _gather.Clear();
        for (int i = 0; i < _terrains.Count; i++)
        {
            var tc = _terrains[i];
            // The kind needs no check here, since OverlapsCapsule chooses its test by kind and
            // answers false for one it does not know.
            if (Accepts(tc, layerMask, triggers) && OverlapsCapsule(tc, center, center, radius)) results.Add(tc);
        }
        // The results are in the order they were found, not sorted by distance.
        return results.Count;
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => CheckCapsule(center, center, radius, layerMask, triggers);

    /// <summary>Whether any collider overlaps the capsule around segment <paramref name="point1"/>–<paramref name="point2"/>.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = LayerMask.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a radius is not negative");
        SyncAll();
        var r = new Vector3(radius);
        _gather.Clear();
        GatherBox(Vector3.Min(point1, point2) - r, Vector3.Max(point1, point2) + r, _gather);
        bool any = false;
        // Stops at the first overlap. The flag also skips the terrain pass below, while the gather
        // list is still emptied in between.
        for (int i = 0; i < _gather.Count && !any; i++)
        {
            var c = _gather[i];
            any = Accepts(c, layerMask, triggers) && OverlapsCapsule(c, point1, point2, radius);
        }
        _gather.Clear();
        for (int i = 0; i < _terrains.Count && !any; i++)
        {
            var tc = _terrains[i];
            any = Accepts(tc, layerMask, triggers) && OverlapsCapsule(tc, point1, point2, radius);
        }
        return any;
    }

    /// <summary>Whether a collider overlaps the capsule around segment p-q (a sphere when p equals q).</summary>
    internal static bool OverlapsCapsule(Collider c, Vector3 p, Vector3 q, float r)
    {
        // Compares squared distances, which saves a square root, and uses <=, so shapes that just
        // touch count as overlapping.
        ref var s = ref c._shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var x = Geometry.ClosestPointOnSegment(s.Center, p, q);
                float rr = r + s.Radius;
                return Vector3.DistanceSquared(x, s.Center) <= rr * rr;
            }
            case ShapeKind.Capsule:
            {
                float rr = r + s.Radius;
                // The value returned is compared with the squared sum of the radii, so it is a
                // squared distance. With radii of 0.5 each, segments exactly 1 apart give 1 <= 1
                // and overlap.
                return Geometry.ClosestPointsSegments(p, q, s.P0, s.P1, out _, out _) <= rr * rr;
            }
            case ShapeKind.Box:
                // A segment without length needs only the box point nearest to it.
                if (p == q) return Vector3.DistanceSquared(p, Geometry.ClosestPointOnBox(p, in s)) <= r * r;
                return Sweeps.CapsuleOverlapsBox(p, q, r, in s);
            case ShapeKind.Terrain:
            {
                var offset = s.Center;
                // Both end points move into the terrain's own space; the radius is unaffected by a
                // shift.
                return ((TerrainCollider)c).Data!.CapsuleOverlap(p - offset, q - offset, r, out _);
            }
            default:
                return false;
        }
    }

    // ---- broad phase helpers ----------------------------------------------------------------------

    /// <summary>Adds every grid or loose collider whose box meets the given box (terrains are apart).</summary>
    internal void GatherBox(Vector3 min, Vector3 max, List<Collider> into)
    {
        // Appends without clearing and does not call SyncAll, so both are up to the caller. Taking
        // a new mark also means this must not be called in the middle of a grid walk, which would
        // lose track of what it has visited.
        int mark = ++_queryMark;
        var loose = _grid.Loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var c = loose[i];
            if (BoxesMeet(in c._shape, min, max)) into.Add(c);
        }
        // The box lies outside the grid. The loose colliders have already been added by then.
        if (!_grid.Range(min, max, out int x0, out int z0, out int x1, out int z1)) return;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var items = _grid.CellItems(_grid.CellIndex(x, z), out int count);
                for (int k = 0; k < count; k++)
                {
                    var c = items![k];
                    if (c._queryMark == mark) continue;
                    // Stamped before the box test, so a collider that fails it is not tested again
                    // in the next cell.
                    c._queryMark = mark;
                    // Sharing a cell is not enough, because a cell is usually larger than the
                    // overlap being asked about.
                    if (BoxesMeet(in c._shape, min, max)) into.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Complements GatherBox for callers that want the ground too. There is no box test, so
    /// terrains are added wherever they lie.
    /// </summary>
    internal void AddTerrains(List<Collider> into)
    {
        for (int i = 0; i < _terrains.Count; i++)
        {
            if (_terrains[i]._shape.Kind == ShapeKind.Terrain) into.Add(_terrains[i]);
        }
    }

    /// <summary>
    /// The comparisons are inclusive on all three axes, so boxes that only share a face still meet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxesMeet(in ShapeData s, Vector3 min, Vector3 max)
        => s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z;

    /// <summary>
    /// Shifts the layer's bit down to the lowest place: mask 8 accepts layer 3, as 8 &gt;&gt; 3 is
    /// 1. Layer 31 works too, because the sign bit fills the shifted value and &amp; 1 keeps one
    /// bit of it. The collider must have an owner, and one without a shape is refused whatever the
    /// mask.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Accepts(Collider c, int mask, QueryTriggerInteraction triggers)
        => ((mask >> c._owner!.Layer) & 1) != 0 && (triggers == QueryTriggerInteraction.Collide || !c.IsTrigger) && c._shape.Kind != ShapeKind.None;

    private static bool Normalize(Vector3 direction, float maxDistance, out Vector3 d)
    {
        float len = direction.Length();
        // The negated comparisons catch NaN as well as values that are too small or negative. An
        // infinite length is refused because dividing by it would give no direction, but an
        // infinite maxDistance is allowed and means no limit.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f))
        {
            d = default;
            return false;
        }
        d = direction / len;
        return true;
    }
}
