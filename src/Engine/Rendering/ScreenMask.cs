using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// A line over the masked view. Its ends are in units of the circle's radius from the centre (x to
/// the right, y down the screen, so (1, 0) is the rim on the right); its width is a fraction of the
/// screen height, never thinner than <see cref="MinPixels"/>, so it stays visible on a small screen.
/// </summary>
public readonly record struct MaskLine(Vector2 From, Vector2 To, float Width, float MinPixels, Rgba Color);

/// <summary>
/// Everything outside a circle in the middle of the screen painted over, an optional rim just inside
/// the circle, and a few lines across it. The lines sit in a fixed array, so setting a mask every
/// frame allocates nothing.
/// </summary>
public sealed class ScreenMask
{
    public const int MaxLines = 8;
    public const float DefaultRadius = 0.45f;

    private readonly MaskLine[] _lines = new MaskLine[MaxLines];
    private int _count;

    public bool Enabled;

    /// <summary>The circle's radius as a fraction of the screen height.</summary>
    public float Radius = DefaultRadius;

    public Rgba Outside = Rgba.Black;

    /// <summary>The rim's width as a fraction of the radius; 0 draws none.</summary>
    public float RimWidth;

    public Rgba RimColor = Rgba.Clear;

    public ReadOnlySpan<MaskLine> Lines => _lines.AsSpan(0, _count);

    public void AddLine(MaskLine line)
    {
        if (_count == MaxLines) throw new InvalidOperationException($"A screen mask holds at most {MaxLines} lines.");
        _lines[_count++] = line;
    }

    /// <summary>Takes on another mask's look (and whether it is shown).</summary>
    public void CopyFrom(ScreenMask look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (ReferenceEquals(look, this)) return;
        Enabled = look.Enabled;
        Radius = look.Radius;
        Outside = look.Outside;
        RimWidth = look.RimWidth;
        RimColor = look.RimColor;
        Array.Copy(look._lines, _lines, look._count);
        _count = look._count;
    }

    /// <summary>Hidden, with a plain black circle of the default radius and no rim or lines.</summary>
    public void Clear()
    {
        Enabled = false;
        Radius = DefaultRadius;
        Outside = Rgba.Black;
        RimWidth = 0f;
        RimColor = Rgba.Clear;
        _count = 0;
    }
}
