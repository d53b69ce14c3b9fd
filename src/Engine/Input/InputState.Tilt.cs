using System.Numerics;

namespace Dustline.Engine.Input;

public sealed partial class InputState
{
    /// <summary>
    /// Where the emulated device rests: held in both hands, tipped back a little from upright, as a
    /// player sits with a phone. Flight steering treats y = -0.3 as level.
    /// </summary>
    public static readonly Vector3 RestingTilt = Normal(new Vector2(0f, -0.3f));

    /// <summary>How fast the emulated device turns toward the keys' tilt, in g per second.</summary>
    public const float TiltKeySpeed = 2.5f;

    private Vector3 _accelerationRaw;
    private Vector2 _emulatedTilt = new(RestingTilt.X, RestingTilt.Y);

    /// <summary>
    /// The device's acceleration in units of gravity (x right across the screen, y up the screen, z
    /// out of the screen toward the player; a device lying face up reads (0, 0, -1)). Without a
    /// sensor, I/K tip the top away and toward the player and J/L tip it left and right.
    /// </summary>
    public Vector3 Acceleration { get; private set; } = RestingTilt;

    /// <summary>Whether a real sensor reports <see cref="Acceleration"/> (else it is emulated from keys).</summary>
    public bool HasAccelerometer { get; private set; }

    /// <summary>Host side: a sensor reading, in units of gravity.</summary>
    public void SetAcceleration(Vector3 g)
    {
        HasAccelerometer = true;
        _accelerationRaw = g;
    }

    private void BeginTiltFrame(float dt)
    {
        if (HasAccelerometer)
        {
            Acceleration = _accelerationRaw;
            return;
        }
        var target = new Vector2(RestingTilt.X, RestingTilt.Y);
        if (GetKey(Key.L)) target.X += 0.7f;
        if (GetKey(Key.J)) target.X -= 0.7f;
        if (GetKey(Key.I)) target.Y += 0.7f;
        if (GetKey(Key.K)) target.Y -= 0.6f;
        var toward = target - _emulatedTilt;
        float step = TiltKeySpeed * dt;
        _emulatedTilt = toward.Length() <= step ? target : _emulatedTilt + Vector2.Normalize(toward) * step;
        Acceleration = Normal(_emulatedTilt);
    }

    /// <summary>A reading of one g with the given x and y, the rest on z (facing the player).</summary>
    private static Vector3 Normal(Vector2 xy)
    {
        float zz = 1f - xy.LengthSquared();
        return new Vector3(xy.X, xy.Y, -MathF.Sqrt(MathF.Max(0f, zz)));
    }
}
