using System.Numerics;
using System.Runtime.CompilerServices;
using Dustline.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// A shape of the dynamics that knows which of our colliders it stands for. A dead shape stays in
/// the package's tree (taking it out of a large body costs more than leaving it) but never collides.
/// </summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
    bool Dead { get; set; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool Dead { get; set; }
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool Dead { get; set; }
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool Dead { get; set; }
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool Dead { get; set; }
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool Dead { get; set; }
}

/// <summary>
/// Still scenery of one material, all in one static body of the package: shapes of one body are
/// never paired with each other, so boxes sunk into the terrain cost nothing per step.
/// </summary>
internal sealed class StaticGroup(JBody body, float friction, float bounciness)
{
    public readonly JBody Body = body;
    public readonly float Friction = friction;
    public readonly float Bounciness = bounciness;
    public int Dead;
    public int Live;
}

/// <summary>
/// The rigid-body dynamics, run by the Jitter2 package behind this class: static colliders become
/// static bodies, each <see cref="Rigidbody"/> one dynamic or kinematic body with a shape per
/// collider, the terrain a triangle mesh. Single-threaded, deterministic solving; the pair filter
/// applies the layer matrix and ignored pairs. The package keeps its data in unmanaged memory, so the
/// world is disposed with its scene.
/// </summary>
internal sealed class Dynamics : IBroadPhaseFilter, IDisposable
{
    private const float MinExtent = 1e-4f;

    private readonly PhysicsWorld _physics;
    private readonly JWorld _world;
    private readonly List<Collider> _movedStatics = new();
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

    public bool IsDisposed => _world.IsDisposed;

    public void Dispose()
    {
        foreach (var c in _physics.Colliders) ForgetStatic(c);
        _movedStatics.Clear();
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

    // ---- static colliders -------------------------------------------------------------------------

    public void AddStatic(Collider c)
    {
        // Walkers and their hit boxes stay out of the dynamics: they move every frame, and bodies and
        // walkers passing through each other costs the game nothing.
        if (c._staticBody != null || c._group != null || c.IsTrigger || c._body != null || c._onMover || c._shape.Kind == ShapeKind.None) return;
        c._staticStamp = c._syncedStamp;
        if (c._movedStatic)
        {
            AddOwnBody(c);
            return;
        }
        var group = GroupFor(c.Friction, c.Bounciness);
        c._group = group;
        if (c._shape.Kind == ShapeKind.Terrain)
        {
            var mesh = WorldMesh((TerrainCollider)c);
            _shapeScratch.Clear();
            int count = mesh.Indices.Length;
            for (int i = 0; i < count; i++) _shapeScratch.Add(new OwnedTriangle(c, mesh, i));
            group.Body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            // The package numbers shapes in order: a terrain's triangles form one run of numbers.
            ulong first = _shapeScratch[0].ShapeId, last = _shapeScratch[^1].ShapeId;
            if (last - first + 1 == (ulong)count) _groupRanges.Add((first, last, c));
            else foreach (var sh in _shapeScratch) _groupOwners[sh.ShapeId] = c;
            c._groupShapes = new List<RigidBodyShape>(_shapeScratch);
            _shapeScratch.Clear();
            group.Live += count;
        }
        else
        {
            var shape = new OwnedTransformed(c, MakeShape(c, owned: false), JConvert.ToJ(c._shape.Center),
                JMatrix.CreateFromQuaternion(JConvert.ToJ(c._shape.Rotation)));
            group.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _groupOwners[shape.ShapeId] = c;
            c._groupShape = shape;
            group.Live++;
        }
    }

    /// <summary>Scenery that moves gets a body of its own, placed by its transform each step.</summary>
    private void AddOwnBody(Collider c)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = JConvert.ToJ(c._shape.Center);
        if (c._shape.Kind == ShapeKind.Terrain)
        {
            var mesh = WorldMesh((TerrainCollider)c);
            _shapeScratch.Clear();
            for (int i = 0; i < mesh.Indices.Length; i++) _shapeScratch.Add(new OwnedTriangle(c, mesh, i));
            jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            _shapeScratch.Clear();
            // The mesh is in world space: the body stays at the origin and is rebuilt when moved.
            jb.Position = JVector.Zero;
        }
        else
        {
            jb.Orientation = JConvert.ToJ(c._shape.Rotation);
            jb.AddShape(MakeShape(c, owned: true), MassInertiaUpdateMode.Preserve);
        }
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        c._staticBody = jb;
        _movedStatics.Add(c);
    }

