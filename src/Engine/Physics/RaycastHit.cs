using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>What a cast hit: where, the surface normal there, how far along the cast, and which collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The point of contact on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the cast's origin to the hit (for a sphere cast, how far the sphere travelled).</summary>
    public float Distance { get; }

    /// <summary>The collider hit; null only for a default (empty) hit.</summary>
    public Collider? Collider { get; }

    /// <summary>The body the collider is part of, if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider's own object (a hit box's bone, not its body's root).</summary>
    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;

    public override string ToString() => Collider == null ? "no hit" : $"{Collider} at {Distance:0.###} ({Point})";
}
