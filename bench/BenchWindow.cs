using Dustline.Desktop.Hosting;
using Raylib_cs;

namespace Dustline.Bench;

/// <summary>
/// The window a benchmark measures in: on a virtual screen of its own when there is no display, with
/// the allocator tuned as the game tunes it, closed again whatever the measurement does.
/// </summary>
internal static class BenchWindow
{
    public static bool Run(int width, int height, string title, bool quick, TextWriter output, Func<bool> measure)
    {
        using var screen = VirtualDisplay.Open(out var why, useInThisProcess: true);
        if (screen == null)
        {
            output.WriteLine("   window skipped: " + why);
            return quick;
        }
        NativeChecks.TuneAllocator();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine("   no window could be opened");
            return quick;
        }
        try
        {
            return measure();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
