/*
 * Draws a small user interface with two renderers, one that keeps panels as pictures and one that
 * does not, and compares the screens pixel by pixel. TestWindow owns the window, the world and
 * both renderers; its Frame method steps the world once, draws it twice and asserts that the
 * results agree, so a test checks the picture just by asking for a frame. The tests warm the cache
 * with a few frames, change something through the Scene handles, and then read PanelsLastFrame to
 * see whether panels were pasted, redrawn into a picture or drawn directly. That counter describes
 * only the latest draw, so it has to be read before the next frame.
 */
using System.Numerics;
using Dustline.Desktop.Tests.Support;
using Dustline.Desktop.Tests.Audio;
using Dustline.Desktop.UI;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Raylib_cs;
using UiImage = Dustline.Engine.UI.Image;
using UiText = Dustline.Engine.UI.Text;

namespace Dustline.Desktop.Tests.Window;

/// <summary>
/// Panels kept as pictures look exactly as drawn graphic by graphic, and a change to anything in one
/// shows in the frame it is made: each frame is drawn twice over the same backdrop, by a renderer
/// that keeps panels and by one that does not, and the two screens must agree. Alone, since the
/// window is the process's.
/// </summary>
[Collection(RaylibAudioTests.Alone)]
public sealed class PanelCacheTests
{
    private const int Width = 480, Height = 270;

    /// <summary>Rounding of colour kept with its coverage: a level or two in a channel.</summary>
    private const int Tolerance = 3;

    /// <summary>
    /// Handles to the live parts of the interface, so that a test can change one between two frames
    /// without searching the world for it.
    /// </summary>
    private sealed class Scene
    {
        public required UiImage Card, Bar;
        public required UiText Caption, Long;
        public required Button Button;
        public required RectTransform ListContent;
        public required SceneObject Extra;
    }

    /// <summary>
    /// Lays out a card with a caption, button, bar and dot, a loose caption on the canvas itself,
    /// and a masked list, so that nested, overflowing and clipped graphics are all compared.
    /// </summary>
    private static Scene Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Canvas").SceneObject;
        var panel = Pictures.RoundedPanel("card", 300, 200, 24, new Rgba(0.1f, 0.1f, 0.1f, 0.85f), new Rgba(0.2f, 0.1f, 0.05f, 0.9f), new Rgba(1f, 0.7f, 0.2f, 0.6f), 3f);
        var face = Pictures.ButtonFace("face", 300, 96, 20, Rgba.FromHex("#f5c04a"), Rgba.FromHex("#c98a1c"), new Rgba(0f, 0f, 0f, 0.55f));
        var card = UiFactory.Image(world, "Card", canvas, Anchors.Center, new Vector2(-200f, 0f), new Vector2(900f, 700f), panel);
        var caption = UiFactory.Text(world, "Caption", card.SceneObject, Anchors.Top, new Vector2(0f, -80f), new Vector2(800f, 100f), "BRIEFING", 64, TextAnchor.MiddleCenter, Rgba.White, bold: true);
        var button = UiFactory.Button(world, "Go", card.SceneObject, Anchors.Center, new Vector2(0f, 20f), new Vector2(500f, 140f), "GO", face, 56, new Rgba(0.1f, 0.1f, 0.1f));
        var bar = UiFactory.Image(world, "Bar", card.SceneObject, Anchors.Bottom, new Vector2(0f, 90f), new Vector2(700f, 40f), null, new Rgba(0.3f, 0.8f, 0.3f));
        bar.Type = ImageType.Filled;
        // Partly filled, so that the "fill" change to 0.85 has something to add on screen.
        bar.FillAmount = 0.4f;
        // A caption that runs well past its box: what it draws outside must show too.
        var longText = UiFactory.Text(world, "Long", canvas, Anchors.TopLeft, new Vector2(150f, -60f), new Vector2(120f, 60f), "A CAPTION MUCH WIDER THAN ITS BOX", 44, TextAnchor.MiddleLeft, Rgba.White);
        // Without wrapping the caption stays on one line and leaves its 120-wide box; the shadow
        // reaches a little further still.
        longText.Wrap = false;
        longText.Shadow = new Rgba(0f, 0f, 0f, 0.8f);
        longText.ShadowOffset = new Vector2(4f, -4f);

