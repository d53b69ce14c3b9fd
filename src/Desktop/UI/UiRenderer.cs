/*
 * Draws the frame's interface through Raylib in two passes, canvases first and immediate-mode
 * commands over them. Draw flattens each canvas graphic into a DrawnItem and pairs it with its
 * panel, then either hands both lists to the panel cache, with this object as the painter to call
 * back, or paints them itself. Both passes share one text renderer and one picture drawer, created
 * at the first Draw, so painting needs a Draw to have begun. Canvas clipping is kept as state
 * between items and has to be closed with EndClip after the last one.
 */
using System.Numerics;
using Dustline.Desktop.Hosting;
using Dustline.Desktop.Fonts;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UiColor = Dustline.Engine.Core.Rgba;
using UiRect = Dustline.Engine.UI.Rect;
using UiImage = Dustline.Engine.UI.Image;
using UiText = Dustline.Engine.UI.Text;

namespace Dustline.Desktop.UI;

/// <summary>
/// Draws the interface over the scene: the canvases (by sort order, each in hierarchy order), then
/// what the immediate-mode pass recorded this frame. Everything is drawn at the size it takes on
/// screen: text from an atlas of that very pixel size, pictures as shapes.
/// </summary>
public sealed class UiRenderer : IWorldDrawer, IItemPainter
{
    private readonly List<UiDrawItem> _items = new(256);
    /// <summary>
    /// Runs parallel to _roots: the same index in both lists means the same graphic, so they are
    /// cleared and filled together.
    /// </summary>
    private readonly List<DrawnItem> _states = new(256);
    private readonly List<SceneObject> _roots = new(256);
    private readonly PanelCache _cache = new();
    private FontLibrary? _fonts;
    private TextRenderer? _text;
    private PictureDrawer? _pictures;
    private Picture? _checkMark;
    /// <summary>
    /// True while a scissor opened by SetClip is in force; _scissorRect has meaning only then.
    /// </summary>
    private bool _scissor;
    private UiRect _scissorRect;

    /// <summary>
    /// Whether each panel is kept as a picture of its own and pasted while it does not change (see
    /// <see cref="PanelCache"/>); off, every graphic is drawn every frame.
    /// </summary>
    public bool CachePanels { get; set; } = true;

    /// <summary>What the panel cache did in the last frame drawn.</summary>
    public PanelCacheStats PanelsLastFrame => CachePanels ? _cache.LastFrame : default;

    /// <summary>The text renderer (for other layers that draw text, and for tools).</summary>
    public TextRenderer Text => _text ?? throw new InvalidOperationException("the interface has not drawn yet");

    public void Draw(World world, int width, int height)
    {
        // The three fields are set together, so a non-null _fonts also vouches for _text and
        // _pictures wherever they are used with "!".
        if (_fonts == null)
        {
            _fonts = new FontLibrary(world.Log.Info);
            _text = new TextRenderer(_fonts);
            _pictures = new PictureDrawer(_text);
        }
        // Either system may be missing from a world; its pass is then skipped.
        var events = world.GetSystem<EventSystem>();
        if (events != null) DrawCanvases(world, events);
        var gui = world.GetSystem<Gui>();
        if (gui != null) DrawGui(gui);
    }

    // ---- canvases ------------------------------------------------------------------------------

    private void DrawCanvases(World world, EventSystem events)
    {
        events.GetDrawList(_items);
        float screenHeight = world.Input.ScreenHeight;
        _states.Clear();
        _roots.Clear();
        foreach (var item in _items)
        {
            _states.Add(DrawnItem.Of(item, screenHeight));
            _roots.Add(PanelOf(item));
        }
        if (CachePanels)
        {
            _cache.Draw(_states, _roots, this, world.Input.ScreenWidth, world.Input.ScreenHeight);
            return;
        }
        // The target is the window itself, hence no offset. The last item may leave its scissor
        // open, which would cut the immediate-mode pass, so it is closed afterwards.
        foreach (var state in _states) Paint(state, 0, 0, screenHeight);
        EndClip(screenHeight);
    }

    /// <summary>The child of the canvas a graphic is under (the canvas itself for its own graphics): the unit the cache keeps.</summary>
    private static SceneObject PanelOf(in UiDrawItem item)
    {
        var canvas = item.Canvas.Transform;
        var t = item.Graphic.Transform;
        // Climbs until the parent is the canvas: for canvas > menu > row > label, the label yields
        // menu. A missing parent also ends the climb, giving the topmost ancestor.
        if (t == canvas) return canvas.SceneObject;
        while (t.Parent != null && t.Parent != canvas) t = t.Parent;
        return t.SceneObject;
    }

    /// <summary>
    /// The setter reaches into both drawers, so it works only once Draw has created them.
    /// </summary>
    InkBounds? IItemPainter.Ink
    {
        set
        {
            _text!.Ink = value;
            _pictures!.Ink = value;
        }
    }

    void IItemPainter.Paint(in DrawnItem item, int offsetX, int offsetY, float screenHeight) => Paint(item, offsetX, offsetY, screenHeight);

    void IItemPainter.EndClip(float screenHeight) => EndClip(screenHeight);

