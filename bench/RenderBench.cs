using System.Diagnostics;
using System.Numerics;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;
using Raylib_cs;
using Camera = Dustline.Engine.Rendering.Camera;
using Material = Dustline.Engine.Rendering.Material;
using Transform = Dustline.Engine.Core.Transform;
using Dustline.Game.Platform;

namespace Dustline.Bench;

/// <summary>
/// A level's worth of drawing in a 1280 x 720 window: a 200 x 200 m terrain of 1 m cells, 300
/// static props (crates, boxes, rocks, barrels) and 40 soldiers whose parts move every frame, seen
/// from eye height by a camera that turns round the whole map, with the player's rifle before the eye
/// firing (flash, tracers, dust, sparks, blood, now and then a grenade's blast). Reports mean and 95th-percentile
/// frame time (world frame, drawing and the buffer swap), the process's CPU time per frame beside
/// it, and the draw calls per frame. Budget, on CPU time (wall time on a shared machine mostly
/// measures the load): at most 4x a bare window's, measured first in the same window. Without a
/// display it starts its own Xvfb.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    private const int Width = 1280, Height = 720;
    private const double BudgetToBare = 4.0;

    public bool Run(bool quick, TextWriter output)
    {
        // Measure is passed as a callback because its renderer and drawing calls need an open
        // window.
        return BenchWindow.Run(Width, Height, "Dustline render bench", quick, output, () => Measure(quick, output));
    }

    private static bool Measure(bool quick, TextWriter output)
    {
        using var world = new World(new WorldOptions { Seed = 7, Headless = false });
        world.Input.SetScreenSize(Width, Height);
        Camera camera = null!;
        world.Batch(() => camera = BuildLevel(world));
        var pivot = camera.Transform;
        using var renderer = new SceneRenderer();

        int warmup = quick ? 5 : 60, frames = quick ? 30 : 900;
        var bare = WindowFrames.Bare(frames);
        var times = new double[frames];
        long draws = 0, maxDraws = 0, triangles = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        // To look at what was measured: the last frame is saved there.
        var shot = Environment.GetEnvironmentVariable("DUSTLINE_RENDER_SHOT");
        TimeSpan cpu = default;
        for (int f = -warmup; f < frames; f++)
        {
            if (f == 0) cpu = Environment.CpuUsage.TotalTime;
            // One full turn over the measured frames: every side of the map is seen.
            float yaw = 360f * Math.Max(f, 0) / frames;
            pivot.Rotation = Euler.ToQuaternion(8f, yaw, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world, Width, Height);
            if (f == frames - 1 && shot != null) SaveScreen(shot);
            Raylib.EndDrawing();
            sw.Stop();
            if (f < 0) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[f] = sw.Elapsed.TotalMilliseconds;
            var stats = renderer.LastFrame;
            draws += stats.DrawCalls;
            maxDraws = Math.Max(maxDraws, stats.DrawCalls);
            triangles += stats.Triangles;
        }

        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames;
        double mean = times.Average();
        var sorted = times.OrderBy(t => t).ToArray();
        double p95 = sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)];
        output.WriteLine($"   {frames} frames at {Width}x{Height}: mean {mean:F2} ms, p95 {p95:F2} ms, worst {sorted[^1]:F2} ms ({1000 / mean:F0} fps)");
        output.WriteLine($"   draw calls per frame: mean {draws / (double)frames:F0}, max {maxDraws}; triangles per frame: mean {triangles / frames:N0}");
        output.WriteLine($"   static batches: {renderer.LastFrame.StaticBatches}; allocated {allocated / (double)frames:F0} bytes/frame");
        output.WriteLine($"   CPU {cpuMs:F2} ms per frame against a bare window's {bare.CpuMs:F2}: x{cpuMs / bare.CpuMs:F2} (budget x{BudgetToBare:F1}); {CpuClock.Load()}{(quick ? " (not enforced in quick mode)" : "")}");
        return cpuMs <= bare.CpuMs * BudgetToBare;
    }

    private static void SaveScreen(string path)
    {
        // Raylib collects draws in a batch, so the pending ones are sent out first or they would
        // be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        // The image lives in native memory that the garbage collector does not free.
        Raylib.UnloadImage(image);
    }

    private static Camera BuildLevel(World world)
    {
        // Everything random in the level comes from this one generator, Spot included, so adding
        // or reordering a draw moves all that is placed after it.
        var rng = new Random(11);
        var rendering = world.Rendering;
        rendering.Fog.Start = 40f;
        rendering.Fog.End = 220f;
        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);

        const float cell = 1f;
        // 201 samples of 1 m span 200 m, so starting at -100 centres the terrain on the world's
        // origin.
        var origin = new Vector3(-100f, 0f, -100f);
        var heights = ProceduralTerrain.Dunes(201, 201, cell, 5f, 3);
        ProceduralTerrain.Build(world, "Terrain", heights, cell, origin, new Material("Sand", Rgba.FromHex(0xD9C28E), TextureKind.Sand));
        float Ground(float x, float z) => ProceduralTerrain.SampleHeight(heights, cell, origin, x, z);
        Vector3 Spot(float margin = 95f)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * margin, z = (float)(rng.NextDouble() * 2 - 1) * margin;
            return new Vector3(x, Ground(x, z), z);
        }

        var concrete = Props.Concrete;
        for (int i = 0; i < 300; i++)
        {
            // Each ten props are 3 crates, 2 boxes, 4 rocks and a barrel, which makes 90, 60, 120
            // and 30 of the 300.
            SceneObject prop = (i % 10) switch
            {
                < 3 => Props.Crate(world, "crate " + i, 0.8f + (float)rng.NextDouble() * 0.6f),
                < 5 => Props.Box(world, "box " + i, new Vector3(1 + (float)rng.NextDouble() * 3, 1 + (float)rng.NextDouble() * 1.5f, 1 + (float)rng.NextDouble() * 3), concrete),
                < 9 => Props.Rock(world, "rock " + i, i, 0.6f + (float)rng.NextDouble() * 1.6f),
                _ => Props.Barrel(world, "barrel " + i),
            };
            // Position and turn go to a new parent, so whatever local placement the prop was built
            // with is not overwritten.
            var root = world.CreateObject("prop " + i);
            prop.Transform.SetParent(root.Transform, false);
            root.Transform.Position = Spot();
            root.Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
        }

        var styles = new[] { new FigureStyle(Rgba.FromHex(0x6B7A4A)), new FigureStyle(Rgba.FromHex(0x8C7A58)), new FigureStyle(Rgba.FromHex(0x4E5A6B)) };
        for (int i = 0; i < 40; i++)
        {
            var soldier = Figures.BuildSoldier(world, "soldier " + i, styles[i % styles.Length]);
            var walker = soldier.AddComponent<Walker>();
            // Centres lie within 70 m on each axis and radii stay below 15 m, so a walker gets no
            // further than 85 m out, inside the terrain's 100 m.
            walker.Center = Spot(70f);
            walker.Radius = 3f + (float)rng.NextDouble() * 12f;
            walker.Phase = (float)rng.NextDouble() * MathF.Tau;
            walker.Heights = heights;
            walker.Origin = origin;
        }

        var eye = world.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0, Ground(0, 0) + 1.7f, 0);
        var camera = eye.AddComponent<Camera>();

        // The player's rifle before the eye, in its own depth range, firing: flash, tracers, dust and blood.
        camera.WeaponMask = 1 << Dustline.Game.Platform.GameLayers.ViewModel;
        camera.Near = 0.06f;
        // The layer given here has to be the one whose bit is set in WeaponMask above.
        var rifle = Dustline.Game.Content.WeaponModels.Place(world, eye, "Rifle", Dustline.Game.Content.WeaponModels.M4(),
            Dustline.Game.Platform.GameLayers.ViewModel);
        rifle.Transform.LocalPosition = new Vector3(0.15f, -0.17f, 0.47f);
        eye.AddComponent<Gunfire>();
        return camera;
    }

    /// <summary>Fires along the view about twelve times a second, as a held trigger does, with every effect a shot makes.</summary>
    private sealed class Gunfire : Behaviour
    {
        protected override void Update()
        {
            // At 60 frames a second, every 5th frame gives 12 shots a second. The intervals tested
            // further down are multiples of 5, because other frames have already returned: 15 is
            // every third shot, 120 every 24th.
            if (World.Time.FrameCount % 5 != 0) return;
            var effects = World.Rendering.Effects;
            var eye = Transform;
            var muzzle = eye.Position + eye.Forward * 0.9f + eye.Right * 0.12f - eye.Up * 0.1f;
            effects.Spawn(ParticleKind.MuzzleFlash, muzzle, eye.Forward, 0.7f);
            // A fixed point 40 m ahead, with no ray cast, so the effects cost the same whatever
            // the camera faces.
            var hit = eye.Position + eye.Forward * 40f;
            effects.Spawn(ParticleKind.Dust, hit, -eye.Forward, 0.8f);
            effects.Spawn(ParticleKind.Sparks, hit, -eye.Forward, 0.35f);
            if (World.Time.FrameCount % 15 == 0) effects.Spawn(ParticleKind.Blood, hit, -eye.Forward);
            // The tracer starts 0.9 + 1.5 = 2.4 m ahead of the eye and at a steady 420 m/s covers
            // 37.8 m in its 0.09 s, so it ends about where the hit is drawn.
            effects.Emit(new Particle
            {
                Position = muzzle + eye.Forward * 1.5f,
                Velocity = eye.Forward * 420f,
                Life = 0.09f,
                StartSize = 0.09f,
                EndSize = 0.06f,
                StartColor = new Rgba(1f, 0.86f, 0.5f, 0.95f),
                EndColor = new Rgba(1f, 0.6f, 0.25f, 0.6f),
                Additive = true,
            });
            if (World.Time.FrameCount % 120 == 0) effects.Spawn(ParticleKind.Explosion, hit + eye.Right * 8f, Vector3.UnitY, 1.6f);
        }
    }

    /// <summary>Walks a circle on the ground and swings its limbs, like a patrolling soldier.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Center;
        public float Radius = 5f;
        /// <summary>
        /// An offset in radians for both the place on the circle and the limb swing, so walkers do
        /// not move in step.
        /// </summary>
        public float Phase;
        public float[,] Heights = new float[2, 2];
        public Vector3 Origin;
        /// <summary>
        /// Looked up once in Start rather than by path in each frame. Update uses them without a
        /// null check, so the figure must have parts at exactly these paths.
        /// </summary>
        [NonSerialized] private Transform? _leftArm, _rightArm, _leftLeg, _rightLeg, _torso;

        protected override void Start()
        {
            _leftArm = Transform.Find("Body/Torso/LeftArm");
            _rightArm = Transform.Find("Body/Torso/RightArm");
            _leftLeg = Transform.Find("Body/LeftLeg");
            _rightLeg = Transform.Find("Body/RightLeg");
            _torso = Transform.Find("Body/Torso");
        }

        protected override void Update()
        {
            // Dividing by the radius gives 1.4 m/s along the circle whatever its size: at 7 m that
            // is 0.2 radians a second, about 31 s a lap. The floor of 1 avoids a division by zero.
            float t = World.Time.Time * 1.4f / MathF.Max(Radius, 1f) + Phase;
            float x = Center.X + MathF.Cos(t) * Radius, z = Center.Z + MathF.Sin(t) * Radius;
            // The 1 is the cell size and must equal the one BuildLevel built the terrain with, or
            // the feet leave the ground.
            Transform.Position = new Vector3(x, ProceduralTerrain.SampleHeight(Heights, 1f, Origin, x, z), z);
            // Facing along the circle: the derivative of the position.
            Transform.Rotation = Rotations.Look(new Vector3(-MathF.Sin(t), 0, MathF.Cos(t)));
            // Swings between -30 and 30 degrees, a little over once a second (7 / 2π). The legs
            // take it with opposite signs.
            float swing = MathF.Sin(World.Time.Time * 7f + Phase) * 30f;
            _leftLeg!.LocalRotation = Euler.ToQuaternion(swing, 0, 0);
            _rightLeg!.LocalRotation = Euler.ToQuaternion(-swing, 0, 0);
            // Multiplied onto the rest pose, so the arm swings about its resting position, by at
            // most 30 * 0.2 = 6 degrees.
            _leftArm!.LocalRotation = Figures.LeftArmRest * Euler.ToQuaternion(swing * 0.2f, 0, 0);
            _rightArm!.LocalRotation = Figures.RightArmRest * Euler.ToQuaternion(-swing * 0.2f, 0, 0);
            _torso!.LocalRotation = Euler.ToQuaternion(0, swing * 0.15f, 0);
        }
    }
}
