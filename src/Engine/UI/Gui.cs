using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;

namespace Dustline.Engine.UI;

public enum GuiCommandKind { Label, Box, Button, Toggle, Texture }

/// <summary>How a picture fills a rectangle of other proportions.</summary>
public enum ScaleMode
{
    StretchToFill,
    /// <summary>Fills the rectangle and crops what sticks out.</summary>
    ScaleAndCrop,
    /// <summary>Fits inside the rectangle with its own proportions.</summary>
    ScaleToFit,
}

public enum GuiControlState { Normal, Hover, Active, Disabled }

/// <summary>The text settings of a drawn command, taken from its style when it was drawn.</summary>
public readonly record struct GuiTextFormat(int FontSize, TextAnchor Alignment, Rgba TextColor, bool Bold, bool WordWrap, float Padding);

/// <summary>
/// One thing the immediate-mode pass drew this frame, in pixels from the top-left corner of the
/// screen. <see cref="Color"/> is the drawing colour (<see cref="Gui.Color"/>) at the time.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind, Rect Rect, string Text, Picture? Picture, Picture? Background,
    Rgba Color, GuiTextFormat Format, GuiControlState State, ScaleMode ScaleMode, bool On);

/// <summary>
/// The immediate-mode interface: behaviours call it from <c>OnGUI</c> every frame to draw labels,
/// boxes, buttons and pictures, in pixels from the top-left corner of the screen. Each call is
/// recorded into this frame's command list, which the window draws after the retained interface
/// (and which tests read). The drawing colour, the skin and the enabled flag go back to their
/// defaults at the start of every pass; changes made to a style stay.
/// </summary>
public sealed class Gui : IWorldSystem
{
    private const int NoControl = -1;

    private readonly World _world;
    private readonly List<GuiCommand> _commands = new(64);
    private readonly GuiSkin _defaultSkin = GuiSkin.CreateDefault();
    private GuiSkin? _skin;
    private int _controlCounter;
    private int _hotControl = NoControl;
    private int _hotFinger;
    private bool _pressed;
    private int _pressFinger;
    private Vector2 _pressPosition;
    private bool _released;
    private bool _releaseCanceled;
    private Vector2 _releasePosition;
    private bool _hasHover;
    private Vector2 _hoverPosition;
    private int _passFrame = -1;
    private Rgba _color = Rgba.White;
    private bool _enabled = true;

    internal Gui(World world) => _world = world;

    public int Order => 1001;

    /// <summary>Tints everything drawn after it is set, alpha included.</summary>
    public Rgba Color
    {
        get { EnsurePass(); return _color; }
        set { EnsurePass(); _color = value; }
    }

    /// <summary>When false, buttons and toggles are drawn greyed and do not react.</summary>
    public bool Enabled
    {
        get { EnsurePass(); return _enabled; }
        set { EnsurePass(); _enabled = value; }
    }

    /// <summary>The skin in force; setting null goes back to the default skin.</summary>
    public GuiSkin Skin
    {
        get { EnsurePass(); return _skin ?? _defaultSkin; }
        set { EnsurePass(); _skin = value; }
    }

    public int ScreenWidth => _world.Input.ScreenWidth;
    public int ScreenHeight => _world.Input.ScreenHeight;

    /// <summary>What was drawn this frame, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Whether a command with exactly this text was drawn this frame (for tests and tools).</summary>
    public bool Drew(string text)
    {
        for (int i = 0; i < _commands.Count; i++)
        {
            if (_commands[i].Text == text) return true;
        }
        return false;
    }

    // ---- drawing -------------------------------------------------------------------------------

    public void Label(Rect rect, string text, GuiStyle? style = null)
        => Add(GuiCommandKind.Label, rect, text, null, style ?? Skin.Label, GuiControlState.Normal);

    public void Label(Rect rect, Picture? picture, GuiStyle? style = null)
        => Add(GuiCommandKind.Label, rect, "", picture, style ?? Skin.Label, GuiControlState.Normal);

    public void Box(Rect rect, string text, GuiStyle? style = null)
        => Add(GuiCommandKind.Box, rect, text, null, style ?? Skin.Box, GuiControlState.Normal);

    /// <summary>Draws a button; true in the frame it is clicked (pressed and released on it).</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
        => Control(GuiCommandKind.Button, rect, text, null, style ?? Skin.Button, false, out _);

    public bool Button(Rect rect, Picture? picture, GuiStyle? style = null)
        => Control(GuiCommandKind.Button, rect, "", picture, style ?? Skin.Button, false, out _);

