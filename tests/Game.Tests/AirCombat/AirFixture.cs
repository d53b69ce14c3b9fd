using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Game.Platform;
using Dustline.Game.Platform.Aircraft;

namespace Dustline.Game.Tests.AirCombat;

/// <summary>A weapon that only counts its shots; it can fire every frame.</summary>
public sealed class CountingLauncher : WeaponLauncher
{
    public int Shots;

    public CountingLauncher()
    {
        FireRate = 0f;
        InfinityAmmo = true;
    }

    protected override void Fire() => Shots++;
}

/// <summary>Small air worlds: aircraft without gravity unless asked, pilots, targets and the pool.</summary>
internal static class Air
{
    public static TestWorld World(int seed = 1)
    {
        ProcessState.Isolate();
        return new TestWorld(seed);
    }

    /// <summary>An aircraft with a flight model (and so a body, a collider and a weapon controller).</summary>
    public static FlightSystem Plane(World w, Vector3 position, Vector3? euler = null, bool gravity = false, string name = "Plane")
    {
        var o = w.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Euler.ToQuaternion(euler ?? Vector3.Zero);
        var flight = o.AddComponent<FlightSystem>();
        o.GetComponent<Rigidbody>()!.UseGravity = gravity;
        return flight;
    }

    /// <summary>An enemy pilot with one counting weapon; the target list and the rest are the test's.</summary>
    public static (AIController ai, CountingLauncher gun) Pilot(World w, Vector3 position, params string[] tags)
    {
        var flight = Plane(w, position, name: "Enemy pilot");
        var ai = flight.SceneObject.AddComponent<AIController>();
        ai.TargetTag.AddRange(tags);
        ai.Avoidance = false;
        var gun = w.CreateObject("Gun", flight.SceneObject).AddComponent<CountingLauncher>();
        return (ai, gun);
    }

    public static TargetFinderPool Pool(World w)
    {
        var pool = w.CreateObject("AIManager").AddComponent<TargetFinderPool>();
        Corvane.AIPool = pool;
        return pool;
    }

    public static SceneObject Tagged(World w, string tag, Vector3 position, string name = "Target")
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    public static SceneObject Wall(World w, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var o = w.CreateObject("Wall");
        o.Tag = tag;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }
}
