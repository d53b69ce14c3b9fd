using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the world's navigation mesh. The world's navigation system moves
/// every enabled agent once a frame, after the behaviours' update: along the path at up to
/// <see cref="Speed"/>, speeding up and braking at <see cref="Acceleration"/>, at the height of the mesh
/// surface, turning toward where it goes, and kept apart from the other agents.
/// <para>
/// Arrival: an agent arrives when the distance left along its path is at most
/// <see cref="StoppingDistance"/> (it brakes so as to stop there and never moves past it), or when
/// the spot is taken: for 0.3 s on end it has touched an agent ahead of it, nearer to the
/// destination, that arrived at the same spot before (or is within their two radii of it), sliding
/// around it meanwhile. A squad sent to one point so gathers around it instead of pushing for the
/// middle. On arrival <see cref="HasPath"/> turns false and the agent stands still (other agents may
/// still nudge it aside); <see cref="RemainingDistance"/> keeps the distance that was left.
/// </para>
/// <para>
/// Placement: when enabled, when the mesh changes, and when something else moves its object, the agent
/// looks for the mesh within <see cref="PlacementRange"/> and stands on the nearest point. Found none:
/// <see cref="IsOnNavMesh"/> is false, paths are refused and the agent does not move.
/// </para>
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>How long an agent presses against a crowd at its destination before it counts as arrived.</summary>
    internal const float CrowdPatience = 0.3f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _placementRange = 2f;
    private bool _updateRotation = true;

    [NonSerialized] internal int _listIndex = -1;
    [NonSerialized] internal bool _placed;
    [NonSerialized] internal Vector3 _pos;
    [NonSerialized] internal Vector2 _push;
    [NonSerialized] internal Vector2 _dir;
    [NonSerialized] private NavPath? _path;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private bool _crowdBlocked;
    [NonSerialized] private float _blockedTime;
    [NonSerialized] private bool _arrived;
    [NonSerialized] private Vector3 _arrivedAt;
    [NonSerialized] private int _corner;
    [NonSerialized] private float _speedNow;
    [NonSerialized] private float _remaining;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private NavPathStatus _status;
    [NonSerialized] private int _placedVersion = -1;
    [NonSerialized] private Vector3 _lastWritten;
    [NonSerialized] private Vector3 _lastTried;
    [NonSerialized] private NavMesh? _placedOn;

    // ---- settings ------------------------------------------------------------------------------------

    /// <summary>Top speed along the path, metres per second.</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value, nameof(Speed)); }

    /// <summary>How fast the agent gains and loses speed, metres per second squared.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, nameof(Acceleration)); }

    /// <summary>How fast the agent turns toward its direction of travel, degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    /// <summary>The agent arrives this far (along the path) before the destination.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance)); }

    /// <summary>How much room the agent takes among other agents. The mesh's own clearance from walls is its bake radius.</summary>
    public float Radius { get => _radius; set => _radius = NonNegative(value, nameof(Radius)); }

    public float Height { get => _height; set => _height = NonNegative(value, nameof(Height)); }

    /// <summary>How far (3D) from its object's position the agent looks for the mesh when it is placed.</summary>
    public float PlacementRange { get => _placementRange; set => _placementRange = NonNegative(value, nameof(PlacementRange)); }

    /// <summary>Turn the object toward the direction of travel while moving (yaw only).</summary>
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    // ---- state ---------------------------------------------------------------------------------------

    /// <summary>A stopped agent brakes to a halt and keeps its path; clearing the flag resumes it.</summary>
    public bool IsStopped { get => _isStopped; set => _isStopped = value; }

    /// <summary>True from a successful <see cref="SetDestination"/> until arrival or <see cref="ResetPath"/>.</summary>
    public bool HasPath => _hasPath;

    /// <summary>Paths are found at once, inside <see cref="SetDestination"/>.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus => _status;

    /// <summary>Distance along the path (ground plane) from the agent to its end; after arrival, what was left; 0 without a path.</summary>
    public float RemainingDistance => _remaining;

    /// <summary>The velocity along the path (horizontal): zero when standing, stopped or arrived.</summary>
    public Vector3 Velocity => _hasPath ? new Vector3(_dir.X * _speedNow, 0f, _dir.Y * _speedNow) : Vector3.Zero;

    /// <summary>The current path (its corners stay valid until the next destination).</summary>
    public NavPath? Path => _hasPath ? _path : null;

    /// <summary>The end of the current path (the destination moved onto the mesh), else the last destination asked for.</summary>
    public Vector3 Destination
    {
        get => _hasPath && _path != null ? _path.End : _destination;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent stands on the world's active mesh (placing it first if that is due).</summary>
    public bool IsOnNavMesh => Sync();

    /// <summary>Where the current path ends (only meaningful with a path).</summary>
    internal Vector3 PathEnd => _path != null ? _path.End : _pos;

    internal bool IsMoving => _hasPath && !_isStopped && _speed > 0f;

    /// <summary>How much of a shove this agent takes: little when standing or all but arrived, so others go round it.</summary>
    internal float Yield => IsMoving && _remaining >= _radius * 2f ? 1f : 0.25f;

    // ---- orders --------------------------------------------------------------------------------------

    /// <summary>
    /// Finds a path to <paramref name="target"/> (moved onto the mesh when it is slightly off it) and
    /// starts along it. False when the agent is off the mesh or the target is nowhere near the mesh;
    /// the agent then keeps no path. A destination already within stopping distance arrives at once.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        // A brain that repeats its order every few frames keeps the path it is on: finding the same
        // way again is the costliest thing a crowd does.
        if (_hasPath && _path != null && target == _destination && Sync()) return true;
        _destination = target;
        if (!Sync()) return false;
        return Repath(_placedOn!);
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _arrived = false;
        _speedNow = 0f;
        _remaining = 0f;
        _status = NavPathStatus.Invalid;
        _path?.Clear();
    }

    /// <summary>Moves the agent to the mesh point nearest <paramref name="position"/> at once, keeping its destination. False (and not moved) when the mesh is not within reach.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = _listIndex >= 0 ? World.Navigation.Mesh : null;
        if (mesh == null || !mesh.SamplePosition(position, _placementRange, out var hit)) return false;
        bool hadPath = _hasPath;
        _placedVersion = World.Navigation.MeshVersion;
        PlaceAt(mesh, hit.Position);
        if (hadPath) Repath(mesh);
        return true;
    }

    // ---- lifecycle -----------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _placedVersion = -1;
        _placed = false;
        World.Navigation.Register(this);
    }

    protected internal override void OnDisable()
    {
        World.Navigation.Unregister(this);
        ResetPath();
        _placed = false;
        _placedOn = null;
    }

    // ---- movement (driven by the navigation system) --------------------------------------------------

    /// <summary>Places the agent when due; true when it stands on the active mesh.</summary>
    private bool Sync()
    {
        if (_listIndex < 0) return false;
        var nav = World.Navigation;
        var mesh = nav.Mesh;
        if (mesh == null)
        {
            _placed = false;
            _placedOn = null;
            ResetPath();
            return false;
        }
        var at = Transform.Position;
        bool due = _placedVersion != nav.MeshVersion
                   || (_placed ? Vector3.DistanceSquared(at, _lastWritten) > 1e-6f : Vector3.DistanceSquared(at, _lastTried) > 1e-6f);
        if (!due) return _placed;

        _placedVersion = nav.MeshVersion;
        _lastTried = at;
        bool hadPath = _hasPath;
        if (!mesh.SamplePosition(at, _placementRange, out var hit))
        {
            _placed = false;
            _placedOn = null;
            ResetPath();
            return false;
        }
        PlaceAt(mesh, hit.Position);
        if (hadPath) Repath(mesh);
        return true;
    }

    private void PlaceAt(NavMesh mesh, Vector3 p)
    {
        _placed = true;
        _placedOn = mesh;
        _pos = p;
        Transform.Position = p;
        _lastWritten = Transform.Position;
        _lastTried = _lastWritten;
    }

    private bool Repath(NavMesh mesh)
    {
        _path ??= new NavPath(64);
        if (!mesh.FindPath(_pos, _destination, _path))
        {
            ResetPath();
            return false;
        }
        _hasPath = true;
        _status = _path.Status;
        _corner = _path.Count > 1 ? 1 : 0;
        _remaining = _path.Length;
        if (_path.Count > 1) SetDirection(_path[1].X - _pos.X, _path[1].Z - _pos.Z);
        if (_remaining <= _stoppingDistance + 1e-4f) Arrive();
        return true;
    }

    internal void Step(float dt, NavMesh mesh)
    {
        if (!Sync() || !ReferenceEquals(_placedOn, mesh)) return;
        _pos = Transform.Position;
        _crowdBlocked = false;
        if (!_hasPath || _path == null) return;

        float left = MathF.Max(0f, _remaining - _stoppingDistance);
        float target = _isStopped ? 0f : _speed;
        // Brake so as to come to rest exactly at the stopping point.
        target = MathF.Min(target, MathF.Sqrt(2f * _acceleration * left));
        _speedNow = MathX.MoveTowards(_speedNow, target, _acceleration * dt);
        float move = MathF.Min(_speedNow * dt, left);

        var path = _path;
        float x = _pos.X, z = _pos.Z;
        while (_corner < path.Count)
        {
            var c = path[_corner];
            float dx = c.X - x, dz = c.Z - z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > 1e-6f) SetDirection(dx, dz);
            if (d > move)
            {
                if (d > 1e-6f) { x += dx / d * move; z += dz / d * move; }
                break;
            }
            x = c.X;
            z = c.Z;
            move -= d;
            if (_corner == path.Count - 1) break;
            _corner++;
        }
        if (!mesh.IsWalkable(x, z))
        {
            // Shoved off the line between corners, the way to the next one can graze an obstacle:
            // slide along it, and when even that is blocked find the path again from here.
            if (mesh.IsWalkable(x, _pos.Z)) z = _pos.Z;
            else if (mesh.IsWalkable(_pos.X, z)) x = _pos.X;
            else
            {
                Repath(mesh);
                return;
            }
        }
        _pos = new Vector3(x, _pos.Y, z);
        _remaining = DistanceLeft(x, z);
        if (_remaining <= _stoppingDistance + 1e-4f) Arrive();
    }

    /// <summary>
    /// Crowd arrival: the spot is taken by an agent in the way, one nearer the destination that
    /// either arrived there earlier or is about to.
    /// </summary>
    internal void NoteContact(NavAgent other)
    {
        if (!_hasPath || _path == null) return;
        var end = _path.End;
        float reach = _radius + other._radius;
        bool arrivedHere = !other._hasPath && other._arrived && Flat(other._arrivedAt - end) < reach;
        bool takingIt = other._hasPath && other._path != null && Flat(other._path.End - end) < reach && other._remaining < reach;
        if (!arrivedHere && !takingIt) return;
        if (Flat(other._pos - end) >= Flat(_pos - end)) return;
        var towards = new Vector2(other._pos.X - _pos.X, other._pos.Z - _pos.Z);
        float d = towards.Length();
        if (d < 1e-5f || Vector2.Dot(towards / d, _dir) > 0.5f) _crowdBlocked = true;
    }

    internal void Commit(float dt, NavMesh mesh)
    {
        if (!_placed || !ReferenceEquals(_placedOn, mesh)) return;
        if (_hasPath)
        {
            // The others may have shoved it: measure again from where it stands now.
            _remaining = DistanceLeft(_pos.X, _pos.Z);
            // Blocked for a moment (sliding around the others did not get it further): it has arrived.
            _blockedTime = _crowdBlocked ? _blockedTime + dt : 0f;
            if (_blockedTime >= CrowdPatience) Arrive();
        }
        _crowdBlocked = false;
        var p = new Vector3(_pos.X, mesh.SurfaceHeight(_pos.X, _pos.Z), _pos.Z);
        _pos = p;
        Transform.Position = p;
        _lastWritten = Transform.Position;

        if (_updateRotation && _hasPath && _speedNow > 1e-3f && _dir != Vector2.Zero)
        {
            float want = MathF.Atan2(_dir.X, _dir.Y) * MathX.Rad2Deg;
            var f = Transform.Forward;
            float have = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg : want;
            float yaw = MathX.MoveTowardsAngle(have, want, _angularSpeed * dt);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        }
    }

    private void Arrive()
    {
        _arrived = true;
        _arrivedAt = _path != null && _path.Count > 0 ? _path.End : _pos;
        _hasPath = false;
        _speedNow = 0f;
        _crowdBlocked = false;
        _blockedTime = 0f;
    }

    private float DistanceLeft(float x, float z)
    {
        var path = _path!;
        if (path.Count == 0) return 0f;
        int k = Math.Min(_corner, path.Count - 1);
        var c = path[k];
        float total = MathF.Sqrt((c.X - x) * (c.X - x) + (c.Z - z) * (c.Z - z));
        for (int i = k; i < path.Count - 1; i++) total += Flat(path[i + 1] - path[i]);
        return total;
    }

    private void SetDirection(float dx, float dz)
    {
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d > 1e-6f) _dir = new Vector2(dx / d, dz / d);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, "must be a finite number, 0 or more");
        return value;
    }
}
