using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>
/// Turns a vector picture into pixels on the processor, for the places that need an image and have no
/// graphics device: the window's icon, and the icon files a release build writes. Each pixel is the
/// average of a grid of samples, so edges come out smooth at every size from 16 pixels up. Text
/// layers need the font library and are refused.
/// </summary>
public static class PictureRaster
{
    /// <summary>Samples per pixel along each axis (16 per pixel): enough for an icon's edges at 16 px.</summary>
    private const int Grid = 4;

    /// <summary>The picture stretched to <paramref name="width"/> x <paramref name="height"/>, as straight (not premultiplied) 8-bit RGBA, rows from the top.</summary>
    public static byte[] Render(Picture picture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not an image size");
        foreach (var shape in picture.Shapes)
        {
            if (shape.Kind == ShapeKind.Text)
                throw new NotSupportedException($"{picture.Name}: a text layer needs the font library and cannot be drawn here");
        }
        if (picture.Pixels != null) return Resample(picture, width, height);

        // Premultiplied colour per pixel, composited back to front.
        var acc = new Vector4[width * height];
        float sx = picture.Width / (float)width, sy = picture.Height / (float)height;
        foreach (var shape in picture.Shapes)
        {
            var box = Bounds(shape);
            // Only the pixels the shape's box reaches.
            int x0 = Math.Max(0, (int)MathF.Floor(box.XMin / sx)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(box.XMax / sx));
            int y0 = Math.Max(0, (int)MathF.Floor(box.YMin / sy)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(box.YMax / sy));
            for (int y = y0; y <= y1; y++)
            {
                float py = (y + 0.5f) * sy;
                var colour = ColourAt(shape, py);
                if (colour.A <= 0f) continue;
                for (int x = x0; x <= x1; x++)
                {
                    int inside = 0;
                    for (int j = 0; j < Grid; j++)
                    {
                        float qy = (y + (j + 0.5f) / Grid) * sy;
                        for (int i = 0; i < Grid; i++)
                        {
                            float qx = (x + (i + 0.5f) / Grid) * sx;
                            if (Contains(shape, qx, qy)) inside++;
                        }
                    }
                    if (inside == 0) continue;
                    float a = colour.A * inside / (Grid * Grid);
                    ref var dst = ref acc[y * width + x];
                    dst = new Vector4(colour.R * a, colour.G * a, colour.B * a, a) + dst * (1f - a);
                }
            }
        }

        var rgba = new byte[width * height * 4];
        for (int k = 0; k < acc.Length; k++)
        {
            var p = acc[k];
            if (p.W <= 0f) continue;
            rgba[k * 4] = ToByte(p.X / p.W);
            rgba[k * 4 + 1] = ToByte(p.Y / p.W);
            rgba[k * 4 + 2] = ToByte(p.Z / p.W);
            rgba[k * 4 + 3] = ToByte(p.W);
        }
        return rgba;
    }

