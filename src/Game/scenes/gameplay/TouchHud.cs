/*
 * Builds the touch controls, the editor that moves them, and the component that decides which of
 * the two shows. BuildControls runs first: it makes one object for each row of the Controls table,
 * hands the sticks and buttons to a TouchControlSet that PlayerInput reads through, and returns a
 * Built. BuildEditor needs that Built: it adds a drag handle for the same rows to its Handles
 * list, and its Close button goes through its Real list. Control names tie the pieces together,
 * since both builders and the icon lookup go by them. ControlsView then compares the scheme and
 * the editor panel with what is showing in each LateUpdate.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.Touch;
using Dustline.Game.Player;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// The on-screen controls of the touch scheme (joysticks and buttons, each placed where the layout
/// editor saved it) and the layout editor itself: a handle for each control, of the same name, that a
/// finger drags, with save, reset and close.
/// </summary>
internal static class TouchHud
{
    private static readonly Rgba Ink = Rgba.FromHex("#f1ede4");
    private static readonly Rgba Shadow = new(0f, 0f, 0f, 0.65f);
    private static readonly Picture RoundFace = Pictures.Circle("touch round", 128, new Rgba(0.06f, 0.07f, 0.08f, 0.5f), new Rgba(1f, 1f, 1f, 0.5f), 3f);
    private static readonly Picture FireFace = Pictures.Circle("touch fire", 128, new Rgba(0.6f, 0.13f, 0.08f, 0.55f), new Rgba(1f, 0.85f, 0.7f, 0.65f), 4f);
    private static readonly Picture StickFace = Pictures.Joystick("touch joystick", 256, new Rgba(1f, 1f, 1f, 0.6f));
    private static readonly Picture Knob = Pictures.Circle("touch knob", 96, new Rgba(1f, 1f, 1f, 0.5f), new Rgba(1f, 1f, 1f, 0.8f), 3f);
    private static readonly Picture Badge = Pictures.Circle("touch badge", 48, Rgba.FromHex("#f2b233"));
    private static readonly Picture HandleFace = Pictures.Circle("layout handle", 128, new Rgba(0.95f, 0.72f, 0.25f, 0.28f), new Rgba(1f, 0.9f, 0.6f, 0.95f), 4f);
    private static readonly Picture Dimmer = Pictures.Solid("layout dimmer", new Rgba(0f, 0f, 0f, 0.45f));
    private static readonly Picture BarFace = Pictures.RoundedPanel("layout bar", 900, 120, 24, new Rgba(0.13f, 0.12f, 0.11f, 0.95f), null,
        new Rgba(0.95f, 0.72f, 0.25f, 0.55f), 3f);
    private static readonly Picture AmberButton = Pictures.ButtonFace("layout amber", 300, 96, 20, Rgba.FromHex("#f5c04a"), Rgba.FromHex("#c98a1c"), new Rgba(0f, 0f, 0f, 0.55f));
    private static readonly Picture DarkButton = Pictures.ButtonFace("layout dark", 300, 96, 20, Rgba.FromHex("#5a5853"), Rgba.FromHex("#34332f"), new Rgba(0f, 0f, 0f, 0.55f));

    /// <summary>Where one on-screen control starts out: its name, anchor and position, its size, caption and action.</summary>
    private readonly record struct ControlPlace(string Name, Vector2 Anchor, Vector2 Position, float Size, string Caption, PlayerButtons Action, bool Toggle = false, bool Stick = false);

    // Laid out for the smallest screen the interface can make (4:3 at 150 %, 960 x 720 units): the
    // left thumb's group within 450 units of the left edge, the right thumb's within 460 of the right,
    // and no two controls touching, so no default control lies over another at any scale.
    private static readonly ControlPlace[] Controls =
    [
        new("Joystick", Anchors.BottomLeft, new Vector2(200f, 220f), 260f, "MOVE", PlayerButtons.None, Stick: true),
        new("J1", Anchors.BottomLeft, new Vector2(200f, 500f), 130f, "RUN", PlayerButtons.None, Stick: true),
        new("b1", Anchors.BottomLeft, new Vector2(380f, 470f), 96f, "SPRINT", PlayerButtons.Sprint, Toggle: true),
        new("Fire", Anchors.BottomRight, new Vector2(-220f, 220f), 200f, "FIRE", PlayerButtons.Fire),
        new("Aim", Anchors.BottomRight, new Vector2(-400f, 130f), 110f, "AIM", PlayerButtons.Aim),
        new("Reload", Anchors.BottomRight, new Vector2(-400f, 290f), 100f, "RELOAD", PlayerButtons.Reload),
        new("Jump", Anchors.BottomRight, new Vector2(-65f, 80f), 100f, "JUMP", PlayerButtons.Jump),
        new("Crouch", Anchors.BottomRight, new Vector2(-68f, 262f), 96f, "CROUCH", PlayerButtons.Crouch),
        new("Switch", Anchors.BottomRight, new Vector2(-260f, 420f), 96f, "SWITCH", PlayerButtons.Switch),
        new("Grenade", Anchors.BottomRight, new Vector2(-110f, 420f), 96f, "GRENADE", PlayerButtons.SelectGrenade),
        new("Heal", Anchors.BottomLeft, new Vector2(400f, 90f), 96f, "HEAL", PlayerButtons.Heal),
        new("Use", Anchors.BottomLeft, new Vector2(400f, 240f), 96f, "USE", PlayerButtons.Use),
        new("Camera", Anchors.TopLeft, new Vector2(70f, -250f), 88f, "VIEW", PlayerButtons.Camera),
    ];

    /// <summary>
    /// Carries the results of BuildControls to BuildEditor. The three null! fields are set before
    /// BuildControls returns, so callers never see them null.
    /// </summary>
    public sealed class Built
    {
        public SceneObject Controls = null!;
        public SceneObject Buttons = null!;
        public TouchControlSet Set = null!;
        /// <summary>
        /// Filled by BuildControls in the order of the table, then the pause button, then the
        /// automatic-fire toggle if there is one.
        /// </summary>
        public readonly List<SetUi> Real = new();
        /// <summary>
        /// Empty until BuildEditor runs, as only Handle adds to it.
        /// </summary>
        public readonly List<MouseDragBehaviour> Handles = new();
    }

    /// <summary>The real controls, on the heads-up canvas; the pause button and the automatic-fire toggle join the movable ones.</summary>
    public static Built BuildControls(World world, SceneObject hud, Gameplay g, PlayerInput input, SceneObject pause)
    {
        var built = new Built();
        // Two holders, because they hide by different rules: the first goes away outside the touch
        // scheme, the second only while the layout editor is open.
        var controls = UiFactory.Stretched(world, "Controls", hud).SceneObject;
        var buttons = UiFactory.Stretched(world, "HudButtons", hud).SceneObject;
        built.Controls = controls;
        built.Buttons = buttons;
        var set = controls.AddComponent<TouchControlSet>();
        built.Set = set;
        // The input gets the set while it is still empty; the loop below fills that same object.
        input.touch = set;

        foreach (var c in Controls)
        {
            // The name is tested before the Stick flag, so Fire gets its own face, the two sticks
            // share one and the rest are round.
            var face = c.Name == "Fire" ? FireFace : c.Stick ? StickFace : RoundFace;
            var img = UiFactory.Image(world, c.Name, controls, c.Anchor, c.Position, new Vector2(c.Size, c.Size), face);
            // With the pivot in the middle, the table's position means the centre of the control,
            // so the position is written again after it. Fire, 200 units wide at (-220, 220), then
            // reaches from 120 to 320 units in from the right edge.
            img.RectTransform.Pivot = Anchors.Center;
            img.RectTransform.AnchoredPosition = c.Position;
            var o = img.SceneObject;
            Label(world, o, c.Caption, c.Size);
            if (c.Stick)
            {
                // The knob is 38 % of its stick: about 99 units on the 260 unit stick and 49 on
                // the 130 unit one.
                var knob = UiFactory.Image(world, "Knob", o, Anchors.Center, Vector2.Zero, new Vector2(c.Size * 0.38f, c.Size * 0.38f), Knob);
                // The knob lies over the middle of the stick; taking no touches itself, it leaves
                // them to the stick's own image.
                knob.RaycastTarget = false;
                var stick = o.AddComponent<TouchJoystick>();
                stick.knob = knob.RectTransform;
                // The set has a separate place for each stick, chosen by name. A third stick row
                // in the table would overwrite joystick.
                if (c.Name == "J1") set.sprintStick = stick;
                else set.joystick = stick;
            }
            else
            {
                Icon(world, o, IconFor(c.Name), c.Size);
                var b = o.AddComponent<TouchButton>();
                b.action = c.Action;
                b.toggle = c.Toggle;
                // The sprint button has its own field in the set and stays out of the general
                // list, so code that goes through buttons does not meet it.
                if (c.Name == "b1") set.sprintButton = b;
                else set.buttons.Add(b);
                // Gameplay keeps the badge's text, not the button, so it can write the count
                // without searching for it.
                if (c.Name == "Grenade") g.G_Text = CountBadge(world, o);
                if (c.Name == "Heal") g.H_Text = CountBadge(world, o);
            }
            // Sticks and buttons alike get a SetUi, so closing the editor reaches every control of
            // the table.
            built.Real.Add(o.AddComponent<SetUi>());
        }
        // Both names are rows of the table, and their objects are direct children of this holder,
        // which is as deep as Find looks. Renaming either row would leave null here and also miss
        // the name tests in the loop above.
        g.J1 = Find(controls, "J1");
        g.b1 = Find(controls, "b1");

        // The pause button and the automatic-fire toggle stay in both schemes, and move with the rest.
        pause.Transform.SetParent(buttons.Transform, worldPositionStays: false);
        // The pause button is no row of the table, so it has to be added to the list here to be
        // placed again when the editor closes.
        built.Real.Add(pause.AddComponent<SetUi>());
        // A level may come without the toggle; BuildEditor makes the same test, so no handle
        // appears for a control that is not there.
        if (g.A_Fire != null)
        {
            g.A_Fire.Transform.SetParent(buttons.Transform, worldPositionStays: false);
            built.Real.Add(g.A_Fire.SceneObject.AddComponent<SetUi>());
        }
        // The view sits on the canvas, outside both holders it switches, so hiding them does not
        // switch off its own object.
        var view = hud.AddComponent<ControlsView>();
        view.input = input;
        view.controls = controls;
        view.buttons = buttons;
        view.realControls = built.Real;
        return built;
    }

    /// <summary>The layout editor: the panel <c>ControlSet</c> with a handle for every movable control, and save, reset and close.</summary>
    public static SceneObject BuildEditor(World world, SceneObject panels, Gameplay g, Built controls, RectTransform pause)
    {
        var panel = UiFactory.StretchedImage(world, "ControlSet", panels, Dimmer).SceneObject;
        // ControlsView reads this field to learn whether the editor is open, so the panel must be
        // stored here for the real controls to hide.
        g.ControlSet = panel;
        // Name, anchor, position and size come from the same row as the real control, so each
        // handle starts out matching its control's default place.
        foreach (var c in Controls) Handle(world, panel, c.Name, c.Anchor, c.Position, new Vector2(c.Size, c.Size), c.Caption, controls);
        var pr = pause;
        // The pause button's handle is copied from its rectangle as it stands at this call. Its
        // own pivot goes along, because the position only means the same place when both pivots
        // agree.
        Handle(world, panel, pr.SceneObject.Name, pr.AnchorMin, pr.AnchoredPosition, pr.SizeDelta, "PAUSE", controls, pr.Pivot);
        if (g.A_Fire != null)
        {
            var ar = g.A_Fire.GetComponent<RectTransform>()!;
            Handle(world, panel, ar.SceneObject.Name, ar.AnchorMin, ar.AnchoredPosition, ar.SizeDelta, "AUTO FIRE", controls, ar.Pivot);
        }

        var bar = UiFactory.Image(world, "Editor Bar", panel, Anchors.Top, new Vector2(0f, -150f), new Vector2(1000f, 120f), BarFace).SceneObject;
        var title = UiFactory.Text(world, "Title", bar, Anchors.Left, new Vector2(30f, 0f), new Vector2(330f, 100f), "DRAG TO MOVE", 34, TextAnchor.MiddleLeft, Ink, bold: true);
        title.Shadow = Shadow;
        // The button actions below capture this list itself and read its Count when pressed.
        var handles = controls.Handles;
        var saved = UiFactory.Text(world, "Saved_Note", bar, Anchors.Bottom, new Vector2(0f, -40f), new Vector2(900f, 50f), "", 30, TextAnchor.MiddleCenter,
            Rgba.FromHex("#7fd66b"), bold: true);
        saved.Shadow = Shadow;
        saved.RaycastTarget = false;
        // The note stays hidden until Save or Reset passes a text to the FlashNote that holds it.
        saved.SceneObject.SetActive(false);
        var note = bar.AddComponent<FlashNote>();
        note.Line = saved;
        EditorButton(world, bar, "Save_Button", "SAVE", new Vector2(60f, 0f), AmberButton, () =>
        {
            // This stores through the handles only; the real controls are told nothing until
            // Close.
            for (int i = 0; i < handles.Count; i++) handles[i].SetNewPos();
            note.Flash(SavedText);
        });
        EditorButton(world, bar, "Reset_Button", "RESET", new Vector2(250f, 0f), DarkButton, () =>
        {
            for (int i = 0; i < handles.Count; i++) handles[i].Reset();
            note.Flash(ResetText);
        });
        var real = controls.Real;
        EditorButton(world, bar, "Close_Button", "CLOSE", new Vector2(420f, 0f), DarkButton, () =>
        {
            // The editor is left first, then every real control runs Set_Ui to take up its place.
            // The action makes no SetNewPos call of its own, so storing a drag is left to Save.
            g.ControlSettingOff();
            for (int i = 0; i < real.Count; i++) real[i].Set_Ui();
        });
        // Switched off last, once its children are built, so a level starts with the editor
        // closed.
        panel.SetActive(false);
        return panel;
    }

    public const string SavedText = "LAYOUT SAVED";
    public const string ResetText = "BACK TO THE DEFAULT LAYOUT";

    /// <summary>
    /// Makes one draggable handle and adds it to the list that Save and Reset go through. Without a
    /// pivot it is centred, as the table's controls are; the position is set after the pivot for
    /// the same reason as in BuildControls.
    /// </summary>
    private static void Handle(World world, SceneObject panel, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Built built, Vector2? pivot = null)
    {
        var img = UiFactory.Image(world, name, panel, anchor, position, size, HandleFace);
        img.RectTransform.Pivot = pivot ?? Anchors.Center;
        img.RectTransform.AnchoredPosition = position;
        var text = UiFactory.StretchedText(world, "Label", img.SceneObject, caption, 22, TextAnchor.MiddleCenter, Rgba.White, bold: true);
        text.Shadow = Shadow;
        // The caption covers the whole handle, so it must let the finger through to the image that
        // is dragged.
        text.RaycastTarget = false;
        var drag = img.SceneObject.AddComponent<MouseDragBehaviour>();
        drag.img = img;
        drag.tex = text;
        drag.clampNo = 900f;
        built.Handles.Add(drag);
    }

    private static void EditorButton(World world, SceneObject bar, string name, string caption, Vector2 position, Picture face, Action onClick)
    {
        // The face also decides the caption's colour: dark on amber, the light ink on any other.
        var b = UiFactory.Button(world, name, bar, Anchors.Center, position, new Vector2(170f, 84f), caption, face, 30,
            face == AmberButton ? Rgba.FromHex("#22180a") : Ink);
        b.OnClick.AddListener(onClick);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match, or null when there is none.
    /// </summary>
    private static SceneObject? Find(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        }
        return null;
    }

    /// <summary>
    /// The caption box is 70 units wider than its control, so a long word fits under a small
    /// button: 166 units for the 96 unit GRENADE. It takes no touches, so it does not widen the
    /// area that can be pressed.
    /// </summary>
    private static void Label(World world, SceneObject o, string caption, float size)
    {
        var text = UiFactory.Text(world, "Label", o, Anchors.Bottom, new Vector2(0f, -24f), new Vector2(size + 70f, 28f), caption, 20,
            TextAnchor.MiddleCenter, Ink, bold: true);
        text.Shadow = Shadow;
        text.RaycastTarget = false;
    }

    /// <summary>
    /// The inset grows with the control, 48 units for the 200 unit Fire button. A null icon leaves
    /// the face bare.
    /// </summary>
    private static void Icon(World world, SceneObject o, Picture? icon, float size)
    {
        if (icon == null) return;
        var i = UiFactory.StretchedImage(world, "Icon", o, icon, inset: size * 0.24f);
        i.RaycastTarget = false;
    }

    /// <summary>
    /// Has an entry for every button of the table. A new row without one still works, but shows its
    /// caption alone.
    /// </summary>
    private static Picture? IconFor(string name) => name switch
    {
        "Fire" => Pictures.Crosshair("touch icon fire", 96, Ink),
        "Aim" => Pictures.Ring("touch icon aim", 96, 8f, Ink),
        "Reload" => Pictures.Arrow("touch icon reload", 96, ArrowDirection.Down, Ink),
        "Jump" => Pictures.Chevron("touch icon jump", 96, ArrowDirection.Up, Ink),
        "Crouch" => Pictures.Chevron("touch icon crouch", 96, ArrowDirection.Down, Ink),
        "Switch" => Pictures.Arrow("touch icon switch", 96, ArrowDirection.Right, Ink),
        "Grenade" => Pictures.Circle("touch icon grenade", 96, Rgba.FromHex("#6b7a4f"), Rgba.FromHex("#2e3522"), 8f),
        "Heal" => Pictures.Plus("touch icon heal", 96, Rgba.FromHex("#7fd66b")),
        "Use" => Pictures.Star("touch icon use", 96, Ink),
        "Camera" => Pictures.Gear("touch icon camera", 96, Ink),
        "b1" => Pictures.Chevron("touch icon sprint", 96, ArrowDirection.Up, Ink),
        _ => null,
    };

    /// <summary>
    /// Returns the text inside the badge for the caller to keep; it reads 0 until something writes
    /// to it. Neither part takes touches, so a press on the badge is left to the button.
    /// </summary>
    private static Text CountBadge(World world, SceneObject button)
    {
        var badge = UiFactory.Image(world, "Count", button, Anchors.TopRight, new Vector2(8f, 8f), new Vector2(46f, 46f), Badge);
        badge.RaycastTarget = false;
        var t = UiFactory.StretchedText(world, "Text", badge.SceneObject, "0", 24, TextAnchor.MiddleCenter, Rgba.FromHex("#1c1608"), bold: true);
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>
/// Shows the on-screen controls only in the touch scheme, and none of the real controls while the
/// layout editor is open (its handles carry the same names).
/// </summary>
public sealed class ControlsView : Behaviour
{
    /// <summary>
    /// Without an input the scheme counts as touch, so the controls show.
    /// </summary>
    public PlayerInput? input;
    public SceneObject? controls;
    public SceneObject? buttons;
    public List<SetUi> realControls = new();

    protected override void LateUpdate()
    {
        // With no Gameplay or no panel yet, this is null and the editor counts as closed.
        var editor = Gameplay.ins?.ControlSet;
        bool editing = editor is { ActiveSelf: true };
        bool touch = input == null || input.Scheme == ControlScheme.Touch;
        // Compared first, so SetActive is called only on a change and not every frame.
        if (controls != null && controls.ActiveSelf != (touch && !editing)) controls.SetActive(touch && !editing);
        // The buttons should show exactly when the editor is closed, so being equal to editing is
        // the wrong state: active while editing, or hidden while not. The scheme plays no part.
        if (buttons != null && buttons.ActiveSelf == editing) buttons.SetActive(!editing);
    }
}
