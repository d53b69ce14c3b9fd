using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Game.Menu;
using Dustline.Game.Platform;
using Raylib_cs;

namespace Dustline.Desktop.Hosting;

/// <summary>
/// Keeps the window in line with the saved display settings (window mode, size, vsync, frame cap):
/// read each frame, which costs a few store look-ups, and applied only when they change. A window
/// chosen on the command line holds for the run until the player changes a display setting. Also
/// opens links in the system's browser.
/// </summary>
internal sealed class DisplaySettingsApplier
{
    private readonly World _world;
    private readonly DisplayPrefs _atStart;
    private readonly bool _commandLine;
    private DisplayPrefs? _applied;

    public DisplaySettingsApplier(World world, LaunchOptions options)
    {
        _world = world;
        _commandLine = options.WindowGiven;
        _atStart = DesktopSettings.GetDisplay(world.Store);
        world.OpenUrlHandler ??= OpenInBrowser;
    }

    public void Apply()
    {
        var want = DesktopSettings.GetDisplay(_world.Store);
        if (_applied == want) return;
        want = Fitted(want);
        bool first = _applied == null;
        _applied = want;
        // The rate settings always follow the store; the window itself waits while the command line's holds.
        Raylib.SetTargetFPS(want.FrameCap > 0 ? want.FrameCap : DisplayRate());
        if (want.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (_commandLine && want.Mode == _atStart.Mode && want.Width == _atStart.Width && want.Height == _atStart.Height) return;
        ApplyWindow(want, first);
    }

    /// <summary>Puts the frame rate back to what the settings say (after something lifted it for a while).</summary>
    public void RestoreRate()
    {
        var want = DesktopSettings.GetDisplay(_world.Store);
        Raylib.SetTargetFPS(want.FrameCap > 0 ? want.FrameCap : DisplayRate());
    }

    private void ApplyWindow(DisplayPrefs want, bool first)
    {
        bool full = Raylib.IsWindowFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (want.Mode != WindowMode.Fullscreen && full) Raylib.ToggleFullscreen();
        if (want.Mode != WindowMode.Borderless && borderless) Raylib.ToggleBorderlessWindowed();
        if (want.Mode == WindowMode.Windowed && want.Width > 0 && (first || Raylib.GetScreenWidth() != want.Width || Raylib.GetScreenHeight() != want.Height))
        {
            Raylib.SetWindowSize(want.Width, want.Height);
            Centre(want.Width, want.Height);
        }
        if (want.Mode == WindowMode.Borderless && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (want.Mode == WindowMode.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        _world.Log.Info($"display: {want.Mode}, {(want.Width > 0 ? $"{want.Width}x{want.Height}" : "window size kept")}, vsync {(want.VSync ? "on" : "off")}, frame cap {(want.FrameCap > 0 ? want.FrameCap : "display")}");
    }

    /// <summary>
    /// A saved window larger than this monitor (saved on a bigger one, or chosen before the fit
    /// rules) is cut down to the largest size that fits, and the store says so, so the settings
    /// show the size the window really has.
    /// </summary>
    private DisplayPrefs Fitted(DisplayPrefs want)
    {
        if (want.Width <= 0) return want;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = DesktopSettings.FitToMonitor(want.Width, want.Height, mw, mh);
        if (w == want.Width && h == want.Height) return want;
        _world.Log.Info($"display: the saved {want.Width}x{want.Height} does not fit the {mw}x{mh} monitor; {w}x{h} instead");
        _world.Store.SetInt(DesktopSettings.ResolutionWidth, w);
        _world.Store.SetInt(DesktopSettings.ResolutionHeight, h);
        return want with { Width = w, Height = h };
    }

    /// <summary>Puts a window of <paramref name="width"/> x <paramref name="height"/> in the middle of its monitor.</summary>
    internal static void Centre(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - width) / 2), (int)at.Y + Math.Max(0, (mh - height) / 2));
    }

    private static int DisplayRate()
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh is > 0 and <= 240 ? refresh : 60;
    }

    /// <summary>Hands an http or https address to the desktop's browser opener; the address goes as one argument, never through a shell.</summary>
    private void OpenInBrowser(string url)
    {
        if (!Links.IsOpenable(url))
        {
            _world.Log.Info($"link refused: \"{url}\"");
            _world.ReportLinkFailure(Links.CannotOpen);
            return;
        }
        try
        {
            var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                : new ProcessStartInfo("xdg-open");
            info.ArgumentList.Add(url);
            info.UseShellExecute = false;
            var process = Process.Start(info);
            if (process == null)
            {
                _world.ReportLinkFailure(Links.NoBrowser);
                return;
            }
            // The opener answers by its exit code (xdg-open without a browser exits non-zero); the
            // frame does not wait for it.
            var world = _world;
            _ = Task.Run(() =>
            {
                using (process)
                {
                    if (!process.WaitForExit(30_000)) return;
                    if (process.ExitCode != 0) world.ReportLinkFailure(Links.NoBrowser);
                }
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _world.Log.Info($"no browser could open {url}: {e.Message}");
            _world.ReportLinkFailure(Links.NoBrowser);
        }
    }
}
