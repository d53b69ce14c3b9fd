using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Platform;
using Dustline.Game.Platform.Aircraft;

namespace CorvaneKit;

/// <summary>Which of the pilot-input schemes the player flies with.</summary>
public enum AirControlScheme
{
    /// <summary>Drag on the left half to steer, the bottom strip for throttle, the right half to fire.</summary>
    Touch = 0,
    /// <summary>The device's tilt steers; throttle and fire as for touch.</summary>
    Tilt = 1,
    /// <summary>Mouse to steer with the pointer captured, keys for rudder and throttle, buttons to fire.</summary>
    KeyboardMouse = 2,
}

/// <summary>
/// Turns the player's touches, tilt, or keyboard and mouse into the flight model's inputs every
/// frame, and draws the optional help buttons.
/// </summary>
[RequireComponent(typeof(FlightSystem))]
public sealed class PlayerController : Behaviour
{
    [NonSerialized] private FlightSystem? flight;
    [NonSerialized] private FlightView? View;
    public bool Active = true;
    public bool SimpleControl;
    public bool Acceleration;
    public float AccelerationSensitivity = 5f;
    [NonSerialized] private TouchArea? controllerTouch, fireTouch, switchTouch, sliceTouch;
    public GuiSkin? skin;
    public bool ShowHowto;

    /// <summary>The keyboard-and-mouse scheme runs in place of the touch reading (the desktop's choice).</summary>
    public bool UseDesktopControls;

    /// <summary>Mouse steering gain of the desktop scheme (the "Mouse X/Y" axes are tenths of a pixel).</summary>
    public float MouseSensitivity = 1f;

    /// <summary>
    /// Mouse up pushes the nose down, as a stick does, instead of raising it (the air war's own
    /// setting, apart from the infantry look's; off by default).
    /// </summary>
    public bool InvertMouseY;

    public FlightSystem? Flight => flight;

    internal TouchArea? SteeringArea => controllerTouch;
    internal TouchArea? ThrottleArea => sliceTouch;
    internal TouchArea? FireArea => fireTouch;
    internal TouchArea? SwitchArea => switchTouch;

    protected override void Awake() => CorvaneGame.playerController = this;

    protected override void OnDestroy()
    {
        if (CorvaneGame.playerController == this) CorvaneGame.playerController = null;
    }

    protected override void Start()
    {
        flight = GetComponent<FlightSystem>();
        View = World.FindObjectOfType<FlightView>();
        int w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        var input = World.Input;
        controllerTouch = new TouchArea(input, new Rect(0, 0, w / 2, h - 100));
        fireTouch = new TouchArea(input, new Rect(w / 2, 0, w / 2, h));
        switchTouch = new TouchArea(input, new Rect(0, h - 100, w / 2, 100));
        sliceTouch = new TouchArea(input, new Rect(0, 0, w / 2, 50));
    }

    protected override void Update()
    {
        if (flight == null || flight.IsDestroyPending || !Active) return;
        if (UseDesktopControls) DesktopController();
        else MobileController();
    }

    public void MobileController()
    {
        var f = flight!;
        var input = World.Input;
        float dt = World.Time.DeltaTime;
        f.SimpleControl = SimpleControl;
        if (Acceleration)
        {
            var a = input.Acceleration;
            var axis = new Vector2(a.X, (a.Y + 0.3f) * 0.5f) * AccelerationSensitivity;
            f.FixedX = false;
            f.FixedY = false;
            f.FixedZ = true;
            f.AxisControl(axis);
            f.yaw += dt * axis.X * f.SpeedYaw;
        }
        else
        {
            f.FixedX = true;
            f.FixedY = false;
            f.FixedZ = true;
            var c = ClampLength(controllerTouch!.OnDragDirection(true), 1f);
            var axis = new Vector2(c.X, -c.Y) * AccelerationSensitivity * 0.7f;
            f.AxisControl(axis);
            f.yaw += c.X * AccelerationSensitivity * 0.3f * dt * f.SpeedYaw;
        }
        sliceTouch!.OnDragDirection(true);
        f.SpeedUp(sliceTouch.SlideValue.X);
        if (fireTouch!.OnTouchPress()) f.WeaponControl?.LaunchWeapon();
    }

    /// <summary>
    /// The keyboard-and-mouse scheme: the mouse steers with the pointer captured, the horizontal axis
    /// works the rudder, the vertical axis the throttle; a gamepad drives the same axes and buttons.
    /// </summary>
    public void DesktopController()
    {
        var f = flight!;
        var input = World.Input;
        float dt = World.Time.DeltaTime;
        f.SimpleControl = SimpleControl;
        MouseLock.Lock(input);
        float mx = input.GetAxis(InputState.MouseX) * MouseSensitivity;
        // The flight model's positive pitch lowers the nose; the mouse moved up (a positive axis) raises it unless inverted.
        float my = input.GetAxis(InputState.MouseY) * (InvertMouseY ? MouseSensitivity : -MouseSensitivity);
        f.AxisControl(new Vector2(mx, my));
        if (SimpleControl) f.yaw += mx * dt * f.SpeedYaw;
        f.yaw += input.GetAxis(InputState.Horizontal) * dt * f.SpeedYaw;
        f.SpeedUp(input.GetAxis(InputState.Vertical));
        if (input.GetButton("Fire1")) f.WeaponControl?.LaunchWeapon();
        if (input.GetButtonDown("Fire2")) f.WeaponControl?.SwitchWeapon();
        if ((input.GetKeyDown(Key.C) || input.GetGamepadButtonDown(GamepadButton.Y)) && View != null && !View.IsDestroyPending) View.SwitchCameras();
    }

