/*
 * Builds and maintains the Jitter2 body behind each Rigidbody. The step calls BuildBody when a
 * body is missing or its shapes are dirty, then ApplySettings when its settings are dirty or the
 * time step has changed, so the two must run in that order. Solid decides which colliders give a
 * body its volume, shapes and material. The centre of mass found here is kept on the Rigidbody,
 * since the step needs it to convert between the package's position and the transform's.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

internal sealed partial class Dynamics
{
    // ---- bodies -------------------------------------------------------------------------------------

    public void RemoveBody(Rigidbody rb)
    {
        var jb = rb._jbody;
        if (jb == null) return;
        // Velocities are saved before the body goes, because the step gives them back to a
        // non-kinematic body when it builds a new one.
        rb._velocity = JConvert.ToVector(jb.Velocity);
        rb._angularVelocity = JConvert.ToVector(jb.AngularVelocity);
        rb._jbody = null;
        if (!_world.IsDisposed) _world.Remove(jb);
    }

    private void BuildBody(Rigidbody rb)
    {
        // Counts triggers too, so this is an upper bound; it must come before the first AddShape.
        EnsureTreeRoom(rb._colliders.Count);
        var t = rb.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var invRot = Quaternion.Conjugate(bodyRot);

        // The package turns a body about its position, so that position must be the centre of mass:
        // the colliders' volumes, weighted, in the object's own frame.
        var weighted = Vector3.Zero;
        float volume = 0f;
        foreach (var c in rb._colliders)
        {
            if (!Solid(c)) continue;
            c.RefreshShape();
            float v = Volume(in c._shape);
            weighted += Vector3.Transform(c._shape.Center - bodyPos, invRot) * v;
            volume += v;
        }
        // Two equal boxes centred at x = 0 and x = 2 give 1. With no solid collider the volume is
        // 0, and the object's own origin serves instead of a division by zero.
        var com = volume > 0f ? weighted / volume : Vector3.Zero;
        rb._centerOfMass = com;

        var jb = rb._jbody;
        if (jb == null)
        {
            jb = _world.CreateRigidBody();
            jb.Tag = rb;
            jb.Orientation = JConvert.ToJ(bodyRot);
            rb._jbody = jb;
            rb._settingsDirty = true;
        }
        else
        {
            // The body itself is kept, so its velocities and contact settings outlive a change of
            // shapes.
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        jb.Position = JConvert.ToJ(bodyPos + Vector3.Transform(com, bodyRot));
        // Marks the transform as already seen, or PrepareDynamic would take it for one placed by
        // hand.
        rb._writtenStamp = t.ChangeStamp;

        float minSize = float.PositiveInfinity;
        foreach (var c in rb._colliders)
        {
            if (!Solid(c)) continue;
            ref var s = ref c._shape;
            var local = Vector3.Transform(s.Center - bodyPos, invRot) - com;
            var localRot = Quaternion.Normalize(invRot * s.Rotation);
            RigidBodyShape shape;
            // A lone collider sits on the centre of mass, so unless it is turned against the body
            // it needs no transform wrapper. Abs is there because q and -q are the same rotation.
            if (local.LengthSquared() < 1e-10f && MathF.Abs(localRot.W) > 0.999999f)
            {
                shape = MakeShape(c, owned: true);
            }
            else
            {
                var m = JMatrix.CreateFromQuaternion(JConvert.ToJ(localRot));
                shape = new OwnedTransformed(c, MakeShape(c, owned: false), JConvert.ToJ(local), m);
            }
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Smallest edge of the world-aligned boxes; PrepareDynamic compares it with the
            // distance travelled per step to choose swept contacts.
            minSize = MathF.Min(minSize, MathF.Min(s.Max.X - s.Min.X, MathF.Min(s.Max.Y - s.Min.Y, s.Max.Z - s.Min.Z)));
        }
        rb._minSize = float.IsFinite(minSize) ? minSize : 1f;
        jb.SetMassInertia(rb.Mass);
        ApplyMaterial(rb, jb);
        rb._shapesDirty = false;
    }

    /// <summary>
    /// The package gives a body one friction and one bounciness: those of its first solid collider,
    /// the first that takes part in its contacts. A body of triggers alone keeps what it had.
    /// </summary>
    private static void ApplyMaterial(Rigidbody rb, JBody jb)
    {
        foreach (var c in rb._colliders)
        {
            if (!Solid(c)) continue;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            return;
        }
    }

    private static bool Solid(Collider c) => !c.IsTrigger && c._shape.Kind is ShapeKind.Box or ShapeKind.Sphere or ShapeKind.Capsule;

    /// <summary>
    /// The floor keeps flat shapes from weighing nothing. A capsule is a cylinder plus a sphere:
    /// radius 0.5 and half length 0.5 give about 1.31.
    /// </summary>
    private static float Volume(in ShapeData s) => s.Kind switch
    {
        ShapeKind.Box => MathF.Max(1e-9f, 8f * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z),
        ShapeKind.Sphere => MathF.Max(1e-9f, 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius),
        _ => MathF.Max(1e-9f, MathF.PI * s.Radius * s.Radius * (2f * s.HalfLength + 4f / 3f * s.Radius)),
    };

    private void ApplySettings(Rigidbody rb, JBody jb, float dt)
    {
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion)
        {
            // Read before the switch and restored after it, so a body turned dynamic carries on
            // with the motion it had.
            var v = jb.Velocity;
            var w = jb.AngularVelocity;
            jb.MotionType = motion;
            if (motion == MotionType.Dynamic)
            {
                jb.Velocity = v;
                jb.AngularVelocity = w;
            }
        }
        jb.AffectedByGravity = rb.UseGravity;
        var c = rb.Constraints;
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;
        // Depends on dt, hence the call when dt changes. Drag 1 at dt 0.02 gives about 0.0196;
        // with non-negative drag the result stays below 1, however large the drag.
        jb.Damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
        ApplyMaterial(rb, jb);
        rb._settingsDirty = false;
    }
}
