using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Raylib_cs;
using UiRect = Dustline.Engine.UI.Rect;

namespace Dustline.Desktop.UI;

/// <summary>Everything one interface graphic's pixels depend on, as it was drawn: two alike draw alike.</summary>
internal readonly record struct DrawnItem(
    Graphic Graphic, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, float LocalWidth, float LocalHeight,
    bool Clipped, UiRect Clip, Rgba Color,
    Picture? Picture, ImageType Type, FillMethod Method, int FillOrigin, float FillAmount, bool FillClockwise, bool PreserveAspect,
    string? Text, int FontSize, bool Bold, TextAnchor Alignment, bool Wrap, float LineSpacing, bool BestFit, int MinSize, int MaxSize,
    Rgba? Outline, float OutlineWidth, Rgba? Shadow, Vector2 ShadowOffset)
{
    public static DrawnItem Of(in UiDrawItem item, float screenHeight)
    {
        var g = item.Graphic;
        var m = g.Transform.LocalToWorld;
        var r = item.LocalRect;
        var tl = Window(new Vector2(r.XMin, r.YMax), m, screenHeight);
        var tr = Window(new Vector2(r.XMax, r.YMax), m, screenHeight);
        var bl = Window(new Vector2(r.XMin, r.YMin), m, screenHeight);
        return g switch
        {
            Dustline.Engine.UI.Image i => new DrawnItem(g, tl, tr, bl, r.Width, r.Height, item.Clipped, item.Clip, i.DrawColor,
                i.Picture, i.Type, i.FillMethod, i.FillOrigin, i.FillAmount, i.FillClockwise, i.PreserveAspect,
                null, 0, false, default, false, 0f, false, 0, 0, null, 0f, null, default),
            Dustline.Engine.UI.Text t => new DrawnItem(g, tl, tr, bl, r.Width, r.Height, item.Clipped, item.Clip, t.DrawColor,
                null, default, default, 0, 0f, false, false,
                t.Value, t.FontSize, t.Bold, t.Alignment, t.Wrap, t.LineSpacing, t.BestFit, t.MinSize, t.MaxSize,
                t.Outline, t.OutlineWidth, t.Shadow, t.ShadowOffset),
            _ => new DrawnItem(g, tl, tr, bl, r.Width, r.Height, item.Clipped, item.Clip, g.DrawColor,
                null, default, default, 0, 0f, false, false, null, 0, false, default, false, 0f, false, 0, 0, null, 0f, null, default),
        };
    }

    private static Vector2 Window(Vector2 local, Matrix4x4 m, float screenHeight)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(p.X, screenHeight - p.Y);
    }

    /// <summary>The quad in window pixels: top-left corner and its x and y edges.</summary>
    public Quad Quad => new(TopLeft, TopRight - TopLeft, BottomLeft - TopLeft);

    /// <summary>The clip in window pixels from the top-left.</summary>
    public UiRect WindowClip(float screenHeight) => new(Clip.X, screenHeight - Clip.YMax, Clip.Width, Clip.Height);
}

/// <summary>Grows round what is drawn while it is set, in window pixels.</summary>
internal sealed class InkBounds
{
    public float MinX, MinY, MaxX, MaxY;

    public InkBounds() => Reset();

    public bool Any => MinX <= MaxX && MinY <= MaxY;

    public void Reset()
    {
        MinX = MinY = float.PositiveInfinity;
        MaxX = MaxY = float.NegativeInfinity;
    }

    public void Add(float x0, float y0, float x1, float y1)
    {
        if (x0 < MinX) MinX = x0;
        if (y0 < MinY) MinY = y0;
        if (x1 > MaxX) MaxX = x1;
        if (y1 > MaxY) MaxY = y1;
    }
}

/// <summary>Draws one interface graphic, shifted by a whole number of pixels (into a panel's picture).</summary>
internal interface IItemPainter
{
    void Paint(in DrawnItem item, int offsetX, int offsetY, float screenHeight);

    /// <summary>Where what is painted is noted (null: nowhere).</summary>
    InkBounds? Ink { set; }

    /// <summary>Ends any clipping the last graphics painted left on.</summary>
    void EndClip(float screenHeight);
}

/// <summary>What the cache did in one frame, panel by panel.</summary>
public readonly record struct PanelCacheStats(int Panels, int Reused, int Redrawn, int DrawnDirectly);

