/*
 * Renders small pictures through PictureRaster and checks the RGBA bytes against geometry worked
 * out by hand. Areas pairs a shape name with its expected area, Shape turns the same name into a
 * PictureShape, and Coverage reduces the rendered image to a number of filled pixels to compare.
 * The other tests probe ring angles, layer blending, edge smoothing and the refusal of text.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public sealed class PictureRasterTests
{
    /// <summary>
    /// Sums the alpha bytes as fractions of 255, so a half-covered edge pixel adds about 0.5 and
    /// the total is an area in pixels.
    /// </summary>
    private static float Coverage(byte[] rgba) => rgba.Where((_, i) => i % 4 == 3).Sum(a => a / 255f);

    /// <summary>Each shape's filled area, in pixels of a 64x64 image of a 64x64 picture, against its geometry.</summary>
    public static TheoryData<string, float> Areas() => new()
    {
        { "rect", 20f * 10f },
        { "ellipse", MathF.PI * 20f * 10f },
        { "ring, full", MathF.PI * (20f * 20f - 14f * 14f) },
        { "ring, quarter", MathF.PI * (20f * 20f - 14f * 14f) / 4f },
        { "triangle", 40f * 30f / 2f },
        { "line", 40f * 4f },
        { "border", 40f * 40f - 32f * 32f },
        { "rounded rect", 40f * 40f - (4f - MathF.PI) * 10f * 10f },
    };

    /// <summary>
    /// The names must match the keys in Areas. The dimensions feed its formulas: a 40-wide ring box
    /// with thickness 6 gives radii 20 and 14.
    /// </summary>
    private static PictureShape Shape(string name) => name switch
    {
        "rect" => new PictureShape { Kind = ShapeKind.Rect, Box = new Rect(4, 6, 20, 10) },
        "ellipse" => new PictureShape { Kind = ShapeKind.Ellipse, Box = new Rect(12, 22, 40, 20) },
        "ring, full" => new PictureShape { Kind = ShapeKind.Ring, Box = new Rect(12, 12, 40, 40), Thickness = 6 },
        "ring, quarter" => new PictureShape { Kind = ShapeKind.Ring, Box = new Rect(12, 12, 40, 40), Thickness = 6, StartAngle = 45, Sweep = 90 },
        "triangle" => new PictureShape { Kind = ShapeKind.Polygon, Points = [new(10, 50), new(50, 50), new(10, 20)], Box = new Rect(10, 20, 40, 30) },
        "line" => new PictureShape { Kind = ShapeKind.Line, Points = [new(10, 30), new(50, 30)], Thickness = 4, Box = new Rect(10, 30, 40, 0) },
        "border" => new PictureShape { Kind = ShapeKind.Border, Box = new Rect(12, 12, 40, 40), Thickness = 4 },
        "rounded rect" => new PictureShape { Kind = ShapeKind.RoundedRect, Box = new Rect(12, 12, 40, 40), Radius = 10 },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_shape_covers_its_area(string name, float area)
    {
        var rgba = PictureRaster.Render(new Picture(name, 64, 64, [Shape(name)]), 64, 64);
        // The rect's 200 pixels may come out as 194 to 208; the extra 2 above leaves small shapes
        // room for edge rounding.
        Assert.InRange(Coverage(rgba), area * 0.97f, area * 1.03f + 2f);
    }

    [Fact]
    public void A_quarter_ring_lies_where_its_angles_say()
    {
        // 0 degrees is the top and the sweep runs clockwise: 45..135 is the right-hand quarter.
        var shape = Shape("ring, quarter");
        // The band runs from radius 14 to 20 around (32, 32). All four points lie 17 from the
        // centre, so only the angle can tell them apart.
        Assert.True(PictureRaster.Contains(shape, 49f, 32f));
        Assert.False(PictureRaster.Contains(shape, 15f, 32f));
        Assert.False(PictureRaster.Contains(shape, 32f, 15f));
        Assert.False(PictureRaster.Contains(shape, 32f, 49f));
    }

    [Fact]
    public void Layers_blend_back_to_front_and_stretch_with_the_image()
    {
        // Half-transparent blue over opaque red leaves 0.5 * 255 = 127.5 of each, expected as 128,
        // and alpha stays at 255.
        var picture = new PictureBuilder("two layers", 10, 10)
            .Rect(0, 0, 10, 10, Rgba.FromHex("#ff0000"))
            .Rect(0, 0, 5, 10, new Rgba(0f, 0f, 1f, 0.5f))
            .Build();
        var rgba = PictureRaster.Render(picture, 40, 20);
        // Left half: half blue over red; right half: red. The image is 40 wide, so the halves are 20 each.
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, rgba[..4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[(39 * 4)..(40 * 4)]);
        Assert.Equal(255, rgba[(19 * 20 * 4 + 19 * 4 + 3)..][0]);
    }

    [Fact]
    public void Edges_are_smoothed_and_empty_pixels_stay_clear()
    {
        // The rect ends halfway through the second pixel, whose alpha should be near 127. Bytes 3,
        // 7 and 11 are the alphas of the first three pixels.
        var picture = new PictureBuilder("half pixel", 4, 1).Rect(0, 0, 1.5f, 1, Rgba.White).Build();
        var rgba = PictureRaster.Render(picture, 4, 1);
        Assert.Equal(255, rgba[3]);
        Assert.InRange(rgba[7], 110, 145);
        Assert.Equal(0, rgba[11]);
    }

    [Fact]
    public void A_picture_with_text_is_refused()
    {
        var picture = new PictureBuilder("label", 32, 32).Text(0, 0, 32, 32, "A", Rgba.White).Build();
        // Build runs outside the lambda, so the exception has to come from Render.
        Assert.Throws<NotSupportedException>(() => PictureRaster.Render(picture, 32, 32));
    }
}
