using System.Runtime.InteropServices;
using Dustline.Desktop.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// An X server that is not told -noreset (xvfb-run's, a CI's) resets when its last client leaves and
/// drops whoever connects during the reset. The window library crashes when its connection is
/// dropped, so the game holds a connection of its own while the window opens.
/// </summary>
public sealed class DisplayConnectionTests
{
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [Fact]
    public void While_the_display_is_held_a_resetting_server_drops_no_connection()
    {
        if (!OperatingSystem.IsLinux()) return;
        var number = VirtualDisplay.StartServer("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp", VirtualDisplay.ReadyTimeout, out var xvfb, out var why);
        Assert.True(number != null, why);
        try
        {
            var name = ":" + number;
            using var held = DisplayConnection.Open(name, out why);
            Assert.True(held != null, why);

            // Each of these would be the server's last client once it leaves, and the next one would
            // sometimes land in the reset (about one in fifty, unheld).
            int dropped = 0;
            for (int i = 0; i < 300; i++)
            {
                var display = XOpenDisplay(name);
                if (display == 0) dropped++;
                else _ = XCloseDisplay(display);
            }
            Assert.Equal(0, dropped);
        }
        finally
        {
            xvfb!.Kill();
            xvfb.WaitForExit(5000);
            xvfb.Dispose();
        }
    }

    [Fact]
    public void A_display_with_no_server_is_one_reason_not_a_connection()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var none = DisplayConnection.Open(":987", out var why);
        Assert.Null(none);
        Assert.Equal("no display: cannot connect to X display :987", why);
    }
}
