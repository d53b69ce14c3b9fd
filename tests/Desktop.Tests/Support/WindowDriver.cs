using System.Diagnostics;
using Raylib_cs;

namespace Dustline.Desktop.Tests.Support;

/// <summary>A screenshot's size, its mean brightness and how far its pixels spread from it (a blank frame has none).</summary>
public readonly record struct ScreenLook(int Width, int Height, float Mean, float Spread);

/// <summary>
/// Drives the game's real window as a player would (xdotool on the virtual screen), waits on the
/// lines the game logs rather than on the clock, and looks at the screenshots it leaves.
/// </summary>
public static class WindowDriver
{
    public static string XDo(string display, params string[] args) => XDo(display, args, allowFailure: false);

    public static string XDo(string display, string[] args, bool allowFailure)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>
    /// Holds a key down over a few frames: the window library loses a press and release that fall
    /// inside one frame.
    /// </summary>
    public static void Press(string display, string key, int holdMs = 50)
    {
        XDo(display, "keydown", key);
        Thread.Sleep(holdMs);
        XDo(display, "keyup", key);
    }

    public static string WaitForWindow(string display, string name, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            var found = XDo(display, ["search", "--name", name], allowFailure: true).Trim();
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window named {name} appeared");
    }

    /// <summary>
    /// Waits until the log (which the game appends to as it goes) holds <paramref name="text"/> past
    /// <paramref name="from"/> bytes; returns where the line ends, for the next wait.
    /// </summary>
    public static long WaitForLogLine(string log, long from, string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(log))
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                stream.Seek(from, SeekOrigin.Begin);
                var tail = new StreamReader(stream).ReadToEnd();
                int at = tail.IndexOf(text, StringComparison.Ordinal);
                if (at >= 0) return from + System.Text.Encoding.UTF8.GetByteCount(tail.AsSpan(0, at + text.Length));
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game never logged \"{text}\"");
    }

    public static long LogLength(string log) => File.Exists(log) ? new FileInfo(log).Length : 0;

    public static unsafe ScreenLook Look(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} does not load");
            var colours = Raylib.LoadImageColors(image);
            try
            {
                double sum = 0, squares = 0;
                int n = image.Width * image.Height, samples = 0;
                for (int i = 0; i < n; i += 13, samples++)
                {
                    float v = (colours[i].R + colours[i].G + colours[i].B) / 3f;
                    sum += v;
                    squares += v * v;
                }
                double mean = sum / samples;
                return new ScreenLook(image.Width, image.Height, (float)mean, (float)Math.Sqrt(Math.Max(0, squares / samples - mean * mean)));
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
