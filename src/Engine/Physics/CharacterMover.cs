using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Physics;

/// <summary>Which sides of a character mover touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that walks (soldiers, the player): it moves only when told to, stops at walls
/// and slides along them, climbs steps up to <see cref="StepOffset"/>, walks up and down slopes up
/// to <see cref="SlopeLimit"/>, and keeps to the ground when walking down. It is itself a collider
/// (casts and triggers see it; bodies bump into it), it is never pushed by the dynamics, and it
/// ignores the colliders on its own object and children (a soldier's own hit boxes). The capsule
/// stays upright whatever the object's rotation, centred at the object's position plus
/// <see cref="Center"/>.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 4;

    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _skinWidth = 0.02f;
    private int _collideWith = LayerMask.All;

    [NonSerialized] private CollisionFlags _flags;
    [NonSerialized] private bool _grounded;
    [NonSerialized] private bool _everMoved;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _verticalSpeed;
    [NonSerialized] private float _fallTop;
    [NonSerialized] private float _faceY;
    [NonSerialized] private bool _onEdge;
    [NonSerialized] private float _lastFall;
    [NonSerialized] private bool _justLanded;
    [NonSerialized] private Vector3 _groundNormal = Vector3.UnitY;
    [NonSerialized] private Collider? _ground;

    /// <summary>Raised by a move that lands, with the height fallen from the highest point in the air.</summary>
    public event Action<CharacterMover, float>? Landed;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a radius is positive");
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Tip to tip, the caps included (at least twice the radius).</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a height is positive");
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The capsule's centre relative to the object's position (not rotated).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The highest step climbed without a jump.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a step is not negative");
            _stepOffset = value;
        }
    }

    /// <summary>The steepest ground, in degrees from level, that counts as walkable.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 90f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a slope limit is 0 to 90 degrees");
            _slopeLimit = value;
        }
    }

    /// <summary>The gap kept between the capsule and what it touches, so it never starts a move stuck.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a skin width is positive");
            _skinWidth = value;
        }
    }

    /// <summary>Layers the mover may bump into, on top of the layer collision matrix of its own layer.</summary>
    public LayerMask CollideWith
    {
        get => _collideWith;
        set => _collideWith = value;
    }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags => _flags;

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>The distance moved by the last move over the frame time it was made in.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The vertical speed <see cref="SimpleMove"/> carries from frame to frame (gravity, jumps).</summary>
    public float VerticalSpeed
    {
        get => _verticalSpeed;
        set => _verticalSpeed = value;
    }

    /// <summary>The height of the last fall, from the highest point in the air to the landing.</summary>
    public float LastFallDistance => _lastFall;

    /// <summary>True after the move that landed, until the next move.</summary>
    public bool JustLanded => _justLanded;

    public Vector3 GroundNormal => _groundNormal;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this frame's share), stopping at and sliding
    /// along what is in the way, and reports which sides touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentOutOfRangeException(nameof(motion), motion, "a motion is finite");
        var t = Transform;
        var start = t.Position;
        var physics = _physics;
        if (physics == null)
        {
            t.Position = start + motion;
            return CollisionFlags.None;
        }
        physics.SyncAll();
        physics.Sync(this);
        int mask = physics.GetLayerCollisionMask(SceneObject.Layer).Value & _collideWith;

        var pos = Depenetrate(physics, start, mask);
        bool wasGrounded = _grounded;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool stepping = wasGrounded && horizontal.LengthSquared() > 1e-12f && motion.Y <= 1e-4f;
        var result = Attempt(physics, pos, horizontal, motion.Y, stepping ? _stepOffset : 0f, wasGrounded, mask);
        // A step that lands on ground too steep to stand on, higher than before, is no step: walk instead.
        if (stepping && result.Steep && result.Position.Y > pos.Y + 1e-3f)
            result = Attempt(physics, pos, horizontal, motion.Y, 0f, wasGrounded, mask);

        _flags = result.Flags;
        _grounded = result.Grounded;
        _groundNormal = result.Grounded ? result.GroundNormal : Vector3.UnitY;
        _ground = result.Grounded ? result.Ground : null;
        t.Position = result.Position;
        physics.Sync(this);

        float dt = World.Time.DeltaTime;
        _velocity = dt > 0f ? (result.Position - start) / dt : Vector3.Zero;
        TrackFall(wasGrounded, start.Y, result.Position.Y);
        if (result.Grounded && result.OnFace) _faceY = result.Position.Y;
        _onEdge = result.Grounded && !result.OnFace;
        return _flags;
    }

    /// <summary>
    /// Walks at <paramref name="speed"/> (world units per second; its vertical part is ignored) for
    /// this frame, with gravity pulling and any jump carrying on. Returns whether it stands on the ground.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.Time.DeltaTime;
        float g = _physics?.Gravity.Y ?? World.Physics.Gravity.Y;
        _verticalSpeed += g * dt;
        var flags = Move(new Vector3(speed.X * dt, _verticalSpeed * dt, speed.Z * dt));
        if (_grounded && _verticalSpeed < 0f) _verticalSpeed = 0f;
        if ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f) _verticalSpeed = 0f;
        return _grounded;
    }

    /// <summary>Starts a jump at <paramref name="speed"/> upward when standing on the ground; returns whether it did.</summary>
    public bool Jump(float speed)
    {
        if (!_grounded || !(speed > 0f)) return false;
        _verticalSpeed = speed;
        return true;
    }

    /// <summary>Places the mover without sweeping (a respawn); the next move starts from there.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        _grounded = false;
        _verticalSpeed = 0f;
        _everMoved = false;
        _physics?.Sync(this);
    }

    private void TrackFall(bool wasGrounded, float startY, float endY)
    {
        _justLanded = false;
        if (!_everMoved)
        {
            // Placed on the ground is no landing; placed in the air, the fall counts from there.
            _everMoved = true;
            _fallTop = startY;
            if (_grounded) return;
            wasGrounded = false;
        }
        else if (wasGrounded && !_grounded)
        {
            // Rolling off a rim lowers the capsule a little before it falls: count from the top it left.
            _fallTop = _onEdge && _faceY > startY && _faceY - startY <= _radius ? _faceY : startY;
        }
        if (!_grounded)
        {
            _fallTop = MathF.Max(_fallTop, endY);
            return;
        }
        if (!wasGrounded)
        {
            _lastFall = MathF.Max(0f, _fallTop - endY);
            _justLanded = true;
            try
            {
                Landed?.Invoke(this, _lastFall);
            }
            catch (Exception e)
            {
                World.ReportFault(e, this, "Landed");
            }
        }
    }

    // ---- shape ------------------------------------------------------------------------------------

    internal override void BuildShape(Transform transform, ref ShapeData shape)
    {
        Segment(transform.Position, out var p0, out var p1);
        shape = ShapeData.Capsule((p0 + p1) * 0.5f, Vector3.UnitY, (p1.Y - p0.Y) * 0.5f, _radius);
    }

    /// <summary>The centres of the bottom and top spheres for the object at <paramref name="position"/>.</summary>
    private void Segment(Vector3 position, out Vector3 bottom, out Vector3 top)
    {
        float half = MathF.Max(0f, _height * 0.5f - _radius);
        var c = position + _center;
        bottom = c - new Vector3(0f, half, 0f);
        top = c + new Vector3(0f, half, 0f);
    }

    /// <summary>Whether the mover passes through this collider.</summary>
    internal bool Ignores(Collider c)
    {
        if (ReferenceEquals(c, this) || c.IsTrigger) return true;
        var own = _transform;
        for (var p = c._transform; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, own)) return true;
        }
        return _physics != null && _physics.IsIgnoredPair(this, c);
    }

    // ---- the move ---------------------------------------------------------------------------------

    private struct MoveResult
    {
        public Vector3 Position;
        public CollisionFlags Flags;
        public bool Grounded;
        public bool OnFace;
        public bool Steep;
        public Vector3 GroundNormal;
        public Collider? Ground;
    }

    private float WalkableY => MathF.Cos(_slopeLimit * MathX.Deg2Rad) - 1e-4f;

    private MoveResult Attempt(PhysicsWorld physics, Vector3 pos, Vector3 horizontal, float vertical, float step, bool wasGrounded, int mask)
    {
        var result = new MoveResult { GroundNormal = Vector3.UnitY };
        float skin = _skinWidth;
        Segment(pos, out var startBottom, out _);
        float footY = startBottom.Y - _radius;

        // Up: the jump's or the climb's share, stopped by a ceiling.
        float rise = MathF.Max(vertical, 0f);
        float up = rise + step;
        float stepped = 0f;
        if (up > 0f)
        {
            Segment(pos, out _, out var top);
            var sweep = new PhysicsWorld.Sweep(top, top, _radius, Vector3.UnitY);
            float moved = up;
            if (physics.CastSweep(ref sweep, up + skin, mask, QueryTriggerInteraction.Ignore, this, out float t, out _, out _, out _))
            {
                moved = MathF.Max(0f, MathF.Min(up, t - skin));
                if (rise > 0f && moved < up) result.Flags |= CollisionFlags.Above;
            }
            pos.Y += moved;
            stepped = MathF.Max(0f, moved - rise);
        }

        // Across: slide along walls, climb walkable slopes.
        pos = Slide(physics, pos, horizontal, mask, ref result.Flags);

        // Down: the fall's share, the climb given back, and, on the ground, enough to follow it down.
        float drop = stepped + MathF.Max(-vertical, 0f);
        float snap = wasGrounded && vertical <= 0f ? _stepOffset : 0f;
        Segment(pos, out var bottom, out _);
        var down = new PhysicsWorld.Sweep(bottom, bottom, _radius, -Vector3.UnitY);
        float reach = drop + snap + 2f * skin;
        if (physics.CastSweep(ref down, reach, mask, QueryTriggerInteraction.Ignore, this, out float td, out var nd, out var pd, out var ground)
            && td - skin <= drop + snap + skin)
        {
            float dist = MathF.Max(0f, td - skin);
            var face = GroundFace(ground!, pd, nd);
            bool faceWalkable = face.Y >= WalkableY;
            // Resting on the rim of a step just climbed counts as standing on the step's top, as long as
            // the rim is no higher than a step.
            bool onRim = stepped > 0f && faceWalkable && pd.Y - footY <= _stepOffset + skin;
            if (nd.Y >= WalkableY || onRim)
            {
                pos.Y -= dist;
                result.Grounded = true;
                result.OnFace = Vector3.Dot(face, nd) > 0.996f;
                result.GroundNormal = nd;
                result.Ground = ground;
                result.Flags |= CollisionFlags.Below;
            }
            else if (dist <= drop)
            {
                // Too steep to stand on: touch it, then slide down along it with what is left of the drop.
                pos.Y -= dist;
                result.Flags |= CollisionFlags.Below;
                result.Steep = !faceWalkable;
                float left = drop - dist;
                if (left > 1e-5f)
                {
                    var along = Vectors.ProjectOnPlane(-Vector3.UnitY, nd);
                    if (along.LengthSquared() > 1e-10f)
                    {
                        var flags = result.Flags;
                        pos = Slide(physics, pos, Vector3.Normalize(along) * left, mask, ref flags);
                        result.Flags = flags | CollisionFlags.Below;
                    }
                }
            }
            else
            {
                pos.Y -= drop;
            }
        }
        else
        {
            pos.Y -= drop;
        }
        result.Position = pos;
        return result;
    }

    private Vector3 Slide(PhysicsWorld physics, Vector3 pos, Vector3 motion, int mask, ref CollisionFlags flags)
    {
        float skin = _skinWidth;
        var remaining = motion;
        var original = motion;
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            Segment(pos, out var bottom, out var top);
            var sweep = new PhysicsWorld.Sweep(bottom, top, _radius, dir);
            if (!physics.CastSweep(ref sweep, len + skin, mask, QueryTriggerInteraction.Ignore, this, out float t, out var n, out var point, out var hit))
            {
                pos += remaining;
                break;
            }
            float moved = MathF.Max(0f, MathF.Min(len, t - skin));
            pos += dir * moved;
            var rest = dir * (len - moved);
            var surface = SurfaceNormal(hit!, point, n);
            if (surface.Y >= WalkableY && n.Y > 0f)
            {
                rest = Vectors.ProjectOnPlane(rest, n);
            }
            else
            {
                var wall = new Vector3(n.X, 0f, n.Z);
                wall = wall.LengthSquared() > 1e-8f ? Vector3.Normalize(wall) : n;
                rest = Vectors.ProjectOnPlane(rest, wall);
                if (n.Y < -0.5f) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
            }
            // Never let a slide turn back against the wanted motion (it would shake in corners).
            if (Vector3.Dot(rest, original) <= 0f) break;
            remaining = rest;
        }
        return pos;
    }

    /// <summary>
    /// The normal of the face that was touched. Edges of boxes count as walls, so that the capsule's
    /// round bottom does not ride up a ledge taller than a step.
    /// </summary>
    private static Vector3 SurfaceNormal(Collider c, Vector3 point, Vector3 contactNormal)
    {
        ref var s = ref c._shape;
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var local = Vector3.Transform(contactNormal, Quaternion.Conjugate(s.Rotation));
                var a = Vector3.Abs(local);
                int axis = a.X >= a.Y ? (a.X >= a.Z ? 0 : 2) : (a.Y >= a.Z ? 1 : 2);
                if (Geometry.Component(a, axis) >= 0.996f) return Vector3.Transform(Geometry.Axis(axis) * MathF.Sign(Geometry.Component(local, axis)), s.Rotation);
                var flat = new Vector3(contactNormal.X, 0f, contactNormal.Z);
                return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : contactNormal;
            }
            case ShapeKind.Terrain:
                return ((TerrainCollider)c).SampleNormal(point.X, point.Z);
            default:
                return contactNormal;
        }
    }

    /// <summary>
    /// The face stood on: on a box's edge, the most level face meeting there (a step's top), so that
    /// resting on the rim of a step is standing on the step.
    /// </summary>
    private static Vector3 GroundFace(Collider c, Vector3 point, Vector3 contactNormal)
    {
        ref var s = ref c._shape;
        if (s.Kind == ShapeKind.Terrain) return ((TerrainCollider)c).SampleNormal(point.X, point.Z);
        if (s.Kind != ShapeKind.Box) return contactNormal;
        var local = Vector3.Transform(point - s.Center, Quaternion.Conjugate(s.Rotation));
        var best = contactNormal;
        float bestY = float.NegativeInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float e = Geometry.Component(s.HalfExtents, axis), v = Geometry.Component(local, axis);
            if (MathF.Abs(v) < e - 1e-3f) continue;
            var n = Vector3.Transform(Geometry.Axis(axis) * MathF.Sign(v), s.Rotation);
            if (n.Y > bestY)
            {
                bestY = n.Y;
                best = n;
            }
        }
        return best;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (something moved into it).</summary>
    private Vector3 Depenetrate(PhysicsWorld physics, Vector3 pos, int mask)
    {
        var gather = _overlapScratch ??= new List<Collider>(64);
        for (int iter = 0; iter < DepenetrationIterations; iter++)
        {
            Segment(pos, out var p0, out var p1);
            var r = new Vector3(_radius);
            gather.Clear();
            physics.GatherBox(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r, gather);
            physics.AddTerrains(gather);
            bool moved = false;
            for (int i = 0; i < gather.Count; i++)
            {
                var c = gather[i];
                if (((mask >> c._owner!.Layer) & 1) == 0 || Ignores(c)) continue;
                if (!Push(c, p0, p1, out var push)) continue;
                var extra = push.LengthSquared() > 1e-12f ? Vector3.Normalize(push) * (_skinWidth * 0.5f) : Vector3.Zero;
                pos += push + extra;
                p0 += push + extra;
                p1 += push + extra;
                moved = true;
            }
            gather.Clear();
            if (!moved) break;
        }
        return pos;
    }

    [NonSerialized] private List<Collider>? _overlapScratch;

    private bool Push(Collider c, Vector3 p0, Vector3 p1, out Vector3 push)
    {
        push = default;
        ref var s = ref c._shape;
        float r = _radius;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var q = Geometry.ClosestPointOnSegment(s.Center, p0, p1);
                return Separate(q, s.Center, r + s.Radius, out push);
            }
            case ShapeKind.Capsule:
            {
                Geometry.ClosestPointsSegments(p0, p1, s.P0, s.P1, out var mine, out var theirs);
                return Separate(mine, theirs, r + s.Radius, out push);
            }
            case ShapeKind.Box:
                return Sweeps.CapsuleOutOfBox(p0, p1, r, in s, out push);
            case ShapeKind.Terrain:
            {
                var offset = s.Center;
                return ((TerrainCollider)c).Data!.CapsuleOverlap(p0 - offset, p1 - offset, r, out push);
            }
            default:
                return false;
        }
    }

    private static bool Separate(Vector3 mine, Vector3 theirs, float reach, out Vector3 push)
    {
        push = default;
        var d = mine - theirs;
        float len2 = d.LengthSquared();
        if (len2 >= reach * reach) return false;
        float len = MathF.Sqrt(len2);
        var dir = len > 1e-6f ? d / len : Vector3.UnitY;
        push = dir * (reach - len);
        return true;
    }
}
