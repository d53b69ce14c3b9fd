/*
 * Checks how anchors, pivots, offsets and scales turn into sizes and screen positions. The tests
 * build rectangles with UiFactory on a UiTestScene canvas, change a size, position or window, and
 * compare with values worked out by hand. The canvas is 1080 units high, so a 720-pixel window has
 * a scale of 2/3 and a 1080-pixel window a scale of 1.
 */
using System.Numerics;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Allows 0.01 pixel of error, since scales such as 2/3 are not exact in floating point.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void CornersAreInScreenPixelsUnderTheCanvasScaleAndNestedScales()
    {
        using var s = new UiTestScene(1280, 720);   // canvas scale 720 / 1080
        var panel = UiFactory.Rect(s.World, "Panel", s.Canvas.SceneObject, Anchors.TopRight, new Vector2(-60, -30), new Vector2(600, 300));
        var inner = UiFactory.Rect(s.World, "Inner", panel.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(400, 200));
        inner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var icon = UiFactory.Rect(s.World, "Icon", inner.SceneObject, Anchors.TopLeft, new Vector2(20, -20), new Vector2(100, 50));

        Assert.Equal(2f / 3f, s.Canvas.ScaleFactor, 5);
        var c = new Vector2[4];
        // At scale 2/3 the top-right corner is (1280 - 40, 720 - 20) = (1240, 700). The size is
        // 400 x 200 pixels, so the lower-left corner is (840, 500).
        panel.GetScreenCorners(c);
        Near(new Vector2(840, 500), c[0]);
        Near(new Vector2(1240, 700), c[2]);
        Near(new Vector2(1240, 700), panel.ScreenPosition);

        // The scales multiply: 2/3 x 1/2 = 1/3. Inner's top-left is at (973.33, 633.33), the icon
        // is 20 / 3 pixels in from it on both axes, and it measures 33.33 x 16.67 pixels.
        icon.GetScreenCorners(c);
        Near(new Vector2(980, 610), c[0]);        // bottom-left
        Near(new Vector2(980, 626.667f), c[1]);   // top-left
        Near(new Vector2(1013.333f, 626.667f), c[2]);
        Near(new Vector2(1013.333f, 610), c[3]);

        // The same corners with y counted down from the top: 720 - 610 = 110 and 720 - 626.667 =
        // 93.333.
        icon.GetScreenCornersTopLeft(c);
        Near(new Vector2(980, 110), c[0]);
        Near(new Vector2(980, 93.333f), c[1]);

        // Moving by screen position moves by screen pixels, whatever the scales above.
        icon.ScreenPosition += new Vector2(10, 0);
        icon.GetScreenCorners(c);
        Near(new Vector2(990, 610), c[0]);
    }

    [Fact]
    public void AnchoredObjectsFollowAResizedWindow()
    {
        using var s = new UiTestScene(1280, 720);
        var corner = UiFactory.Rect(s.World, "Corner", s.Canvas.SceneObject, Anchors.BottomRight, new Vector2(-20, 20), new Vector2(100, 100));
        var centre = UiFactory.Rect(s.World, "Centre", s.Canvas.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(100, 100));
        s.Host.Step();

        s.World.Input.SetScreenSize(1920, 1080);
        s.Host.Step();
        Near(new Vector2(1900, 20), corner.ScreenPosition);
        Near(new Vector2(960, 540), centre.ScreenPosition);
        Assert.Equal(new Vector2(-20, 20), corner.AnchoredPosition);

        // A wider window keeps the height's scale and gives the extra room to the sides.
        s.World.Input.SetScreenSize(2560, 1080);
        // Read with no Step in between, so the new screen size must already count at the next
        // read.
        Near(new Vector2(2540, 20), corner.ScreenPosition);
        Assert.Equal(new Vector2(2560, 1080), s.Canvas.RectTransform.Size);
    }

    [Fact]
    public void LocalPositionIsMeasuredFromTheParentsPivot()
    {
        using var s = new UiTestScene(1280, 720);
        var handle = UiFactory.Rect(s.World, "Handle", s.Canvas.SceneObject, Anchors.TopRight, new Vector2(-60, -30), new Vector2(200, 200), Anchors.Center);
        // The canvas pivot is its centre, so the top-right anchor is at (960, 540) from it, and
        // adding (-60, -30) gives (900, 510).
        Assert.Equal(new Vector3(900, 510, 0), handle.Transform.LocalPosition);

        // What a layout editor saves and restores: the local position, in reference units.
        handle.Transform.LocalPosition = new Vector3(-300, 0, 0);
        // 640 - 300 x 2/3 = 440 pixels across. Seen from the top-right anchor, the same place is
        // -300 - 960 = -1260 and 0 - 540 = -540.
        Near(new Vector2(440, 360), handle.ScreenPosition);
        Assert.Equal(new Vector2(-1260, -540), handle.AnchoredPosition);
    }

    [Fact]
    public void StretchedRectanglesTakeTheirParentsSizeLessTheirOffsets()
    {
        using var s = new UiTestScene();
        var panel = UiFactory.Rect(s.World, "Panel", s.Canvas.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(800, 400));
        var fill = UiFactory.Stretched(s.World, "Fill", panel.SceneObject, inset: 10);
        Assert.Equal(new Vector2(780, 380), fill.Size);

        // The lower-left corner moves; the upper-right one stays 10 in from the parent's.
        fill.OffsetMin = new Vector2(100, 0);
        // Width is 800 - 100 - 10 = 690 and height is 400 - 0 - 10 = 390.
        Assert.Equal(new Vector2(690, 390), fill.Size);
        Assert.Equal(new Rect(660, 340, 690, 390), fill.GetScreenRect());

        panel.SizeDelta = new Vector2(1000, 400);
        // The panel grows about its centre, so its left edge moves from 560 to 460 and the fill's
        // from 660 to 560. The offsets hold, and the fill takes all 200 extra units.
        Assert.Equal(new Rect(560, 340, 890, 390), fill.GetScreenRect());
    }
}
