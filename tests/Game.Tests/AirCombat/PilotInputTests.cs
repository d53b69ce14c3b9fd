/*
 * Feeds simulated touches, tilt, mouse motion and keys into a test world and checks what the
 * pilot's controls make of them: roll, yaw, pitch, throttle, shots, weapon and camera. The usual
 * path is to build a world, set input on it, step some frames, then read the aircraft, the
 * controller or the drawn GUI. Most tests get their aircraft from the Player helper, while the
 * first two drive a TouchArea with no aircraft at all. Worlds are not shared between tests, so
 * attitude, speed and saved settings start afresh. Touch positions assume a 1920 by 1080 screen
 * whose halves meet at x = 960.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Platform.Aircraft;

namespace Dustline.Game.Tests.AirCombat;

public sealed class PilotInputTests
{
    /// <summary>
    /// Builds a plane at height 500 with a PlayerController on it and runs one frame. The set
    /// callback runs inside the build, before that frame, so options and child objects that must
    /// exist at start-up belong there. Tests read Flight from the returned controller, after the
    /// step; a callback that needs the flight system fetches the component itself.
    /// </summary>
    private static PlayerController Player(TestWorld t, Action<PlayerController>? set = null)
    {
        PlayerController pc = null!;
        t.Build(w =>
        {
            var f = Air.Plane(w, new Vector3(0, 500, 0), name: "PlayerPlane");
            pc = f.SceneObject.AddComponent<PlayerController>();
            set?.Invoke(pc);
        });
        t.Step();
        return pc;
    }

    [Fact]
    public void ADragFadesByHalfEachFrameOnceTheFingerRests()
    {
        using var t = Air.World();
        var area = new TouchArea(t.World.Input, new Rect(0, 0, 960, 980));
        var input = t.World.Input;
        input.SetTouch(1, new Vector2(300, 500));
        t.Step();
        // The finger has only just landed, so there is no earlier position to measure a pull from.
        Assert.Equal(Vector2.Zero, area.OnDragDirection(true));
        input.SetTouch(1, new Vector2(316, 500));
        var pulls = new List<float>();
        // The touch is not moved again inside the loop. The first pass sees the 16 pixel move from
        // 300 to 316 and the six after it see a resting finger, so the last value is 16 / 64 =
        // 0.25. Step and read stay paired, one read per frame, to match the expected list.
        for (int i = 0; i < 7; i++)
        {
            t.Step();
            pulls.Add(area.OnDragDirection(true).X);
        }
        Assert.Equal(new[] { 16f, 8f, 4f, 2f, 1f, 0.5f, 0.25f }, pulls);
        // Up the screen is a negative pull: y points down.
        input.SetTouch(1, new Vector2(316, 480));
        t.Step();
        // 480 - 500 = -20. Only Y is compared, since X may still carry the tail of the earlier
        // drag.
        Assert.Equal(-20f, area.OnDragDirection(true).Y, 3);
        input.ReleaseTouch(1);
        // Halving could not bring a pull of -20 to exactly zero in two frames, so this shows that
        // lifting the finger drops what is left of the pull.
        t.Step();
        t.Step();
        Assert.Equal(Vector2.Zero, area.OnDragDirection(true));
    }

    [Fact]
    public void AFingerSlidingOverTheFireAreaFiresOnlyOnceItRests()
    {
        using var t = Air.World();
        var area = new TouchArea(t.World.Input, new Rect(960, 0, 960, 1080));
        var input = t.World.Input;
        input.SetTouch(2, new Vector2(1000, 500));
        t.Step();
        // A finger that has just been put down counts as resting, so it fires in its first frame.
        Assert.True(area.OnTouchPress());
        input.SetTouch(2, new Vector2(1100, 520));
        t.Step();
        Assert.False(area.OnTouchPress());
        // The touch stays at its new place for this frame, and that alone makes the area fire
        // again.
        t.Step();
        Assert.True(area.OnTouchPress());
        // This second finger is left of the area's edge at x = 960. It must not spoil the answer
        // while the first one still rests inside.
        input.SetTouch(3, new Vector2(100, 500));
        Assert.True(area.OnTouchPress());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(959f, 1f)]
    public void TheThrottleStripHoldsWhereTheFingerLastRested(float x, float expected)
    {
        using var t = Air.World();
        var pc = Player(t);
        var flight = pc.Flight!;
        var input = t.World.Input;
        // The strip is the bottom 50 pixels of the left half; the centre line is its right edge.
        input.SetTouch(4, new Vector2(x, 1060));
        t.Step(2);
        input.ReleaseTouch(4);
        t.Step(2);
        // The finger has been up for two frames, so the value has to outlive the touch. Position
        // is measured over the 960 pixels of the strip: 959 / 960 = 0.999, which is 1 at two
        // decimals.
        Assert.Equal(expected, pc.ThrottleArea!.SlideValue.X, 2);
        float before = flight.CurrentMoveSpeed;
        t.RunFor(2f);
        // Without throttle the speed may stay equal, because the aircraft can already be flying at
        // cruise speed; with full throttle it has to grow.
        if (expected >= 1f) Assert.True(flight.CurrentMoveSpeed > before, "full throttle accelerates");
        else Assert.True(flight.CurrentMoveSpeed <= before, "no throttle relaxes toward cruise");
    }

    // Where a finger lands on a 1920 x 1080 screen decides what it does: the left half steers (the
    // bottom strip also sets the throttle), the strip along its top does nothing, the right half fires.
    [Theory]
    [InlineData(300f, 500f, true, false)]
    [InlineData(950f, 500f, true, false)]
    [InlineData(300f, 60f, false, false)]
    [InlineData(300f, 1060f, true, false)]
    [InlineData(1500f, 500f, false, true)]
    [InlineData(970f, 60f, false, true)]
    public void EachPartOfTheScreenHasItsOwnJob(float x, float y, bool steers, bool fires)
    {
        using var t = Air.World();
        CountingLauncher gun = null!;
        // The gun is a child of the plane and is made in the callback, so it is there before the
        // first frame runs.
        var pc = Player(t, p => gun = p.World.CreateObject("Gun", p.SceneObject).AddComponent<CountingLauncher>());
        var f = pc.Flight!;
        var input = t.World.Input;
        input.SetTouch(1, new Vector2(x, y));
        t.Step();
        // Eight pixels to the left should give a negative roll where the finger steers. The move
        // keeps every row in its own region: the tightest one goes from 970 to 962, still right of
        // the centre line at 960.
        input.SetTouch(1, new Vector2(x - 8f, y));
        // A sliding finger does not fire, so the frames after the move, with the finger at rest,
        // give the right half its chance to shoot.
        t.Step(3);
        // The small threshold keeps numeric noise around zero from passing as steering.
        Assert.Equal(steers, f.roll < -0.001f);
        Assert.Equal(fires, gun.Shots > 0);
    }

    [Fact]
    public void TheTiltSchemeHoldsLevelWhenTheDeviceRestsAtMinusPointThree()
    {
        using var t = Air.World();
        var pc = Player(t, p => p.Acceleration = true);
        // Y at -0.3 is the neutral pose, so neither roll nor pitch may build up during the whole
        // second.
        t.World.Input.SetAcceleration(new Vector3(0f, -0.3f, -0.95f));
        t.RunFor(1f);
        var f = pc.Flight!;
        Assert.Equal(0f, f.roll, 4);
        Assert.Equal(0f, f.pitch, 4);
        // Tilt holds only the Z axis, unlike a drag, which holds X and Z.
        Assert.True(f.FixedZ && !f.FixedX && !f.FixedY);
        t.World.Input.SetAcceleration(new Vector3(0.5f, -0.3f, -0.8f));
        t.RunFor(0.5f);
        Assert.True(f.roll > 0f && f.yaw > 0f);
        // Tipped away from the pilot the nose goes down, toward him it comes up; a tenth of a g of
        // tilt is a quarter of the stick (0.1 x 0.5 x 5).
        t.World.Input.SetAcceleration(new Vector3(0f, -0.2f, -0.95f));
        // Y moved from the neutral -0.3 to -0.2, a tilt of 0.1. The long run lets the pitch settle
        // before it is compared, and then to one decimal only.
        t.RunFor(3f);
        Assert.Equal(0.25f * f.SpeedPitch, f.pitch, 1);
        t.World.Input.SetAcceleration(new Vector3(0f, -0.4f, -0.9f));
        t.RunFor(3f);
        Assert.Equal(-0.25f * f.SpeedPitch, f.pitch, 1);
    }

    // A drag of 16 pixels is a full deflection (its length held to 1): the rudder gets 0.3 of the
    // steering gain, the stick 0.7 of it (and so its roll limit of 2); a resting finger lets go.
    [Fact]
    public void AFullDragGivesTheRudderAndStickTheirSharesAndARestingFingerLetsGo()
    {
        using var t = Air.World();
        var pc = Player(t, p => p.GetComponent<FlightSystem>()!.SpeedYaw = 2f);
        var f = pc.Flight!;
        var input = t.World.Input;
        input.SetTouch(1, new Vector2(300, 500));
        t.Step();
        // Clears what the first frames left behind, so the values read below come from the single
        // frame of dragging that follows.
        f.yaw = f.roll = 0f;
        input.SetTouch(1, new Vector2(316, 500));
        t.Step();
        float dt = t.World.Time.DeltaTime;
        // The rudder's share is 0.3 x 5 = 1.5, times the frame time, times the SpeedYaw of 2 set
        // above. The upper bound is that product; the lower one allows five percent for the decay
        // of yaw within the frame.
        Assert.InRange(f.yaw, 0.95f * 1.5f * dt * 2f, 1.5f * dt * 2f);
        // The stick's share would be 0.7 x 5 = 3.5, but the limit of 2 cuts it, so 2 is the factor
        // expected here.
        Assert.Equal(2f * f.SpeedRoll * dt, f.roll, 3);
        float full = f.yaw;
        // Twelve halvings take 16 pixels down to about 0.004, so hardly any steering is left.
        t.Step(12);
        float rested = f.yaw;
        t.Step();
        // Compares the change over one frame, not yaw itself, because the turn already gained
        // fades only gradually. A negative change passes too.
        Assert.True(f.yaw - rested < 0.2f * full, $"still turning by {f.yaw - rested} a frame");
    }

    [Fact]
    public void DraggingRightBanksAndTurnsRightAndDraggingUpPushesTheNoseDown()
    {
        using var t = Air.World();
        var pc = Player(t);
        var f = pc.Flight!;
        var input = t.World.Input;
        input.SetTouch(1, new Vector2(300, 500));
        t.Step();
        // The finger moves 4 pixels right and 4 up in every frame, ending at (380, 420). Steady
        // motion keeps the pull from fading before the check.
        for (int i = 1; i <= 20; i++)
        {
            input.SetTouch(1, new Vector2(300 + i * 4, 500 - i * 4));
            t.Step();
        }
        Assert.True(f.roll > 0f && f.yaw > 0f && f.pitch > 0f, $"roll {f.roll} yaw {f.yaw} pitch {f.pitch}");
        // A drag holds X and Z and leaves Y free.
        Assert.True(f.FixedX && f.FixedZ && !f.FixedY);
    }

    [Theory]
    // The air war's own invert, whatever the infantry look's says.
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void WithTheDefaultAMouseMovedUpRaisesTheNose(bool airInvert, bool lookInvert, bool noseUp)
    {
        using var t = Air.World();
        // Both settings go into the store before Player is called, because ApplyScheme reads the
        // store during the build. The two rows that differ only in the look setting expect the
        // same result, which shows that it has no say here.
        t.World.Store.SetInt(Dustline.Game.Platform.DesktopSettings.AirInvertY, airInvert ? 1 : 0);
        t.World.Store.SetInt(Dustline.Game.Platform.DesktopSettings.InvertY, lookInvert ? 1 : 0);
        var pc = Player(t, p => p.ApplyScheme(AirControlScheme.KeyboardMouse, p.World.Store));
        var f = pc.Flight!;
        float before = f.Transform.Forward.Y;
        var input = t.World.Input;
        for (int i = 0; i < 60; i++)
        {
            // Window pixels: up is a smaller y.
            input.AddMouseDelta(new Vector2(0f, -6f));
            t.Step();
        }
        float after = f.Transform.Forward.Y;
        // The nose has to move by more than 0.05 either way, so slight drift cannot pass for a
        // response to the mouse.
        Assert.True(noseUp ? after > before + 0.05f : after < before - 0.05f, $"nose {before} -> {after}");
    }

    [Fact]
    public void TheFirstHelpButtonHandsSteeringToTilt()
    {
        using var t = Air.World();
        var pc = Player(t, p => p.ShowHowto = true);
        Assert.True(t.World.Gui.Drew("Gyroscope False"));
        var input = t.World.Input;
        // The other help buttons are clicked at heights 220, 270 and 320; this point is one row
        // above them.
        input.SetMousePosition(new Vector2(120, 170));
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetKey(Key.MouseLeft, false);
        // Two frames after the release leave time for the click to be handled and for the label to
        // be drawn with the new state.
        t.Step(2);
        Assert.True(pc.Acceleration);
        Assert.True(t.World.Gui.Drew("Gyroscope True"));
    }

    // The scheme saved by the title screen; a value out of range (an old or edited file) is taken to the nearest.
    [Theory]
    [InlineData(null, AirControlScheme.KeyboardMouse)]
    [InlineData(0, AirControlScheme.Touch)]
    [InlineData(1, AirControlScheme.Tilt)]
    [InlineData(2, AirControlScheme.KeyboardMouse)]
    [InlineData(7, AirControlScheme.KeyboardMouse)]
    [InlineData(-1, AirControlScheme.Touch)]
    public void TheSavedSchemeIsReadBackAndAppliedWithTheSavedMouseSettings(int? saved, AirControlScheme expected)
    {
        using var t = Air.World();
        var store = t.World.Store;
        // A null row writes nothing, so it tests the default used when no scheme has been saved.
        // Of the out-of-range rows, 7 comes down to 2 and -1 goes up to 0.
        if (saved is int v) store.SetInt(Dustline.Game.Platform.DesktopSettings.AirScheme, v);
        store.SetFloat(Dustline.Game.Platform.DesktopSettings.MouseSensitivity, 2.5f);
        Assert.Equal(expected, PlayerController.SavedScheme(store));
        var pc = Player(t, p => p.ApplyScheme(PlayerController.SavedScheme(store), store));
        // Touch has no flag of its own: it is the case where both flags are false.
        Assert.Equal((expected == AirControlScheme.KeyboardMouse, expected == AirControlScheme.Tilt), (pc.UseDesktopControls, pc.Acceleration));
        Assert.Equal(2.5f, pc.MouseSensitivity);
    }

    [Theory]
    [InlineData(200, "view")]
    [InlineData(250, "weapon")]
    [InlineData(300, "simple")]
    public void EachHelpButtonDoesItsOwnThingAndNothingElse(int y, string what)
    {
        using var t = Air.World();
        FlightView view = null!;
        var pc = Player(t, p =>
        {
            p.ShowHowto = true;
            // Two launchers are needed for a weapon change to show, as the index then goes from 0
            // to 1.
            p.World.CreateObject("Gun", p.SceneObject).AddComponent<CountingLauncher>();
            p.World.CreateObject("Rack", p.SceneObject).AddComponent<CountingLauncher>();
            var rig = p.World.CreateObject("Rig");
            view = rig.AddComponent<FlightView>();
            var cockpit = p.World.CreateObject("Cockpit");
            // The cockpit camera starts disabled and becomes the second view of the rig, so a
            // change of view gives index 1.
            cockpit.AddComponent<Camera>().Enabled = false;
            view.Cameras.Add(cockpit);
        });
        Assert.True(t.World.Gui.Drew("Simple Control False") && t.World.Gui.Drew("Change View") && t.World.Gui.Drew("Change Weapons"));
        var input = t.World.Input;
        // The row's y is the top of the button; 20 pixels below it lands inside.
        input.SetMousePosition(new Vector2(120, y + 20));
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetKey(Key.MouseLeft, false);
        t.Step(2);
        var weapons = pc.GetComponent<AircraftWeaponController>()!;
        // The four effects are compared together, so a click that also reaches a neighbouring
        // button fails the test. The last one, tilt, must stay off in every row.
        Assert.Equal((what == "view", what == "weapon", what == "simple", false),
            (view.IndexCamera == 1, weapons.CurrentWeapon == 1, pc.SimpleControl, pc.Acceleration));
        // One more frame without a click: a switch that repeated itself would move the index off
        // 1.
        t.Step();
        Assert.Equal(what == "weapon", weapons.CurrentWeapon == 1);
        Assert.Equal(what == "simple", t.World.Gui.Drew("Simple Control True"));
    }

    [Theory]
    [InlineData(Key.W, 0f, 0f, 1f)]
    [InlineData(Key.A, 1f, 0f, 0f)]
    [InlineData(Key.S, 0f, 0f, -1f)]
    [InlineData(Key.D, -1f, 0f, 0f)]
    [InlineData(Key.Q, 0f, 1f, 0f)]
    [InlineData(Key.E, 0f, -1f, 0f)]
    public void TheKeyboardMoverStepsOneUnitAFrameForEachKeyHeld(Key key, float x, float y, float z)
    {
        using var t = Air.World();
        SceneObject o = null!;
        t.Build(w =>
        {
            o = w.CreateObject("Mover");
            o.AddComponent<BasicController>();
        });
        t.Step();
        t.World.Input.SetKey(key, true);
        t.Step(3);
        // Three frames give exactly three units, whatever the frame time, because the step is per
        // frame and not per second.
        Assert.Equal(new Vector3(x, y, z) * 3f, o.Transform.Position);
        // Keys held together add up: W with this one.
        t.World.Input.SetKey(Key.W, true);
        t.Step();
        // The first key has now been held for four frames and W for one. For S that is -4 + 1 = -3
        // along Z, as opposite keys cancel out in the last frame. In the W row it is the same key,
        // so nothing is added.
        Assert.Equal(new Vector3(x, y, z) * 4f + (key == Key.W ? Vector3.Zero : Vector3.UnitZ), o.Transform.Position);
    }

    [Fact]
    public void TheDesktopSchemeFiresOnTheLeftButtonSwitchesOnTheRightAndLocksThePointer()
    {
        using var t = Air.World();
        CountingLauncher gun = null!;
        var pc = Player(t, p =>
        {
            p.UseDesktopControls = true;
            gun = p.World.CreateObject("Gun", p.SceneObject).AddComponent<CountingLauncher>();
            p.World.CreateObject("Rack", p.SceneObject).AddComponent<CountingLauncher>();
        });
        var input = t.World.Input;
        input.SetKey(Key.MouseLeft, true);
        t.Step(3);
        input.SetKey(Key.MouseLeft, false);
        // One shot for each of the three frames the button was held.
        Assert.Equal(3, gun.Shots);
        Assert.True(input.CursorLocked);
        input.SetKey(Key.MouseRight, true);
        t.Step();
        input.SetKey(Key.MouseRight, false);
        // The step after the release shows that a single press switches once and the choice stays.
        t.Step();
        Assert.Equal(1, pc.GetComponent<AircraftWeaponController>()!.CurrentWeapon);
    }

    [Fact]
    public void OnTheDesktopTheKeysWorkTheRudderAndTheThrottleAndCChangesTheView()
    {
        using var t = Air.World();
        FlightView view = null!;
        var pc = Player(t, p =>
        {
            p.UseDesktopControls = true;
            view = p.World.CreateObject("Rig").AddComponent<FlightView>();
            var cockpit = p.World.CreateObject("Cockpit");
            cockpit.AddComponent<Camera>().Enabled = false;
            view.Cameras.Add(cockpit);
        });
        var f = pc.Flight!;
        f.SpeedYaw = 2f;
        var input = t.World.Input;
        // Taken before any key is pressed, as the base for the throttle check below.
        float cruise = f.CurrentMoveSpeed;
        input.SetKey(Key.D, true);
        input.SetKey(Key.W, true);
        t.RunFor(1f);
        // Full rudder, eased in, against the yaw's own decay: most of the way to twice the gain in a second.
        Assert.InRange(f.yaw, 0.8f, 2f);
        Assert.True(f.CurrentMoveSpeed > cruise + 1f, $"throttle {f.CurrentMoveSpeed}");
        input.SetKey(Key.D, false);
        input.SetKey(Key.W, false);
        input.SetKey(Key.C, true);
        t.Step();
        input.SetKey(Key.C, false);
        t.Step();
        // C was down for one frame and up for the next, so exactly one change of view is expected.
        Assert.Equal(1, view.IndexCamera);
        // A paused or finished game leaves the aircraft to itself.
        pc.Active = false;
        input.SetKey(Key.D, true);
        // D is held again, but with the controller inactive only the yaw's own decay is left, so
        // the value must fall.
        float yaw = f.yaw;
        t.RunFor(0.5f);
        Assert.True(f.yaw < yaw, $"yaw {yaw} -> {f.yaw}");
    }

    [Theory]
    [InlineData(AirControlScheme.Touch, true, true)]
    [InlineData(AirControlScheme.Tilt, false, true)]
    [InlineData(AirControlScheme.KeyboardMouse, false, false)]
    public void TheTouchControlsAreDrawnOnlyForTheSchemesThatReadThem(AirControlScheme scheme, bool steering, bool touch)
    {
        using var t = Air.World();
        Player(t, p => p.ApplyScheme(scheme));
        t.Step();
        var gui = t.World.Gui;
        Assert.Equal(steering, gui.Drew("DRAG TO STEER"));
        // ShowHowto was not set, so the help buttons must stay away in all three schemes.
        Assert.False(gui.Drew("Gyroscope False"));
        Assert.Equal(touch, gui.Drew("THROTTLE 0%"));
        Assert.Equal(touch, gui.Drew("FIRE"));
        Assert.Equal(touch, gui.Drew("CAMERA"));
    }

    [Fact]
    public void TheThrottleStripFillsToWhereTheFingerRestsOnTheAreaThePilotReads()
    {
        using var t = Air.World();
        var pc = Player(t, p => p.ApplyScheme(AirControlScheme.Touch));
        int w = t.World.Input.ScreenWidth, h = t.World.Input.ScreenHeight;
        // A quarter of the way across the screen is half way along the strip (it ends at the centre line).
        t.World.Input.SetTouch(4, new Vector2(w / 4, h - 20));
        t.Step(2);
        var gui = t.World.Gui;
        Assert.True(gui.Drew("THROTTLE 50%"));
        var strip = pc.ThrottleArea!.Area;
        // Single also fails if the level bar is missing or drawn twice.
        var level = gui.Commands.Single(c => c.Picture?.Name == "Throttle level").Rect;
        Assert.Equal(h - strip.Height, gui.Commands.Single(c => c.Picture?.Name == "Throttle strip").Rect.Y);
        Assert.Equal(strip.Width / 2f, level.Width, 1f);
        Assert.Equal(0f, level.X);
    }

    [Fact]
    public void TheTopStripButtonsSwitchTheWeaponAndTheCamera()
    {
        using var t = Air.World();
        var pc = Player(t, p =>
        {
            p.ApplyScheme(AirControlScheme.Touch);
            p.World.CreateObject("Gun", p.SceneObject).AddComponent<CountingLauncher>();
            p.World.CreateObject("Rack", p.SceneObject).AddComponent<MissileLauncher>();
        });
        var input = t.World.Input;
        var button = TouchControls.WeaponButton(input.ScreenWidth);
        // The first weapon is the gun, yet the button reads MISSILE: its label names the weapon a
        // press would bring. After the switch it reads CANNON for the same reason.
        Assert.True(t.World.Gui.Drew("MISSILE"));
        // The click goes to the centre of the rectangle that TouchControls gives for this screen
        // width, so the test follows the layout when the button moves.
        input.SetMousePosition(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetKey(Key.MouseLeft, false);
        t.Step(2);
        Assert.Equal(1, pc.GetComponent<AircraftWeaponController>()!.CurrentWeapon);
        Assert.True(t.World.Gui.Drew("CANNON"));
    }

    [Fact]
    public void TheTopStripCameraButtonChangesTheView()
    {
        using var t = Air.World();
        FlightView view = null!;
        Player(t, p =>
        {
            p.ApplyScheme(AirControlScheme.Touch);
            view = p.World.CreateObject("Rig").AddComponent<FlightView>();
            var cockpit = p.World.CreateObject("Cockpit");
            // Kept disabled at the start, so the rig's own view is the one shown until the button
            // is pressed.
            cockpit.AddComponent<Camera>().Enabled = false;
            view.Cameras.Add(cockpit);
        });
        var input = t.World.Input;
        var button = TouchControls.CameraButton(input.ScreenWidth);
        input.SetMousePosition(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetKey(Key.MouseLeft, false);
        t.Step(2);
        Assert.Equal(1, view.IndexCamera);
    }

    // With simple control the mouse's sideways motion also works the rudder; without it only the stick.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheDesktopSimpleControlPutsTheMouseOnTheRudderToo(bool simple)
    {
        using var t = Air.World();
        var pc = Player(t, p =>
        {
            p.UseDesktopControls = true;
            p.SimpleControl = simple;
        });
        var f = pc.Flight!;
        for (int i = 0; i < 10; i++)
        {
            t.World.Input.AddMouseDelta(new Vector2(6f, 0f));
            t.Step();
        }
        Assert.True(f.roll > 0f);
        // Roll has to appear in both rows, while yaw may pass the threshold only with simple
        // control on.
        Assert.Equal(simple, f.yaw > 0.001f);
    }

    [Fact]
    public void TheMouseGainScalesTheStick()
    {
        // Each gain gets a world of its own, so the second run does not start from the attitude
        // the first one reached.
        float Pitch(float gain)
        {
            using var t = Air.World();
            var pc = Player(t, p =>
            {
                p.UseDesktopControls = true;
                p.MouseSensitivity = gain;
            });
            for (int i = 0; i < 20; i++)
            {
                t.World.Input.AddMouseDelta(new Vector2(0f, 2f));
                t.Step();
            }
            return pc.Flight!.pitch;
        }
        float low = Pitch(0.5f), high = Pitch(1.5f);
        // The gain is tripled, but only more than double the pitch is asked, which leaves room for
        // decay. Requiring low > 0 matters: a zero or negative low pitch could satisfy the ratio
        // without the stick working properly.
        Assert.True(high > 2f * low && low > 0f, $"pitch {low} at 0.5, {high} at 1.5");
    }
}
