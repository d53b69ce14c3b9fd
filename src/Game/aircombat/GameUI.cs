/*
 * Draws the air battle's screens and keeps its score. GameManager and GameUI register themselves
 * in CorvaneGame on Awake, through which GameOver reaches the screen's Mode. OnGUI reads Mode on
 * each pass and draws either the flying read-outs or a menu, and the two also switch the player's
 * controller on and off. Pausing freezes the world's time and audio, so the ways out of the pause
 * menu must release both. Read-outs go through NumberText, which holds one number at a time, so
 * each needs its own instance.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Platform.Aircraft;

namespace CorvaneKit;

/// <summary>A read-out's text, made again only when its number changes, so a steady HUD makes no garbage.</summary>
internal sealed class NumberText(string prefix, string suffix = "")
{
    private int _value;
    private string? _text;

    public string For(int value)
    {
        // The null test is needed for the first call: _value starts at 0, so a first reading of 0
        // would otherwise look unchanged and return no text.
        if (_text == null || value != _value)
        {
            _value = value;
            _text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        }
        return _text;
    }
}

/// <summary>Score and kills of the air battle, and the switch to game over.</summary>
public sealed class GameManager : Behaviour
{
    public int Score;
    public int Killed;

    protected override void Awake() => CorvaneGame.gameManager = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this object, so a manager that has registered
        // since is not wiped out.
        if (CorvaneGame.gameManager == this) CorvaneGame.gameManager = null;
    }

    protected override void Start()
    {
        Score = 0;
        Killed = 0;
    }

    public void GameOver()
    {
        // Only changes the screen; time keeps running, and nothing happens when no GameUI is
        // registered.
        if (CorvaneGame.gameUI != null) CorvaneGame.gameUI.Mode = 1;
    }

    public void AddScore(int score)
    {
        Score += score;
        // A call counts as one kill whatever the points, so it should be made once per aircraft
        // downed.
        Killed += 1;
    }
}

/// <summary>
/// The air-combat screen: kills, score, armour and ammunition while playing; the pause and
/// game-over screens with their buttons.
/// </summary>
public sealed class GameUI : Behaviour
{
    public const string MainMenuScene = "Mainmenu";

    public GuiSkin? skin;
    public Picture? Logo;
    /// <summary>0 playing, 1 game over, 2 paused.</summary>
    public int Mode;
    /// <summary>
    /// Looked up in Start and again when Playing has to find the player, not on each pass; it stays
    /// null if the aircraft has no weapon controller.
    /// </summary>
    [NonSerialized] private AircraftWeaponController? weapon;
    [NonSerialized] private AircraftDamageManager? _damage;
    [NonSerialized] private readonly NumberText _kills = new("Kills "), _score = new("Score "), _armor = new("ARMOR "), _reload = new("Reloading ", "%"), _ammo = new("");

    /// <summary>Laid over the game behind the pause and game-over screens, so their buttons stand out.</summary>
    public Picture? Shade;

    /// <summary>The cockpit's instrument panel: its face, a gauge's face and the armour bar's fill.</summary>
    public Picture? PanelFace, GaugeFace, BarFill;

    [NonSerialized] private readonly NumberText _speed = new("", " km/h"), _altitude = new("", " m"), _heading = new(""),
        _armour = new(""), _cannon = new("GUN "), _missiles = new("MSL "), _overKills = new("Kills "), _overScore = new("Score ");
    /// <summary>
    /// One text per whole degree, filled on first use. Unlike a NumberText it remembers past
    /// values, so swinging back and forth over the same headings builds nothing new.
    /// </summary>
    [NonSerialized] private readonly string[] _headings = new string[360];
    [NonSerialized] private Indicator? _indicator;

    /// <summary>Shown under the read-outs: the keys of the scheme in use.</summary>
    public string HelpText = "R Mouse : Switch Guns C : Change Camera";

    protected override void Awake() => CorvaneGame.gameUI = this;

    protected override void OnDestroy()
    {
        if (CorvaneGame.gameUI == this) CorvaneGame.gameUI = null;
    }

    protected override void Start()
    {
        // The player may not be registered yet; weapon then stays null until Playing finds the
        // controller itself.
        var pc = CorvaneGame.playerController;
        weapon = pc != null && !pc.IsDestroyPending ? pc.GetComponent<AircraftWeaponController>() : null;
    }

    protected override void OnGUI()
    {
        var gui = World.Gui;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (skin != null) gui.Skin = skin;
        // This is the skin's own style object, so alignment and size set by one drawing step carry
        // over to the next; each step sets what it relies on.
        var label = gui.Skin.Label;
        switch (Mode)
        {
            case 0:
                Playing(gui, label, w, h);
                break;
            case 1:
            case 2:
                Menu(gui, label, w, h);
                break;
        }
    }

    private void Playing(Gui gui, GuiStyle label, int w, int h)
    {
        // Only Mode changes here. The read-outs are still drawn in this pass, and the menu takes
        // over at the next.
        if (World.Input.GetKeyDown(Key.Escape) || World.Input.GetGamepadButtonDown(GamepadButton.Start)) Mode = 2;
        var pc = CorvaneGame.playerController;
        if (pc == null)
        {
            pc = World.FindObjectOfType<PlayerController>();
            // The damage manager cached from an earlier player must go, or the armour read-out
            // would keep following it.
            _damage = null;
            CorvaneGame.playerController = pc;
            if (pc != null) weapon = pc.GetComponent<AircraftWeaponController>();
            return;
        }
        // Undoes the switch-off made by Menu, which is how control returns after Resume.
        pc.Active = true;
        _indicator ??= pc.GetComponent<Indicator>();
        bool cockpit = _indicator is { Mode: NavMode.Cockpit };
        var gm = CorvaneGame.gameManager;
        label.Alignment = TextAnchor.UpperLeft;
        label.FontSize = 30;
        gui.Label(new Rect(20, 20, 200, 50), _kills.For(gm?.Killed ?? 0));
        gui.Label(new Rect(20, 60, 200, 50), _score.For(gm?.Score ?? 0));
        label.Alignment = TextAnchor.UpperRight;
        _damage ??= pc.GetComponent<AircraftDamageManager>();
        gui.Label(new Rect(w - 220, 20, 200, 50), _armor.For(_damage?.HP ?? 0));

        // Instruments shows the ammunition itself, so this branch leaves before the weapon icon,
        // the ammunition line and the help text are drawn.
        if (cockpit)
        {
            // The instruments take the bottom of the view, where the chase view shows the weapon's icon.
            Instruments(gui, label, pc, w, h);
            label.Alignment = TextAnchor.UpperLeft;
            return;
        }

        label.FontSize = 16;
        var current = weapon?.Current;
        if (current?.Icon != null) gui.DrawTexture(new Rect(w - 100, h - 100, 80, 80), current.Icon);
        label.Alignment = TextAnchor.UpperRight;
        if (current != null)
        {
            var at = new Rect(w - 230, h - 120, 200, 30);
            // ReloadingProcess counts down: 0.25 left reads as "Reloading 75%". An empty weapon
            // that is not reloading falls through to show 0, and one with infinite ammunition
            // shows no text.
            if (current.Ammo < 1 && current.ReloadingProcess > 0f && !current.InfinityAmmo)
                gui.Label(at, _reload.For((int)MathF.Floor((1f - current.ReloadingProcess) * 100f)));
            else if (!current.InfinityAmmo)
                gui.Label(at, _ammo.For(current.Ammo));
        }
        label.Alignment = TextAnchor.UpperLeft;
        gui.Label(new Rect(20, h - 50, 250, 30), HelpText);
    }

    /// <summary>
    /// The cockpit's instrument panel across the bottom of the view: speed, altitude, heading, armour
    /// (with a bar that turns red when low) and the ammunition of both weapons, the one in hand marked.
    /// </summary>
    private void Instruments(Gui gui, GuiStyle label, PlayerController pc, int w, int h)
    {
        var flight = pc.Flight;
        if (flight == null || flight.IsDestroyPending) return;
        var panel = new InstrumentPanel(w, h);
        if (PanelFace != null) gui.DrawTexture(new Rect(0, panel.Top, w, h - panel.Top), PanelFace);
        var t = flight.Transform;
        var f = t.Forward;
        // Atan2 with X first makes +Z heading 0 and +X heading 90. Its result runs from -180 to
        // 180, so the remainder steps wrap it to 0 to 359: facing -X gives -90, then 270. That
        // range also keeps it a valid index into _headings.
        int heading = ((int)MathF.Round(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI) % 360 + 360) % 360;
        _damage ??= pc.GetComponent<AircraftDamageManager>();
        int hp = Math.Max(0, _damage?.HP ?? 0);
        // At least 1, because the bar divides by it; 100 stands in when the aircraft has no damage
        // manager.
        int start = Math.Max(1, _damage?.StartHP ?? 100);
        // Metres per second times 3.6 gives km/h, so a speed of 50 reads 180.
        panel.Gauge(gui, label, GaugeFace, 0, "SPEED", _speed.For((int)MathF.Round(flight.VelocitySpeed * 3.6f)));
        panel.Gauge(gui, label, GaugeFace, 1, "ALTITUDE", _altitude.For((int)MathF.Round(t.Position.Y)));
        panel.Gauge(gui, label, GaugeFace, 2, "HEADING", _headings[heading] ??= heading.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + "°");
        panel.Gauge(gui, label, GaugeFace, 3, "ARMOUR", _armour.For(hp));
        if (BarFill != null)
        {
            // Clamped so that armour above its starting value cannot overfill the bar. With a
            // start of 100, 36 is drawn green and 30 red.
            float share = Math.Clamp(hp / (float)start, 0f, 1f);
            // The tint applies to whatever is drawn next, so the old colour is put back once the
            // bar is done.
            var old = gui.Color;
            gui.Color = share > 0.35f ? new Rgba(0.45f, 0.9f, 0.5f) : new Rgba(1f, 0.3f, 0.2f);
            gui.DrawTexture(panel.Bar(3, share), BarFill);
            gui.Color = old;
        }
        var list = weapon?.WeaponLists;
        string ammo = "";
        string second = "";
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var l = list[i];
                if (l == null) continue;
                // Launchers share one cached text and other weapons share the second, so a steady
                // count costs nothing with one weapon of each kind. With several weapons not in
                // hand, the last in the list is the one shown beneath.
                var text = l is MissileLauncher ? _missiles.For(l.Ammo) : _cannon.For(l.Ammo);
                // The weapon in hand large, the other under it.
                if (l == weapon!.Current) ammo = text;
                else second = text;
            }
        }
        panel.Gauge(gui, label, GaugeFace, 4, "AMMO", ammo, second);
    }

    private void Menu(Gui gui, GuiStyle label, int w, int h)
    {
        var pc = CorvaneGame.playerController;
        // Repeated on each pass while a menu is up, so the aircraft ignores the player until
        // Playing switches the controller on again.
        if (pc != null) pc.Active = false;
        MouseLock.Unlock(World.Input);
        bool paused = Mode == 2;
        // Game over skips this, so the scene behind that screen goes on moving and sounding.
        if (paused)
        {
            World.Time.TimeScale = 0f;
            World.Audio.HoldAll = true;
        }
        if (Shade != null) gui.DrawTexture(new Rect(0, 0, w, h), Shade);
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = 30;
        gui.Label(new Rect(0, h / 2 + 10, w, 30), paused ? "Pause" : "Game Over");
        if (Logo != null) gui.DrawTexture(new Rect(w / 2 - Logo.Width / 2f, h / 2 - 150, Logo.Width, Logo.Height), Logo);
        // Both menus use the same two button places, measured from the middle of the screen: at
        // 800 by 600 the first starts at 250, 350.
        var first = new Rect(w / 2 - 150, h / 2 + 50, 300, 40);
        var second = new Rect(w / 2 - 150, h / 2 + 100, 300, 40);
        if (paused)
        {
            if (gui.Button(first, "Resume"))
            {
                Mode = 0;
                World.Time.TimeScale = 1f;
                World.Audio.HoldAll = false;
            }
            if (gui.Button(second, "Main menu"))
            {
                // Time and audio are settings of the world, not of this screen, so both are
                // released before the menu scene is loaded.
                World.Time.TimeScale = 1f;
                World.Audio.HoldAll = false;
                Mode = 0;
                World.Scenes.Load(MainMenuScene);
            }
        }
        else
        {
            // What the sortie came to, under the buttons.
            var gm = CorvaneGame.gameManager;
            label.FontSize = 30;
            label.Alignment = TextAnchor.MiddleRight;
            // Kills end 20 left of the middle and the score begins 20 right of it: at a width of
            // 1000 they meet the gap at 480 and 520.
            gui.Label(new Rect(0, h / 2 + 160, w / 2 - 20, 40), _overKills.For(gm?.Killed ?? 0));
            label.Alignment = TextAnchor.MiddleLeft;
            gui.Label(new Rect(w / 2 + 20, h / 2 + 160, w / 2, 40), _overScore.For(gm?.Score ?? 0));
            label.Alignment = TextAnchor.MiddleCenter;
            // Loads the running scene again by its name, so the same button works in whichever
            // battle is being played.
            if (gui.Button(first, "Restart")) World.Scenes.Load(World.Scenes.CurrentName);
            if (gui.Button(second, "Main menu")) World.Scenes.Load(MainMenuScene);
        }
    }
}
