using Dustline.Engine.Core;
using Dustline.Game.Platform;
using Raylib_cs;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// The first start's graphics choice: until the store holds one, the first frames that draw a 3D
/// scene are timed at High, with the frame cap lifted so the wait for the display does not count, and
/// the preset that fits is written (<see cref="GraphicsSettings.FromMeasurement"/>). The player can
/// change it in the settings afterwards. What a frame costs is the lesser of its wall time and the
/// process's CPU time: with a graphics card the CPU does little and the wall clock may be held to the
/// display's rate; with software rendering many threads share the work and the wall time is the one
/// the player feels.
/// </summary>
public sealed class FirstStartProbe
{
    /// <summary>Frames with a camera let go first: programs compile and meshes upload in them.</summary>
    public const int WarmUpFrames = 30;

    public const int MeasuredFrames = 40;

    private readonly World _world;
    private readonly double[] _wall = new double[MeasuredFrames];
    private int _seen, _measured;
    private TimeSpan _cpuAtStart;
    private bool _done;

    private FirstStartProbe(World world) => _world = world;

    /// <summary>A probe when no choice has been made yet, else null.</summary>
    internal static FirstStartProbe? IfUnchosen(World world) => GraphicsSettings.Chosen(world.Store) ? null : new FirstStartProbe(world);

    /// <summary>After a frame: whether it drew a 3D scene, and how long it took, swap included. True once the choice is written.</summary>
    internal bool Frame(bool drew3D, double wallMs)
    {
        if (_done || !drew3D) return false;
        // Someone chose in the meantime (the settings panel): theirs stands.
        if (GraphicsSettings.Chosen(_world.Store)) return Finish(null, 0, 0);
        _seen++;
        if (_seen == WarmUpFrames)
        {
            Raylib.SetTargetFPS(0);
            _cpuAtStart = Environment.CpuUsage.TotalTime;
            return false;
        }
        if (_seen <= WarmUpFrames) return false;
        _wall[_measured++] = wallMs;
        if (_measured < MeasuredFrames) return false;
        double cpu = (Environment.CpuUsage.TotalTime - _cpuAtStart).TotalMilliseconds / MeasuredFrames;
        Array.Sort(_wall);
        double median = _wall[MeasuredFrames / 2];
        return Finish(Choose(median, cpu), median, cpu);
    }

    /// <summary>The preset for frames of this median wall time and CPU time at High.</summary>
    public static GraphicsPreset Choose(double medianWallMs, double cpuMs) => GraphicsSettings.FromMeasurement(Math.Min(medianWallMs, cpuMs));

    private bool Finish(GraphicsPreset? preset, double median, double cpu)
    {
        _done = true;
        if (preset is not { } p) return true;
        GraphicsSettings.Apply(_world.Store, p);
        _world.Log.Info($"graphics: first start measured {median:0.0} ms a frame at High ({cpu:0.0} ms of CPU); chose {p}");
        return true;
    }
}
