using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Platform.Touch;

/// <summary>
/// An on-screen button that holds one of the player's actions while a finger (or the mouse) is on it,
/// or, as a toggle, flips it on each press. It keeps holding when the finger slides off, as a thumb on
/// glass does; only lifting the finger lets go.
/// </summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public PlayerButtons action;

    /// <summary>Each press flips it on or off instead of holding while pressed.</summary>
    public bool toggle;

    public Rgba pressedTint = new(1f, 0.86f, 0.45f, 1f);

    [NonSerialized] private int _fingers;
    [NonSerialized] private bool _on;
    [NonSerialized] private int _pressFrame = -1;
    [NonSerialized] private Graphic? _graphic;
    [NonSerialized] private Rgba _restColor;

    /// <summary>Held by a finger, or toggled on.</summary>
    public bool IsHeld => toggle ? _on : _fingers > 0;

    /// <summary>A finger went down on it this frame or the last one (the reader runs before the interface pass).</summary>
    public bool PressedRecently => _pressFrame >= 0 && World.Time.FrameCount - _pressFrame <= 1;

    protected override void Awake()
    {
        _graphic = GetComponent<Graphic>();
        _restColor = _graphic?.Color ?? Rgba.White;
    }

    protected override void OnDisable()
    {
        // A control hidden under a finger must not stay held.
        _fingers = 0;
        Show();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _fingers++;
        _pressFrame = World.Time.FrameCount;
        if (toggle) _on = !_on;
        Show();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_fingers > 0) _fingers--;
        Show();
    }

    /// <summary>Lets go of every finger and turns a toggle off.</summary>
    public void ReleaseAllTouches()
    {
        _fingers = 0;
        _on = false;
        Show();
    }

    private void Show()
    {
        if (_graphic != null) _graphic.Color = IsHeld ? _restColor * pressedTint : _restColor;
    }
}

/// <summary>
/// An on-screen joystick: a ring with a knob that follows the finger within the ring. Its value runs
/// -1 to 1 on each axis (y up is forward) and goes back to zero when the finger lifts.
/// </summary>
public sealed class TouchJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>The knob drawn inside the ring (moved to the finger).</summary>
    public RectTransform? knob;

    /// <summary>How far the knob travels, as a fraction of the ring's half size.</summary>
    public float travel = 0.75f;

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vector2 _value;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private int _pressFrame = -1;

    public Vector2 Value => _value;
    public bool IsPressed => _pressed;
    public bool PressedRecently => _pressFrame >= 0 && World.Time.FrameCount - _pressFrame <= 1;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData eventData) => Press(eventData.Position);

    /// <summary>A finger goes down at a screen point (pixels from the bottom-left).</summary>
    public void Press(Vector2 screen)
    {
        _pressed = true;
        _pressFrame = World.Time.FrameCount;
        Follow(screen);
    }

    /// <summary>The finger moves to a screen point.</summary>
    public void MoveTo(Vector2 screen) => Follow(screen);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => Follow(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => Release();

    private void Follow(Vector2 screen)
    {
        if (_rect == null) return;
        var half = _rect.Size * 0.5f * _rect.PixelScale * travel;
        if (half.X <= 0f || half.Y <= 0f) return;
        var d = (screen - _rect.ScreenCenter) / half;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        _value = d;
        if (knob != null) knob.AnchoredPosition = d * (_rect.Size * 0.5f * travel);
    }

    public void Release()
    {
        _pressed = false;
        _value = Vector2.Zero;
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>The level's on-screen controls, gathered once so the input reader never searches for them.</summary>
public sealed class TouchControlSet : Component
{
    /// <summary>The movement joystick.</summary>
    public TouchJoystick? joystick;

    /// <summary>The sprint joystick <c>J1</c>: pushing it runs forward.</summary>
    public TouchJoystick? sprintStick;

    /// <summary>The sprint toggle <c>b1</c>.</summary>
    public TouchButton? sprintButton;

    public List<TouchButton> buttons = new();
}