    private void DrawTouchControls()
    {
        _touchControls ??= new TouchControls();
        var weapons = flight!.WeaponControl;
        int pressed = _touchControls.Draw(World.Gui, World.Input, Acceleration ? null : controllerTouch, sliceTouch!, fireTouch!,
            weapons?.Current is MissileLauncher);
        if (pressed == 1 && View != null && !View.IsDestroyPending) View.SwitchCameras();
        else if (pressed == 2) weapons?.SwitchWeapon();
    }

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        float l = v.Length();
        return l > max ? v * (max / l) : v;
    }

    /// <summary>The touch and tilt schemes' controls on screen; the keyboard-and-mouse scheme shows none.</summary>
    [NonSerialized] private TouchControls? _touchControls;

    protected override void OnGUI()
    {
        if (!UseDesktopControls && Active && flight != null && !flight.IsDestroyPending && fireTouch != null) DrawTouchControls();
        if (!ShowHowto) return;
        var gui = World.Gui;
        if (skin != null) gui.Skin = skin;
        if (gui.Button(new Rect(20, 150, 200, 40), "Gyroscope " + (Acceleration ? "True" : "False"))) Acceleration = !Acceleration;
        if (gui.Button(new Rect(20, 200, 200, 40), "Change View") && View != null) View.SwitchCameras();
        if (gui.Button(new Rect(20, 250, 200, 40), "Change Weapons") && flight != null) flight.WeaponControl?.SwitchWeapon();
        if (gui.Button(new Rect(20, 300, 200, 40), "Simple Control " + (SimpleControl ? "True" : "False")) && flight != null) SimpleControl = !SimpleControl;
        gui.Label(new Rect(20, 350, 500, 40), "These help buttons can be taken out of the pilot input's interface pass.");
    }

    /// <summary>Applies the player's saved scheme: touch, tilt, or keyboard and mouse (the desktop default).</summary>
    public void ApplyScheme(AirControlScheme scheme, Dustline.Engine.Storage.SettingsStore? store = null)
    {
        if (store != null)
        {
            MouseSensitivity = DesktopSettings.GetMouseSensitivity(store);
            InvertMouseY = DesktopSettings.GetAirInvertY(store);
        }
        UseDesktopControls = scheme == AirControlScheme.KeyboardMouse;
        Acceleration = scheme == AirControlScheme.Tilt;
    }

    public static AirControlScheme SavedScheme(Dustline.Engine.Storage.SettingsStore store) =>
        store.HasKey(DesktopSettings.AirScheme) ? (AirControlScheme)Math.Clamp(store.GetInt(DesktopSettings.AirScheme), 0, 2) : AirControlScheme.KeyboardMouse;
}

/// <summary>Marks the player's aircraft and hands its cockpit cameras to the camera rig.</summary>
[RequireComponent(typeof(PlayerController))]
[RequireComponent(typeof(Indicator))]
[RequireComponent(typeof(RadarDisplay))]
[RequireComponent(typeof(PlayerDead))]
public sealed class PlayerManager : Behaviour
{
    [NonSerialized] public PlayerController? PlayerControl;
    [NonSerialized] public Indicator? Indicate;

    protected override void Awake()
    {
        PlayerControl = GetComponent<PlayerController>();
        Indicate = GetComponent<Indicator>();
    }

    protected override void Start()
    {
        var view = World.FindObjectOfType<FlightView>();
        if (view == null || Indicate == null) return;
        for (int i = 0; i < Indicate.CockpitCamera.Count; i++)
        {
            var cam = Indicate.CockpitCamera[i];
            if (cam != null && !cam.IsDestroyPending) view.AddCamera(cam.SceneObject);
        }
    }
}

/// <summary>Moves its object with the keyboard, a fixed step per frame (a tool for trying scenes out).</summary>
public sealed class BasicController : Behaviour
{
    protected override void Update()
    {
        var input = World.Input;
        var p = Transform.Position;
        if (input.GetKey(Key.W)) p += new Vector3(0, 0, 1);
        if (input.GetKey(Key.A)) p += new Vector3(1, 0, 0);
        if (input.GetKey(Key.S)) p += new Vector3(0, 0, -1);
        if (input.GetKey(Key.D)) p += new Vector3(-1, 0, 0);
        if (input.GetKey(Key.Q)) p += new Vector3(0, 1, 0);
        if (input.GetKey(Key.E)) p += new Vector3(0, -1, 0);
        Transform.Position = p;
    }
}

/// <summary>Adding it makes an object the player's aircraft, with everything that takes.</summary>
[RequireComponent(typeof(PlayerManager))]
public sealed class Plane_Player : Behaviour
{
}

/// <summary>Adding it makes an object an enemy aircraft, pilot and all.</summary>
[RequireComponent(typeof(AIController))]
public sealed class Plane_AI : Behaviour
{
}
