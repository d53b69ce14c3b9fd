using Dustline.Engine.Input;
using Dustline.Engine.Storage;

namespace Dustline.Game.Platform;

/// <summary>What a player does with the keyboard and mouse in a level; each has one binding.</summary>
public enum PlayerAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Sprint, Jump, Crouch, Prone, LeanLeft, LeanRight,
    Fire, Aim, Reload, Grenade, Heal, Use, Camera, Pause,
    Weapon1, Weapon2, Weapon3, Weapon4,
}

/// <summary>Which controls a level shows and reads.</summary>
public enum ControlScheme
{
    /// <summary>On-screen joysticks and buttons, driven by mouse or touch.</summary>
    Touch = 0,
    /// <summary>WASD, mouse look with the pointer captured; the on-screen controls hide.</summary>
    KeyboardMouse = 1,
}

/// <summary>How the window sits on the desktop.</summary>
public enum WindowMode
{
    Windowed = 0,
    /// <summary>A window without borders covering the monitor.</summary>
    Borderless = 1,
    Fullscreen = 2,
}

/// <summary>What the window host applies: read from the store each frame and applied when it changes.</summary>
public readonly record struct DisplayPrefs(WindowMode Mode, int Width, int Height, bool VSync, int FrameCap);

/// <summary>
/// The desktop settings: keys of our own in the settings store, beside the game's progress keys.
/// Every reader goes through here, so a key's name and default live in one place.
/// </summary>
public static class DesktopSettings
{
    public const string Scheme = "opt_control_scheme";
    public const string AirScheme = "opt_air_control_scheme";
    public const string MouseSensitivity = "opt_mouse_sensitivity";
    public const string InvertY = "opt_invert_y";

    /// <summary>The air war's own invert: 1 makes the mouse fly like a stick (mouse up, nose down).</summary>
    public const string AirInvertY = "opt_air_invert_y";
    public const string FieldOfView = "opt_fov";
    public const string BindingPrefix = "opt_bind_";
    public const string MasterVolume = "opt_master_volume";
    public const string MusicVolume = "opt_music_volume";
    public const string EffectsVolume = "opt_effects_volume";
    public const string WindowMode = "opt_window_mode";
    public const string ResolutionWidth = "opt_resolution_w";
    public const string ResolutionHeight = "opt_resolution_h";
    public const string VSync = "opt_vsync";
    public const string FrameCap = "opt_frame_cap";
    public const string InterfaceScale = "opt_ui_scale";
    public const string DebugOverlay = "dev_npc_overlay";

    public static ControlScheme GetScheme(SettingsStore store) =>
        store.HasKey(Scheme) ? (ControlScheme)Math.Clamp(store.GetInt(Scheme), 0, 1) : ControlScheme.KeyboardMouse;

    public static float GetMouseSensitivity(SettingsStore store) =>
        store.HasKey(MouseSensitivity) ? Math.Clamp(store.GetFloat(MouseSensitivity), 0.05f, 10f) : 1f;

    public static bool GetInvertY(SettingsStore store) => store.GetInt(InvertY) != 0;

    public static bool GetAirInvertY(SettingsStore store) => store.GetInt(AirInvertY) != 0;

    public static float GetFieldOfView(SettingsStore store) =>
        store.HasKey(FieldOfView) ? Math.Clamp(store.GetFloat(FieldOfView), 50f, 110f) : 70f;

    public static Key DefaultBinding(PlayerAction action) => action switch
    {
        PlayerAction.MoveForward => Key.W,
        PlayerAction.MoveBack => Key.S,
        PlayerAction.MoveLeft => Key.A,
        PlayerAction.MoveRight => Key.D,
        PlayerAction.Sprint => Key.LeftShift,
        PlayerAction.Jump => Key.Space,
        PlayerAction.Crouch => Key.C,
        PlayerAction.Prone => Key.Z,
        PlayerAction.LeanLeft => Key.Q,
        PlayerAction.LeanRight => Key.E,
        PlayerAction.Fire => Key.MouseLeft,
        PlayerAction.Aim => Key.MouseRight,
        PlayerAction.Reload => Key.R,
        PlayerAction.Grenade => Key.G,
        PlayerAction.Heal => Key.H,
        PlayerAction.Use => Key.F,
        PlayerAction.Camera => Key.V,
        PlayerAction.Pause => Key.Escape,
        PlayerAction.Weapon1 => Key.Alpha1,
        PlayerAction.Weapon2 => Key.Alpha2,
        PlayerAction.Weapon3 => Key.Alpha3,
        PlayerAction.Weapon4 => Key.Alpha4,
        _ => Key.None,
    };

