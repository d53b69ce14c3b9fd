/*
 * Renders the game's icon at a small and a large size and compares the alpha of its pixels with a
 * rounded tile built here in the same scale.
 */
using Dustline.Engine.UI;
using Dustline.Game.Content;

namespace Dustline.Game.Tests.Content;

public sealed class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_icon_is_a_solid_tile_with_nothing_outside_its_rounded_corners(int size)
    {
        var rgba = PictureRaster.Render(GameIcon.Picture, size, size);
        // The tile's box and radius are in the icon's own units; k brings them to the rendered
        // size.
        float k = size / (float)GameIcon.Size;
        var tile = new PictureShape { Kind = ShapeKind.RoundedRect, Box = new Rect(8 * k, 8 * k, 240 * k, 240 * k), Radius = 52 * k };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixels lie row by row in four bytes each, alpha last: at size 16, pixel (2,1)
                // has its alpha at (16 + 2) * 4 + 3 = 75.
                byte alpha = rgba[(y * size + x) * 4 + 3];
                // A pixel wholly outside the tile (all four corners out) must be clear.
                bool outside = !PictureRaster.Contains(tile, x, y) && !PictureRaster.Contains(tile, x + 1, y)
                               && !PictureRaster.Contains(tile, x, y + 1) && !PictureRaster.Contains(tile, x + 1, y + 1);
                if (outside) Assert.True(alpha == 0, $"pixel {x},{y} of the {size} px icon is painted outside the tile");
                // Pixels the edge cuts through are neither outside nor within, so smoothed edges
                // may have any alpha.
                bool within = PictureRaster.Contains(tile, x, y) && PictureRaster.Contains(tile, x + 1, y + 1)
                              && PictureRaster.Contains(tile, x + 1, y) && PictureRaster.Contains(tile, x, y + 1);
                if (within) Assert.True(alpha == 255, $"pixel {x},{y} of the {size} px icon shows through ({alpha})");
            }
        }
    }
}
