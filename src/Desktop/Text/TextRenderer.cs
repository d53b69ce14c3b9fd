using System.Numerics;
using Raylib_cs;
using Dustline.Engine.UI;
using RColor = Raylib_cs.Color;
using UiRect = Dustline.Engine.UI.Rect;

namespace Dustline.Desktop.Fonts;

/// <summary>How a block of text is set in its rectangle.</summary>
public readonly record struct TextStyle(
    int PixelSize, bool Bold, TextAnchor Alignment, bool Wrap, float LineSpacing = 1f,
    bool BestFit = false, int MinPixelSize = 8, int MaxPixelSize = 64);

/// <summary>
/// Lays text out (lines broken at spaces to fit a width, aligned in a rectangle) and draws it glyph
/// by glyph from the atlas of the exact pixel size, at whole-pixel positions, so it stays sharp.
/// </summary>
public sealed unsafe class TextRenderer
{
    private const int BestFitProbeSize = 48;

    private readonly FontLibrary _fonts;
    /// <summary>
    /// The result of the latest Layout call. FitSize overwrites it with trial layouts, so Draw must
    /// lay out again at the chosen size before drawing.
    /// </summary>
    private readonly List<Line> _lines = new();

    public TextRenderer(FontLibrary fonts) => _fonts = fonts;

    public FontLibrary Fonts => _fonts;

    /// <summary>When set, grows round every glyph drawn (the interface's panel cache learns what a panel covers).</summary>
    internal Dustline.Desktop.UI.InkBounds? Ink { get; set; }

    /// <summary>
    /// Start and Length count UTF-16 chars; Width is in unscaled atlas pixels.
    /// </summary>
    private readonly record struct Line(int Start, int Length, int Width);

    /// <summary>Draws text in a rectangle given in window pixels from the top-left.</summary>
    public void Draw(string text, UiRect rect, TextStyle style, RColor colour, RColor? outline = null, float outlineWidth = 0f,
        RColor? shadow = null, Vector2 shadowOffset = default)
    {
        if (text.Length == 0 || colour.A == 0) return;
        // Must come before Get: a new character raises the library's version, and Get then reloads
        // an atlas that lacks it.
        _fonts.Require(text);
        int size = style.BestFit ? FitSize(text, rect, style) : style.PixelSize;
        var atlas = _fonts.Get(style.Bold, size);
        // Differs from 1 when the library returns another size than asked, as with its built-in
        // font: size 20 from a 10-pixel atlas gives 2.
        float scale = atlas.Size == size ? 1f : size / (float)atlas.Size;
        int lineHeight = (int)MathF.Round(atlas.LineHeight * scale * 1.15f * style.LineSpacing);
        Layout(text, atlas, scale, style.Wrap ? rect.Width : float.PositiveInfinity);

        // The last line adds only its own height, without line spacing. Three lines of a 20-pixel
        // atlas at spacing 1 step by 23 and take 2 * 23 + 20 = 66 pixels.
        int blockHeight = lineHeight * (_lines.Count - 1) + (int)MathF.Round(atlas.LineHeight * scale);
        float v = style.Alignment.Vertical();
        float h = style.Alignment.Horizontal();
        int top = (int)MathF.Round(rect.Y + (rect.Height - blockHeight) * v);

        // Drawn back to front: shadow, outline, then the text itself on top.
        if (shadow is { A: > 0 } sc) DrawLines(text, atlas, scale, rect, h, top, lineHeight, sc, shadowOffset);
        if (outline is { A: > 0 } oc && outlineWidth > 0f)
        {
            // Eight copies round the text (sixteen for thick outlines) make an even rim behind it.
            int steps = outlineWidth > 2.5f ? 16 : 8;
            for (int i = 0; i < steps; i++)
            {
                float a = i * MathF.Tau / steps;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth;
                DrawLines(text, atlas, scale, rect, h, top, lineHeight, oc, offset);
            }
        }
        DrawLines(text, atlas, scale, rect, h, top, lineHeight, colour, Vector2.Zero);
    }

    /// <summary>The width in pixels of one line of text at a size (for layouts made in code).</summary>
    public int Measure(string text, int pixelSize, bool bold)
    {
        _fonts.Require(text);
        var atlas = _fonts.Get(bold, pixelSize);
        float scale = atlas.Size == pixelSize ? 1f : pixelSize / (float)atlas.Size;
        // A newline is measured like any other character here, not as a line break.
        return (int)MathF.Round(Width(text, 0, text.Length, atlas) * scale);
    }

