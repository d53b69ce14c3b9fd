using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Platform;

namespace Dustline.Desktop.Hosting;

/// <summary>Builds the world the command line asked for and hands it to the window or the headless loop.</summary>
public static class GameLauncher
{
    public const string LogFileName = "dustline.log";

    /// <summary>The game stopped on an error of its own; the log holds the whole story.</summary>
    public const int Crashed = 70;

    /// <summary>Where in the data folder the runtime keeps what the last start compiled (see <see cref="ProfileJit"/>).</summary>
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>The log's first line: the build, and what it runs on.</summary>
    public static string VersionLine =>
        $"Dustline {Dustline.Game.Platform.GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}";

    public static int Run(LaunchOptions options) => Run(options, Console.Error, null, profileJit: true);

    /// <param name="errors">Where the player's one-line messages go (standard error).</param>
    /// <param name="register">Registers more scenes after the game's own (tests bring scenes that fail on purpose).</param>
    /// <param name="profileJit">Whether the process is the game's own, so its compiling may be recorded for the next start.</param>
    internal static int Run(LaunchOptions options, TextWriter errors, Action<World>? register, bool profileJit = false)
    {
        // A misspelt scene is a usage error, and data that fails its checks ends the run too: say so
        // before a window opens, a folder is made or a --set key is written.
        switch (ProbeScenes(options.Scene, register, out var problem))
        {
            case Probe.NoSuchScene:
                errors.WriteLine(problem);
                return 2;
            case Probe.BadData:
                errors.WriteLine($"Dustline cannot build its scene: {problem}");
                return 2;
        }

        if (!options.Headless && !NativeChecks.DisplayAvailable(out var why))
        {
            errors.WriteLine($"Dustline cannot open its window: {why}. Run it from a desktop session, or use --headless.");
            return 1;
        }

        string folder;
        try
        {
            folder = Path.GetFullPath(options.DataDir ?? FileSettingsBackend.DefaultDataFolder());
            DataFolder.Create(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Dustline cannot use its data folder: {e.Message}");
            return 1;
        }

        if (profileJit) ProfileJit(folder);
        var log = new Log();
        // First, so that every run in the log starts by saying which build wrote it.
        log.Info(VersionLine);
        var logPath = Path.Combine(folder, LogFileName);
        using var logFile = log.AttachFile(logPath);
        if (options.Headless) log.AddSink(Console.Out.WriteLine);

        // The ad network's thread can fail too; the runtime ends the process then, so write it down first.
        // Ended here, with the code of the game's own errors, rather than by the runtime's abort.
        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            log.Info($"unhandled exception: {e.ExceptionObject}");
            var what = e.ExceptionObject is Exception x ? $"{x.GetType().Name}: {x.Message}" : "an unknown error";
            errors.WriteLine($"Dustline stopped on an unexpected error: {what} (the details are in {logPath})");
            Environment.Exit(Crashed);
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            if (options.Headless)
            {
                using var world = CreateWorld(folder, log, options.Seed, headless: true);
                register?.Invoke(world);
                Boot(world, options);
                return RunHeadless(world, options);
            }
            World? built = null;
            try
            {
                // Built while the window opens; the host hands it to this thread before its first frame.
                var host = new DesktopHost(() =>
                {
                    built = CreateWorld(folder, log, options.Seed, headless: false);
                    register?.Invoke(built);
                    Boot(built, options);
                    return built;
                }, GameApp.MovedToCallingThread, options, log, logPath);
                return host.Run();
            }
            finally
            {
                // The host has waited for the building thread, whatever happened.
                built?.Dispose();
            }
        }
        catch (Exception e) when (DataError(e) is { } data)
        {
            // The designer's data is wrong: the message already names the file and the field.
            var line = $"Dustline cannot build its scene: {data.Message}";
            log.Info(line);
            errors.WriteLine(line);
            return 2;
        }
        catch (Exception e)
        {
            log.Info($"Dustline stopped on an unexpected error: {e}");
            errors.WriteLine($"Dustline stopped on an unexpected error: {e.GetType().Name}: {e.Message} (the details are in {logPath})");
            return Crashed;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    /// <summary>
    /// Much of a start is the JIT compiling the code it runs for the first time. The runtime notes in
    /// the data folder which methods this start compiled, and from the next start on compiles them
    /// ahead, on the other cores, while the window opens and the world is built. A folder it cannot
    /// write, or a profile it cannot read, only leaves the start as it would be without.
    /// </summary>
    private static void ProfileJit(string folder)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
    }

    /// <summary>
    /// After a frame. A scene asked for during a frame whose data is wrong is only partly built (the
    /// world logs the fault and goes on), so the run ends here, with the data's one line.
    /// </summary>
    internal static void StopOnDataError(World world, ref int faultsSeen)
    {
        if (world.FaultCount == faultsSeen) return;
        faultsSeen = world.FaultCount;
        if (DataError(world.LastFaultException) is { } data) throw new SceneDataException(data.Message, data);
    }

    private static SceneDataException? DataError(Exception? e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SceneDataException data) return data;
        }
        return null;
    }

    private enum Probe { Good, NoSuchScene, BadData }

    private static Probe ProbeScenes(string? scene, Action<World>? register, out string problem)
    {
        problem = "";
        using var probe = new World(new WorldOptions { Headless = true });
        GameApp.Register(probe);
        register?.Invoke(probe);
        if (scene != null && !probe.Scenes.Exists(scene))
        {
            var names = new List<string>(probe.Scenes.Names);
            names.Sort(StringComparer.Ordinal);
            problem = $"--scene: there is no scene \"{scene}\"; the scenes are {string.Join(", ", names)}";
            return Probe.NoSuchScene;
        }
        try
        {
            probe.Scenes.CheckData();
        }
        catch (SceneDataException e)
        {
            problem = e.Message;
            return Probe.BadData;
        }
        return Probe.Good;
    }

    /// <summary>The game's world over the store in <paramref name="folder"/>, its scenes registered and none loaded yet.</summary>
    internal static World CreateWorld(string folder, Log log, int seed, bool headless)
    {
        var store = new SettingsStore(new FileSettingsBackend(folder, log));
        var world = new World(new WorldOptions { Seed = seed, Store = store, Log = log, Headless = headless });
        GameApp.Register(world);
        return world;
    }

    /// <summary>Writes the --set keys and loads the first scene (and the --scene one after it).</summary>
    internal static void Boot(World world, LaunchOptions options)
    {
        foreach (var (key, value) in options.Sets)
        {
            if (value.Contains('.')) world.Store.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture));
            else world.Store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
        }
        // For this run only: the "adsoff" key is the lasting switch.
        Dustline.Game.Platform.RunOptions.Of(world).NoAds = options.NoAds;
        Dustline.Game.Player.Autopilot.AutopilotSwitch.Of(world).On = options.Autoplay;
        world.Scenes.LoadNow(GameApp.FirstScene);
        var next = options.Scene ?? GameApp.AfterStart(world);
        if (next != null && next != GameApp.FirstScene)
        {
            // One frame so the first scene's start-up runs (it holds what later scenes rely on).
            world.Frame(1f / 60f);
            world.Scenes.LoadNow(next);
        }
    }

    private static int RunHeadless(World world, LaunchOptions options)
    {
        var host = new HeadlessHost(world);
        using var recorder = Audio.AudioRecorder.Start(world, options.RecordAudio);
        int frames = 0, faults = 0;
        while (!world.QuitRequested && (options.Frames == 0 || frames < options.Frames))
        {
            host.Step();
            recorder?.Frame(world);
            StopOnDataError(world, ref faults);
            if (++frames == 1) DesktopHost.ReportFirstFrame();
        }
        world.Log.Info($"headless run ended after {frames} frames");
        return 0;
    }
}