    /// <summary>Whether a point in the picture's own pixels is inside the shape (edges count as inside).</summary>
    public static bool Contains(PictureShape shape, float x, float y)
    {
        var b = shape.Box;
        switch (shape.Kind)
        {
            case ShapeKind.Rect:
                return x >= b.XMin && x <= b.XMax && y >= b.YMin && y <= b.YMax;
            case ShapeKind.RoundedRect:
                return InRounded(b, shape.Radius, x, y);
            case ShapeKind.Ellipse:
                return InEllipse(b.Center, b.Width / 2f, b.Height / 2f, x, y);
            case ShapeKind.Ring:
            {
                float rx = b.Width / 2f, ry = b.Height / 2f;
                float t = MathF.Min(shape.Thickness, MathF.Min(rx, ry));
                if (!InEllipse(b.Center, rx, ry, x, y) || InEllipse(b.Center, rx - t, ry - t, x, y)) return false;
                return InSweep(shape.StartAngle, shape.Sweep, x - b.Center.X, y - b.Center.Y);
            }
            case ShapeKind.Border:
            {
                float t = MathF.Min(shape.Thickness, MathF.Min(b.Width, b.Height) / 2f);
                var inner = new Rect(b.X + t, b.Y + t, b.Width - 2f * t, b.Height - 2f * t);
                return InRounded(b, shape.Radius, x, y) && !InRounded(inner, MathF.Max(0f, shape.Radius - t), x, y);
            }
            case ShapeKind.Polygon:
                return InPolygon(shape.Points, x, y);
            case ShapeKind.Line:
            {
                if (shape.Points.Length < 2) return false;
                Vector2 a = shape.Points[0], d = shape.Points[1] - a, p = new Vector2(x, y) - a;
                float len2 = d.LengthSquared();
                if (len2 < 1e-9f) return false;
                float along = Vector2.Dot(p, d) / len2;
                if (along < 0f || along > 1f) return false;
                float across = MathF.Abs(d.X * p.Y - d.Y * p.X) / MathF.Sqrt(len2);
                return across <= shape.Thickness / 2f;
            }
            default:
                return false;
        }
    }

    private static Rgba ColourAt(PictureShape shape, float y)
    {
        var b = shape.Box;
        if (b.Height <= 0f || shape.Color == shape.BottomColor) return shape.Color;
        return Rgba.Lerp(shape.Color, shape.BottomColor, Math.Clamp((y - b.Y) / b.Height, 0f, 1f));
    }

    /// <summary>The box a shape's pixels lie in (a line's ends reach out by half its width).</summary>
    private static Rect Bounds(PictureShape shape)
    {
        if (shape.Kind != ShapeKind.Line) return shape.Box;
        float h = shape.Thickness / 2f;
        return new Rect(shape.Box.X - h, shape.Box.Y - h, shape.Box.Width + 2f * h, shape.Box.Height + 2f * h);
    }

    private static bool InEllipse(Vector2 c, float rx, float ry, float x, float y)
    {
        if (rx <= 0f || ry <= 0f) return false;
        float dx = (x - c.X) / rx, dy = (y - c.Y) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    private static bool InRounded(Rect b, float radius, float x, float y)
    {
        if (x < b.XMin || x > b.XMax || y < b.YMin || y > b.YMax) return false;
        float r = MathF.Min(radius, MathF.Min(b.Width, b.Height) / 2f);
        if (r <= 0f) return true;
        // Only the corner squares are cut; there the point must be within r of the corner's centre.
        float cx = Math.Clamp(x, b.XMin + r, b.XMax - r), cy = Math.Clamp(y, b.YMin + r, b.YMax - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Angles as the pictures use them: degrees, 0 at the top, clockwise on screen (y down).</summary>
    private static bool InSweep(float startDeg, float sweepDeg, float dx, float dy)
    {
        float sweep = Math.Clamp(sweepDeg, -360f, 360f);
        if (MathF.Abs(sweep) >= 360f - 1e-3f) return true;
        float angle = MathF.Atan2(dx, -dy) * 180f / MathF.PI;
        float from = sweep >= 0f ? startDeg : startDeg + sweep;
        float rel = (angle - from) % 360f;
        if (rel < 0f) rel += 360f;
        return rel <= MathF.Abs(sweep);
    }

    /// <summary>Even-odd rule: any simple polygon, star-shaped or not.</summary>
    private static bool InPolygon(Vector2[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A pixel picture at another size: each output pixel takes the source pixel under its centre.</summary>
    private static byte[] Resample(Picture picture, int width, int height)
    {
        var src = picture.Pixels!;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Min(picture.Height - 1, (int)((y + 0.5f) * picture.Height / height));
            for (int x = 0; x < width; x++)
            {
                int sx = Math.Min(picture.Width - 1, (int)((x + 0.5f) * picture.Width / width));
                Array.Copy(src, (sy * picture.Width + sx) * 4, rgba, (y * width + x) * 4, 4);
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
