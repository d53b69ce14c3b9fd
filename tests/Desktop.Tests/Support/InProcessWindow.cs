using Dustline.Desktop.Hosting;
using Raylib_cs;

namespace Dustline.Desktop.Tests.Support;

/// <summary>A window opened in this process (on a virtual display when there is none), closed with the display.</summary>
public sealed class InProcessWindow : IDisposable
{
    private readonly VirtualDisplay _display;

    public InProcessWindow(int width, int height, string title)
    {
        _display = VirtualDisplay.Open(out var why, useInThisProcess: true)
            ?? throw new InvalidOperationException("the test needs a display: " + why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened");
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        _display.Dispose();
    }
}
