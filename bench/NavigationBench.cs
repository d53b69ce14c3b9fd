/*
 * Bakes a navigation mesh from a generated map and uses it to time single path queries and whole
 * frames of walking agents. BuildMap supplies the input, Run times the bakes, and the last mesh
 * goes to MeasurePaths and then to MeasureAgents. Both draw their positions with RandomPoint and
 * call WarmUp before reading any counter. Fixed random seeds give the same map and the same draws
 * on every run, so results can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Randomness;

namespace Dustline.Bench;

/// <summary>
/// Navigation on a level-sized map: 150 x 150 m of rolling ground with 200 boxes and pillars.
/// Measures the bake (scene load), a path across the map (re-pathing: 60 soldiers may all ask in the
/// same frame), and frames of 60 agents walking, with and without the frame in which they all re-path.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    private const int Agents = 60;
    private const double BakeBudgetMs = 300;
    private const double RepathAllBudgetMs = 2;
    private const double WalkFrameBudgetMs = 0.5;

    public string Name => "navigation";

    public bool Run(bool quick, TextWriter output)
    {
        var (settings, input) = BuildMap(obstacles: 200);
        bool ok = true;

        var cold = Stopwatch.StartNew();
        // The first bake also pays for compiling the code, and it is the one held to the budget.
        // The repeats below report the best time once that cost is gone.
        var mesh = NavMesh.Bake(settings, input);
        double coldMs = cold.Elapsed.TotalMilliseconds;
        double bakeMs = double.MaxValue;
        for (int i = 0; i < (quick ? 1 : 5); i++)
        {
            var sw = Stopwatch.StartNew();
            mesh = NavMesh.Bake(settings, input);
            bakeMs = Math.Min(bakeMs, sw.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"   bake 150 x 150 m, 200 obstacles: {bakeMs:F1} ms, {coldMs:F1} ms the first time ({mesh.Width} x {mesh.Depth} cells, {mesh.RegionCount} regions; budget {BakeBudgetMs} ms)");
        ok &= coldMs < BakeBudgetMs;

        // Each measurement runs whatever the earlier ones returned, since &= evaluates its right
        // side regardless.
        ok &= MeasurePaths(mesh, quick, output);
        ok &= MeasureAgents(mesh, quick, output);
        if (quick) output.WriteLine("   (quick: too short for the runtime to finish optimising the code; budgets not enforced)");
        return ok;
    }

    private static bool MeasurePaths(NavMesh mesh, bool quick, TextWriter output)
    {
        // The draws come from one sequence, so adding or reordering a call to RandomPoint changes
        // the routes after it and makes older figures incomparable.
        var random = new WorldRandom(11);
        var from = new Vector3[Agents];
        var across = new Vector3[Agents];
        var near = new Vector3[Agents];
        for (int i = 0; i < Agents; i++)
        {
            from[i] = RandomPoint(mesh, random);
            across[i] = RandomPoint(mesh, random);
            // A soldier following the player or going back to its post: 10 to 30 m away.
            do near[i] = RandomPoint(mesh, random);
            while (Vector3.Distance(from[i], near[i]) is < 10f or > 30f);
        }
        // A single path object receives every result, so the queries need no new one per call.
        var path = new NavPath(64);
        var (acrossMean, acrossP99, acrossWorst, acrossLength, acrossBytes) = TimePaths(mesh, from, across, path, quick);
        var (nearMean, _, _, nearLength, nearBytes) = TimePaths(mesh, from, near, path, quick);
        // The means are milliseconds for a round of 60 paths. A round of 0.6 ms is therefore 0.6 *
        // 1000 / 60 = 10 us a path.
        output.WriteLine($"   path across the map (mean {acrossLength:F0} m): {acrossMean * 1000 / Agents:F1} us each; nearby (mean {nearLength:F0} m): {nearMean * 1000 / Agents:F1} us each");
        output.WriteLine($"   all {Agents} across the map at once: {acrossMean:F3} ms mean, {acrossP99:F3} ms 99th percentile, {acrossWorst:F3} ms worst (budget {RepathAllBudgetMs} ms at the 99th); {acrossBytes + nearBytes} bytes allocated");
        // Time is judged on the long paths alone, at the 99th percentile, but allocation must be
        // zero for the near paths too.
        return acrossP99 < RepathAllBudgetMs && acrossBytes + nearBytes == 0;
    }

    /// <summary>Rounds of one path per agent: mean, 99th percentile and worst milliseconds per round, mean path length, bytes allocated.</summary>
    // Compiled optimised from the start: a measuring loop recompiled half way through shows up as a spike.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (double, double, double, float, long) TimePaths(NavMesh mesh, Vector3[] from, Vector3[] to, NavPath path, bool quick)
    {
        // Lengths are summed in a pass of their own. The end points do not change between rounds,
        // so one pass is enough and the timed loop stays free of the addition.
        float length = 0f;
        for (int i = 0; i < from.Length; i++)
        {
            mesh.FindPath(from[i], to[i], path);
            length += path.Length;
        }
        WarmUp(quick, () =>
        {
            for (int i = 0; i < from.Length; i++) mesh.FindPath(from[i], to[i], path);
        });
        int rounds = quick ? 10 : 400;
        // Allocated before the byte counter is read, so the array does not count against the
        // queries.
        var times = new double[rounds];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rounds; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < from.Length; i++) mesh.FindPath(from[i], to[i], path);
            times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // The variable first holds the counter's starting value and from here on the difference.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double mean = times.Average();
        Array.Sort(times);
        // After sorting, 400 rounds give index 396, with three slower rounds above it. With the 10
        // quick rounds the index is 9, which is the worst round itself.
        return (mean, times[(int)(rounds * 0.99)], times[^1], length / from.Length, allocated);
    }

    /// <summary>
    /// Walks the agents frame by frame and keeps two sets of figures, one for ordinary frames and
    /// one for frames in which all agents ask for a path. Averaging them together would hide the
    /// cost of the second kind.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MeasureAgents(NavMesh mesh, bool quick, TextWriter output)
    {
        using var world = new World(new WorldOptions { Seed = 5 });
        world.Navigation.Mesh = mesh;
        var random = new WorldRandom(23);
        var agents = new NavAgent[Agents];
        var goals = new Vector3[Agents];
        world.Batch(() =>
        {
            for (int i = 0; i < Agents; i++)
            {
                // A squad spread over the middle of the map, each heading for its own far point.
                var o = world.CreateObject($"soldier {i}");
                // Starting points lie within 40 m of the centre on each axis, while goals use
                // RandomPoint's wider default.
                o.Transform.Position = RandomPoint(mesh, random, 40f);
                var agent = o.AddComponent<NavAgent>();
                agent.Speed = 6f;
                agent.Acceleration = 60f;
                agent.AngularSpeed = 360f;
                agents[i] = agent;
                goals[i] = RandomPoint(mesh, random);
            }
        });
        const float frame = 1f / 60f;
        // 0.3 s at 60 frames a second is 18 frames. A full run of 3600 frames thus has 200
        // re-pathing frames and 3400 walking ones.
        int repathEvery = (int)MathF.Round(0.3f / frame);
        int frames = quick ? 120 : 3600;
        double walk = 0, walkWorst = 0, repath = 0, repathWorst = 0;
        int walkFrames = 0, repathFrames = 0;
        long allocated = 0;
        int warm = 0;
        WarmUp(quick, () =>
        {
            // The warm-up keeps its own counter starting at 0, so the agents are sent off in its
            // first frame and both kinds of frame are exercised before measuring.
            if (warm++ % repathEvery == 0) Repath(agents, goals, mesh, random);
            world.Frame(frame);
        });
        for (int f = 0; f < frames; f++)
        {
            // Bytes are read around each frame, so only the re-path and the world's frame are
            // charged, not the bookkeeping below.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            bool repathing = f % repathEvery == 0;
            if (repathing) Repath(agents, goals, mesh, random);
            world.Frame(frame);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (repathing) { repath += ms; repathWorst = Math.Max(repathWorst, ms); repathFrames++; }
            else { walk += ms; walkWorst = Math.Max(walkWorst, ms); walkFrames++; }
        }
        int moving = 0;
        foreach (var a in agents) if (a.HasPath) moving++;
        output.WriteLine($"   frame with {Agents} agents walking: {walk / walkFrames:F3} ms mean, {walkWorst:F3} ms worst (budget {WalkFrameBudgetMs} ms)");
        output.WriteLine($"   frame in which all {Agents} re-path: {repath / repathFrames:F3} ms mean, {repathWorst:F3} ms worst (budget {RepathAllBudgetMs} ms); {moving} still under way at the end");
        output.WriteLine($"   {allocated} bytes allocated over {walkFrames + repathFrames} frames");
        // The means decide, together with zero allocation. The worst frames are printed only.
        return walk / walkFrames < WalkFrameBudgetMs && repath / repathFrames < RepathAllBudgetMs && allocated == 0;
    }

    /// <summary>Every agent re-paths, as soldiers on a 0.3 s behaviour cycle may all do in one frame; one that arrived gets a new goal.</summary>
    private static void Repath(NavAgent[] agents, Vector3[] goals, NavMesh mesh, WorldRandom random)
    {
        for (int i = 0; i < agents.Length; i++)
        {
            if (!agents[i].HasPath) goals[i] = RandomPoint(mesh, random);
            // The destination is set again even when the goal is unchanged, because the request
            // itself is the load being measured.
            agents[i].SetDestination(goals[i]);
        }
    }

    /// <summary>Runs the work long enough for the runtime to finish compiling it at full optimisation.</summary>
    private static void WarmUp(bool quick, Action work)
    {
        var sw = Stopwatch.StartNew();
        int runs = 0;
        // At least 20 runs in either mode. A full run also goes on until 600 ms have passed, so
        // cheap work is repeated far more often than 20 times.
        while (runs < 20 || (!quick && sw.ElapsedMilliseconds < 600))
        {
            work();
            runs++;
        }
    }

    /// <summary>
    /// Draws points in a square around the origin until one is walkable, then puts it on the mesh
    /// surface. It would not return on a mesh without walkable ground in that square. The default
    /// of 72 stays 3 m inside the map's edge at 75.
    /// </summary>
    private static Vector3 RandomPoint(NavMesh mesh, WorldRandom random, float half = 72f)
    {
        while (true)
        {
            float x = random.Range(-half, half), z = random.Range(-half, half);
            if (mesh.IsWalkable(x, z)) return new Vector3(x, mesh.SurfaceHeight(x, z), z);
        }
    }

    private static (NavBakeSettings, NavBakeInput) BuildMap(int obstacles)
    {
        // Heights stay within 4.5 m of zero, the sum of the two amplitudes. The bake and the
        // placing of obstacles share this function, so the obstacles stand on the ground that is
        // baked.
        static float Ground(float x, float z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 1.5f * MathF.Sin(x * 0.13f + z * 0.07f);
        var random = new WorldRandom(7);
        var input = new NavBakeInput { GroundHeight = Ground };
        for (int i = 0; i < obstacles; i++)
        {
            float x = random.Range(-70f, 70f), z = random.Range(-70f, 70f);
            float g = Ground(x, z);
            // Three of every five obstacles are boxes and two are cylinders, so 200 give 120 and
            // 80.
            if (i % 5 < 3)
            {
                var half = new Vector3(random.Range(0.5f, 4f), random.Range(0.5f, 2.5f), random.Range(0.5f, 4f));
                var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, MathF.PI));
                // The box is centred half its height above the ground, less 0.3 m, so its base is
                // sunk and a slope opens less of a gap under it. With g = 1 and half.Y = 2 it
                // spans 0.7 to 4.7.
                input.AddBox(new Vector3(x, g + half.Y - 0.3f, z), half, yaw);
            }
            else
            {
                float h = random.Range(2f, 6f);
                // Half the height is added because the position is the cylinder's centre. Its foot
                // then rests at ground level there.
                input.AddCylinder(new Vector3(x, g + h * 0.5f, z), random.Range(0.3f, 1.5f), h);
            }
        }
        // The bounds are 150 m a side, which at 0.5 m a cell makes 300 cells each way. Halving the
        // cell size would quadruple the cells to bake.
        var settings = new NavBakeSettings { MinX = -75f, MaxX = 75f, MinZ = -75f, MaxZ = 75f, CellSize = 0.5f, AgentRadius = 0.5f };
        return (settings, input);
    }
}
