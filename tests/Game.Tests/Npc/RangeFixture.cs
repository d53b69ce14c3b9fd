using System.Collections;
using System.Numerics;
using System.Reflection;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Scenes;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Npc;

/// <summary>
/// The test range loaded in a headless world, with ways to put its soldiers where a test wants them
/// and to reach the brain's private fields and steps by their names.
/// </summary>
internal sealed class RangeFixture : IDisposable
{
    public RangeFixture(int seed = 1)
    {
        GameStatics.Reset();
        Host = new TestWorld(seed);
        GameApp.Register(World);
        World.Scenes.LoadNow(NpcRangeScene.SceneName);
        Host.Step();
        // Past the first second after the load, when nobody opens fire.
        Host.RunFor(1.2f);
    }

    public TestWorld Host { get; }
    public World World => Host.World;
    public float Now => World.Time.Time;

    public AI Guard => Brain("Guard");
    public AI Patrol => Brain("Patrol");
    public AI Follower => Brain("Follower");
    public AI Rival => Brain("Rival");
    public SceneObject Player => World.Find("Player")!;
    public RangePlayerBody Body => Player.GetComponent<RangePlayerBody>()!;
    public RangeWeapon Weapon => World.FindObjectOfType<RangeWeapon>()!;
    public NPCRegistry Registry => World.Find(NPCRegistry.ObjectName)!.GetComponent<NPCRegistry>()!;
    public SceneObject Wall => World.Find("Wall")!;

    public AI Brain(string name) => World.Find(name)!.GetComponent<AI>()!;

    /// <summary>Stops every soldier's routines, so a test can drive one step at a time.</summary>
    public void Freeze()
    {
        foreach (var b in Registry.Npcs) b.StopAllRoutines();
    }

    /// <summary>Puts a soldier at <paramref name="at"/>, facing the point <paramref name="facing"/> (or north).</summary>
    public void Place(AI brain, Vector3 at, Vector3? facing = null)
    {
        brain.Transform.Position = at;
        var dir = (facing ?? at + Vector3.UnitZ) - at;
        dir.Y = 0f;
        brain.Transform.Rotation = Rotations.Look(Vector3.Normalize(dir));
        brain.agent!.Warp(at);
        Set(brain, "startPosition", at);
    }

    public void PlacePlayer(Vector3 at) => Player.Transform.Position = at;

    public static T Get<T>(object o, string field) => (T)FieldOf(o, field).GetValue(o)!;

    public static void Set(object o, string field, object? value) => FieldOf(o, field).SetValue(o, value);

    public static object? Call(object o, string method, params object?[] args)
        => o.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.Invoke(o, args);

    /// <summary>Starts one of the brain's routines by name, as the brain itself would.</summary>
    public static Engine.Routines.Routine Start(AI brain, string routine, params object?[] args)
        => brain.StartRoutine((IEnumerator)Call(brain, routine, args)!, routine);

    private static FieldInfo FieldOf(object o, string field)
        => o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
           ?? throw new MissingFieldException(o.GetType().Name, field);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
