using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// The touch scheme's controls drawn over the battle, on the very rectangles the pilot input reads:
/// the steering zone with a stick under the finger, the throttle strip filled to its level, the fire
/// half with its button, and two buttons in the top strip of the left half (which steers nothing)
/// for the missile and the camera. Faint at rest, so the sky stays the picture.
/// </summary>
public sealed class TouchControls
{
    private static readonly Rgba Faint = new(1f, 1f, 1f, 0.55f);
    private static readonly Rgba Lit = new(1f, 0.86f, 0.45f, 0.95f);

    private static readonly Lazy<Picture> Panel = new(() => Pictures.RoundedPanel("Touch zone", 48, 48, 18f,
        new Rgba(0.05f, 0.08f, 0.12f, 0.1f), border: new Rgba(1f, 1f, 1f, 0.22f), borderWidth: 2f));
    private static readonly Lazy<Picture> StickRing = new(() => Pictures.Ring("Touch stick ring", 160, 3f, new Rgba(1f, 1f, 1f, 0.35f)));
    private static readonly Lazy<Picture> StickKnob = new(() => Pictures.Circle("Touch stick knob", 64, new Rgba(1f, 1f, 1f, 0.22f), new Rgba(1f, 1f, 1f, 0.6f), 3f));
    private static readonly Lazy<Picture> StripBack = new(() => Pictures.Solid("Throttle strip", new Rgba(0.03f, 0.05f, 0.08f, 0.4f)));
    private static readonly Lazy<Picture> StripFill = new(() => Pictures.Gradient("Throttle level", 8, 32,
        new Rgba(1f, 0.78f, 0.3f, 0.55f), new Rgba(0.9f, 0.5f, 0.15f, 0.55f)));
    private static readonly Lazy<Picture> Divider = new(() => Pictures.Solid("Touch divider", new Rgba(1f, 1f, 1f, 0.12f), 2, 8));
    private static readonly Lazy<Picture> FireRing = new(() => Pictures.Circle("Fire button", 128, new Rgba(0.85f, 0.2f, 0.15f, 0.2f), new Rgba(1f, 0.55f, 0.45f, 0.65f), 4f));
    private static readonly Lazy<Picture> FireLit = new(() => Pictures.Circle("Fire button held", 128, new Rgba(0.95f, 0.3f, 0.2f, 0.5f), new Rgba(1f, 0.8f, 0.6f, 0.95f), 4f));
    private static readonly Lazy<Picture> ButtonFace = new(() => Pictures.RoundedPanel("Touch button", 48, 48, 14f,
        new Rgba(0.08f, 0.12f, 0.18f, 0.45f), border: new Rgba(1f, 1f, 1f, 0.5f), borderWidth: 2f));
    private static readonly Lazy<Picture> ButtonDown = new(() => Pictures.RoundedPanel("Touch button held", 48, 48, 14f,
        new Rgba(0.35f, 0.3f, 0.12f, 0.6f), border: new Rgba(1f, 0.86f, 0.45f, 0.9f), borderWidth: 2f));

