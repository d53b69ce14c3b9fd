using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// Ground made of a <see cref="HeightField"/>, placed at its object's world position (the object's
/// rotation and scale are not applied). It is one-sided: rays and sweeps coming from below pass
/// through, and triggers do not report it. Casts walk its height field directly; the rigid-body
/// dynamics see it as a triangle mesh.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _data;

    public HeightField? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            ShapeChanged();
        }
    }

    /// <summary>The ground height at world (x, z); the object's own height when there is no data.</summary>
    public float SampleHeight(float x, float z)
    {
        var p = Transform.Position;
        return _data == null ? p.Y : p.Y + _data.SampleHeight(x - p.X, z - p.Z);
    }

    /// <summary>The ground's upward normal at world (x, z).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        var p = Transform.Position;
        return _data == null ? Vector3.UnitY : _data.SampleNormal(x - p.X, z - p.Z);
    }

    internal override void BuildShape(Transform transform, ref ShapeData shape)
    {
        var p = transform.Position;
        shape = new ShapeData { Kind = ShapeKind.Terrain, Center = p, Rotation = Quaternion.Identity };
        if (_data == null)
        {
            shape.Kind = ShapeKind.None;
            shape.Min = shape.Max = p;
            return;
        }
        var o = p + _data.Origin;
        shape.Min = new Vector3(o.X, o.Y + _data.MinHeight, o.Z);
        shape.Max = new Vector3(o.X + _data.Width, o.Y + _data.MaxHeight, o.Z + _data.Depth);
    }
}
