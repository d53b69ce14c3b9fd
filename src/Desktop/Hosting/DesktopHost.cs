using System.Diagnostics;
using Dustline.Desktop.Audio;
using Dustline.Desktop.Input;
using Dustline.Desktop.Rendering;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform;
using Raylib_cs;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// Owns the native window and runs the world at the display's rate: input in, one world frame, sound,
/// then the 3D scene, screen effects and the interface drawn on top.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>
    /// Set in the environment (to anything), the game says on standard output when its first frame
    /// is shown, with <see cref="FirstFrameMarker"/>; the start-up benchmark times launches to it.
    /// Players never see the line.
    /// </summary>
    public const string FirstFrameVariable = "DUSTLINE_FIRST_FRAME";

    public const string FirstFrameMarker = "dustline: first frame shown";

    private readonly World? _world;
    private readonly Func<World>? _build;
    private readonly Action<World>? _takeOver;
    private readonly LaunchOptions _options;
    private readonly Log? _log;
    private readonly string _logPath = "the game's log";

    /// <summary>A host for a world that is built already.</summary>
    public DesktopHost(World world, LaunchOptions options)
    {
        _world = world;
        _options = options;
    }

    /// <summary>
    /// A host that has <paramref name="build"/> make its world on a thread of its own while the
    /// window opens (<see cref="WorldStartup"/>); <paramref name="takeOver"/> runs on the window's
    /// thread once the world is handed over, before its first frame. A failed build throws from
    /// <see cref="Run"/>, after the window has closed.
    /// </summary>
    internal DesktopHost(Func<World> build, Action<World>? takeOver, LaunchOptions options, Log log, string logPath)
    {
        _log = log;
        _logPath = logPath;
        _build = build;
        _takeOver = takeOver;
        _options = options;
    }

    public int Run()
    {
        MergedStatics? merged = null;
        // The world's thread first, so that it is under way before anything else here costs time.
        using var startup = _world != null ? WorldStartup.Ready(_world) : WorldStartup.Begin(() =>
        {
            var built = _build!();
            // Plain arithmetic on the world, which is this thread's until it is handed over.
            merged = SceneRenderer.MergeStatics(built, StaticBatcher.DefaultRegionSize);
            return built;
        });
        var scene = new SceneRenderer();
        var ui = new UiRenderer();
        var layers = new List<IWorldDrawer> { scene, ui };

        if (!GameWindow.Open(_options.Width, _options.Height, "Dustline", resizable: true, _log ?? _world!.Log, Console.Error, _logPath, out var why))
        {
            Console.Error.WriteLine($"Dustline cannot open its window: {why}. Run it from a desktop session, or use --headless.");
            return 1;
        }
        World? world = null;
        try
        {
            FitWindow();
            if (_options.Fullscreen) Raylib.ToggleFullscreen();
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh is > 0 and <= 240 ? refresh : 60);

            scene.Prepare(() => !startup.IsDone);
            world = startup.Join();
            _takeOver?.Invoke(world);
            if (merged != null) scene.UseMerged(merged);
            RunFrames(world, scene, ui);
        }
        finally
        {
            foreach (var layer in layers) layer.Dispose();
            world?.CommitStore(force: true);
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>A window asked for larger than the monitor is cut down to fit it, and centred.</summary>
    private void FitWindow()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = Game.Platform.DesktopSettings.FitToMonitor(_options.Width, _options.Height,
            Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w != _options.Width || h != _options.Height) Raylib.SetWindowSize(w, h);
        DisplaySettingsApplier.Centre(w, h);
    }

    private void RunFrames(World world, SceneRenderer scene, UiRenderer ui)
    {
        var display = new DisplaySettingsApplier(world, _options);
        var input = new RaylibInput();
        using var audio = RaylibAudio.Open(world);
        using var recorder = AudioRecorder.Start(world, _options.RecordAudio);
        using var stats = new FrameStats(_options.FrameStats);
        var overlay = new FrameStatsOverlay();
        // A run that saves a screenshot is a tool's: it draws High and leaves the choice to a player's start.
        var probe = _options.Screenshot == null ? FirstStartProbe.IfUnchosen(world) : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0, faults = 0;
        bool running = true;
        // Said once a scene is on screen, so whoever drives the window (the tests) knows it runs.
        bool announce = true;
        void OnLoaded(string name) => announce = true;
        world.Scenes.Loaded += OnLoaded;
        try
        {
            while (running)
            {
                double frameStart = clock.Elapsed.TotalMilliseconds;
                stats.BeginFrame();
                // Closing the window is a request the scene may answer (an exit panel); the world's
                // quit flag alone ends the loop, after the frame that raised it.
                if (Raylib.WindowShouldClose()) world.RequestClose();
                display.Apply();
                input.Poll(world.Input);
                if (Raylib.IsKeyPressed(KeyboardKey.F3))
                    world.Store.SetInt(GraphicsSettings.FrameStatsOverlay, world.Store.GetInt(GraphicsSettings.FrameStatsOverlay) != 0 ? 0 : 1);
                world.Frame(Raylib.GetFrameTime());
                GameLauncher.StopOnDataError(world, ref faults);
                audio.Update(world);
                recorder?.Frame(world);
                stats.UpdateDone();
                frames++;
                bool last = world.QuitRequested || (_options.Frames > 0 && frames >= _options.Frames);

                Raylib.BeginDrawing();
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                scene.Use(GraphicsSettings.Get(world.Store));
                // The first start times scenes drawn whole every frame, as a fight is: no held backdrop,
                // no kept panels (the menu it times would otherwise cost far less than the game).
                scene.RepeatPictures = probe == null;
                ui.CachePanels = probe == null;
                scene.Draw(world, w, h);
                stats.SceneDone();
                ui.Draw(world, w, h);
                stats.HudDone();
                if (world.Store.GetInt(GraphicsSettings.FrameStatsOverlay) != 0) overlay.Draw(stats, scene.LastFrame, w, h);
                if (last && _options.Screenshot != null) SaveScreenshot(_options.Screenshot, world.Log);
                Raylib.EndDrawing();
                stats.EndFrame(scene.LastFrame.DrawCalls, scene.LastFrame.Triangles);
                if (probe != null && probe.Frame(world.Rendering.CurrentCamera != null, clock.Elapsed.TotalMilliseconds - frameStart))
                {
                    probe = null;
                    display.RestoreRate();
                }
                if (frames == 1) ReportFirstFrame();
                if (announce)
                {
                    announce = false;
                    world.Log.Info($"window: scene {world.Scenes.CurrentName} is on screen");
                }
                if (last) running = false;
            }
        }
        finally
        {
            world.Scenes.Loaded -= OnLoaded;
        }
    }

    /// <summary>The first-frame line, when the environment asks for it, with the time since launch as this process sees it.</summary>
    internal static void ReportFirstFrame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FirstFrameVariable))) return;
        using var self = Process.GetCurrentProcess();
        var since = DateTime.Now - self.StartTime;
        Console.Out.WriteLine($"{FirstFrameMarker} {since.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after launch");
        Console.Out.Flush();
    }

    /// <summary>
    /// Reads the back buffer before it is shown; the path may be relative to the working folder. The
    /// PNG is made in memory and written by us, so a folder that cannot be written is one log line.
    /// </summary>
    internal static unsafe bool SaveScreenshot(string file, Log log)
    {
        string path = file;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            path = Path.GetFullPath(file);
            int size = 0;
            byte* png;
            using (var type = ".png".ToUtf8Buffer()) png = Raylib.ExportImageToMemory(image, type.AsPointer(), &size);
            if (png == null || size <= 0)
            {
                log.Info($"screenshot {path} could not be written: the frame could not be encoded");
                return false;
            }
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
                stream.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
            log.Info($"screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Info($"screenshot {path} could not be written: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
