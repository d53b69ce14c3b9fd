using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// A display for the window tests and the benchmarks: the session's own when DISPLAY is set, else
/// an Xvfb started on a free display number and stopped by its process id when disposed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly bool _setInProcess;

    private VirtualDisplay(string display, Process? xvfb, bool setInProcess = false)
    {
        Display = display;
        _xvfb = xvfb;
        _setInProcess = setInProcess;
    }

    /// <summary>The display name to connect to (":99").</summary>
    public string Display { get; }

    /// <summary>Whether this object started (and will stop) the server.</summary>
    public bool OwnsServer => _xvfb != null;

    /// <summary>
    /// The session's display, or a new Xvfb; null (with the reason) when there is neither. With
    /// <paramref name="useInThisProcess"/> the new display is also set for this process, so a window
    /// opened here uses it (GLFW reads the C environment, which .NET's own setter does not change).
    /// </summary>
    public static VirtualDisplay? Open(out string why, bool useInThisProcess = false, string screen = "1920x1080x24")
    {
        why = "";
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualDisplay(existing, null);
        if (!OperatingSystem.IsLinux())
        {
            why = "no DISPLAY";
            return null;
        }

        var number = StartServer("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp -noreset", ReadyTimeout, out var xvfb, out why);
        if (number == null) return null;
        var display = ":" + number;
        if (useInThisProcess)
        {
            _ = SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        return new VirtualDisplay(display, xvfb, useInThisProcess);
    }

    /// <summary>How long a new server may take to say it is ready (a loaded machine takes a few seconds).</summary>
    internal static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Starts an X server that writes its display number on standard output once it takes clients
    /// (Xvfb's -displayfd 1); null with the reason when it cannot be started, says nothing in time or
    /// says something else, and then it is stopped.
    /// </summary>
    internal static int? StartServer(string program, string arguments, TimeSpan readyWithin, out Process? server, out string why)
    {
        why = "";
        server = null;
        Process? started;
        try
        {
            started = Process.Start(new ProcessStartInfo(program, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = $"no DISPLAY and no {program} to start (apt-get install xvfb)";
            return null;
        }
        if (started == null)
        {
            why = $"{program} did not start";
            return null;
        }
        started.ErrorDataReceived += (_, _) => { };
        started.BeginErrorReadLine();
        var read = started.StandardOutput.ReadLineAsync();
        if (!read.Wait(readyWithin))
        {
            Stop(started);
            why = $"{program} was not ready within {readyWithin.TotalSeconds:0.#} s";
            return null;
        }
        var line = read.Result;
        if (line == null || !int.TryParse(line.Trim(), out var number))
        {
            Stop(started);
            why = $"{program} reported no display";
            return null;
        }
        server = started;
        return number;
    }

    public void Dispose()
    {
        if (_xvfb != null) Stop(_xvfb);
        // A display that is gone must not be the one the rest of the process connects to.
        if (_setInProcess)
        {
            _ = UnsetEnv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
    }

    private static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        xvfb.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);
}
