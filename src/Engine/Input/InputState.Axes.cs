using System.Numerics;

namespace Dustline.Engine.Input;

public sealed partial class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    /// <summary>How fast a key-driven axis moves toward a held direction, in units per second.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>How fast a key-driven axis falls back to zero when its keys are let go, in units per second.</summary>
    public const float AxisGravity = 3f;

    /// <summary>
    /// "Mouse X"/"Mouse Y" units per second of a fully pushed right stick: about what a brisk mouse
    /// sweep gives, so a gamepad looks around at the speed a mouse player expects.
    /// </summary>
    public float StickLookSpeed { get; set; } = 60f;

    private enum AxisId { Horizontal, Vertical, MouseX, MouseY, Scroll }

    private enum ButtonId { Fire1, Fire2, Fire3, Jump, Submit, Cancel }

    private static readonly int ButtonCount = Enum.GetValues<ButtonId>().Length;

    private float _horizontalSmooth, _verticalSmooth;
    private float _horizontalKeys, _verticalKeys;
    private float _mouseXAxis, _mouseYAxis, _scrollAxis;
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonHeldLastFrame = new bool[ButtonCount];

    /// <summary>
    /// A named axis, smoothed as a player expects: keys ease in and out ("Horizontal": A/D and the
    /// arrows; "Vertical": W/S and the arrows; the gamepad's left stick and d-pad), mouse motion in
    /// tenths of a pixel ("Mouse X", "Mouse Y", plus the right stick), the wheel in tenths of a notch
    /// ("Mouse ScrollWheel").
    /// </summary>
    public float GetAxis(string name) => Axis(name) switch
    {
        AxisId.Horizontal => Strongest(_horizontalSmooth, LeftStick.X),
        AxisId.Vertical => Strongest(_verticalSmooth, LeftStick.Y),
        AxisId.MouseX => _mouseXAxis,
        AxisId.MouseY => _mouseYAxis,
        _ => _scrollAxis,
    };

    /// <summary>The same axis without smoothing: keys read -1, 0 or 1 at once.</summary>
    public float GetAxisRaw(string name) => Axis(name) switch
    {
        AxisId.Horizontal => Strongest(_horizontalKeys, LeftStick.X),
        AxisId.Vertical => Strongest(_verticalKeys, LeftStick.Y),
        AxisId.MouseX => _mouseXAxis,
        AxisId.MouseY => _mouseYAxis,
        _ => _scrollAxis,
    };

    /// <summary>
    /// A named button held: "Fire1" (left mouse, left Ctrl, right trigger), "Fire2" (right mouse,
    /// left Alt, left trigger), "Fire3" (middle mouse, left Shift, gamepad X), "Jump" (Space, gamepad
    /// A), "Submit" (Enter, gamepad A), "Cancel" (Escape, gamepad B).
    /// </summary>
    public bool GetButton(string name) => _buttonHeld[(int)Button(name)];

    public bool GetButtonDown(string name)
    {
        int i = (int)Button(name);
        return _buttonHeld[i] && !_buttonHeldLastFrame[i];
    }

    public bool GetButtonUp(string name)
    {
        int i = (int)Button(name);
        return !_buttonHeld[i] && _buttonHeldLastFrame[i];
    }

    private static AxisId Axis(string name) => name switch
    {
        Horizontal => AxisId.Horizontal,
        Vertical => AxisId.Vertical,
        MouseX => AxisId.MouseX,
        MouseY => AxisId.MouseY,
        MouseScrollWheel => AxisId.Scroll,
        _ => throw new ArgumentException($"input axis \"{name}\" is not defined; the axes are {Horizontal}, {Vertical}, {MouseX}, {MouseY}, {MouseScrollWheel}", nameof(name)),
    };

    private static ButtonId Button(string name) => name switch
    {
        "Fire1" => ButtonId.Fire1,
        "Fire2" => ButtonId.Fire2,
        "Fire3" => ButtonId.Fire3,
        "Jump" => ButtonId.Jump,
        "Submit" => ButtonId.Submit,
        "Cancel" => ButtonId.Cancel,
        _ => throw new ArgumentException($"input button \"{name}\" is not defined; the buttons are Fire1, Fire2, Fire3, Jump, Submit, Cancel", nameof(name)),
    };

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private void BeginAxesFrame(float dt)
    {
        _horizontalKeys = Direction(GetKey(Key.D) || GetKey(Key.Right) || GetGamepadButton(GamepadButton.DPadRight),
                                    GetKey(Key.A) || GetKey(Key.Left) || GetGamepadButton(GamepadButton.DPadLeft));
        _verticalKeys = Direction(GetKey(Key.W) || GetKey(Key.Up) || GetGamepadButton(GamepadButton.DPadUp),
                                  GetKey(Key.S) || GetKey(Key.Down) || GetGamepadButton(GamepadButton.DPadDown));
        _horizontalSmooth = Smooth(_horizontalSmooth, _horizontalKeys, dt);
        _verticalSmooth = Smooth(_verticalSmooth, _verticalKeys, dt);

        var look = RightStick * (StickLookSpeed * dt);
        _mouseXAxis = MouseDelta.X * MouseAxisPerPixel + look.X;
        _mouseYAxis = MouseDelta.Y * MouseAxisPerPixel + look.Y;
        _scrollAxis = MouseScrollDelta.Y * 0.1f;

        Array.Copy(_buttonHeld, _buttonHeldLastFrame, ButtonCount);
        _buttonHeld[(int)ButtonId.Fire1] = GetKey(Key.MouseLeft) || GetKey(Key.LeftControl) || RightTrigger > TriggerPressPoint;
        _buttonHeld[(int)ButtonId.Fire2] = GetKey(Key.MouseRight) || GetKey(Key.LeftAlt) || LeftTrigger > TriggerPressPoint;
        _buttonHeld[(int)ButtonId.Fire3] = GetKey(Key.MouseMiddle) || GetKey(Key.LeftShift) || GetGamepadButton(GamepadButton.X);
        _buttonHeld[(int)ButtonId.Jump] = GetKey(Key.Space) || GetGamepadButton(GamepadButton.A);
        _buttonHeld[(int)ButtonId.Submit] = GetKey(Key.Enter) || GetKey(Key.KeypadEnter) || GetGamepadButton(GamepadButton.A);
        _buttonHeld[(int)ButtonId.Cancel] = GetKey(Key.Escape) || GetGamepadButton(GamepadButton.B);
    }

    private static float Direction(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>
    /// Eases toward the held direction and back to rest; pressing the other way first snaps to zero,
    /// so turning round never drifts through the old direction.
    /// </summary>
    private static float Smooth(float value, float target, float dt)
    {
        if (target != 0f && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        float rate = target != 0f ? AxisSensitivity : AxisGravity;
        float step = rate * dt;
        return MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
    }

    private void ResetAxes()
    {
        _horizontalSmooth = _verticalSmooth = 0f;
    }
}
