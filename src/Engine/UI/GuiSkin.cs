using Dustline.Engine.Core;
namespace Dustline.Engine.UI;

/// <summary>
/// How one kind of immediate-mode control looks: its text and its background in each state. Styles
/// are shared: a change made in one pass stays until it is changed again.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        TextColor = other.TextColor;
        HoverTextColor = other.HoverTextColor;
        ActiveTextColor = other.ActiveTextColor;
        Bold = other.Bold;
        WordWrap = other.WordWrap;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Padding = other.Padding;
    }

    /// <summary>In pixels; 0 means the skin's default size.</summary>
    public int FontSize { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Rgba TextColor { get; set; } = Rgba.White;
    public Rgba? HoverTextColor { get; set; }
    public Rgba? ActiveTextColor { get; set; }
    public bool Bold { get; set; }
    public bool WordWrap { get; set; }
    public Picture? Background { get; set; }
    public Picture? HoverBackground { get; set; }
    public Picture? ActiveBackground { get; set; }

    /// <summary>Pixels kept clear inside the rectangle on every side of the text.</summary>
    public float Padding { get; set; }
}

/// <summary>The styles of the immediate-mode controls.</summary>
public sealed class GuiSkin
{
    public int DefaultFontSize { get; set; } = 16;
    public GuiStyle Label { get; set; } = new() { WordWrap = true };
    public GuiStyle Button { get; set; } = new() { Alignment = TextAnchor.MiddleCenter, Padding = 4 };
    public GuiStyle Box { get; set; } = new() { Alignment = TextAnchor.UpperCenter, Padding = 4 };
    public GuiStyle Toggle { get; set; } = new() { Alignment = TextAnchor.MiddleLeft, Padding = 4 };

    /// <summary>The look used when the game sets no skin: dark rounded boxes and grey buttons.</summary>
    public static GuiSkin CreateDefault()
    {
        var skin = new GuiSkin();
        skin.Box.Background = Pictures.RoundedPanel("gui box", 64, 64, 8, new Rgba(0.08f, 0.09f, 0.1f, 0.78f),
            border: new Rgba(1f, 1f, 1f, 0.18f), borderWidth: 1.5f);
        skin.Button.Background = Pictures.ButtonFace("gui button", 96, 40, 7,
            new Rgba(0.36f, 0.38f, 0.4f, 0.95f), new Rgba(0.2f, 0.21f, 0.23f, 0.95f), new Rgba(0f, 0f, 0f, 0.55f));
        skin.Button.HoverBackground = Pictures.ButtonFace("gui button hover", 96, 40, 7,
            new Rgba(0.44f, 0.47f, 0.5f, 0.97f), new Rgba(0.26f, 0.28f, 0.3f, 0.97f), new Rgba(0f, 0f, 0f, 0.6f));
        skin.Button.ActiveBackground = Pictures.ButtonFace("gui button pressed", 96, 40, 7,
            new Rgba(0.16f, 0.17f, 0.19f, 0.97f), new Rgba(0.28f, 0.3f, 0.32f, 0.97f), new Rgba(0f, 0f, 0f, 0.7f));
        skin.Toggle.Background = skin.Button.Background;
        skin.Toggle.HoverBackground = skin.Button.HoverBackground;
        skin.Toggle.ActiveBackground = skin.Button.ActiveBackground;
        return skin;
    }
}
