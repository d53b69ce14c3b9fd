/*
 * Turns the package's contacts into reports for PhysicsWorld. GatherContacts walks the
 * non-kinematic bodies, finds the two colliders of a contact through ColliderOf, converts its
 * points with Point and passes them to ReportContact. It uses the _preStepVelocity that Step
 * records, so it belongs after a step.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

internal sealed partial class Dynamics
{
    // ---- contacts ----------------------------------------------------------------------------------

    /// <summary>Folds the package's contacts (one per pair of shapes) into the world's collider pairs.</summary>
    public void GatherContacts()
    {
        var bodies = _physics.Bodies;
        Span<ContactPoint> points = stackalloc ContactPoint[4];
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb._jbody;
            // A dynamic body's contact with a kinematic one or with scenery is picked up from the
            // dynamic side.
            if (jb == null || rb.IsKinematic) continue;
            foreach (var arbiter in jb.Contacts)
            {
                var body1 = arbiter.Body1;
                var body2 = arbiter.Body2;
                var other = ReferenceEquals(body1, jb) ? body2 : body1;
                // A pair of dynamic bodies is in both bodies' lists: take it from the first.
                if (other.Tag is Rigidbody orb && !orb.IsKinematic && orb._index < rb._index && orb._jbody == other) continue;
                ref var cd = ref arbiter.Handle.Data;
                // One bit per contact slot; with none set the pair has no points to report.
                uint usage = cd.UsageMask & ContactData.MaskContactAll;
                if (usage == 0) continue;
                // The keys may stand in the opposite order to the bodies, so the other key is
                // tried when the first finds no collider.
                var ca = ColliderOf(body1, cd.Key.Key1) ?? ColliderOf(body1, cd.Key.Key2);
                var cb = ColliderOf(body2, cd.Key.Key2) ?? ColliderOf(body2, cd.Key.Key1);
                if (ca == null || cb == null || ReferenceEquals(ca, cb)) continue;
                var p1 = JConvert.ToVector(body1.Position);
                var p2 = JConvert.ToVector(body2.Position);
                int n = 0;
                // Used slots are packed: slots 0 and 2 fill points[0] and points[1], and n ends at
                // 2.
                if ((usage & ContactData.MaskContact0) != 0) points[n++] = Point(in cd.Contact0, p1, p2);
                if ((usage & ContactData.MaskContact1) != 0) points[n++] = Point(in cd.Contact1, p1, p2);
                if ((usage & ContactData.MaskContact2) != 0) points[n++] = Point(in cd.Contact2, p1, p2);
                if ((usage & ContactData.MaskContact3) != 0) points[n++] = Point(in cd.Contact3, p1, p2);
                // The solver has already changed the current velocities, so the ones from before
                // the step are used. Scenery is not tagged with a Rigidbody and counts as still.
                var v1 = body1.Tag is Rigidbody r1 ? r1._preStepVelocity : Vector3.Zero;
                var v2 = body2.Tag is Rigidbody r2 ? r2._preStepVelocity : Vector3.Zero;
                bool awake = body1.IsActive || body2.IsActive;
                _physics.ReportContact(ca, cb, points[..n], v1 - v2, awake);
            }
        }
    }

    /// <summary>A contact point with its normal turned toward the first body (the package's points away from it).</summary>
    private static ContactPoint Point(in ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        var a = p1 + JConvert.ToVector(c.RelativePosition1);
        var b = p2 + JConvert.ToVector(c.RelativePosition2);
        var n = -JConvert.ToVector(c.Normal);
        // With n pointing up, a at y = -0.02 and b at y = 0 give separation -0.02, an overlap, and
        // a point halfway at -0.01.
        return new ContactPoint((a + b) * 0.5f, n, Vector3.Dot(a - b, n));
    }

    private Collider? ColliderOf(JBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c:
                return c;
            case StaticGroup:
                if (_groupOwners.TryGetValue(shapeId, out var owner)) return owner;
                // Terrains whose triangle ids form an unbroken run are stored as one inclusive
                // range instead of an entry per triangle, so they are looked up here.
                foreach (var (first, last, terrain) in _groupRanges)
                {
                    if (shapeId >= first && shapeId <= last) return terrain;
                }
                return null;
            default:
                // A rigid body can hold shapes of several colliders, so the id decides; null makes
                // GatherContacts try the other key or skip the contact.
                var shapes = body.Shapes;
                for (int i = 0; i < shapes.Count; i++)
                {
                    if (shapes[i].ShapeId == shapeId && shapes[i] is IOwnedShape owned) return owned.Owner;
                }
                return null;
        }
    }
}
