using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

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

internal sealed partial class Dynamics
{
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
            EnsureTreeRoom(count);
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
            EnsureTreeRoom(1);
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
            EnsureTreeRoom(mesh.Indices.Length);
            for (int i = 0; i < mesh.Indices.Length; i++) _shapeScratch.Add(new OwnedTriangle(c, mesh, i));
            jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            _shapeScratch.Clear();
            // The mesh is in world space: the body stays at the origin and is rebuilt when moved.
            jb.Position = JVector.Zero;
        }
        else
        {
            jb.Orientation = JConvert.ToJ(c._shape.Rotation);
            EnsureTreeRoom(1);
            jb.AddShape(MakeShape(c, owned: true), MassInertiaUpdateMode.Preserve);
        }
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        c._staticBody = jb;
    }

    public void RemoveStatic(Collider c)
    {
        if (c._staticBody != null)
        {
            var jb = c._staticBody;
            c._staticBody = null;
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
}
