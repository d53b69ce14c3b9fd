using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// Behaviours that want to hear about contacts of their object's colliders (and, on a body's object,
/// of the body's child colliders). Each touching pair of colliders reports enter once, stay every
/// fixed step while it lasts, and exit once. Contacts are made by rigid bodies: a pair where neither
/// side is a dynamic body never touches.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Behaviours that want to hear about triggers: enter once, stay every fixed step, exit once per pair
/// of a trigger and another collider, when at least one of the two is part of a body or is a
/// character mover. A trigger that is disabled or destroyed ends its pairs with an exit.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>One point of a contact, seen from the collider that receives the report.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    public Vector3 Point { get; }

    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
}

/// <summary>
/// A contact report. The engine fills one instance and reuses it for every report: read what you need
/// inside the handler and do not keep the object.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;
    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>This side's velocity minus the other side's, just before the step that reported it.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    /// <summary>The average contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; private set; }

    internal void Fill(Collider self, Collider other, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> points, bool flip)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        int n = Math.Min(points.Length, MaxContacts);
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            _contacts[i] = flip ? new ContactPoint(p.Point, -p.Normal, p.Separation) : p;
            sum += _contacts[i].Normal;
        }
        ContactCount = n;
        Normal = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : Vector3.Zero;
    }
}
