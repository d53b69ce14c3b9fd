using Dustline.Engine.Core;
using System.Numerics;

namespace Dustline.Engine.UI;

/// <summary>What a <see cref="PictureShape"/> draws.</summary>
public enum ShapeKind
{
    /// <summary>The box, filled; <see cref="PictureShape.Color2"/> makes a top-to-bottom gradient.</summary>
    Rect,
    /// <summary>The box with rounded corners of <see cref="PictureShape.Radius"/>.</summary>
    RoundedRect,
    /// <summary>The ellipse inscribed in the box.</summary>
    Ellipse,
    /// <summary>A band of <see cref="PictureShape.Thickness"/> along the inside of the box's ellipse, from
    /// <see cref="PictureShape.StartAngle"/> through <see cref="PictureShape.Sweep"/> degrees (0 at the top, clockwise).</summary>
    Ring,
    /// <summary>A band of <see cref="PictureShape.Thickness"/> along the inside edge of the rounded box.</summary>
    Border,
    /// <summary>The polygon through <see cref="PictureShape.Points"/>; it must be star-shaped about its centroid
    /// (convex shapes, stars and arrows are).</summary>
    Polygon,
    /// <summary>A segment from the first to the second of <see cref="PictureShape.Points"/>, <see cref="PictureShape.Thickness"/> wide.</summary>
    Line,
    /// <summary><see cref="PictureShape.Text"/> centred in the box, as tall as the box allows.</summary>
    Text,
}

/// <summary>
/// One layer of a <see cref="Picture"/>. Coordinates are the picture's own pixels from its top-left
/// corner, y down; the picture is stretched to wherever it is drawn.
/// </summary>
public sealed class PictureShape
{
    public ShapeKind Kind { get; init; }
    public Rect Box { get; init; }
    public Rgba Color { get; init; } = Rgba.White;

    /// <summary>Bottom colour of a vertical gradient; the same as <see cref="Color"/> when not set.</summary>
    public Rgba? Color2 { get; init; }

    public float Radius { get; init; }
    public float Thickness { get; init; }
    public float StartAngle { get; init; }
    public float Sweep { get; init; } = 360f;
    public Vector2[] Points { get; init; } = [];
    public string Text { get; init; } = "";
    public bool Bold { get; init; } = true;

    public Rgba BottomColor => Color2 ?? Color;
}

/// <summary>
/// A picture made by code: a name (what the game and its tests compare), a size of its own (what
/// "draw at its own size" means), and either vector layers, drawn crisp at any size, or pixels.
/// Pictures are shared assets: copies of a widget share its picture.
/// </summary>
public sealed class Picture
{
    private readonly PictureShape[] _shapes;

    public Picture(string name, int width, int height, IEnumerable<PictureShape> shapes)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a picture needs a name", nameof(name));
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{name}: {width}x{height} is not a picture size");
        Name = name;
        Width = width;
        Height = height;
        _shapes = shapes.ToArray();
    }

    private Picture(string name, int width, int height, byte[] rgba)
        : this(name, width, height, Array.Empty<PictureShape>())
    {
        Pixels = rgba;
    }

    /// <summary>A picture from 8-bit RGBA pixels, rows from the top.</summary>
    public static Picture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{name}: {width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new Picture(name, width, height, rgba);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 Size => new(Width, Height);
    public IReadOnlyList<PictureShape> Shapes => _shapes;

    /// <summary>
    /// For panels: the width of the picture's edge band, in its own pixels, that keeps its size when
    /// the picture is stretched (corners stay round, borders stay as thick, at the canvas's scale);
    /// only the middle stretches. 0 (the default) stretches everything evenly, as icons want.
    /// </summary>
    public float SliceBorder { get; init; }

    /// <summary>RGBA pixels for a picture made from pixels; null for a vector picture.</summary>
    public byte[]? Pixels { get; }

    public override string ToString() => Name;
}

/// <summary>Builds a vector picture layer by layer, back to front.</summary>
public sealed class PictureBuilder(string name, int width, int height)
{
    private readonly List<PictureShape> _shapes = new();

    private float _slice;

    /// <summary>Makes the picture a panel whose edge band of <paramref name="border"/> pixels keeps its size when stretched.</summary>
    public PictureBuilder Sliced(float border)
    {
        _slice = border;
        return this;
    }

    public PictureBuilder Add(PictureShape shape)
    {
        _shapes.Add(shape);
        return this;
    }

    public PictureBuilder Rect(float x, float y, float w, float h, Rgba color, Rgba? bottom = null)
        => Add(new PictureShape { Kind = ShapeKind.Rect, Box = new Rect(x, y, w, h), Color = color, Color2 = bottom });

    public PictureBuilder RoundedRect(float x, float y, float w, float h, float radius, Rgba color, Rgba? bottom = null)
        => Add(new PictureShape { Kind = ShapeKind.RoundedRect, Box = new Rect(x, y, w, h), Radius = radius, Color = color, Color2 = bottom });

    public PictureBuilder Border(float x, float y, float w, float h, float radius, float thickness, Rgba color)
        => Add(new PictureShape { Kind = ShapeKind.Border, Box = new Rect(x, y, w, h), Radius = radius, Thickness = thickness, Color = color });

    public PictureBuilder Ellipse(float x, float y, float w, float h, Rgba color, Rgba? bottom = null)
        => Add(new PictureShape { Kind = ShapeKind.Ellipse, Box = new Rect(x, y, w, h), Color = color, Color2 = bottom });

    public PictureBuilder Circle(float cx, float cy, float r, Rgba color, Rgba? bottom = null)
        => Ellipse(cx - r, cy - r, 2 * r, 2 * r, color, bottom);

    public PictureBuilder Ring(float cx, float cy, float r, float thickness, Rgba color, float startAngle = 0f, float sweep = 360f)
        => Add(new PictureShape
        {
            Kind = ShapeKind.Ring, Box = new Rect(cx - r, cy - r, 2 * r, 2 * r), Thickness = thickness, Color = color,
            StartAngle = startAngle, Sweep = sweep,
        });

    public PictureBuilder Polygon(Rgba color, params Vector2[] points)
        => Add(new PictureShape { Kind = ShapeKind.Polygon, Points = points, Color = color, Box = Bounds(points) });

    public PictureBuilder Line(Vector2 from, Vector2 to, float thickness, Rgba color)
        => Add(new PictureShape { Kind = ShapeKind.Line, Points = [from, to], Thickness = thickness, Color = color, Box = Bounds([from, to]) });

    public PictureBuilder Text(float x, float y, float w, float h, string text, Rgba color, bool bold = true)
        => Add(new PictureShape { Kind = ShapeKind.Text, Box = new Rect(x, y, w, h), Text = text, Color = color, Bold = bold });

    public Picture Build() => new(name, width, height, _shapes) { SliceBorder = _slice };

    private static Rect Bounds(Vector2[] points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return UI.Rect.FromMinMax(min, max);
    }
}
