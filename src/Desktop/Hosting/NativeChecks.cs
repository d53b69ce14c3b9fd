using System.Runtime.InteropServices;

namespace Dustline.Desktop.Hosting;

/// <summary>What has to be checked or set before Raylib opens its window.</summary>
public static class NativeChecks
{
    /// <summary>Whether a window can be opened (see <see cref="DisplayConnection.Open"/>); the connection is closed again.</summary>
    public static bool DisplayAvailable(out string why)
    {
        using var connection = DisplayConnection.Open(out why);
        return connection != null;
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    private const int M_TRIM_THRESHOLD = -1;
    private const int M_TOP_PAD = -2;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// Without this glibc hands memory back to the system after nearly every frame (the renderer's
    /// buffers cross the trim threshold) and frames take up to three times longer.
    /// </summary>
    public static void TuneAllocator()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = Mallopt(M_TRIM_THRESHOLD, 256 * 1024 * 1024);
            _ = Mallopt(M_TOP_PAD, 64 * 1024 * 1024);
            _ = Mallopt(M_MMAP_THRESHOLD, 32 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl): nothing to tune.
        }
    }
}

/// <summary>
/// A connection of our own to the X display, held while the window library opens its window.
/// Raylib crashes inside InitWindow when its own connection fails, so we connect first and say why
/// when we cannot. Holding the connection matters as much as making it: an X server whose last
/// client leaves resets itself and drops whoever connects during the reset, so a check that closed
/// its connection right before the window opened sent the window library into that gap now and then.
/// </summary>
public sealed class DisplayConnection : IDisposable
{
    // A server that is resetting refuses for a few milliseconds; one that is not there refuses at once
    // every time, and costs this many short waits before its one line.
    private const int Attempts = 10;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(30);

    private static nint _x11;
    private nint _display;

    private DisplayConnection(nint display) => _display = display;

    /// <summary>
    /// Connects to the display the environment names; null with the reason when there is none, it
    /// cannot be reached, or it cannot draw with OpenGL. Off Linux there is nothing to check and
    /// nothing is held.
    /// </summary>
    public static DisplayConnection? Open(out string why) => Open(Environment.GetEnvironmentVariable("DISPLAY"), out why);

    /// <summary>As <see cref="Open(out string)"/>, to the display <paramref name="name"/> (":99").</summary>
    public static DisplayConnection? Open(string? name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(0);
        if (string.IsNullOrEmpty(name))
        {
            why = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display: DISPLAY is not set (Dustline needs X11 or XWayland)"
                : "no display: DISPLAY is not set";
            return null;
        }
        // Loaded once and kept: the window library loads the same library, and unloading it under
        // a connection that is still open would pull the code out from under it.
        if (_x11 == 0 && !NativeLibrary.TryLoad("libX11.so.6", out _x11))
        {
            why = "no display: libX11.so.6 cannot be loaded";
            return null;
        }
        if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(_x11, "XQueryExtension", out var query))
        {
            why = "no display: libX11 lacks XOpenDisplay";
            return null;
        }
        unsafe
        {
            var xOpen = (delegate* unmanaged<byte*, nint>)open;
            var utf8 = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            nint display = 0;
            for (int attempt = 1; attempt <= Attempts && display == 0; attempt++)
            {
                fixed (byte* n = utf8) display = xOpen(n);
                if (display == 0 && attempt < Attempts) Thread.Sleep(Pause);
            }
            if (display == 0)
            {
                why = $"no display: cannot connect to X display {name}";
                return null;
            }
            var connection = new DisplayConnection(display);
            var xQuery = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
            int major, firstEvent, firstError;
            var glx = "GLX\0"u8;
            int has;
            fixed (byte* extension = glx) has = xQuery(display, extension, &major, &firstEvent, &firstError);
            if (has == 0)
            {
                connection.Dispose();
                why = $"the X display {name} cannot draw with OpenGL (it has no GLX)";
                return null;
            }
            return connection;
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        if (NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out var close))
        {
            unsafe { ((delegate* unmanaged<nint, int>)close)(_display); }
        }
        _display = 0;
    }
}
