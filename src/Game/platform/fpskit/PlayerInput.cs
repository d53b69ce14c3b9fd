using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Game.Platform.Touch;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The input reader: once per frame it gathers the player's actions from the devices (or from the
/// <see cref="Source"/> that stands in for them) and keeps them for everyone who asks that frame, so
/// the order in which the motor, the look, the weapons and the camera update does not matter.
/// It also keeps the control scheme (the settings' choice, then whichever the player used last), the
/// pointer capture, and the level's sprint and jump hooks.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    /// <summary>Seconds the movement joystick must be held fully forward before the run starts by itself.</summary>
    public float sprintWait = 0.6f;

    /// <summary>Degrees per pixel of mouse motion at sensitivity 1.</summary>
    public float mouseDegreesPerPixel = 0.09f;

    /// <summary>Degrees per pixel of a finger dragged on the right half of the screen.</summary>
    public float touchDegreesPerPixel = 0.16f;

    /// <summary>Degrees per second of a fully pushed right stick at sensitivity 1.</summary>
    public float stickDegreesPerSecond = 160f;

    /// <summary>The on-screen controls (none in a scene without them).</summary>
    public TouchControlSet? touch;

    /// <summary>An autopilot, or a test, that fills the actions in place of the devices.</summary>
    [NonSerialized] public IPlayerInputSource? Source;

    [NonSerialized] private PlayerActions _now, _last;
    [NonSerialized] private int _frame = -1;
    [NonSerialized] private ControlScheme _scheme;
    [NonSerialized] private float _sensitivity = 1f;

    /// <summary>The mouse speed read from the settings.</summary>
    public float Sensitivity => _sensitivity;
    [NonSerialized] private bool _invertY;
    [NonSerialized] private readonly Key[] _bindings = new Key[PlayerActionCount];
    [NonSerialized] private float _sprintTime;
    [NonSerialized] private int _lookFinger = -1;
    [NonSerialized] private bool _enabled = true;

    private static readonly int PlayerActionCount = Enum.GetValues<PlayerAction>().Length;

    /// <summary>Raised when the active scheme changes (the level shows or hides its on-screen controls).</summary>
    public event Action<ControlScheme>? SchemeChanged;

    public ControlScheme Scheme => _scheme;

    /// <summary>When false the reader reports no actions at all (dead, paused, a panel open).</summary>
    public bool InputEnabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>This frame's actions.</summary>
    public ref readonly PlayerActions Actions
    {
        get
        {
            Refresh();
            return ref _now;
        }
    }

    public bool Held(PlayerButtons b) => Actions.Has(b);
    public bool Pressed(PlayerButtons b) => Actions.Has(b) && !_last.Has(b);
    public bool Released(PlayerButtons b) => !Actions.Has(b) && _last.Has(b);

    protected override void Awake() => ApplySettings();

    protected override void Start() => SchemeChanged?.Invoke(_scheme);

    protected override void OnDisable() => World.Input.CursorLocked = false;

    /// <summary>Reads the control settings again (after the settings panel saved them).</summary>
    public void ApplySettings()
    {
        var store = World.Store;
        _scheme = DesktopSettings.GetScheme(store);
        _sensitivity = DesktopSettings.GetMouseSensitivity(store);
        _invertY = DesktopSettings.GetInvertY(store);
        for (int i = 0; i < PlayerActionCount; i++) _bindings[i] = DesktopSettings.GetBinding(store, (PlayerAction)i);
        SchemeChanged?.Invoke(_scheme);
    }

    public void SetScheme(ControlScheme scheme)
    {
        if (scheme == _scheme) return;
        _scheme = scheme;
        SchemeChanged?.Invoke(scheme);
    }

    public Key Binding(PlayerAction action) => _bindings[(int)action];

    protected override void Update()
    {
        Refresh();
        var level = LevelSlot.Of(World);
        bool playing = level == null || !level.GunsHold;
        // The pointer is the player's only while he plays with the mouse; panels need it back.
        World.Input.CursorLocked = _scheme == ControlScheme.KeyboardMouse && playing && Source == null && World.Input.HasFocus;
    }

    private void Refresh()
    {
        int frame = World.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _last = _now;
        _now.Clear();
        if (!_enabled)
        {
            _sprintTime = 0f;
            return;
        }
        if (Source != null) Source.Fill(this, ref _now);
        else ReadDevices(ref _now);
        // Paused or decided, the level's panels have the mouse and the keys: the soldier stands still
        // and the view stays where it was behind them, whatever the scheme.
        if (LevelSlot.Of(World) is { GunsHold: true })
        {
            _now.Clear();
            return;
        }
        LevelHooks();
    }

    /// <summary>The level's own rules on the input: jumping stands up, a long push forward on the stick runs.</summary>
    private void LevelHooks()
    {
        var level = LevelSlot.Of(World);
        if (level == null) return;
        if (_now.Has(PlayerButtons.Jump) && !_last.Has(PlayerButtons.Jump)) level.CrouchDisable();

        float forward = touch?.joystick?.Value.Y ?? 0f;
        if (forward > 0.9f)
        {
            _sprintTime += World.Time.DeltaTime;
            if (_sprintTime > sprintWait)
            {
                level.testSprint = true;
                level.check = true;
            }
        }
        else
        {
            _sprintTime = 0f;
            level.testSprint = false;
            level.check = false;
        }
        if (touch?.sprintStick is { PressedRecently: true } && touch.sprintButton is { IsHeld: true } b1) b1.ReleaseAllTouches();
    }

    // ---- devices --------------------------------------------------------------------------------

    private void ReadDevices(ref PlayerActions a)
    {
        var input = World.Input;
        if (_scheme == ControlScheme.Touch && KeyboardUsed(input)) SetScheme(ControlScheme.KeyboardMouse);
        else if (_scheme == ControlScheme.KeyboardMouse && FingerUsed(input)) SetScheme(ControlScheme.Touch);

        if (_scheme == ControlScheme.KeyboardMouse) ReadKeyboardMouse(input, ref a);
        else ReadTouch(input, ref a);
        ReadGamepad(input, ref a);
        if (a.Move.LengthSquared() > 1f) a.Move = Vector2.Normalize(a.Move);
    }

    private bool Key(PlayerAction action) => World.Input.GetKey(_bindings[(int)action]);

    private void ReadKeyboardMouse(InputState input, ref PlayerActions a)
    {
        a.Move = new Vector2(Axis(PlayerAction.MoveRight, PlayerAction.MoveLeft), Axis(PlayerAction.MoveForward, PlayerAction.MoveBack));
        if (input.CursorLocked)
        {
            var d = input.MouseDelta * (mouseDegreesPerPixel * _sensitivity);
            a.Look = new Vector2(d.X, _invertY ? -d.Y : d.Y);
        }
        a.Scroll = input.MouseScrollDelta.Y;
        a.Set(PlayerButtons.Sprint, Key(PlayerAction.Sprint));
        a.Set(PlayerButtons.Jump, Key(PlayerAction.Jump));
        a.Set(PlayerButtons.Crouch, Key(PlayerAction.Crouch));
        a.Set(PlayerButtons.Prone, Key(PlayerAction.Prone));
        a.Set(PlayerButtons.LeanLeft, Key(PlayerAction.LeanLeft));
        a.Set(PlayerButtons.LeanRight, Key(PlayerAction.LeanRight));
        // The mouse buttons belong to the game only while the pointer is captured (a click that
        // closes a panel must not also fire).
        bool mouseOk = input.CursorLocked || !IsMouse(_bindings[(int)PlayerAction.Fire]);
        a.Set(PlayerButtons.Fire, mouseOk && Key(PlayerAction.Fire));
        a.Set(PlayerButtons.Aim, (input.CursorLocked || !IsMouse(_bindings[(int)PlayerAction.Aim])) && Key(PlayerAction.Aim));
        a.Set(PlayerButtons.Reload, Key(PlayerAction.Reload));
        a.Set(PlayerButtons.Grenade, Key(PlayerAction.Grenade));
        a.Set(PlayerButtons.Heal, Key(PlayerAction.Heal));
        a.Set(PlayerButtons.Use, Key(PlayerAction.Use));
        a.Set(PlayerButtons.Camera, Key(PlayerAction.Camera));
        if (Key(PlayerAction.Weapon1)) a.SelectWeapon = 1;
        else if (Key(PlayerAction.Weapon2)) a.SelectWeapon = 2;
        else if (Key(PlayerAction.Weapon3)) a.SelectWeapon = 3;
        else if (Key(PlayerAction.Weapon4)) a.SelectWeapon = 4;
    }

    private float Axis(PlayerAction positive, PlayerAction negative) => (Key(positive) ? 1f : 0f) - (Key(negative) ? 1f : 0f);

    private static bool IsMouse(Key k) => k is Engine.Input.Key.MouseLeft or Engine.Input.Key.MouseRight or Engine.Input.Key.MouseMiddle;

    private void ReadTouch(InputState input, ref PlayerActions a)
    {
        var set = touch;
        if (set != null)
        {
            if (set.joystick != null) a.Move = set.joystick.Value;
            if (set.sprintStick is { IsPressed: true } j1)
            {
                // The sprint stick runs forward and steers a little.
                a.Move = new Vector2(j1.Value.X * 0.5f, 1f);
                a.Set(PlayerButtons.Sprint, true);
            }
            if (set.sprintButton is { IsHeld: true }) a.Set(PlayerButtons.Sprint, true);
            for (int i = 0; i < set.buttons.Count; i++)
            {
                var b = set.buttons[i];
                if (b.IsActiveAndEnabled && b.IsHeld) a.Held |= b.action;
            }
        }
        a.Look += TouchLook(input);
        // Keys still work while the on-screen controls show: the scheme follows them on the next press.
    }

    /// <summary>A finger (or the mouse as one) dragged on the right half of the screen, off the controls, turns the view.</summary>
    private Vector2 TouchLook(InputState input)
    {
        var look = Vector2.Zero;
        bool found = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == _lookFinger)
            {
                found = t.IsDown;
                if (found) look = t.DeltaPosition * (touchDegreesPerPixel * _sensitivity);
                continue;
            }
            if (_lookFinger < 0 && t.Phase == TouchPhase.Began && t.Position.X > input.ScreenWidth * 0.5f
                && !World.EventSystem.IsPointerOverUi(t.Position))
            {
                _lookFinger = t.FingerId;
                found = true;
            }
        }
        if (!found) _lookFinger = -1;
        if (_invertY) look.Y = -look.Y;
        return look;
    }

    private void ReadGamepad(InputState input, ref PlayerActions a)
    {
        if (!input.GamepadConnected) return;
        if (input.LeftStick != Vector2.Zero) a.Move = input.LeftStick;
        var r = input.RightStick * (stickDegreesPerSecond * _sensitivity * World.Time.UnscaledDeltaTime);
        a.Look += new Vector2(r.X, _invertY ? -r.Y : r.Y);
        if (input.RightTrigger > InputState.TriggerPressPoint) a.Held |= PlayerButtons.Fire;
        if (input.LeftTrigger > InputState.TriggerPressPoint) a.Held |= PlayerButtons.Aim;
        Pad(input, ref a, GamepadButton.A, PlayerButtons.Jump);
        Pad(input, ref a, GamepadButton.B, PlayerButtons.Crouch);
        Pad(input, ref a, GamepadButton.X, PlayerButtons.Reload);
        Pad(input, ref a, GamepadButton.Y, PlayerButtons.Switch);
        Pad(input, ref a, GamepadButton.LeftBumper, PlayerButtons.Grenade);
        Pad(input, ref a, GamepadButton.RightBumper, PlayerButtons.Use);
        Pad(input, ref a, GamepadButton.DPadUp, PlayerButtons.Heal);
        Pad(input, ref a, GamepadButton.LeftStick, PlayerButtons.Sprint);
        Pad(input, ref a, GamepadButton.RightStick, PlayerButtons.Camera);
        Pad(input, ref a, GamepadButton.DPadLeft, PlayerButtons.LeanLeft);
        Pad(input, ref a, GamepadButton.DPadRight, PlayerButtons.LeanRight);
    }

    private static void Pad(InputState input, ref PlayerActions a, GamepadButton button, PlayerButtons action)
    {
        if (input.GetGamepadButton(button)) a.Held |= action;
    }

    private bool KeyboardUsed(InputState input)
    {
        for (int i = 0; i < PlayerActionCount; i++)
        {
            var k = _bindings[i];
            if (!IsMouse(k) && k != Engine.Input.Key.Escape && input.GetKeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>A real finger (not the mouse standing in for one) touched the screen.</summary>
    private static bool FingerUsed(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != InputState.MouseFingerId && t.Phase == TouchPhase.Began) return true;
        }
        return false;
    }
}
