using System.Diagnostics;
using Dustline.Desktop.Rendering;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Bench;

/// <summary>What a run of window frames cost: the process's CPU time per frame (all threads), wall time, and what was drawn.</summary>
internal readonly record struct FrameFigures(int Frames, double CpuMs, double WallMean, double WallMedian, double WallP99,
    double WorldMs, double SceneMs, double HudMs, double SwapMs, double DrawCalls, double Triangles)
{
    public string Line(string what, int width, int height) =>
        $"{what} at {width}x{height}: {CpuMs:0.00} CPU-ms per frame; wall mean {WallMean:0.00} ms, median {WallMedian:0.00}, p99 {WallP99:0.00} ms; "
        + $"{DrawCalls:0} draw calls, {Triangles:N0} triangles; {CpuClock.Load()}";

    public string Parts => $"wall of which: world {WorldMs:0.00} ms, scene {SceneMs:0.00} ms, interface {HudMs:0.00} ms, finishing and swap {SwapMs:0.00} ms";
}

/// <summary>Frames of a world drawn in the open window as the game draws them, on the script's fixed clock.</summary>
internal static class WindowFrames
{
    /// <summary>A window that only clears and swaps: what the frame costs before anything of ours is in it.</summary>
    public static FrameFigures Bare(int frames)
    {
        // A window just opened is not shown at once, and its first swaps cost less than they will.
        for (int f = 0; f < 120; f++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); Raylib.EndDrawing(); }
        var times = new double[frames];
        var sw = new Stopwatch();
        var cpu = Environment.CpuUsage.TotalTime;
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames;
        return Figures(times, cpuMs, 0, 0, 0, 0, 0, 0);
    }

    /// <param name="before">Runs before each frame's world update (with the frame's index; negative while warming up).</param>
    public static FrameFigures Run(World world, SceneRenderer scene, UiRenderer ui, int width, int height, int warmup, int frames,
        Action<int>? before = null, Action? last = null)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        double worldMs = 0, sceneMs = 0, hudMs = 0, swapMs = 0;
        long draws = 0, triangles = 0;
        TimeSpan cpu = default;
        for (int f = -warmup; f < frames; f++)
        {
            if (f == 0) cpu = Environment.CpuUsage.TotalTime;
            before?.Invoke(f);
            sw.Restart();
            world.Frame(1f / 60f);
            double a = sw.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            scene.Draw(world, width, height);
            double b = sw.Elapsed.TotalMilliseconds;
            ui.Draw(world, width, height);
            double c = sw.Elapsed.TotalMilliseconds;
            if (f == frames - 1) last?.Invoke();
            Raylib.EndDrawing();
            double d = sw.Elapsed.TotalMilliseconds;
            if (f < 0) continue;
            times[f] = d;
            worldMs += a;
            sceneMs += b - a;
            hudMs += c - b;
            swapMs += d - c;
            draws += scene.LastFrame.DrawCalls;
            triangles += scene.LastFrame.Triangles;
        }
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames;
        return Figures(times, cpuMs, worldMs / frames, sceneMs / frames, hudMs / frames, swapMs / frames, (double)draws / frames, (double)triangles / frames);
    }

    private static FrameFigures Figures(double[] times, double cpuMs, double world, double scene, double hud, double swap, double draws, double triangles)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        double p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        return new FrameFigures(n, cpuMs, times.Average(), sorted[n / 2], p99, world, scene, hud, swap, draws, triangles);
    }

    public static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
    }
}
