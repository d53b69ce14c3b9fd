/*
 * Drives the input reader through a whole level built by LevelFixture, where the settings are
 * written in the fixture's callback and devices or touch controls are then moved by hand. Input
 * set between frames only reaches the actions, the level's flags and the player on the next step,
 * so each check follows a step or a timed run. One test covers keyboard and mouse, the other touch
 * controls and then a scripted source. Static game state is reset before and after each test.
 */
using System.Numerics;
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.Touch;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>The input reader: bindings and look from the settings, the level's sprint and jump rules on the touch controls.</summary>
public sealed class InputReaderTests : IDisposable
{
    public InputReaderTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void SavedBindingsAndLookSettingsDriveTheActions()
    {
        using var f = LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            DesktopSettings.SetBinding(s, PlayerAction.Fire, Key.K);
            s.SetInt(DesktopSettings.InvertY, 1);
        });
        // One frame lets the reader take up its scheme and lock the cursor before any key is
        // pressed.
        f.Host.Step();
        var input = f.World.Input;
        var reader = f.Rig.Input;
        Assert.Equal(ControlScheme.KeyboardMouse, reader.Scheme);
        Assert.True(input.CursorLocked);
        input.SetKey(Key.K, true);
        input.SetKey(Key.W, true);
        input.AddMouseDelta(new Vector2(10f, 10f));
        f.Host.Step();
        Assert.True(reader.Held(PlayerButtons.Fire));
        Assert.Equal(1f, reader.Actions.Move.Y);
        Assert.True(reader.Actions.Look.X > 0f);
        Assert.True(reader.Actions.Look.Y > 0f); // inverted: the mouse pulled back looks up
        // Both keys are let go so that nothing is still held when the level pauses.
        input.SetKey(Key.K, false);
        input.SetKey(Key.W, false);

        // Paused, the pointer is the panels'.
        f.Level.Pause();
        f.Host.Step();
        Assert.False(input.CursorLocked);
    }

    [Fact]
    public void AFullPushOnTheStickRunsAfterAWhileAndJumpingStandsUp()
    {
        using var f = LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt(DesktopSettings.Scheme, (int)ControlScheme.Touch);
        });
        var w = f.World;
        var set = w.CreateObject("Touch").AddComponent<TouchControlSet>();
        var canvas = UiFactory.Canvas(w, "Controls").SceneObject;
        set.joystick = UiFactory.Rect(w, "Joystick", canvas, Anchors.Center, Vector2.Zero, new Vector2(200f, 200f)).SceneObject.AddComponent<TouchJoystick>();
        set.sprintStick = UiFactory.Rect(w, "J1", canvas, Anchors.Center, new Vector2(400f, 0f), new Vector2(200f, 200f)).SceneObject.AddComponent<TouchJoystick>();
        var b1 = UiFactory.Image(w, "b1", canvas, Anchors.Center, new Vector2(-400f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<TouchButton>();
        // A toggle stays held after the finger lifts, which the press and release further down
        // depend on.
        b1.toggle = true;
        set.sprintButton = b1;
        f.Rig.Input.touch = set;
        f.Host.Step();

        var stick = set.joystick.GetComponent<RectTransform>()!;
        set.joystick.Press(stick.ScreenCenter);
        set.joystick.MoveTo(stick.ScreenCenter + new Vector2(0f, 200f));
        // At 0.3 s the push is still too short to run; by 0.8 s in all it must have turned into a
        // sprint.
        f.RunGameSeconds(0.3f);
        Assert.False(f.Level.testSprint);
        f.RunGameSeconds(0.5f);
        Assert.True(f.Level.testSprint && f.Level.check);
        Assert.True(f.Player.sprintActive);
        // A push of 40 instead of 200 no longer counts as full, and the sprint ends within one
        // frame, with no delay like the one at its start.
        set.joystick.MoveTo(stick.ScreenCenter + new Vector2(0f, 40f));
        f.Host.Step();
        Assert.False(f.Level.testSprint || f.Level.check);
        set.joystick.Release();

        // The sprint stick pressed while the sprint button is on lets the button go.
        b1.OnPointerDown(null!);
        b1.OnPointerUp(null!);
        Assert.True(b1.IsHeld);
        set.sprintStick.Press(set.sprintStick.GetComponent<RectTransform>()!.ScreenCenter);
        f.Host.Step();
        Assert.False(b1.IsHeld);
        set.sprintStick.Release();

        f.Level.CrouchButton();
        Assert.True(f.Player.Crouched);
        var autopilot = new ScriptedInput();
        // The script takes over from the touch controls here, so the jump that ends the crouch
        // comes from the reader's actions and not from a button.
        f.Rig.Input.Source = autopilot;
        autopilot.Hold(PlayerButtons.Jump);
        f.Host.Step();
        Assert.False(f.Player.Crouched);
    }
}
