using System.Runtime.InteropServices;

namespace Dustline.Desktop.Hosting;

/// <summary>What has to be checked or set before Raylib opens its window.</summary>
public static class NativeChecks
{
    /// <summary>
    /// Whether a window can be opened. Raylib crashes inside InitWindow when there is no display, so
    /// on Linux we open (and close) an X connection ourselves first.
    /// </summary>
    public static bool DisplayAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display: DISPLAY is not set (Dustline needs X11 or XWayland)"
                : "no display: DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "no display: libX11.so.6 cannot be loaded";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                why = "no display: libX11 lacks XOpenDisplay";
                return false;
            }
            unsafe
            {
                var xOpen = (delegate* unmanaged<nint, nint>)open;
                var xClose = (delegate* unmanaged<nint, int>)close;
                nint d = xOpen(0);
                if (d == 0)
                {
                    why = $"no display: cannot connect to X display {display}";
                    return false;
                }
                xClose(d);
            }
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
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
            Mallopt(M_TRIM_THRESHOLD, 256 * 1024 * 1024);
            Mallopt(M_TOP_PAD, 64 * 1024 * 1024);
            Mallopt(M_MMAP_THRESHOLD, 32 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl): nothing to tune.
        }
    }
}
