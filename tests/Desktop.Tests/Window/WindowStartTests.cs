/*
 * Runs the game's launcher inside the test process on a virtual display and judges the run by its
 * exit code, error lines, log and written files. Register adds small scenes under fixed names; two
 * of them hold a behaviour that leaves what it saw in static fields, because the launcher makes
 * the world and hands the test no reference to it. A display must be open before GameLauncher.Run
 * is called, and the statics and the temporary folder are read only after it returns. On systems
 * other than Linux the tests return at once.
 */
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Tests.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// The window's start in this process: the world is built on a thread of its own while the window
/// opens, then runs on the window's thread; a build that fails there ends the game as it does
/// headless. Alone, since the window and the audio device are the process's.
/// </summary>
[Collection(RaylibAudioTests.Alone)]
public sealed class WindowStartTests
{
    /// <summary>Notes the threads it is built and run on.</summary>
    private sealed class ThreadWitness : Behaviour
    {
        /// <summary>
        /// Static, so they outlive the world. They keep their values between runs in this process,
        /// so they say something only after a run of the Witness scene.
        /// </summary>
        public static int AwakeThread, UpdateThread;

        protected override void Awake() => AwakeThread = Environment.CurrentManagedThreadId;

        protected override void Update() => UpdateThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Notes the size of the screen it is drawn on, frame by frame.</summary>
    private sealed class SizeWitness : Behaviour
    {
        /// <summary>
        /// Overwritten at each update, so after a run they hold what the last frame saw, not the
        /// size the window was first asked to have.
        /// </summary>
        public static (int, int) Screen, Monitor;

        protected override void Update()
        {
            Screen = (World.Input.ScreenWidth, World.Input.ScreenHeight);
            Monitor = (World.Input.MonitorWidth, World.Input.MonitorHeight);
        }
    }

    /// <summary>
    /// Passed to the launcher as a callback. The two failing scenes throw different exception types
    /// on purpose: SceneDataException ends with exit code 2, while any other type, here
    /// InvalidOperationException, ends with GameLauncher.Crashed.
    /// </summary>
    private static void Register(World world)
    {
        world.Scenes.Register("Sizes", w => w.CreateObject("Sizes").AddComponent<SizeWitness>());
        world.Scenes.Register("Witness", w => w.CreateObject("Witness").AddComponent<ThreadWitness>());
        world.Scenes.Register("BadData", _ => throw new SceneDataException("scenes/data/gameplay.json: Team_BD: 1E+39 is out of range"));
        world.Scenes.Register("Broken", _ => throw new InvalidOperationException("the scene broke"));
    }

    /// <summary>
    /// Runs a scene for three frames. The log is read into a string before returning, because the
    /// temporary folder is disposed on the way out.
    /// </summary>
    private static (int Code, string[] Errors, string Log) Launch(string scene)
    {
        // A display that cannot be opened throws with its reason, so the test fails instead of
        // passing without having run.
        using var display = VirtualDisplay.Open(out var why, useInThisProcess: true)
            ?? throw new InvalidOperationException("the test needs a display: " + why);
        using var dir = new TempFolder();
        var errors = new StringWriter();
        var options = new LaunchOptions { DataDir = dir.Path, Scene = scene, Frames = 3, Width = 320, Height = 200, NoAds = true };
        int code = GameLauncher.Run(options, errors, Register);
        var log = File.ReadAllText(Path.Combine(dir.Path, GameLauncher.LogFileName));
        // Empty entries are dropped so that the newline ending a message does not count as a
        // second line.
        return (code, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), log);
    }

    [Fact]
    public void The_world_is_built_off_the_window_thread_and_runs_on_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, errors, log) = Launch("Witness");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.Contains("window: scene Witness is on screen", log);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ThreadWitness.AwakeThread);
        // The launcher was called on the test's own thread, which makes that the window's thread.
        // This check also shows that the behaviour really ran, which the inequality above cannot
        // show alone.
        Assert.Equal(Environment.CurrentManagedThreadId, ThreadWitness.UpdateThread);
    }

    [Theory]
    [InlineData("BadData", 2, "scenes/data/gameplay.json: Team_BD", "Dustline cannot build its scene")]
    [InlineData("Broken", GameLauncher.Crashed, "the scene broke", "System.InvalidOperationException: the scene broke")]
    public void A_build_that_fails_while_the_window_opens_ends_the_game_as_headless(string scene, int exit, string line, string logged)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, errors, log) = Launch(scene);
        Assert.Equal(exit, code);
        // Single demands exactly one line on the error stream and returns it for the search.
        Assert.Contains(line, Assert.Single(errors));
        Assert.Contains(logged, log);
        // A successful run logs these words, so their absence shows the scene never reached the
        // window.
        Assert.DoesNotContain("is on screen", log);
    }

    /// <summary>
    /// Both ways of asking for 1920x1080 must end at 1280x720. With false, the size comes from the
    /// saved settings passed in Sets while Width and Height stay at 1280x720; with true, it comes
    /// from Width and Height with WindowGiven set.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_larger_than_the_monitor_is_cut_to_fit_it(bool onTheCommandLine)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = VirtualDisplay.Open(out var why, useInThisProcess: true, screen: "1280x720x24")
            ?? throw new InvalidOperationException("the test needs a display: " + why);
        using var dir = new TempFolder();
        // A size saved on a larger monitor, or asked for on the command line.
        var options = new LaunchOptions
        {
            DataDir = dir.Path, Scene = "Sizes", Frames = 20, NoAds = true,
            Width = onTheCommandLine ? 1920 : 1280, Height = onTheCommandLine ? 1080 : 720, WindowGiven = onTheCommandLine,
            Sets = onTheCommandLine ? [] :
                [new(Game.Platform.DesktopSettings.ResolutionWidth, "1920"), new(Game.Platform.DesktopSettings.ResolutionHeight, "1080")],
        };
        int code = GameLauncher.Run(options, new StringWriter(), Register);
        Assert.Equal(0, code);
        // The monitor is checked first: it proves the display has the size the cut is measured
        // against.
        Assert.Equal((1280, 720), SizeWitness.Monitor);
        Assert.Equal((1280, 720), SizeWitness.Screen);
    }

    [Fact]
    public void Record_audio_writes_the_mix_of_a_window_run()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = VirtualDisplay.Open(out var why, useInThisProcess: true)
            ?? throw new InvalidOperationException("the test needs a display: " + why);
        using var dir = new TempFolder();
        var wav = Path.Combine(dir.Path, "mix.wav");
        var options = new LaunchOptions { DataDir = dir.Path, Scene = "Sizes", Frames = 30, NoAds = true, RecordAudio = wav };
        Assert.Equal(0, GameLauncher.Run(options, new StringWriter(), Register));
        var bytes = File.ReadAllBytes(wav);
        // A plain WAV header takes 44 bytes and ends with the length of the sample data, a
        // little-endian integer at offset 40. That length must match the rest of the file, which
        // shows the header was completed when the recording closed.
        int data = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // Every frame's real time went into the file, silence included.
        Assert.True(data > 0 && data == bytes.Length - 44, $"{data} bytes of mix in a {bytes.Length}-byte file");
    }
}
