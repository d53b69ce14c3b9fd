/*
 * Drives the on-screen button and joystick by calling their pointer methods directly, with null
 * event data where an event is expected. Button and Stick build a small canvas in the test's
 * world, step one frame, and hand back the parts to watch. The tests then press, move, lift or
 * hide, and compare the reported state with what is drawn: the face's colour or the knob's
 * position. xUnit makes a new instance of the class for each test case, so the world in _t is not
 * shared between them.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Platform.Touch;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Kits;

/// <summary>The on-screen button and joystick as a thumb works them: holding, toggling, letting go, and the stick's value under the finger.</summary>
public sealed class TouchKitTests : IDisposable
{
    private readonly TestWorld _t = new();

    public TouchKitTests() => GameStatics.Reset();

    public void Dispose()
    {
        // The world goes first, so whatever its teardown leaves in the statics is cleared by the
        // reset after it.
        _t.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Mid grey, not white: a button that went back to plain white after a press, instead of to the
    /// colour it had, would fail the comparisons.
    /// </summary>
    private static readonly Rgba Rest = new(0.5f, 0.5f, 0.5f, 1f);

    private (TouchButton button, Image face) Button(bool toggle)
    {
        TouchButton button = null!;
        Image face = null!;
        _t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "Controls");
            face = UiFactory.Image(w, "Fire", canvas.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(100f, 100f), null);
            // The colour is set before the button is added, so the button finds Rest on its face
            // whenever it first reads it.
            face.Color = Rest;
            button = face.SceneObject.AddComponent<TouchButton>();
            button.toggle = toggle;
        });
        _t.Step();
        return (button, face);
    }

    [Fact]
    public void AButtonHoldsWhileAnyFingerIsOnItAndShowsItselfPressed()
    {
        var (button, face) = Button(toggle: false);
        // Asked in the first frames on purpose: a last-press frame that merely defaulted to zero
        // could pass for a recent press here.
        Assert.False(button.PressedRecently);
        // Two fingers land, so the first lift leaves one on the button and it stays held. The
        // second lift releases it and restores the colour.
        button.OnPointerDown(null!);
        button.OnPointerDown(null!);
        Assert.True(button.IsHeld);
        Assert.Equal(Rest * button.pressedTint, face.Color);
        button.OnPointerUp(null!);
        Assert.True(button.IsHeld);
        button.OnPointerUp(null!);
        Assert.False(button.IsHeld);
        Assert.Equal(Rest, face.Color);
        // A lift with no finger down leaves nothing owed for the next press.
        button.OnPointerUp(null!);
        // Had the extra lift taken the finger count to -1, this press would bring it to 0 and the
        // button would not read as held.
        button.OnPointerDown(null!);
        Assert.True(button.IsHeld);
        button.OnPointerUp(null!);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void APressCountsAsRecentForThatFrameAndTheNextOnly()
    {
        var (button, _) = Button(toggle: false);
        button.OnPointerDown(null!);
        Assert.True(button.PressedRecently);
        // With the press in frame N, the answer is true in N and N + 1 and false from N + 2.
        _t.Step();
        Assert.True(button.PressedRecently);
        _t.Step();
        Assert.False(button.PressedRecently);
    }

    [Fact]
    public void AToggleFlipsOnEachPressAndLettingGoOfEverythingTurnsItOff()
    {
        var (button, face) = Button(toggle: true);
        button.OnPointerDown(null!);
        button.OnPointerUp(null!);
        Assert.True(button.IsHeld);
        Assert.Equal(Rest * button.pressedTint, face.Color);
        // The second press turns the button off and the third, with no lift between, turns it on
        // again. ReleaseAllTouches therefore meets a button that is on and has fingers still down,
        // and must clear both.
        button.OnPointerDown(null!);
        Assert.False(button.IsHeld);
        button.OnPointerDown(null!);
        button.ReleaseAllTouches();
        Assert.False(button.IsHeld);
        Assert.Equal(Rest, face.Color);
    }

    [Fact]
    public void AButtonHiddenUnderAFingerLetsGo()
    {
        var (button, face) = Button(toggle: false);
        button.OnPointerDown(null!);
        // No lift is sent, so hiding must itself end the hold and restore the colour. Showing the
        // button again must not bring the old hold back.
        button.SceneObject.SetActive(false);
        Assert.False(button.IsHeld);
        Assert.Equal(Rest, face.Color);
        button.SceneObject.SetActive(true);
        Assert.False(button.IsHeld);
    }

    /// <summary>
    /// The ring is centred 200 pixels in from the bottom left corner. Its size can be changed so
    /// that a test can flatten it.
    /// </summary>
    private (TouchJoystick stick, RectTransform knob, Vector2 centre) Stick(float width = 200f, float height = 200f)
    {
        TouchJoystick stick = null!;
        RectTransform knob = null!;
        _t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "Controls");
            var ring = UiFactory.Rect(w, "Stick", canvas.SceneObject, Anchors.BottomLeft, new Vector2(200f, 200f), new Vector2(width, height), Anchors.Center);
            knob = UiFactory.Rect(w, "Knob", ring.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(60f, 60f));
            stick = ring.SceneObject.AddComponent<TouchJoystick>();
            stick.knob = knob;
        });
        _t.Step();
        return (stick, knob, stick.GetComponent<RectTransform>()!.ScreenCenter);
    }

    /// <summary>
    /// The offset is divided by 75 and its length is held to 1. So (-30, -15) gives (-0.4, -0.2),
    /// while (150, 150) gives 0.7071 on both axes and not (1, 1): the limit is a circle, not a
    /// square.
    /// </summary>
    [Theory]
    // The knob travels three quarters of the ring's half size: 75 pixels here.
    [InlineData(75f, 0f, 1f, 0f)]
    [InlineData(0f, 37.5f, 0f, 0.5f)]
    [InlineData(-30f, -15f, -0.4f, -0.2f)]
    [InlineData(300f, 0f, 1f, 0f)]      // past the ring: held at its edge
    [InlineData(150f, 150f, 0.7071f, 0.7071f)]
    public void TheStickReadsTheFingerFromItsCentreWithinTheRing(float dx, float dy, float x, float y)
    {
        var (stick, knob, centre) = Stick();
        // Confirms that canvas units are screen pixels here, which the pixel offsets in the rows
        // depend on.
        Assert.Equal(new Vector2(200f, 200f), centre);
        stick.Press(centre + new Vector2(dx, dy));
        Assert.True(stick.IsPressed);
        Assert.Equal(x, stick.Value.X, 3);
        Assert.Equal(y, stick.Value.Y, 3);
        Assert.Equal(x * 75f, knob.AnchoredPosition.X, 2);
        Assert.Equal(y * 75f, knob.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void TheStickFollowsTheFingerAndComesBackWhenItLiftsOrIsHidden()
    {
        var (stick, knob, centre) = Stick();
        _t.Step(2);
        Assert.False(stick.PressedRecently);
        stick.Press(centre);
        Assert.True(stick.PressedRecently);
        // 75 pixels is the full travel, so the value is exactly one.
        stick.MoveTo(centre + new Vector2(0f, 75f));
        Assert.Equal(Vector2.UnitY, stick.Value);
        stick.OnPointerUp(null!);
        Assert.Equal((false, Vector2.Zero, Vector2.Zero), (stick.IsPressed, stick.Value, knob.AnchoredPosition));
        // No frame has passed since the press, so two steps are needed to get beyond its frame and
        // the next.
        _t.Step(2);
        Assert.False(stick.PressedRecently);

        stick.Press(centre + new Vector2(-75f, 0f));
        stick.SceneObject.SetActive(false);
        Assert.Equal((false, Vector2.Zero), (stick.IsPressed, stick.Value));
    }

    /// <summary>
    /// One side of zero is enough to make both axes read zero. The press still counts as a press,
    /// but the ring gives no travel to divide by, and the knob must stay at its centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f)]
    [InlineData(200f, 0f)]
    public void AStickWithNoRingToSpeakOfReadsNothing(float width, float height)
    {
        var (stick, knob, centre) = Stick(width, height);
        stick.Press(centre + new Vector2(20f, 20f));
        Assert.True(stick.IsPressed);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (stick.Value, knob.AnchoredPosition));
    }
}
