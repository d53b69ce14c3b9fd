using System.Numerics;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in the engine's
/// left-handed frame (x right, y up, z forward). World values are cached and recomputed lazily when
/// this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private readonly World _world;
    /// <summary>
    /// Sibling order is the order of this list. Capacity 0 spares an array for the transforms that
    /// never get a child.
    /// </summary>
    private readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// While this is set, the cached matrix and rotation are stale, and so are those of all
    /// descendants.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// Tracked apart from _dirty because Recompute does not refresh the inverse; it is worked out
    /// only when WorldToLocal is read.
    /// </summary>
    private bool _inverseDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _world = owner.World;
    }

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent == null ? this : _parent.Root;

    /// <summary>Changes whenever the world matrix of this transform changes; systems compare it to skip work.</summary>
    public int ChangeStamp { get; private set; }

    // ---- local ---------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles (applied about z, then x, then y), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    // ---- world ---------------------------------------------------------------------------------

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // The inverse is built from _localToWorld, so that matrix has to be brought up to date
            // first.
            if (_dirty) Recompute();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _rotation;
        }
        // Takes the parent's rotation off the world value: under a parent turned 90 degrees about
        // y, a world turn of 120 about y is stored as 30.
        set => LocalRotation = _parent == null ? value : Quaternion.Multiply(Quaternion.Inverse(_parent.Rotation), value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact only without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.Look(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Turns from the fixed x axis, not from the current Right, so the previous rotation has no
        // influence on the result.
        set => Rotation = Rotations.FromTo(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromTo(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both local values depend only on the parent, so the subtree is marked once, not twice.
        Vector3 p;
        Quaternion q;
        if (_parent == null)
        {
            p = position;
            q = Quaternion.Normalize(rotation);
        }
        else
        {
            p = _parent.InverseTransformPoint(position);
            q = Quaternion.Normalize(Quaternion.Multiply(Quaternion.Inverse(_parent.Rotation), rotation));
        }
        if (p == _localPosition && q == _localRotation) return;
        _localPosition = p;
        _localRotation = q;
        MarkDirty();
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.Look(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles, about the local axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulerAngles, Space space = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerAngles);
        // Quaternion.Multiply applies its second argument first: with q second the turn is about
        // the object's own axes, with q first about the world's.
        if (space == Space.Self) LocalRotation = Quaternion.Multiply(_localRotation, q);
        else Rotation = Quaternion.Multiply(q, Rotation);
    }

    // ---- conversions ---------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction from local to world; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    // ---- hierarchy -----------------------------------------------------------------------------

    /// <summary>Moves under a new parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starting at the new parent itself also rejects parenting to oneself. A cycle would make
        // MarkDirty, Root and Recompute recurse without end. Both checks come before any change,
        // so a throw leaves the hierarchy intact.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"{Name} cannot be parented under its own descendant {parent!.Name}");
        }
        if (parent != null && parent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("objects of two worlds cannot be parented");

        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            // Read before relinking, while the old parent still defines the world pose.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Called once both links are in place, because World goes by the new parent to update its
        // root list and the active state, which can run component callbacks.
        SceneObject.World.ParentChanged(SceneObject);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Each axis is divided separately: a world scale of 6 under a parent scale of 2 is
            // stored as 3. The field is written directly because the MarkDirty below covers it.
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Needed without worldPositionStays too: the local values stay the same, but the new
        // parent changes the world ones.
        MarkDirty();
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.World.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Root order belongs to World, so the call does nothing on a root.
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Count is taken after the removal, so the upper bound means "append": of three children,
        // int.MaxValue clamps to 2, the last place. Order does not affect the pose, so nothing is
        // marked dirty.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                // The first sibling that matches is taken, with no return to a later one of the
                // same name if the rest of the path fails. Inactive children match too.
                if (child.Name == part && !child.SceneObject.IsDestroyPending) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p._parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    /// <summary>Cuts the link to the parent; a parent going too clears its whole list at once.</summary>
    internal void DetachForDestroy(bool leaveParentList)
    {
        // World.DestroyNow passes true for children of an object being destroyed, as it is still
        // walking that list and clears it afterwards.
        if (!leaveParentList) _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// The live list, not a copy: World walks it to spread active state and destruction, and clears
    /// it.
    /// </summary>
    internal List<Transform> ChildrenList => _children;

    /// <summary>
    /// A set value that is the one already held changes nothing (an animator writing a held pose, a
    /// soldier standing still), so it is not marked at all. Below a transform that is dirty already,
    /// everything is dirty too (a child's matrix is only ever made after its parent's), and no one
    /// has read their matrices since their stamps last moved, so the walk stops there.
    /// </summary>
    private void MarkDirty()
    {
        _dirty = true;
        _inverseDirty = true;
        ChangeStamp = _world.NextTransformStamp();
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child._dirty) child.MarkDirty();
        }
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
        }
        else
        {
            // Matrices here act on row vectors, so the local matrix stands left of the parent's;
            // the quaternion product below has the parent first for the same effect. Reading the
            // parent's properties refreshes it if needed.
            _localToWorld = local * _parent.LocalToWorld;
            _rotation = Quaternion.Normalize(Quaternion.Multiply(_parent.Rotation, _localRotation));
        }
        _dirty = false;
    }

    /// <summary>
    /// Returns the dividend unchanged for a parent scale near zero, which keeps infinity and NaN
    /// out of the local scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

public enum Space
{
    Self,
    World,
}
