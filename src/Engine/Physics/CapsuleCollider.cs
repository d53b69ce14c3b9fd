/*
 * Builds a world-space capsule from a local centre, radius, height and axis. Setters store the
 * value and mark the shape dirty; BuildShape derives the capsule when RefreshShape next runs.
 * Radius and height can be set in either order, because their relation is settled there.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule around <see cref="Center"/>: <see cref="Height"/> from tip to tip (caps included) along
/// <see cref="Axis"/>, <see cref="Radius"/> across. A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            // Negated so that NaN is refused too; zero passes.
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a radius is not negative");
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a height is not negative");
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { _axis = value; ShapeChanged(); }
    }

    internal override void BuildShape(Transform transform, ref ShapeData shape)
    {
        var s = AbsScale(transform);
        Vector3 local;
        float along, across;
        // The cross-section stays round, so the larger of the two cross scales widens the radius:
        // along Y, X and Z scales of 1 and 3 give 3.
        switch (_axis)
        {
            case CapsuleAxis.X: local = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case CapsuleAxis.Z: local = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: local = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float radius = _radius * across;
        // Half the distance between the cap centres. At unit scale and radius 0.5, height 2 gives
        // 0.5; height 0.6 gives -0.2, clamped to 0, a sphere.
        float half = MathF.Max(0f, _height * along * 0.5f - radius);
        var axis = Vector3.Normalize(transform.TransformDirection(local));
        shape = ShapeData.Capsule(transform.TransformPoint(_center), axis, half, radius);
    }
}
