using System.Globalization;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Rendering;
using Raylib_cs;

namespace Dustline.Desktop.UI;

/// <summary>
/// The developer's frame figures in the window's bottom-left corner: the frame time (the mean of the
/// last half second, so it can be read), its 99th percentile over the last five seconds, the draw
/// calls and triangles of the last frame that drew the scene (a backdrop shown again from an earlier
/// frame draws none, and the figures would flicker). Text is made in a buffer of its own, so showing it
/// allocates nothing.
/// </summary>
public sealed unsafe class FrameStatsOverlay
{
    private readonly byte[] _line = new byte[96];
    private readonly double[] _recent = new double[30];
    private int _recentCount, _recentAt;
    private int _draws, _triangles;

    public void Draw(FrameStats stats, in RenderStats scene, int width, int height)
    {
        var last = stats.Last;
        _recent[_recentAt] = last.FrameMs;
        _recentAt = (_recentAt + 1) % _recent.Length;
        _recentCount = Math.Min(_recentCount + 1, _recent.Length);
        double mean = 0;
        for (int i = 0; i < _recentCount; i++) mean += _recent[i];
        mean /= Math.Max(1, _recentCount);

        int size = Math.Max(10, height / 45);
        int pad = size / 2, lineGap = size + size / 3;
        int x = pad * 2, y = height - pad * 2 - lineGap * 2 - size;
        Raylib.DrawRectangle(x - pad, y - pad, size * 17, lineGap * 2 + size + pad * 2, new Color(0, 0, 0, 170));
        var inv = CultureInfo.InvariantCulture;
        Line(x, y, size, "FRAME ", mean, " MS  ", 1000.0 / Math.Max(mean, 0.001), " FPS", inv);
        Line(x, y + lineGap, size, "P99 OF 5 S ", stats.P99, " MS", double.NaN, null, inv);
        if (!scene.Held) (_draws, _triangles) = (scene.DrawCalls, scene.Triangles);
        Count(x, y + lineGap * 2, size, "DRAWS ", _draws, "  TRIS ", _triangles, inv);
    }

    private void Line(int x, int y, int size, string a, double v, string b, double w, string? c, CultureInfo inv)
    {
        var s = _line.AsSpan();
        int n = Ascii(s, 0, a);
        if (v.TryFormat(s[n..], out int k, "0.0", inv)) n += k;
        n = Ascii(s, n, b);
        if (c != null)
        {
            if (w.TryFormat(s[n..], out k, "0", inv)) n += k;
            n = Ascii(s, n, c);
        }
        Show(n, x, y, size);
    }

    private void Count(int x, int y, int size, string a, int v, string b, int w, CultureInfo inv)
    {
        var s = _line.AsSpan();
        int n = Ascii(s, 0, a);
        if (v.TryFormat(s[n..], out int k, default, inv)) n += k;
        n = Ascii(s, n, b);
        if (w.TryFormat(s[n..], out k, default, inv)) n += k;
        Show(n, x, y, size);
    }

    private void Show(int n, int x, int y, int size)
    {
        _line[Math.Min(n, _line.Length - 1)] = 0;
        fixed (byte* text = _line) Raylib.DrawText((sbyte*)text, x, y, size, new Color(255, 236, 160, 255));
    }

    private static int Ascii(Span<byte> into, int at, string text)
    {
        foreach (char ch in text)
        {
            if (at >= into.Length - 1) break;
            into[at++] = (byte)ch;
        }
        return at;
    }
}
