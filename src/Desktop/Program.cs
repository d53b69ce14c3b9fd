/*
 * Turns the command line into a run of the game or of one of its subcommands, and the outcome into
 * an exit code. Main builds the tree of options, parses the arguments, and either reports mistakes
 * with the usage text or invokes the action that the parse selected. The root action gathers the
 * option values into one LaunchOptions and hands it to GameLauncher.Run. Bad values are meant to
 * be stopped while parsing: the validators run the same TryParse helpers that the action later
 * calls again with their results ignored, so the two must stay in step.
 */
using System.CommandLine;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Scenarios;
using Dustline.Game.Platform;

namespace Dustline.Desktop;

public static class Program
{
    /// <summary>
    /// The exit code is 2 when the arguments are wrong, GameLauncher.Crashed when an exception
    /// escapes, and otherwise whatever the chosen action returns.
    /// </summary>
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var root = BuildCommandLine();
        // Parsing already runs the validators and the custom parser, but no action, so nothing has
        // started when the errors are checked.
        var result = root.Parse(args);
        // With --help the library reports no errors at all, so a word it did not know is looked for
        // here too: "--help --nosuch" is a mistake to point out, not a request for help.
        if (result.Errors.Count > 0 || result.UnmatchedTokens.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
            // Unknown words are listed only when the library reported no error; otherwise its own
            // messages would name them a second time.
            if (result.Errors.Count == 0)
                foreach (var token in result.UnmatchedTokens) Console.Error.WriteLine($"Unrecognized command or argument '{token}'.");
            Console.Error.WriteLine();
            PrintUsage(root);
            return 2;
        }
        try
        {
            // Our own handler, not the library's: it would print the stack and end with 1, the
            // no-display code, where an error of the game's own always ends with 70.
            return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // Only the exception's type and message are shown here, without a stack trace.
            Console.Error.WriteLine($"Dustline stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
            return GameLauncher.Crashed;
        }
    }

    /// <summary>The same text as --help, on standard error.</summary>
    private static void PrintUsage(RootCommand root)
    {
        // Help is produced by parsing and invoking a real --help, so it follows the options by
        // itself. The library writes help to the configured output, hence the detour through a
        // string before it goes to standard error.
        var help = root.Parse("--help");
        var output = new StringWriter();
        help.InvocationConfiguration.Output = output;
        help.Invoke();
        Console.Error.Write(output.ToString());
    }

