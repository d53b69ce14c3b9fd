/*
 * Builds the objects the physics tests are made of and records the reports they receive. Scenery's
 * methods create a named object in the given World, place it, add and size a collider, and return
 * the component a test is likely to need; they are meant to be called inside a Build callback.
 * Listener is added to such an object and turns each collision or trigger callback into a line of
 * text that tests count and compare. The fixed names "floor", "terrain" and "walker" are part of
 * those lines, so renaming one breaks the asserts that spell it out.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

/// <summary>Small scene pieces for the physics tests.</summary>
internal static class Scenery
{
    public static BoxCollider Box(World w, string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(World w, string name, Vector3 center, float radius, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public static CapsuleCollider Capsule(World w, string name, Vector3 center, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = center;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Axis = axis;
        return c;
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(World w, float size = 60f) => Box(w, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>A terrain of 1 m cells from (-50, -50), heights from <paramref name="height"/>(x, z) in world coordinates.</summary>
    public static TerrainCollider Terrain(World w, Func<float, float, float> height, int cells = 100)
    {
        var o = w.CreateObject("terrain");
        // Moves the terrain's corner so that the world origin is in the middle; y stays 0, so the
        // heights are world heights as well.
        o.Transform.Position = new Vector3(-cells / 2f, 0f, -cells / 2f);
        var t = o.AddComponent<TerrainCollider>();
        // A row of 100 cells needs 101 samples. The field counts from its corner, so half the
        // width is taken off before the caller's function is asked: sample 0 becomes -50.
        t.Data = HeightField.FromFunction(cells + 1, cells + 1, 1f, (x, z) => height(x - cells / 2f, z - cells / 2f));
        return t;
    }

    /// <summary>
    /// Returns the body, not the collider; tests reach the collider through Colliders and the
    /// object through SceneObject. Without a shape callback the collider keeps its default size.
    /// </summary>
    public static Rigidbody Body<T>(World w, string name, Vector3 position, Action<T>? shape = null, float mass = 1f) where T : Collider, new()
    {
        var o = w.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        shape?.Invoke(c);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static CharacterMover Mover(World w, Vector3 position, float radius = 0.4f, float height = 1.8f)
    {
        var o = w.CreateObject("walker");
        o.Transform.Position = position;
        var m = o.AddComponent<CharacterMover>();
        m.Radius = radius;
        m.Height = height;
        // The object's origin at the feet.
        m.Center = new Vector3(0f, height / 2f, 0f);
        return m;
    }
}

/// <summary>Counts the reports its object receives.</summary>
internal sealed class Listener : Behaviour, ICollisionHandler, ITriggerHandler
{
    /// <summary>
    /// In order of arrival, so tests can check the first and last entries as well as the counts.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// This and the next two fields are written on enter only, so during later stays they still
    /// describe the first touch.
    /// </summary>
    public Vector3 LastNormal;
    public Vector3 LastRelativeVelocity;
    public int LastContactCount;
    /// <summary>
    /// The largest count from any enter or stay, since a body may land on a few points and settle
    /// onto more.
    /// </summary>
    public int MostContacts;

    /// <summary>
    /// Matches the whole entry, so "enter ball" does not count "trigger enter ball".
    /// </summary>
    public int Count(string entry) => Log.Count(e => e == entry);

    public void OnCollisionEnter(Collision c)
    {
        Log.Add("enter " + c.Collider.Name);
        LastNormal = c.Normal;
        LastRelativeVelocity = c.RelativeVelocity;
        LastContactCount = c.ContactCount;
        MostContacts = Math.Max(MostContacts, c.ContactCount);
    }

    public void OnCollisionStay(Collision c)
    {
        Log.Add("stay " + c.Collider.Name);
        MostContacts = Math.Max(MostContacts, c.ContactCount);
    }
    public void OnCollisionExit(Collision c) => Log.Add("exit " + c.Collider.Name);
    /// <summary>
    /// The "trigger" prefix keeps these apart from solid contacts. A trigger callback gets only the
    /// other collider, so there is no normal or contact count to keep.
    /// </summary>
    public void OnTriggerEnter(Collider other) => Log.Add("trigger enter " + other.Name);
    public void OnTriggerStay(Collider other) => Log.Add("trigger stay " + other.Name);
    public void OnTriggerExit(Collider other) => Log.Add("trigger exit " + other.Name);
}
