/*
 * Builds a level's whole on-screen interface in code and hands the pieces that change during play
 * to the level object. Build creates a HUD canvas and a higher Panels canvas, fills the first,
 * then calls one builder per panel; these store the objects and texts they make in fields of the
 * Gameplay instance, and buttons call straight back into its methods. Panels start hidden and are
 * shown by whoever holds those fields. The death recap has to exist before the fail panel, which
 * fills two of its fields, and the touch controls before their editor. EnemiesLeft is the one
 * piece here that refreshes itself each frame.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// The level's interface: the heads-up display (counter boxes, health bar, friendly count, grenade
/// and health-kit counts, automatic fire, pause) and the end, pause, statistics, reward and controls
/// panels, every button wired to its operation here. The top centre is left free for the banner.
/// </summary>
internal static class GamePlayHud
{
    public static readonly Rgba Ink = Rgba.FromHex("#f1ede4");
    public static readonly Rgba Dim = Rgba.FromHex("#b8b2a6");
    public static readonly Rgba Amber = Rgba.FromHex("#f2b233");
    public static readonly Rgba Good = Rgba.FromHex("#7fd66b");
    public static readonly Rgba Bad = Rgba.FromHex("#e5553f");
    /// <summary>
    /// Translucent black laid behind numbers, labels and titles that sit over the moving scene, so
    /// light text stays readable against a bright background.
    /// </summary>
    private static readonly Rgba Shadow = new(0f, 0f, 0f, 0.65f);

    /// <summary>
    /// The pictures below are made once, when the class is initialised, and shared by all widgets
    /// that use them. Altering one picture therefore changes each box, button or panel drawn with
    /// it.
    /// </summary>
    private static readonly Picture BoxFace = Pictures.RoundedPanel("hud box", 104, 86, 12, new Rgba(0.05f, 0.06f, 0.07f, 0.62f),
        new Rgba(0.02f, 0.02f, 0.03f, 0.70f), new Rgba(1f, 1f, 1f, 0.16f), 2f);
    private static readonly Picture RoundFace = Pictures.Circle("hud round button", 128, new Rgba(0.06f, 0.07f, 0.08f, 0.55f), new Rgba(1f, 1f, 1f, 0.45f), 3f);
    private static readonly Picture FireFace = Pictures.Circle("hud fire button", 128, new Rgba(0.55f, 0.12f, 0.08f, 0.55f), new Rgba(1f, 0.85f, 0.7f, 0.6f), 4f);
    /// <summary>
    /// Static fields are initialised in the order they are written, so Amber has to stay declared
    /// above this line and above ToggleCheck; moved below, it would still hold its default value
    /// when these pictures are drawn.
    /// </summary>
    private static readonly Picture Badge = Pictures.Circle("hud count badge", 48, Amber);
    private static readonly Picture PanelCard = Pictures.RoundedPanel("panel card", 900, 620, 28, new Rgba(0.13f, 0.12f, 0.11f, 0.96f),
        new Rgba(0.07f, 0.07f, 0.07f, 0.97f), new Rgba(0.95f, 0.72f, 0.25f, 0.55f), 3f);
    /// <summary>
    /// Same size, corners and fill as PanelCard but with alpha 1 in both fill colours, for a panel
    /// that opens on top of another panel's text.
    /// </summary>
    private static readonly Picture OpaqueCard = Pictures.RoundedPanel("panel card opaque", 900, 620, 28, new Rgba(0.13f, 0.12f, 0.11f, 1f),
        new Rgba(0.07f, 0.07f, 0.07f, 1f), new Rgba(0.95f, 0.72f, 0.25f, 0.6f), 3f);
    /// <summary>
    /// Black at 0.55 alpha leaves 45 percent of the scene's brightness, so the level stays visible
    /// behind an open panel.
    /// </summary>
    private static readonly Picture Dimmer = Pictures.Solid("panel dimmer", new Rgba(0f, 0f, 0f, 0.55f));
    private static readonly Picture Rule = Pictures.Solid("panel rule", new Rgba(1f, 1f, 1f, 0.14f));
    /// <summary>
    /// PanelButton compares its face with this very picture to choose dark caption text, so a
    /// second amber picture would get the light Ink caption instead.
    /// </summary>
    private static readonly Picture AmberButton = Pictures.ButtonFace("amber button", 300, 96, 20, Rgba.FromHex("#f5c04a"), Rgba.FromHex("#c98a1c"), new Rgba(0f, 0f, 0f, 0.55f));
    private static readonly Picture DarkButton = Pictures.ButtonFace("dark button", 300, 96, 20, Rgba.FromHex("#5a5853"), Rgba.FromHex("#34332f"), new Rgba(0f, 0f, 0f, 0.55f));
    private static readonly Picture ToggleBox = Pictures.RoundedPanel("toggle box", 56, 56, 12, new Rgba(0.05f, 0.06f, 0.07f, 0.7f), null, new Rgba(1f, 1f, 1f, 0.5f), 3f);
    private static readonly Picture ToggleCheck = Pictures.Check("toggle check", 56, Amber);
    private static readonly Picture HealthTrack = Pictures.RoundedPanel("health track", 64, 28, 10, new Rgba(0.05f, 0.05f, 0.06f, 0.75f), null, new Rgba(1f, 1f, 1f, 0.25f), 2f);
    /// <summary>
    /// Drawn plain white because its colour comes from the fillColor given to the slider, which
    /// lets one picture serve for different health colours.
    /// </summary>
    private static readonly Picture HealthFill = Pictures.RoundedPanel("health fill", 64, 28, 10, Rgba.White);

    /// <summary>
    /// What Build hands back to its caller; the rest of the interface is reached through the
    /// Gameplay fields that Build fills.
    /// </summary>
    public sealed class Built
    {
        /// <summary>
        /// Set by Build before it returns, so a caller holding a Built from there can use it
        /// without a null check.
        /// </summary>
        public Button Pause = null!;
    }

    /// <summary>
    /// Needs a player rig that is already complete, since its input, vitals, camera and figure are
    /// read here, and a store that already holds the chosen mode. Each call creates new canvases
    /// and overwrites the fields of g, so it is meant to run once per level.
    /// </summary>
    public static Built Build(World world, Gameplay g, PlayerRig.Built player, int teamMate)
    {
        var built = new Built();
        var hud = UiFactory.Canvas(world, "HUD", sortOrder: 0).SceneObject;
        // Sort order 10 against the HUD's 0 puts an open panel over the counters and controls; the
        // recap canvas goes higher still, at 30.
        var panels = UiFactory.Canvas(world, "Panels", sortOrder: 10).SceneObject;

        // ---- top left: counter boxes and health --------------------------------------------------
        g.Player_T = CounterBox(world, hud, "Player_T", "KILLS", Anchors.TopLeft, new Vector2(24f, -24f));
        // Boxes are 104 wide with a gap of 8, so each starts 112 further right: 24, 136, 248. A
        // wider box needs new offsets here.
        g.Target_T = CounterBox(world, hud, "Target_T", "TARGET", Anchors.TopLeft, new Vector2(136f, -24f));
        g.Enemy_T = CounterBox(world, hud, "Enemy_T", "LOSSES", Anchors.TopLeft, new Vector2(248f, -24f));
        // The campaigns count no kills on screen of their own: how many are still out there takes their place.
        var left = CounterBox(world, hud, "Enemies_Left", "ENEMIES", Anchors.TopLeft, new Vector2(24f, -24f));
        // Number and caption are anchored to the box's centre and top, so they stay centred when
        // it grows from 104 to 150. At that width it reaches x = 174 and covers part of the TARGET
        // box at 136, so the two must not be shown together.
        left.GetComponent<RectTransform>()!.SizeDelta = new Vector2(150f, 86f);
        // The level is assigned while the box is still inactive, as CounterBox leaves it, so the
        // counter has its source before it is first shown.
        left.AddComponent<EnemiesLeft>().level = g;
        // Decided once, from the mode stored at build time. The pattern also fails when Of returns
        // null, so an unknown mode hides the box, as does one without Levels or one that counts
        // kills itself.
        left.SetActive(LevelMode.Of(world.Store.GetInt(StoreKeys.Mode)) is { Levels: not null, CountsKills: false });
        // The level number sits with the squad, so the kill boxes never leave a gap.
        g.Level_T = CounterBox(world, hud, "Level_T", "LEVEL", Anchors.TopRight, new Vector2(-294f, -24f));

        var heart = UiFactory.Image(world, "Health Icon", hud, Anchors.TopLeft, new Vector2(24f, -124f), new Vector2(40f, 40f),
            Pictures.Heart("hud heart", 64, Bad));
        heart.RaycastTarget = false;
        // Starts full on a 0 to 100 range and is display only, because interactable is false. The
        // x of 74 is the heart's 24 plus its width of 40 and a gap of 10.
        g.HealthSlider = UiFactory.Slider(world, "HealthSlider", hud, Anchors.TopLeft, new Vector2(74f, -128f), new Vector2(384f, 32f),
            0f, 100f, 100f, HealthTrack, HealthFill, fillColor: PlayerVitals.HealthyFill, interactable: false);
        // With the pivot in the top left corner, the position given above means that corner and
        // not another point of the bar, which keeps it lined up with the heart.
        g.HealthSlider.SceneObject.GetComponent<RectTransform>()!.Pivot = Anchors.TopLeft;
        // Keeps the fill's own image so its colour can be changed apart from the slider's value.
        // FillRect is taken as present because a fill picture was passed when the slider was made.
        g.H_S = g.HealthSlider.FillRect!.SceneObject.GetComponent<Image>();
        g.CurrentHealth = UiFactory.StretchedText(world, "CurrentHealth", g.HealthSlider.SceneObject, "100 / 100", 24,
            TextAnchor.MiddleCenter, Ink, bold: true);
        g.CurrentHealth.Shadow = Shadow;

        // ---- top right: pause and the friendly count ------------------------------------------
        built.Pause = UiFactory.Button(world, "Pause_Button", hud, Anchors.TopRight, new Vector2(-24f, -24f), new Vector2(88f, 88f), "", RoundFace);
        Icon(world, built.Pause.SceneObject, Pictures.Pause("hud pause", 64, Ink), 24f);
        // The button is wired here and also returned through Built, while its object and rectangle
        // go to the touch controls and their editor further down.
        built.Pause.OnClick.AddListener(g.Pause);

        var squad = UiFactory.Image(world, "Squad", hud, Anchors.TopRight, new Vector2(-128f, -24f), new Vector2(150f, 86f), BoxFace);
        squad.RaycastTarget = false;
        Caption(world, squad.SceneObject, "SQUAD");
        // Shows the number of teammates passed in by the caller; after this the text changes only
        // through g.PlayerKilledText. The invariant culture keeps the digits independent of the
        // player's regional settings.
        g.PlayerKilledText = UiFactory.Text(world, "PlayerKilledText", squad.SceneObject, Anchors.Center, new Vector2(0f, -12f),
            new Vector2(140f, 52f), teamMate.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, TextAnchor.MiddleCenter, Ink, bold: true);

        // ---- right: automatic fire ---------------------------------------------------------------
        g.A_Fire = UiFactory.Toggle(world, "A_Fire", hud, Anchors.TopRight, new Vector2(-24f, -140f), new Vector2(254f, 56f), "AUTO FIRE", true,
            ToggleBox, ToggleCheck, 28);
        g.A_Fire.GetComponent<RectTransform>()!.Pivot = Anchors.TopRight;
        // Styles the toggle's second child only if it exists and carries a Text. If the toggle is
        // put together differently, the label keeps its default look and nothing fails.
        if (g.A_Fire.SceneObject.Transform.ChildCount > 1 && g.A_Fire.SceneObject.GetChild(1).GetComponent<Text>() is { } label)
        {
            label.Bold = true;
            label.Color = Ink;
            label.Shadow = Shadow;
        }
        // Added after the toggle was created switched on, so creating it does not reach Auto_fire;
        // only later changes do.
        g.A_Fire.OnValueChanged.AddListener(g.Auto_fire);

        // ---- the player's controls and combat read-outs --------------------------------------------
        var touch = TouchHud.BuildControls(world, hud, g, player.Input, built.Pause.SceneObject);
        CombatHud.Build(world, hud, player);

        // ---- panels ------------------------------------------------------------------------------
        BuildStats(world, panels, g);
        BuildComplete(world, panels, g);
        // Has to come before BuildFail, which writes the recap's failLine and replayButton and
        // wires the replay button to recap.Replay.
        var recap = BuildRecap(world, g, player);
        recap.hud = hud;
        BuildFail(world, panels, g, recap);
        BuildPause(world, panels, g);
        BuildSettings(world, panels, g, player);
        BuildReward(world, panels, g);
        TouchHud.BuildEditor(world, panels, g, touch, built.Pause.GetComponent<RectTransform>()!);
        return built;
    }

    // ---- panels -----------------------------------------------------------------------------------

    private static void BuildStats(World world, SceneObject parent, Gameplay g)
    {
        // The panel is the object to show or hide, the card the parent for its content; the other
        // panel builders use the pair the same way.
        var (panel, card) = Panel(world, parent, "StatsPannel", "MISSION REPORT", Amber);
        g.StatsPannel = panel;
        g.HeadShot = StatRow(world, card, "HEADSHOTS", 0, out _);
        g.My_KilNo = StatRow(world, card, "YOUR KILLS", 1, out _);
        g.Damage_Text = StatRow(world, card, "DAMAGE DEALT", 2, out _);
        // The only row whose object is kept: the whole line, label included, starts hidden and is
        // switched on through g.T_killText, while the number goes through g.Team_KilNo.
        g.Team_KilNo = StatRow(world, card, "TEAM KILLS", 3, out var teamRow);
        g.T_killText = teamRow;
        teamRow.SetActive(false);
    }

    private static void BuildComplete(World world, SceneObject parent, Gameplay g)
    {
        var (panel, card) = Panel(world, parent, "CompletePannel", "MISSION COMPLETE", Good);
        g.CompletePannel = panel;
        var coin = UiFactory.Image(world, "Coin", card, Anchors.Center, new Vector2(-120f, 60f), new Vector2(80f, 80f), Pictures.Coin("panel coin", 96));
        coin.RaycastTarget = false;
        // A fixed text, not a value read from the level, and building it pays nothing out. If the
        // amount awarded changes, this string has to be changed by hand.
        UiFactory.Text(world, "Reward", card, Anchors.Center, new Vector2(50f, 60f), new Vector2(260f, 80f), "+100", 64, TextAnchor.MiddleLeft, Amber, bold: true);
        UiFactory.Text(world, "Note", card, Anchors.Center, new Vector2(0f, -30f), new Vector2(800f, 50f), "Area secured. Coins added to your balance.", 30,
            TextAnchor.MiddleCenter, Dim);
        PanelButton(world, card, "Home_Button", "HOME", new Vector2(-290f, -200f), DarkButton, g.Home);
        PanelButton(world, card, "Restart_Button", "RESTART", new Vector2(0f, -200f), DarkButton, g.Restart);
        // Stored as an object and not as a Button, so the level can show or hide NEXT without
        // touching HOME and RESTART.
        g.Next_B = PanelButton(world, card, "Next_B", "NEXT", new Vector2(290f, -200f), AmberButton, g.Next).SceneObject;
    }

    private static void BuildFail(World world, SceneObject parent, Gameplay g, DeathRecap recap)
    {
        var (panel, card) = Panel(world, parent, "FailPannel", "MISSION FAILED", Bad);
        g.FailPannel = panel;
        UiFactory.Text(world, "Note", card, Anchors.Center, new Vector2(0f, 70f), new Vector2(800f, 60f),
            "You went down. Regroup and try again.", 34, TextAnchor.MiddleCenter, Dim);
        // Who killed him and from how far: what a fallen player wants to know first.
        recap.failLine = UiFactory.Text(world, "Recap", card, Anchors.Center, new Vector2(0f, -10f), new Vector2(820f, 60f),
            "", 30, TextAnchor.MiddleCenter, Amber, bold: true);
        PanelButton(world, card, "Home_Button", "HOME", new Vector2(-290f, -200f), DarkButton, g.Home);
        // Kept by the recap and hidden at first, which leaves a gap between HOME and RETRY until
        // it is switched on; the outer two do not move.
        recap.replayButton = PanelButton(world, card, "Replay_Button", "REPLAY", new Vector2(0f, -200f), DarkButton, recap.Replay).SceneObject;
        recap.replayButton.SetActive(false);
        PanelButton(world, card, "Restart_Button", "RETRY", new Vector2(290f, -200f), AmberButton, g.Restart);
    }

    /// <summary>The death recap: its pose history, the bar over the replay and the deathmatch's black-frame caption.</summary>
    private static DeathRecap BuildRecap(World world, Gameplay g, PlayerRig.Built player)
    {
        // The recap lives on an object of its own and not on a panel, so hiding the HUD or the
        // fail panel does not switch off its components.
        var o = world.CreateObject("Death Recap");
        var history = o.AddComponent<PoseHistory>();
        history.player = player.Player;
        history.vitals = player.Vitals;
        // Found by name at this moment, so the registry must already be in the world. If the
        // object or its component is missing, the field is simply null.
        history.registry = world.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
        var recap = o.AddComponent<DeathRecap>();
        recap.level = g;
        recap.vitals = player.Vitals;
        recap.history = history;
        recap.viewCamera = player.Camera;
        recap.cameraControl = player.CameraControl;
        // The view sync is looked for on the camera control's parent; without a parent, or without
        // that component there, the result is null.
        recap.viewSync = player.CameraControl.Transform.Parent?.SceneObject.GetComponent<PlayerViewSync>();
        recap.playerFigure = player.Figure;

        // Above the panels: the replay runs with the fail panel out of the way.
        var top = UiFactory.Canvas(world, "Recap Canvas", sortOrder: 30).SceneObject;
        var bar = UiFactory.Image(world, "Replay_Bar", top, Anchors.Top, new Vector2(0f, -30f), new Vector2(1500f, 80f), BoxFace);
        bar.RaycastTarget = false;
        recap.replayText = UiFactory.StretchedText(world, "Text", bar.SceneObject, "", 30, TextAnchor.MiddleCenter, Ink, bold: true, inset: 12f);
        // The bar's object is what gets shown and hidden, taking its text along; replayText is
        // kept separately so the words can change while the bar stays up.
        recap.replayBar = bar.SceneObject;
        bar.SceneObject.SetActive(false);

        var caption = UiFactory.Rect(world, "Respawn_Caption", top, Anchors.Center, Vector2.Zero, new Vector2(1400f, 260f)).SceneObject;
        var killed = UiFactory.Text(world, "Killed", caption, Anchors.Center, new Vector2(0f, 40f), new Vector2(1400f, 110f),
            "YOU WERE KILLED", 84, TextAnchor.MiddleCenter, Bad, bold: true);
        killed.Shadow = Shadow;
        recap.respawnLine = UiFactory.Text(world, "Line", caption, Anchors.Center, new Vector2(0f, -60f), new Vector2(1400f, 60f),
            "", 34, TextAnchor.MiddleCenter, Ink, bold: true);
        // A text of its own and not part of the line above, so the key hint can be hidden on its
        // own when no replay is on offer.
        var hint = UiFactory.Text(world, "Replay_Hint", caption, Anchors.Center, new Vector2(0f, -115f), new Vector2(1400f, 44f),
            "R: REPLAY", 30, TextAnchor.MiddleCenter, Ink, bold: true);
        recap.respawnReplayHint = hint.SceneObject;
        recap.respawnCaption = caption;
        // Hidden only after its children are in place; showing this one object later brings up the
        // title, the line and the hint together.
        caption.SetActive(false);
        return recap;
    }

    private static void BuildPause(World world, SceneObject parent, Gameplay g)
    {
        var (panel, card) = Panel(world, parent, "PausePannel", "PAUSED", Ink);
        g.PausePannel = panel;
        // RESUME stands alone on top with the other four in a two by two grid below. Columns at
        // -160 and 160 with 260 wide buttons leave 60 between them, and rows 120 apart leave 28
        // between buttons 92 high.
        PanelButton(world, card, "Resume_Button", "RESUME", new Vector2(0f, 90f), AmberButton, g.Resume);
        PanelButton(world, card, "Restart_Button", "RESTART", new Vector2(-160f, -30f), DarkButton, g.Restart);
        PanelButton(world, card, "Controls_Button", "CONTROLS", new Vector2(160f, -30f), DarkButton, g.ControlSettingOn);
        PanelButton(world, card, "Settings_Button", "SETTINGS", new Vector2(-160f, -150f), DarkButton, g.OpenSettings);
        PanelButton(world, card, "Home_Button", "HOME", new Vector2(160f, -150f), DarkButton, g.Home);
    }

    /// <summary>
    /// The settings a player reaches for in the middle of a fight (mouse, view, sound, keys), from the
    /// pause panel and back to it; the same component as the menu's, so both save alike.
    /// </summary>
    private static void BuildSettings(World world, SceneObject parent, Gameplay g, PlayerRig.Built player)
    {
        // The card is wider than the usual 900 because it holds two columns: sliders 500 wide
        // centred at -300 and 300 span -550 to -50 and 50 to 550, inside card edges at -620 and
        // 620.
        var (panel, card) = Panel(world, parent, "SettingsPannel", "SETTINGS", Ink, new Vector2(1240f, 800f));
        g.SettingsPannel = panel;
        var s = panel.AddComponent<Menu.SettingsPanel>();
        s.InLevel = true;
        // Carries changed settings into the running level. The field of view is read back from the
        // store, so the new value must be saved before this is invoked, or the weapons receive the
        // old one.
        s.ControlsChanged = () =>
        {
            player.Input.ApplySettings();
            player.Weapons.baseFov = Platform.DesktopSettings.GetFieldOfView(world.Store);
        };
        // Height of the first row in both columns; the rest are 80 apart, at 140, 60 and -20, with
        // the headings 70 above the first. Changing it moves the sliders and headings but not the
        // two buttons at the bottom.
        float y = 140f;
        Heading(world, card, "SOUND", -300f, y + 70f);
        // The volume sliders discard their value text, so no number is written beside them from
        // here; sensitivity and field of view keep theirs. The listener is attached after
        // creation, so the starting minimum is not sent to SetMaster.
        s.MasterSlider = SettingSlider(world, card, "Master", "MASTER", -300f, y, 0f, 1f, out _);
        s.MasterSlider.OnValueChanged.AddListener(s.SetMaster);
        s.MusicSlider = SettingSlider(world, card, "Music", "MUSIC", -300f, y - 80f, 0f, 1f, out _);
        s.MusicSlider.OnValueChanged.AddListener(s.SetMusic);
        s.EffectsSlider = SettingSlider(world, card, "Effects", "EFFECTS", -300f, y - 160f, 0f, 1f, out _);
        s.EffectsSlider.OnValueChanged.AddListener(s.SetEffects);

        Heading(world, card, "CONTROLS", 300f, y + 70f);
        s.SensitivitySlider = SettingSlider(world, card, "Sensitivity", "MOUSE SPEED", 300f, y, 0.1f, 5f, out var speed);
        s.SensitivityValue = speed;
        s.SensitivitySlider.OnValueChanged.AddListener(s.SetSensitivity);
        s.FovSlider = SettingSlider(world, card, "Fov", "FIELD OF VIEW", 300f, y - 80f, 50f, 110f, out var fov);
        s.FovValue = fov;
        s.FovSlider.OnValueChanged.AddListener(s.SetFov);
        UiFactory.Text(world, "Label INVERT Y", card, Anchors.Center, new Vector2(190f, y - 160f), new Vector2(340f, 50f), "INVERT Y", 30, TextAnchor.MiddleLeft, Ink);
        s.InvertToggle = UiFactory.Toggle(world, "InvertY_Toggle", card, Anchors.Center, new Vector2(420f, y - 160f), new Vector2(64f, 56f), "", false,
            Content.MenuContent.Box, Content.MenuContent.Tick);
        s.InvertToggle.OnValueChanged.AddListener(s.SetInvertY);

        PanelButton(world, card, "Bindings_Button", "KEY BINDINGS", new Vector2(0f, -170f), DarkButton, s.OpenBindings, width: 420f);
        PanelButton(world, card, "Back_Button", "BACK", new Vector2(0f, -300f), AmberButton, g.CloseSettings);
        // Parented to the settings panel, not to the canvas, so it disappears whenever the
        // settings do. It is created last and so comes after the settings card among the children.
        s.BindingsPannel = BuildBindings(world, panel, s);
    }

    /// <summary>
    /// Makes one row per value of PlayerAction, so a new action appears without a change here.
    /// Twelve rows fit in a column: row 11 ends at -305, while row 12 would end at -357 and run
    /// into the bottom buttons, whose top is at -344.
    /// </summary>
    private static SceneObject BuildBindings(World world, SceneObject settings, Menu.SettingsPanel s)
    {
        var (panel, card) = Panel(world, settings, "BindingsPannel", "KEY BINDINGS", Ink, new Vector2(1500f, 940f));
        var actions = Enum.GetValues<Platform.PlayerAction>();
        // Rounds up so an odd count puts the extra row on the left: with 15 actions it is 8, so k
        // = 7 is the last row of column 0 and k = 8 becomes column 1, row 0. Rounding down would
        // open a third column.
        int perColumn = (actions.Length + 1) / 2;
        for (int k = 0; k < actions.Length; k++)
        {
            int col = k / perColumn, row = k % perColumn;
            float x = -370f + col * 740f, yy = 290f - row * 52f;
            UiFactory.Text(world, "Action " + actions[k], card, Anchors.Center, new Vector2(x - 140f, yy), new Vector2(340f, 46f),
                Menu.SettingsPanel.ActionName(actions[k]), 26, TextAnchor.MiddleLeft, Ink);
            var b = UiFactory.Button(world, "Bind " + actions[k], card, Anchors.Center, new Vector2(x + 190f, yy), new Vector2(280f, 46f), "", DarkButton);
            // Passes the position in the actions array, not the enum's numeric value. The text
            // below is stored under the same index, so Rebind and BindingTexts have to agree on
            // this order.
            b.OnClick.AddListener(s.Rebind, k);
            s.BindingTexts[k] = UiFactory.StretchedText(world, "Text", b.SceneObject, "", 24, TextAnchor.MiddleCenter, Amber, bold: true, inset: 6f);
        }
        PanelButton(world, card, "Reset_Button", "DEFAULTS", new Vector2(-170f, -390f), DarkButton, s.ResetBindings);
        PanelButton(world, card, "Back_Button", "BACK", new Vector2(170f, -390f), AmberButton, s.CloseBindings);
        // Nothing of the settings beneath shows through.
        card.GetComponent<Image>()!.Picture = OpaqueCard;
        return panel;
    }

    private static void Heading(World world, SceneObject card, string text, float x, float y)
        => UiFactory.Text(world, "Heading " + text, card, Anchors.Center, new Vector2(x, y), new Vector2(520f, 50f), text, 32, TextAnchor.MiddleLeft, Amber, bold: true);

    /// <summary>
    /// Stacks a label and a value text 40 above the slider's centre. The slider starts at min and
    /// the value text empty, so neither shows a saved setting until someone sets it.
    /// </summary>
    private static Slider SettingSlider(World world, SceneObject card, string name, string label, float x, float y, float min, float max, out Text value)
    {
        UiFactory.Text(world, "Label " + label, card, Anchors.Center, new Vector2(x - 60f, y + 26f), new Vector2(400f, 40f), label, 28, TextAnchor.MiddleLeft, Ink);
        value = UiFactory.Text(world, name + "_Value", card, Anchors.Center, new Vector2(x + 200f, y + 26f), new Vector2(120f, 40f), "", 26, TextAnchor.MiddleRight, Dim);
        return UiFactory.Slider(world, name + "_Slider", card, Anchors.Center, new Vector2(x, y - 14f), new Vector2(500f, 30f), min, max, min,
            Content.MenuContent.Track, Content.MenuContent.Fill, Content.MenuContent.Knob, Amber);
    }

    /// <summary>The reward panel's first three children are the offers; one of the first two is shown.</summary>
    private static void BuildReward(World world, SceneObject parent, Gameplay g)
    {
        var panel = UiFactory.StretchedImage(world, "RewardPannel", parent, Dimmer).SceneObject;
        g.RewardPannel = panel;
        // The offers are created before the title because their place among the children matters;
        // anything added ahead of them would shift the indexes.
        Offer(world, panel, "Grenade_Reward", "FREE GRENADE", "One more grenade for the next fight.",
            Pictures.Circle("reward grenade", 96, Rgba.FromHex("#6b7a4f"), Rgba.FromHex("#2e3522"), 8f), g.AddGrenadeReward);
        Offer(world, panel, "Health_Reward", "FREE HEALTH KIT", "One more kit to patch you up.", Pictures.Plus("reward kit", 96, Good), g.AddHealReward);
        Offer(world, panel, "Bonus_Reward", "BONUS", "", Pictures.Star("reward star", 96, Amber), g.AddHealReward);
        var title = UiFactory.Text(world, "Title", panel, Anchors.Center, new Vector2(0f, 330f), new Vector2(1000f, 90f), "VICTORY BONUS", 64,
            TextAnchor.MiddleCenter, Amber, bold: true);
        title.Shadow = Shadow;
        panel.SetActive(false);
    }

    // ---- pieces -----------------------------------------------------------------------------------

    private static SceneObject CounterBox(World world, SceneObject hud, string name, string caption, Vector2 anchor, Vector2 position)
    {
        var box = UiFactory.Image(world, name, hud, anchor, position, new Vector2(104f, 86f), BoxFace);
        box.RaycastTarget = false;
        // The number is the first child: the level writes it there.
        var number = UiFactory.Text(world, "Value", box.SceneObject, Anchors.Center, new Vector2(0f, -12f), new Vector2(100f, 52f), "0", 42,
            TextAnchor.MiddleCenter, Ink, bold: true);
        number.Shadow = Shadow;
        Caption(world, box.SceneObject, caption);
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    private static void Caption(World world, SceneObject box, string caption)
        => UiFactory.Text(world, "Caption", box, Anchors.Top, new Vector2(0f, -6f), new Vector2(140f, 26f), caption, 19, TextAnchor.MiddleCenter, Amber, bold: true);

    /// <summary>
    /// Stretches the picture over its parent less the inset on each side: 24 on the 88 wide pause
    /// button leaves a 40 by 40 icon. It ignores raycasts so presses reach the button beneath.
    /// </summary>
    private static void Icon(World world, SceneObject parent, Picture picture, float inset)
    {
        var icon = UiFactory.StretchedImage(world, "Icon", parent, picture, inset: inset);
        icon.RaycastTarget = false;
    }

    private static Text CountBadge(World world, SceneObject button)
    {
        var badge = UiFactory.Image(world, "Count", button, Anchors.TopRight, new Vector2(8f, 8f), new Vector2(46f, 46f), Badge);
        badge.RaycastTarget = false;
        return UiFactory.StretchedText(world, "Text", badge.SceneObject, "0", 24, TextAnchor.MiddleCenter, Rgba.FromHex("#1c1608"), bold: true);
    }

    /// <summary>
    /// Common frame of the titled panels: a dimmer over the whole parent with a card in the middle.
    /// It returns them already hidden, and content added to the card afterwards stays unseen until
    /// the panel is activated.
    /// </summary>
    private static (SceneObject Panel, SceneObject Card) Panel(World world, SceneObject parent, string name, string title, Rgba titleColor, Vector2? size = null)
    {
        var panel = UiFactory.StretchedImage(world, name, parent, Dimmer).SceneObject;
        var cardSize = size ?? new Vector2(900f, 620f);
        var card = UiFactory.Image(world, "Card", panel, Anchors.Center, Vector2.Zero, cardSize, PanelCard).SceneObject;
        // A large interface scale or a narrow screen must not put the panel's buttons off the screen.
        card.AddComponent<Menu.KeepClear>();
        var t = UiFactory.Text(world, "Title", card, Anchors.Top, new Vector2(0f, -40f), new Vector2(cardSize.X - 60f, 90f), title, 66, TextAnchor.MiddleCenter,
            titleColor, bold: true);
        t.Shadow = Shadow;
        // The line is capped at 760, which is what the default 900 wide card gives; wider cards
        // keep that length, and only one narrower than 900 gets a shorter line.
        var rule = UiFactory.Image(world, "Rule", card, Anchors.Top, new Vector2(0f, -140f), new Vector2(MathF.Min(760f, cardSize.X - 140f), 3f), Rule);
        rule.RaycastTarget = false;
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>
    /// Rows lie 86 apart at a height of 72, leaving 14 between them: row 0 is at -190 and row 3 at
    /// -448. The object's name depends on the label, so rewording TEAM KILLS would also rename that
    /// row from T_killText.
    /// </summary>
    private static Text StatRow(World world, SceneObject card, string label, int row, out SceneObject rowObject)
    {
        var r = UiFactory.Rect(world, label == "TEAM KILLS" ? "T_killText" : "Row " + label, card, Anchors.Top, new Vector2(0f, -190f - row * 86f),
            new Vector2(720f, 72f));
        rowObject = r.SceneObject;
        UiFactory.Text(world, "Label", r.SceneObject, Anchors.Left, Vector2.Zero, new Vector2(480f, 72f), label, 36, TextAnchor.MiddleLeft, Dim, bold: true);
        return UiFactory.Text(world, "Value", r.SceneObject, Anchors.Right, Vector2.Zero, new Vector2(240f, 72f), "0", 44, TextAnchor.MiddleRight, Ink, bold: true);
    }

    /// <summary>
    /// The default width of 260 fits three buttons at -290, 0 and 290 with 30 between them; a wider
    /// caption passes its own width, as KEY BINDINGS does with 420.
    /// </summary>
    private static Button PanelButton(World world, SceneObject card, string name, string caption, Vector2 position, Picture face, Action onClick, float width = 260f)
    {
        var b = UiFactory.Button(world, name, card, Anchors.Center, position, new Vector2(width, 92f), caption, face, 36,
            face == AmberButton ? Rgba.FromHex("#22180a") : Ink);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// All offers share one position and size and so lie exactly on top of each other; the one to
    /// be claimed must be the only one active. The claim action is just called, and hiding the
    /// panel is left to it.
    /// </summary>
    private static void Offer(World world, SceneObject panel, string name, string title, string note, Picture icon, Action claim)
    {
        var card = UiFactory.Image(world, name, panel, Anchors.Center, new Vector2(0f, -20f), new Vector2(720f, 480f), PanelCard).SceneObject;
        var i = UiFactory.Image(world, "Icon", card, Anchors.Center, new Vector2(0f, 90f), new Vector2(140f, 140f), icon);
        i.RaycastTarget = false;
        UiFactory.Text(world, "Offer", card, Anchors.Center, new Vector2(0f, -30f), new Vector2(680f, 70f), title, 52, TextAnchor.MiddleCenter, Ink, bold: true);
        UiFactory.Text(world, "Note", card, Anchors.Center, new Vector2(0f, -90f), new Vector2(680f, 40f), note, 28, TextAnchor.MiddleCenter, Dim);
        PanelButton(world, card, "Claim_Button", "CLAIM", new Vector2(0f, -175f), AmberButton, claim);
    }
}

/// <summary>
/// The campaigns' count of enemies still to kill (the target less the kills), shown while a desert or
/// snow level runs; the list modes have their KILLS / TARGET boxes instead.
/// </summary>
public sealed class EnemiesLeft : Behaviour
{
    /// <summary>
    /// Assigned by whoever adds the component; while it is null the number stays as it was built.
    /// </summary>
    public Gameplay? level;

    [NonSerialized] private Text? _value;
    /// <summary>
    /// Last number written, so the text is touched only when the count changes. A real count is
    /// never below zero, so -1 guarantees that the first update writes, even when that count is 0.
    /// </summary>
    [NonSerialized] private int _shown = -1;

    protected override void Start()
    {
        // Relies on CounterBox creating the number before the caption. With no children, or no
        // Text on the first, the field stays null and LateUpdate does nothing.
        _value = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Text>() : null;
    }

    protected override void LateUpdate()
    {
        if (level == null || _value == null) return;
        // Clamped so kills beyond the target do not show a negative number: 20 to kill and 5
        // killed gives 15, while 20 and 21 gives 0.
        int left = Math.Max(0, level.TotalEnemy - level.EnemyKilled);
        if (left == _shown) return;
        _shown = left;
        _value.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
