/*
 * Drives the event system with a simulated mouse and checks which object is hit, which handlers
 * run and in what order, and how buttons, sliders and toggles react. A test lays out controls
 * through UiTestScene or UiFactory, moves or presses the mouse, which runs a frame, and then reads
 * the recorded calls or the control's state. The scene's default screen is 1920 x 1080 at canvas
 * scale 1, so canvas units and screen pixels are the same numbers here. The small behaviours at
 * the top are the listeners that make events visible to the assertions.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Writes down every pointer event it gets, and moves its rectangle while dragged.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        [NonSerialized] public readonly List<string> Events = new();

        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position}");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.Position} from {e.PressPosition}");

        public void OnDrag(PointerEventData e)
        {
            Events.Add($"drag {e.Delta} dragging={e.Dragging}");
            // Delta is in screen pixels and Position is the world-side position, so adding one to
            // the other keeps the object under the pointer at canvas scale 1.
            Transform.Position += new Vector3(e.Delta, 0f);
        }

        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>Colours its object's caption red while selected and black when deselected.</summary>
    private sealed class SelectionColour : Behaviour, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Must be assigned before the first selection, since both handlers dereference it without
        /// a check.
        /// </summary>
        public Text? Caption;
        public void OnSelect(PointerEventData? e) => Caption!.Color = Rgba.Red;
        public void OnDeselect(PointerEventData? e) => Caption!.Color = Rgba.Black;
    }

    private sealed class Counter : Behaviour
    {
        public int Hits;
        public int Total;
        public void Hit() => Hits++;
        /// <summary>
        /// Takes an argument so that a listener registered with a fixed value can be told apart
        /// from the plain Hit.
        /// </summary>
        public void Add(int n) => Total += n;
    }

    [Theory]
    [InlineData("both shown", "Front")]
    [InlineData("front at scale 0", "Back")]
    [InlineData("front's group at scale 0", "Back")]
    [InlineData("front takes no hits", "Back")]
    [InlineData("front inactive", "Back")]
    [InlineData("front outside its group's mask", "Back")]
    [InlineData("a later canvas with a lower sort order", "Front")]
    [InlineData("a canvas with a higher sort order", "Other")]
    [InlineData("everything hidden", null)]
    public void TheTopmostShownGraphicTakesTheHit(string situation, string? expected)
    {
        using var s = new UiTestScene();
        s.Box("Back", 100, 100, 400, 400);
        // The group fills the canvas from its origin, so Front has the same coordinates as if it
        // sat on the canvas itself, and the group can be scaled or masked without touching Back.
        var group = UiFactory.Rect(s.World, "Group", s.Canvas.SceneObject, Anchors.BottomLeft, Vector2.Zero, new Vector2(1920, 1080));
        var front = s.Box("Front", 200, 200, 400, 400, group.SceneObject);
        // Lies in both boxes: Back covers 100 to 500 and Front 200 to 600 on both axes. Front wins
        // when nothing hides it because it comes later in the hierarchy.
        var point = new Vector2(300, 300);

        switch (situation)
        {
            case "front at scale 0": front.Transform.LocalScale = Vector3.Zero; break;
            case "front's group at scale 0": group.Transform.LocalScale = new Vector3(0, 0, 1); break;
            case "front takes no hits": front.RaycastTarget = false; break;
            case "front inactive": front.SceneObject.SetActive(false); break;
            case "front outside its group's mask":
                // The group now ends at 250, so the point at 300 falls outside the mask although
                // it is still inside Front's own rectangle.
                group.SizeDelta = new Vector2(250, 250);
                group.SceneObject.AddComponent<RectMask>();
                break;
            case "a later canvas with a lower sort order":
            case "a canvas with a higher sort order":
                // Order 5 puts the new canvas above the scene's own and -1 below it, although it
                // is created later in both cases. Its image covers 250 to 350, so the point is on
                // it either way and sort order alone decides.
                var other = UiFactory.Canvas(s.World, "Overlay", situation.Contains("higher") ? 5 : -1);
                UiFactory.Image(s.World, "Other", other.SceneObject, Anchors.BottomLeft, new Vector2(250, 250), new Vector2(100, 100));
                break;
            // Child 0 is Back, the first object created on the canvas. Front vanishes with its
            // group, so no graphic is left to hit.
            case "everything hidden": s.Canvas.Transform.GetChild(0).LocalScale = Vector3.Zero; group.Transform.LocalScale = Vector3.Zero; break;
        }
        s.Host.Step();

        Assert.Equal(expected, s.Events.HitTest(point)?.Name);
        // Front ends at 600, so (700, 700) is over empty canvas in all the situations and must
        // give null.
        Assert.Null(s.Events.HitTest(new Vector2(700, 700)));
    }

    [Fact]
    public void ADragBeginsPastTheThresholdAndEndsOnRelease()
    {
        using var s = new UiTestScene();
        var handle = s.Box("Handle", 100, 100, 200, 200);
        var rec = handle.SceneObject.AddComponent<Recorder>();

        s.Press(new Vector2(200, 200));
        s.MoveTo(new Vector2(204, 200));   // under the drag threshold: no drag yet
        s.MoveTo(new Vector2(230, 210));
        s.MoveTo(new Vector2(250, 230));
        s.Release();

        // The first delta is 26, not 30: it runs from the previous position at 204, not from the
        // press at 200. The 4 pixels moved below the threshold are therefore never reported as a
        // drag. On release the order is up, click, end.
        Assert.Equal(
        [
            "down <200, 200>",
            "begin <230, 210> from <200, 200>",
            "drag <26, 10> dragging=True",
            "drag <20, 20> dragging=True",
            "up",
            "click",   // the dragged object is the pressed one, and the pointer is still on it
            "end",
        ], rec.Events);
        // The handle moved with every drag step, in screen pixels.
        Assert.Equal(new Vector2(146, 130), handle.RectTransform.GetScreenRect().Min);
    }

    [Fact]
    public void DraggingAListTakesThePressAwayFromTheButtonOnIt()
    {
        using var s = new UiTestScene();
        var list = s.Box("List", 0, 0, 800, 800);
        var listRec = list.SceneObject.AddComponent<Recorder>();
        var button = UiFactory.Button(s.World, "Cell", list.SceneObject, Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 100), "Cell");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Lands on the button, which spans 100 to 400 across and 100 to 200 up. The button has the
        // press, but the drag goes up to the list, the nearest object that handles dragging.
        s.Press(new Vector2(200, 150));
        s.MoveTo(new Vector2(200, 190));
        // The pointer is still over the button at (200, 190), so the missing click comes from the
        // drag and not from leaving the button.
        s.Release();

        Assert.Equal(0, clicks);
        // No "down" or "up" appears because the button, not the list, received the press.
        Assert.Equal(["begin <200, 190> from <200, 150>", "drag <0, 40> dragging=True", "end"], listRec.Events);
    }

    [Fact]
    public void ADisabledButtonIgnoresThePointer()
    {
        using var s = new UiTestScene();
        var button = s.Button("Play", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        s.Host.Step();

        var centre = button.GetComponent<RectTransform>()!.ScreenCenter;
        // Three routes to a click are tried while the button is disabled: the mouse, a simulated
        // click at a point, and a direct Press. None may run the listener or select the button.
        s.Click(centre);
        s.Events.SimulateClick(centre);
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Null(s.Events.CurrentSelected);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.Tint);

        button.Interactable = true;
        s.Click(centre);
        Assert.Equal(1, clicks);
        // The second click comes from the tool route, which shows that it runs the same listener
        // as the mouse.
        Assert.True(s.Events.TryClick(button.SceneObject, out _));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ToolClicksRefuseWhatAPlayerCouldNotPress()
    {
        using var s = new UiTestScene();
        var menu = UiFactory.Stretched(s.World, "Menu", s.Canvas.SceneObject);
        var button = UiFactory.Button(s.World, "Play", menu.SceneObject, Anchors.BottomLeft, new Vector2(100, 100), new Vector2(200, 80), "Play");
        // Created after the menu, so it is drawn over it, and its 400 x 400 area covers the
        // button's centre.
        var cover = s.Box("Cover", 0, 0, 400, 400);
        s.Host.Step();

        Assert.False(s.Events.TryClick(button.SceneObject, out var why));
        // The point named is the button's centre: 100 + 200 / 2 across and 100 + 80 / 2 up.
        Assert.Equal("Cover is on top of Play at (200, 140)", why);

        cover.Transform.LocalScale = Vector3.Zero;
        // A child of the button is accepted as the target too; here it is the caption.
        Assert.True(s.Events.TryClick(button.GetComponentInChildren<Text>()!.SceneObject, out _));

        // The button's own scale stays 1, so the refusal has to find the hidden ancestor and name
        // it.
        menu.Transform.LocalScale = Vector3.Zero;
        Assert.False(s.Events.TryClick(button.SceneObject, out why));
        Assert.Equal("Play is hidden (scale 0 on Menu)", why);
    }

    [Fact]
    public void PressingAControlSelectsItAndPressingElsewhereDeselects()
    {
        using var s = new UiTestScene();
        var a = s.Button("A", 100, 100);
        var b = s.Button("B", 500, 100);
        var captionA = a.GetComponentInChildren<Text>()!;
        var captionB = b.GetComponentInChildren<Text>()!;
        a.SceneObject.AddComponent<SelectionColour>().Caption = captionA;
        b.SceneObject.AddComponent<SelectionColour>().Caption = captionB;

        s.Click(new Vector2(150, 150));
        Assert.Equal(a.SceneObject, s.Events.CurrentSelected);
        Assert.Equal(Rgba.Red, captionA.Color);

        // One click causes two calls: A is deselected and turns black, B is selected and turns
        // red.
        s.Click(new Vector2(550, 150));
        Assert.Equal(b.SceneObject, s.Events.CurrentSelected);
        Assert.Equal((Rgba.Black, Rgba.Red), (captionA.Color, captionB.Color));

        // Empty canvas, with no control under the pointer, so the selection is cleared and not
        // handed on.
        s.Click(new Vector2(1500, 900));
        Assert.Null(s.Events.CurrentSelected);
        Assert.Equal(Rgba.Black, captionB.Color);
    }

    [Fact]
    public void ACopiedButtonCallsItsCopiedOwner()
    {
        using var s = new UiTestScene();
        var panel = UiFactory.Rect(s.World, "Panel", s.Canvas.SceneObject, Anchors.BottomLeft, Vector2.Zero, new Vector2(600, 300));
        var counter = panel.SceneObject.AddComponent<Counter>();
        var button = UiFactory.Button(s.World, "Button", panel.SceneObject, Anchors.BottomLeft, new Vector2(10, 10), new Vector2(200, 80), "Go");
        button.OnClick.AddListener(counter.Hit);
        // The 5 is stored with the listener and passed to Add on each click.
        button.OnClick.AddListener(counter.Add, 5);

        // The listeners' target sits inside the copied panel, so the copy's button must point at
        // the copy's Counter. If it kept the old target, the original's counts would rise instead.
        var copy = s.World.Instantiate(panel.SceneObject, s.Canvas.SceneObject);
        // Moves the copy clear of the original. Its button then spans 1010 to 1210 and 510 to 590,
        // which holds the click at (1100, 550).
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(1000, 500);
        s.Host.Step();

        s.Click(new Vector2(1100, 550));
        var copied = copy.GetComponent<Counter>()!;
        Assert.Equal((1, 5), (copied.Hits, copied.Total));
        Assert.Equal((0, 0), (counter.Hits, counter.Total));
    }

    [Fact]
    public void ASliderFollowsThePointerInWholeNumbers()
    {
        using var s = new UiTestScene();
        var slider = UiFactory.Slider(s.World, "Volume", s.Canvas.SceneObject, Anchors.BottomLeft, new Vector2(100, 100), new Vector2(1000, 40),
            0, 10, 2, handle: Pictures.Circle("knob", 40, Rgba.White));
        slider.WholeNumbers = true;
        var seen = new List<float>();
        // Added after the slider is set up, so the list holds just the changes made by the pointer
        // and by the range.
        slider.OnValueChanged.AddListener(seen.Add);

        s.Press(new Vector2(430, 120));    // 33% along: rounds to 3
        s.MoveTo(new Vector2(436, 120));   // sliders drag from the first pixel
        s.MoveTo(new Vector2(1400, 120));  // past the end: clamped
        s.Release();

        // The track runs from 100 to 1100. At 430 the value is 3.3 and at 436 it is 3.36; both
        // round to 3, so the second raises no event. At 1400 it is held at 10.
        Assert.Equal([3f, 10f], seen);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(1100f, slider.HandleRect!.ScreenPosition.X, 3);

        slider.MaxValue = 5;   // lowering the range pulls the value in
        Assert.Equal(5f, slider.Value);
        Assert.Equal(5f, seen[^1]);
    }

    [Fact]
    public void TogglesOfAGroupAreExclusive()
    {
        using var s = new UiTestScene();
        var group = s.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var easy = UiFactory.Toggle(s.World, "Easy", s.Canvas.SceneObject, Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 60), "Easy", true);
        var hard = UiFactory.Toggle(s.World, "Hard", s.Canvas.SceneObject, Anchors.BottomLeft, new Vector2(100, 200), new Vector2(300, 60), "Hard", false);
        easy.Group = group;
        hard.Group = group;
        var changes = new List<string>();
        easy.OnValueChanged.AddListener(v => changes.Add($"easy {v}"));
        hard.OnValueChanged.AddListener(v => changes.Add($"hard {v}"));

        s.Click(new Vector2(130, 230));
        // The group turns the old toggle off before the new one reports that it is on, so
        // listeners hear "easy False" first.
        Assert.Equal(["easy False", "hard True"], changes);
        Assert.False(easy.Graphic!.Enabled);
        Assert.True(hard.Graphic!.Enabled);

        s.Click(new Vector2(130, 230));   // the only one on stays on
        Assert.True(hard.IsOn);
        Assert.Equal(2, changes.Count);
    }
}
