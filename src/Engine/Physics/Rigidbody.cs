using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons) acting over the next fixed step; the result depends on the mass.</summary>
    Force,

    /// <summary>An acceleration acting over the next fixed step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant push (newton-seconds); the result depends on the mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    /// <summary>Collisions are found at the end of each step; small fast bodies get swept tests anyway.</summary>
    Discrete,

    /// <summary>Always swept, however slow or large the body is.</summary>
    Continuous,
}

/// <summary>
/// Makes its object a rigid body moved by the dynamics: gravity, forces, contacts with friction and
/// bounce. Every collider on the object and its children (down to another body) is part of it. After
/// each fixed step the body's pose is written to the object's transform; a kinematic body instead
/// follows its transform (or <see cref="MovePosition"/>), pushing dynamic bodies out of its way.
/// Velocities are in world units per second and radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetection;

    [NonSerialized] internal PhysicsWorld? _physics;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal readonly List<Collider> _colliders = new();
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? _jbody;
    [NonSerialized] internal bool _shapesDirty = true;
    [NonSerialized] internal bool _settingsDirty = true;
    [NonSerialized] internal int _writtenStamp;
    [NonSerialized] internal float _minSize = 1f;
    [NonSerialized] internal Vector3 _centerOfMass;
    [NonSerialized] internal Vector3 _preStepVelocity;
    [NonSerialized] internal Vector3 _velocity;
    [NonSerialized] internal Vector3 _angularVelocity;
    [NonSerialized] internal Vector3 _force, _impulse, _acceleration, _velocityChange;
    [NonSerialized] internal Vector3 _torque, _angularImpulse, _angularAcceleration, _angularVelocityChange;
    [NonSerialized] internal bool _hasMovePosition, _hasMoveRotation;
    [NonSerialized] internal Vector3 _movePosition;
    [NonSerialized] internal Quaternion _moveRotation = Quaternion.Identity;
    [NonSerialized] internal int _sleepRequest;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a mass is positive");
            _mass = value;
            _settingsDirty = true;
            _shapesDirty = true;
        }
    }

    /// <summary>Linear damping per second: speed falls as 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag is 0 or more");
            _drag = value;
            _settingsDirty = true;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag is 0 or more");
            _angularDrag = value;
            _settingsDirty = true;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; _settingsDirty = true; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _settingsDirty = true;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; _settingsDirty = true; }
    }

    /// <summary>Keeps the body from turning (for example a soldier's body that must not tip over).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set { _collisionDetection = value; _settingsDirty = true; }
    }

    public IReadOnlyList<Collider> Colliders => _colliders;

    public Vector3 Velocity
    {
        get => _jbody != null ? JConvert.ToVector(_jbody.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a velocity is finite");
            _velocity = value;
            if (_jbody != null && !_isKinematic) _jbody.Velocity = JConvert.ToJ(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => _jbody != null ? JConvert.ToVector(_jbody.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a velocity is finite");
            _angularVelocity = value;
            if (_jbody != null && !_isKinematic) _jbody.AngularVelocity = JConvert.ToJ(value);
        }
    }

    /// <summary>The body's position: its object's world position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Asleep: at rest, not simulated until something touches or pushes it.</summary>
    public bool IsSleeping => _jbody != null ? !_jbody.IsActive : _sleepRequest > 0;

    public void Sleep()
    {
        _sleepRequest = 1;
        _jbody?.SetActivationState(false);
    }

    /// <summary>Pushes the body at its centre; applied at the next fixed step (a kinematic body ignores it).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) throw new ArgumentOutOfRangeException(nameof(force), force, "a force is finite");
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _velocityChange += force; break;
        }
    }

    /// <summary>Turns the body about a world axis (the vector's direction, right-hand rule in the engine's algebra).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) throw new ArgumentOutOfRangeException(nameof(torque), torque, "a torque is finite");
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularVelocityChange += torque; break;
        }
    }

    /// <summary>A force applied at a world point: it pushes and, off centre, also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>The centre of mass in world space (the colliders' volumes, evenly dense); velocities are of this point.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>
    /// Moves the body to a position during the next fixed step: a kinematic body sweeps there and
    /// pushes what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "a position is finite");
        _movePosition = position;
        _hasMovePosition = true;
    }

    protected internal override void OnEnable() => World.Physics.RegisterBody(this);

    protected internal override void OnDisable() => _physics?.UnregisterBody(this);

    internal void ClearPending()
    {
        _force = _impulse = _acceleration = _velocityChange = Vector3.Zero;
        _torque = _angularImpulse = _angularAcceleration = _angularVelocityChange = Vector3.Zero;
    }

    internal bool HasPendingLinear => _force != Vector3.Zero || _impulse != Vector3.Zero || _acceleration != Vector3.Zero || _velocityChange != Vector3.Zero;

    internal bool HasPendingAngular => _torque != Vector3.Zero || _angularImpulse != Vector3.Zero || _angularAcceleration != Vector3.Zero || _angularVelocityChange != Vector3.Zero;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