/// <summary>
/// Keeps each panel of the interface (a child of a canvas, with everything under it) as a picture
/// of its own, redrawn only when something in it changes, and pastes it where it has ink. With a
/// software rasteriser every pixel of every layer costs, and a panel is a card, its buttons, their
/// faces, highlights, borders and captions stacked: pasted, it is one layer, and only where it has
/// ink. A panel is compared each frame with what its picture shows, graphic by graphic, on every
/// value its pixels depend on (place, size, clip, colour and tint, picture, fill, text and how it
/// is set), so a change of any of them is drawn in the frame it happens. A panel that changes
/// every frame (a list scrolling, a caption typing out) is drawn straight to the screen instead,
/// as it costs less than a picture redrawn each frame; once it holds still for a frame it is kept
/// again (for longer, up to <see cref="MaxWait"/> frames, when its last picture changed before it
/// was pasted twice).
/// </summary>
internal sealed class PanelCache : IDisposable
{
    /// <summary>The side of the squares a panel's ink is pasted by.</summary>
    internal const int Tile = 8;

    /// <summary>How many frames a panel's picture is kept while the panel is not shown.</summary>
    internal const int KeepUnseenFrames = 120;

    /// <summary>The most frames a panel that keeps changing must hold still before its picture is made again.</summary>
    internal const int MaxWait = 8;

    // OpenGL's blend factors and equation.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class Panel
    {
        public readonly List<DrawnItem> Shown = new();
        public readonly List<DrawnItem> Last = new();
        public readonly List<(int X, int Y, int W, int H)> Pastes = new();
        public RenderTexture2D Texture;
        public bool HasTexture, Valid;
        public int ScreenWidth, ScreenHeight;
        public int X, Y, W, H;
        public int SeenFrame = int.MinValue;
        // Frames in a row it has been the same as the frame before; how many it must be before its
        // picture is made; how often the picture was pasted, and whether its worth has been judged.
        public int StillFrames, Pasted;
        public int Wait = 1;
        public bool Judged;
    }

    private readonly Dictionary<SceneObject, Panel> _panels = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = new();
    private readonly List<DrawnItem> _now = new(64);
    private readonly InkBounds _ink = new();
    private readonly InkBounds _panelInk = new();
    private bool[] _tiles = new bool[256];
    private readonly List<(int C0, int C1, int R0, int R1)> _open = new();
    private int _frame;
    private int _reused, _redrawn, _direct, _count;

    public PanelCacheStats LastFrame { get; private set; }

    /// <summary>Draws the frame's canvases: <paramref name="states"/> is the draw list, in order.</summary>
    public void Draw(List<DrawnItem> states, List<SceneObject> roots, IItemPainter painter, int screenWidth, int screenHeight)
    {
        _frame++;
        _reused = _redrawn = _direct = _count = 0;
        int i = 0;
        while (i < states.Count)
        {
            var root = roots[i];
            int end = i + 1;
            while (end < states.Count && ReferenceEquals(roots[end], root)) end++;
            DrawPanel(root, CollectionsMarshal.AsSpan(states).Slice(i, end - i), painter, screenWidth, screenHeight);
            i = end;
        }
        painter.EndClip(screenHeight);
        ForgetUnseen();
        LastFrame = new PanelCacheStats(_count, _reused, _redrawn, _direct);
    }

    private void DrawPanel(SceneObject root, ReadOnlySpan<DrawnItem> items, IItemPainter painter, int sw, int sh)
    {
        _count++;
        if (!_panels.TryGetValue(root, out var panel))
        {
            panel = new Panel();
            _panels[root] = panel;
        }
        if (panel.SeenFrame == _frame)
        {
            // The same panel twice in one frame's list (it should not happen in a hierarchy walk): drawn as it is.
            Direct(items, painter, sh);
            return;
        }
        bool sameScreen = panel.ScreenWidth == sw && panel.ScreenHeight == sh;
        bool stillSinceLast = panel.SeenFrame == _frame - 1 && sameScreen && items.SequenceEqual(CollectionsMarshal.AsSpan(panel.Last));
        panel.SeenFrame = _frame;
        panel.ScreenWidth = sw;
        panel.ScreenHeight = sh;
        panel.Last.Clear();
        foreach (var item in items) panel.Last.Add(item);

        panel.StillFrames = stillSinceLast ? panel.StillFrames + 1 : 0;

        if (panel.Valid && sameScreen && items.SequenceEqual(CollectionsMarshal.AsSpan(panel.Shown)))
        {
            painter.EndClip(sh);
            Paste(panel);
            panel.Pasted++;
            _reused++;
            return;
        }
        if (panel.Valid && !panel.Judged)
        {
            // A picture that changed before it was pasted twice cost more than it saved (a blink, a
            // value changing every other frame): the next one waits for the panel to hold still longer.
            panel.Judged = true;
            panel.Wait = panel.Pasted < 2 ? Math.Min(panel.Wait * 2, MaxWait) : 1;
        }
        if (panel.StillFrames < panel.Wait)
        {
            Direct(items, painter, sh);
            return;
        }
        Redraw(panel, items, painter, sw, sh);
        panel.Pasted = 1;
        panel.Judged = false;
        Paste(panel);
        _redrawn++;
    }

