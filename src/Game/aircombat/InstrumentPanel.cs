using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace CorvaneKit;

/// <summary>
/// The look of the cockpit's instrument panel: five gauges in a row across the bottom of the view,
/// each a face with its caption, its value and an optional second line, and the armour bar. The
/// figures themselves are the interface's; this only says where they go and how large.
/// </summary>
internal readonly struct InstrumentPanel
{
    private static readonly Rgba CaptionColour = new(0.95f, 0.75f, 0.3f);

    private readonly float _pad, _width, _y, _height;

    public InstrumentPanel(int w, int h)
    {
        Top = h - h * 0.27f;
        _pad = w * 0.012f;
        _width = (w - _pad * 6f) / 5f;
        _height = (h - Top) - _pad * 2f;
        _y = Top + _pad;
    }

    /// <summary>Where the panel's face begins, from the top of the screen.</summary>
    public float Top { get; }

    /// <summary>The bar under a gauge's value, as long as its share of the gauge.</summary>
    public Rect Bar(int slot, float share) =>
        new(X(slot) + _width * 0.1f, _y + _height * 0.78f, _width * 0.8f * share, _height * 0.1f);

    public void Gauge(Gui gui, GuiStyle label, Picture? face, int slot, string caption, string value, string? below = null)
    {
        float x = X(slot);
        if (face != null) gui.DrawTexture(new Rect(x, _y, _width, _height), face);
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = Math.Max(12, (int)(_height * 0.14f));
        var old = gui.Color;
        gui.Color = CaptionColour;
        gui.Label(new Rect(x, _y + _height * 0.06f, _width, _height * 0.2f), caption);
        gui.Color = old;
        label.FontSize = Math.Max(14, (int)(_height * 0.27f));
        gui.Label(new Rect(x, _y + _height * 0.28f, _width, _height * 0.4f), value);
        if (!string.IsNullOrEmpty(below))
        {
            label.FontSize = Math.Max(12, (int)(_height * 0.15f));
            gui.Label(new Rect(x, _y + _height * 0.7f, _width, _height * 0.22f), below);
        }
    }

    private float X(int slot) => _pad + slot * (_width + _pad);
}
