using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>The answer of a mesh query: where it found (or stopped at) the mesh.</summary>
public struct NavHit
{
    /// <summary>The point on the mesh surface: the nearest walkable point, or where a ray left the mesh.</summary>
    public Vector3 Position;

    /// <summary>For a ray that left the mesh, the outward edge it crossed points back along this (horizontal).</summary>
    public Vector3 Normal;

    /// <summary>From the query point to <see cref="Position"/> (3D for sampling, along the ground for rays).</summary>
    public float Distance;

    /// <summary>Sampling: a point was found. Rays: the ray was stopped before its end.</summary>
    public bool Hit;
}
