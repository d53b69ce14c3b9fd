/*
 * Builds the menu world in code from the values in menu.json. Build loads the data, sets up the
 * yard and its camera, then creates one object carrying the menu, its sounds, the navigator and
 * the settings, and has a builder make each panel under one of two canvases. The builders share a
 * Ctx, which carries the components they wire to and collects the coin texts and effect sources
 * they add. Once the panels exist, Build hands their roots to the menu, registers them with the
 * navigator and passes the collected sounds to the settings. That order matters, because several
 * hand-overs copy a list or read a field at that moment.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Dustline.Game.Ads;
using Dustline.Game.Content;
using Dustline.Game.Menu;
using Dustline.Game.Platform;
using Dustline.Game.Platform.ListView;
using Dustline.Game.Scenes.GamePlaySetup;
using Dustline.Game.Scenes.MenuSetup;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Scenes;

/// <summary>
/// The menu scene: one <see cref="Menu.Menu"/> with every panel it opens (main, modes, the two
/// campaigns, the three level lists, store, loadout, settings, exit, loading), a sandy yard behind
/// them with the loadout stand, and the keyboard and pad navigator. Every button is wired here.
/// </summary>
public sealed partial class MenuScene : ISceneDescription
{
    public const string SceneName = "Menu";
    public const string DataFile = "menu.json";
    public const string AirCombatScene = "Mainmenu";

    public string Name => SceneName;

    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// Shared state for one Build call. The null! fields are promises, not defaults: World and Data
    /// are set at creation, and Menu, Sounds, Nav and Settings must be filled before the first
    /// panel builder runs, since widgets bind to them as they are made.
    /// </summary>
    private sealed class Ctx
    {
        public World World = null!;
        public MenuData Data = null!;
        public Menu.Menu Menu = null!;
        public MenuSounds Sounds = null!;
        public MenuNavigator Nav = null!;
        public SettingsPanel Settings = null!;
        public List<Text> Coins = new();
        public List<AudioSource> Effects = new();

        /// <summary>The title and the purse along the top, which no panel covers.</summary>
        public RectTransform?[] TopBar = [];
    }

    /// <summary>
    /// Loads the file and drops the result, so the data can be checked without creating a world. It
    /// goes through the same call and type as Build, so both accept the same file.
    /// </summary>
    public void CheckData() => SceneDataFile.Load<MenuData>(DataFile);

    public void Build(World world)
    {
        var data = SceneDataFile.Load<MenuData>(DataFile);
        var c = new Ctx { World = world, Data = data };

        // Comes before the panels because the loadout builder needs the stand, and the turntable
        // below needs all three objects.
        BuildYard(world, out var set, out var stand, out var sentries);

        var obj = world.CreateObject("Menu");
        c.Menu = obj.AddComponent<Menu.Menu>();
        // Select keeps the order of the data file, so index n here is the price of the nth weapon
        // there. Reordering the weapons in the file reorders the prices with them.
        c.Menu.WeaponPrices = data.Weapons.Select(w => w.Price).ToArray();
        c.Menu.HealthKitOffers = data.HealthKitOffers.Select(o => o.ToOffer()).ToArray();
        c.Menu.GernadeOffers = data.GernadeOffers.Select(o => o.ToOffer()).ToArray();
        c.Menu.GadgetOffers = data.GadgetOffers.Select(o => o.ToOffer()).ToArray();
        c.Menu.rateus = data.rateus;
        c.Menu.moregame = data.moregame;
        c.Menu.Privacy = data.Privacy;
        c.Menu.Sel_Pic = M.LevelChosen;
        c.Menu.Sel_Pic2 = M.LevelPlain;
        c.Menu.S_P = [M.TabOn, M.TabOn, M.TabOn];
        c.Menu.S_D = [M.TabOff, M.TabOff, M.TabOff];
        c.Menu.A_P = M.TabOn;
        c.Menu.A_D = M.TabOff;

        c.Sounds = obj.AddComponent<MenuSounds>();
        c.Sounds.Effects = Source(obj, false, 0.8f);
        // Joins the effects list so the effects volume setting reaches it. Music and jingle stay
        // off this list because they are handed to the settings separately at the end.
        c.Effects.Add(c.Sounds.Effects);
        var musicObj = world.CreateObject("Music", obj);
        c.Sounds.Music = Source(musicObj, true, 0.35f, M.Wind);
        var jingleObj = world.CreateObject("Jingle", obj);
        c.Sounds.Jingle = Source(jingleObj, false, 0.6f, M.Music);

        var canvas = UiFactory.Canvas(world, "Menu Canvas", sortOrder: 0);
        var root = canvas.SceneObject;
        // Sort order 30 against 0 puts this canvas over the panels, which is why the loading
        // panel, the link notice and the focus outline are built on it.
        var top = UiFactory.Canvas(world, "Menu Overlay", sortOrder: 30);

        var backdrop = UiFactory.StretchedImage(world, "Backdrop", root, M.Vignette);
        backdrop.RaycastTarget = false;
        // The yard's camera lays the same shade over its own, smaller picture (see BuildYard).
        backdrop.Enabled = false;

        c.Nav = obj.AddComponent<MenuNavigator>();
        c.Settings = obj.AddComponent<SettingsPanel>();
        c.Nav.Settings = c.Settings;

        // The bar goes first because each card is given c.TopBar at the moment Panel builds it. A
        // card built while the field still held its initial empty array would have nothing to keep
        // clear of.
        BuildTopBar(c, root);
        var main = BuildMain(c, root);
        var modes = BuildModes(c, root);
        var level0 = BuildCampaign(c, root, 0);
        var level1 = BuildCampaign(c, root, 1);
        var filler = obj.AddComponent<LevelListFiller>();
        var list2 = BuildList(c, root, "ScrollPannel", "LevelCell", "ENDLESS WAR", false, false);
        var listTeam = BuildList(c, root, "ScrollPannelTeamMode", "TeamLevelCell", "TEAM OPERATIONS", true, false);
        var listSniper = BuildList(c, root, "ScrollPannelSniperMode", "SniperLevelCell", "SNIPER LADDER", false, true);
        filler.scrollView = list2;
        filler.scrollView2 = listTeam;
        filler.scrollView3 = listSniper;
        var store = BuildStore(c, root);
        var loadout = BuildLoadout(c, root, stand);
        var settings = BuildSettings(c, root);
        var exit = BuildExit(c, root);
        var loading = BuildLoading(c, top.SceneObject);

        var m = c.Menu;
        m.MainPannel = main;
        m.ModePannel = modes;
        // The position in this array is the campaign number passed to BuildCampaign, so the two
        // must stay in step.
        m.LevelPannel = [level0, level1];
        m.ScrollPannel = list2.SceneObject;
        m.ScrollPannelTeamMode = listTeam.SceneObject;
        m.ScrollPannelSniperMode = listSniper.SceneObject;
        m.ScrollPosition = list2.scrollPositioner;
        m.StorePannel = store;
        m.WeaponPannel = loadout;
        m.SettingPannel = settings;
        m.ExitPanenl = exit;
        m.LoadingPannel = loading;
        // ToArray takes a snapshot, so this must follow the builders: a coin text added to the
        // list afterwards would not reach the menu.
        m.TotalCoinsText = c.Coins.ToArray();

        var turntable = obj.AddComponent<Turntable>();
        turntable.Set = set;
        turntable.Sentries = sentries;
        turntable.Stand = stand;
        turntable.Panel = loadout;

        // A link that did not open says so in one line, above the row of links.
        var notice = UiFactory.Text(world, "Link Notice", top.SceneObject, Anchors.Bottom, new Vector2(0f, 150f), new Vector2(1400f, 56f),
            "", 32, TextAnchor.MiddleCenter, new Rgba(1f, 0.86f, 0.55f), bold: true);
        notice.Shadow = new Rgba(0f, 0f, 0f, 0.8f);
        notice.RaycastTarget = false;
        notice.SceneObject.SetActive(false);
        // The component sits on the overlay root and not on the notice, so it stays on an active
        // object while the line itself is hidden.
        top.SceneObject.AddComponent<LinkNotice>().Line = notice;

        // The focus outline rides on the overlay, above every panel.
        var focus = UiFactory.Image(world, "Focus", top.SceneObject, Anchors.BottomLeft, Zero, new Vector2(100f, 60f), M.FocusRing);
        // With the anchor in the bottom left corner and the pivot in the middle, the anchored
        // position is the distance from the screen corner to the centre of the outline.
        focus.RectTransform.Pivot = Anchors.Center;
        // The outline lies over the focused control, so it must let the pointer through or it
        // would take the clicks meant for that control.
        focus.RaycastTarget = false;
        focus.SceneObject.SetActive(false);
        c.Nav.Focus = focus.RectTransform;

        // Front first: what covers the others is checked before them.
        var nav = c.Nav;
        // No Back action: there is nothing to return to while loading.
        nav.Panels.Add(new MenuNavigator.Panel { Root = loading });
        // The three settings sub-panels come before the settings panel itself, so Back closes the
        // inner one first. Backing out of the display question reverts the change instead of
        // keeping it. Their roots are read here, so the settings must already be built.
        nav.Panels.Add(new MenuNavigator.Panel { Root = c.Settings.KeepDisplayPannel!, Back = c.Settings.RevertDisplay });
        nav.Panels.Add(new MenuNavigator.Panel { Root = c.Settings.BindingsPannel!, Back = c.Settings.CloseBindings });
        nav.Panels.Add(new MenuNavigator.Panel { Root = c.Settings.GraphicsPannel!, Back = c.Settings.CloseGraphics });
        nav.Panels.Add(new MenuNavigator.Panel { Root = exit, Back = m.CancelQuit });
        // First is read now, not when the panel opens, so the menu's Volume has to be assigned
        // before this line.
        nav.Panels.Add(new MenuNavigator.Panel { Root = settings, Back = m.CloseSetting, First = m.Volume });
        nav.Panels.Add(new MenuNavigator.Panel { Root = store, Back = m.CloseStore });
        nav.Panels.Add(new MenuNavigator.Panel { Root = loadout, Back = m.CloseWeaponPannel });
        // Campaigns and lists open on their PLAY button: the arrows choose the level, Enter starts it.
        nav.Panels.Add(new MenuNavigator.Panel { Root = level0, Back = m.CloseLevelPannel, First = PlayButton(level0) });
        nav.Panels.Add(new MenuNavigator.Panel { Root = level1, Back = m.CloseLevelPannel, First = PlayButton(level1) });
        nav.Panels.Add(new MenuNavigator.Panel { Root = list2.SceneObject, Back = m.CloseScrollPannel, List = list2, First = PlayButton(list2.SceneObject) });
        nav.Panels.Add(new MenuNavigator.Panel { Root = listTeam.SceneObject, Back = m.CloseScrollTeamPannel, List = listTeam, First = PlayButton(listTeam.SceneObject) });
        nav.Panels.Add(new MenuNavigator.Panel { Root = listSniper.SceneObject, Back = m.CloseScrollSniperPannel, List = listSniper, First = PlayButton(listSniper.SceneObject) });
        nav.Panels.Add(new MenuNavigator.Panel { Root = modes, Back = m.OpenMianPannel });
        // Back at the root asks about quitting. From the modes panel, one Back leads to main, a
        // second opens the exit panel, and a third cancels it.
        nav.Panels.Add(new MenuNavigator.Panel { Root = main, Back = m.OpenExitPannel });

        c.Settings.EffectSources = c.Effects.ToArray();
        // Reads the volumes as they were built, so it must run after the last source is added and
        // before a setting scales them. Entry k belongs to entry k of EffectSources.
        c.Settings.EffectMix = Mixes(c.Effects);
        c.Settings.MusicSources = [c.Sounds.Music, c.Sounds.Jingle];
        // These repeat the volumes given to the music and jingle sources above, in the same order
        // as MusicSources. Change a volume in both places.
        c.Settings.MusicMix = [0.35f, 0.6f];
        c.Settings.Canvases = [canvas, top];
    }

    /// <summary>
    /// Finds the first button below the panel whose name starts with "Play_", or null if there is
    /// none. The name is the only link, so renaming a play button takes away its panel's opening
    /// focus.
    /// </summary>
    private static Button? PlayButton(SceneObject panel)
    {
        var buttons = new List<Button>();
        // Inactive objects must be included, because panels are normally still hidden when this
        // runs.
        panel.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Find(b => b.Name.StartsWith("Play_", StringComparison.Ordinal));
    }

    private static float[] Mixes(List<AudioSource> sources)
    {
        var mix = new float[sources.Count];
        for (int k = 0; k < mix.Length; k++) mix[k] = sources[k].Volume;
        return mix;
    }

    /// <summary>
    /// Makes a source that stays silent until told to play. A spatial blend of 0 makes it plain 2D
    /// sound, so its loudness does not depend on where the camera stands. The clip may be left
    /// null, as it is for the effects source.
    /// </summary>
    private static AudioSource Source(SceneObject obj, bool loop, float volume, AudioClip? clip = null)
    {
        var s = obj.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 0f;
        s.Loop = loop;
        s.Volume = volume;
        s.Clip = clip;
        return s;
    }

    // ---- the yard behind the panels --------------------------------------------------------------

    private static void BuildYard(World world, out SceneObject set, out SceneObject stand, out SceneObject sentries)
    {
        var env = world.Rendering;
        env.Fog.Start = 8f;
        // The floor is 160 units across, so its far edge is about 84 units from the camera at z
        // -4.4. Fog that is complete at 60 hides that edge; raising End past it would show where
        // the floor stops.
        env.Fog.End = 60f;
        env.Ambient = new Rgba(0.36f, 0.33f, 0.3f);
        env.Sky.Top = new Rgba(0.34f, 0.42f, 0.55f);
        env.Sky.Horizon = new Rgba(0.86f, 0.7f, 0.52f);
        env.Sky.Bottom = new Rgba(0.6f, 0.5f, 0.38f);

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(30f, -30f, 0f);
        sun.AddComponent<DirectionalLight>().Color = new Rgba(1f, 0.86f, 0.68f);

        var floor = world.CreateObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Meshes.Plane(160f, 160f, 8, "Menu floor");
        fr.Material = M.Floor;

        var props = new (float x, float z, float yaw, int kind)[]
        {
            (-4.6f, 6.5f, 20f, 0), (-3.4f, 7.4f, -10f, 0), (-4.0f, 7.3f, 40f, 2), (4.6f, 6.2f, -25f, 1),
            (3.8f, 8.2f, 10f, 0), (5.6f, 7.6f, 70f, 2), (-8f, 13f, 0f, 1), (9f, 14f, 30f, 0), (1.2f, 13.5f, 5f, 2),
        };
        foreach (var (x, z, yaw, kind) in props)
        {
            var p = kind switch
            {
                0 => Props.Crate(world, "Crate", 1.1f),
                1 => Props.Sandbags(world, "Sandbags"),
                _ => Props.Barrel(world, "Barrel"),
            };
            // A crate is 1.1 high and is placed by its centre, so it needs half of that, 0.55, to
            // rest on the floor. Sandbags and barrels are placed by their base. If the crate size
            // changes, this changes too.
            p.Transform.Position = new Vector3(x, kind == 0 ? 0.55f : 0f, z);
            p.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }

        // Two sentries keep watch over the yard.
        var style = new FigureStyle(new Rgba(0.46f, 0.40f, 0.30f), helmet: new Rgba(0.32f, 0.28f, 0.22f));
        sentries = world.CreateObject("Sentries");
        // Built from the first sentry and reused for the second, which has the same figure style.
        // Each still gets a controller of its own from the set.
        FigureClipSet? moves = null;
        foreach (var (x, z, yaw, pace) in new[] { (-0.9f, 4.6f, 160f, 1f), (1.6f, 6.4f, 205f, 0.83f) })
        {
            var sentry = Figures.BuildSoldier(world, "Sentry", style, sentries);
            sentry.Transform.Position = new Vector3(x, 0f, z);
            sentry.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            // They breathe and shift their weight, each at his own pace, rather than stand like statues.
            moves ??= FigureClips.Build(sentry);
            var idle = sentry.AddComponent<Animator>();
            idle.Controller = moves.Controller();
            idle.Speed = pace;
        }

        var camObj = world.CreateObject("Menu Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0f, 1.7f, -4.4f);
        // Must follow the position, since the direction is worked out from where the camera
        // stands. From 1.7 high it drops 0.65 over 4.4 units, looking down about 8 degrees at a
        // point just above the stand.
        camObj.Transform.LookAt(new Vector3(0f, 1.05f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Near = 0.1f;
        cam.Far = 200f;
        camObj.AddComponent<AudioListener>();
        // The camera carries the shade here in place of the canvas backdrop, which Build leaves
        // disabled.
        cam.ShadeTop = M.VignetteTop;
        cam.ShadeBottom = M.VignetteBottom;
        var backdrop = camObj.AddComponent<MenuBackdrop>();
        backdrop.Camera = cam;

        // The stand and its pedestal show only with the loadout.
        set = world.CreateObject("Loadout Set");
        set.SetActive(false);
        // Build gives this same object to the turntable as well, so both components refer to one
        // set.
        backdrop.Stand = set;
        var pedestal = world.CreateObject("Pedestal", set);
        // The mesh is 1 high and scaled to 0.75, so a centre at 0.375 puts its foot on the floor
        // and its top at 0.75. The stand at 0.98 then floats 0.23 above it. Change the height and
        // all three numbers have to move together.
        pedestal.Transform.Position = new Vector3(0f, 0.375f, 0f);
        pedestal.Transform.LocalScale = new Vector3(0.9f, 0.75f, 0.9f);
        var pr = pedestal.AddComponent<MeshRenderer>();
        pr.Mesh = Meshes.Cylinder(0.5f, 1f, 32, "Menu pedestal");
        pr.Material = M.StandTop;

        stand = world.CreateObject("Stand", set);
        stand.Transform.Position = new Vector3(0f, 0.98f, 0f);
    }

    // ---- shared widgets -----------------------------------------------------------------------------

    private static Button Btn(Ctx c, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Action? onClick, Picture? face = null, int fontSize = 34, Rgba? textColor = null)
    {
        var b = UiFactory.Button(c.World, name, parent, anchor, pos, size, caption, face ?? M.DarkFace, fontSize, textColor ?? M.Ink);
        // The click sound is added before the action, so it is asked for first even when the
        // action hides the panel. With a null onClick the button still clicks. The listener is
        // bound here, so c.Sounds must exist before any button is made.
        b.OnClick.AddListener(c.Sounds.Click);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    private static Text Label(Ctx c, SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        int fontSize = 32, TextAnchor align = TextAnchor.MiddleLeft, Rgba? color = null, bool bold = false)
        => UiFactory.Text(c.World, name, parent, anchor, pos, size, text, fontSize, align, color ?? M.Ink, bold);

    /// <summary>A full-screen panel holding a centred card; returns the panel (shown and hidden) and the card (laid out in).</summary>
    private static SceneObject Panel(Ctx c, SceneObject root, string name, Vector2 cardSize, string title, out SceneObject card, bool dim = false, bool active = false, float raise = 0f)
    {
        var panel = UiFactory.Stretched(c.World, name, root).SceneObject;
        if (dim) UiFactory.StretchedImage(c.World, "Dimmer", panel, M.Dimmer);
        // The card sits 20 units below the centre unless raise lifts it. A dimmed panel gets the
        // opaque card, so what lies behind does not show through its contents.
        var cardImage = UiFactory.Image(c.World, "Card", panel, Anchors.Center, new Vector2(0f, -20f + raise), cardSize, dim ? M.OpaqueCard : M.Card);
        card = cardImage.SceneObject;
        card.AddComponent<KeepClear>().Avoid = c.TopBar;
        if (title.Length > 0)
        {
            var t = Label(c, card, "Title", title, Anchors.Top, new Vector2(0f, -28f), new Vector2(cardSize.X - 80f, 70f), 54, TextAnchor.MiddleCenter, M.Amber, bold: true);
            t.RectTransform.Pivot = Anchors.Top;
            // Moving the pivot to the top edge changes what the position means, so it is set again
            // and replaces the -28 passed above. The 70-high title then runs from 24 to 94 units
            // below the top of the card.
            t.RectTransform.AnchoredPosition = new Vector2(0f, -24f);
        }
        // Hiding comes last and does not stop callers from adding children to the card afterwards.
        panel.SetActive(active);
        return panel;
    }

    /// <summary>
    /// Makes a message card that starts empty and hidden. The caller gets the box and not its text,
    /// so whoever shows it has to reach the "Message" child to write the line, then activate the
    /// box. The OnOff component receives the box it sits on and the number of seconds.
    /// </summary>
    private static SceneObject MessageBox(Ctx c, SceneObject parent, string name, float seconds)
    {
        var box = UiFactory.Image(c.World, name, parent, Anchors.Center, new Vector2(0f, 0f), new Vector2(760f, 150f), M.Card).SceneObject;
        var text = UiFactory.StretchedText(c.World, "Message", box, "", 46, TextAnchor.MiddleCenter, M.Amber, bold: true, inset: 16f);
        _ = text;
        var onOff = box.AddComponent<OnOff>();
        onOff.obj = box;
        onOff.time = seconds;
        box.SetActive(false);
        return box;
    }

    private static Image Coin(Ctx c, SceneObject parent, Vector2 anchor, Vector2 pos, float size)
    {
        var icon = UiFactory.Image(c.World, "Coin", parent, anchor, pos, new Vector2(size, size), M.CoinIcon);
        // Lets a click on the coin reach whatever lies beneath it, such as a button it decorates.
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>
    /// The invariant culture keeps numbers looking the same whatever the player's regional settings
    /// are.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
