/*
 * Runs the game launcher headless inside the test process and checks its exit code, its error
 * lines, its log and the files it leaves. Register adds scenes that fail in different ways, and
 * Launch runs one of them in a temporary data folder and collects the results. Tests that need two
 * runs, a prepared folder or other options call GameLauncher.Run themselves. Bad scene data and
 * unknown scenes end with 2, unexpected exceptions with GameLauncher.Crashed.
 */
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Tests.Window;
using Dustline.Engine.Core;
using Dustline.Engine.Scenes;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.CommandLine;

/// <summary>How the game ends when its data or its own code fails, headless and in this process.</summary>
public sealed class LauncherFailureTests
{
    /// <summary>
    /// Given to the launcher as its hook for adding scenes. Registering never fails here; the
    /// exceptions come when a scene is built. The last scene builds well and loads BadData from its
    /// first frame, so the same error also turns up in the middle of a run.
    /// </summary>
    private static void Register(World world)
    {
        world.Scenes.Register("BadData", _ => throw new SceneDataException("scenes/data/gameplay.json: Team_BD: 1E+39 is out of range"));
        world.Scenes.Register("Broken", _ => throw new InvalidOperationException("the scene broke"));
        world.Scenes.Register("LeadsToBadData", w => w.CreateObject("Door").AddComponent<LoadsOnFirstFrame>().Next = "BadData");
    }

    /// <summary>A scene whose data file fails its checks, found out by its check as by its build.</summary>
    private sealed class CheckedBadData : ISceneDescription
    {
        public string Name => "CheckedBadData";
        /// <summary>
        /// Build and check fail alike, so the outcome does not depend on which one the launcher
        /// calls first.
        /// </summary>
        public void Build(World world) => CheckData();
        public void CheckData() => throw new SceneDataException("scenes/data/gameplay.json: Team_BD: 1E+39 is out of range");
    }

    /// <summary>Asks for another scene in its first frame, as a level's Next button does.</summary>
    private sealed class LoadsOnFirstFrame : Behaviour
    {
        /// <summary>
        /// Set by the scene's builder straight after the component is added, before its first
        /// Update.
        /// </summary>
        public string Next = "";

        protected override void Update() => World.Scenes.Load(Next);
    }

    /// <summary>
    /// Three frames leave room for a scene that loads another in its first. The log is read before
    /// the temporary folder is disposed, and blank error lines are dropped, so one entry means one
    /// printed line.
    /// </summary>
    private static (int Code, string[] Errors, string Log) Launch(string scene)
    {
        using var dir = new TempFolder();
        var errors = new StringWriter();
        var options = new LaunchOptions { Headless = true, DataDir = dir.Path, Scene = scene, Frames = 3 };
        int code = GameLauncher.Run(options, errors, Register);
        var log = File.ReadAllText(Path.Combine(dir.Path, GameLauncher.LogFileName));
        return (code, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), log);
    }

    [Theory]
    [InlineData("BadData")]
    [InlineData("LeadsToBadData")]
    public void A_scene_data_error_is_one_line_naming_file_and_field_and_exit_2(string scene)
    {
        var (code, errors, log) = Launch(scene);
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains("scenes/data/gameplay.json: Team_BD", line);
        // Trimmed because on Windows splitting at the newline leaves a carriage return at the end.
        Assert.Contains(line.Trim(), log);
    }

    [Fact]
    public void Bad_scene_data_ends_the_run_before_its_set_keys_are_written()
    {
        using var dir = new TempFolder();
        // A good first run leaves a store and a backup to compare with; if either were missing,
        // reading it below would throw.
        var first = new LaunchOptions { Headless = true, DataDir = dir.Path, Frames = 2, Sets = [new("totalcoins", "5")] };
        Assert.Equal(0, GameLauncher.Run(first, new StringWriter(), null));
        var store = Path.Combine(dir.Path, "settings.json");
        var saved = File.ReadAllBytes(store);
        var backup = File.ReadAllBytes(store + ".bak");

        var errors = new StringWriter();
        // Keeps the data folder and changes the scene and the set keys, so this run would write 7
        // over the saved 5 if it got as far as saving.
        var second = first with { Scene = "CheckedBadData", Sets = [new("totalcoins", "7"), new("mode", "3")] };
        int code = GameLauncher.Run(second, errors, w => w.Scenes.Register(new CheckedBadData()));

        Assert.Equal(2, code);
        Assert.Contains("scenes/data/gameplay.json: Team_BD", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Compared byte by byte. The backup counts too: a save that was started and then undone
        // could still have replaced it.
        Assert.Equal(saved, File.ReadAllBytes(store));
        Assert.Equal(backup, File.ReadAllBytes(store + ".bak"));
    }

    [Fact]
    public void An_unexpected_exception_is_written_with_its_stack_to_the_log()
    {
        var (code, errors, log) = Launch("Broken");
        Assert.Equal(GameLauncher.Crashed, code);
        var line = Assert.Single(errors);
        Assert.Contains("the scene broke", line);
        // The single line names the log file, which is where the player finds the stack trace.
        Assert.Contains(GameLauncher.LogFileName, line);
        Assert.Contains("System.InvalidOperationException: the scene broke", log);
        // .NET starts each stack frame with these characters, so finding them shows that the trace
        // was logged and not just the message.
        Assert.Contains("   at ", log);
    }

    /// <summary>
    /// A full disk: every write to the log and to the store's temporary file is refused
    /// (/dev/full answers each with "no space left on device"). Saving fails as it should; the log
    /// is best-effort, so neither its lines nor its closing may end the run or change its code.
    /// </summary>
    [Fact]
    public void A_full_disk_costs_the_log_its_lines_but_never_the_run_its_exit_code()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        // Both links are in place before the launcher starts, under the names it will open, so its
        // writes go to the full device.
        File.CreateSymbolicLink(Path.Combine(dir.Path, GameLauncher.LogFileName), "/dev/full");
        File.CreateSymbolicLink(Path.Combine(dir.Path, "settings.json.tmp"), "/dev/full");
        var errors = new StringWriter();
        var options = new LaunchOptions { Headless = true, DataDir = dir.Path, Frames = 60, Sets = [new("totalcoins", "5")] };

        int code = GameLauncher.Run(options, errors, null);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        // The store is written to the temporary file first. When that write fails, the file must
        // not be moved into place as the real settings.
        Assert.False(File.Exists(Path.Combine(dir.Path, "settings.json")), "a save landed on a full disk");
    }

    [Fact]
    public void The_data_folder_the_game_makes_is_its_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // Neither folder exists yet, so the launcher has to create the whole path itself.
        var folder = Path.Combine(dir.Path, "share", "dustline");
        int code = GameLauncher.Run(new LaunchOptions { Headless = true, DataDir = folder, Frames = 1 }, new StringWriter(), null);
        Assert.Equal(0, code);
        // Exact equality with 0700: a single bit for the group or for others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void An_unknown_scene_is_one_line_naming_the_scenes_there_are()
    {
        var errors = new StringWriter();
        int code = GameLauncher.Run(new LaunchOptions { Headless = true, Scene = "NoSuch" }, errors, Register);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("NoSuch", line);
        // Register adds only BadData of these three; the other two come from the game, so the
        // message has to list both kinds.
        foreach (var scene in new[] { "Start", "GamePlay", "BadData" }) Assert.Contains(scene, line);
    }
}
