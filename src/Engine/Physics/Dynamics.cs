using System.Numerics;
using Dustline.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

/// <summary>
/// The rigid-body dynamics, run by the Jitter2 package behind this class: static colliders become
/// static bodies, each <see cref="Rigidbody"/> one dynamic or kinematic body with a shape per
/// collider, the terrain a triangle mesh. Single-threaded, deterministic solving; the pair filter
/// applies the layer matrix and ignored pairs. The package keeps its data in unmanaged memory, so the
/// world is disposed with its scene. The scenery's side is in Dynamics.Statics.cs, the bodies' in
/// Dynamics.Bodies.cs, the contacts read back in Dynamics.Contacts.cs.
/// </summary>
internal sealed partial class Dynamics : IBroadPhaseFilter, IDisposable
{
    private const float MinExtent = 1e-4f;

    private readonly PhysicsWorld _physics;
    private readonly JWorld _world;
    private readonly List<StaticGroup> _groups = new();
    private readonly Dictionary<ulong, Collider> _groupOwners = new();
    private readonly List<(ulong First, ulong Last, Collider Owner)> _groupRanges = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private float _dampingDt = -1f;

    /// <summary>Managed memory the package allocated inside its steps (it grows its pools now and then).</summary>
    public long AllocatedBytes { get; private set; }

