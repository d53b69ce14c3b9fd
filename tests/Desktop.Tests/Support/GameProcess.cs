/*
 * Launches the built game through the dotnet host with its output captured and its display chosen
 * by the caller. Run waits for the exit and returns the code with both streams; StartDetached
 * hands back the live process, which the caller must wait for or kill, and dispose. Both go
 * through Start, which prepares the child's environment.
 */
using System.Diagnostics;

namespace Dustline.Desktop.Tests.Support;

/// <summary>Runs the built game as a separate process, as a player's shell would.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Dustline.Desktop.dll");

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null, IDictionary<string, string>? env = null,
        string? workingDirectory = null)
    {
        using var p = Start(args, display, env, workingDirectory);
        // Both pipes are read while the game runs: a child that fills an unread pipe blocks on its
        // write and would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; its output is read (and dropped) as it comes.</summary>
    public static Process StartDetached(IEnumerable<string> args, string? display)
    {
        var p = Start(args, display, null, null);
        // The handlers do nothing, but the reads begun below keep the pipes from filling.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static Process Start(IEnumerable<string> args, string? display, IDictionary<string, string>? env, string? workingDirectory)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits this process's variables, so a null display has to be removed, not
        // just left unset.
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        // A null sound device: the real audio path runs without speakers.
        start.Environment["ALSA_CONFIG_PATH"] = NullAlsaConfig();
        // Applied last, so a caller's entry replaces an inherited value or one set above.
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    private static string NullAlsaConfig()
    {
        var path = Path.Combine(Path.GetTempPath(), "dustline-null-alsa.conf");
        if (!File.Exists(path)) File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }
}
