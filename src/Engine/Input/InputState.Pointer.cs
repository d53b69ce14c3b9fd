using System.Numerics;

namespace Dustline.Engine.Input;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    Moved,
    /// <summary>Down, and not moved since the last frame.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame (the touch is gone next frame).</summary>
    Ended,
    /// <summary>The touch was taken away (the window lost focus); treat it as not a tap.</summary>
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions in pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition)
{
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

public sealed partial class InputState
{
    /// <summary>The finger id the mouse's left button reports as.</summary>
    public const int MouseFingerId = 0;

    /// <summary>Pixels per unit of the "Mouse X" and "Mouse Y" axes (a 10-pixel move reads 1).</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private struct RawTouch
    {
        public int Id;
        public Vector2 Position;      // top-left origin, as the host reports it
        public Vector2 LastReported;  // top-left origin
        public Vector2 Start;         // top-left origin
        public bool Down;
        public bool Reported;
        public bool Canceled;
    }

    private readonly List<RawTouch> _rawTouches = new(4);
    private readonly List<Touch> _touches = new(4);
    private Vector2 _mouseRaw;              // top-left origin
    private Vector2 _mouseLastFrameRaw;
    private Vector2 _mouseDeltaRaw;         // y down
    private bool _mouseDeltaReported;
    private Vector2 _scrollRaw;
    private Vector2 _mouseTouchStart;
    private bool _cancelMouseTouch;

    /// <summary>Whether a mouse is attached (the window host says so; tools that move it make it so).</summary>
    public bool MousePresent { get; set; }

    /// <summary>Whether the mouse's left button also reports as touch 0.</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    /// <summary>The pointer this frame in pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>The pointer this frame in pixels from the top-left corner, as the immediate-mode pass measures.</summary>
    public Vector2 MousePositionTopLeft { get; private set; }

    /// <summary>How far the mouse moved since the last frame, in pixels, y up (also while captured).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches turned since the last frame: y away from the player is positive.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    private static Key MouseKey(int button) => button switch
    {
        0 => Key.MouseLeft,
        1 => Key.MouseRight,
        2 => Key.MouseMiddle,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 (left), 1 (right) and 2 (middle)"),
    };

    // ---- host side: mouse ------------------------------------------------------------------------

    /// <summary>Host side: the pointer is here, in window pixels from the top-left corner.</summary>
    public void SetMousePosition(Vector2 windowTopLeft)
    {
        MousePresent = true;
        _mouseRaw = windowTopLeft;
    }

    /// <summary>
    /// Host side: the mouse moved by this much (window pixels, y down). Hosts that report motion this
    /// way keep working while the pointer is captured; without it the motion is the change of position.
    /// </summary>
    public void AddMouseDelta(Vector2 windowDelta)
    {
        _mouseDeltaRaw += windowDelta;
        _mouseDeltaReported = true;
    }

    private Vector2? _warp;

    /// <summary>
    /// Asks the host to put the free pointer at <paramref name="screen"/> (pixels from the bottom-left),
    /// where a panel's default button waits, so a click lands there without a move first. A captured
    /// pointer, or a host without one, ignores it.
    /// </summary>
    public void WarpPointer(Vector2 screen) => _warp = screen;

    /// <summary>Host side: the pointer move asked for since the last call, in window pixels from the top-left.</summary>
    public bool TakePointerWarp(out Vector2 windowTopLeft)
    {
        windowTopLeft = _warp is { } w ? ToWindow(w) : default;
        bool asked = _warp.HasValue;
        _warp = null;
        return asked;
    }

    /// <summary>Host side: the wheel turned by this many notches (y away from the player positive).</summary>
    public void AddMouseScroll(Vector2 notches) => _scrollRaw += notches;

    // ---- host side: touches ----------------------------------------------------------------------

    /// <summary>Host or tool: finger <paramref name="id"/> is down here (window pixels from the top-left).</summary>
    public void SetTouch(int id, Vector2 windowTopLeft)
    {
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Id != id || !t.Down) continue;
            t.Position = windowTopLeft;
            _rawTouches[i] = t;
            return;
        }
        _rawTouches.Add(new RawTouch { Id = id, Position = windowTopLeft, Start = windowTopLeft, LastReported = windowTopLeft, Down = true });
    }

    /// <summary>Host or tool: finger <paramref name="id"/> was lifted.</summary>
    public void ReleaseTouch(int id)
    {
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Id != id || !t.Down) continue;
            t.Down = false;
            _rawTouches[i] = t;
            return;
        }
    }

    /// <summary>Host side: exactly these fingers are down now; any other finger was lifted.</summary>
    public void SetTouches(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> windowTopLeft)
    {
        if (ids.Length != windowTopLeft.Length) throw new ArgumentException("one position per touch id");
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Down && ids.IndexOf(t.Id) < 0) ReleaseTouch(t.Id);
        }
        for (int i = 0; i < ids.Length; i++) SetTouch(ids[i], windowTopLeft[i]);
    }

    // ---- reading touches -------------------------------------------------------------------------

    /// <summary>Touches this frame: fingers down, and those lifted or cancelled this frame.</summary>
    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The touch with this finger id this frame, if there is one.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != fingerId) continue;
            touch = _touches[i];
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>Converts window pixels from the top-left corner to the engine's bottom-left screen pixels.</summary>
    public Vector2 FromWindow(Vector2 windowTopLeft) => new(windowTopLeft.X, ScreenHeight - windowTopLeft.Y);

    /// <summary>Converts the engine's bottom-left screen pixels to window pixels from the top-left corner.</summary>
    public Vector2 ToWindow(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    // ---- the frame -------------------------------------------------------------------------------

    private void BeginPointerFrame()
    {
        MousePositionTopLeft = _mouseRaw;
        MousePosition = FromWindow(_mouseRaw);
        var delta = _mouseDeltaReported ? _mouseDeltaRaw : _mouseRaw - _mouseLastFrameRaw;
        MouseDelta = new Vector2(delta.X, 0f - delta.Y);
        MouseScrollDelta = _scrollRaw;
        _mouseLastFrameRaw = _mouseRaw;
        _mouseDeltaRaw = Vector2.Zero;
        _mouseDeltaReported = false;
        _scrollRaw = Vector2.Zero;

        _touches.Clear();
        if (MouseActsAsTouch && MousePresent) AddMouseTouch(delta);
        _cancelMouseTouch = false;

        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (!t.Reported)
            {
                t.Reported = true;
                _touches.Add(new Touch(t.Id, FromWindow(t.Position), Vector2.Zero, TouchPhase.Began, FromWindow(t.Start)));
            }
            else
            {
                var d = t.Position - t.LastReported;
                var phase = t.Canceled ? TouchPhase.Canceled
                    : !t.Down ? TouchPhase.Ended
                    : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(new Touch(t.Id, FromWindow(t.Position), new Vector2(d.X, 0f - d.Y), phase, FromWindow(t.Start)));
                if (!t.Down)
                {
                    _rawTouches.RemoveAt(i--);
                    continue;
                }
            }
            t.LastReported = t.Position;
            _rawTouches[i] = t;
        }
    }

    private void AddMouseTouch(Vector2 windowDelta)
    {
        var position = MousePosition;
        var start = FromWindow(_mouseTouchStart);
        var d = new Vector2(windowDelta.X, 0f - windowDelta.Y);
        if (GetKeyDown(Key.MouseLeft))
        {
            _mouseTouchStart = _mouseRaw;
            _touches.Add(new Touch(MouseFingerId, position, Vector2.Zero, TouchPhase.Began, position));
        }
        else if (GetKey(Key.MouseLeft))
        {
            _touches.Add(new Touch(MouseFingerId, position, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, start));
        }
        else if (GetKeyUp(Key.MouseLeft))
        {
            _touches.Add(new Touch(MouseFingerId, position, d, _cancelMouseTouch ? TouchPhase.Canceled : TouchPhase.Ended, start));
        }
    }

    /// <summary>Focus loss: fingers that were seen end as cancelled next frame, the others never happened.</summary>
    private void ReleasePointers()
    {
        for (int i = _rawTouches.Count - 1; i >= 0; i--)
        {
            var t = _rawTouches[i];
            if (!t.Reported)
            {
                _rawTouches.RemoveAt(i);
                continue;
            }
            t.Down = false;
            t.Canceled = true;
            _rawTouches[i] = t;
        }
        _cancelMouseTouch = true;
    }
}
