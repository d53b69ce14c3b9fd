using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Content;

/// <summary>
/// The game's icon: a sight held on a low sun over the dunes, on a rounded tile of dusk sky. One
/// picture serves the window, the Windows program, the macOS bundle and the Linux desktop entry, so
/// the shapes are bold enough to read at 16 pixels.
/// </summary>
public static class GameIcon
{
    /// <summary>The picture's own size; every icon file is this picture stretched.</summary>
    public const int Size = 256;

    /// <summary>The sizes the window offers the desktop (the window manager picks what it shows).</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64];

    private const float Margin = 8f;
    private const float Corner = 52f;
    private static readonly Vector2 Sun = new(128f, 110f);

    public static readonly Picture Picture = Build();

    private static Picture Build()
    {
        const float side = Size - 2 * Margin;
        var ink = new Rgba(0.11f, 0.075f, 0.06f);
        var b = new PictureBuilder("game icon", Size, Size)
            .RoundedRect(Margin, Margin, side, side, Corner, Rgba.FromHex("#f7b24a"), Rgba.FromHex("#d9582a"))
            .Circle(Sun.X, Sun.Y, 58f, Rgba.FromHex("#fff5dc"), Rgba.FromHex("#ffd47e"))
            .Polygon(Rgba.FromHex("#b55a2b"), Dune(crestX: 70f, crestY: 150f, left: 162f, right: 182f))
            .Polygon(Rgba.FromHex("#6b2f17"), Dune(crestX: 178f, crestY: 178f, left: 214f, right: 196f))
            .Ring(Sun.X, Sun.Y, 50f, 12f, ink)
            .Line(new Vector2(Sun.X, Sun.Y - 88f), new Vector2(Sun.X, Sun.Y - 26f), 12f, ink)
            .Line(new Vector2(Sun.X, Sun.Y + 26f), new Vector2(Sun.X, Sun.Y + 88f), 12f, ink)
            .Line(new Vector2(Sun.X - 88f, Sun.Y), new Vector2(Sun.X - 26f, Sun.Y), 12f, ink)
            .Line(new Vector2(Sun.X + 26f, Sun.Y), new Vector2(Sun.X + 88f, Sun.Y), 12f, ink)
            .Circle(Sun.X, Sun.Y, 7f, ink)
            .Border(Margin, Margin, side, side, Corner, 4f, new Rgba(0f, 0f, 0f, 0.35f));
        return b.Build();
    }

    /// <summary>
    /// A band of sand from a smooth crest down to the tile's bottom edge, following its rounded
    /// corners so that nothing shows outside the tile.
    /// </summary>
    private static Vector2[] Dune(float crestX, float crestY, float left, float right)
    {
        const float x0 = Margin, x1 = Size - Margin, bottom = Size - Margin;
        var points = new List<Vector2>();
        // The crest: a cosine bump on either side of crestX, falling to `left` and `right` at the edges.
        const int steps = 24;
        for (int i = 0; i <= steps; i++)
        {
            float x = x0 + (x1 - x0) * i / steps;
            float edge = x < crestX ? left : right;
            float span = x < crestX ? crestX - x0 : x1 - crestX;
            float t = MathF.Abs(x - crestX) / span;
            float y = crestY + (edge - crestY) * (1f - MathF.Cos(t * MathF.PI)) / 2f;
            // Clear of the bottom corners' arcs, so the outline never doubles back.
            points.Add(new Vector2(x, MathF.Min(y, bottom - Corner)));
        }
        // Down the right edge and round the bottom corners, right to left.
        const int arc = 8;
        for (int i = 0; i <= arc; i++)
        {
            float a = MathF.PI / 2f * i / arc;
            points.Add(new Vector2(x1 - Corner + Corner * MathF.Cos(a), bottom - Corner + Corner * MathF.Sin(a)));
        }
        for (int i = 0; i <= arc; i++)
        {
            float a = MathF.PI / 2f + MathF.PI / 2f * i / arc;
            points.Add(new Vector2(x0 + Corner + Corner * MathF.Cos(a), bottom - Corner + Corner * MathF.Sin(a)));
        }
        return points.ToArray();
    }
}
