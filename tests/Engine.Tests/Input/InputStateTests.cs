/*
 * Feeds raw device state into an InputState and checks what a game reads back after each frame.
 * The order matters throughout: the Set calls only report what the devices did, and BeginFrame,
 * reached through Step, turns that into axes, button edges and touch phases. Edges such as a key
 * going down last a single frame, so many tests step once between assertions. No window or real
 * device is involved, and each test starts from its own fresh state.
 */
using System.Numerics;
using Dustline.Engine.Input;

namespace Dustline.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// A fixed frame length makes the smoothed axis values predictable.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static InputState Fresh() => new();

    private static void Step(InputState input, int frames = 1)
    {
        for (int i = 0; i < frames; i++) input.BeginFrame(Frame);
    }

    [Fact]
    public void KeyAxesEaseInAndOutWhileRawAxesJump()
    {
        var input = Fresh();
        input.SetKey(Key.D, true);
        Step(input);
        Assert.Equal(1f, input.GetAxisRaw(InputState.Horizontal));
        // One frame of easing moves the axis by the sensitivity times the frame time, while the
        // raw axis is already at 1.
        Assert.Equal(InputState.AxisSensitivity * Frame, input.GetAxis(InputState.Horizontal), 4);

        // Twenty frames in all, a third of a second, are enough to reach full deflection, and the
        // value must stop at 1.
        Step(input, 19);
        Assert.Equal(1f, input.GetAxis(InputState.Horizontal), 4);

        input.SetKey(Key.D, false);
        // Ten frames are a sixth of a second; falling from 1 to 0.5 in that time is a rate of 3
        // per second.
        Step(input, 10);
        Assert.Equal(0f, input.GetAxisRaw(InputState.Horizontal));
        Assert.Equal(0.5f, input.GetAxis(InputState.Horizontal), 3);

        // Pushing the other way snaps through zero instead of drifting back through the old direction.
        input.SetKey(Key.Left, true);
        Step(input);
        Assert.Equal(-InputState.AxisSensitivity * Frame, input.GetAxis(InputState.Horizontal), 4);

        input.SetKey(Key.W, true);
        input.SetKey(Key.S, true);
        Step(input);
        // Opposite keys held together cancel out.
        Assert.Equal(0f, input.GetAxisRaw(InputState.Vertical));
    }

    /// <summary>
    /// The length of the push is rescaled from the range 0.2 to 1 onto 0 to 1, and clamped above
    /// that. A push of 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. For (0.15, 0.15) the length is about
    /// 0.212, which gives about 0.015, or 0.0107 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.36f, -0.48f, 0.3f, -0.4f)]   // length 0.6: rescaled to 0.5 along the same direction
    [InlineData(0.15f, 0.15f, 0.0107f, 0.0107f)] // each axis under 0.2, but the push is past the radius
    [InlineData(1.2f, 0f, 1f, 0f)]
    public void SticksUseARadialDeadzone(float x, float y, float ex, float ey)
    {
        var input = Fresh();
        input.SetGamepad(true, new Vector2(x, y), Vector2.Zero, 0f, 0f);
        Step(input);
        Assert.Equal(ex, input.LeftStick.X, 3);
        Assert.Equal(ey, input.LeftStick.Y, 3);
        // The stick is not smoothed: both axis readings are the stick at once.
        Assert.Equal(ex, input.GetAxis(InputState.Horizontal), 3);
        Assert.Equal(ey, input.GetAxisRaw(InputState.Vertical), 3);
    }

    [Fact]
    public void TheStrongerOfKeysAndStickDrivesAnAxis()
    {
        var input = Fresh();
        input.SetKey(Key.A, true);
        input.SetGamepad(true, new Vector2(0.6f, 0f), Vector2.Zero, 0f, 0f);
        Step(input);
        // After one frame the eased key has only moved a little way toward -1, so the stick's 0.5
        // is stronger. The raw key is at -1 at once and beats the stick, so the two readings even
        // differ in sign.
        Assert.Equal(0.5f, input.GetAxis(InputState.Horizontal), 3);
        Assert.Equal(-1f, input.GetAxisRaw(InputState.Horizontal));
    }

    [Fact]
    public void MouseAndRightStickDriveTheLookAxes()
    {
        var input = Fresh();
        input.SetMousePosition(new Vector2(100, 100));
        Step(input);
        input.SetMousePosition(new Vector2(130, 80));
        Step(input);
        // Mouse positions count downward from the top, so going from 100 to 80 is a positive,
        // upward delta of 20.
        Assert.Equal(new Vector2(30, 20), input.MouseDelta);
        // The axis is a tenth of the pixel delta: 30 pixels read as 3.
        Assert.Equal(3f, input.GetAxis(InputState.MouseX), 4);
        Assert.Equal(2f, input.GetAxis(InputState.MouseY), 4);

        input.SetGamepad(true, Vector2.Zero, new Vector2(1f, 0f), 0f, 0f);
        Step(input);
        // The mouse did not move this frame, so the stick acts alone. It is a speed, hence the
        // frame time in the expected value.
        Assert.Equal(input.StickLookSpeed * Frame, input.GetAxis(InputState.MouseX), 4);

        Assert.Throws<ArgumentException>(() => input.GetAxis("Throttle"));
    }

    [Fact]
    public void NamedButtonsFollowTheirBindings()
    {
        var input = Fresh();
        input.SetGamepad(true, Vector2.Zero, Vector2.Zero, 0f, 0.9f);
        Step(input);
        Assert.True(input.GetButtonDown("Fire1"));
        input.SetKey(Key.LeftControl, true);
        // The key takes over in the same frame as the gamepad lets go. The button is held without
        // a gap, so no second press is reported.
        input.SetGamepad(true, Vector2.Zero, Vector2.Zero, 0f, 0f);
        Step(input);
        Assert.True(input.GetButton("Fire1"));
        Assert.False(input.GetButtonDown("Fire1"));
        input.SetKey(Key.LeftControl, false);
        Step(input);
        Assert.True(input.GetButtonUp("Fire1"));

        input.SetGamepadButton(GamepadButton.A, true);
        Step(input);
        Assert.True(input.GetButtonDown("Jump"));
        Assert.False(input.GetButton("Fire2"));
    }

    [Fact]
    public void AKeyTappedBetweenFramesIsSeenForOneFrame()
    {
        var input = Fresh();
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        // Both events arrived before this frame. The press is reported now and the release is held
        // back to the next frame, so a quick tap is not lost.
        Step(input);
        Assert.True(input.GetKeyDown(Key.Space));
        Step(input);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));
    }

    [Fact]
    public void TheMouseReportsAsTouchZeroWithPhases()
    {
        var input = Fresh();
        input.SetScreenSize(1280, 720);
        input.SetMousePosition(new Vector2(200, 100));
        Step(input);
        Assert.Equal(0, input.TouchCount);

        input.SetKey(Key.MouseLeft, true);
        Step(input);
        var t = Assert.Single(input.Touches);
        Assert.Equal((InputState.MouseFingerId, TouchPhase.Began), (t.FingerId, t.Phase));
        // Touches count upward from the bottom edge: 720 - 100 = 620, which is why the screen size
        // is set first.
        Assert.Equal(new Vector2(200, 620), t.Position); // origin at the bottom-left

        Step(input);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        input.SetMousePosition(new Vector2(210, 90));
        Step(input);
        t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The mouse moved 10 right and 10 up; the flipped y makes both parts positive.
        Assert.Equal(new Vector2(10, 10), t.DeltaPosition);
        Assert.Equal(new Vector2(200, 620), t.StartPosition);

        input.SetKey(Key.MouseLeft, false);
        Step(input);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // An ended touch stays listed for one frame only.
        Step(input);
        Assert.Equal(0, input.TouchCount);

        // A click between two frames still begins and ends.
        input.SetKey(Key.MouseLeft, true);
        input.SetKey(Key.MouseLeft, false);
        Step(input);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Step(input);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void LosingFocusCancelsTouchesAndReleasesKeys()
    {
        var input = Fresh();
        input.SetMousePosition(new Vector2(50, 50));
        input.SetKey(Key.MouseLeft, true);
        input.SetKey(Key.W, true);
        input.SetTouch(3, new Vector2(400, 400));
        Step(input);
        // One touch comes from the held mouse button and one from finger 3.
        Assert.Equal(2, input.TouchCount);

        input.SetFocus(false);
        Step(input);
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Canceled, t.Phase));
        // Cancelled touches are still listed for this frame so that a game can react to them; the
        // next frame drops them.
        Assert.Equal(2, input.TouchCount);
        Step(input);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void TouchesFromTheHostKeepTheirIds()
    {
        var input = Fresh();
        input.SetTouches([4, 7], [new Vector2(10, 10), new Vector2(500, 500)]);
        Step(input);
        Assert.Equal([4, 7], input.Touches.Select(t => t.FingerId));
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        // The list is the full set of fingers now down, so leaving out 4 lifts it.
        input.SetTouches([7], [new Vector2(520, 500)]);
        Step(input);
        Assert.True(input.TryGetTouch(4, out var lifted));
        Assert.Equal(TouchPhase.Ended, lifted.Phase);
        Assert.True(input.TryGetTouch(7, out var moved));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
    }

    [Fact]
    public void TiltIsEmulatedFromKeysUntilASensorReports()
    {
        var input = Fresh();
        Step(input);
        Assert.Equal(-0.3f, input.Acceleration.Y, 4);
        Assert.Equal(0f, input.Acceleration.X, 4);
        // The emulated vector has the length of one g, so with x at 0 and y at -0.3 the rest lies
        // along z.
        Assert.Equal(1f, input.Acceleration.Length(), 4);

        input.SetKey(Key.L, true);
        Step(input);
        // The tilt eases in: the first frame covers only a small part of the way to 0.7.
        Assert.InRange(input.Acceleration.X, 0.01f, 0.1f);
        Step(input, 60);
        Assert.Equal(0.7f, input.Acceleration.X, 3);

        input.SetAcceleration(new Vector3(0f, -1f, 0f));
        Step(input);
        // Key L is still down, yet the sensor's vector comes back unchanged, so a reading replaces
        // the emulation altogether.
        Assert.Equal(new Vector3(0f, -1f, 0f), input.Acceleration);
    }
}