    /// <summary>Draws a toggle button and returns its new state (flipped in the frame it is clicked).</summary>
    public bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        bool clicked = Control(GuiCommandKind.Toggle, rect, text, null, style ?? Skin.Toggle, value, out int index);
        if (!clicked) return value;
        var c = _commands[index];
        _commands[index] = c with { On = !value };
        return !value;
    }

    /// <summary>Draws a picture in a rectangle, tinted by <see cref="Color"/>.</summary>
    public void DrawTexture(Rect rect, Picture? picture, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        EnsurePass();
        if (picture == null) return;
        _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, "", picture, null, Color, default, GuiControlState.Normal, scaleMode, false));
    }

    private void Add(GuiCommandKind kind, Rect rect, string? text, Picture? picture, GuiStyle style, GuiControlState state)
    {
        EnsurePass();
        _commands.Add(new GuiCommand(kind, rect, text ?? "", picture, Background(style, state), Color, Format(style, state),
            state, ScaleMode.ScaleToFit, false));
    }

    private bool Control(GuiCommandKind kind, Rect rect, string? text, Picture? picture, GuiStyle style, bool on, out int index)
    {
        EnsurePass();
        int id = _controlCounter++;
        bool clicked = false;
        if (Enabled)
        {
            if (_pressed && _hotControl == NoControl && rect.Contains(_pressPosition))
            {
                _hotControl = id;
                _hotFinger = _pressFinger;
            }
            if (_released && !_releaseCanceled && _hotControl == id && rect.Contains(_releasePosition)) clicked = true;
        }
        var state = !Enabled ? GuiControlState.Disabled
            : _hotControl == id && !_released && _hasHover && rect.Contains(_hoverPosition) ? GuiControlState.Active
            : _hasHover && rect.Contains(_hoverPosition) ? GuiControlState.Hover
            : GuiControlState.Normal;
        index = _commands.Count;
        _commands.Add(new GuiCommand(kind, rect, text ?? "", picture, Background(style, state), Color, Format(style, state),
            state, ScaleMode.ScaleToFit, on));
        return clicked;
    }

    private GuiTextFormat Format(GuiStyle style, GuiControlState state)
    {
        var colour = state switch
        {
            GuiControlState.Hover => style.HoverTextColor ?? style.TextColor,
            GuiControlState.Active => style.ActiveTextColor ?? style.HoverTextColor ?? style.TextColor,
            _ => style.TextColor,
        };
        int size = style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize;
        return new GuiTextFormat(size, style.Alignment, colour, style.Bold, style.WordWrap, style.Padding);
    }

    private static Picture? Background(GuiStyle style, GuiControlState state) => state switch
    {
        GuiControlState.Hover => style.HoverBackground ?? style.Background,
        GuiControlState.Active => style.ActiveBackground ?? style.HoverBackground ?? style.Background,
        _ => style.Background,
    };

    // ---- the frame -----------------------------------------------------------------------------

    void IWorldSystem.InterfacePass() => EnsurePass();

    /// <summary>
    /// Starts this frame's pass the first time it is needed: in the interface pass, or at the first
    /// call of a frame when this system was only just made (by that very call).
    /// </summary>
    private void EnsurePass()
    {
        int frame = _world.Time.FrameCount;
        if (_passFrame == frame) return;
        _passFrame = frame;
        _commands.Clear();
        _color = Rgba.White;
        _enabled = true;
        _skin = null;
        _controlCounter = 0;
        if (_released) _hotControl = NoControl;
        _pressed = _released = _releaseCanceled = false;

        var input = _world.Input;
        _hasHover = input.MousePresent;
        _hoverPosition = input.MousePositionTopLeft;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var at = input.ToWindow(t.Position);
            if (_hotControl != NoControl && t.FingerId == _hotFinger)
            {
                if (!input.MousePresent || t.FingerId != InputState.MouseFingerId)
                {
                    _hasHover = true;
                    _hoverPosition = at;
                }
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _released = true;
                    _releaseCanceled = t.Phase == TouchPhase.Canceled;
                    _releasePosition = at;
                }
            }
            else if (t.Phase == TouchPhase.Began && !_pressed && _hotControl == NoControl)
            {
                _pressed = true;
                _pressFinger = t.FingerId;
                _pressPosition = at;
            }
        }
    }

    void IWorldSystem.SceneUnloaded()
    {
        _hotControl = NoControl;
        _commands.Clear();
    }
}