    private void Direct(ReadOnlySpan<DrawnItem> items, IItemPainter painter, float sh)
    {
        foreach (ref readonly var item in items) painter.Paint(item, 0, 0, sh);
        _direct++;
    }

    /// <summary>Draws the panel into its picture, and notes which squares of it hold ink.</summary>
    private void Redraw(Panel panel, ReadOnlySpan<DrawnItem> items, IItemPainter painter, int sw, int sh)
    {
        painter.EndClip(sh);
        panel.Valid = false;
        var (x0, y0, x1, y1) = Estimate(items, sw, sh);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
            panel.X = x0;
            panel.Y = y0;
            panel.W = w;
            panel.H = h;
            EnsureTexture(panel, w, h);
            int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
            if (_tiles.Length < cols * rows) _tiles = new bool[cols * rows * 2];
            Array.Clear(_tiles, 0, cols * rows);
            _panelInk.Reset();

            Raylib.BeginTextureMode(panel.Texture);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // Colour blended as on the screen, coverage accumulated: the picture holds colour already
            // multiplied by its coverage, and pasting it (one, one minus alpha) gives what drawing the
            // graphics one by one over the screen would have.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.PushMatrix();
            Rlgl.Translatef(-x0, -y0, 0f);
            painter.Ink = _ink;
            foreach (ref readonly var item in items)
            {
                _ink.Reset();
                painter.Paint(item, x0, y0, sh);
                if (!_ink.Any) continue;
                float ix0 = _ink.MinX, iy0 = _ink.MinY, ix1 = _ink.MaxX, iy1 = _ink.MaxY;
                if (item.Clipped)
                {
                    var c = item.WindowClip(sh);
                    ix0 = MathF.Max(ix0, MathF.Floor(c.X));
                    iy0 = MathF.Max(iy0, MathF.Floor(c.Y));
                    ix1 = MathF.Min(ix1, MathF.Ceiling(c.XMax));
                    iy1 = MathF.Min(iy1, MathF.Ceiling(c.YMax));
                }
                // What falls outside the window is never seen.
                ix0 = MathF.Max(ix0, 0f);
                iy0 = MathF.Max(iy0, 0f);
                ix1 = MathF.Min(ix1, sw);
                iy1 = MathF.Min(iy1, sh);
                if (ix0 >= ix1 || iy0 >= iy1) continue;
                _panelInk.Add(ix0, iy0, ix1, iy1);
                Mark(ix0 - x0, iy0 - y0, ix1 - x0, iy1 - y0, cols, rows);
            }
            painter.Ink = null;
            painter.EndClip(sh);
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            if (!_panelInk.Any) break;
            int nx0 = (int)MathF.Floor(_panelInk.MinX) - 1, ny0 = (int)MathF.Floor(_panelInk.MinY) - 1;
            int nx1 = (int)MathF.Ceiling(_panelInk.MaxX) + 1, ny1 = (int)MathF.Ceiling(_panelInk.MaxY) + 1;
            if (nx0 >= x0 && ny0 >= y0 && nx1 <= x1 && ny1 <= y1) break;
            // Ink beyond the estimate (a caption running past its box): once more, large enough.
            x0 = Math.Max(0, Math.Min(x0, nx0));
            y0 = Math.Max(0, Math.Min(y0, ny0));
            x1 = Math.Min(sw, Math.Max(x1, nx1));
            y1 = Math.Min(sh, Math.Max(y1, ny1));
        }
        Pastes(panel);
        panel.Shown.Clear();
        foreach (var item in items) panel.Shown.Add(item);
        panel.Valid = true;
    }

    /// <summary>The window pixels a panel's graphics are laid out in, with room for rims, outlines and shadows.</summary>
    private static (int X0, int Y0, int X1, int Y1) Estimate(ReadOnlySpan<DrawnItem> items, int sw, int sh)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (ref readonly var item in items)
        {
            var q = item.Quad;
            var box = q.Bounds();
            var min = new Vector2(box.X, box.Y);
            var max = new Vector2(box.XMax, box.YMax);
            float pad = 2f;
            if (item.Text != null)
            {
                float ppu = item.LocalHeight > 0f ? q.Ey.Length() / item.LocalHeight : 1f;
                pad += (item.Outline != null ? item.OutlineWidth * ppu : 0f)
                       + (item.Shadow != null ? MathF.Max(MathF.Abs(item.ShadowOffset.X), MathF.Abs(item.ShadowOffset.Y)) * ppu : 0f);
            }
            min -= new Vector2(pad);
            max += new Vector2(pad);
            if (item.Clipped)
            {
                var clip = item.WindowClip(sh);
                min = Vector2.Max(min, new Vector2(clip.X, clip.Y));
                max = Vector2.Min(max, new Vector2(clip.XMax, clip.YMax));
                if (min.X >= max.X || min.Y >= max.Y) continue;
            }
            x0 = MathF.Min(x0, min.X);
            y0 = MathF.Min(y0, min.Y);
            x1 = MathF.Max(x1, max.X);
            y1 = MathF.Max(y1, max.Y);
        }
        if (x0 > x1) return (0, 0, 1, 1);
        int ix0 = Math.Clamp((int)MathF.Floor(x0), 0, sw), iy0 = Math.Clamp((int)MathF.Floor(y0), 0, sh);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1), 0, sw), iy1 = Math.Clamp((int)MathF.Ceiling(y1), 0, sh);
        return ix1 > ix0 && iy1 > iy0 ? (ix0, iy0, ix1, iy1) : (0, 0, 1, 1);
    }

    private static void EnsureTexture(Panel panel, int w, int h)
    {
        if (panel.HasTexture)
        {
            int tw = panel.Texture.Texture.Width, th = panel.Texture.Texture.Height;
            // Kept when it holds the panel and is not much larger than it.
            if (tw >= w && th >= h && (long)tw * th <= 4L * Math.Max(w, 64) * Math.Max(h, 64)) return;
            Raylib.UnloadRenderTexture(panel.Texture);
            panel.HasTexture = false;
        }
        panel.Texture = Raylib.LoadRenderTexture(RoundUp(w), RoundUp(h));
        panel.HasTexture = true;
    }

    private static int RoundUp(int n) => (n + 63) / 64 * 64;

    private void Mark(float x0, float y0, float x1, float y1, int cols, int rows)
    {
        int c0 = Math.Clamp((int)MathF.Floor(x0) / Tile, 0, cols - 1);
        int r0 = Math.Clamp((int)MathF.Floor(y0) / Tile, 0, rows - 1);
        int c1 = Math.Clamp(((int)MathF.Ceiling(x1) - 1) / Tile, 0, cols - 1);
        int r1 = Math.Clamp(((int)MathF.Ceiling(y1) - 1) / Tile, 0, rows - 1);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++) _tiles[r * cols + c] = true;
        }
    }

    /// <summary>The inked squares as few rectangles: runs along each row, stacked where rows agree.</summary>
    private void Pastes(Panel panel)
    {
        panel.Pastes.Clear();
        _open.Clear();
        int cols = (panel.W + Tile - 1) / Tile, rows = (panel.H + Tile - 1) / Tile;
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                if (!_tiles[r * cols + c]) { c++; continue; }
                int c0 = c;
                while (c < cols && _tiles[r * cols + c]) c++;
                int c1 = c - 1;
                int k = 0;
                while (k < _open.Count && !(_open[k].C0 == c0 && _open[k].C1 == c1 && _open[k].R1 == r - 1)) k++;
                if (k < _open.Count) _open[k] = _open[k] with { R1 = r };
                else _open.Add((c0, c1, r, r));
            }
        }
        foreach (var (c0, c1, r0, r1) in _open)
        {
            int x = c0 * Tile, y = r0 * Tile;
            panel.Pastes.Add((x, y, Math.Min((c1 + 1) * Tile, panel.W) - x, Math.Min((r1 + 1) * Tile, panel.H) - y));
        }
    }

    private static void Paste(Panel panel)
    {
        if (panel.Pastes.Count == 0) return;
        var texture = panel.Texture.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (x, y, w, h) in panel.Pastes)
        {
            // A picture drawn into is upside down: its rows are read from the bottom.
            var source = new Rectangle(x, texture.Height - y - h, w, -h);
            Raylib.DrawTexturePro(texture, source, new Rectangle(panel.X + x, panel.Y + y, w, h), Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndBlendMode();
    }

    private void ForgetUnseen()
    {
        _gone.Clear();
        foreach (var (root, panel) in _panels)
        {
            if (_frame - panel.SeenFrame > KeepUnseenFrames) _gone.Add(root);
        }
        foreach (var root in _gone)
        {
            var panel = _panels[root];
            if (panel.HasTexture) Raylib.UnloadRenderTexture(panel.Texture);
            _panels.Remove(root);
        }
    }

    public void Dispose()
    {
        foreach (var panel in _panels.Values)
        {
            if (panel.HasTexture) Raylib.UnloadRenderTexture(panel.Texture);
        }
        _panels.Clear();
    }
}
