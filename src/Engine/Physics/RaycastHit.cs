using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>What a cast hit: where, the surface normal there, how far along the cast, and which collider.</summary>
public readonly struct RaycastHit
{
    private readonly Collider? _collider;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        _collider = collider;
    }

    /// <summary>The point of contact on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the cast's origin to the hit (for a sphere cast, how far the sphere travelled).</summary>
    public float Distance { get; }

    /// <summary>The collider hit (reading it from an empty hit is an error).</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("the cast hit nothing");

    /// <summary>The body the collider is part of, if any.</summary>
    public Rigidbody? Rigidbody => _collider?.AttachedRigidbody;

    /// <summary>The transform of the collider's own object (a hit box's bone, not its body's root).</summary>
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    public override string ToString() => _collider == null ? "no hit" : $"{_collider} at {Distance:0.###} ({Point})";
}
