/*
 * Keeps a sphere's centre and radius in local space; the setters store them and call ShapeChanged,
 * and BuildShape derives the world-space ShapeData.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; the largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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
            // The negated test also rejects NaN, which fails any comparison; zero passes.
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a radius is not negative");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(Transform transform, ref ShapeData shape)
    {
        var s = AbsScale(transform);
        // With s = (1, 3, 2), a radius of 0.5 becomes 1.5: uneven scale never yields an ellipsoid.
        shape = ShapeData.Sphere(transform.TransformPoint(_center), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
