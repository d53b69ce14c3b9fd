/*
 * Builds the script command: its file argument and options, the checks on them, and the action
 * that hands the parsed values to ScriptRunner.Run. The validators add errors to the parse result,
 * and System.CommandLine reports those without starting the action. So a run begins with a file
 * that existed at parse time.
 */
using System.CommandLine;

namespace Dustline.Desktop.Scenarios;

/// <summary>The <c>script FILE</c> command: plays a scenario script against the game's scenes.</summary>
public static class ScriptCommand
{
    public static Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "The scenario script to play (see docs/scenarios.md)" };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for the settings store and the log (default: a fresh, empty folder, deleted after the run)",
            HelpName = "DIR",
        };
        var seed = new Option<int>("--seed") { Description = "Seed of the world's random generator", DefaultValueFactory = _ => 1, HelpName = "N" };
        var window = new Option<bool>("--window") { Description = "Show the run in a window (frames still follow the script's clock)" };

        file.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("FILE: the script's path is empty");
            else if (Directory.Exists(path)) r.AddError($"FILE: {path} is a folder, not a script");
            else if (!File.Exists(path)) r.AddError($"FILE: there is no script {path}");
        });
        dataDir.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            // Null means the option was not given, which is allowed and passed on as null. A
            // folder that does not exist yet also passes; a path to an existing file does not.
            if (path == null) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--data-dir: the folder's path is empty");
            else if (File.Exists(path)) r.AddError($"--data-dir: {path} is a file, not a folder");
        });

        var command = new Command("script", "Play a scenario script against the game's scenes; exit 0 when it ran to its end, 1 when a line failed")
        {
            file, dataDir, seed, window,
        };
        command.SetAction(result => ScriptRunner.Run(new ScriptOptions
        {
            File = result.GetValue(file)!,
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Window = result.GetValue(window),
        }));
        return command;
    }
}
