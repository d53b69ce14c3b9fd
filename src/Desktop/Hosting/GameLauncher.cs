using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game;

namespace Dustline.Desktop.Hosting;

/// <summary>Builds the world the command line asked for and hands it to the window or the headless loop.</summary>
public static class GameLauncher
{
    public const string LogFileName = "dustline.log";

    public static int Run(LaunchOptions options)
    {
        if (!options.Headless && !NativeChecks.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"Dustline cannot open its window: {why}. Run it from a desktop session, or use --headless.");
            return 1;
        }

        string folder;
        try
        {
            folder = Path.GetFullPath(options.DataDir ?? FileSettingsBackend.DefaultDataFolder());
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Dustline cannot use its data folder: {e.Message}");
            return 1;
        }

        var log = new Log();
        using var logFile = log.AttachFile(Path.Combine(folder, LogFileName));
        if (options.Headless) log.AddSink(Console.Out.WriteLine);

        using var world = CreateWorld(folder, log, options.Seed, options.Headless);
        Boot(world, options);

        return options.Headless ? RunHeadless(world, options) : new DesktopHost(world, options).Run();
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
        Dustline.Game.RunOptions.Of(world).NoAds = options.NoAds;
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
        int frames = 0;
        while (!world.QuitRequested && (options.Frames == 0 || frames < options.Frames))
        {
            host.Step();
            frames++;
        }
        world.Log.Info($"headless run ended after {frames} frames");
        return 0;
    }
}
