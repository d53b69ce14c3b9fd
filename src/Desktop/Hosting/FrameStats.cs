using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dustline.Desktop.Hosting;

/// <summary>One frame's figures: where its time went (milliseconds), what it drew, what it allocated.</summary>
public readonly record struct FrameSample(
    long Frame, double Seconds, double FrameMs, double UpdateMs, double SceneMs, double HudMs, double EndMs,
    int DrawCalls, int Triangles, long BytesAllocated);

/// <summary>
/// Times the parts of each frame the window runs (the world's update, the scene's submission, the
/// interface, and the end of the frame: the swap and the wait for the display), keeps the last five
/// seconds for the 99th percentile the developer overlay shows, and, when asked, writes a line per
/// frame to a CSV file. Nothing here allocates once the history has filled.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string CsvHeader = "frame,time_s,frame_ms,update_ms,scene_ms,hud_ms,end_ms,draw_calls,triangles,bytes_allocated";

    /// <summary>How far back the percentile looks.</summary>
    public const double WindowSeconds = 5.0;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double[] _history = new double[4096];
    private readonly double[] _historyAt = new double[4096];
    private readonly double[] _sorted = new double[4096];
    private int _historyStart, _historyCount;
    private readonly FileStream? _csv;
    private readonly byte[] _line = new byte[160];
    private double _frameStart, _updateEnd, _sceneEnd, _hudEnd;
    private long _allocatedAtStart;
    private long _frame;
    private double _p99 = double.NaN;
    private long _p99Frame = -1;

    /// <param name="csvPath">Where to write a line per frame, or null for none.</param>
    public FrameStats(string? csvPath = null)
    {
        if (csvPath == null) return;
        var full = Path.GetFullPath(csvPath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _csv = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _csv.Write(Encoding.UTF8.GetBytes(CsvHeader + "\n"));
    }

    /// <summary>The last finished frame.</summary>
    public FrameSample Last { get; private set; }

    private double Now => _clock.Elapsed.TotalMilliseconds;

    public void BeginFrame()
    {
        _frameStart = Now;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void UpdateDone() => _updateEnd = Now;

    public void SceneDone() => _sceneEnd = Now;

    public void HudDone() => _hudEnd = Now;

    /// <summary>After the swap: the frame is whole.</summary>
    public void EndFrame(int drawCalls, int triangles)
    {
        double end = Now;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        var s = new FrameSample(_frame++, end / 1000.0, end - _frameStart, _updateEnd - _frameStart, _sceneEnd - _updateEnd,
            _hudEnd - _sceneEnd, end - _hudEnd, drawCalls, triangles, bytes);
        Last = s;
        Remember(s.FrameMs, end / 1000.0);
        if (_csv != null) WriteLine(s);
    }

    private void Remember(double ms, double at)
    {
        // Old entries out first, so the history holds just the last window.
        while (_historyCount > 0 && at - _historyAt[_historyStart] > WindowSeconds)
        {
            _historyStart = (_historyStart + 1) % _history.Length;
            _historyCount--;
        }
        if (_historyCount == _history.Length)
        {
            _historyStart = (_historyStart + 1) % _history.Length;
            _historyCount--;
        }
        int i = (_historyStart + _historyCount) % _history.Length;
        _history[i] = ms;
        _historyAt[i] = at;
        _historyCount++;
    }

    /// <summary>The 99th percentile of frame time over the last five seconds (worked out at most once a frame).</summary>
    public double P99
    {
        get
        {
            if (_p99Frame == _frame) return _p99;
            _p99Frame = _frame;
            int n = _historyCount;
            if (n == 0) return _p99 = double.NaN;
            for (int k = 0; k < n; k++) _sorted[k] = _history[(_historyStart + k) % _history.Length];
            var span = _sorted.AsSpan(0, n);
            span.Sort();
            return _p99 = span[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        }
    }

    /// <summary>Frames in the last five seconds.</summary>
    public int FramesInWindow => _historyCount;

    private void WriteLine(in FrameSample s)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = _line.AsSpan();
        int n = 0;
        bool ok = s.Frame.TryFormat(b[n..], out int w, default, inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.Seconds.TryFormat(b[n..], out w, "0.000", inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.FrameMs.TryFormat(b[n..], out w, "0.000", inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.UpdateMs.TryFormat(b[n..], out w, "0.000", inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.SceneMs.TryFormat(b[n..], out w, "0.000", inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.HudMs.TryFormat(b[n..], out w, "0.000", inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.EndMs.TryFormat(b[n..], out w, "0.000", inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.DrawCalls.TryFormat(b[n..], out w, default, inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.Triangles.TryFormat(b[n..], out w, default, inv) && Put(b, ref n, w)
                  && Comma(b, ref n) && s.BytesAllocated.TryFormat(b[n..], out w, default, inv) && Put(b, ref n, w);
        if (!ok || n >= b.Length) return;
        b[n++] = (byte)'\n';
        _csv!.Write(b[..n]);
    }

    private static bool Put(Span<byte> b, ref int n, int written)
    {
        n += written;
        return true;
    }

    private static bool Comma(Span<byte> b, ref int n)
    {
        if (n >= b.Length) return false;
        b[n++] = (byte)',';
        return true;
    }

    public void Dispose()
    {
        _csv?.Flush();
        _csv?.Dispose();
    }
}