    /// <summary>
    /// The offset shifts the clip rectangle alone. The quad keeps its own coordinates, so a caller
    /// painting to a shifted target must shift the drawing itself.
    /// </summary>
    private void Paint(in DrawnItem item, int offsetX, int offsetY, float screenHeight)
    {
        SetClip(item.Clipped, item.Clip, screenHeight, offsetX, offsetY);
        var quad = item.Quad;
        if (item.Text != null) DrawText(item, quad);
        else if (item.Graphic is UiImage) DrawImage(item, quad, PixelsPerUnit(quad, item.LocalWidth, item.LocalHeight));
    }

    private void EndClip(float screenHeight) => SetClip(false, default, screenHeight, 0, 0);

    /// <summary>
    /// Divides the quad's edge length by the local size: 50 units spanning 75 pixels give 1.5.
    /// Width stands in when height is not positive, and 0 means no scale can be found, which makes
    /// DrawText draw nothing.
    /// </summary>
    private static float PixelsPerUnit(Quad quad, float localWidth, float localHeight)
        => localHeight > 0 ? quad.Ey.Length() / localHeight : localWidth > 0 ? quad.Ex.Length() / localWidth : 0f;

    private void DrawImage(in DrawnItem image, Quad quad, float pxPerUnit)
    {
        var picture = image.Picture;
        // The cast keeps the ratio fractional: 64 by 48 gives 1.33, where integer division would
        // give 1.
        if (picture != null && image.PreserveAspect) quad = quad.Fit(picture.Width / (float)picture.Height);
        var fill = image.Type == ImageType.Filled
            ? new ShownPart(true, image.Method, image.FillOrigin, image.FillAmount, image.FillClockwise)
            : ShownPart.Whole;
        _pictures!.Draw(picture, quad, image.Color, fill, pxPerUnit);
    }

    private void DrawText(in DrawnItem text, Quad quad)
    {
        if (text.Text!.Length == 0) return;
        float pxPerUnit = PixelsPerUnit(quad, text.LocalWidth, text.LocalHeight);
        if (pxPerUnit <= 0f) return;
        var rect = quad.Bounds();
        // Sizes become whole pixels, at least 1: 14 units at 1.5 give 21. Exact halves round to
        // the even number, so 12.5 gives 12.
        int size = Math.Max(1, (int)MathF.Round(text.FontSize * pxPerUnit));
        var style = new TextStyle(size, text.Bold, text.Alignment, text.Wrap, text.LineSpacing, text.BestFit,
            Math.Max(1, (int)MathF.Round(text.MinSize * pxPerUnit)), Math.Max(1, (int)MathF.Round(text.MaxSize * pxPerUnit)));
        var colour = text.Color;
        var shadowOffset = text.ShadowOffset * pxPerUnit;
        // Outline and shadow are multiplied by the text's alpha so that they fade with it: 0.8
        // under text at 0.5 gives 0.4. The shadow's Y is negated because canvas Y grows upwards
        // and window Y downwards.
        _text!.Draw(text.Text, rect, style, ToRaylib(colour),
            text.Outline is { } o ? ToRaylib(o * new UiColor(1, 1, 1, colour.A)) : null, text.OutlineWidth * pxPerUnit,
            text.Shadow is { } s ? ToRaylib(s * new UiColor(1, 1, 1, colour.A)) : null, new Vector2(shadowOffset.X, -shadowOffset.Y));
    }

    /// <summary>Clips to a rectangle (in canvas pixels from the bottom-left), on a target shifted by the offset.</summary>
    private void SetClip(bool clipped, UiRect clip, float screenHeight, int offsetX, int offsetY)
    {
        if (!clipped)
        {
            if (!_scissor) return;
            Raylib.EndScissorMode();
            _scissor = false;
            return;
        }
        // Flips to a top-left origin: on a 600-pixel screen, a clip from Y 100 to 150 starts at
        // 450, or at 50 with an offset of 400.
        var windowRect = new UiRect(clip.X - offsetX, screenHeight - clip.YMax - offsetY, clip.Width, clip.Height);
        // Neighbouring items often share a clip, and restarting the scissor would break up the
        // draw batch for nothing.
        if (_scissor && windowRect == _scissorRect) return;
        // Rounds outwards so partly covered edge pixels survive: 10.4 to 20.2 becomes 10 to 21.
        int x0 = (int)MathF.Floor(windowRect.X), y0 = (int)MathF.Floor(windowRect.Y);
        int x1 = (int)MathF.Ceiling(windowRect.XMax), y1 = (int)MathF.Ceiling(windowRect.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissor = true;
        _scissorRect = windowRect;
    }

    // ---- immediate mode ------------------------------------------------------------------------

    private void DrawGui(Gui gui)
    {
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var quad = Quad.FromRect(c.Rect);
            var tint = c.Color;
            if (c.State == GuiControlState.Disabled) tint *= new UiColor(1f, 1f, 1f, 0.5f);
            // Textures and toggles draw themselves completely and go on to the next command; other
            // kinds fall through to background, picture and text, in that order.
            switch (c.Kind)
            {
                case GuiCommandKind.Texture:
                    DrawTexture(c, quad, tint);
                    continue;
                case GuiCommandKind.Toggle:
                    DrawToggle(c, tint);
                    continue;
            }
            if (c.Background != null) _pictures!.Draw(c.Background, quad, tint, ShownPart.Whole);
            var inner = Inset(c.Rect, c.Format.Padding);
            if (c.Picture != null)
            {
                var fitted = Quad.FromRect(inner).Fit(c.Picture.Width / (float)c.Picture.Height);
                // Drawn no larger than its own size, placed by the style's alignment.
                float k = MathF.Min(1f, MathF.Min(c.Picture.Width / MathF.Max(1f, fitted.Ex.Length()), c.Picture.Height / MathF.Max(1f, fitted.Ey.Length())));
                // A 32 by 32 picture in a 200 by 100 area is fitted to 100 by 100, so k is 0.32
                // and it shows at 32 by 32. For a larger picture k stays 1 and the fitted size
                // holds.
                var size = new Vector2(fitted.Ex.Length() * k, fitted.Ey.Length() * k);
                var origin = new Vector2(inner.X + (inner.Width - size.X) * c.Format.Alignment.Horizontal(),
                                         inner.Y + (inner.Height - size.Y) * c.Format.Alignment.Vertical());
                _pictures!.Draw(c.Picture, Quad.FromRect(new UiRect(origin.X, origin.Y, size.X, size.Y)), tint, ShownPart.Whole);
            }
            if (c.Text.Length > 0)
            {
                var f = c.Format;
                _text!.Draw(c.Text, inner, new TextStyle(f.FontSize, f.Bold, f.Alignment, f.WordWrap), ToRaylib(f.TextColor * tint));
            }
        }
    }

