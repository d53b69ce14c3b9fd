/*
 * Moves an aircraft by working out a whole velocity and rotation in each FixedUpdate and imposing
 * them on the rigid body. Control calls and the autopilot goal only change stored values, which
 * the step then uses together with the VelocitySpeed left by the step before. mainRot is the
 * attitude aimed for, and the body is eased towards it. Landing mode lasts one step, so Landing
 * has to arrive again before each step on the runway. Start must run first, because FixedUpdate
 * does nothing without the body it looks up.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Game.Platform.Aircraft;

namespace CorvaneKit;

/// <summary>
/// The flight model of every aircraft. Each physics step it turns the pilot's control values (or,
/// under autopilot, a goal point) into the body's new rotation and velocity, sinks a slow aircraft,
/// and rolls it along a runway while landing mode holds.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
[RequireComponent(typeof(Collider), Default = typeof(BoxCollider))]
[RequireComponent(typeof(AircraftWeaponController))]
public class FlightSystem : AircraftDamageManager
{
    public float AccelerationSpeed = 0.5f;
    public float Speed = 50f;
    public float SpeedMax = 60f;
    public float RotationSpeed = 10f;
    public float SpeedTakeoff = 40f;
    public float SpeedPitch = 2f;
    public float SpeedRoll = 3f;
    public float SpeedYaw = 1f;
    public float DampingTarget = 10f;
    public bool AutoPilot;
    /// <summary>
    /// Throttle part of the speed. In flight it is added to Speed, so cruise settles at 50 + 50 =
    /// 100 and full throttle nears 50 + 60 = 110.
    /// </summary>
    [NonSerialized] private float MoveSpeed;
    public float VelocitySpeed;
    public bool SimpleControl;
    public bool FollowTarget;
    public Vector3 PositionTarget;
    [NonSerialized] public AircraftWeaponController? WeaponControl;
    [NonSerialized] private Vector3 positionTarget;
    [NonSerialized] private Quaternion mainRot = Quaternion.Identity;
    public float roll;
    public float pitch;
    public float yaw;
    public Vector2 LimitAxisControl = new(2f, 1f);
    public bool FixedX;
    public bool FixedY;
    public bool FixedZ;
    public bool IsLanding;
    [NonSerialized] private float gravityVelocity;
    public float normalFlySpeed;
    /// <summary>
    /// Below 1 the throttle drifts back by itself. SpeedUp() sets it to 1, and it stays there until
    /// SpeedUp(float) passes a smaller value.
    /// </summary>
    [NonSerialized] private float speedDelta;

    [NonSerialized] private Rigidbody? _body;

    /// <summary>The throttle part of the speed (what the HUD and tests read).</summary>
    public float CurrentMoveSpeed => MoveSpeed;

    /// <summary>The accumulated sink speed.</summary>
    public float GravityVelocity => gravityVelocity;

    /// <summary>The autopilot's smoothed aim point.</summary>
    public Vector3 SmoothedTarget => positionTarget;

    protected override void Start()
    {
        WeaponControl = GetComponent<AircraftWeaponController>();
        // Starts from the placed attitude; otherwise the first steps would swing the aircraft
        // towards the identity rotation.
        mainRot = Transform.Rotation;
        MoveSpeed = Speed;
        _body = GetComponent<Rigidbody>();
        if (_body != null) _body.Velocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        var body = _body;
        if (body == null || body.IsDestroyPending) return;
        float dt = World.Time.DeltaTime;
        var v = Vector3.Zero;
        // Control authority from 0 to 1, full at twice the take-off speed: with SpeedTakeoff 40, a
        // speed of 40 gives 0.5 and 80 or more gives 1.
        float s = MathX.Clamp01(VelocitySpeed / (2f * SpeedTakeoff));
        normalFlySpeed = s;

        if (AutoPilot)
        {
            if (FollowTarget) SteerToTarget(body, dt);
            // Taken after steering, so the autopilot flies along its new heading, while the manual
            // branch below takes the velocity before it turns the body.
            v = Vector3.Transform(Vector3.UnitZ, body.Rotation) * VelocitySpeed;
        }
        else
        {
            float p = pitch;
            // A slow aircraft gets extra pitch, up to 0.5 a step at standstill and none at full
            // authority; a landing one is spared it.
            if (!IsLanding) p += (1f - s) * 0.5f;
            mainRot *= Euler.ToQuaternion(p, yaw, -roll);
            if (SimpleControl)
            {
                var e = Euler.FromQuaternion(mainRot);
                if (FixedX) e.X = 1f;
                if (FixedY) e.Y = 1f;
                if (FixedZ) e.Z = 1f;
                mainRot = Rotations.Lerp(mainRot, Euler.ToQuaternion(e), 2f * dt);
            }
            v = Vector3.Transform(Vector3.UnitZ, body.Rotation) * VelocitySpeed;
            body.Rotation = Rotations.Lerp(body.Rotation, mainRot, dt * RotationSpeed);
        }

        if (IsLanding)
        {
            var e = Euler.FromQuaternion(mainRot);
            e.X = 1f;
            e.Z = 1f;
            // Clears the sink gathered in flight, so that none is carried into the next take-off.
            gravityVelocity = 0f;
            mainRot = Rotations.Lerp(mainRot, Euler.ToQuaternion(e), 2f * dt);
        }
        else if (body.UseGravity)
        {
            var g = World.Physics.Gravity;
            var gDir = Vectors.NormalizedOrZero(g);
            var vDir = Vectors.NormalizedOrZero(v);
            // With gravity straight down this is -0.5 in level flight, lower in a climb and higher
            // in a dive.
            float e = Vector3.Dot(gDir, vDir + 0.5f * Vector3.UnitY);
            // In level flight the factor is 0.5 - s. At speed 20 (s = 0.25) the sink grows by a
            // quarter of gravity, at 40 it holds, and above that it shrinks back to the limit of
            // zero below.
            gravityVelocity += dt * g.Y * ((1f - s) + e);
            if (gravityVelocity > 0f) gravityVelocity = 0f;
            v.Y += gravityVelocity;
        }

        yaw = MathX.Lerp(yaw, 0f, dt);
        // Adding the difference makes the body's velocity exactly v, so speed gained from
        // collisions or other forces does not build up.
        body.AddForce(v - body.Velocity, ForceMode.VelocityChange);

        if (IsLanding)
        {
            roll = MathX.Lerp(roll, 0f, 0.5f);
            // On the runway only the throttle part counts, so the speed can run down to zero; in
            // flight Speed is always added on top.
            VelocitySpeed = MoveSpeed;
            if (speedDelta < 1f) MoveSpeed = MathX.Lerp(MoveSpeed, 0f, dt * 0.2f);
        }
        else
        {
            VelocitySpeed = Speed + MoveSpeed;
            if (speedDelta < 1f) MoveSpeed = MathX.Lerp(MoveSpeed, Speed, dt * 0.1f);
        }
        // AxisControl also reads this flag, so it sees landing mode only when called between
        // Landing and this step.
        IsLanding = false;
    }

    private void SteerToTarget(Rigidbody body, float dt)
    {
        var pos = Transform.Position;
        var f = Transform.Forward;
        var d = Vectors.NormalizedOrZero(PositionTarget - pos);
        float c = Vector3.Dot(d, f);
        float k;
        // True while the goal is within about 72 degrees of the nose; the aim point then simply
        // closes in on it.
        if (c > 0.3f)
        {
            positionTarget = Vectors.Lerp(positionTarget, PositionTarget, dt * DampingTarget);
            k = 0.1f;
        }
        else
        {
            // Flips the forward part of the direction, so a goal behind is aimed at as if ahead on
            // the same side: with the nose on Z, (0.6, 0, -0.8) becomes (0.6, 0, 0.8).
            var r = d - 2f * Vector3.Dot(f, d) * f;
            var mirrored = pos + new Vector3(0.3f * r.X, 0.5f * r.Y, r.Z);
            positionTarget = SlerpPoint(positionTarget, mirrored, dt * DampingTarget);
            // A goal almost dead astern mirrors to almost straight ahead, which gives hardly any
            // side to turn to; lifting the aim point starts a turn.
            if (c < -0.9f) positionTarget.Y += 0.1f;
            k = 0.05f;
        }
        mainRot = Rotations.Look(positionTarget - pos, Vector3.UnitY);
        var l = Vectors.NormalizedOrZero(Transform.InverseTransformPoint(positionTarget));
        body.Rotation = Rotations.Lerp(body.Rotation, mainRot, k * RotationSpeed * dt);
        // Banks about the aircraft's own nose axis by how far the aim lies to the side: l.X 0.5,
        // SpeedRoll 3 and dt 0.02 give an angle of -4.5.
        body.Rotation *= Rotations.AngleAxis(l.X * -150f * SpeedRoll * dt, Vector3.UnitZ);
    }

    /// <summary>Spherical interpolation of two points about the world origin: directions by angle, lengths linearly.</summary>
    internal static Vector3 SlerpPoint(Vector3 a, Vector3 b, float t)
    {
        t = MathX.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A point at the origin has no direction to turn, so the points are blended directly.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float cos = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(cos);
        float length = la + (lb - la) * t;
        // For nearly equal directions the sine below would be a divisor close to zero, so a
        // straight blend stands in.
        if (angle < 1e-5f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        Vector3 dir;
        if (MathF.PI - angle < 1e-4f)
        {
            // Opposite directions: any axis at right angles will do.
            var axis = Vector3.Cross(da, MathF.Abs(da.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        else
        {
            float sin = MathF.Sin(angle);
            // From (2, 0, 0) to (0, 0, 4) at t = 0.5 the direction is (0.707, 0, 0.707) and the
            // length 3, giving about (2.12, 0, 2.12).
            dir = (MathF.Sin((1f - t) * angle) / sin) * da + (MathF.Sin(t * angle) / sin) * db;
        }
        return dir * length;
    }

    public void AxisControl(Vector2 axis)
    {
        float dt = World.Time.DeltaTime;
        if (SimpleControl) LimitAxisControl.Y = LimitAxisControl.X;
        if (!IsLanding) roll = MathX.Lerp(roll, Math.Clamp(axis.X, -LimitAxisControl.X, LimitAxisControl.X) * SpeedRoll, dt);
        // On the runway pitch input is ignored until the take-off speed is passed, so the nose
        // cannot be raised early.
        if (VelocitySpeed <= SpeedTakeoff && IsLanding) return;
        float s = MathX.Clamp01(VelocitySpeed / (2f * SpeedTakeoff));
        // The response scales with authority: at zero speed the stick does not change pitch at
        // all.
        pitch = MathX.Lerp(pitch, Math.Clamp(axis.Y, -LimitAxisControl.Y, LimitAxisControl.Y) * SpeedPitch, s * dt);
    }

    public void TurnControl(float turn) => yaw += World.Time.DeltaTime * turn * SpeedYaw;

    public void SpeedUp()
    {
        MoveSpeed = MathX.Lerp(MoveSpeed, SpeedMax, World.Time.DeltaTime * AccelerationSpeed);
        speedDelta = 1f;
    }

    public void SpeedUp(float delta)
    {
        // Only the sign of delta decides whether to accelerate; its size matters just for the
        // drift back, so 0.5 speeds up while FixedUpdate still pulls towards cruise.
        if (delta < 0f) delta = 0f;
        if (delta > 0f) MoveSpeed = MathX.Lerp(MoveSpeed, SpeedMax, World.Time.DeltaTime * AccelerationSpeed);
        speedDelta = delta;
    }

    /// <summary>Receiver of the message "Landing": landing mode for this physics step.</summary>
    public void Landing() => IsLanding = true;

    private float SignedAngleBetween(Vector3 a, Vector3 b, Vector3 n)
    {
        float angle = Vectors.Angle(a, b);
        float sign = MathF.Sign(Vector3.Dot(n, Vector3.Cross(a, b)));
        // Parallel or opposite vectors have no cross product and so no sign; counting it as
        // positive keeps a half turn from becoming 0.
        return angle * (sign == 0f ? 1f : sign);
    }
}
