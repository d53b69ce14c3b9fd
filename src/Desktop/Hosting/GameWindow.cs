using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// Opens the game's window, the one way both hosts (the game and the scenario runner) do it: the
/// display checked and held open while the window library makes its own connection, the allocator
/// tuned, the library's messages sent to the game's log, Esc left to the game.
/// </summary>
internal static class GameWindow
{
    /// <summary>False with the reason (one clause, for the player's line) when no window could be opened.</summary>
    public static bool Open(int width, int height, string title, bool resizable, Log log, TextWriter errors, string logPath, out string why)
    {
        // Held until the window is up: the window library's own connection must not land in the
        // server's reset (see DisplayConnection).
        using var display = DisplayConnection.Open(out why);
        if (display == null) return false;
        var icon = WindowIcon.Draw();
        NativeChecks.TuneAllocator();
        WindowLibraryLog.Route(log, errors, logPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            why = "the graphics driver refused to create it";
            return false;
        }
        WindowIcon.Apply(icon, log);
        // Esc belongs to the game (pause, back), not to Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}

/// <summary>
/// The window library writes its warnings straight to the terminal ("WARNING: AUDIO: Failed to
/// initialize playback device"). They belong in the game's log with everything else; the player
/// gets one line of ours, the first time, saying where they are.
/// </summary>
internal static class WindowLibraryLog
{
    private static Log? _log;
    private static TextWriter? _errors;
    private static string _logPath = "";
    private static int _told;
    private static bool _installed;

    public static unsafe void Route(Log log, TextWriter errors, string logPath)
    {
        _log = log;
        _errors = errors;
        _logPath = logPath;
        Interlocked.Exchange(ref _told, 0);
        if (_installed) return;
        Raylib.SetTraceLogCallback(&Write);
        _installed = true;
    }

    /// <summary>The line the player sees, once a run, for the library's first warning.</summary>
    internal static string PlayerLine(string message, string logPath)
        => message.StartsWith("AUDIO:", StringComparison.Ordinal)
            ? $"Dustline: no sound device could be opened, so the game plays silent; the details are in {logPath}"
            : $"Dustline: the window library reported a problem; the details are in {logPath}";

    // Called by the library from any of its threads, as a C variadic function: it must never throw.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            var kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "warning",
                TraceLogLevel.Error => "error",
                TraceLogLevel.Fatal => "fatal",
                TraceLogLevel.Info => "info",
                _ => "debug",
            };
            _log?.Info($"window library {kind}: {message}");
            if (level >= (int)TraceLogLevel.Warning && Interlocked.Exchange(ref _told, 1) == 0)
                _errors?.WriteLine(PlayerLine(message, _logPath));
        }
        catch (Exception)
        {
            // A message lost is better than an exception thrown into native code.
        }
    }
}
