/*
 * Turns pictures made of shapes, pixels or text into coloured triangles in window pixels and hands
 * them to raylib's low-level batch. A draw call first stores the frame (origin, unit axes, scales,
 * tint) and the fill regions in fields, which the mapping, colour and vertex helpers then read, so
 * nothing may be built before that. Shapes write their points into shared scratch lists, the
 * filling steps turn those into triangles, clipped when regions exist and soft-rimmed otherwise,
 * and a flush sends them out. Text and pixel pictures flush first, so that layers keep their
 * order. The scratch lists and frame fields serve one draw at a time, and uploaded textures live
 * until disposal.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Desktop.Fonts;
using Dustline.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UiColor = Dustline.Engine.Core.Rgba;
using UiRect = Dustline.Engine.UI.Rect;
using RImage = Raylib_cs.Image;

namespace Dustline.Desktop.UI;

/// <summary>Where a picture goes on screen: its top-left corner and its x and y edges, in window pixels (y down).</summary>
internal readonly record struct Quad(Vector2 Origin, Vector2 Ex, Vector2 Ey)
{
    public static Quad FromRect(UiRect r) => new(new Vector2(r.X, r.Y), new Vector2(r.Width, 0f), new Vector2(0f, r.Height));

    /// <summary>The axis-aligned rectangle round the quad.</summary>
    public UiRect Bounds()
    {
        // All four corners are compared because the edges may be rotated or point backwards, in
        // which case the origin is not the smallest corner.
        var a = Origin;
        var b = Origin + Ex;
        var c = Origin + Ey;
        var d = Origin + Ex + Ey;
        return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The same quad shrunk about its centre to the proportions of a picture.</summary>
    public Quad Fit(float pictureAspect)
    {
        float w = Ex.Length(), h = Ey.Length();
        // A flat quad or a picture without proportions comes back unchanged, which also keeps the
        // divisions below from dividing by zero.
        if (w <= 0f || h <= 0f || pictureAspect <= 0f) return this;
        float aspect = w / h;
        if (aspect > pictureAspect)
        {
            // Too wide: only the x edge shrinks, and half of what is lost goes before it. A 200 by
            // 100 quad with a square picture has aspect 2, so k is 0.5, the origin moves 50 along
            // x and the width becomes 100.
            float k = pictureAspect / aspect;
            return new Quad(Origin + Ex * ((1f - k) * 0.5f), Ex * k, Ey);
        }
        // Too tall, or already right: the y edge shrinks the same way. With equal proportions j is
        // 1 and nothing moves.
        float j = aspect / pictureAspect;
        return new Quad(Origin + Ey * ((1f - j) * 0.5f), Ex, Ey * j);
    }
}

/// <summary>
/// The part of a picture that shows: all of it, or the share a filled image (a bar, a radial timer)
/// uncovers from its origin.
/// </summary>
internal readonly record struct ShownPart(bool Clipped, FillMethod Method, int Origin, float Amount, bool Clockwise)
{
    /// <summary>
    /// The default value: Clipped is false, so BuildRegions shows everything and never looks at the
    /// zero Amount.
    /// </summary>
    public static readonly ShownPart Whole;
}

/// <summary>
/// Draws pictures made by code at the exact size they take on screen: every layer becomes triangles
/// in window pixels, with a one-pixel soft rim so curves and slopes are smooth without multisampling.
/// Rounded corners and line widths keep their proportions when a picture is stretched, so one panel
/// picture serves every panel size. Pixel pictures are uploaded once as textures.
/// </summary>
internal sealed unsafe class PictureDrawer : IDisposable
{
    /// <summary>
    /// One corner of a triangle: window position, colour with its own alpha, and texture
    /// coordinates that matter only while a pixel picture is drawn.
    /// </summary>
    private struct Vtx
    {
        public Vector2 P;
        public RColor C;
        public Vector2 Uv;
    }

    /// <summary>
    /// Counted in vertices. It is a multiple of three, so a flush forced by Tri always falls
    /// between whole triangles.
    /// </summary>
    private const int FlushAt = 3000;
    /// <summary>
    /// Half the width of the soft edge: colour is full this far inside the outline and gone this
    /// far outside it, a ramp of one pixel.
    /// </summary>
    private const float Rim = 0.5f;

    private readonly TextRenderer _text;
    /// <summary>
    /// Keyed by instance, so two pictures with equal contents get a texture each, and bytes changed
    /// after the first draw are not uploaded again.
    /// </summary>
    private readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch points of the shape being built. Band pairs this list with the inner one by index,
    /// so both must be filled in the same order.
    /// </summary>
    private readonly List<Vtx> _outline = new(64);
    private readonly List<Vtx> _inner = new(64);
    private readonly List<Vtx> _tris = new(1024);
    /// <summary>
    /// The two buffers swap roles after each clipping edge: one holds the polygon so far, the other
    /// receives the next cut.
    /// </summary>
    private Vtx[] _clipA = new Vtx[32];
    private Vtx[] _clipB = new Vtx[32];
    /// <summary>
    /// Two regions are enough because only a sweep over 180 degrees is split, into two halves. The
    /// largest, a 180 degree wedge, takes 8 of the 16 places: the centre and 7 rim points.
    /// </summary>
    private readonly Vector2[][] _regions = [new Vector2[16], new Vector2[16]];
    private readonly int[] _regionCounts = new int[2];
    /// <summary>
    /// Zero means nothing is cut, and the filling methods then take the path with soft rims.
    /// </summary>
    private int _regionCount;

    // The picture's frame on screen: origin, unit axes, pixels per picture pixel on each axis.
    private Vector2 _o, _x, _y;
    /// <summary>
    /// The last of these scales radii and line widths. A single factor for both axes keeps round
    /// corners round when the picture is stretched unevenly.
    /// </summary>
    private float _sx, _sy, _s;
    // Panels keep an edge band at the detail scale (9-slice); 0 when the picture stretches evenly.
    private float _slice, _dx, _dy, _w, _h, _lenX, _lenY;
    private UiColor _tint;
    private UiColor _top, _bottom;
    private float _gradientY, _gradientH;
    /// <summary>
    /// Zero stands for the default texture; DrawPixels sets it only between its two flushes.
    /// </summary>
    private uint _texture;

    public PictureDrawer(TextRenderer text) => _text = text;

    /// <summary>When set, grows round every triangle drawn.</summary>
    public InkBounds? Ink { get; set; }

    /// <summary>
    /// Draws a picture (a plain block of the tint when null) into a quad. <paramref name="detailScale"/>
    /// is the screen pixels per picture pixel that a panel's edge band keeps (the canvas scale).
    /// </summary>
    public void Draw(Picture? picture, Quad quad, UiColor tint, ShownPart fill, float detailScale = 1f)
    {
        if (tint.A <= 0.002f) return;
        float lenX = quad.Ex.Length(), lenY = quad.Ey.Length();
        // The lengths are divisors below, so a quad collapsed on either axis has to leave here.
        if (lenX < 0.01f || lenY < 0.01f) return;
        // A missing picture counts as one pixel by one, so the scales become the quad's own
        // lengths.
        float w = picture?.Width ?? 1, h = picture?.Height ?? 1;
        _o = quad.Origin;
        _x = quad.Ex / lenX;
        _y = quad.Ey / lenY;
        _sx = lenX / w;
        _sy = lenY / h;
        _s = MathF.Min(_sx, _sy);
        _w = w;
        _h = h;
        _lenX = lenX;
        _lenY = lenY;
        // The band is held to half the picture's shorter side, so that the bands of opposite edges
        // can meet but not overlap.
        _slice = picture?.SliceBorder is > 0f and var b ? MathF.Min(b, MathF.Min(w, h) * 0.5f) : 0f;
        // With a band of 20, a detail scale of 2 and a quad of 60 by 100, the limit is 60 / 40 =
        // 1.5: each band takes 30 pixels and the two just fill the width.
        if (_slice > 0f)
        {
            // Corners that would not fit the quad shrink together.
            _dx = _dy = MathF.Min(detailScale, MathF.Min(lenX, lenY) / (2f * _slice));
            // Radii and line widths follow the band's scale, so a corner lying in the band keeps
            // its shape whatever the panel's size.
            _s = _dx;
        }
        _tint = tint;
        // Must come after the frame fields are set, since the regions are built in window pixels
        // from them.
        if (!BuildRegions(fill, w, h)) return;

        if (picture == null)
        {
            SetGradient(UiColor.White, UiColor.White, 0f, 1f);
            RectOutline(0f, 0f, lenX, lenY);
            FillOutline();
        }
        else if (picture.Pixels != null)
        {
            DrawPixels(picture, lenX, lenY);
        }
        else
        {
            var shapes = picture.Shapes;
            // List order is paint order: later shapes cover earlier ones.
            for (int i = 0; i < shapes.Count; i++) DrawShape(shapes[i]);
        }
        // Nothing may stay queued past this point, or it would come out after whatever the caller
        // draws next and with the next picture's state.
        Flush();
    }

    private void DrawShape(PictureShape shape)
    {
        var b = shape.Box;
        // Both edges are mapped and then subtracted, rather than scaling the width: in a sliced
        // panel a box can start in a fixed band and end in the stretched middle.
        float x = MapX(b.X), y = MapY(b.Y);
        float w = MapX(b.XMax) - x, h = MapY(b.YMax) - y;
        // Has to precede the outlines, because each vertex takes its colour from the gradient as
        // it is made.
        SetGradient(shape.Color, shape.BottomColor, y, h);
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                RectOutline(x, y, w, h);
                FillOutline();
                break;
            case ShapeKind.RoundedRect:
            {
                // Capped at half the shorter side, where the corner arcs meet; a larger radius
                // would make them cross.
                float r = MathF.Min(shape.Radius * _s, MathF.Min(w, h) * 0.5f);
                if (r < 0.5f) RectOutline(x, y, w, h);
                else RoundedOutline(_outline, x, y, w, h, r, Segments(r, MathF.PI / 2));
                FillOutline();
                break;
            }
            case ShapeKind.Ellipse:
                EllipseOutline(x + w / 2, y + h / 2, w / 2, h / 2);
                FillOutline();
                break;
            case ShapeKind.Polygon:
                _outline.Clear();
                foreach (var p in shape.Points) _outline.Add(V(MapX(p.X), MapY(p.Y)));
                FillOutline();
                break;
            case ShapeKind.Line:
                if (shape.Points.Length >= 2) LineOutline(shape.Points[0], shape.Points[1], shape.Thickness * _s);
                FillOutline();
                break;
            case ShapeKind.Ring:
                Ring(x + w / 2, y + h / 2, w / 2, h / 2, shape.Thickness * _s, shape.StartAngle, shape.Sweep);
                break;
            case ShapeKind.Border:
            {
                float t = MathF.Min(shape.Thickness * _s, MathF.Min(w, h) * 0.5f);
                float r = MathF.Min(shape.Radius * _s, MathF.Min(w, h) * 0.5f);
                // One segment count, taken from the outer radius, serves both outlines so that
                // their points pair up. If the inner radius falls to zero, its corner points
                // simply coincide.
                int n = Segments(MathF.Max(r, 1f), MathF.PI / 2);
                RoundedOutline(_outline, x, y, w, h, r, n);
                RoundedOutline(_inner, x + t, y + t, w - 2 * t, h - 2 * t, MathF.Max(0f, r - t), n);
                Band(closed: true);
                break;
            }
            case ShapeKind.Text:
                DrawText(shape, x, y, w, h);
                break;
        }
    }

    /// <summary>A picture x in frame pixels: even stretch, or for panels a fixed band at each edge.</summary>
    private float MapX(float px) => _slice > 0f ? Slice(px, _w, _lenX, _dx) : px * _sx;

    private float MapY(float py) => _slice > 0f ? Slice(py, _h, _lenY, _dy) : py * _sy;

    private float Slice(float p, float size, float length, float d)
    {
        // Example with size 100, band 20, d 2 and length 300: 20 maps to 40 and 80 to 260, while
        // 50 lies halfway through the middle and maps to 40 + 30 / 60 * 220 = 150.
        float band = _slice;
        if (p <= band) return p * d;
        if (p >= size - band) return length - (size - p) * d;
        float middle = size - 2f * band;
        return middle <= 0f ? band * d : band * d + (p - band) / middle * (length - 2f * band * d);
    }

    // ---- colour --------------------------------------------------------------------------------

    private void SetGradient(UiColor top, UiColor bottom, float y, float h)
    {
        // The tint is multiplied in once here, so the vertices only have to blend between the two
        // results.
        _top = top * _tint;
        _bottom = bottom * _tint;
        _gradientY = y;
        _gradientH = h;
    }

    private RColor ColourAt(float fy)
    {
        // A flat box or equal colours skip the blend, which avoids dividing by a zero height.
        var c = _gradientH > 0f && _top != _bottom ? UiColor.Lerp(_top, _bottom, (fy - _gradientY) / _gradientH) : _top;
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>A vertex at frame coordinates (pixels along the picture's x and y axes from its corner).</summary>
    private Vtx V(float fx, float fy) => new() { P = _o + _x * fx + _y * fy, C = ColourAt(fy) };

    // ---- outlines ------------------------------------------------------------------------------

    private static int Segments(float radiusPx, float angle)
    {
        if (radiusPx < 0.5f) return 1;
        // The angle whose chord strays a quarter pixel from the true arc. For radius 10 it is 2 *
        // acos(0.975), about 0.448 radians, so a quarter circle (1.571) needs 3.5 and gets 4
        // segments.
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - 0.25f / radiusPx));
        return Math.Clamp((int)MathF.Ceiling(angle / MathF.Max(step, 0.01f)), 2, 64);
    }

    private void RectOutline(float x, float y, float w, float h)
    {
        _outline.Clear();
        _outline.Add(V(x, y));
        _outline.Add(V(x + w, y));
        _outline.Add(V(x + w, y + h));
        _outline.Add(V(x, y + h));
    }

    /// <summary>Corners clockwise on screen from the top-left, <paramref name="n"/> segments each.</summary>
    private void RoundedOutline(List<Vtx> list, float x, float y, float w, float h, float r, int n)
    {
        list.Clear();
        // With y pointing down, growing angles turn clockwise: this corner starts at its left (pi)
        // and ends at its top, where the next corner takes over. The straight sides are just the
        // joins between corners.
        Corner(list, x + r, y + r, r, MathF.PI, n);
        Corner(list, x + w - r, y + r, r, MathF.PI * 1.5f, n);
        Corner(list, x + w - r, y + h - r, r, 0f, n);
        Corner(list, x + r, y + h - r, r, MathF.PI * 0.5f, n);
    }

    private void Corner(List<Vtx> list, float cx, float cy, float r, float from, int n)
    {
        // Both ends of the arc are included, so a corner gives n + 1 points.
        for (int i = 0; i <= n; i++)
        {
            float a = from + MathF.PI * 0.5f * i / n;
            list.Add(V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
    }

    private void EllipseOutline(float cx, float cy, float rx, float ry)
    {
        _outline.Clear();
        // The longer radius decides the count, and at least 12 points keep tiny ellipses from
        // looking angular. The first point is not repeated, as the filling step wraps round.
        int n = Math.Max(12, Segments(MathF.Max(rx, ry), MathF.Tau));
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            _outline.Add(V(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
    }

    private void LineOutline(Vector2 from, Vector2 to, float thickness)
    {
        _outline.Clear();
        // The ends are mapped before the thickness is applied, so an uneven stretch changes the
        // line's slope but not its width.
        var a = new Vector2(MapX(from.X), MapY(from.Y));
        var b = new Vector2(MapX(to.X), MapY(to.Y));
        var d = b - a;
        // A line without length leaves the outline empty, and FillOutline then draws nothing.
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (thickness * 0.5f);
        _outline.Add(V(a.X + n.X, a.Y + n.Y));
        _outline.Add(V(b.X + n.X, b.Y + n.Y));
        _outline.Add(V(b.X - n.X, b.Y - n.Y));
        _outline.Add(V(a.X - n.X, a.Y - n.Y));
    }

    /// <summary>A band along an ellipse: angles in degrees, 0 at the top, clockwise.</summary>
    private void Ring(float cx, float cy, float rx, float ry, float thickness, float startDeg, float sweepDeg)
    {
        // Limited to the shorter radius, so that the inner edge stops at the centre instead of
        // passing through it.
        thickness = MathF.Min(thickness, MathF.Min(rx, ry));
        float sweep = Math.Clamp(sweepDeg, -360f, 360f) * MathF.PI / 180f;
        float start = startDeg * MathF.PI / 180f;
        // The small tolerance lets a full 360 degrees count as closed despite rounding in the
        // conversion to radians.
        bool closed = MathF.Abs(sweep) >= MathF.Tau - 1e-4f;
        int n = Math.Max(closed ? 12 : 2, Segments(MathF.Max(rx, ry), MathF.Abs(sweep)));
        _outline.Clear();
        _inner.Clear();
        // An open band needs both end points, a closed one would only repeat its first: 4 segments
        // give 5 points open, but n points when closed.
        int count = closed ? n : n + 1;
        for (int i = 0; i < count; i++)
        {
            float a = start + sweep * i / n;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            // Sine for x and minus cosine for y put zero at the top and turn clockwise: 90 degrees
            // lands at the right, (cx + rx, cy).
            _outline.Add(V(cx + s * rx, cy - c * ry));
            _inner.Add(V(cx + s * (rx - thickness), cy - c * (ry - thickness)));
        }
        Band(closed);
    }

    // ---- filling -------------------------------------------------------------------------------

    /// <summary>Fills <see cref="_outline"/>, a polygon star-shaped about its centroid, with a soft rim.</summary>
    private void FillOutline()
    {
        int n = _outline.Count;
        if (n < 3) return;
        var centre = Vector2.Zero;
        float cr = 0, cg = 0, cb = 0, ca = 0;
        for (int i = 0; i < n; i++)
        {
            var v = _outline[i];
            centre += v.P;
            cr += v.C.R; cg += v.C.G; cb += v.C.B; ca += v.C.A;
        }
        centre /= n;
        // The fan's centre takes the mean of the outline's colours, so a gradient runs on through
        // the middle of the shape.
        var mid = new Vtx { P = centre, C = new RColor((byte)(cr / n), (byte)(cg / n), (byte)(cb / n), (byte)(ca / n)) };

        // When a fill region cuts the shape, the plain fan is clipped and no rim is added, so its
        // edges are hard.
        if (_regionCount > 0)
        {
            for (int i = 0; i < n; i++) Clipped(mid, _outline[i], _outline[(i + 1) % n]);
            return;
        }

        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = _outline[i].P;
            var b = _outline[(i + 1) % n].P;
            area += a.X * b.Y - b.X * a.Y;
        }
        // The sign of the area tells which way the points run (positive is clockwise on screen).
        // It turns the normals outward either way, so polygons may be given in both orders.
        float side = area >= 0f ? 1f : -1f;
        Span<Vector2> offsets = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = _outline[(i + n - 1) % n].P;
            var cur = _outline[i].P;
            var next = _outline[(i + 1) % n].P;
            var n1 = EdgeNormal(prev, cur, side);
            var n2 = EdgeNormal(cur, next, side);
            var avg = n1 + n2;
            float len = avg.Length();
            // At a spike folded back on itself the two normals cancel, and the first one stands in
            // for their mean.
            avg = len < 1e-4f ? n1 : avg / len;
            // Dividing by this cosine keeps the rim half a pixel from both edges: at a square
            // corner it is 0.707, so the point moves 0.707 along the diagonal. The floor of 0.5
            // stops sharp corners from shifting more than one pixel.
            float miter = MathF.Max(0.5f, Vector2.Dot(avg, n1 == Vector2.Zero ? avg : n1));
            offsets[i] = avg * (Rim / miter);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = _outline[i];
            var b = _outline[j];
            var ai = a with { P = a.P - offsets[i] };
            var bi = b with { P = b.P - offsets[j] };
            // Only alpha drops to zero; the colour stays, so the edge fades without shifting
            // towards black.
            var ao = a with { P = a.P + offsets[i], C = a.C with { A = 0 } };
            var bo = b with { P = b.P + offsets[j], C = b.C with { A = 0 } };
            // Each edge gives one triangle of the solid fan and two for the strip that fades
            // outward.
            Tri(mid, ai, bi);
            Tri(ai, ao, bo);
            Tri(ai, bo, bi);
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        // Coincident points have no direction; the zero normal leaves the neighbouring edge to
        // decide the offset.
        if (len < 1e-5f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) * (side / len);
    }

    /// <summary>Fills the band between <see cref="_outline"/> and <see cref="_inner"/> (paired points), with soft edges.</summary>
    private void Band(bool closed)
    {
        int n = Math.Min(_outline.Count, _inner.Count);
        if (n < 2) return;
        // A closed band joins its last pair of points to the first. An open one stops short, and
        // its two ends get no soft rim.
        int segments = closed ? n : n - 1;
        if (_regionCount > 0)
        {
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % n;
                ClippedQuad(_outline[i], _outline[j], _inner[j], _inner[i]);
            }
            return;
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            var oi = _outline[i]; var oj = _outline[j];
            var ii = _inner[i]; var ij = _inner[j];
            var di = Direction(ii.P, oi.P, out float ti);
            var dj = Direction(ij.P, oj.P, out float tj);
            // The solid part gives up at most a quarter of the thickness on each side, so a
            // one-pixel line keeps a solid core of half a pixel. From two pixels up the full rim
            // is used.
            float ri = MathF.Min(Rim, ti * 0.25f), rj = MathF.Min(Rim, tj * 0.25f);
            var oiIn = oi with { P = oi.P - di * ri };
            var ojIn = oj with { P = oj.P - dj * rj };
            var iiIn = ii with { P = ii.P + di * ri };
            var ijIn = ij with { P = ij.P + dj * rj };
            Tri(oiIn, ojIn, ijIn);
            Tri(oiIn, ijIn, iiIn);
            var oiOut = oi with { P = oi.P + di * Rim, C = oi.C with { A = 0 } };
            var ojOut = oj with { P = oj.P + dj * Rim, C = oj.C with { A = 0 } };
            Tri(oiIn, oiOut, ojOut);
            Tri(oiIn, ojOut, ojIn);
            var iiOut = ii with { P = ii.P - di * Rim, C = ii.C with { A = 0 } };
            var ijOut = ij with { P = ij.P - dj * Rim, C = ij.C with { A = 0 } };
            Tri(iiIn, ijIn, ijOut);
            Tri(iiIn, ijOut, iiOut);
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to, out float length)
    {
        var d = to - from;
        length = d.Length();
        return length < 1e-5f ? Vector2.Zero : d / length;
    }

    // ---- fills (clipping to the shown part) ------------------------------------------------------

    /// <summary>Builds the convex screen regions a filled image shows; false when nothing shows.</summary>
    private bool BuildRegions(ShownPart fill, float w, float h)
    {
        // Cleared before any return, or the previous picture's regions would cut this one.
        _regionCount = 0;
        if (!fill.Clipped || fill.Amount >= 1f) return true;
        if (fill.Amount <= 0f) return false;
        float fw = w * _sx, fh = h * _sy;
        switch (fill.Method)
        {
            case FillMethod.Horizontal:
            {
                // Only one side of the box cuts; the others reach a full picture length past the
                // edges. For width 200 and amount 0.25 the box spans -200 to 50, or 150 to 400
                // from the other end.
                float u0 = fill.Origin == 1 ? fw * (1f - fill.Amount) : -fw;
                float u1 = fill.Origin == 1 ? fw * 2f : fw * fill.Amount;
                AddBox(u0, -fh, u1, fh * 2f);
                break;
            }
            case FillMethod.Vertical:
            {
                // Origin 0 fills from the bottom (picture y grows downward).
                float v0 = fill.Origin == 1 ? -fh : fh * (1f - fill.Amount);
                float v1 = fill.Origin == 1 ? fh * fill.Amount : fh * 2f;
                AddBox(-fw, v0, fw * 2f, v1);
                break;
            }
            default:
            {
                // Angles run clockwise from the top, so the default origin is the bottom, 1 the
                // right, 2 the top and 3 the left.
                float start = fill.Origin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
                float sweep = fill.Amount * 360f;
                // A wedge is always built clockwise, so an anticlockwise fill starts at its far
                // end: a quarter from the top runs from -90 to 0.
                float a0 = fill.Clockwise ? start : start - sweep;
                float half = sweep * 0.5f;
                // Clipping works only against convex regions, and a slice over 180 degrees is not
                // one. A sweep of 270 becomes two wedges of 135 that share an edge.
                if (sweep > 180f)
                {
                    AddWedge(fw * 0.5f, fh * 0.5f, (fw + fh) * 2f, a0, half);
                    AddWedge(fw * 0.5f, fh * 0.5f, (fw + fh) * 2f, a0 + half, half);
                }
                else
                {
                    AddWedge(fw * 0.5f, fh * 0.5f, (fw + fh) * 2f, a0, sweep);
                }
                break;
            }
        }
        return true;
    }

    private void AddBox(float x0, float y0, float x1, float y1)
    {
        var r = _regions[_regionCount];
        r[0] = _o + _x * x0 + _y * y0;
        r[1] = _o + _x * x1 + _y * y0;
        r[2] = _o + _x * x1 + _y * y1;
        r[3] = _o + _x * x0 + _y * y1;
        _regionCounts[_regionCount++] = 4;
    }

    /// <summary>A pie slice of at most 180 degrees (0 at the top, clockwise) reaching past the picture.</summary>
    private void AddWedge(float cx, float cy, float radius, float fromDeg, float sweepDeg)
    {
        var r = _regions[_regionCount];
        int k = 0;
        r[k++] = _o + _x * cx + _y * cy;
        // Steps of at most 30 degrees keep the chords of the wedge's rim well outside the picture,
        // so only its two straight sides cut.
        int steps = Math.Max(1, (int)MathF.Ceiling(sweepDeg / 30f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + sweepDeg * i / steps) * MathF.PI / 180f;
            r[k++] = _o + _x * (cx + MathF.Sin(a) * radius) + _y * (cy - MathF.Cos(a) * radius);
        }
        _regionCounts[_regionCount++] = k;
    }

    private void ClippedQuad(Vtx a, Vtx b, Vtx c, Vtx d)
    {
        // Split along the diagonal from a to c, so the corners must come in order round the quad.
        Clipped(a, b, c);
        Clipped(a, c, d);
    }

    /// <summary>Emits the parts of a triangle inside each fill region.</summary>
    private void Clipped(Vtx a, Vtx b, Vtx c)
    {
        // Each region gets its own cut of the whole triangle. The regions do not overlap, so
        // translucent colour is not laid down twice.
        for (int r = 0; r < _regionCount; r++)
        {
            int count = 3;
            _clipA[0] = a; _clipA[1] = b; _clipA[2] = c;
            var region = _regions[r];
            int rn = _regionCounts[r];
            float area = 0f;
            for (int i = 0; i < rn; i++)
            {
                var p = region[i];
                var q = region[(i + 1) % rn];
                area += p.X * q.Y - q.X * p.Y;
            }
            // A mirrored quad reverses the region's winding; the sign keeps "inside" on the right
            // side of each edge.
            float side = area >= 0f ? 1f : -1f;
            for (int e = 0; e < rn && count > 0; e++)
            {
                var e0 = region[e];
                var e1 = region[(e + 1) % rn];
                // Each edge trims what the earlier ones left (Sutherland-Hodgman clipping), and
                // the swap below makes the result the next input.
                count = ClipEdge(_clipA, count, ref _clipB, e0, e1, side);
                (_clipA, _clipB) = (_clipB, _clipA);
            }
            // A triangle cut by a convex region stays convex, so a fan from its first corner
            // covers it; fewer than three points give nothing.
            for (int i = 1; i + 1 < count; i++) Tri(_clipA[0], _clipA[i], _clipA[i + 1]);
        }
    }

    private static int ClipEdge(Vtx[] input, int count, ref Vtx[] output, Vector2 e0, Vector2 e1, float side)
    {
        // A corner writes at most two points, itself and a crossing, so twice the count is always
        // enough room.
        if (output.Length < count * 2) output = new Vtx[count * 2];
        int k = 0;
        var edge = e1 - e0;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            var next = input[(i + 1) % count];
            float dc = Cross(edge, cur.P - e0) * side;
            float dn = Cross(edge, next.P - e0) * side;
            if (dc >= 0f) output[k++] = cur;
            if ((dc >= 0f) != (dn >= 0f))
            {
                // The distances lie on opposite sides here, so the divisor cannot be zero. With 3
                // inside and -1 outside, t is 0.75.
                float t = dc / (dc - dn);
                output[k++] = Lerp(cur, next, t);
            }
        }
        return k;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Colour and texture coordinates are blended along with the position, so a cut neither shifts
    /// the gradient nor slides the pixels.
    /// </summary>
    private static Vtx Lerp(Vtx a, Vtx b, float t) => new()
    {
        P = Vector2.Lerp(a.P, b.P, t),
        Uv = Vector2.Lerp(a.Uv, b.Uv, t),
        C = new RColor(
            (byte)(a.C.R + (b.C.R - a.C.R) * t), (byte)(a.C.G + (b.C.G - a.C.G) * t),
            (byte)(a.C.B + (b.C.B - a.C.B) * t), (byte)(a.C.A + (b.C.A - a.C.A) * t)),
    };

    // ---- pixels and text -----------------------------------------------------------------------

    private void DrawPixels(Picture picture, float lenX, float lenY)
    {
        if (!_textures.TryGetValue(picture, out var texture))
        {
            texture = Upload(picture);
            _textures[picture] = texture;
        }
        // Triangles already queued belong to the default texture and must go out before it is
        // switched.
        Flush();
        _texture = texture.Id;
        var (r, g, b, a) = _tint.ToBytes();
        var c = new RColor(r, g, b, a);
        var v0 = new Vtx { P = _o, C = c, Uv = new Vector2(0, 0) };
        var v1 = new Vtx { P = _o + _x * lenX, C = c, Uv = new Vector2(1, 0) };
        var v2 = new Vtx { P = _o + _x * lenX + _y * lenY, C = c, Uv = new Vector2(1, 1) };
        var v3 = new Vtx { P = _o + _y * lenY, C = c, Uv = new Vector2(0, 1) };
        if (_regionCount > 0) ClippedQuad(v0, v1, v2, v3);
        else
        {
            Tri(v0, v1, v2);
            Tri(v0, v2, v3);
        }
        // Has to run before the texture is reset, because Flush reads the field when it sends.
        Flush();
        _texture = 0;
    }

    private static Texture2D Upload(Picture picture)
    {
        var pixels = picture.Pixels!;
        // The array is pinned only while raylib copies it to the graphics card. The image borrows
        // managed memory, so it must not be unloaded as a raylib image.
        fixed (byte* data = pixels)
        {
            var image = new RImage
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private void DrawText(PictureShape shape, float x, float y, float w, float h)
    {
        if (shape.Text.Length == 0) return;
        // Text goes out through its own renderer, so the shapes beneath it have to be sent first.
        Flush();
        var a = _o + _x * x + _y * y;
        var b = _o + _x * (x + w) + _y * (y + h);
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        int px = Math.Max(4, (int)MathF.Round(size.Y * 0.8f));
        int width = _text.Measure(shape.Text, px, shape.Bold);
        // Text too wide for its box shrinks in proportion: in a box 100 by 40 the size starts at
        // 32, and a measured width of 160 brings it to 20.
        if (width > size.X && width > 0) px = Math.Max(4, (int)(px * size.X / width));
        var (r, g, bl, al) = (shape.Color * _tint).ToBytes();
        _text.Draw(shape.Text, new UiRect(min.X, min.Y, size.X, size.Y),
            new TextStyle(px, shape.Bold, TextAnchor.MiddleCenter, Wrap: false), new RColor(r, g, bl, al));
    }

    // ---- output --------------------------------------------------------------------------------

    private void Tri(Vtx a, Vtx b, Vtx c)
    {
        // Counter-clockwise on screen, or the triangle is culled.
        if (Cross(b.P - a.P, c.P - a.P) > 0f) (b, c) = (c, b);
        _tris.Add(a);
        _tris.Add(b);
        _tris.Add(c);
        if (_tris.Count >= FlushAt) Flush();
    }

    private void Flush()
    {
        int count = _tris.Count;
        if (count == 0) return;
        var span = CollectionsMarshal.AsSpan(_tris);
        // Each vertex is added as a box without size, the faded rim included. The positions are
        // taken before any matrix is applied, so the ink stays in window pixels.
        if (Ink is { } ink)
        {
            for (int i = 0; i < count; i++) ink.Add(span[i].P.X, span[i].P.Y, span[i].P.X, span[i].P.Y);
        }
        // Makes room in raylib's batch before the triangles are begun, so the batch does not fill
        // up partway through them.
        Rlgl.CheckRenderBatchLimit(count);
        Rlgl.SetTexture(_texture != 0 ? _texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < count; i++)
        {
            ref var v = ref span[i];
            // Colour and texture coordinate are current state that the next vertex picks up, so
            // both must be set before it.
            Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.P.X, v.P.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _tris.Clear();
    }

    public void Dispose()
    {
        // The textures belong to this object and must be freed while the window's graphics context
        // still exists. The text renderer was passed in and is left alone.
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
