using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an <see cref="Image"/> or a <see cref="Text"/>. Its rectangle is the
/// object's <see cref="UI.RectTransform"/>; its colour is tinted by the control it belongs to
/// (a pressed button darkens its picture without touching <see cref="Color"/>).
/// </summary>
public abstract class Graphic : Component
{
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] internal Rgba _tint = Rgba.White;

    /// <summary>The colour the game sets; what is drawn is this times the control's tint.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether pointer hits stop at this graphic (and go to the controls it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control applies for its state (normal, hovered, pressed, disabled).</summary>
    public Rgba Tint => _tint;

    /// <summary>The colour as drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Rgba DrawColor => Color * _tint;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    public Canvas? Canvas => RectTransform.Canvas;

    internal void SetTint(Rgba tint) => _tint = tint;

    protected internal override void Awake() => _ = RectTransform;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (as text is laid out, downward).</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}

public enum ImageType
{
    /// <summary>The whole picture, stretched to the rectangle (or fitted, with preserve aspect).</summary>
    Simple,
    /// <summary>Part of the picture, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A clock hand sweeping from <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>
/// Shows a <see cref="Picture"/> tinted by its colour, or a plain block of its colour when it has none.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Picture? Picture { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>
    /// Where filling starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom,
    /// 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>0 to 1: how much of the picture shows when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fill turns clockwise (else anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fit the picture inside the rectangle with its own proportions instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>
/// A string drawn in its rectangle. Font sizes are in reference units and scale with the canvas, so a
/// size of 40 is 40 pixels on a 1080-pixel-high window and about 27 on a 720-pixel one.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    /// <summary>The text shown (never null).</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public int FontSize { get; set; } = 32;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces to stay within the rectangle's width (else lines run on).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font (down to <see cref="MinSize"/>) until the text fits, up to <see cref="MaxSize"/>.</summary>
    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 64;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>An outline round every letter, for text over the 3D view; none when null.</summary>
    public Rgba? Outline { get; set; }

    /// <summary>Outline thickness in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>A drop shadow, for text over the 3D view; none when null.</summary>
    public Rgba? Shadow { get; set; }

    /// <summary>Shadow offset in reference units (x right, y up).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    public override string ToString() => $"{base.ToString()} \"{_value}\"";
}
