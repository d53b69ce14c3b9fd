using System.Reflection;
using Dustline.Desktop.Hosting;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Scenarios;

/// <summary>What the <c>script</c> command line asked for.</summary>
public sealed record ScriptOptions
{
    public required string File { get; init; }

    /// <summary>The data folder; when absent the run gets a fresh, empty one (a new device) and deletes it after.</summary>
    public string? DataDir { get; init; }

    public int Seed { get; init; } = 1;
    public bool Window { get; init; }

    /// <summary>Makes the control the <c>ad</c> commands drive (null from it: no ad network); absent, the game's own networks.</summary>
    public Func<World, IAdScriptControl?>? Ads { get; init; }
}

/// <summary>
/// Plays a scenario script against the game's scenes: builds the game's world as the game does (but
/// loads no scene until the script says so), then runs the script's commands on it.
/// </summary>
public static class ScriptRunner
{
    public const int Ran = 0;
    public const int Failed = 1;
    public const int Unusable = 2;

    public static int Run(ScriptOptions options) => Run(options, Console.Out, Console.Error);

    public static int Run(ScriptOptions options, TextWriter output, TextWriter errors)
        => Run(options, output, errors, null, []);

    /// <param name="register">Registers more scenes in the world after the game's own (tests bring their own little scenes).</param>
    /// <param name="moreTypes">Assemblies whose types a script may name besides the engine's and the game's.</param>
    internal static int Run(ScriptOptions options, TextWriter output, TextWriter errors, Action<World>? register, IEnumerable<Assembly> moreTypes)
    {
        List<ScriptLine> lines;
        try
        {
            lines = ScriptReader.Parse(System.IO.File.ReadAllText(options.File));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"error: the script {options.File} cannot be read: {e.Message}");
            return Unusable;
        }
        catch (ScriptSyntaxException e)
        {
            output.WriteLine($"error: line {e.Line}: {e.Message}");
            return Unusable;
        }

        RunFolder folder;
        try
        {
            folder = RunFolder.Open(options.DataDir, "script");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"error: the data folder cannot be used: {e.Message}");
            return Unusable;
        }

        using (folder) return Play(options, lines, folder.Path, output, errors, register, moreTypes);
    }

    private static int Play(ScriptOptions options, List<ScriptLine> lines, string folder, TextWriter output, TextWriter errors,
        Action<World>? register, IEnumerable<Assembly> moreTypes)
    {
        var log = new Log();
        void ToErrors(string line)
        {
            foreach (var part in line.Split('\n')) errors.WriteLine("log: " + part.TrimEnd('\r'));
        }
        log.AddSink(ToErrors);
        var logPath = Path.Combine(folder, GameLauncher.LogFileName);
        using var logFile = log.AttachFile(logPath);

        using var world = GameLauncher.CreateWorld(folder, log, options.Seed, headless: !options.Window);
        register?.Invoke(world);

        string why = "";
        IScriptFrames? frames = options.Window ? WindowFrames.Open(world, errors, options.DataDir == null ? "the log lines above" : logPath, out why) : new HeadlessFrames();
        if (frames == null)
        {
            errors.WriteLine($"Dustline cannot open its window: {why}. Run the script without --window, or from a desktop session.");
            return Failed;
        }
        try
        {
            var types = new TypeIndex(TypeIndex.DefaultAssemblies.Concat(moreTypes));
            using var interpreter = new ScriptInterpreter(world, types, frames, output, options.Ads);
            return interpreter.Run(lines);
        }
        finally
        {
            frames.Dispose();
        }
    }
}