    public static string BindingKey(PlayerAction action) => BindingPrefix + action;

    /// <summary>The key bound to an action: the saved one when it names a real key, else the default.</summary>
    public static Key GetBinding(SettingsStore store, PlayerAction action)
    {
        string key = BindingKey(action);
        if (!store.HasKey(key)) return DefaultBinding(action);
        int saved = store.GetInt(key);
        return saved > (int)Key.None && Enum.IsDefined(typeof(Key), saved) ? (Key)saved : DefaultBinding(action);
    }

    public static void SetBinding(SettingsStore store, PlayerAction action, Key key) => store.SetInt(BindingKey(action), (int)key);

    public static float GetMasterVolume(SettingsStore store) => Volume(store, MasterVolume);
    public static float GetMusicVolume(SettingsStore store) => Volume(store, MusicVolume);
    public static float GetEffectsVolume(SettingsStore store) => Volume(store, EffectsVolume);

    private static float Volume(SettingsStore store, string key) =>
        store.HasKey(key) ? Math.Clamp(store.GetFloat(key), 0f, 1f) : 1f;

    public static Platform.WindowMode GetWindowMode(SettingsStore store) => (Platform.WindowMode)Math.Clamp(store.GetInt(WindowMode), 0, 2);

    /// <summary>Window sizes offered in settings; the saved size need not be one of them.</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(960, 540), (1024, 576), (1152, 648), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>
    /// The window sizes to offer on a monitor of <paramref name="monitorWidth"/> x
    /// <paramref name="monitorHeight"/>: those of <see cref="Resolutions"/> that fit it, and the
    /// monitor's own size. With no monitor known (0), all of them.
    /// </summary>
    public static List<(int Width, int Height)> OfferedResolutions(int monitorWidth, int monitorHeight)
    {
        var list = new List<(int Width, int Height)>();
        bool known = monitorWidth > 0 && monitorHeight > 0;
        foreach (var r in Resolutions)
        {
            if (!known || (r.Width <= monitorWidth && r.Height <= monitorHeight)) list.Add(r);
        }
        if (known && !list.Contains((monitorWidth, monitorHeight)))
        {
            list.Add((monitorWidth, monitorHeight));
            list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        }
        return list;
    }

    /// <summary>
    /// A window size that fits the monitor: the size itself when it does, else the largest offered
    /// size that does (so a size saved on a larger monitor never puts the window's controls off screen).
    /// </summary>
    public static (int Width, int Height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return (width, height);
        var offered = OfferedResolutions(monitorWidth, monitorHeight);
        var best = offered[0];
        foreach (var r in offered)
        {
            if ((long)r.Width * r.Height > (long)best.Width * best.Height) best = r;
        }
        return best;
    }

    /// <summary>Frame caps offered; 0 follows the display's refresh rate.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>Interface scales offered.</summary>
    public static readonly float[] InterfaceScales = [0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];

    /// <summary>The saved window size, or 0 x 0 when none was chosen (the host keeps its own).</summary>
    public static (int Width, int Height) GetResolution(SettingsStore store)
    {
        int w = store.GetInt(ResolutionWidth), h = store.GetInt(ResolutionHeight);
        return w >= 320 && h >= 200 && w <= 16384 && h <= 16384 ? (w, h) : (0, 0);
    }

    public static bool GetVSync(SettingsStore store) => !store.HasKey(VSync) || store.GetInt(VSync) != 0;

    public static int GetFrameCap(SettingsStore store) => Math.Clamp(store.GetInt(FrameCap), 0, 1000);

    public static float GetInterfaceScale(SettingsStore store) =>
        store.HasKey(InterfaceScale) ? Math.Clamp(store.GetFloat(InterfaceScale), 0.5f, 2f) : 1f;

    /// <summary>The reference screen of a canvas drawn at the saved interface scale (larger scale, smaller reference).</summary>
    public static System.Numerics.Vector2 ReferenceResolution(SettingsStore store) =>
        Dustline.Engine.UI.Canvas.DefaultReferenceResolution / GetInterfaceScale(store);

    public static DisplayPrefs GetDisplay(SettingsStore store)
    {
        var (w, h) = GetResolution(store);
        return new DisplayPrefs(GetWindowMode(store), w, h, GetVSync(store), GetFrameCap(store));
    }
}
