/*
 * Pure scalar and vector math on floats: clamping, wrapping, angles, stepping and damping. Nothing
 * is stored here, so springs keep their velocity in a variable the caller passes back by ref on
 * each call. Angle routines reduce to a wrap followed by a fold into a signed range, and stepping
 * an angle reuses the scalar step. The vector half builds on the scalar half for clamping,
 * tolerances, degree conversion and per-axis damping.
 */
using System.Numerics;

namespace Dustline.Engine.Mathematics;

/// <summary>Scalar helpers in the engine's conventions (degrees, clamped interpolation).</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// Lands exactly on the target once within maxDelta, so it can't overshoot; a negative maxDelta
    /// moves away. A NaN difference makes Sign throw.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps into [0, length).</summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>
    /// A triangle wave of period 2 * length: with length 2, t = 3 gives 2 - |3 - 2| = 1.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>The shortest signed difference between two angles, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it is 340, which folds to
        // -20.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        // Arrival returns the target as given; a step on the way is not wrapped, so 350 toward 10
        // by 20 at most gives 370, and by 5 gives 355.
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float WrapAngle(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 needs a turn added to become 270.
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        // A tiny negative remainder plus 360 can round to exactly 360, which must read 0.
        return a >= 360f ? 0f : a;
    }

    /// <summary>Wraps an angle into (-180, 180].</summary>
    public static float SignedAngle(float degrees)
    {
        float a = WrapAngle(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>A critically damped spring toward a target; <paramref name="velocity"/> carries state between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A polynomial approximation of e^-x, cheaper than the exponential.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the gap limits the speed; the working target is then pulled nearer, so the real
        // one is kept in original for the overshoot test.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the real target, or started on it without rising above; the
        // spring then stops there with zero velocity.
        if (original - current > 0f == output > original)
        {
            output = original;
            // At dt = 0 the division would give NaN and poison later calls.
            velocity = dt > 0 ? (output - original) / dt : 0f;
        }
        return output;
    }
}

/// <summary>Vector helpers in the engine's conventions.</summary>
public static class Vectors
{
    /// <summary>
    /// Vector3.Lerp alone would extrapolate outside [0, 1].
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, MathX.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < MathX.Epsilon ? target : current + d / len * maxDelta;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        // Too short a vector has no usable direction, and dividing by zero would give NaN.
        return len > 1e-8f ? v / len : Vector3.Zero;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length lets the normal have any length: (1, 2, 0) against (0, 2,
        // 0) leaves (1, 0, 0). A near-zero normal removes nothing.
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float sq = onto.LengthSquared();
        return sq < 1e-12f ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / sq);
    }

    /// <summary>The unsigned angle between two vectors in degrees, [0, 180].</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos returns NaN.
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>
    /// The angle from one vector to another about an axis, positive clockwise when looking along the
    /// axis in this left-handed frame (so about +y, turning from forward toward right is positive).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // Opposite vectors have a zero cross product, so they read +180.
        return sign < 0 ? -angle : angle;
    }

    /// <summary>
    /// Each axis is damped separately, so maxSpeed caps each component and a diagonal move can be
    /// faster.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            MathX.SmoothDamp(current.X, target.X, ref vx, smoothTime, dt, maxSpeed),
            MathX.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt, maxSpeed),
            MathX.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt, maxSpeed));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Drops the height without renormalizing, so the result may be shorter than the input.
    /// </summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