    private void DrawLines(string text, FontAtlas atlas, float scale, UiRect rect, float h, int top, int lineHeight, RColor colour, Vector2 offset)
    {
        int y = top;
        foreach (var line in _lines)
        {
            float width = line.Width * scale;
            // Position and offset are both rounded, so glyphs of an unscaled atlas start on whole
            // pixels.
            int x = (int)MathF.Round(rect.X + (rect.Width - width) * h);
            DrawRun(text, line.Start, line.Length, atlas, scale, new Vector2(MathF.Round(x + offset.X), MathF.Round(y + offset.Y)), colour);
            y += lineHeight;
        }
    }

    private void DrawRun(string text, int start, int length, FontAtlas atlas, float scale, Vector2 pen, RColor colour)
    {
        var font = atlas.Font;
        float x = pen.X;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp == '\t')
            {
                x += atlas.Advance(atlas.GlyphIndex(' ')) * 4 * scale;
                continue;
            }
            int g = atlas.GlyphIndex(cp);
            if (cp != ' ')
            {
                var rec = font.Recs[g];
                var glyph = font.Glyphs[g];
                float pad = font.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, pen.Y + (glyph.OffsetY - pad) * scale,
                    src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, colour);
                Ink?.Add(dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height);
            }
            x += atlas.Advance(g) * scale;
        }
    }

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/> pixels, at spaces where it can.</summary>
    private void Layout(string text, FontAtlas atlas, float scale, float maxWidth)
    {
        _lines.Clear();
        // Dividing the limit once lets the loop add raw atlas advances; infinity stays infinity,
        // which turns wrapping off.
        float limit = maxWidth / scale;
        int lineStart = 0, lastSpace = -1, width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = Codepoint(text, ref i);
            if (cp == '\n')
            {
                _lines.Add(new Line(lineStart, at - lineStart, width));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            int advance = cp == '\t' ? atlas.Advance(atlas.GlyphIndex(' ')) * 4 : atlas.Advance(atlas.GlyphIndex(cp));
            if (cp == ' ')
            {
                // The width is noted before the space is added, so a break here leaves the space
                // out of the line.
                lastSpace = at;
                widthAtSpace = width;
            }
            // A line takes at least one character even if that is wider than the limit, and a
            // space may overhang without causing a break.
            if (width + advance > limit && at > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // With advances of 10 and a limit of 45, "aa bb" overflows at the last b: "aa"
                    // is stored with width 20, and the new line starts at the first b with width
                    // 10.
                    _lines.Add(new Line(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Width(text, lineStart, at - lineStart, atlas);
                }
                else
                {
                    // With no usable space the word is cut before the current character, which
                    // opens the next line.
                    _lines.Add(new Line(lineStart, at - lineStart, width));
                    lineStart = at;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        // Added unconditionally, so there is at least one line, and text ending in a newline gets
        // an empty last one.
        _lines.Add(new Line(lineStart, text.Length - lineStart, width));
        // Trailing spaces at a break do not count toward a line's width.
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            int len = l.Length;
            while (len > 0 && text[l.Start + len - 1] == ' ') len--;
            if (len != l.Length) _lines[i] = new Line(l.Start, len, Width(text, l.Start, len, atlas));
        }
    }

    private static int Width(string text, int start, int length, FontAtlas atlas)
    {
        int w = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = Codepoint(text, ref i);
            w += cp == '\t' ? atlas.Advance(atlas.GlyphIndex(' ')) * 4 : atlas.Advance(atlas.GlyphIndex(cp));
        }
        return w;
    }

    /// <summary>
    /// The largest size in the style's range at which the text fits the rectangle, judged on one probe
    /// atlas scaled (text width grows with size nearly in proportion), so fitting loads no extra atlases.
    /// </summary>
    private int FitSize(string text, UiRect rect, TextStyle style)
    {
        // A binary search that assumes a text which fits at one size also fits at smaller ones.
        // For 8 to 64 it tries 36 first, then 50 if that fits. If no size fits, the minimum is
        // returned.
        var probe = _fonts.Get(style.Bold, BestFitProbeSize);
        int lo = Math.Max(1, style.MinPixelSize), hi = Math.Max(lo, style.MaxPixelSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            float scale = mid / (float)probe.Size;
            Layout(text, probe, scale, style.Wrap ? rect.Width : float.PositiveInfinity);
            float lineHeight = probe.LineHeight * scale * 1.15f * style.LineSpacing;
            float height = lineHeight * (_lines.Count - 1) + probe.LineHeight * scale;
            bool fits = height <= rect.Height;
            // Half a pixel of slack absorbs rounding in the scaled widths.
            foreach (var line in _lines) fits &= line.Width * scale <= rect.Width + 0.5f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Reads one code point and leaves i on its last char, so the caller's own i++ moves past a
    /// surrogate pair. An unpaired surrogate is returned as it is.
    /// </summary>
    private static int Codepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[++i]);
        }
        return c;
    }
}
