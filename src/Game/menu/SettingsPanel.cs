using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Platform;

namespace Dustline.Game.Menu;

/// <summary>
/// The desktop half of the settings panel: sound levels, controls, key bindings, the window and the
/// interface. Each change is written to the store and applied at once; the window host picks the
/// display keys up on its next frame.
/// </summary>
public sealed partial class SettingsPanel : Behaviour
{
    public Slider? MusicSlider, EffectsSlider, SensitivitySlider, FovSlider;
    public Text? SensitivityValue, FovValue;
    public Toggle? InvertToggle, VSyncToggle, AdsToggle;
    public Text? SchemeText, WindowModeText, ResolutionText, FrameCapText, ScaleText;

    /// <summary>Says when adverts switched back on wait for the next start (their network was never started).</summary>
    public Text? AdsNote;
    public SceneObject? BindingsPannel;
    /// <summary>
    /// Indexed by the number of the action: Rebind and Refresh cast the index to PlayerAction, so
    /// the enum has to run from 0 without gaps.
    /// </summary>
    public Text?[] BindingTexts = new Text?[Enum.GetValues<PlayerAction>().Length];

    /// <summary>Sources whose loudness follows the music level (their own volume is the mix).</summary>
    public AudioSource?[] MusicSources = [];
    /// <summary>
    /// Pairs with MusicSources by index; a source with no entry here plays at the plain level.
    /// </summary>
    public float[] MusicMix = [];
    public AudioSource?[] EffectSources = [];
    public float[] EffectMix = [];

    /// <summary>Canvases drawn at the interface scale.</summary>
    public Canvas?[] Canvases = [];

    /// <summary>
    /// Set for the level's copy of the panel (on the pause panel): its sounds are all effects, so the
    /// world's volume is the master level times the effects level.
    /// </summary>
    public bool InLevel;

    /// <summary>The master level's slider when the panel has its own (the menu's is the menu's).</summary>
    public Slider? MasterSlider;

    /// <summary>Called after a control setting was saved, so what plays now reads it (the level's player).</summary>
    public Action? ControlsChanged;

    /// <summary>
    /// The action waiting for a key, or null when none is. A captured key, Escape, closing the
    /// bindings and resetting them each clear it.
    /// </summary>
    [NonSerialized] private PlayerAction? _listening;
    /// <summary>
    /// Kept because Update walks the whole list every frame while it listens, and Enum.GetValues
    /// builds a new array on each call.
    /// </summary>
    [NonSerialized] private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public bool Listening => _listening != null;

    protected override void Start()
    {
        var store = World.Store;
        MasterSlider?.SetValueWithoutNotify(DesktopSettings.GetMasterVolume(store));
        MusicSlider?.SetValueWithoutNotify(DesktopSettings.GetMusicVolume(store));
        EffectsSlider?.SetValueWithoutNotify(DesktopSettings.GetEffectsVolume(store));
        SensitivitySlider?.SetValueWithoutNotify(DesktopSettings.GetMouseSensitivity(store));
        FovSlider?.SetValueWithoutNotify(DesktopSettings.GetFieldOfView(store));
        InvertToggle?.SetIsOnWithoutNotify(DesktopSettings.GetInvertY(store));
        VSyncToggle?.SetIsOnWithoutNotify(DesktopSettings.GetVSync(store));
        AdsToggle?.SetIsOnWithoutNotify(store.GetInt(AdsScript.AdsOffKey) != 1);
        ApplyAudio();
        ApplyScale();
        Refresh();
    }

