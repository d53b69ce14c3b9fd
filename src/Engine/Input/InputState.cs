using System.Numerics;

namespace Dustline.Engine.Input;

/// <summary>
/// The input of one frame. The host writes raw device state into it before the frame (keys, mouse,
/// touches, gamepad, tilt, window size and focus); the world calls <see cref="BeginFrame()"/> to turn
/// that into this frame's presses, releases, touch phases and axis values, which stay fixed for the
/// whole frame. Positions the game reads have their origin at the bottom-left of the screen, y up.
/// </summary>
public sealed partial class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // What the host reports, and presses that came and went since the last frame (a quick tap must
    // still be seen for one frame).
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _heldLastFrame = new bool[KeyCount];

    /// <summary>
    /// Seconds of real time the coming frame covers, used to smooth the axes and the emulated tilt.
    /// The window host sets it before every frame; headless frames are a 60th of a second.
    /// </summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Host side: the key is physically down now.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeyCount || key == Key.None) return;
        if (down && !_raw[i]) _tapped[i] = true;
        _raw[i] = down;
    }

    /// <summary>
    /// Everything held is let go: keys, mouse buttons, gamepad buttons; touches end as cancelled.
    /// Called when the window loses focus, so nothing stays stuck down behind the player's back.
    /// </summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        Array.Clear(_tapped);
        ReleasePointers();
        ReleaseGamepad();
        ResetAxes();
    }

    public bool GetKey(Key key) => Held(key);
    public bool GetKeyDown(Key key) => Held(key) && !HeldLastFrame(key);
    public bool GetKeyUp(Key key) => !Held(key) && HeldLastFrame(key);

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
            {
                if (_held[i] && !_heldLastFrame[i]) return true;
            }
            return false;
        }
    }

    /// <summary>Adds every key held this frame to <paramref name="results"/> (for read-outs and tools).</summary>
    public void GetHeldKeys(List<Key> results)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            if (_held[i]) results.Add((Key)i);
        }
    }

    private bool Held(Key key) => (uint)key < (uint)KeyCount && _held[(int)key];
    private bool HeldLastFrame(Key key) => (uint)key < (uint)KeyCount && _heldLastFrame[(int)key];

    internal void BeginFrame() => BeginFrame(FrameTime);

    /// <summary>Works out this frame's state from what the host reported since the last frame.</summary>
    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        Array.Copy(_held, _heldLastFrame, KeyCount);
        for (int i = 0; i < KeyCount; i++)
        {
            _held[i] = _raw[i] || _tapped[i];
            _tapped[i] = false;
        }
        BeginPointerFrame();
        BeginGamepadFrame();
        BeginAxesFrame(unscaledDt);
        BeginTiltFrame(unscaledDt);
    }

    // ---- window ---------------------------------------------------------------------------------

    /// <summary>Width of the window's drawing area in pixels (set by the host; 1920 headless).</summary>
    public int ScreenWidth { get; private set; } = 1920;

    /// <summary>Height of the window's drawing area in pixels (set by the host; 1080 headless).</summary>
    public int ScreenHeight { get; private set; } = 1080;

    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a screen size");
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Width of the monitor the window is on, in pixels; 0 when the host knows none (headless).</summary>
    public int MonitorWidth { get; private set; }

    /// <summary>Height of the monitor the window is on, in pixels; 0 when the host knows none.</summary>
    public int MonitorHeight { get; private set; }

    public void SetMonitorSize(int width, int height)
    {
        MonitorWidth = Math.Max(0, width);
        MonitorHeight = Math.Max(0, height);
    }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Host side: the window gained or lost focus; losing it releases everything held.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus && !focused) ReleaseAll();
        HasFocus = focused;
    }

    /// <summary>
    /// The game wants the pointer captured (hidden and held in the window, only its motion reported),
    /// as for mouse look. The host applies it; losing focus frees the pointer until the window is back.
    /// </summary>
    public bool CursorLocked { get; set; }

    /// <summary>The game wants the pointer shown (ignored while it is captured).</summary>
    public bool CursorVisible { get; set; } = true;
}

/// <summary>Keys and mouse buttons by the engine's names. F12 is missing on purpose: the window library keeps it.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11,
    MouseLeft, MouseRight, MouseMiddle,
    Insert, Delete, Home, End, PageUp, PageDown, CapsLock,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}
