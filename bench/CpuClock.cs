using System.Diagnostics;

namespace Dustline.Bench;

/// <summary>
/// Wall time and the process's CPU time (all its threads: the runtime's, and the software
/// rasteriser's when there is no GPU) over the same span. On a shared machine the wall clock mostly
/// measures the others' load; the CPU time is the work done here.
/// </summary>
internal sealed class CpuClock
{
    private readonly Stopwatch _wall = new();
    private TimeSpan _cpuAtStart;
    private TimeSpan _cpu;

    public void Start()
    {
        _cpuAtStart = Environment.CpuUsage.TotalTime;
        _wall.Start();
    }

    public void Stop()
    {
        _wall.Stop();
        _cpu += Environment.CpuUsage.TotalTime - _cpuAtStart;
    }

    public double WallMs => _wall.Elapsed.TotalMilliseconds;
    public double CpuMs => _cpu.TotalMilliseconds;

    public static CpuClock StartNew()
    {
        var c = new CpuClock();
        c.Start();
        return c;
    }

    /// <summary>The load averages and core count, to print beside a figure measured on a shared machine.</summary>
    public static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load {parts[0]} {parts[1]} {parts[2]} on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return $"load unknown, {Environment.ProcessorCount} cores";
        }
    }
}
