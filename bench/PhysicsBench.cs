/*
 * Builds one seeded level and times physics queries on it, counting the bytes the calling thread
 * allocates as well. Run works in a fixed order: it fills the world through RandomSpot, Soldier
 * and Part, lets it settle, warms the casts up, then measures casts, moves, fixed steps and whole
 * world frames. The stages share the world, the walkers, the bodies and one random generator, so a
 * change to an early stage alters what later ones measure. The closing test wants no bytes beyond
 * the dynamics package's own and a ray time under a limit.
 */
using System.Diagnostics;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;

namespace Dustline.Bench;

/// <summary>
/// The physics of a level: 200 x 200 m of hilly terrain, 500 boxes, 50 soldiers of six colliders (a
/// walking capsule and five hit boxes), 20 crates and 10 grenades. Measures ray casts (a soldier's
/// line of sight or a shot, 100 m), the same after a soldier moved (the casts then bring the moved
/// colliders up to date first), sphere casts (the camera's clip test), a soldier's move, and the
/// fixed step (grid updates, the dynamics, trigger and contact reports).
/// Budget: about a microsecond a ray cast, nothing allocated per cast or per step in steady state.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    private const int Boxes = 500;
    private const int Soldiers = 50;
    /// <summary>
    /// Half the terrain's side in metres. The height field in Run has its 201 samples written out
    /// (200 cells of 1 m, from -100 to 100), so a new value here needs a new sample count there.
    /// </summary>
    private const float Half = 100f;

    public bool Run(bool quick, TextWriter output)
    {
        using var t = new TestWorld(seed: 11) { FrameTime = 0.02f };
        var rng = new Random(7);
        var walkers = new List<CharacterMover>();
        var bodies = new List<Rigidbody>();
        TerrainCollider ground = null!;
        var build = Stopwatch.StartNew();
        // The callback has to finish before Build returns, because ground, walkers and bodies are
        // all used afterwards.
        t.Build(w =>
        {
            var terrain = w.CreateObject("terrain");
            terrain.Transform.Position = new Vector3(-Half, 0f, -Half);
            ground = terrain.AddComponent<TerrainCollider>();
            // Data has to be set before anything else is placed, since boxes, soldiers and bodies
            // take their height from SampleHeight. The waves add up to at most 2 + 0.5 = 2.5 m
            // above or below zero.
            ground.Data = HeightField.FromFunction(201, 201, 1f,
                (x, z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + 0.5f * MathF.Sin(x * 0.3f + z * 0.2f));

            for (int i = 0; i < Boxes; i++)
            {
                var size = new Vector3(1f + rng.NextSingle() * 5f, 1f + rng.NextSingle() * 5f, 1f + rng.NextSingle() * 5f);
                var at = RandomSpot(rng, 95f);
                var o = w.CreateObject("box " + i);
                // Half the height would rest the box on the ground at its middle; 0.3 m less sinks
                // it a little, which narrows the gap a slope leaves under an edge. A box 4 m tall
                // gets its centre 1.7 m above the ground.
                o.Transform.Position = new Vector3(at.X, ground.SampleHeight(at.X, at.Z) + size.Y * 0.5f - 0.3f, at.Z);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
                o.AddComponent<BoxCollider>().Size = size;
            }

            for (int i = 0; i < Soldiers; i++)
            {
                var at = RandomSpot(rng, 90f);
                walkers.Add(Soldier(w, new Vector3(at.X, ground.SampleHeight(at.X, at.Z) + 0.05f, at.Z), i));
            }

            for (int i = 0; i < 30; i++)
            {
                var at = RandomSpot(rng, 80f);
                var o = w.CreateObject(i < 20 ? "crate" : "grenade");
                // Crates start 3.0 to 4.9 m above the ground and grenades (i from 20) 5.0 to 5.9
                // m. The order counts: bodies holds the crates at 0 to 19 and the grenades at 20
                // to 29, and the throws further down begin at 20.
                o.Transform.Position = new Vector3(at.X, ground.SampleHeight(at.X, at.Z) + 3f + i * 0.1f, at.Z);
                if (i < 20) o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                else o.AddComponent<SphereCollider>().Radius = 0.05f;
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = i < 20 ? 10f : 0.4f;
                bodies.Add(rb);
            }
            var zone = w.CreateObject("zone");
            zone.Transform.Position = new Vector3(0f, ground.SampleHeight(0f, 0f), 0f);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(30f, 6f, 30f);
            trigger.IsTrigger = true;
        });
        var physics = t.World.Physics;
        // Called before the clock stops, so its cost counts as building and not in a later
        // measurement.
        physics.PrepareDynamics();
        build.Stop();
        output.WriteLine($"   level: {physics.Colliders.Count} colliders, built in {build.Elapsed.TotalMilliseconds:F0} ms");

        // Let the bodies settle into the steady state the casts and steps are measured in.
        t.Step(50);

        // ---- ray casts in a still world -------------------------------------------------------------
        int casts = quick ? 20_000 : 200_000;
        var all = new List<RaycastHit>(64);
        // Rays are drawn beforehand to keep random numbers out of the timed loops. 1024 is a power
        // of two, so i & 1023 wraps the index: cast 1024 uses entry 0 again. Another length needs
        // other masks.
        var origins = new Vector3[1024];
        var directions = new Vector3[1024];
        for (int i = 0; i < origins.Length; i++)
        {
            var eye = walkers[i % walkers.Count].Transform.Position + new Vector3(0f, 1.6f, 0f);
            origins[i] = eye;
            // The pitch runs from -0.18 to just under 0.12 radians, so about 60% of the rays point
            // downwards. The direction built from the two angles has length 1.
            float yaw = rng.NextSingle() * MathF.Tau, pitch = (rng.NextSingle() - 0.6f) * 0.3f;
            directions[i] = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch));
        }
        // Long enough for the runtime to compile the casts' final code.
        var warm = Stopwatch.StartNew();
        // All three kinds of cast run here, all-hits every 4th round and sphere every 8th, so none
        // is timed cold. The shared hit list also gets its chance to grow beyond 64 places before
        // allocations are counted.
        for (int i = 0; warm.ElapsedMilliseconds < 400; i++)
        {
            physics.Raycast(origins[i & 1023], directions[i & 1023], out _, 100f);
            if ((i & 7) == 0) physics.SphereCast(origins[i & 1023], 0.3f, -directions[i & 1023], out _, 4f);
            if ((i & 3) == 0) physics.RaycastAll(origins[i & 1023], directions[i & 1023], 100f, LayerMask.All, all);
        }
        int hits = 0;
        var sw = new Stopwatch();
        // Read after the stopwatch is created, whose own allocation would otherwise count. The
        // second reading comes before the result is printed, because formatting the text allocates
        // too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < casts; i++)
        {
            if (physics.Raycast(origins[i & 1023], directions[i & 1023], out var hit, 100f)) hits++;
        }
        sw.Stop();
        long rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double rayNs = sw.Elapsed.TotalNanoseconds / casts;
        output.WriteLine($"   ray cast, 100 m: {rayNs / 1000:F2} us, {rayBytes / (double)casts:F2} bytes/cast, {100.0 * hits / casts:F0}% hit");

        // A full run makes 50,000 of these, then 20,000 sphere casts and 20,000 casts after a
        // move; a quick run makes a tenth of each.
        int allCasts = casts / 4;
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < allCasts; i++) physics.RaycastAll(origins[i & 1023], directions[i & 1023], 100f, LayerMask.All, all);
        sw.Stop();
        long allBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"   all-hits ray cast, 100 m: {sw.Elapsed.TotalNanoseconds / allCasts / 1000:F2} us, {allBytes / (double)allCasts:F2} bytes/cast");

        int sweeps = casts / 10;
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < sweeps; i++) physics.SphereCast(origins[i & 1023], 0.3f, -directions[i & 1023], out _, 4f);
        sw.Stop();
        long sweepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"   sphere cast, r 0.3, 4 m: {sw.Elapsed.TotalNanoseconds / sweeps / 1000:F2} us, {sweepBytes / (double)sweeps:F2} bytes/cast");

        // ---- casts right after something moved ---------------------------------------------------------
        int moved = casts / 10;
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < moved; i++)
        {
            // The clock covers the write to Position as well as the cast, so the figure is the
            // price of the pair and not of the cast alone.
            var soldier = walkers[i % walkers.Count].Transform;
            soldier.Position += new Vector3(0f, (i & 1) == 0 ? 1e-3f : -1e-3f, 0f);
            physics.Raycast(origins[i & 1023], directions[i & 1023], out _, 100f);
        }
        sw.Stop();
        long movedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double movedNs = sw.Elapsed.TotalNanoseconds / moved;
        output.WriteLine($"   ray cast after a soldier moved: {movedNs / 1000:F2} us, {movedBytes / (double)moved:F2} bytes/cast");

        // ---- the frame: 50 soldiers walk, the bodies fly, the step runs ------------------------------------
        var headings = new Vector3[walkers.Count];
        for (int i = 0; i < headings.Length; i++) headings[i] = Heading(rng);
        int frames = quick ? 150 : 1500;
        double moveTicks = 0, stepTicks = 0;
        long moveBytes = 0, stepBytes = 0;
        // Through this interface the loop runs the physics step alone; the whole world's frame is
        // measured separately at the end.
        var step = (IWorldSystem)physics;
        long packageBefore = 0;
        // Rounds of throws first: the dynamics package's pools and ours grow to the level's needs
        // (the package keeps growing its pools for a while, a few hundred bytes now and then).
        const int warmFrames = 2000;
        // The 2000 warm frames run in quick mode too, which makes 2150 rounds there and 3500 in a
        // full run. They do the same work as the measured ones; only their readings are dropped.
        for (int f = 0; f < frames + warmFrames; f++)
        {
            bool measured = f >= warmFrames;
            // Taken before the first measured step, so the package's bytes cover the same frames
            // as stepBytes.
            if (f == warmFrames) packageBefore = physics.DynamicsAllocatedBytes;
            if (f % 100 == 0)
            {
                // Throw the grenades again and turn the soldiers: new contacts and pairs keep coming.
                for (int i = 20; i < bodies.Count; i++)
                {
                    var rb = bodies[i];
                    var at = RandomSpot(rng, 80f);
                    rb.Transform.Position = new Vector3(at.X, ground.SampleHeight(at.X, at.Z) + 2f, at.Z);
                    rb.Velocity = Heading(rng) * 15f + new Vector3(0f, 4f, 0f);
                }
                for (int i = 0; i < headings.Length; i++) headings[i] = Heading(rng);
            }
            // Read after the throws, so placing the grenades is not counted. t1 and b1 below both
            // close the moves and open the step.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < walkers.Count; i++)
            {
                var m = walkers[i];
                m.SimpleMove(headings[i] * 2.5f);
                var p = m.Transform.Position;
                if (MathF.Abs(p.X) > 90f || MathF.Abs(p.Z) > 90f) headings[i] = -headings[i];
            }
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            step.FixedStep(0.02f);
            long t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (!measured) continue;
            moveTicks += t1 - t0;
            stepTicks += t2 - t1;
            moveBytes += b1 - b0;
            stepBytes += b2 - b1;
        }
        long packageBytes = physics.DynamicsAllocatedBytes - packageBefore;
        // The length of a stopwatch tick depends on the machine: at 10,000,000 ticks a second one
        // is 0.1 us. Move time is divided by frames and soldiers, step time by frames alone.
        double tickUs = 1e6 / Stopwatch.Frequency;
        double moveUs = moveTicks * tickUs / (frames * (double)walkers.Count);
        double stepUs = stepTicks * tickUs / frames;
        output.WriteLine($"   soldier move: {moveUs:F1} us each, {moveBytes / (double)frames:F1} bytes/frame for {walkers.Count}");
        output.WriteLine($"   fixed step (grid, dynamics, reports): {stepUs:F0} us, {(stepBytes - packageBytes) / (double)frames:F1} bytes/step of ours, {packageBytes / (double)frames:F1} in the dynamics package");

        // The whole frame through the world, as the game runs it.
        before = GC.GetAllocatedBytesForCurrentThread();
        long packageFrames = physics.DynamicsAllocatedBytes;
        t.Step(quick ? 50 : 500);
        // Until here packageFrames held the starting count; now it becomes the bytes of these
        // frames alone.
        packageFrames = physics.DynamicsAllocatedBytes - packageFrames;
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before - packageFrames;
        // From here packageBytes covers steps and world frames together, so the lines below
        // subtract packageFrames to get the steps' share back. With 300 bytes in the steps and 200
        // in the frames it is 500, and 500 - 200 gives 300 again.
        packageBytes += packageFrames;
        output.WriteLine($"   world frames with physics: {frameBytes} bytes of ours allocated in {(quick ? 50 : 500)} frames");

        output.WriteLine($"   allocated in total: casts {rayBytes}, all-hits {allBytes}, sweeps {sweepBytes}, after moves {movedBytes}, moves {moveBytes}, " +
                         $"steps {stepBytes - (packageBytes - packageFrames)}, frames {frameBytes} bytes; the dynamics package {packageBytes} bytes");
        // The byte counts must match exactly, so a single object allocated in one measured stage
        // fails the run.
        bool ok = rayBytes == 0 && allBytes == 0 && sweepBytes == 0 && movedBytes == 0 && moveBytes == 0 && stepBytes == packageBytes - packageFrames && frameBytes == 0;
        // Only the plain ray cast's time is judged, at 1.5 us; the other times are just printed.
        ok &= rayNs < 1500;
        return ok;
    }

    /// <summary>
    /// Spreads spots evenly over a square from -half to half. Y stays 0, and callers fill in the
    /// ground's height. Each call takes two random numbers, so an extra call shifts everything
    /// drawn after it.
    /// </summary>
    private static Vector3 RandomSpot(Random rng, float half) => new((rng.NextSingle() * 2f - 1f) * half, 0f, (rng.NextSingle() * 2f - 1f) * half);

    /// <summary>
    /// The vector is level and has length 1, so the caller sets the speed by multiplying: 15 for a
    /// throw, 2.5 for a walk.
    /// </summary>
    private static Vector3 Heading(Random rng)
    {
        float a = rng.NextSingle() * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>A walking capsule with a head, chest, hips and two arms as hit boxes.</summary>
    private static CharacterMover Soldier(World w, Vector3 at, int index)
    {
        var root = w.CreateObject("soldier " + index);
        root.Transform.Position = at;
        var mover = root.AddComponent<CharacterMover>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        // Half the height, which puts the capsule's lower end at the root's position. That is why
        // callers can place a soldier by the ground height under him.
        mover.Center = new Vector3(0f, 0.9f, 0f);
        Part<SphereCollider>(w, root, "head", new Vector3(0f, 1.65f, 0f), c => c.Radius = 0.13f);
        // The chest reaches from 1.05 to 1.55 m and the hips from 0.75 to 1.05 m, so the two boxes
        // meet without a gap.
        Part<BoxCollider>(w, root, "chest", new Vector3(0f, 1.3f, 0f), c => c.Size = new Vector3(0.45f, 0.5f, 0.28f));
        Part<BoxCollider>(w, root, "hips", new Vector3(0f, 0.9f, 0f), c => c.Size = new Vector3(0.4f, 0.3f, 0.25f));
        Part<CapsuleCollider>(w, root, "arm l", new Vector3(-0.3f, 1.25f, 0f), c => { c.Radius = 0.06f; c.Height = 0.6f; });
        Part<CapsuleCollider>(w, root, "arm r", new Vector3(0.3f, 1.25f, 0f), c => { c.Radius = 0.06f; c.Height = 0.6f; });
        return mover;
    }

    /// <summary>
    /// Adds a hit box as a child of root, so it follows when the soldier moves. The shape callback
    /// sets the dimensions, which differ by collider type, on the component just added. Only these
    /// children are put on layer 10 here; the root's layer is left as created.
    /// </summary>
    private static void Part<T>(World w, SceneObject root, string name, Vector3 local, Action<T> shape) where T : Collider, new()
    {
        var o = w.CreateObject(name, root);
        o.Layer = 10;
        o.Transform.LocalPosition = local;
        shape(o.AddComponent<T>());
    }
}
