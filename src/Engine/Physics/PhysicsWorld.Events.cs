/*
 * Keeps one record for each touching or overlapping pair of colliders and turns it into handler
 * calls. ReportContact and DetectTriggers stamp a pair's record with the current StepCount, taking
 * one from Rent when the pair is new; DispatchReports then compares that stamp with StepCount to
 * choose enter, stay or exit. Both kinds of stamping must happen under the same StepCount the
 * dispatch reads, or live pairs would look ended. Ended records return to a pool, while
 * ClearReports drops every pair without telling the handlers.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

// Trigger and contact reports. The dynamics reports contacts per pair of shapes; triggers are found
// here with the world's own overlap tests. Both are folded into one record per pair of colliders,
// which turns into enter (first step seen), stay (every later step) and exit (first step not seen).
// Reports go out after the whole step is done, so handlers may destroy, disable or create freely.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pooled state of one pair. A and B keep the order of the first report for the record's whole
    /// life, so normals and velocity are stored relative to that order. Key is kept so that
    /// RemoveRecord can find the dictionary entry.
    /// </summary>
    private sealed class PairRecord
    {
        public Collider A = null!, B = null!;
        public long Key;
        public int SeenStep;
        public bool IsNew;
        public bool Awake;
        /// <summary>
        /// Number of valid entries at the front of Points. It is reset only when the pair is seen
        /// in a new step, so an exit still carries the points of the last touching step.
        /// </summary>
        public int Count;
        public readonly ContactPoint[] Points = new ContactPoint[Collision.MaxContacts];
        public Vector3 RelativeVelocity;
    }

    // Sized for a busy level up front, so that the steps of a running game allocate nothing.
    private readonly Dictionary<long, PairRecord> _contactIndex = new(256);
    /// <summary>
    /// Holds the same records as the dictionary: the dictionary finds a pair by key, the list is
    /// walked by index during dispatch. Add to and remove from both together.
    /// </summary>
    private readonly List<PairRecord> _contacts = new(256);
    private readonly Dictionary<long, PairRecord> _triggerIndex = new(128);
    private readonly List<PairRecord> _triggerPairs = new(128);
    private readonly Stack<PairRecord> _pool = new(256);
    /// <summary>
    /// One object refilled for each delivery, so its contents hold only until the handler returns.
    /// </summary>
    private readonly Collision _collision = new();
    private readonly List<Collider> _triggerScratch = new(256);

    /// <summary>Called by the dynamics for each touching shape pair; normals point toward <paramref name="a"/>.</summary>
    internal void ReportContact(Collider a, Collider b, ReadOnlySpan<ContactPoint> points, Vector3 relativeVelocity, bool awake)
    {
        long key = PairKey(a, b);
        if (!_contactIndex.TryGetValue(key, out var rec))
        {
            rec = Rent(a, b, key);
            _contactIndex.Add(key, rec);
            _contacts.Add(rec);
        }
        // The same pair may arrive with its colliders swapped; normals and velocity are then
        // negated to fit the record's order.
        bool flip = !ReferenceEquals(rec.A, a);
        // First report of this pair in this step: drop the previous step's points. Further shape
        // pairs of the same two colliders skip this and add to the record, so the velocity comes
        // from the first report alone.
        if (rec.SeenStep != StepCount)
        {
            rec.SeenStep = StepCount;
            rec.Count = 0;
            rec.Awake = false;
            rec.RelativeVelocity = flip ? -relativeVelocity : relativeVelocity;
        }
        // One awake shape pair is enough to make the whole pair awake for this step.
        rec.Awake |= awake;
        // Points beyond MaxContacts are dropped, whichever shape pair they come from.
        for (int i = 0; i < points.Length && rec.Count < Collision.MaxContacts; i++)
        {
            var p = points[i];
            rec.Points[rec.Count++] = flip ? new ContactPoint(p.Point, -p.Normal, p.Separation) : p;
        }
    }

    private void DetectTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger._shape.Kind is ShapeKind.None or ShapeKind.Terrain) continue;
            ref var s = ref trigger._shape;
            _triggerScratch.Clear();
            GatherBox(s.Min, s.Max, _triggerScratch);
            for (int k = 0; k < _triggerScratch.Count; k++)
            {
                var other = _triggerScratch[k];
                if (ReferenceEquals(other, trigger)) continue;
                if (!trigger.CanMove && !other.CanMove) continue;
                // The null test matters: two colliders without a body would otherwise compare as
                // sharing one and be skipped.
                if (trigger._body != null && ReferenceEquals(trigger._body, other._body)) continue;
                if (!ShouldCollide(trigger, other)) continue;
                // The gathered box gives only candidates; this is the test of the shapes
                // themselves.
                if (!Overlaps(trigger, other)) continue;
                long key = PairKey(trigger, other);
                if (!_triggerIndex.TryGetValue(key, out var rec))
                {
                    rec = Rent(trigger, other, key);
                    _triggerIndex.Add(key, rec);
                    _triggerPairs.Add(rec);
                }
                rec.SeenStep = StepCount;
            }
        }
        // Lets go of the colliders, so the scratch list does not keep destroyed ones alive until
        // the next step.
        _triggerScratch.Clear();
    }

    /// <summary>Overlap of two non-terrain shapes.</summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        ref var sa = ref a._shape;
        ref var sb = ref b._shape;
        // A sphere is passed as a capsule whose two ends coincide. Once a round shape on either
        // side has been handed over, only box against box is left; any other combination counts as
        // no overlap.
        if (sa.Kind == ShapeKind.Sphere) return OverlapsCapsule(b, sa.Center, sa.Center, sa.Radius);
        if (sa.Kind == ShapeKind.Capsule) return OverlapsCapsule(b, sa.P0, sa.P1, sa.Radius);
        if (sb.Kind == ShapeKind.Sphere) return OverlapsCapsule(a, sb.Center, sb.Center, sb.Radius);
        if (sb.Kind == ShapeKind.Capsule) return OverlapsCapsule(a, sb.P0, sb.P1, sb.Radius);
        if (sa.Kind == ShapeKind.Box && sb.Kind == ShapeKind.Box) return BoxesOverlap(in sa, in sb);
        return false;
    }

    /// <summary>Separating-axis test of two boxes.</summary>
    private static bool BoxesOverlap(in ShapeData a, in ShapeData b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            axesA[i] = Vector3.Transform(Geometry.Axis(i), a.Rotation);
            axesB[i] = Vector3.Transform(Geometry.Axis(i), b.Rotation);
        }
        // Up to 15 axes are tried: three face normals of each box and nine edge cross products.
        // One separating axis settles it, so the cheaper face normals go first.
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], t, in a, in b, axesA, axesB)) return false;
            if (Separated(axesB[i], t, in a, in b, axesA, axesB)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel edges give a cross product close to zero, on which rounding
                // alone could report a gap. The face normals already cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, t, in a, in b, axesA, axesB)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the sum of both boxes' reaches. The axis
    /// need not be unit length, as both sides scale with it. Touching counts as overlap: reaches 1
    /// and 0.5 with centres 1.5 apart are not separated, at 1.6 they are.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, in ShapeData a, in ShapeData b, ReadOnlySpan<Vector3> axesA, ReadOnlySpan<Vector3> axesB)
    {
        float ra = MathF.Abs(Vector3.Dot(axesA[0], axis)) * a.HalfExtents.X + MathF.Abs(Vector3.Dot(axesA[1], axis)) * a.HalfExtents.Y
                   + MathF.Abs(Vector3.Dot(axesA[2], axis)) * a.HalfExtents.Z;
        float rb = MathF.Abs(Vector3.Dot(axesB[0], axis)) * b.HalfExtents.X + MathF.Abs(Vector3.Dot(axesB[1], axis)) * b.HalfExtents.Y
                   + MathF.Abs(Vector3.Dot(axesB[2], axis)) * b.HalfExtents.Z;
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    private PairRecord Rent(Collider a, Collider b, long key)
    {
        var rec = _pool.Count > 0 ? _pool.Pop() : new PairRecord();
        rec.A = a;
        rec.B = b;
        rec.Key = key;
        rec.IsNew = true;
        // Matches no counted step, so the first ReportContact takes its reset branch and clears
        // the reused record.
        rec.SeenStep = -1;
        rec.Count = 0;
        rec.Awake = true;
        rec.RelativeVelocity = Vector3.Zero;
        return rec;
    }

    /// <summary>
    /// Clears the collider references so that pooled records do not keep them alive. Call it only
    /// after the record has left its list and index and its exit has been sent.
    /// </summary>
    private void Return(PairRecord rec)
    {
        rec.A = null!;
        rec.B = null!;
        _pool.Push(rec);
    }

    private void DispatchReports()
    {
        int step = StepCount;
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var rec = _triggerPairs[i];
            if (rec.SeenStep != step)
            {
                // Taken out of the lists before the handlers run: they may end other pairs.
                RemoveRecord(_triggerPairs, _triggerIndex, i--);
                // An exit is sent only when an enter went out before it.
                if (!rec.IsNew) SendTrigger(rec.A, rec.B, 2);
                Return(rec);
            }
            else if (rec.IsNew)
            {
                rec.IsNew = false;
                SendTrigger(rec.A, rec.B, 0);
            }
            else
            {
                SendTrigger(rec.A, rec.B, 1);
            }
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var rec = _contacts[i];
            if (rec.SeenStep != step)
            {
                RemoveRecord(_contacts, _contactIndex, i--);
                if (!rec.IsNew) SendCollision(rec, 2);
                Return(rec);
            }
            else if (rec.IsNew)
            {
                rec.IsNew = false;
                SendCollision(rec, 0);
            }
            else if (rec.Awake)
            {
                SendCollision(rec, 1);
            }
        }
    }

    /// <summary>
    /// Swaps the last record into the gap, which avoids shifting the list but does not preserve its
    /// order.
    /// </summary>
    private static void RemoveRecord(List<PairRecord> list, Dictionary<long, PairRecord> index, int i)
    {
        var rec = list[i];
        index.Remove(rec.Key);
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    private void ClearReports()
    {
        foreach (var rec in _contacts) Return(rec);
        foreach (var rec in _triggerPairs) Return(rec);
        _contacts.Clear();
        _contactIndex.Clear();
        _triggerPairs.Clear();
        _triggerIndex.Clear();
    }

    // ---- delivering ---------------------------------------------------------------------------------

    private static void SendTrigger(Collider a, Collider b, int phase)
    {
        DeliverTrigger(a, b, phase);
        DeliverTrigger(b, a, phase);
    }

    /// <summary>To the behaviours of the collider's object and, when different, of its body's object.</summary>
    private static void DeliverTrigger(Collider self, Collider other, int phase)
    {
        var obj = self._owner;
        if (obj == null) return;
        DeliverTriggerTo(obj, other, phase);
        var bodyObj = self._body?._owner;
        if (bodyObj != null && !ReferenceEquals(bodyObj, obj)) DeliverTriggerTo(bodyObj, other, phase);
    }

    private static void DeliverTriggerTo(SceneObject obj, Collider other, int phase)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var h = comps[i] as ITriggerHandler;
            // Checked just before each call, so a component disabled by an earlier handler is
            // passed over, for exits too.
            if (h == null || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case 0: h.OnTriggerEnter(other); break;
                    case 1: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                obj.World.ReportFault(e, comps[i], phase == 0 ? "OnTriggerEnter" : phase == 1 ? "OnTriggerStay" : "OnTriggerExit");
            }
        }
    }

    private void SendCollision(PairRecord rec, int phase)
    {
        var points = new ReadOnlySpan<ContactPoint>(rec.Points, 0, rec.Count);
        _collision.Fill(rec.A, rec.B, rec.RelativeVelocity, points, flip: false);
        DeliverCollision(rec.A, _collision, phase);
        // The second side sees the pair from its own end: colliders swapped, velocity negated and
        // the points filled with flip set.
        _collision.Fill(rec.B, rec.A, -rec.RelativeVelocity, points, flip: true);
        DeliverCollision(rec.B, _collision, phase);
    }

    private static void DeliverCollision(Collider self, Collision collision, int phase)
    {
        var obj = self._owner;
        if (obj == null) return;
        DeliverCollisionTo(obj, collision, phase);
        var bodyObj = self._body?._owner;
        if (bodyObj != null && !ReferenceEquals(bodyObj, obj)) DeliverCollisionTo(bodyObj, collision, phase);
    }

    private static void DeliverCollisionTo(SceneObject obj, Collision collision, int phase)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var h = comps[i] as ICollisionHandler;
            if (h == null || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case 0: h.OnCollisionEnter(collision); break;
                    case 1: h.OnCollisionStay(collision); break;
                    default: h.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e)
            {
                obj.World.ReportFault(e, comps[i], phase == 0 ? "OnCollisionEnter" : phase == 1 ? "OnCollisionStay" : "OnCollisionExit");
            }
        }
    }
}