    /// <summary>
    /// The option objects serve as keys: the validators and the action capture these locals and
    /// look their values up by them. A new option therefore has to be added to the root's list as
    /// well as read in the action.
    /// </summary>
    internal static RootCommand BuildCommandLine()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the settings store and the log (default: the user's data folder)", HelpName = "DIR" };
        var seed = new Option<int>("--seed") { Description = "Seed of the world's random generator", DefaultValueFactory = _ => 1, HelpName = "N" };
        var windowed = new Option<bool>("--windowed") { Description = "Run in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Run full screen" };
        var size = new Option<string?>("--size") { Description = "Window size, e.g. 1280x720", HelpName = "WxH" };
        var frames = new Option<int>("--frames")
        {
            Description = "Quit after N frames",
            HelpName = "N",
            // Our own parser: a validator would ask for the value of a token that is not a number and throw.
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return 0;
                var text = r.Tokens[0].Value;
                // NumberStyles.None admits digits only: "600" gives 600, while "-5", "+5", "1,000"
                // and 2147483648 (one past the largest int) all fall through to the error.
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
                r.AddError($"--frames takes a whole number of frames, 0 to {int.MaxValue}; got \"{text}\"");
                // This value is never played: the error added above makes Main stop with 2.
                return 0;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG", HelpName = "FILE" };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Write the game's final mix to a WAV file (headless or in the window)", HelpName = "FILE.wav" };
        var frameStats = new Option<string?>("--frame-stats") { Description = "Write a CSV line per frame: its parts' times, draw calls, triangles, bytes allocated", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (nothing drawn, nothing heard)" };
        var scene = new Option<string?>("--scene") { Description = "Start at this scene once start-up has run", HelpName = "NAME" };
        var set = new Option<string[]>("--set") { Description = "Write a settings key before starting (repeatable; a float needs a decimal point)", HelpName = "KEY=VALUE", AllowMultipleArgumentsPerToken = false };
        var noAds = new Option<bool>("--no-ads") { Description = "Show no adverts" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play in the player's place" };
        var skipIntro = new Option<bool>("--skip-intro") { Description = "Go straight to the menu, without the splash" };

        // Null means the option was not given, which is accepted; the action then keeps its
        // default size.
        size.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !LaunchOptions.TryParseSize(text, out _, out _))
                r.AddError($"--size takes WIDTHxHEIGHT (at least 320x200), e.g. 1280x720; got \"{text}\"");
        });
        // Only a blank path or an existing file is refused; a folder that does not exist yet
        // passes.
        dataDir.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--data-dir: the folder's path is empty");
            else if (File.Exists(path)) r.AddError($"--data-dir: {path} is a file, not a folder");
        });
        // The reverse of the --data-dir check: the path must not be an existing folder, while an
        // existing file is accepted.
        frameStats.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--frame-stats: the file's path is empty");
            else if (Directory.Exists(path)) r.AddError($"--frame-stats: {path} is a folder, not a file");
        });
        recordAudio.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--record-audio: the file's path is empty");
            else if (Directory.Exists(path)) r.AddError($"--record-audio: {path} is a folder, not a file");
        });
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--screenshot: the file's path is empty");
            else if (Directory.Exists(path)) r.AddError($"--screenshot: {path} is a folder, not a file");
        });
        // Every item is checked rather than stopping at the first bad one, so one attempt reports
        // all the mistakes.
        set.Validators.Add(r =>
        {
            foreach (var item in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (!SettingsArgument.TryParse(item, out _, out _, out var why)) r.AddError($"--set {item}: {why}");
            }
        });

        var root = new RootCommand("Dustline: a desert and snow military shooter.")
        {
            dataDir, seed, windowed, fullscreen, size, frames, screenshot, recordAudio, frameStats, headless, scene, set, noAds, autoplay, skipIntro,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(windowed) && r.GetValue(fullscreen)) r.AddError("--windowed and --fullscreen cannot both be given");
        });

        // RootCommand brings its own --version option, so it is found among the options and given
        // a new action instead of being added again.
        foreach (var option in root.Options)
        {
            if (option is VersionOption version) version.Action = new PrintVersion();
        }

        var script = ScriptCommand.Build();
        root.Subcommands.Add(script);
        root.Subcommands.Add(Dustline.Desktop.Monkey.MonkeyCommand.Build());
        root.Subcommands.Add(Dustline.Desktop.Soak.SoakCommand.Build());

        root.SetAction(result =>
        {
            int w = 1280, h = 720;
            // The result can be ignored because the validator has already refused any size that
            // does not parse; without --size, 1280x720 stands.
            if (result.GetValue(size) is { } s) _ = LaunchOptions.TryParseSize(s, out w, out h);
            // An explicit --scene wins over --skip-intro, and with neither the scene stays null.
            // WindowGiven records that a window option was typed at all, which Fullscreen alone
            // cannot tell: it is false both for --windowed and for no option.
            var options = new LaunchOptions
            {
                DataDir = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                Fullscreen = result.GetValue(fullscreen),
                Width = w,
                Height = h,
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                RecordAudio = result.GetValue(recordAudio),
                FrameStats = result.GetValue(frameStats),
                Headless = result.GetValue(headless),
                Scene = result.GetValue(scene) ?? (result.GetValue(skipIntro) ? Dustline.Game.Scenes.MenuScene.SceneName : null),
                Sets = (result.GetValue(set) ?? []).Select(item =>
                {
                    // The validator has passed each item, so key and value are filled. Order and
                    // repeated keys are kept in the list.
                    _ = SettingsArgument.TryParse(item, out var k, out var v, out _);
                    return new KeyValuePair<string, string>(k, v);
                }).ToList(),
                NoAds = result.GetValue(noAds),
                Autoplay = result.GetValue(autoplay),
                WindowGiven = result.GetValue(windowed) || result.GetValue(fullscreen) || result.GetValue(size) != null,
            };
            return GameLauncher.Run(options);
        });
        return root;
    }
}

/// <summary>--version: the game's name and build, as the splash and the log's first line give it.</summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        // Written to the invocation's output rather than straight to Console, so a caller that
        // redirects that output receives it.
        parseResult.InvocationConfiguration.Output.WriteLine("Dustline " + Dustline.Game.Platform.GameVersion.Text);
        return 0;
    }
}

/// <summary>A <c>KEY=VALUE</c> settings argument: an integer, or a float when it has a decimal point.</summary>
public static class SettingsArgument
{
    /// <summary>
    /// Splits at the first equals sign and checks the number, but hands the value back as text. On
    /// failure key and value may already be filled, so callers must go by the return value.
    /// </summary>
    public static bool TryParse(string text, out string key, out string value, out string why)
    {
        key = value = why = "";
        int eq = text.IndexOf('=');
        // Covers both a missing sign (-1) and an empty key (0), as in "=5".
        if (eq <= 0) { why = "expected KEY=VALUE"; return false; }
        key = text[..eq];
        value = text[(eq + 1)..];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The decimal point alone decides the type: "2.0" is a float, "2" an integer, and "1e3" is
        // refused because it is tried as an integer.
        if (value.Contains('.'))
        {
            // A float too large to hold, such as "1.0e99", parses to infinity instead of failing,
            // so finiteness is tested separately.
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, inv, out var f) || !float.IsFinite(f))
            { why = $"\"{value}\" is not a finite float"; return false; }
        }
        else if (!int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, inv, out _))
        {
            // An empty value, as in "KEY=", ends here too, since it has no point and is no
            // integer.
            why = $"\"{value}\" is not an integer (write a float with a decimal point)";
            return false;
        }
        return true;
    }
}
