using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// A shape that casts, overlaps, triggers and rigid bodies see. Its layer is its object's layer. A
/// collider on an object under a <see cref="Rigidbody"/> (on the same object or an ancestor) moves
/// with that body and is part of it; any other collider is static scenery that may still be moved by
/// its transform. A trigger is only reported, never collided with.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    [NonSerialized] internal PhysicsWorld? _physics;
    [NonSerialized] internal Transform? _transform;
    [NonSerialized] internal int _id;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal int _activeIndex = -1;
    [NonSerialized] internal int _quiet;
    [NonSerialized] internal bool _pinned;
    [NonSerialized] internal bool _onMover;
    [NonSerialized] internal ShapeData _shape;
    [NonSerialized] internal int _syncedStamp;
    [NonSerialized] internal bool _dirty = true;
    [NonSerialized] internal Rigidbody? _body;
    [NonSerialized] internal int _queryMark;
    [NonSerialized] internal int _gx0, _gz0, _gx1, _gz1;
    [NonSerialized] internal byte _gridState;
    [NonSerialized] internal int _looseIndex = -1;
    [NonSerialized] internal int _triggerIndex = -1;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? _staticBody;
    [NonSerialized] internal Jitter2.Collision.Shapes.RigidBodyShape? _groupShape;
    [NonSerialized] internal List<Jitter2.Collision.Shapes.RigidBodyShape>? _groupShapes;
    [NonSerialized] internal StaticGroup? _group;
    [NonSerialized] internal bool _movedStatic;
    [NonSerialized] internal int _staticStamp;
    [NonSerialized] internal List<int>? _ignoredWith;

    /// <summary>Reported to trigger handlers instead of being collided with.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _physics?.Reregister(this);
        }
    }

    /// <summary>Friction against what it touches (0 slides freely); a body takes its first solid collider's value.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "friction is 0 or more");
            _friction = value;
            _physics?.MaterialChanged(this);
        }
    }

    /// <summary>How much of the speed into a contact comes back out of it, 0 to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness is 0 to 1");
            _bounciness = value;
            _physics?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider is part of, or null for scenery.</summary>
    public Rigidbody? AttachedRigidbody => _body;

    /// <summary>Corner of the world-space box around the collider with the smallest coordinates.</summary>
    public Vector3 BoundsMin
    {
        get
        {
            EnsureShape();
            return _shape.Min;
        }
    }

    public Vector3 BoundsMax
    {
        get
        {
            EnsureShape();
            return _shape.Max;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureShape();
        return PhysicsWorld.ClosestPoint(this, point);
    }

    /// <summary>Casts a ray against this collider alone (a ray starting inside it does not hit it).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        var d = direction / len;
        EnsureShape();
        if (!PhysicsWorld.RaycastCollider(this, origin, d, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(origin + d * t, n, t, this);
        return true;
    }

    internal int Id => _id != 0 ? _id : (_id = World.Physics.AllocateId());

    internal bool CanMove => _body != null || this is CharacterMover;

    /// <summary>Recomputes the world shape when the transform or a setting changed; true when it did.</summary>
    internal bool RefreshShape()
    {
        var t = _transform ?? Transform;
        int stamp = t.ChangeStamp;
        if (!_dirty && stamp == _syncedStamp) return false;
        BuildShape(t, ref _shape);
        _syncedStamp = stamp;
        _dirty = false;
        return true;
    }

    private void EnsureShape()
    {
        if (_physics != null) _physics.Sync(this);
        else RefreshShape();
    }

    /// <summary>Called by setters of shape settings.</summary>
    protected void ShapeChanged()
    {
        _dirty = true;
        _physics?.ShapeChanged(this);
    }

    internal abstract void BuildShape(Transform transform, ref ShapeData shape);

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => _physics?.Unregister(this);

    protected internal override void OnDestroy() => _owner?.World.Physics.Forget(this);

    internal static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}
