using System.Numerics;

namespace Dustline.Engine.Physics;

internal enum ShapeKind : byte
{
    None,
    Box,
    Sphere,
    Capsule,
    Terrain,
}

/// <summary>
/// A collider's shape in world space, recomputed when its transform or its settings change. Casts,
/// overlaps and the grid read this, never the transform.
/// </summary>
internal struct ShapeData
{
    public ShapeKind Kind;

    /// <summary>Centre of a box or sphere, midpoint of a capsule, world position of a terrain.</summary>
    public Vector3 Center;

    /// <summary>Orientation of a box; for a capsule the rotation taking +y onto its axis.</summary>
    public Quaternion Rotation;

    public Vector3 HalfExtents;

    /// <summary>A box's own axes in world space (rows of its rotation), so a point goes into box space with three dot products.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public float Radius;

    /// <summary>End points of a capsule's inner segment.</summary>
    public Vector3 P0, P1;
    public float HalfLength;

    public Vector3 Min, Max;

    public static ShapeData Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var s = new ShapeData
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            HalfExtents = halfExtents,
            AxisX = new Vector3(m.M11, m.M12, m.M13),
            AxisY = new Vector3(m.M21, m.M22, m.M23),
            AxisZ = new Vector3(m.M31, m.M32, m.M33),
        };
        // The world box of a rotated box: project the half extents on each world axis.
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        s.Min = center - ext;
        s.Max = center + ext;
        return s;
    }

    public static ShapeData Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new ShapeData { Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius, Min = center - r, Max = center + r };
    }

    /// <summary>A capsule around the segment through <paramref name="center"/> along <paramref name="axis"/> (unit).</summary>
    public static ShapeData Capsule(Vector3 center, Vector3 axis, float halfLength, float radius)
    {
        var p0 = center - axis * halfLength;
        var p1 = center + axis * halfLength;
        var r = new Vector3(radius);
        return new ShapeData
        {
            Kind = ShapeKind.Capsule,
            Center = center,
            Rotation = FromUp(axis),
            Radius = radius,
            HalfLength = halfLength,
            P0 = p0,
            P1 = p1,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    /// <summary>The shortest rotation taking +y onto <paramref name="axis"/>.</summary>
    public static Quaternion FromUp(Vector3 axis)
    {
        float d = axis.Y;
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return new Quaternion(1f, 0f, 0f, 0f);
        var c = Vector3.Cross(Vector3.UnitY, axis);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