    private void DrawTexture(GuiCommand c, Quad quad, UiColor tint)
    {
        var p = c.Picture!;
        float aspect = p.Width / (float)p.Height;
        switch (c.ScaleMode)
        {
            case ScaleMode.ScaleToFit:
                _pictures!.Draw(p, quad.Fit(aspect), tint, ShownPart.Whole);
                break;
            case ScaleMode.ScaleAndCrop:
            {
                var r = c.Rect;
                float rectAspect = r.Width / MathF.Max(1e-3f, r.Height);
                // Covers the rectangle, centred, and lets the overflow be cut: a 2:1 picture in a
                // 100 by 100 rectangle becomes 200 wide and starts 50 to the left.
                var cover = rectAspect > aspect
                    ? new UiRect(r.X, r.Y + (r.Height - r.Width / aspect) / 2, r.Width, r.Width / aspect)
                    : new UiRect(r.X + (r.Width - r.Height * aspect) / 2, r.Y, r.Height * aspect, r.Height);
                // Flushes what is already queued, so the scissor applies only to this picture.
                // This scissor bypasses _scissor, so no canvas clip may be open here.
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                _pictures!.Draw(p, Quad.FromRect(cover), tint, ShownPart.Whole);
                Raylib.EndScissorMode();
                break;
            }
            default:
                _pictures!.Draw(p, quad, tint, ShownPart.Whole);
                break;
        }
    }

    private void DrawToggle(GuiCommand c, UiColor tint)
    {
        var r = c.Rect;
        // Leaves 4 pixels above and below, up to a side of 28: a row 30 high gets a box of 22, one
        // 60 high a box of 28.
        float side = MathF.Min(r.Height - 8f, 28f);
        var box = new UiRect(r.X + 4f, r.Y + (r.Height - side) / 2f, side, side);
        if (c.Background != null) _pictures!.Draw(c.Background, Quad.FromRect(box), tint, ShownPart.Whole);
        if (c.On)
        {
            // Made when a ticked toggle is first drawn, then reused; it is white so that the tint
            // and text colour decide how it looks.
            _checkMark ??= Pictures.Check("gui check", 32, UiColor.White);
            _pictures!.Draw(_checkMark, Quad.FromRect(Inset(box, side * 0.12f)), tint * c.Format.TextColor, ShownPart.Whole);
        }
        // Takes the width left after the box and an 8-pixel gap, never below zero. The label is
        // set middle-left whatever alignment the style has.
        var label = new UiRect(box.XMax + 8f, r.Y, MathF.Max(0f, r.XMax - box.XMax - 8f), r.Height);
        var f = c.Format;
        _text!.Draw(c.Text, label, new TextStyle(f.FontSize, f.Bold, TextAnchor.MiddleLeft, f.WordWrap), ToRaylib(f.TextColor * tint));
    }

    /// <summary>
    /// Size stops at zero while the origin still moves: a width of 10 inset by 8 gives 0, starting
    /// 8 further in.
    /// </summary>
    private static UiRect Inset(UiRect r, float by)
        => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - 2f * by), MathF.Max(0f, r.Height - 2f * by));

    private static RColor ToRaylib(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// The drawer and fonts are null if nothing was ever drawn. The fields stay set, so Draw must
    /// not be called afterwards.
    /// </summary>
    public void Dispose()
    {
        _cache.Dispose();
        _pictures?.Dispose();
        _fonts?.Dispose();
    }
}
