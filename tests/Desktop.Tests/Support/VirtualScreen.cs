using Dustline.Desktop.Hosting;

namespace Dustline.Desktop.Tests.Support;

/// <summary>The display the window tests run the game on (the session's, or an Xvfb of their own).</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly VirtualDisplay _display;

    public VirtualScreen()
    {
        _display = VirtualDisplay.Open(out var why)
            ?? throw new InvalidOperationException("the window tests need a display: " + why);
    }

    public string Display => _display.Display;

    public void Dispose() => _display.Dispose();
}
