using System.CommandLine;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Scenarios;
using Dustline.Engine.Core;
using Dustline.Game.Platform;

namespace Dustline.Desktop.Monkey;

/// <summary>The <c>monkey</c> command: random play across every scene, checked after every frame.</summary>
public static class MonkeyCommand
{
    public const int Held = 0;
    public const int Broken = 1;
    public const int Unusable = 2;

    public static Command Build()
    {
        var frames = new Option<int>("--frames") { Description = "Frames to play", DefaultValueFactory = _ => 20_000, HelpName = "N" };
        var seed = new Option<int>("--seed") { Description = "Seed of the monkey and of the world (the same seed plays the same run)", DefaultValueFactory = _ => 1, HelpName = "S" };
        var window = new Option<bool>("--window") { Description = "Show the run in a window" };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for the settings store and the log (default: a fresh, empty folder, deleted after the run)",
            HelpName = "DIR",
        };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames takes a whole number of frames, 1 or more");
        });
        dataDir.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--data-dir: the folder's path is empty");
            else if (File.Exists(path)) r.AddError($"--data-dir: {path} is a file, not a folder");
        });
        var command = new Command("monkey", "Play at random across every scene and check after every frame that nothing broke; exit 0 when all held, 1 naming what broke")
        {
            frames, seed, window, dataDir,
        };
        command.SetAction(result => Run(new MonkeyOptions
        {
            Frames = result.GetValue(frames),
            Seed = result.GetValue(seed),
            Window = result.GetValue(window),
            DataDir = result.GetValue(dataDir),
        }, Console.Out, Console.Error));
        return command;
    }

    /// <summary>Plays the run and prints its one line: what held, or what broke with the seed and frame to replay it.</summary>
    public static int Run(MonkeyOptions options, TextWriter output, TextWriter errors)
    {
        var report = Play(options, errors, out var why);
        if (report == null)
        {
            errors.WriteLine(why);
            return why.StartsWith("Dustline cannot open its window", StringComparison.Ordinal) ? 1 : Unusable;
        }
        if (report.Broken != null)
        {
            output.WriteLine($"monkey: seed {report.Seed}, frame {report.BrokenAtFrame}: {report.Broken} "
                             + $"(replay: monkey --seed {report.Seed} --frames {report.BrokenAtFrame}{(options.Window ? " --window" : "")})");
            return Broken;
        }
        output.WriteLine($"monkey: seed {report.Seed}: every invariant held over {report.Summary}");
        return Held;
    }

    /// <summary>The run's report; null (with the line to print) when it could not be started.</summary>
    /// <param name="register">Registers more scenes after the game's own (tests bring scenes that break on purpose).</param>
    /// <param name="firstScene">Where the run starts instead of the game's first scene.</param>
    internal static MonkeyReport? Play(MonkeyOptions options, TextWriter errors, out string why, Action<World>? register = null, string? firstScene = null)
    {
        why = "";
        RunFolder run;
        try
        {
            run = RunFolder.Open(options.DataDir, "monkey");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"monkey: the data folder cannot be used: {e.Message}";
            return null;
        }
        // The run's singletons and process-wide values are its own: a process that played another
        // run (the tests) starts this one as a fresh process would.
        using var isolated = Dustline.Game.Platform.ProcessState.Isolate();
        try
        {
            var log = new Log();
            var logPath = Path.Combine(run.Path, GameLauncher.LogFileName);
            using var logFile = log.AttachFile(logPath);
            using var world = GameLauncher.CreateWorld(run.Path, log, options.Seed, headless: !options.Window);
            register?.Invoke(world);
            string noWindow = "";
            IScriptFrames? frames = options.Window
                ? WindowFrames.Open(world, errors, run.Fresh ? "the game's log" : logPath, out noWindow)
                : new HeadlessFrames();
            if (frames == null)
            {
                why = $"Dustline cannot open its window: {noWindow}. Run the monkey without --window, or from a desktop session.";
                return null;
            }
            try
            {
                return new Monkey(world, frames, options.Seed).Run(options.Frames, run.Path, firstScene);
            }
            finally
            {
                frames.Dispose();
            }
        }
        finally
        {
            run.Dispose();
        }
    }
}