    protected override void Update()
    {
        TickKeepDisplay();
        if (_listening is not { } action) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            _listening = null;
            Refresh();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.GetKeyDown(key)) continue;
            DesktopSettings.SetBinding(World.Store, action, key);
            _listening = null;
            Refresh();
            ControlsChanged?.Invoke();
            return;
        }
    }

    // ---- sound ----------------------------------------------------------------------------------

    public void SetMusic(float value)
    {
        World.Store.SetFloat(DesktopSettings.MusicVolume, Math.Clamp(value, 0f, 1f));
        ApplyAudio();
    }

    public void SetEffects(float value)
    {
        World.Store.SetFloat(DesktopSettings.EffectsVolume, Math.Clamp(value, 0f, 1f));
        ApplyAudio();
    }

    /// <summary>The master slider also writes our own key, so desktop readers agree with the game's.</summary>
    public void MirrorMaster(float value) => World.Store.SetFloat(DesktopSettings.MasterVolume, Math.Clamp(value, 0f, 1f));

    /// <summary>The level's master slider: both keys the menu's slider writes, then the level's volume.</summary>
    public void SetMaster(float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        World.Store.SetFloat(StoreKeys.Volume, v);
        MirrorMaster(v);
        ApplyAudio();
    }

    private void ApplyAudio()
    {
        var store = World.Store;
        if (InLevel)
        {
            // As the level starts: the saved level counts once the menu has written its defaults.
            bool saved = store.GetInt(StoreKeys.Start) == 1 || store.HasKey(StoreKeys.Volume);
            float master = saved ? Math.Clamp(store.GetFloat(StoreKeys.Volume), 0f, 1f) : 1f;
            World.Audio.MasterVolume = master * DesktopSettings.GetEffectsVolume(store);
        }
        Mix(MusicSources, MusicMix, DesktopSettings.GetMusicVolume(store));
        Mix(EffectSources, EffectMix, DesktopSettings.GetEffectsVolume(store));
    }

    private static void Mix(AudioSource?[] sources, float[] mix, float level)
    {
        for (int k = 0; k < sources.Length; k++)
        {
            // The volume is set from level and mix, not scaled from its present value, so repeated
            // calls do not add up: level 0.5 with mix 0.8 gives 0.4 every time.
            if (sources[k] is { } s) s.Volume = level * (k < mix.Length ? mix[k] : 1f);
        }
    }

    // ---- controls -------------------------------------------------------------------------------

    public void NextScheme()
    {
        var store = World.Store;
        var next = DesktopSettings.GetScheme(store) == ControlScheme.KeyboardMouse ? ControlScheme.Touch : ControlScheme.KeyboardMouse;
        store.SetInt(DesktopSettings.Scheme, (int)next);
        Refresh();
    }

    public void SetSensitivity(float value)
    {
        World.Store.SetFloat(DesktopSettings.MouseSensitivity, MathF.Round(value * 20f) / 20f);
        Refresh();
        ControlsChanged?.Invoke();
    }

    public void SetInvertY(bool on)
    {
        World.Store.SetInt(DesktopSettings.InvertY, on ? 1 : 0);
        ControlsChanged?.Invoke();
    }

    public void SetFov(float value)
    {
        World.Store.SetFloat(DesktopSettings.FieldOfView, MathF.Round(value));
        Refresh();
        ControlsChanged?.Invoke();
    }

    public void OpenBindings()
    {
        BindingsPannel?.SetActive(true);
        Refresh();
    }

    public void CloseBindings()
    {
        // A capture left waiting would bind the next key pressed after the panel has closed, and
        // would keep Listening true for the navigator.
        _listening = null;
        BindingsPannel?.SetActive(false);
    }

    /// <summary>Waits for the next key to bind to an action (Escape keeps the old one).</summary>
    public void Rebind(int action)
    {
        // An index with no label slot is ignored. Calling this during a capture moves the wait to
        // the new action, and Refresh gives the earlier row its key name back.
        if (action < 0 || action >= BindingTexts.Length) return;
        _listening = (PlayerAction)action;
        Refresh();
    }

    public void ResetBindings()
    {
        foreach (var action in Enum.GetValues<PlayerAction>())
            DesktopSettings.SetBinding(World.Store, action, DesktopSettings.DefaultBinding(action));
        _listening = null;
        Refresh();
        ControlsChanged?.Invoke();
    }

    // ---- display --------------------------------------------------------------------------------

    public void NextWindowMode()
    {
        var store = World.Store;
        BeginDisplayChange();
        int next = ((int)DesktopSettings.GetWindowMode(store) + 1) % 3;
        store.SetInt(DesktopSettings.WindowMode, next);
        Refresh();
    }

    /// <summary>The next window size that fits the monitor.</summary>
    public void NextResolution()
    {
        var store = World.Store;
        var (w, h) = DesktopSettings.GetResolution(store);
        if (w == 0) (w, h) = (World.Input.ScreenWidth, World.Input.ScreenHeight);
        var list = DesktopSettings.OfferedResolutions(World.Input.MonitorWidth, World.Input.MonitorHeight);
        int at = -1;
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k].Width == w && list[k].Height == h) at = k;
        }
        // A size off the list (saved before, or chosen by the window manager) goes on from the nearest below it.
        if (at < 0)
        {
            for (int k = 0; k < list.Count; k++)
            {
                if ((long)list[k].Width * list[k].Height <= (long)w * h) at = k;
            }
        }
        var next = list[(at + 1) % list.Count];
        if (next.Width == w && next.Height == h) return;
        BeginDisplayChange();
        store.SetInt(DesktopSettings.ResolutionWidth, next.Width);
        store.SetInt(DesktopSettings.ResolutionHeight, next.Height);
        Refresh();
    }

    // ---- keep this display? ---------------------------------------------------------------------

    /// <summary>Seconds the player has to keep a changed display before it goes back by itself.</summary>
    public const float KeepDisplaySeconds = 10f;

    /// <summary>The "Keep this display?" prompt, its countdown line.</summary>
    public SceneObject? KeepDisplayPannel;
    public Text? KeepDisplayCountdown;

    [NonSerialized] private (int Mode, int Width, int Height)? _displayBefore;
    [NonSerialized] private float _keepLeft;

    public bool AskingToKeep => _displayBefore != null;

    /// <summary>Remembers the display as it is, the first time a change is made since the last answer.</summary>
    private void BeginDisplayChange()
    {
        var store = World.Store;
        _displayBefore ??= (store.GetInt(DesktopSettings.WindowMode), store.GetInt(DesktopSettings.ResolutionWidth), store.GetInt(DesktopSettings.ResolutionHeight));
        _keepLeft = KeepDisplaySeconds;
        KeepDisplayPannel?.SetActive(true);
        ShowCountdown();
    }

    public void KeepDisplay()
    {
        _displayBefore = null;
        KeepDisplayPannel?.SetActive(false);
    }

    /// <summary>Puts the display back as it was before the change (also when the countdown runs out).</summary>
    public void RevertDisplay()
    {
        if (_displayBefore is { } before)
        {
            var store = World.Store;
            store.SetInt(DesktopSettings.WindowMode, before.Mode);
            store.SetInt(DesktopSettings.ResolutionWidth, before.Width);
            store.SetInt(DesktopSettings.ResolutionHeight, before.Height);
            World.Log.Info("display: not kept, back to the earlier one");
        }
        _displayBefore = null;
        KeepDisplayPannel?.SetActive(false);
        Refresh();
    }

    private void TickKeepDisplay()
    {
        if (_displayBefore == null) return;
        // Real seconds: the prompt counts down the same in a paused level.
        _keepLeft -= World.Time.UnscaledDeltaTime;
        if (_keepLeft <= 0f) RevertDisplay();
        else ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (KeepDisplayCountdown == null) return;
        int n = (int)MathF.Ceiling(MathF.Max(0f, _keepLeft));
        if (n != _shownCountdown) KeepDisplayCountdown.Value = "Going back in " + n.ToString(CultureInfo.InvariantCulture) + " s";
        _shownCountdown = n;
    }

    [NonSerialized] private int _shownCountdown = -1;

    public void SetVSync(bool on) => World.Store.SetInt(DesktopSettings.VSync, on ? 1 : 0);

    public void NextFrameCap()
    {
        var store = World.Store;
        var caps = DesktopSettings.FrameCaps;
        // IndexOf gives -1 for a cap outside the list, which the step below turns into the first
        // entry.
        int at = Array.IndexOf(caps, DesktopSettings.GetFrameCap(store));
        store.SetInt(DesktopSettings.FrameCap, caps[(at + 1) % caps.Length]);
        Refresh();
    }

    public void NextScale()
    {
        var store = World.Store;
        var scales = DesktopSettings.InterfaceScales;
        float now = DesktopSettings.GetInterfaceScale(store);
        int at = -1;
        for (int k = 0; k < scales.Length; k++)
        {
            // Compared with a small tolerance, since a fraction such as 1.1 may not match exactly
            // once it has been stored and read back.
            if (MathF.Abs(scales[k] - now) < 0.001f) at = k;
        }
        store.SetFloat(DesktopSettings.InterfaceScale, scales[(at + 1) % scales.Length]);
        ApplyScale();
        Refresh();
    }

    private void ApplyScale()
    {
        // Worked out from the store, so NextScale writes the new scale before it calls this.
        var reference = DesktopSettings.ReferenceResolution(World.Store);
        foreach (var c in Canvases)
        {
            if (c != null) c.ReferenceResolution = reference;
        }
    }

    public void SetAds(bool on)
    {
        World.Store.SetInt(AdsScript.AdsOffKey, on ? 0 : 1);
        bool running = Platform.AdNetwork.AdService.Of(World) != null;
        // The note shows only when adverts are switched on while no advert service exists in this
        // world; otherwise it is emptied.
        if (AdsNote != null) AdsNote.Value = on && !running ? "FROM THE NEXT START" : "";
        var ads = AdsScript.instance;
        // Without a live AdsScript only the stored flag and the note change.
        if (ads == null) return;
        if (on) ads.ShowTopCentertBanner();
        else ads.RemoveAllAds();
    }

    // ---- labels ---------------------------------------------------------------------------------

    public void Refresh()
    {
        var store = World.Store;
        var inv = CultureInfo.InvariantCulture;
        RefreshGraphics();
        Set(SchemeText, DesktopSettings.GetScheme(store) == ControlScheme.KeyboardMouse ? "KEYBOARD & MOUSE" : "ON-SCREEN (TOUCH)");
        Set(SensitivityValue, DesktopSettings.GetMouseSensitivity(store).ToString("0.00", inv));
        Set(FovValue, DesktopSettings.GetFieldOfView(store).ToString("0", inv) + "°");
        Set(WindowModeText, DesktopSettings.GetWindowMode(store) switch
        {
            Platform.WindowMode.Borderless => "BORDERLESS",
            Platform.WindowMode.Fullscreen => "FULL SCREEN",
            _ => "WINDOWED",
        });
        var (w, h) = DesktopSettings.GetResolution(store);
        if (w == 0) (w, h) = (World.Input.ScreenWidth, World.Input.ScreenHeight);
        Set(ResolutionText, w.ToString(inv) + " x " + h.ToString(inv));
        int cap = DesktopSettings.GetFrameCap(store);
        Set(FrameCapText, cap == 0 ? "MATCH DISPLAY" : cap.ToString(inv) + " FPS");
        Set(ScaleText, (DesktopSettings.GetInterfaceScale(store) * 100f).ToString("0", inv) + " %");
        for (int k = 0; k < BindingTexts.Length; k++)
        {
            var action = (PlayerAction)k;
            Set(BindingTexts[k], _listening == action ? "PRESS A KEY…" : KeyName(DesktopSettings.GetBinding(store, action)));
        }
    }

    /// <summary>"MoveForward" reads "MOVE FORWARD".</summary>
    public static string ActionName(PlayerAction action)
    {
        var name = action.ToString();
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && (char.IsUpper(name[i]) || (char.IsDigit(name[i]) && !char.IsDigit(name[i - 1])))) b.Append(' ');
            b.Append(char.ToUpperInvariant(name[i]));
        }
        return b.ToString();
    }

    /// <summary>
    /// The digit keys need their own case because their enum names would read "ALPHA7"; the
    /// distance from Alpha0 gives "7". Keys not listed show their enum name in capitals.
    /// </summary>
    public static string KeyName(Key key) => key switch
    {
        Key.MouseLeft => "LEFT MOUSE",
        Key.MouseRight => "RIGHT MOUSE",
        Key.MouseMiddle => "MIDDLE MOUSE",
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    private static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
