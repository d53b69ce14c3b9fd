using System.Diagnostics;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;
using Dustline.Game.Npc;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Scenes;
using Dustline.Game.Player;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Bench;

/// <summary>
/// Soldiers fighting without a window: two sides patrolling across a walled field into each other,
/// so every brain looks, listens, paths, turns, shoots and animates, seen from the player's corner
/// (a soldier far from the camera is posed less often, as in a level). Nobody dies (the hit points are
/// out of reach), so the fight stays the same size. Measured at 10, 40, 200 and 1000 soldiers, on
/// the process's CPU time (the wall time beside it). Budget: 10 and 40 soldiers cost at most 1 ms of
/// simulation a frame, 200 at most 4 ms, 1000 at most 1.5 ms; the cost per soldier stays flat
/// (within 1.5x) from 200 to 1000; a frame of steady fighting allocates nothing.
/// </summary>
public sealed class SoldiersBench : IBenchmark
{
    public string Name => "soldiers";

    private const double FlatWithin = 1.5;

    public bool Run(bool quick, TextWriter output)
    {
        bool ok = true;
        var perSoldier = new Dictionary<int, double>();
        foreach (var (count, budget) in new[] { (10, 1.0), (40, 1.0), (200, 4.0), (1000, 1.5) })
        {
            var (wall, cpu, bytes, shots) = Measure(count, quick);
            double us = cpu * 1000.0 / count;
            perSoldier[count] = us;
            output.WriteLine($"   {count,4} soldiers: {cpu:0.000} CPU-ms per frame (budget {budget:0.0} ms), {us:0.00} us per soldier; "
                             + $"wall {wall:0.000} ms; {bytes:0} bytes allocated per frame (budget 0); {shots} shots; {CpuClock.Load()}");
            ok &= cpu <= budget && bytes <= 0.5;
        }
        double growth = perSoldier[1000] / perSoldier[200];
        output.WriteLine($"   cost per soldier from 200 to 1000: x{growth:0.00} (budget x{FlatWithin:0.0})");
        return ok && growth <= FlatWithin;
    }

    private static (double WallMs, double CpuMs, double Bytes, int Shots) Measure(int count, bool quick)
    {
        using var t = new TestWorld(seed: 5);
        t.World.Scenes.Register("Soldiers bench", w => Build(w, count));
        t.World.Scenes.LoadNow("Soldiers bench");
        // Into the thick of it: steady fighting starts once every soldier has fired at least once.
        var brains = new List<AI>();
        t.World.FindObjectsOfType(brains);
        t.RunFor(4f);
        if (!quick) t.RunUntil(() => brains.TrueForAll(static b => b.attackTime > 0f), count > 200 ? 40f : 120f);
        t.RunFor(quick ? 0f : 10f);

        int frames = quick ? 60 : count > 200 ? 300 : 900;
        var guns = new List<SoldierGun>();
        t.World.FindObjectsOfType(guns);
        int shotsBefore = Shots(guns);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = CpuClock.StartNew();
        t.Step(frames);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (clock.WallMs / frames, clock.CpuMs / frames, (double)bytes / frames, Shots(guns) - shotsBefore);
    }

    private static int Shots(List<SoldierGun> guns)
    {
        int n = 0;
        foreach (var g in guns) n += g.ShotsFired;
        return n;
    }

    private static void Build(World world, int count)
    {
        float half = 10f + MathF.Sqrt(count) * 6f;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(half * 2f + 20f, 1f, half * 2f + 20f);
        var nav = new NavBakeInput { GroundLevel = 0f };
        // A few walls to hide behind, so sight is blocked as often as not.
        var random = new Random(3);
        for (int i = 0; i < count / 4; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * half * 0.8f, 1.2f, (float)(random.NextDouble() * 2 - 1) * half * 0.8f);
            var size = random.Next(2) == 0 ? new Vector3(4f, 2.4f, 0.5f) : new Vector3(0.5f, 2.4f, 4f);
            var wall = world.CreateObject($"Wall {i}");
            wall.Transform.Position = at;
            wall.AddComponent<BoxCollider>().Size = size;
            nav.AddBox(at, size / 2f);
        }
        world.Navigation.Bake(new NavBakeSettings { MinX = -half, MaxX = half, MinZ = -half, MaxZ = half, AgentRadius = 0.4f }, nav);

        world.CreateObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        var player = world.CreateObject("Player");
        player.Layer = GameLayers.Player;
        player.Transform.Position = new Vector3(half + 5f, 0f, half + 5f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Height = 1.8f;
        player.AddComponent<RangePlayerBody>().bodyCapsule = capsule;
        world.CreateObject("Weapons", player).AddComponent<RangeWeapon>();
        world.CreateObject("Rig").AddComponent<CameraControl>().playerObj = player;
        // The player's eyes at his corner, over the field: what is far from them is posed less often.
        var eyes = world.CreateObject("Main Camera");
        eyes.Tag = Camera.MainCameraTag;
        eyes.Transform.Position = player.Transform.Position + new Vector3(0f, 1.6f, 0f);
        eyes.Transform.LookAt(new Vector3(0f, 0f, 0f));
        eyes.AddComponent<Camera>();

        var tuning = new SoldierTuning { hitPoints = 1e9f, eyeHeight = 1.55f, shootRange = 20f, attackRange = 35f };
        var styles = new[] { new FigureStyle(new Rgba(0.3f, 0.4f, 0.28f)), new FigureStyle(new Rgba(0.46f, 0.38f, 0.3f)) };
        for (int i = 0; i < count; i++)
        {
            int side = i % 2;
            var kind = new SoldierKind { Style = styles[side], Faction = side + 1, Enemy = side == 1, Tuning = tuning };
            var soldier = SoldierFigures.Build(world, $"Soldier {i}", kind);
            float lane = ((i / 2) / (float)(count / 2) * 2f - 1f) * half * 0.85f;
            float x = side == 0 ? -half * 0.9f : half * 0.9f;
            soldier.Transform.Position = new Vector3(x, 0f, lane);
            // Each patrols from its own edge to the other's and back, through the enemy's line.
            var route = world.CreateObject($"Route {i}").AddComponent<WaypointGroup>();
            foreach (var p in new[] { new Vector3(x, 0f, lane), new Vector3(-x, 0f, -lane) })
            {
                var point = world.CreateObject("Point", route.SceneObject);
                point.Transform.Position = p;
                route.wayPoints.Add(point.Transform);
            }
            var brain = soldier.GetComponent<AI>()!;
            brain.waypointGroup = route;
            brain.walkOnPatrol = false;
        }
    }
}
