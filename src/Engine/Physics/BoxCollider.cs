/*
 * Turns a local centre and size into a world-space oriented box; setters mark the shape dirty, and
 * RefreshShape later calls BuildShape.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            // The negated test also refuses NaN, which a plain "less than zero" check would let
            // through.
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a box size is not negative");
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Passes half extents with the scale's sign dropped: size 2 at scale -3 gives 3.
    /// </summary>
    internal override void BuildShape(Transform transform, ref ShapeData shape)
        => shape = ShapeData.Box(transform.TransformPoint(_center), transform.Rotation, _size * 0.5f * AbsScale(transform));
}
