/*
 * Builds a demonstration screen of interface widgets, and holds the small behaviours that make
 * them react. Build runs first: it lays out the canvas, then the widget, picture and input panels
 * and a draggable panel, and hands each behaviour the labels or images it drives. After that,
 * control comes from events and per-frame calls: button and slider listeners rewrite their labels,
 * drag handlers move the panel, and Update methods refresh the input text and the fill amounts. A
 * separate object draws its own controls through World.Gui in OnGUI. The behaviours share no state
 * with each other; each keeps its own fields.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Rect = Dustline.Engine.UI.Rect;

namespace Dustline.Game.Scenes;

/// <summary>
/// Every interface widget on one screen, with a live read-out of the input: a place to check how the
/// interface looks and behaves at any window size, and what the devices report.
/// </summary>
public sealed class ShowcaseScene : ISceneDescription
{
    public const string SceneName = "Showcase";
    public string Name => SceneName;

    private static readonly Rgba Ink = Rgba.FromHex("#e8edf2");
    private static readonly Rgba Dim = Rgba.FromHex("#9aa7b4");
    private static readonly Rgba Accent = Rgba.FromHex("#f2b233");

    /// <summary>
    /// Creates the canvas first, because the panels are parented to its object, then passes that
    /// root to each helper. The helpers don't depend on one another, so a section can be dropped
    /// without touching the rest.
    /// </summary>
    public void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Showcase Canvas");
        var root = canvas.SceneObject;
        UiFactory.StretchedImage(world, "Backdrop", root,
            Pictures.Gradient("backdrop", 16, 16, Rgba.FromHex("#2b3a45"), Rgba.FromHex("#11171c")));

        var title = UiFactory.Text(world, "Title", root, Anchors.Top, new Vector2(0, -20), new Vector2(1200, 80),
            "Interface showcase", 56, TextAnchor.MiddleCenter, Ink, bold: true);
        title.Shadow = new Rgba(0, 0, 0, 0.6f);
        title.ShadowOffset = new Vector2(3, -3);

        // One picture serves as the background of the widget, icon and input panels, so a change
        // here restyles all three. The draggable panel makes its own.
        var panel = Pictures.RoundedPanel("panel", 64, 64, 14, new Rgba(0.1f, 0.13f, 0.16f, 0.92f), new Rgba(0.07f, 0.09f, 0.11f, 0.92f),
            new Rgba(1, 1, 1, 0.14f), 2f);
        BuildWidgets(world, root, panel);
        BuildIcons(world, root, panel);
        BuildInputPanel(world, root, panel);
        BuildDraggable(world, root);
        // This object is given no canvas parent: its component draws through World.Gui, not with
        // canvas widgets.
        world.CreateObject("Immediate Mode").AddComponent<ShowcaseImmediate>();
    }

    /// <summary>
    /// Places everything by hand as offsets from the panel's top left corner, with more negative y
    /// lower down. The panel is 900 high and the lowest item, the sky picture, starts at -810 and
    /// is 80 high, so it ends at 890. Another row needs a taller panel.
    /// </summary>
    private static void BuildWidgets(World world, SceneObject root, Picture panelPicture)
    {
        var panel = UiFactory.Image(world, "Widgets", root, Anchors.TopLeft, new Vector2(40, -120), new Vector2(740, 900), panelPicture);
        var p = panel.SceneObject;
        Heading(world, p, "Widgets", -20);

        var green = Pictures.ButtonFace("button green", 96, 40, 10, Rgba.FromHex("#5cb85c"), Rgba.FromHex("#2e7d32"), new Rgba(0, 0, 0, 0.5f));
        var grey = Pictures.ButtonFace("button grey", 96, 40, 10, Rgba.FromHex("#6c7a86"), Rgba.FromHex("#3c4852"), new Rgba(0, 0, 0, 0.5f));
        var counter = UiFactory.Text(world, "Click Count", p, Anchors.TopLeft, new Vector2(540, -110), new Vector2(180, 80), "Clicks: 0", 30,
            TextAnchor.MiddleLeft, Dim);
        var play = UiFactory.Button(world, "Play Button", p, Anchors.TopLeft, new Vector2(30, -100), new Vector2(250, 90), "PLAY", green, 40);
        // The counter sits on the button's own object but writes to a text beside it. That text
        // starts as "Clicks: 0" to match the counter's initial value, since nothing is written
        // until the first click.
        var clicks = play.SceneObject.AddComponent<ClickCounter>();
        clicks.Label = counter;
        play.OnClick.AddListener(clicks.Count);
        var locked = UiFactory.Button(world, "Locked Button", p, Anchors.TopLeft, new Vector2(300, -100), new Vector2(220, 90), "", grey);
        locked.Interactable = false;
        // The lock is laid over the button, so it is taken out of pointer hit tests and hits reach
        // the button beneath instead of the picture.
        UiFactory.Image(world, "Lock", locked.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(56, 56), Pictures.Lock("lock", 64, Ink))
            .RaycastTarget = false;

        var group = p.AddComponent<ToggleGroup>();
        var box = Pictures.RoundedPanel("toggle box", 32, 32, 7, Rgba.FromHex("#1c252d"), border: Ink.WithAlpha(0.7f), borderWidth: 2.5f);
        var check = Pictures.Check("check", 32, Accent);
        var auto = UiFactory.Toggle(world, "Auto Fire Toggle", p, Anchors.TopLeft, new Vector2(30, -220), new Vector2(360, 56), "Automatic fire", true, box, check);
        auto.TargetGraphic!.Color = Rgba.White;
        string[] levels = ["Easy", "Normal", "Hard"];
        for (int i = 0; i < levels.Length; i++)
        {
            // The step of 230 leaves a gap of 20 between toggles 210 wide: they start at 30, 260
            // and 490, and the last ends at 700 inside the 740 panel. The test i == 1 makes
            // "Normal" the one that starts on.
            var t = UiFactory.Toggle(world, levels[i] + " Toggle", p, Anchors.TopLeft, new Vector2(30 + i * 230, -300), new Vector2(210, 56),
                levels[i], i == 1, Pictures.Circle("radio", 32, Rgba.FromHex("#1c252d"), Ink.WithAlpha(0.7f), 2.5f), new PictureBuilder("radio dot", 32, 32).Circle(16, 16, 9, Accent).Build());
            // The three levels share one group, which ties them together as a single choice. The
            // automatic fire toggle is left out of it and switches by itself.
            t.Group = group;
        }

        UiFactory.Text(world, "Volume Label", p, Anchors.TopLeft, new Vector2(30, -390), new Vector2(200, 50), "Volume", 30, TextAnchor.MiddleLeft, Ink);
        // The range 0 to 1 matters to the listener below, which multiplies by 100 to show a
        // percentage.
        var volume = UiFactory.Slider(world, "Volume Slider", p, Anchors.TopLeft, new Vector2(200, -395), new Vector2(420, 40), 0, 1, 0.6f,
            fill: Pictures.RoundedPanel("bar", 32, 16, 8, Rgba.White), handle: Pictures.Circle("knob", 40, Rgba.White, Rgba.FromHex("#3c4852"), 3f),
            track: Pictures.RoundedPanel("track", 32, 16, 8, Rgba.White), fillColor: Accent);
        // The "60" is typed in to agree with the slider's starting 0.6, because the listener is
        // added only after the slider exists and writes on later changes. Change both together.
        var volumeText = UiFactory.Text(world, "Volume Value", p, Anchors.TopLeft, new Vector2(645, -390), new Vector2(80, 50), "60", 30,
            TextAnchor.MiddleLeft, Ink);
        var show = volume.SceneObject.AddComponent<SliderValueText>();
        show.Label = volumeText;
        volume.OnValueChanged.AddListener(show.Show);

        UiFactory.Text(world, "Health Label", p, Anchors.TopLeft, new Vector2(30, -460), new Vector2(200, 50), "Health", 30, TextAnchor.MiddleLeft, Ink);
        // A display-only bar: it is not interactable and is given no handle. Its range is 0 to
        // 100, unlike the volume slider, and no listener follows it.
        var health = UiFactory.Slider(world, "Health Bar", p, Anchors.TopLeft, new Vector2(200, -465), new Vector2(420, 40), 0, 100, 80,
            fill: Pictures.RoundedPanel("bar", 32, 16, 8, Rgba.White), track: Pictures.RoundedPanel("track", 32, 16, 8, Rgba.White),
            fillColor: Rgba.FromHex("#43a047"), interactable: false);
        health.TintEnabled = false;

        var cooldown = UiFactory.Image(world, "Cooldown", p, Anchors.TopLeft, new Vector2(30, -540), new Vector2(110, 110),
            Pictures.Circle("cooldown", 64, Rgba.FromHex("#42a5f5"), Rgba.White.WithAlpha(0.8f), 3f));
        cooldown.Type = ImageType.Filled;
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.FillOrigin = 2;
        var bar = UiFactory.Image(world, "Progress", p, Anchors.TopLeft, new Vector2(170, -570), new Vector2(450, 50),
            Pictures.Gradient("progress", 64, 16, Rgba.FromHex("#ffca28"), Rgba.FromHex("#f57c00"), 8));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // One animator on the panel drives both filled images, so the round and the straight fill
        // always show the same amount.
        var spinner = p.AddComponent<FillAnimator>();
        spinner.Images = [cooldown, bar];

        UiFactory.Text(world, "Paragraph", p, Anchors.TopLeft, new Vector2(30, -680), new Vector2(680, 130),
            "Text wraps at spaces to stay inside its rectangle, and keeps its size in reference units: it is just as sharp in a small window as in a large one.",
            26, TextAnchor.UpperLeft, Dim);
        var fitted = UiFactory.Text(world, "Best Fit", p, Anchors.TopLeft, new Vector2(30, -820), new Vector2(330, 60),
            "Best fit shrinks long text to its box", 40, TextAnchor.MiddleLeft, Ink);
        fitted.BestFit = true;
        // The upper limit equals the text's normal size of 40, so fitting can only shrink the
        // text, never enlarge it.
        fitted.MaxSize = 40;
        var sky = UiFactory.Image(world, "Sky", p, Anchors.TopLeft, new Vector2(390, -810), new Vector2(320, 80),
            Pictures.Gradient("sky", 16, 16, Rgba.FromHex("#fff59d"), Rgba.FromHex("#81d4fa"), 10));
        var outlined = UiFactory.StretchedText(world, "Outlined", sky.SceneObject, "OUTLINED", 40, TextAnchor.MiddleCenter, Rgba.White, bold: true);
        outlined.Outline = new Rgba(0, 0, 0, 0.85f);
        outlined.OutlineWidth = 2.5f;
    }

    private static void BuildIcons(World world, SceneObject root, Picture panelPicture)
    {
        var panel = UiFactory.Image(world, "Icons", root, Anchors.BottomLeft, new Vector2(840, 30), new Vector2(480, 380), panelPicture);
        Heading(world, panel.SceneObject, "Pictures", -16);
        Picture[] icons =
        [
            Pictures.Coin("coin", 64), Pictures.Lock("lock icon", 64, Ink), Pictures.Star("star", 64, Accent), Pictures.Heart("heart", 64, Rgba.FromHex("#e53935")),
            Pictures.Check("check icon", 64, Rgba.FromHex("#66bb6a")), Pictures.Cross("cross", 64, Rgba.FromHex("#ef5350")),
            Pictures.Plus("plus", 64, Ink), Pictures.Minus("minus", 64, Ink),
            Pictures.Gear("gear", 64, Ink), Pictures.Speaker("speaker", 64, Ink), Pictures.Home("home", 64, Ink), Pictures.Play("play", 64, Ink),
            Pictures.Pause("pause", 64, Ink), Pictures.Arrow("arrow", 64, ArrowDirection.Right, Accent), Pictures.Chevron("back", 64, ArrowDirection.Left, Ink),
            Pictures.Crosshair("crosshair", 64, Rgba.FromHex("#76ff03")), Pictures.Joystick("joystick", 64, Ink), Pictures.Ring("ring", 64, 6, Accent),
        ];
        // Fills rows of five from the left. Index 7 gives column 2, row 1, so x is 36 + 172 = 208
        // and y is -78 - 76 = -154. The 18 pictures take four rows, the last ending at 370 of the
        // panel's 380, so a 21st picture would start a row that doesn't fit.
        for (int i = 0; i < icons.Length; i++)
        {
            int col = i % 5, row = i / 5;
            UiFactory.Image(world, icons[i].Name, panel.SceneObject, Anchors.TopLeft, new Vector2(36 + col * 86, -78 - row * 76), new Vector2(64, 64), icons[i]);
        }
    }

    private static void BuildInputPanel(World world, SceneObject root, Picture panelPicture)
    {
        var panel = UiFactory.Image(world, "Input", root, Anchors.TopRight, new Vector2(-40, -120), new Vector2(500, 900), panelPicture);
        Heading(world, panel.SceneObject, "Input", -20);
        // Starts empty, as the readout component attached below writes the whole text each frame.
        var text = UiFactory.Text(world, "Input Readout", panel.SceneObject, Anchors.TopLeft, new Vector2(26, -80), new Vector2(450, 800), "", 24,
            TextAnchor.UpperLeft, Ink);
        text.Wrap = true;
        panel.SceneObject.AddComponent<InputReadout>().Label = text;
    }

    private static void BuildDraggable(World world, SceneObject root)
    {
        var picture = Pictures.RoundedPanel("drag panel", 64, 64, 16, Rgba.FromHex("#455a64"), Rgba.FromHex("#263238"), Accent, 3f);
        var panel = UiFactory.Image(world, "Draggable", root, Anchors.Bottom, new Vector2(120, 440), new Vector2(340, 140), picture);
        UiFactory.StretchedText(world, "Caption", panel.SceneObject, "Drag me around", 34, TextAnchor.MiddleCenter, Ink, bold: true, inset: 10);
        panel.SceneObject.AddComponent<DragPanel>();
    }

    private static void Heading(World world, SceneObject parent, string text, float y)
        => UiFactory.Text(world, "Heading", parent, Anchors.Top, new Vector2(0, y), new Vector2(500, 56), text, 38, TextAnchor.MiddleCenter, Accent, bold: true);
}

/// <summary>Counts the clicks of its button.</summary>
internal sealed class ClickCounter : Behaviour
{
    public Text? Label;
    public int Clicks;

    /// <summary>
    /// Runs as the button's click listener. The count goes up even when no label is set; only the
    /// display is skipped.
    /// </summary>
    public void Count()
    {
        Clicks++;
        if (Label != null) Label.Value = "Clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows a slider's value as a percentage.</summary>
internal sealed class SliderValueText : Behaviour
{
    public Text? Label;
    /// <summary>
    /// Expects a value from 0 to 1. Rounding comes before the cast because the cast alone drops the
    /// fraction: 0.375 becomes 37.5 and shows 38, not 37. Exact halves go to the even number, so
    /// 0.125 shows 12.
    /// </summary>
    public void Show(float value)
    {
        if (Label != null) Label.Value = ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Runs fill amounts round and round, to show filled images.</summary>
internal sealed class FillAnimator : Behaviour
{
    public Image[] Images = [];
    /// <summary>
    /// Length of one full round, in the units of the unscaled clock. It must not be zero, as the
    /// division in Update would then yield no usable fraction.
    /// </summary>
    public float Period = 3f;

    protected override void Update()
    {
        // Keeps only the fraction of the rounds elapsed, so the fill climbs from 0 towards 1 and
        // drops back. At time 7.5 with a period of 3, t is 2.5 and the fill is 0.5. Unscaled time
        // keeps it running whatever the time scale.
        float t = World.Time.UnscaledTime / Period;
        float f = t - MathF.Floor(t);
        foreach (var image in Images) image.FillAmount = f;
    }
}

/// <summary>A panel the pointer drags about; it stays on screen.</summary>
internal sealed class DragPanel : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Both are looked up once in Start and stay null if the object lacks the component; the
    /// handlers check for that and skip their work.
    /// </summary>
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Image? _image;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _image = GetComponent<Image>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The colour from before the drag isn't stored. OnEndDrag sets plain white, so a panel
        // with another resting colour would lose it after one drag.
        if (_image != null) _image.Color = new Rgba(1f, 0.9f, 0.6f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_rect == null) return;
        var before = _rect.ScreenPosition;
        // The move is applied first because the rectangle can only be measured at its new place,
        // and is undone if any edge falls outside. With a right edge at 1270 on a screen 1280
        // wide, a step of 15 reaches 1285 and is refused. The whole step is dropped, both axes
        // together, so the panel may stop just short of an edge; touching it exactly is allowed.
        _rect.ScreenPosition = before + eventData.Delta;
        var r = _rect.GetScreenRect();
        var screen = World.Input.ScreenSize;
        if (r.XMin < 0 || r.YMin < 0 || r.XMax > screen.X || r.YMax > screen.Y) _rect.ScreenPosition = before;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_image != null) _image.Color = Rgba.White;
    }
}

/// <summary>A live read-out of everything the input state holds.</summary>
internal sealed class InputReadout : Behaviour
{
    public Text? Label;
    /// <summary>
    /// The builder and the key list are kept between frames and reused, which avoids allocating new
    /// ones on every Update. Both must be cleared before each fill, or old text and keys would pile
    /// up.
    /// </summary>
    [NonSerialized] private readonly StringBuilder _text = new();
    [NonSerialized] private readonly List<Key> _keys = new();

    protected override void Update()
    {
        if (Label == null) return;
        var input = World.Input;
        // Passed to the formatted lines so that numbers keep a decimal point whatever the system's
        // regional settings.
        var inv = CultureInfo.InvariantCulture;
        _text.Clear();
        _keys.Clear();
        input.GetHeldKeys(_keys);
        _text.Append("Keys held: ").Append(_keys.Count == 0 ? "none" : string.Join(" ", _keys)).Append('\n');
        _text.Append(inv, $"Mouse {(input.MousePresent ? "" : "(none) ")}at {input.MousePosition.X:0}, {input.MousePosition.Y:0}\n");
        _text.Append(inv, $"  moved {input.MouseDelta.X:0}, {input.MouseDelta.Y:0}  wheel {input.MouseScrollDelta.Y:0.#}\n");
        _text.Append("  buttons ").Append(input.GetMouseButton(0) ? "L " : "").Append(input.GetMouseButton(1) ? "R " : "")
            .Append(input.GetMouseButton(2) ? "M" : "").Append('\n');
        _text.Append(inv, $"Touches: {input.TouchCount}\n");
        for (int i = 0; i < input.TouchCount; i++)
        {
            // The loop index is only a position in the current touches; FingerId is the number
            // printed, so a finger can be followed as others come and go.
            var t = input.GetTouch(i);
            _text.Append(inv, $"  #{t.FingerId} {t.Phase} at {t.Position.X:0}, {t.Position.Y:0}\n");
        }
        _text.Append(inv, $"Horizontal {input.GetAxis(InputState.Horizontal):0.00} (raw {input.GetAxisRaw(InputState.Horizontal):0})\n");
        _text.Append(inv, $"Vertical {input.GetAxis(InputState.Vertical):0.00} (raw {input.GetAxisRaw(InputState.Vertical):0})\n");
        _text.Append(inv, $"Mouse X {input.GetAxis(InputState.MouseX):0.0}  Mouse Y {input.GetAxis(InputState.MouseY):0.0}\n");
        _text.Append("Buttons: ");
        // Asks for each button by name and lists only those held, so with none held the line ends
        // after the colon. A newly defined button has to be added here to show up.
        foreach (var name in (string[])["Fire1", "Fire2", "Fire3", "Jump", "Submit", "Cancel"])
        {
            if (input.GetButton(name)) _text.Append(name).Append(' ');
        }
        _text.Append('\n');
        var a = input.Acceleration;
        _text.Append(inv, $"Tilt {a.X:0.00}, {a.Y:0.00}, {a.Z:0.00} {(input.HasAccelerometer ? "(sensor)" : "(keys I J K L)")}\n");
        if (input.GamepadConnected)
        {
            _text.Append(inv, $"Gamepad left {input.LeftStick.X:0.00}, {input.LeftStick.Y:0.00}  right {input.RightStick.X:0.00}, {input.RightStick.Y:0.00}\n");
            _text.Append(inv, $"  triggers {input.LeftTrigger:0.00} / {input.RightTrigger:0.00}\n");
        }
        else
        {
            _text.Append("Gamepad: none\n");
        }
        _text.Append(inv, $"Screen {input.ScreenWidth} x {input.ScreenHeight}, focus {(input.HasFocus ? "yes" : "no")}\n");
        var selected = World.EventSystem.CurrentSelected;
        _text.Append("Selected: ").Append(selected?.Name ?? "nothing");
        // The label is set once, after all lines are assembled, so it never holds a half-built
        // read-out.
        Label.Value = _text.ToString();
    }
}

/// <summary>The immediate-mode pass: a label, a box, a picture, a toggle and a button, redrawn every frame.</summary>
internal sealed class ShowcaseImmediate : Behaviour
{
    public int Presses;
    public bool Option = true;
    [NonSerialized] private Picture? _coin;
    /// <summary>
    /// Holds the caption between passes, since the button is given its text afresh on each call.
    /// </summary>
    [NonSerialized] private string _caption = "Immediate button";

    protected override void OnGUI()
    {
        var gui = World.Gui;
        // The box's left edge lies 120 left of the screen's middle, and the other controls are
        // offset from x and y, so the group moves as one. On a screen 1280 wide, x is 520 and the
        // box spans 520 to 820.
        float x = gui.ScreenWidth / 2f - 120f, y = 110f;
        gui.Box(new Rect(x, y, 300, 190), "Immediate mode");
        gui.Label(new Rect(x + 15, y + 34, 270, 30), "Labels, boxes, buttons in pixels");
        // The call both draws the button and reports a press. The caption changes after drawing,
        // so the new count appears on the next pass: "Pressed 1 time", then "Pressed 2 times".
        if (gui.Button(new Rect(x + 15, y + 76, 200, 44), _caption))
        {
            Presses++;
            _caption = "Pressed " + Presses.ToString(CultureInfo.InvariantCulture) + (Presses == 1 ? " time" : " times");
        }
        // Built on the first pass and kept, so the picture isn't made again at every redraw.
        _coin ??= Pictures.Coin("gui coin", 44);
        gui.DrawTexture(new Rect(x + 235, y + 76, 44, 44), _coin);
        // The toggle is handed the current state and returns the new one. Without storing the
        // result, a press would have no lasting effect.
        Option = gui.Toggle(new Rect(x + 15, y + 132, 250, 40), Option, "A toggle");
    }
}
