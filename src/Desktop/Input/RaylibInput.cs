using System.Numerics;
using Dustline.Engine.Input;
using Raylib_cs;
using Key = Dustline.Engine.Input.Key;
using RGamepadButton = Raylib_cs.GamepadButton;
using GamepadButton = Dustline.Engine.Input.GamepadButton;

namespace Dustline.Desktop.Input;

/// <summary>
/// Reads Raylib's keyboard, mouse and first gamepad into the world's input state, once per frame
/// before the world runs; applies the pointer capture the game asks for; releases everything when
/// the window loses focus. The desktop window library reports no separate touches (a touch screen
/// arrives as the mouse), so fingers come from the mouse as finger 0.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Ours, RGamepadButton Raylib)[] PadMap =
    [
        (GamepadButton.A, RGamepadButton.RightFaceDown),
        (GamepadButton.B, RGamepadButton.RightFaceRight),
        (GamepadButton.X, RGamepadButton.RightFaceLeft),
        (GamepadButton.Y, RGamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, RGamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, RGamepadButton.RightTrigger1),
        (GamepadButton.Back, RGamepadButton.MiddleLeft),
        (GamepadButton.Start, RGamepadButton.MiddleRight),
        (GamepadButton.Guide, RGamepadButton.Middle),
        (GamepadButton.LeftStick, RGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RGamepadButton.RightThumb),
        (GamepadButton.DPadUp, RGamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, RGamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RGamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RGamepadButton.LeftFaceRight),
    ];

    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = KeyMap.ToDictionary(p => p.Raylib, p => p.Key);

    private bool _captured;
    private bool _hidden;
    private readonly bool[] _triggerMoved = new bool[2];

    public void Poll(InputState input)
    {
        input.FrameTime = Raylib.GetFrameTime();
        input.SetScreenSize(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        int monitor = Raylib.GetCurrentMonitor();
        input.SetMonitorSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));

        bool focused = Raylib.IsWindowFocused();
        if (focused != input.HasFocus) input.SetFocus(focused);
        ApplyCursor(input, focused);
        Warp(input);
        if (!focused)
        {
            input.SetGamepad(false, Vector2.Zero, Vector2.Zero, 0f, 0f);
            return;
        }

        // Keys pressed and released within one frame are still in the queue: report them as taps.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (FromRaylib.TryGetValue((KeyboardKey)k, out var key)) input.SetKey(key, true);
        }
        foreach (var (key, raylib) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(raylib));
        while (Raylib.GetCharPressed() != 0)
        {
            // Typed characters are not used yet; drain them so the queue does not fill.
        }

        PollMouse(input, _captured);
        PollGamepad(input);
    }

    private static void PollMouse(InputState input, bool captured)
    {
        // With a high-density display the window's drawing pixels outnumber its screen units.
        var dpi = new Vector2(
            Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()),
            Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        // A captured pointer has no place of its own (its position runs off without bound): it stays
        // at the centre, under the crosshair, so firing never clicks a button it happens to pass over.
        input.SetMousePosition(captured ? new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) * 0.5f : Raylib.GetMousePosition() * dpi);
        input.AddMouseDelta(Raylib.GetMouseDelta() * dpi);
        input.AddMouseScroll(Raylib.GetMouseWheelMoveV());
        input.SetKey(Key.MouseLeft, Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        input.SetKey(Key.MouseRight, Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right));
        input.SetKey(Key.MouseMiddle, Raylib.IsMouseButtonDown(MouseButton.Middle) || Raylib.IsMouseButtonPressed(MouseButton.Middle));
    }

    private void PollGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            input.SetGamepad(false, Vector2.Zero, Vector2.Zero, 0f, 0f);
            return;
        }
        var left = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        var right = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        input.SetGamepad(true, left, right, Trigger(pad, GamepadAxis.LeftTrigger, 0), Trigger(pad, GamepadAxis.RightTrigger, 1));
        foreach (var (ours, raylib) in PadMap) input.SetGamepadButton(ours, Raylib.IsGamepadButtonDown(pad, raylib));
    }

    /// <summary>
    /// A trigger's -1 (released) to 1 (pulled) as 0 to 1. Some pads report 0 until the trigger is
    /// first touched, which would read as half pulled: until it moves it counts as released.
    /// </summary>
    private float Trigger(int pad, GamepadAxis axis, int index)
    {
        float raw = Raylib.GetGamepadAxisMovement(pad, axis);
        if (raw != 0f) _triggerMoved[index] = true;
        return _triggerMoved[index] ? (raw + 1f) * 0.5f : 0f;
    }

    /// <summary>Moves the free pointer where the game asked (after the cursor mode, which recentres it).</summary>
    private void Warp(InputState input)
    {
        if (!input.TakePointerWarp(out var at) || _captured) return;
        // The game's pixels are the window's drawing pixels; the pointer moves in screen units.
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        Raylib.SetMousePosition((int)MathF.Round(at.X / sx), (int)MathF.Round(at.Y / sy));
    }

    private void ApplyCursor(InputState input, bool focused)
    {
        bool capture = input.CursorLocked && focused;
        if (capture != _captured)
        {
            if (capture) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _captured = capture;
            _hidden = capture;
        }
        if (_captured) return;
        bool hide = !input.CursorVisible;
        if (hide == _hidden) return;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
        _hidden = hide;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F11; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) map.Add((k, KeyboardKey.Kp0 + (k - Key.Keypad0)));
        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.BackQuote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return map.ToArray();
    }
}