    public Dynamics(PhysicsWorld physics)
    {
        _physics = physics;
        _world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            SubstepCount = 2,
            AllowDeactivation = true,
            Gravity = JConvert.ToJ(physics.Gravity),
        };
    }

    /// <summary>
    /// Makes room in the broad phase's tree for <paramref name="adding"/> more shapes before they go
    /// in. The package grows the tree's node array itself, by doubling, in the middle of an insertion
    /// that finds it full; now and then that insertion runs past the end of the array and leaves the
    /// tree broken, and every later insertion fails (the soak met it in about one air battle in twenty,
    /// always at the 16,385th shape, the valley's terrain being most of them). Grown here, ahead of
    /// every insertion, the array is never full when the package inserts.
    /// </summary>
    private void EnsureTreeRoom(int adding)
    {
        var tree = _world.DynamicTree;
        // A shape takes a leaf and an inner node; the slack covers the package's own re-insertions.
        long needed = 2L * (tree.Proxies.Count + adding) + 64;
        ref var nodes = ref TreeNodes(tree);
        if (nodes.Length >= needed) return;
        int size = nodes.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref nodes, size);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    public bool IsDisposed => _world.IsDisposed;

    public void Dispose()
    {
        foreach (var c in _physics.Colliders) ForgetStatic(c);
        _groups.Clear();
        _groupOwners.Clear();
        _groupRanges.Clear();
        if (!_world.IsDisposed) _world.Dispose();
    }

    private static void ForgetStatic(Collider c)
    {
        c._staticBody = null;
        c._groupShape = null;
        c._groupShapes = null;
        c._group = null;
    }

    public void SetGravity(Vector3 g) => _world.Gravity = JConvert.ToJ(g);

    // ---- the pair filter --------------------------------------------------------------------------

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
        if (a.Dead || b.Dead) return false;
        // Scenery against scenery is never solved: skip it before the narrow phase.
        if (a.Owner._body == null && b.Owner._body == null) return false;
        return _physics.ShouldCollide(a.Owner, b.Owner);
    }

    // ---- the step -----------------------------------------------------------------------------------

    public void Step(float dt)
    {
        var bodies = _physics.Bodies;
        bool dtChanged = dt != _dampingDt;
        _dampingDt = dt;

        // Scenery moved by its transform follows at once (the moving colliders are the only ones that can have).
        var moving = _physics.ActiveColliders;
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c._staticStamp == c._syncedStamp || (c._group == null && c._staticBody == null)) continue;
            c._staticStamp = c._syncedStamp;
            StaticMoved(c);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb._shapesDirty || rb._jbody == null)
            {
                bool created = rb._jbody == null;
                BuildBody(rb);
                if (created)
                {
                    if (!rb.IsKinematic)
                    {
                        rb._jbody!.Velocity = JConvert.ToJ(rb._velocity);
                        rb._jbody.AngularVelocity = JConvert.ToJ(rb._angularVelocity);
                    }
                }
            }
            var jb = rb._jbody!;
            if (rb._settingsDirty || dtChanged) ApplySettings(rb, jb, dt);
            if (rb._sleepRequest != 0)
            {
                jb.SetActivationState(rb._sleepRequest < 0);
                rb._sleepRequest = 0;
            }
            var t = rb.Transform;
            if (rb.IsKinematic) PrepareKinematic(rb, jb, t, dt);
            else PrepareDynamic(rb, jb, t, dt);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, false);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb._jbody;
            if (jb == null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (!rb._hasMovePosition && !rb._hasMoveRotation) continue;
                // A kinematic body moved by MovePosition lands exactly where it was sent.
                var pos = rb._hasMovePosition ? rb._movePosition : t.Position;
                var rot = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
                rb._hasMovePosition = rb._hasMoveRotation = false;
                jb.Position = JConvert.ToJ(pos + Vector3.Transform(rb._centerOfMass, rot));
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                t.SetPositionAndRotation(pos, rot);
                rb._writtenStamp = t.ChangeStamp;
                continue;
            }
            if (!jb.IsActive && t.ChangeStamp == rb._writtenStamp) continue;
            var orientation = Quaternion.Normalize(JConvert.ToQuaternion(jb.Orientation));
            t.SetPositionAndRotation(JConvert.ToVector(jb.Position) - Vector3.Transform(rb._centerOfMass, orientation), orientation);
            rb._writtenStamp = t.ChangeStamp;
        }
    }

    private static void PrepareDynamic(Rigidbody rb, JBody jb, Transform t, float dt)
    {
        // Someone placed the body by its transform (or asked for MovePosition): put it there.
        if (t.ChangeStamp != rb._writtenStamp || rb._hasMovePosition || rb._hasMoveRotation)
        {
            var pos = rb._hasMovePosition ? rb._movePosition : t.Position;
            var rot = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
            jb.Position = JConvert.ToJ(pos + Vector3.Transform(rb._centerOfMass, rot));
            jb.Orientation = JConvert.ToJ(rot);
            rb._hasMovePosition = rb._hasMoveRotation = false;
            rb._writtenStamp = t.ChangeStamp;
        }
        if (rb.HasPendingLinear)
        {
            var dv = (rb._force / rb.Mass + rb._acceleration) * dt + rb._impulse / rb.Mass + rb._velocityChange;
            jb.Velocity = JConvert.ToJ(JConvert.ToVector(jb.Velocity) + dv);
            if (!jb.IsActive) jb.SetActivationState(true);
        }
        if (rb.HasPendingAngular)
        {
            var angular = JConvert.ToJ(rb._torque * dt + rb._angularImpulse);
            var inertia = jb.Data.InverseInertiaWorld;
            var dw = JConvert.ToVector(JVector.Transform(angular, inertia)) + rb._angularAcceleration * dt + rb._angularVelocityChange;
            jb.AngularVelocity = JConvert.ToJ(JConvert.ToVector(jb.AngularVelocity) + dw);
            if (!jb.IsActive) jb.SetActivationState(true);
        }
        rb.ClearPending();

        var v = JConvert.ToVector(jb.Velocity);
        rb._preStepVelocity = v;
        // Swept contacts lose the bounce, so only bodies that could skip through something this step get them:
        // those moving more than their own smallest size (half of it per sub-step).
        bool ccd = rb.CollisionDetection == CollisionDetectionMode.Continuous || v.Length() * dt > rb._minSize;
        if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
    }

    private static void PrepareKinematic(Rigidbody rb, JBody jb, Transform t, float dt)
    {
        rb.ClearPending();
        var targetRot = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
        var target = (rb._hasMovePosition ? rb._movePosition : t.Position) + Vector3.Transform(rb._centerOfMass, targetRot);
        var pos = JConvert.ToVector(jb.Position);
        var rot = JConvert.ToQuaternion(jb.Orientation);
        // Far off (placed, not moved): jump there rather than sweeping everything aside.
        if (Vector3.DistanceSquared(pos, target) > 100f)
        {
            jb.Position = JConvert.ToJ(target);
            jb.Orientation = JConvert.ToJ(targetRot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb._preStepVelocity = Vector3.Zero;
            return;
        }
        var v = (target - pos) / dt;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rot));
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        jb.Velocity = JConvert.ToJ(v);
        jb.AngularVelocity = JConvert.ToJ(w);
        rb._preStepVelocity = v;
    }
}
