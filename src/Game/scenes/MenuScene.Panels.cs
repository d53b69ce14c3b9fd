/*
 * Builds the menu's title bar, main panel, mode picker, campaign level grids and scrolling level
 * lists as trees of scene objects. A builder takes the shared context c and a root, hangs its
 * objects there and wires presses to the menu controller c.Menu. BuildTopBar has to run before
 * BuildMain and BuildList, since both read c.TopBar to learn which rectangles their contents must
 * keep clear of. BuildCampaign also hands the controller its level buttons and typewriters, in
 * separate fields for the two campaigns. Offsets count y upward, so items further down have
 * smaller y.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using Dustline.Game.Platform.ListView;
using Dustline.Game.Scenes.MenuSetup;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Scenes;

public sealed partial class MenuScene
{
    /// <summary>
    /// Leaves two results in the context: the title and coin box rectangles in c.TopBar, and the
    /// coin label in c.Coins. The label's text is fixed here and is not read from the purse.
    /// </summary>
    private static void BuildTopBar(Ctx c, SceneObject root)
    {
        var w = c.World;
        var title = Label(c, root, "Game Title", "DUSTLINE", Anchors.TopLeft, new Vector2(48f, -24f), new Vector2(520f, 90f), 72, TextAnchor.MiddleLeft, M.Amber, bold: true);
        // With the pivot at the top left, the offset places the corner of the box and not its
        // middle, so the title covers x 48 to 568 and starts 24 below the top edge.
        title.RectTransform.Pivot = Anchors.TopLeft;
        title.Shadow = new Rgba(0f, 0f, 0f, 0.6f);
        title.ShadowOffset = new Vector2(4f, -4f);
        var box = UiFactory.Image(w, "Coins", root, Anchors.TopRight, new Vector2(-40f, -30f), new Vector2(280f, 80f), M.Tile);
        box.RaycastTarget = false;
        // BuildMain spreads this array into new ones, but BuildList hands the array itself to its
        // KeepClear, so a later change to an element would reach the lists too.
        c.TopBar = [title.RectTransform, box.RectTransform];
        Coin(c, box.SceneObject, Anchors.Left, new Vector2(46f, 0f), 56f);
        var coins = Label(c, box.SceneObject, "Coins_Text", "1000", Anchors.Left, new Vector2(176f, 0f), new Vector2(180f, 70f), 44, TextAnchor.MiddleLeft, M.Ink, bold: true);
        // BuildStore adds its own balance label to this same list, so code that walks c.Coins
        // updates both figures together.
        c.Coins.Add(coins);
    }

    /// <summary>
    /// Lays out the button column, tagline, bottom links and promotions, and returns the panel. The
    /// order matters: the two KeepClear lists need the rectangles of the tagline and the links, so
    /// these are made before the lists are set.
    /// </summary>
    private static SceneObject BuildMain(Ctx c, SceneObject root)
    {
        var w = c.World;
        var m = c.Menu;
        var main = UiFactory.Stretched(w, "MainPannel", root).SceneObject;

        // Tall enough for its five buttons, so the fit below sees all of them.
        var column = UiFactory.Rect(w, "Buttons", main, Anchors.Left, new Vector2(60f, -60f), new Vector2(520f, 680f)).SceneObject;
        var items = new (string name, string caption, Action act)[]
        {
            ("Play_Button", "PLAY", m.OpenModePannel),
            ("Store_Button", "STORE", m.OpenStorePannel),
            ("Loadout_Button", "LOADOUT", m.OpenWeaponPannel),
            ("Settings_Button", "SETTINGS", m.OpenSettingPannel),
            ("Exit_Button", "EXIT", m.OpenExitPannel),
        };
        // The table's order is the order on screen. A step of 124 against a height of 104 leaves a
        // gap of 20, and the fifth button sits at -60 - 4 * 124 = -556. A sixth would sit at -680,
        // the column's full height, so the column must grow with the table.
        for (int k = 0; k < items.Length; k++)
        {
            var (name, caption, act) = items[k];
            // The keyboard's focus is the navigator's white ring, not a recoloured caption (red on amber reads as an error).
            Btn(c, column, name, caption, Anchors.Top, new Vector2(0f, -60f - k * 124f), new Vector2(500f, 104f), act,
                M.AmberFace, k == 0 ? 50 : 40, new Rgba(0f, 0f, 0f, 1f));
        }

        var tag = Label(c, main, "Tagline", "Desert. Snow. No retreat.", Anchors.TopLeft, new Vector2(52f, -120f), new Vector2(600f, 44f), 30, TextAnchor.MiddleLeft, M.Dim);
        tag.RectTransform.Pivot = Anchors.TopLeft;
        var linkRects = new List<RectTransform?>();

        // Links along the bottom.
        var links = new (string name, string caption, Action act)[]
        {
            ("RateUs_Button", "RATE US", m.RateUs),
            ("MoreGames_Button", "MORE GAMES", m.MoreGames),
            ("Privacy_Button", "PRIVACY POLICY", m.PrivacyPolicy),
        };
        // The links stand at x 60, 360 and 660, each 280 wide with a gap of 20. Their rectangles
        // are collected because both the column and the promotions must stay above them.
        for (int k = 0; k < links.Length; k++)
            linkRects.Add(Btn(c, main, links[k].name, links[k].caption, Anchors.BottomLeft, new Vector2(60f + k * 300f, 60f), new Vector2(280f, 70f), links[k].act, M.DarkFace, 26).GetComponent<RectTransform>());
        // At a large interface scale the column and the promotions shrink to fit between the top bar and the links.
        column.AddComponent<KeepClear>().Avoid = [.. c.TopBar, tag.RectTransform, .. linkRects];

        // Our other games, dealt afresh each time the main panel shows.
        var promo = UiFactory.Image(w, "Promotions", main, Anchors.Right, new Vector2(-60f, -40f), new Vector2(600f, 600f), M.Card).SceneObject;
        Label(c, promo, "Promotions Title", "MORE FROM US", Anchors.Top, new Vector2(0f, -48f), new Vector2(540f, 60f), 38, TextAnchor.MiddleCenter, M.Amber, bold: true);
        // The tagline is left out of this list because it stands at the left, while the promotions
        // hang from the right edge.
        promo.AddComponent<KeepClear>().Avoid = [.. c.TopBar, .. linkRects];
        var cross = promo.AddComponent<CrossPromotion>();
        // Two columns by three rows: k = 3 gives column 1, row 1 and the offset (138, -310). The
        // data must hold at least six promotions, and the arrays of the CrossPromotion component
        // six slots, or the indexing throws.
        for (int k = 0; k < 6; k++)
        {
            int col = k % 2, row = k / 2;
            var b = Btn(c, promo, "Promotion " + Num(k), "", Anchors.Top, new Vector2(-138f + col * 276f, -170f - row * 140f), new Vector2(260f, 120f), null, M.Promotion(k, c.Data.Promotions[k].Title));
            // The listener carries the slot number k and not a link. Buttons, ButtonImages and
            // links are filled under that same k, with picture and link from one promotion, and
            // they must stay in step or a picture would lead to another game's page.
            b.OnClick.AddListener(cross.OpenUrl, k);
            cross.Buttons[k] = b.SceneObject;
            cross.ButtonImages[k] = M.Promotion(k, c.Data.Promotions[k].Title);
            cross.links[k] = c.Data.Promotions[k].Link;
        }
        return main;
    }

    /// <summary>
    /// Lays out eight tiles in two rows of four. Seven open a level panel through the controller,
    /// and the eighth loads the air combat scene directly.
    /// </summary>
    private static SceneObject BuildModes(Ctx c, SceneObject root)
    {
        var m = c.Menu;
        // Raised so the large banner at the bottom right, shown with this panel, covers no tile.
        var panel = Panel(c, root, "ModePannel", new Vector2(1540f, 780f), "CHOOSE YOUR WAR", out var card, raise: 60f);
        // The last field is the number handed to OpenLevelPannel. It is held apart from the row's
        // place in the table, so tiles can be reordered without changing which mode they open.
        var modes = new (string name, string title, string sub, int a)[]
        {
            ("Mode_Desert", "DESERT", "15-level campaign", 0),
            ("Mode_Snow", "SNOW", "15-level campaign", 1),
            ("Mode_Endless", "ENDLESS WAR", "a ladder of levels", 2),
            ("Mode_Team", "TEAM OPS", "fight beside your squad", 3),
            ("Mode_Deathmatch", "DEATHMATCH", "respawn until one side falls", 4),
            ("Mode_SniperQuick", "SNIPER", "straight to your perch", 5),
            ("Mode_SniperLadder", "SNIPER LADDER", "pick your sniper level", 6),
        };
        // Asked once, while the panel is built. The air combat tile is created either way and
        // merely hidden when the scene does not exist, which leaves the last cell empty.
        bool air = c.World.Scenes.Exists(AirCombatScene);
        for (int k = 0; k < 8; k++)
        {
            // k = 5 gives column 1, row 1 and so (-180, -100). Steps of 360 by 240 around tiles of
            // 330 by 210 leave a gap of 30 both ways.
            int col = k % 4, row = k / 4;
            var pos = new Vector2(-540f + col * 360f, 140f - row * 240f);
            // The eighth cell must be handled before modes is indexed, as that table ends at index
            // 6.
            if (k == 7)
            {
                var world = c.World;
                var airButton = Tile(c, card, "Mode_AirCombat", "AIR COMBAT", "fly against enemy pilots", pos, () => world.Scenes.Load(AirCombatScene));
                // The air war comes with its own scenes; until they exist there is nothing to open.
                airButton.SceneObject.SetActive(air);
                continue;
            }
            var (name, title, sub, a) = modes[k];
            var b = Tile(c, card, name, title, sub, pos, null);
            b.OnClick.AddListener(m.OpenLevelPannel, a);
        }
        Btn(c, card, "Back_Button", "BACK", Anchors.Bottom, new Vector2(-200f, 80f), new Vector2(300f, 90f), m.OpenMianPannel);
        Btn(c, card, "ModeStore_Button", "STORE", Anchors.Bottom, new Vector2(200f, 80f), new Vector2(300f, 90f), m.OpenStorePannel, M.AmberFace, 34, M.Dark);
        return panel;
    }

    /// <summary>
    /// Makes a captionless button and lays a title and a subtitle over it as children. A caller
    /// passes null for act when it adds a listener with an argument afterwards, as the seven mode
    /// tiles do.
    /// </summary>
    private static Button Tile(Ctx c, SceneObject parent, string name, string title, string sub, Vector2 pos, Action? act)
    {
        var b = Btn(c, parent, name, "", Anchors.Center, pos, new Vector2(330f, 210f), act, M.Tile);
        Label(c, b.SceneObject, "Text", title, Anchors.Center, new Vector2(0f, 26f), new Vector2(310f, 70f), 40, TextAnchor.MiddleCenter, M.Amber, bold: true);
        var s = Label(c, b.SceneObject, "Sub", sub, Anchors.Center, new Vector2(0f, -40f), new Vector2(300f, 70f), 24, TextAnchor.MiddleCenter, M.Dim);
        s.Wrap = true;
        return b;
    }

    /// <summary>
    /// Mode 0 builds the desert campaign and any other value the snow one. The choice decides the
    /// title, the briefings, the press and play handlers and the controller fields that are filled,
    /// so the two panels can exist side by side without overwriting one another.
    /// </summary>
    private static SceneObject BuildCampaign(Ctx c, SceneObject root, int mode)
    {
        var m = c.Menu;
        var w = c.World;
        var panel = Panel(c, root, "LevelPannel" + Num(mode), new Vector2(1640f, 840f), mode == 0 ? "DESERT CAMPAIGN" : "SNOW CAMPAIGN", out var card);
        var grid = UiFactory.Rect(w, "Levels", card, Anchors.Left, new Vector2(70f, 10f), new Vector2(780f, 480f)).SceneObject;
        var buttons = new SceneObject?[c.Data.LevelButtons];
        for (int n = 0; n < buttons.Length; n++)
        {
            // n = 7 gives column 2, row 1 and so (310, -160). Five columns by three rows take 756
            // by 456 of the 780 by 480 grid. A sixteenth button would start a fourth row at y
            // -480, past the grid's lower edge.
            int col = n % 5, row = n / 5;
            var b = Btn(c, grid, "Level " + Num(n + 1), Num(n + 1), Anchors.TopLeft, new Vector2(col * 155f, -row * 160f), new Vector2(136f, 136f), null, M.LevelPlain, 48);
            // Captions count from 1 but the handlers receive n counted from 0: the button marked 1
            // selects level 0.
            if (mode == 0) b.OnClick.AddListener(m.SelectLevel, n);
            else b.OnClick.AddListener(m.SelectLevel2, n);
            var lockMark = UiFactory.Image(w, "Lock", b.SceneObject, Anchors.BottomRight, new Vector2(-8f, 8f), new Vector2(48f, 48f), M.LockMark);
            lockMark.RectTransform.Pivot = Anchors.BottomRight;
            lockMark.RaycastTarget = false;
            // Level 1 is open on every device; the rest wait for the menu to unlock them.
            b.Interactable = n == 0;
            lockMark.SceneObject.SetActive(n != 0);
            buttons[n] = b.SceneObject;
        }
        // A button's place in this array is the same number its press passes to the select
        // handler, so the array must keep the level order.
        if (mode == 0) m.Level_Button = buttons;
        else m.Level_Button1 = buttons;

        var brief = UiFactory.Image(w, "Briefing", card, Anchors.Right, new Vector2(-60f, 10f), new Vector2(680f, 520f), M.Tile).SceneObject;
        Label(c, brief, "Briefing Head", "MISSION BRIEFING", Anchors.Top, new Vector2(0f, -40f), new Vector2(580f, 40f), 26, TextAnchor.MiddleLeft, M.Dim, bold: true);
        var titleText = Label(c, brief, "Briefing Title", "", Anchors.Top, new Vector2(0f, -80f), new Vector2(580f, 60f), 38, TextAnchor.MiddleLeft, M.Amber, bold: true);
        var bodyText = Label(c, brief, "Briefing Text", "", Anchors.Top, new Vector2(0f, -150f), new Vector2(600f, 340f), 32, TextAnchor.UpperLeft, M.Ink);
        bodyText.Wrap = true;
        // One tick per letter is enough: the title types silently beside the briefing.
        var t1 = Typewriter(c, titleText.SceneObject, mode == 0 ? c.Data.BriefingTitles : c.Data.BriefingTitles1, sound: false);
        var t2 = Typewriter(c, bodyText.SceneObject, mode == 0 ? c.Data.message : c.Data.message1, sound: true);
        // The title's typewriter goes in the first field of the pair and the body's in the second,
        // for both campaigns.
        if (mode == 0) { m.Check1 = t1; m.Check2 = t2; }
        else { m.Check3 = t1; m.Check4 = t2; }

        Btn(c, card, "Back_Button", "BACK", Anchors.Bottom, new Vector2(-200f, 80f), new Vector2(300f, 90f), m.CloseLevelPannel);
        Btn(c, card, "Play_Level_Button", "PLAY", Anchors.Bottom, new Vector2(200f, 80f), new Vector2(300f, 90f), mode == 0 ? m.PlayLevel : m.PlayLevel2, M.GreenFace, 40, M.Dark);
        return panel;
    }

    /// <summary>
    /// Adds an audio source and an AutoType to an existing text object and returns the latter. The
    /// source is also put in c.Effects, so code that goes through that list reaches the typing
    /// sound as well.
    /// </summary>
    private static AutoType Typewriter(Ctx c, SceneObject textObject, List<string> briefings, bool sound)
    {
        var audio = textObject.AddComponent<Dustline.Engine.Audio.AudioSource>();
        // The source must stay quiet when its panel appears; a spatial blend of 0 then keeps its
        // loudness independent of where the object stands.
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0f;
        audio.Volume = 0.35f;
        c.Effects.Add(audio);
        var t = textObject.AddComponent<AutoType>();
        t.letterPause = c.Data.letterPause;
        t.sound = sound ? M.Type : null;
        // Each typewriter carries both campaigns' texts; the saved mode picks the set.
        t.message = briefings.ToArray();
        // Both fields receive copies of the same list, so this typewriter shows its own campaign's
        // texts whichever of the two is picked.
        t.message1 = briefings.ToArray();
        return t;
    }

    /// <summary>
    /// Built on first use and shared by the lists that BuildList makes. The clip lasts one second,
    /// so its time doubles as a place across the list: 0 is the left end, 0.5 the middle at x 0 and
    /// full size, 1 the right end. At 0.25 the card stands at x -345. The name Card must match the
    /// child made in the cell template, or nothing moves.
    /// </summary>
    private static readonly Lazy<AnimatorController> ScrollController = new(() =>
    {
        // A cell's card travels the width of the list and swells as it passes the middle.
        var clip = new AnimationClip(LevelListCell.ScrollState, 1f)
            .SetPosition("Card", Interpolation.Linear, (0f, new Vector3(-690f, 0f, 0f)), (1f, new Vector3(690f, 0f, 0f)))
            .SetScale("Card", Interpolation.Smooth, (0f, new Vector3(0.7f, 0.7f, 1f)), (0.5f, new Vector3(1.12f, 1.12f, 1f)), (1f, new Vector3(0.7f, 0.7f, 1f)));
        var controller = new AnimatorController("level cell");
        controller.AddState(LevelListCell.ScrollState, clip);
        controller.DefaultState = LevelListCell.ScrollState;
        return controller;
    });

    /// <summary>
    /// Builds one scrolling level list, and returns its LevelList with the panel left active at
    /// zero scale. The two flags choose the handlers and are copied to the cell, the list and the
    /// choice label, which must agree. With neither set, the plain handlers are used.
    /// </summary>
    private static LevelList BuildList(Ctx c, SceneObject root, string name, string cellName, string title, bool team, bool sniper)
    {
        var m = c.Menu;
        var w = c.World;
        var panel = UiFactory.Stretched(w, name, root).SceneObject;
        var cardImage = UiFactory.Image(w, "Card", panel, Anchors.Center, new Vector2(0f, -20f), new Vector2(1640f, 760f), M.Card);
        var card = cardImage.SceneObject;
        card.AddComponent<KeepClear>().Avoid = c.TopBar;
        Label(c, card, "Title", title, Anchors.Top, new Vector2(0f, -60f), new Vector2(1500f, 70f), 54, TextAnchor.MiddleCenter, M.Amber, bold: true);
        Label(c, card, "Hint", "Drag, scroll the wheel or use the arrows; locked levels open as you win.", Anchors.Top, new Vector2(0f, -120f), new Vector2(1500f, 40f), 26, TextAnchor.MiddleCenter, M.Dim);

        var viewport = UiFactory.Image(w, "Viewport", card, Anchors.Center, new Vector2(0f, 20f), new Vector2(1460f, 300f), M.Tile);
        // Cells need clipping at the ends: a card at x 690, shrunk to 119 wide, reaches 749.5,
        // while the viewport ends at 730.
        viewport.SceneObject.AddComponent<RectMask>();
        var positioner = panel.AddComponent<ScrollPositioner>();
        positioner.Viewport = viewport.RectTransform;
        // Goes with the list's CellInterval of 1/7: the two describe the same seven cells per view
        // and must be changed together.
        positioner.EntriesPerViewport = 7f;

        // One complete cell, wired to its own parts, which the list receives as CellTemplate. What
        // is set on it here is the starting look and mode of the list's cells.
        var template = UiFactory.Stretched(w, cellName, viewport.SceneObject).SceneObject;
        var cell = template.AddComponent<LevelListCell>();
        var animator = template.AddComponent<Animator>();
        animator.Controller = ScrollController.Value;
        cell.animator = animator;
        // The offset is zero because the clip drives this object's position; the name is the one
        // the clip looks for.
        var face = UiFactory.Image(w, "Card", template, Anchors.Center, Zero, new Vector2(170f, 210f), M.LevelPlain);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(c.Sounds.Click);
        cell.image = face;
        cell.button = button;
        cell.message = UiFactory.StretchedText(w, "Text", face.SceneObject, "", 64, TextAnchor.MiddleCenter, M.Ink, bold: true, inset: 8f);
        cell.Lock = UiFactory.Image(w, "Lock", face.SceneObject, Anchors.BottomRight, new Vector2(-10f, 10f), new Vector2(52f, 52f), M.LockMark);
        cell.Lock.RectTransform.Pivot = Anchors.BottomRight;
        cell.Lock.RaycastTarget = false;
        cell.Selected = M.LevelChosen;
        cell.UnSelected = M.LevelPlain;
        cell.TeamMode = team;
        cell.SniperMode = sniper;

        var list = panel.AddComponent<LevelList>();
        list.Team = team;
        list.Sniper = sniper;
        list.scrollPositioner = positioner;
        list.CellTemplate = template;
        // A seventh of the clip's 1380 units of travel puts neighbours about 197 apart, which
        // clears a 170 wide card even at its largest, 1.12 times or about 190.
        list.CellInterval = 1f / 7f;

        var back = Btn(c, card, "Left_Button", "", Anchors.Center, new Vector2(-780f, 20f), new Vector2(70f, 120f), null, M.DarkFace);
        Icon(c, back.SceneObject, Pictures.Chevron("chevron left", 64, ArrowDirection.Left, M.Ink));
        // Reads the target at the moment of the press and stops at the first entry: from 3 it goes
        // to 2, from 0 it stays at 0.
        back.OnClick.AddListener(() => list.PressIndex(Math.Max(0, positioner.Target - 1)));
        var fwd = Btn(c, card, "Right_Button", "", Anchors.Center, new Vector2(780f, 20f), new Vector2(70f, 120f), null, M.DarkFace);
        Icon(c, fwd.SceneObject, Pictures.Chevron("chevron right", 64, ArrowDirection.Right, M.Ink));
        // Stops at the last entry: with ten levels, target 9 asks for 10 and is held at 9.
        fwd.OnClick.AddListener(() => list.PressIndex(Math.Min(positioner.EntryCount - 1, positioner.Target + 1)));

        var chosen = Label(c, card, name + " Chosen", "", Anchors.Center, new Vector2(0f, -190f), new Vector2(800f, 60f), 40, TextAnchor.MiddleCenter, M.Amber, bold: true);
        var label = card.AddComponent<ListChoiceLabel>();
        label.Label = chosen;
        label.Team = team;
        label.Sniper = sniper;

        // Team is tested before sniper here and in the next choice, so the close and play handlers
        // come from the same list.
        Action close = team ? m.CloseScrollTeamPannel : sniper ? m.CloseScrollSniperPannel : m.CloseScrollPannel;
        Action play = team ? m.PlayTeamScroll : sniper ? m.PlaySniperScroll : m.PlayScroll;
        Btn(c, card, "Back_Button", "BACK", Anchors.Bottom, new Vector2(-560f, 80f), new Vector2(260f, 90f), close);
        Btn(c, card, "Gold_Button", "COINS", Anchors.Bottom, new Vector2(-250f, 80f), new Vector2(220f, 80f), m.OpenStoreGold_4m_LevelPannel, M.DarkFace, 28);
        Btn(c, card, "Gadgets_Button", "GADGETS", Anchors.Bottom, new Vector2(-10f, 80f), new Vector2(220f, 80f), m.OpenStoreGadgets_4m_LevelPannel, M.DarkFace, 28);
        Btn(c, card, "Weapons_Button", "WEAPONS", Anchors.Bottom, new Vector2(230f, 80f), new Vector2(220f, 80f), m.OpenStoreWeapon_4m_LevelPannel, M.DarkFace, 28);
        Btn(c, card, "Play_List_Button", "PLAY", Anchors.Bottom, new Vector2(560f, 80f), new Vector2(260f, 90f), play, M.GreenFace, 40, M.Dark);

        // Shown and hidden by scale only, so the cells are built once.
        panel.Transform.LocalScale = Vector3.Zero;
        return list;
    }

    /// <summary>
    /// Draws a picture over a button without taking the pointer, so the press still reaches the
    /// button beneath. On a 70 by 120 arrow button the inset of 14 leaves 42 by 92, and keeping the
    /// aspect draws a square picture 42 by 42 instead of stretching it.
    /// </summary>
    private static void Icon(Ctx c, SceneObject parent, Picture picture, float inset = 14f)
    {
        var i = UiFactory.StretchedImage(c.World, "Icon", parent, picture, inset: inset);
        i.RaycastTarget = false;
        i.PreserveAspect = true;
    }
}