    public void RemoveStatic(Collider c)
    {
        if (c._staticBody != null)
        {
            var jb = c._staticBody;
            c._staticBody = null;
            _movedStatics.Remove(c);
            if (!_world.IsDisposed) _world.Remove(jb);
            return;
        }
        var group = c._group;
        if (group == null) return;
        ulong first = ulong.MaxValue, last = 0;
        if (c._groupShape != null)
        {
            ((IOwnedShape)c._groupShape).Dead = true;
            _groupOwners.Remove(c._groupShape.ShapeId);
            first = last = c._groupShape.ShapeId;
            group.Dead++;
            group.Live--;
        }
        if (c._groupShapes != null)
        {
            foreach (var sh in c._groupShapes)
            {
                ((IOwnedShape)sh).Dead = true;
                _groupOwners.Remove(sh.ShapeId);
                first = Math.Min(first, sh.ShapeId);
                last = Math.Max(last, sh.ShapeId);
            }
            for (int i = _groupRanges.Count - 1; i >= 0; i--)
            {
                if (_groupRanges[i].Owner == c) _groupRanges.RemoveAt(i);
            }
            group.Dead += c._groupShapes.Count;
            group.Live -= c._groupShapes.Count;
        }
        // A dead shape is no longer tested, so the contacts it had would hold bodies up forever: end them.
        _arbiterScratch.Clear();
        foreach (var arbiter in group.Body.Contacts)
        {
            ref var key = ref arbiter.Handle.Data.Key;
            if ((key.Key1 >= first && key.Key1 <= last) || (key.Key2 >= first && key.Key2 <= last)) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();
        ForgetStatic(c);
        WakeBodiesNear(in c._shape);
        if (group.Dead > 1024 && group.Dead > group.Live) Compact(group);
    }

    /// <summary>Bodies asleep on scenery that went away must fall: wake those whose colliders touch its box.</summary>
    private void WakeBodiesNear(in ShapeData gone)
    {
        var bodies = _physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i]._jbody;
            if (jb == null || jb.IsActive) continue;
            foreach (var c in bodies[i]._colliders)
            {
                ref var s = ref c._shape;
                if (s.Min.X > gone.Max.X + 0.1f || s.Max.X < gone.Min.X - 0.1f || s.Min.Y > gone.Max.Y + 0.1f
                    || s.Max.Y < gone.Min.Y - 0.1f || s.Min.Z > gone.Max.Z + 0.1f || s.Max.Z < gone.Min.Z - 0.1f) continue;
                jb.SetActivationState(true);
                break;
            }
        }
    }

    /// <summary>Takes the dead shapes out of a group once they outnumber the live ones.</summary>
    private void Compact(StaticGroup group)
    {
        _shapeScratch.Clear();
        var shapes = group.Body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is IOwnedShape { Dead: true }) _shapeScratch.Add(shapes[i]);
        }
        group.Body.RemoveShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        group.Dead = 0;
    }

    /// <summary>Scenery moved by its transform: out of its group into a body of its own, or that body placed.</summary>
    private void StaticMoved(Collider c)
    {
        if (c._group != null)
        {
            RemoveStatic(c);
            c._movedStatic = true;
            AddStatic(c);
            return;
        }
        var jb = c._staticBody;
        if (jb == null) return;
        if (c._shape.Kind == ShapeKind.Terrain)
        {
            RemoveStatic(c);
            AddStatic(c);
            return;
        }
        jb.Position = JConvert.ToJ(c._shape.Center);
        jb.Orientation = JConvert.ToJ(c._shape.Rotation);
    }

    public void MaterialChanged(Collider c)
    {
        if (c._staticBody != null)
        {
            c._staticBody.Friction = c.Friction;
            c._staticBody.Restitution = c.Bounciness;
        }
        else if (c._group != null && (c._group.Friction != c.Friction || c._group.Bounciness != c.Bounciness))
        {
            RemoveStatic(c);
            AddStatic(c);
        }
        if (c._body != null) c._body._settingsDirty = true;
    }

    private StaticGroup GroupFor(float friction, float bounciness)
    {
        foreach (var g in _groups)
        {
            if (g.Friction == friction && g.Bounciness == bounciness) return g;
        }
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = friction;
        body.Restitution = bounciness;
        var group = new StaticGroup(body, friction, bounciness);
        body.Tag = group;
        _groups.Add(group);
        return group;
    }

    /// <summary>The terrain's triangles in world space, wound as the casts see them (front faces up).</summary>
    private static TriangleMesh WorldMesh(TerrainCollider terrain)
    {
        var field = terrain.Data!;
        var o = terrain._shape.Center + field.Origin;
        var vertices = new JVector[field.SamplesX * field.SamplesZ];
        for (int iz = 0; iz < field.SamplesZ; iz++)
        {
            for (int ix = 0; ix < field.SamplesX; ix++)
                vertices[iz * field.SamplesX + ix] = new JVector(o.X + ix * field.CellSize, o.Y + field.H(ix, iz), o.Z + iz * field.CellSize);
        }
        var indices = new int[field.CellsX * field.CellsZ * 6];
        int k = 0;
        for (int iz = 0; iz < field.CellsZ; iz++)
        {
            for (int ix = 0; ix < field.CellsX; ix++)
            {
                int v00 = iz * field.SamplesX + ix, v10 = v00 + 1, v01 = v00 + field.SamplesX, v11 = v01 + 1;
                indices[k++] = v00; indices[k++] = v01; indices[k++] = v11;
                indices[k++] = v00; indices[k++] = v11; indices[k++] = v10;
            }
        }
        return new TriangleMesh(vertices, indices, true);
    }

    /// <summary>A shape for a collider, at the origin of a body placed at the collider's centre and rotation.</summary>
    private static RigidBodyShape MakeShape(Collider c, bool owned)
    {
        ref var s = ref c._shape;
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var size = new JVector(MathF.Max(MinExtent, s.HalfExtents.X * 2f), MathF.Max(MinExtent, s.HalfExtents.Y * 2f), MathF.Max(MinExtent, s.HalfExtents.Z * 2f));
                return owned ? new OwnedBox(c, size) : new BoxShape(size);
            }
            case ShapeKind.Sphere:
            {
                float r = MathF.Max(MinExtent, s.Radius);
                return owned ? new OwnedSphere(c, r) : new SphereShape(r);
            }
            default:
            {
                float r = MathF.Max(MinExtent, s.Radius), len = s.HalfLength * 2f;
                return owned ? new OwnedCapsule(c, r, len) : new CapsuleShape(r, len);
            }
        }
    }

    // ---- bodies -------------------------------------------------------------------------------------

    public void RemoveBody(Rigidbody rb)
    {
        var jb = rb._jbody;
        if (jb == null) return;
        rb._velocity = JConvert.ToVector(jb.Velocity);
        rb._angularVelocity = JConvert.ToVector(jb.AngularVelocity);
        rb._jbody = null;
        if (!_world.IsDisposed) _world.Remove(jb);
    }

    private void BuildBody(Rigidbody rb)
    {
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
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        jb.Position = JConvert.ToJ(bodyPos + Vector3.Transform(com, bodyRot));
        rb._writtenStamp = t.ChangeStamp;

        float minSize = float.PositiveInfinity;
        Collider? first = null;
        foreach (var c in rb._colliders)
        {
            if (!Solid(c)) continue;
            ref var s = ref c._shape;
            var local = Vector3.Transform(s.Center - bodyPos, invRot) - com;
            var localRot = Quaternion.Normalize(invRot * s.Rotation);
            RigidBodyShape shape;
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
            minSize = MathF.Min(minSize, MathF.Min(s.Max.X - s.Min.X, MathF.Min(s.Max.Y - s.Min.Y, s.Max.Z - s.Min.Z)));
            first ??= c;
        }
        rb._minSize = float.IsFinite(minSize) ? minSize : 1f;
        jb.SetMassInertia(rb.Mass);
        if (first != null)
        {
            jb.Friction = first.Friction;
            jb.Restitution = first.Bounciness;
        }
        rb._shapesDirty = false;
    }

    private static bool Solid(Collider c) => !c.IsTrigger && c._shape.Kind is ShapeKind.Box or ShapeKind.Sphere or ShapeKind.Capsule;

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
        jb.Damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
        if (rb._colliders.Count > 0)
        {
            foreach (var col in rb._colliders)
            {
                if (col.IsTrigger) continue;
                jb.Friction = col.Friction;
                jb.Restitution = col.Bounciness;
                break;
            }
        }
        rb._settingsDirty = false;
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
            if (jb == null || rb.IsKinematic) continue;
            foreach (var arbiter in jb.Contacts)
            {
                var body1 = arbiter.Body1;
                var body2 = arbiter.Body2;
                var other = ReferenceEquals(body1, jb) ? body2 : body1;
                // A pair of dynamic bodies is in both bodies' lists: take it from the first.
                if (other.Tag is Rigidbody orb && !orb.IsKinematic && orb._index < rb._index && orb._jbody == other) continue;
                ref var cd = ref arbiter.Handle.Data;
                uint usage = cd.UsageMask & ContactData.MaskContactAll;
                if (usage == 0) continue;
                var ca = ColliderOf(body1, cd.Key.Key1) ?? ColliderOf(body1, cd.Key.Key2);
                var cb = ColliderOf(body2, cd.Key.Key2) ?? ColliderOf(body2, cd.Key.Key1);
                if (ca == null || cb == null || ReferenceEquals(ca, cb)) continue;
                var p1 = JConvert.ToVector(body1.Position);
                var p2 = JConvert.ToVector(body2.Position);
                int n = 0;
                if ((usage & ContactData.MaskContact0) != 0) points[n++] = Point(in cd.Contact0, p1, p2);
                if ((usage & ContactData.MaskContact1) != 0) points[n++] = Point(in cd.Contact1, p1, p2);
                if ((usage & ContactData.MaskContact2) != 0) points[n++] = Point(in cd.Contact2, p1, p2);
                if ((usage & ContactData.MaskContact3) != 0) points[n++] = Point(in cd.Contact3, p1, p2);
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
                foreach (var (first, last, terrain) in _groupRanges)
                {
                    if (shapeId >= first && shapeId <= last) return terrain;
                }
                return null;
            default:
                var shapes = body.Shapes;
                for (int i = 0; i < shapes.Count; i++)
                {
                    if (shapes[i].ShapeId == shapeId && shapes[i] is IOwnedShape owned) return owned.Owner;
                }
                return null;
        }
    }
}
