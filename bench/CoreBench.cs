/*
 * Holds two benchmarks of the engine without game content. CoreBench starts one endless routine on
 * each of a thousand Busy behaviours, warms up, and then measures time and allocation over a
 * single run of steps. SceneClearBench registers a crowded and an empty scene and times the switch
 * from the first to the second, which leaves the removal of the old objects as the main work.
 */
using System.Collections;
using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Routines;

namespace Dustline.Bench;

/// <summary>
/// The engine's own frame: 1,000 behaviours with every per-frame callback and a routine each.
/// Budget: no allocation per frame in steady state, and well under a millisecond a frame.
/// </summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";

    private sealed class Busy : Behaviour
    {
        public float Sum;
        /// <summary>
        /// One wait object serves every routine, so yielding it allocates nothing. A new one per
        /// yield would break the zero-allocation budget.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.5f);

        protected override void Update() => Sum += World.Time.DeltaTime;
        protected override void FixedUpdate() => Sum += 1;
        protected override void LateUpdate() => Sum -= 1;

        /// <summary>
        /// The loop has no end, so the enumerator created at the start lasts for the whole run and
        /// no routine has to be restarted while frames are measured.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Sum += 2;
                yield return Sum > 1e6f ? null : Pause;
            }
        }
    }

    public bool Run(bool quick, TextWriter output)
    {
        using var t = new TestWorld(seed: 5);
        t.Build(w =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var parent = w.CreateObject("unit " + i);
                // The child carries no behaviour. It doubles the object count to 2000 while the
                // callbacks stay at 1000.
                w.CreateObject("child", parent);
                parent.AddComponent<Busy>();
            }
        });
        var all = new List<Busy>();
        t.World.FindObjectsOfType(all);
        // The routines start before the warm-up, so their enumerators are allocated outside the
        // measured frames.
        foreach (var b in all) b.StartRoutine(b.Tick());

        t.Step(120); // warm up
        int frames = quick ? 300 : 3000;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        t.Step(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double usPerFrame = sw.Elapsed.TotalMicroseconds / frames;
        output.WriteLine($"   1000 behaviours + 1000 routines: {usPerFrame:F1} us/frame, {allocated / (double)frames:F1} bytes allocated/frame ({allocated} in all)");
        // A single allocated byte over the whole run fails the benchmark, in quick mode as well.
        return allocated == 0 && usPerFrame < 1000;
    }
}

/// <summary>
/// Leaving a big scene: 20,000 roots with a child and a behaviour each, cleared by loading another.
/// Budget: linear in the objects, well under 100 ms.
/// </summary>
public sealed class SceneClearBench : IBenchmark
{
    public string Name => "scene-clear";

    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    public bool Run(bool quick, TextWriter output)
    {
        int roots = quick ? 2000 : 20000;
        using var t = new TestWorld(seed: 5);
        // The empty builder creates nothing, so loading this scene costs little beyond clearing
        // the previous one.
        t.World.Scenes.Register("Empty", _ => { });
        t.World.Scenes.Register("Crowd", w =>
        {
            for (int i = 0; i < roots; i++)
            {
                var root = w.CreateObject("unit " + i);
                w.CreateObject("child", root).AddComponent<Idle>();
            }
        });
        double worst = 0;
        for (int round = 0; round < 3; round++)
        {
            // Each round needs a fresh crowd, because the previous one was cleared. Building it
            // and stepping it once stay outside the stopwatch.
            t.World.Scenes.LoadNow("Crowd");
            t.Step();
            var sw = Stopwatch.StartNew();
            t.World.Scenes.LoadNow("Empty");
            sw.Stop();
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"   clearing {roots} roots with {roots} children and behaviours: {worst:F1} ms at worst of 3");
        // The limit is the same 100 ms for 2,000 roots in quick mode and for 20,000 in a full run.
        return worst < 100;
    }
}