        // A clipped list on its own panel.
        var list = UiFactory.Image(world, "List", canvas, Anchors.Right, new Vector2(-300f, 0f), new Vector2(500f, 600f), null, new Rgba(0f, 0f, 0f, 0.5f));
        list.SceneObject.AddComponent<RectMask>();
        var content = UiFactory.Rect(world, "Content", list.SceneObject, Anchors.Top, new Vector2(0f, 0f), new Vector2(480f, 1200f), Anchors.Top);
        // Row offsets run from -85 down to -85 - 7 * 150 = -1135: inside the 1200-high content but
        // far beyond the 600-high list, so the mask has rows to cut and scrolling brings others
        // into view.
        for (int i = 0; i < 8; i++)
        {
            var row = UiFactory.Image(world, "Row" + i, content.SceneObject, Anchors.Top, new Vector2(0f, -85f - i * 150f), new Vector2(460f, 130f), face);
            UiFactory.StretchedText(world, "Label", row.SceneObject, "ROW " + i, 48, TextAnchor.MiddleCenter, Rgba.Black, bold: true);
        }
        var extra = UiFactory.Image(world, "Extra", card.SceneObject, Anchors.BottomLeft, new Vector2(120f, 120f), new Vector2(120f, 120f), Pictures.Circle("dot", 64, Rgba.FromHex("#5a8fc9"))).SceneObject;
        return new Scene { Card = card, Bar = bar, Caption = caption, Long = longText, Button = button, ListContent = content, Extra = extra };
    }

    /// <summary>A change to a live panel, made between two frames.</summary>
    public static TheoryData<string> Changes =>
    [
        "caption text", "caption colour", "card colour", "hover", "moved", "hidden", "shown", "picture", "fill", "scrolled", "long text", "font size",
    ];

    /// <summary>
    /// Makes one named change through the handles and draws nothing itself. A name without a case
    /// changes nothing, which the test catches when it finds the screen the same as before.
    /// </summary>
    private static void Apply(string change, Scene s, World world)
    {
        switch (change)
        {
            case "caption text": s.Caption.Value = "BRIEFING 2"; break;
            case "caption colour": s.Caption.Color = new Rgba(1f, 0.3f, 0.3f); break;
            case "card colour": s.Card.Color = new Rgba(0.6f, 0.8f, 1f, 0.7f); break;
            case "hover":
            {
                // The pointer over the button: its face takes the hover tint.
                var r = s.Button.GetComponent<RectTransform>()!;
                var centre = r.Transform.TransformPoint(Vector3.Zero);
                // World y grows upwards and mouse y downwards, hence the flip: a centre at y 100
                // in the 270-high window puts the pointer at 170.
                world.Input.SetMousePosition(new Vector2(centre.X, Height - centre.Y));
                break;
            }
            case "moved": s.Button.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(37f, -11f); break;
            case "hidden": s.Extra.SetActive(false); break;
            case "shown": s.Extra.SetActive(false); break;
            case "picture": s.Card.Picture = Pictures.RoundedPanel("other card", 300, 200, 8, new Rgba(0.3f, 0.1f, 0.4f, 0.9f)); break;
            case "fill": s.Bar.FillAmount = 0.85f; break;
            case "scrolled": s.ListContent.AnchoredPosition += new Vector2(0f, 95f); break;
            case "long text": s.Long.Value = "ANOTHER CAPTION, LONGER STILL THAN THE FIRST ONE WAS"; break;
            case "font size": s.Caption.FontSize = 40; break;
        }
    }

    /// <summary>
    /// Warms the cache, makes one change and checks the very next frame. A stale picture would fail
    /// inside Frame, where the kept panels are compared with freshly drawn ones; the assertions
    /// here check that the cache was really in use before the change and is again afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_its_frame_and_the_kept_panel_matches_the_drawn_one(string change)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new TestWindow();
        var (world, s, kept) = (window.World, window.Scene, window.Kept);
        // Hidden before the warm-up, so the kept picture lacks the dot and showing it is the
        // change under test.
        if (change == "shown") s.Extra.SetActive(false);

        for (int f = 0; f < 4; f++) window.Frame($"{change}, frame {f} before");
        // By now every panel is pasted from its picture, or the test proves nothing.
        Assert.Equal(kept.PanelsLastFrame.Panels, kept.PanelsLastFrame.Reused);
        // Without this lower bound, no panels and none reused would satisfy the equality above.
        Assert.True(kept.PanelsLastFrame.Panels >= 3, kept.PanelsLastFrame.ToString());

        if (change == "shown") s.Extra.SetActive(true);
        else Apply(change, s, world);
        // Holding the reference is enough: the next frame puts a new array in Last and leaves this
        // one untouched.
        var before = window.Last;
        window.Frame($"{change}: the frame it is made in");
        Assert.True(Differs(before, window.Last), $"{change}: the change does not show on screen at all, so it tests nothing");
        for (int f = 0; f < 3; f++) window.Frame($"{change}, frame {f} after");
        // Three frames without a further change must be enough for the changed panel to be pasted
        // again.
        Assert.Equal(kept.PanelsLastFrame.Panels, kept.PanelsLastFrame.Reused);
    }

    [Fact]
    public void A_panel_that_changes_every_frame_is_drawn_straight_and_kept_again_once_it_holds_still()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new TestWindow();
        var (world, s, kept) = (window.World, window.Scene, window.Kept);
        for (int f = 0; f < 3; f++) window.Frame($"frame {f}");
        int redrawn = 0;
        for (int f = 0; f < 12; f++)
        {
            // A new offset before each draw means the list never repeats its last frame, so it has
            // to be counted among the panels drawn directly.
            s.ListContent.AnchoredPosition += new Vector2(0f, 13f);
            window.Frame($"scrolling, frame {f}");
            redrawn += kept.PanelsLastFrame.Redrawn;
            Assert.True(kept.PanelsLastFrame.DrawnDirectly >= 1, kept.PanelsLastFrame.ToString());
        }
        // A picture redrawn each frame would cost more than drawing the panel: it is not made.
        Assert.Equal(0, redrawn);
        // The first frame that repeats the one before makes the picture.
        window.Frame("held still");
        // Exactly one, because only the list was moving; the other panels still have their
        // pictures from the warm-up.
        Assert.Equal(1, kept.PanelsLastFrame.Redrawn);
        window.Frame("pasted");
        Assert.Equal(kept.PanelsLastFrame.Panels, kept.PanelsLastFrame.Reused);
    }

    /// <summary>
    /// Each colour stays for two frames, so the second repeats the first. A cache that made a
    /// picture at the first repeat would redraw this panel on every odd frame and hardly use the
    /// result; the test asks it to learn to wait.
    /// </summary>
    [Fact]
    public void A_panel_that_changes_every_other_frame_stops_being_redrawn_into_a_picture()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new TestWindow();
        var (world, s, kept) = (window.World, window.Scene, window.Kept);
        for (int f = 0; f < 3; f++) window.Frame($"frame {f}");
        var colours = new[] { new Rgba(1f, 0.3f, 0.3f), Rgba.White };
        int redrawn = 0;
        for (int f = 0; f < 40; f++)
        {
            // A blink: the caption changes every other frame.
            if (f % 2 == 0) s.Caption.Color = colours[f / 2 % 2];
            window.Frame($"blinking, frame {f}");
            // The first 20 frames are left uncounted to give the cache time to back off; from then
            // on not one redraw is accepted.
            if (f >= 20) redrawn += kept.PanelsLastFrame.Redrawn;
        }
        Assert.Equal(0, redrawn);
        // The wait has an upper bound: once the caption rests, the last of these MaxWait + 1
        // frames must paste all panels, so a panel that blinked is not left drawn directly for
        // good.
        for (int f = 0; f < PanelCache.MaxWait + 1; f++) window.Frame($"held still, frame {f}");
        Assert.Equal(kept.PanelsLastFrame.Panels, kept.PanelsLastFrame.Reused);
    }

    [Fact]
    public void A_panel_put_back_as_it_was_is_pasted_from_the_picture_it_kept()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new TestWindow();
        var (world, s, kept) = (window.World, window.Scene, window.Kept);
        for (int f = 0; f < 3; f++) window.Frame($"frame {f}");
        var colour = s.Card.Color;
        // Red lasts a single frame, and that frame must not cost the card its earlier picture:
        // when the old colour returns, the card has to be pasted at once, with no redraw in
        // between.
        s.Card.Color = new Rgba(1f, 0f, 0f);
        window.Frame("red for a frame");
        s.Card.Color = colour;
        window.Frame("back as it was");
        Assert.Equal(kept.PanelsLastFrame.Panels, kept.PanelsLastFrame.Reused);
    }

    [Fact]
    public void Pasting_kept_panels_allocates_nothing_once_warm()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var window = new TestWindow();
        var (world, s, kept) = (window.World, window.Scene, window.Kept);
        for (int f = 0; f < 5; f++) window.Frame($"frame {f}");
        // A one-off of the runtime's while other tests run shows in one round only: judge the quietest.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Counts the bytes allocated by this thread only. The loop draws with the keeping
            // renderer directly, since the window's Frame method allocates pixel arrays and
            // message strings of its own and steps the world.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 20; f++)
            {
                Raylib.BeginDrawing();
                kept.Draw(world, Width, Height);
                Raylib.EndDrawing();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Shows that the measured frames really were pastes, so the zero below speaks for the
        // cached path.
        Assert.Equal(kept.PanelsLastFrame.Panels, kept.PanelsLastFrame.Reused);
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Compares red, green and blue and stops at the first pixel beyond the tolerance: 100 against
    /// 103 counts as equal, 100 against 104 does not. Both arrays must come from screens of the
    /// same size.
    /// </summary>
    private static bool Differs(Color[] a, Color[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i].R - b[i].R) > Tolerance || Math.Abs(a[i].G - b[i].G) > Tolerance || Math.Abs(a[i].B - b[i].B) > Tolerance) return true;
        }
        return false;
    }

    /// <summary>A window of its own with the scene in it, and each frame drawn by two renderers over the same backdrop, compared.</summary>
    private sealed class TestWindow : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, before the constructor body, so the window
        /// is open before the renderers are made and the scene is built.
        /// </summary>
        private readonly InProcessWindow _window = new(Width, Height, "panel cache test");
        private readonly UiRenderer _drawn = new() { CachePanels = false };

        public TestWindow()
        {
            World = new World(new WorldOptions { Seed = 1, Headless = false });
            World.Input.SetScreenSize(Width, Height);
            Scene = Build(World);
        }

        public World World { get; }
        public Scene Scene { get; }

        /// <summary>The renderer that keeps panels; the other draws graphic by graphic.</summary>
        public UiRenderer Kept { get; } = new();

        /// <summary>
        /// What the keeping renderer put on screen in the latest frame that passed its comparison;
        /// empty before the first.
        /// </summary>
        public Color[] Last { get; private set; } = [];

        /// <summary>
        /// Steps the world once and draws that one state with both renderers, so a difference can
        /// come only from how they draw. Throws through the assertion when a pixel is off, naming
        /// the moment given by the caller.
        /// </summary>
        public void Frame(string when)
        {
            World.Frame(1f / 60f);
            Raylib.BeginDrawing();
            var a = Draw(World, Kept);
            var b = Draw(World, _drawn);
            Raylib.EndDrawing();
            int off = 0, worst = 0, at = -1;
            for (int i = 0; i < a.Length; i++)
            {
                // The largest of the three channel differences stands for the pixel: differences
                // of 2, 5 and 1 give 5, which is over the tolerance.
                int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
                if (d <= Tolerance) continue;
                off++;
                if (d > worst) (worst, at) = (d, i);
            }
            // Pixels are stored row by row, so index 1000 in the 480-wide window is x 40, y 2.
            Assert.True(off == 0, $"{when}: {off} pixels differ from the panels drawn graphic by graphic (worst {worst} at x {at % Width}, y {at / Width}); {Kept.PanelsLastFrame}");
            Last = a;
        }

        /// <summary>
        /// Clears the screen first, so the second renderer's picture holds nothing of the first
        /// one's.
        /// </summary>
        private static Color[] Draw(World world, UiRenderer ui)
        {
            // A backdrop with detail, so a wrong blend or a shifted paste shows.
            Raylib.ClearBackground(new Color(90, 120, 60, 255));
            for (int x = 0; x < Width; x += 24) Raylib.DrawRectangle(x, 0, 12, Height, new Color(200, 170, 120, 255));
            ui.Draw(world, Width, Height);
            // Raylib queues its drawing in batches; without this flush the screen would be read
            // back before the last graphics had reached it.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                return ReadColours(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        /// <summary>
        /// Copies the colours out of raylib's unmanaged buffer, which is freed here whatever
        /// happens, so the returned array stays valid after both it and the image are unloaded.
        /// </summary>
        private static unsafe Color[] ReadColours(Raylib_cs.Image image)
        {
            var colours = Raylib.LoadImageColors(image);
            try
            {
                var copy = new Color[image.Width * image.Height];
                for (int i = 0; i < copy.Length; i++) copy[i] = colours[i];
                return copy;
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
            }
        }

        public void Dispose()
        {
            // The window closes last, because the graphics context goes with it and the renderers
            // must release their pictures while it still exists.
            Kept.Dispose();
            _drawn.Dispose();
            World.Dispose();
            _window.Dispose();
        }
    }
}
