/*
 * Runs the desktop window host inside the test process and sends its window a close message from a
 * second thread, to show that a scene can put off the close and still end the game itself. The
 * test thread registers and loads a one-component world, starts the closing thread, then blocks in
 * the host's Run. The closing thread waits for the component's event, looks the window up with
 * xdotool and sends the message over an X connection of its own. Its results are read only after
 * Join, and the counters after Run has returned.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Tests.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// The window host in this process, closed the way a window manager closes a window (a
/// WM_DELETE_WINDOW message). Alone, since the window and the audio device are the process's.
/// </summary>
[Collection(RaylibAudioTests.Alone)]
public sealed class CloseRequestTests
{
    /// <summary>Answers the first close request with "not yet", then quits by itself a few frames later.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component lives as long as its test's world; the event is a few bytes.")]
    private sealed class AsksFirst : Behaviour
    {
        /// <summary>
        /// Set from the game loop and waited on by the closing thread, so no close is sent before
        /// the loop is turning.
        /// </summary>
        public readonly ManualResetEventSlim Running = new();
        public int Asked;
        public int FramesAfterAsking;

        /// <summary>
        /// Returning false refuses the close, so the host has to carry on.
        /// </summary>
        protected override void Start() => World.CloseRequestHandler = () =>
        {
            Asked++;
            return false;
        };

        protected override void Update()
        {
            if (World.Time.FrameCount == 3) Running.Set();
            if (Asked == 0) return;
            // The update that first sees the request counts as 1 and the tenth calls Quit. One
            // more update after that would make the count 11 and fail the test.
            if (++FramesAfterAsking == 10) World.Quit();
        }
    }

    [Fact]
    public void Closing_the_window_asks_the_scene_and_the_game_runs_until_it_quits()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A display that cannot be opened fails the test with its reason instead of letting it
        // pass unchecked.
        using var display = VirtualDisplay.Open(out var why, useInThisProcess: true)
            ?? throw new InvalidOperationException("the test needs a display: " + why);
        using var dir = new TempFolder();
        using var world = GameLauncher.CreateWorld(dir.Path, new Log(), seed: 1, headless: false);
        AsksFirst? scene = null;
        // The factory hands the component out through the captured variable, so the scene has to
        // be loaded before the closing thread starts and dereferences it.
        world.Scenes.Register("AsksFirst", w => scene = w.CreateObject("Asker").AddComponent<AsksFirst>());
        world.Scenes.LoadNow("AsksFirst");

        Exception? failed = null;
        bool sent = false;
        // Run holds the test thread until the game ends, so the close has to come from another
        // one.
        var closer = new Thread(() =>
        {
            try
            {
                if (!scene!.Running.Wait(TimeSpan.FromSeconds(60))) return;
                X11.SendClose(display.Display, WindowOf(display.Display, Environment.ProcessId));
                sent = true;
            }
            catch (Exception e)
            {
                // An exception that left this thread would end the whole test process; kept here,
                // it becomes the message of the assertion on sent.
                failed = e;
            }
        });
        closer.Start();
        // The 1200 frames are a ceiling: if the close is lost, the run still ends and the
        // assertions below report it.
        int code = new DesktopHost(world, new LaunchOptions { Width = 320, Height = 200, Frames = 1200 }).Run();
        Assert.True(closer.Join(TimeSpan.FromSeconds(30)), "the closing thread hangs");
        Assert.True(sent, failed?.ToString() ?? "the close was never sent");

        Assert.Equal(0, code);
        Assert.Equal(1, scene!.Asked);
        Assert.Equal(10, scene.FramesAfterAsking);
        Assert.True(world.Time.FrameCount < 1200, "the game ran to its frame limit instead of quitting");
    }

    private static string WindowOf(string display, int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var start = new ProcessStartInfo("xdotool", ["search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            // Read to the end before waiting: a child blocked on a full pipe would not exit.
            var found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            // With several matches, one id to a line, the first is taken.
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the host's window did not appear");
    }

    /// <summary>What a window manager sends when the player clicks a window's close button.</summary>
    private static class X11
    {
        private const int ClientMessage = 33;

        public static void SendClose(string displayName, string window)
        {
            nint display = XOpenDisplay(displayName);
            if (display == 0) throw new InvalidOperationException($"cannot connect to {displayName}");
            try
            {
                nint id = nint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
                // XClientMessageEvent laid out in the longs of an XEvent (LP64).
                var e = new long[24];
                // Slot 1, the serial, stays zero. Slots 7 to 11 are the message's five data longs,
                // of which only the first is filled.
                e[0] = ClientMessage;
                e[2] = 1; // send_event
                e[3] = display;
                e[4] = id;
                e[5] = XInternAtom(display, "WM_PROTOCOLS", false);
                e[6] = 32; // format
                e[7] = XInternAtom(display, "WM_DELETE_WINDOW", false);
                // With an empty event mask the server delivers the event to the client that
                // created the window, which is the host.
                if (XSendEvent(display, id, false, 0, e) == 0) throw new InvalidOperationException("XSendEvent refused the message");
                _ = XFlush(display);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] e);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    }
}
