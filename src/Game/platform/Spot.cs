using System.Numerics;
using Dustline.Engine.Mathematics;

namespace Dustline.Game.Platform;

/// <summary>A place on a map: a position and the way to face there.</summary>
[Serializable]
public sealed class Spot
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    public Spot() { }

    public Spot(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    /// <summary>A spot facing <paramref name="yaw"/> degrees (0 = forward, +z; positive turns right).</summary>
    public static Spot At(Vector3 position, float yaw) => new(position, Euler.ToQuaternion(new Vector3(0f, yaw, 0f)));

    public override string ToString() => $"{position} facing {Euler.FromQuaternion(rotation).Y:0}";
}

/// <summary>The character motor's crouch, as the level's crouch buttons see it.</summary>
public interface ICrouchControl
{
    bool Crouched { get; set; }
}
