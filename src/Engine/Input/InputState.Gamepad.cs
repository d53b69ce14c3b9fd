using System.Numerics;

namespace Dustline.Engine.Input;

/// <summary>Gamepad buttons by their position on a common controller (A is the bottom face button).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

public sealed partial class InputState
{
    private static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>A trigger pulled further than this counts as a pressed button ("Fire1" on the right one).</summary>
    public const float TriggerPressPoint = 0.5f;

    private readonly bool[] _padRaw = new bool[GamepadButtonCount];
    private readonly bool[] _padTapped = new bool[GamepadButtonCount];
    private readonly bool[] _padHeld = new bool[GamepadButtonCount];
    private readonly bool[] _padHeldLastFrame = new bool[GamepadButtonCount];
    private Vector2 _leftStickRaw, _rightStickRaw;
    private float _leftTriggerRaw, _rightTriggerRaw;
    private bool _padConnectedRaw;

    /// <summary>Stick readings shorter than this read zero; beyond it they are rescaled to start from zero.</summary>
    public float StickDeadzone { get; set; } = 0.2f;

    /// <summary>Trigger readings below this read zero.</summary>
    public float TriggerDeadzone { get; set; } = 0.05f;

    public bool GamepadConnected { get; private set; }

    /// <summary>The left stick after the deadzone, each axis -1 to 1, y up (pushed away from the player).</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>The right stick after the deadzone, y up.</summary>
    public Vector2 RightStick { get; private set; }

    /// <summary>0 released to 1 fully pulled.</summary>
    public float LeftTrigger { get; private set; }

    public float RightTrigger { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => _padHeld[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => _padHeld[(int)button] && !_padHeldLastFrame[(int)button];

    /// <summary>
    /// Host side: the first gamepad's sticks (each axis -1 to 1, y up) and triggers (0 to 1), raw from
    /// the device; the deadzones are applied here.
    /// </summary>
    public void SetGamepad(bool connected, Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
    {
        _padConnectedRaw = connected;
        _leftStickRaw = connected ? leftStick : Vector2.Zero;
        _rightStickRaw = connected ? rightStick : Vector2.Zero;
        _leftTriggerRaw = connected ? leftTrigger : 0f;
        _rightTriggerRaw = connected ? rightTrigger : 0f;
        if (!connected)
        {
            Array.Clear(_padRaw);
        }
    }

    /// <summary>Host side: a gamepad button is physically down now.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (down && !_padRaw[i]) _padTapped[i] = true;
        _padRaw[i] = down;
    }

    /// <summary>
    /// A radial deadzone: the stick's direction is kept and its length is remapped from
    /// [deadzone, 1] to [0, 1], so small drift reads zero and a full push still reads one.
    /// </summary>
    public static Vector2 ApplyRadialDeadzone(Vector2 stick, float deadzone)
    {
        float length = stick.Length();
        if (!(length > deadzone) || !float.IsFinite(length)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadzone) / (1f - deadzone));
        return stick * (scaled / length);
    }

    private static float ApplyTriggerDeadzone(float value, float deadzone)
    {
        if (!(value > deadzone)) return 0f;
        return MathF.Min(1f, (value - deadzone) / (1f - deadzone));
    }

    private void BeginGamepadFrame()
    {
        GamepadConnected = _padConnectedRaw;
        LeftStick = ApplyRadialDeadzone(_leftStickRaw, StickDeadzone);
        RightStick = ApplyRadialDeadzone(_rightStickRaw, StickDeadzone);
        LeftTrigger = ApplyTriggerDeadzone(_leftTriggerRaw, TriggerDeadzone);
        RightTrigger = ApplyTriggerDeadzone(_rightTriggerRaw, TriggerDeadzone);
        Array.Copy(_padHeld, _padHeldLastFrame, GamepadButtonCount);
        for (int i = 0; i < GamepadButtonCount; i++)
        {
            _padHeld[i] = _padRaw[i] || _padTapped[i];
            _padTapped[i] = false;
        }
    }

    private void ReleaseGamepad()
    {
        Array.Clear(_padRaw);
        Array.Clear(_padTapped);
        _leftStickRaw = _rightStickRaw = Vector2.Zero;
        _leftTriggerRaw = _rightTriggerRaw = 0f;
    }
}