    private readonly GuiStyle _caption = new() { FontSize = 15, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = Faint };
    private readonly GuiStyle _level = new() { FontSize = 16, Bold = true, Alignment = TextAnchor.MiddleRight, TextColor = new Rgba(1f, 1f, 1f, 0.85f), Padding = 10f };
    private readonly GuiStyle _fire = new() { FontSize = 22, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.92f, 0.88f, 0.9f) };
    private GuiStyle? _button;
    private int _percent = -1;
    private string _levelText = "";

    /// <summary>Top strip buttons: the camera first, then the weapon switch, right of the score read-outs.</summary>
    public static Rect CameraButton(int w) => TopButton(w, 0);

    public static Rect WeaponButton(int w) => TopButton(w, 1);

    private static Rect TopButton(int w, int slot)
    {
        // Past the kills and score read-outs (x 20 to 220) and inside the left half.
        float width = MathF.Max(90f, MathF.Min(150f, (w / 2 - 250) / 2f - 10f));
        return new Rect(240 + slot * (width + 12f), 22, width, 56);
    }

    /// <summary>The fire button, above the weapon icon and its ammunition at the bottom right.</summary>
    public static Rect FireButton(int w, int h) => new(w - 190, h - 300, 128, 128);

    /// <summary>
    /// Draws the controls. Areas are in touch pixels from the bottom-left corner; the pass draws from
    /// the top-left. Returns which top-strip button was pressed: 1 the camera, 2 the weapon, 0 none.
    /// </summary>
    public int Draw(Gui gui, InputState input, TouchArea? steering, TouchArea throttle, TouchArea fire, bool missileCurrent)
    {
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.DrawTexture(new Rect(w / 2 - 1, 100, 2, h - 150), Divider.Value);

        if (steering != null)
        {
            var zone = ToScreen(steering.Area, h);
            // Above the throttle strip, which overlaps the bottom of the zone.
            var panel = new Rect(zone.X + 12, zone.Y + 8, zone.Width - 24, zone.Height - 66);
            gui.DrawTexture(panel, Panel.Value);
            var centre = new Vector2(panel.X + panel.Width / 2f, panel.Y + panel.Height / 2f);
            gui.DrawTexture(new Rect(centre.X - 80, centre.Y - 80, 160, 160), StickRing.Value);
            var finger = FingerIn(input, steering.Area, h);
            // A finger down on the throttle strip steers too, but the stick stays in its panel.
            var knob = finger is { } f && f.Y <= panel.Y + panel.Height ? f : centre;
            gui.DrawTexture(new Rect(knob.X - 32, knob.Y - 32, 64, 64), StickKnob.Value);
            gui.Label(new Rect(panel.X, centre.Y + 86, panel.Width, 28), "DRAG TO STEER", _caption);
        }

        var strip = ToScreen(throttle.Area, h);
        gui.DrawTexture(strip, StripBack.Value);
        // The strip reads 0 at the screen's left edge and 1 at the centre line: the fill is the level.
        float level = Math.Clamp(throttle.SlideValue.X, 0f, 1f);
        if (level > 0f) gui.DrawTexture(new Rect(strip.X, strip.Y + 6, strip.Width * level, strip.Height - 12), StripFill.Value);
        int percent = (int)MathF.Round(level * 100f);
        if (percent != _percent)
        {
            _percent = percent;
            _levelText = "THROTTLE " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
        gui.Label(strip, _levelText, _level);

        bool firing = FingerIn(input, fire.Area, h) != null;
        var button = FireButton(w, h);
        gui.DrawTexture(button, firing ? FireLit.Value : FireRing.Value);
        gui.Label(button, "FIRE", _fire);
        gui.Label(new Rect(button.X - 60, button.Y + button.Height + 4, button.Width + 120, 24), "or touch anywhere on the right", _caption);

        _button ??= new GuiStyle
        {
            FontSize = 17, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 1f, 1f, 0.9f),
            ActiveTextColor = Lit, Background = ButtonFace.Value, HoverBackground = ButtonFace.Value, ActiveBackground = ButtonDown.Value,
        };
        int pressed = 0;
        if (gui.Button(CameraButton(w), "CAMERA", _button)) pressed = 1;
        // Names the weapon a press switches to.
        if (gui.Button(WeaponButton(w), missileCurrent ? "CANNON" : "MISSILE", _button)) pressed = 2;
        return pressed;
    }

    private static Rect ToScreen(Rect area, int h) => new(area.X, h - area.Y - area.Height, area.Width, area.Height);

    /// <summary>Where a finger inside the area is, in the pass's top-left pixels; null when none is.</summary>
    private static Vector2? FingerIn(InputState input, Rect area, int h)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = t.Position;
            if (t.IsDown && p.X >= area.X && p.X <= area.X + area.Width && p.Y >= area.Y && p.Y <= area.Y + area.Height)
                return new Vector2(p.X, h - p.Y);
        }
        return null;
    }
}
