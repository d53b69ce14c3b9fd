using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dustline.Desktop.Audio;

/// <summary>
/// Without a sound card the ALSA library writes dozens of lines to standard error while the audio
/// device is probed; the game's own log line says all that matters. Its error handler is global to
/// the process and is the same one the audio backend gets when it loads the library later.
/// </summary>
internal static class AlsaErrors
{
    private static bool _silenced;

    public static unsafe void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetHandler(&Ignore);
            _silenced = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to silence.
        }
    }

    // The library calls this as a C variadic function; the arguments past the fixed ones are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
