using System.Numerics;
using Dustline.Game.Content;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;

namespace Dustline.Game.Tests.Player;

/// <summary>The player camera: the camera button's timing, the third person's zoom, pitch and pull-in, the landing dip.</summary>
public sealed class CameraControlTests
{
    [Fact]
    public void TheFirstPressEntersThirdPersonATapGoesBackAndHoldingOrbits()
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Host.RunFor(1f);
        Assert.False(cc.thirdPersonActive);
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        // Entry happens on the press itself, within one step, and not on release.
        Assert.True(cc.thirdPersonActive);
        f.Input.Release(PlayerButtons.Camera);
        f.Host.RunFor(0.3f);
        // Releasing the press that entered third person must not count as a tap, or the camera
        // would slide straight back.
        Assert.True(cc.thirdPersonActive);
        Assert.False(cc.tpSwitching);

        // Held past 0.2 s: the camera orbits, and letting go does not switch.
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.RunFor(0.3f);
        Assert.True(cc.rotating);
        f.Host.RunFor(0.4f);
        f.Input.Release(PlayerButtons.Camera);
        f.Host.Step();
        Assert.False(cc.rotating);
        Assert.False(cc.tpSwitching);

        // A tap (well within 30 frames): the slide back to first person.
        f.Input.Hold(PlayerButtons.Camera);
        // Five frames are far below the 0.2 s from which a hold counts as orbiting.
        f.Host.Step(5);
        f.Input.Release(PlayerButtons.Camera);
        f.Host.Step();
        // The slide may already have ended within this step, so either state is accepted; the end
        // state is checked after 1.5 s.
        Assert.True(cc.tpSwitching || !cc.thirdPersonActive);
        f.Host.RunFor(1.5f);
        Assert.False(cc.thirdPersonActive);
        Assert.Equal(0f, cc.zoomDistance);
    }

    /// <summary>
    /// The second value is the distance from which the smoothing starts: 0.3 when sprinting,
    /// otherwise 0.45.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0.45f)]
    public void EnteringThirdPersonStartsTheZoomCloserWhenSprinting(bool sprint, float start)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        if (sprint)
        {
            f.Input.Next.Move = new Vector2(0f, 1f);
            f.Input.Hold(PlayerButtons.Sprint);
            // The motor has to be sprinting before the camera button goes down, since the starting
            // distance is chosen at that press.
            f.Host.RunFor(0.5f);
            Assert.True(f.Rig.Motor.sprintActive);
        }
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        var cc = f.Rig.CameraControl;
        float sdt = f.World.Time.SmoothDeltaTime;
        Assert.Equal(cc.maxZoom * 0.65f, cc.zoomDistance, 0.001f);
        // One frame of easing has already run: the gap to the target shrinks by 9 times the
        // smoothed frame time. At 1/60 s that is 0.15 of the gap.
        Assert.Equal(start + (cc.zoomDistance - start) * 9f * sdt, cc.smoothedDistance, 0.001f);
    }

    /// <summary>
    /// 80 lies inside the limits and passes unchanged, 86 is held at 85 and -60 at -25.
    /// </summary>
    [Theory]
    [InlineData(80f, 80f)]
    [InlineData(86f, 85f)]
    [InlineData(-60f, -25f)]
    public void ThirdPersonPitchStaysWithinItsLimits(float look, float seen)
    {
        using var f = new RigFixture();
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Camera);
        f.Rig.Look.vertical = look;
        f.Host.Step();
        Assert.Equal(seen, f.Rig.CameraControl.vertical, 0.01f);
        // The angle is wrapped by a full turn before it is clamped: -361 becomes -1, where
        // clamping alone would give -360.
        Assert.Equal(-1f, CameraControl.ClampAngle(-361f, -360f, 360f));
    }

    [Fact]
    public void TheWheelZoomsOnlyWhileTheCameraButtonIsHeld()
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Camera);
        f.Host.RunFor(0.5f);
        float before = cc.zoomDistance;
        // The button is up here, so the wheel must leave the zoom exactly as it was.
        f.Input.Next.Scroll = 2f;
        f.Host.Step();
        Assert.Equal(before, cc.zoomDistance);
        f.Input.Next.Scroll = 0f;
        f.Input.Hold(PlayerButtons.Camera);
        // The button is held past the tap time first, so the wheel acts during an orbit.
        f.Host.RunFor(0.3f);
        f.Input.Next.Scroll = 2f;
        f.Host.Step();
        // Half a unit per wheel step, towards the soldier: a scroll of 2 takes 1 off the distance.
        Assert.Equal(before - 1f, cc.zoomDistance, 0.001f);
        // Far more travel than the zoom allows, here and with +100 below, so the results must be
        // exactly maxZoom and minZoom.
        f.Input.Next.Scroll = -100f;
        f.Host.Step();
        Assert.Equal(cc.maxZoom, cc.zoomDistance);
        f.Input.Next.Scroll = 100f;
        f.Host.Step();
        Assert.Equal(cc.minZoom, cc.zoomDistance);
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("Usable", false)]
    [InlineData("NoHitMark", false)]
    public void AWallBehindTheSoldierPullsTheCameraInUnlessItIsTaggedToBeIgnored(string tag, bool pulls)
    {
        using var f = new RigFixture(w => RigFixture.Wall(w, new Vector3(0f, 2f, -3.3f), new Vector3(6f, 4f, 0.6f), tag));
        var cc = f.Rig.CameraControl;
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Camera);
        cc.zoomDistance = 6f;
        float pull = cc.AdjustLineOfSight(new Vector3(0f, 2f, 0f), -Vector3.UnitZ);
        // The sphere (0.3) meets the wall's face at 3 units: 0.5 in front of that hit.
        Assert.Equal(pulls ? 2.7f - 6f - 0.5f : 0f, pull, 0.02f);
        f.Host.RunFor(2f);
        float distance = cc.currentDistance + cc.smoothedDistance;
        if (pulls) Assert.InRange(distance, 1f, 3f);
        else Assert.True(distance > 5f);
        // Whatever the tag, the view itself stops short of the wall's face (z = -3) by its clearance.
        float z = f.World.Rendering.MainCamera!.Transform.Position.Z;
        Assert.InRange(z, -3f + CameraControl.ViewClearance - 0.02f, -1f);
    }

    [Theory]
    // the drop, aiming, a forced move just before the landing, the dip's depth
    [InlineData(4f, false, false, 0.3f)]
    [InlineData(4f, true, false, 0.1f)]
    [InlineData(4f, false, true, 0.3f)] // the gun stays up after a forced move
    [InlineData(1f, false, false, 0f)]  // a step down is no fall
    public void LandingFromAFallDipsTheGunForAMomentLessWhileAiming(float drop, bool aim, bool forced, float depth)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1.5f);
        var cc = f.Rig.CameraControl;
        var iron = f.World.FindObjectOfType<IronSights>()!;
        if (aim) f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(0.6f);
        f.Rig.Motor.Place(new Vector3(0f, drop, 0f), f.Rig.Player.Transform.Rotation);
        f.Host.RunUntil(() => f.Rig.Motor.Mover!.IsGrounded, 3f);
        if (forced) cc.movingTime = f.World.Time.Time;
        float lowest = 0f, gunLowest = 0f;
        float t0 = f.World.Time.Time;
        while (f.World.Time.Time - t0 < 0.5f)
        {
            f.Host.Step();
            lowest = MathF.Min(lowest, cc.gunDown);
            gunLowest = MathF.Min(gunLowest, iron.jumpOffset);
        }
        // Half the dip's time falling at a tenth of landAmt a frame at most, the other half rising.
        float expected = -cc.landAmt * (cc.landTime * 0.5f) * depth;
        Assert.Equal(expected, lowest, 0.02f);
        Assert.Equal(forced ? 0f : expected, gunLowest, 0.02f);
        Assert.Equal(0f, cc.gunDown);
        Assert.Equal(0f, iron.jumpOffset);
    }

    [Fact]
    public void AimingTheScopedRifleInThirdPersonLooksThroughTheScopeAndComesBackAfter()
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Rig.Weapons.Select(Platform.FpsKit.WeaponManager.SniperSlot, force: true);
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Camera);
        f.Host.RunFor(1f);
        Assert.True(cc.thirdPersonActive);
        f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(0.6f);
        Assert.False(cc.thirdPersonActive);
        Assert.True(cc.tpScopeState);
        Assert.True(f.Rig.Weapons.Scoped);
        var mask = f.World.Rendering.Overlay.Mask;
        Assert.True(mask.Enabled);
        Assert.Equal(ScopeReticle.Look.Lines.Length, mask.Lines.Length);
        f.Input.Release(PlayerButtons.Aim);
        f.Host.Step(2);
        Assert.True(cc.thirdPersonActive);
        Assert.False(cc.tpScopeState);
        Assert.False(mask.Enabled);
        Assert.Equal(0, mask.Lines.Length);
    }

    /// <summary>The view's roll about its own axis, degrees (right side down negative).</summary>
    private static float Roll(Quaternion q) => Engine.Mathematics.Euler.FromQuaternion(q).Z is var z && z > 180f ? z - 360f : z;

    private static Vector3 EyeFromFeet(RigFixture f) => f.World.Rendering.MainCamera!.Transform.Position - f.Rig.Player.Transform.Position;

    [Theory]
    // stance button, lean button, then the eye from the feet (sideways, up) and the view's roll
    [InlineData(PlayerButtons.None, PlayerButtons.None, 0f, 1.62f, 0f)]
    [InlineData(PlayerButtons.Crouch, PlayerButtons.None, 0f, 1.05f, 0f)]
    [InlineData(PlayerButtons.Prone, PlayerButtons.None, 0f, 0.42f, 0f)]
    // Leaning: the eye out by 0.45 and the view rolled 3 x frame x return speed (4) = 0.2 degrees.
    [InlineData(PlayerButtons.None, PlayerButtons.LeanRight, 0.45f, 1.62f, -0.2f)]
    [InlineData(PlayerButtons.Crouch, PlayerButtons.LeanLeft, -0.45f, 1.05f, 0.2f)]
    public void TheFirstPersonEyeTakesTheStancesHeightAndLeansOutWithARoll(PlayerButtons stance, PlayerButtons lean, float side, float up, float roll)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        if (stance != PlayerButtons.None)
        {
            f.Input.Hold(stance);
            f.Host.Step();
            f.Input.Release(stance);
        }
        if (lean != PlayerButtons.None) f.Input.Hold(lean);
        f.Host.RunFor(1.5f);
        var eye = EyeFromFeet(f);
        Assert.Equal(side, eye.X, 0.01f);
        Assert.Equal(up, eye.Y, 0.01f);
        Assert.Equal(0f, eye.Z, 0.01f);
        Assert.Equal(roll, Roll(f.Rig.CameraControl.Transform.LocalRotation), 0.01f);
    }

    [Theory]
    // the stick (x strafes right, y forward), sprint, under water, then the view's roll
    [InlineData(1f, 0f, false, false, -0.0733f)]  // walking strafe roll 1.1 x frame x 4
    [InlineData(-1f, 0f, false, false, 0.0733f)]
    [InlineData(1f, 1f, true, false, -0.1467f)]   // running: 2.2
    [InlineData(1f, 0f, false, true, -0.0367f)]   // under water the roll comes back at 2, not 4
    public void StrafingRollsTheViewMoreAtARunAndLessUnderWater(float x, float y, bool sprint, bool underwater, float roll)
    {
        using var f = new RigFixture();
        var iron = f.World.FindObjectOfType<IronSights>()!;
        // No step bob: only the strafe's roll is left to see.
        iron.angleBob = Vector3.Zero;
        iron.posBob = Vector2.Zero;
        f.Rig.CameraControl.viewUnderwater = underwater;
        f.Host.RunFor(1f);
        f.Input.Next.Move = new Vector2(x, y);
        if (sprint) f.Input.Hold(PlayerButtons.Sprint);
        f.Host.RunFor(0.5f);
        Assert.Equal(sprint, f.Rig.Motor.sprintActive);
        Assert.Equal(roll, Roll(f.Rig.CameraControl.Transform.LocalRotation), 0.003f);
    }

    [Fact]
    public void InTheFirstSecondOfALevelTheRollComesBackAtOnce()
    {
        using var f = new RigFixture();
        f.Input.Hold(PlayerButtons.LeanRight);
        f.Host.RunFor(0.5f);
        // Return speed 32 for the first second: 3 x frame x 32.
        Assert.Equal(-1.6f, Roll(f.Rig.CameraControl.Transform.LocalRotation), 0.01f);
        f.Host.RunFor(1f);
        Assert.Equal(-0.2f, Roll(f.Rig.CameraControl.Transform.LocalRotation), 0.01f);
    }

    private static void EnterThirdPerson(RigFixture f)
    {
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Camera);
    }

    [Theory]
    // the look's yaw and pitch, the stance; then where the camera sits from the feet
    [InlineData(0f, 0f, PlayerButtons.None, 0.9f, 1.35f, -6.5f)]   // 6.5 behind, 1.35 up, 0.9 off the right shoulder
    [InlineData(90f, 0f, PlayerButtons.None, -6.5f, 1.35f, -0.9f)]  // turned right: behind is west
    [InlineData(0f, -20f, PlayerButtons.None, 0.9f, 3.573f, -6.108f)] // looking down: the orbit swings up
    [InlineData(0f, 0f, PlayerButtons.Prone, 0.9f, 0.405f, -6.5f)] // prone: lower by 0.7 of the offset's height
    public void TheThirdPersonCameraSitsBehindTheSoldierAtTheZoomDistanceOffHisShoulder(float yaw, float pitch, PlayerButtons stance, float x, float y, float z)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        if (stance != PlayerButtons.None)
        {
            f.Input.Hold(stance);
            f.Host.Step();
            f.Input.Release(stance);
        }
        EnterThirdPerson(f);
        f.Rig.Look.horizontal = yaw;
        f.Rig.Look.vertical = pitch;
        f.Host.RunFor(3f);
        var at = EyeFromFeet(f);
        Assert.Equal(x, at.X, 0.05f);
        Assert.Equal(y, at.Y, 0.05f);
        Assert.Equal(z, at.Z, 0.05f);
    }

    [Fact]
    public void AimingInThirdPersonZoomsInToTheNearestAndLettingGoGoesBackOut()
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Host.RunFor(2f);
        float before = -EyeFromFeet(f).Z;
        f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(2f);
        Assert.True(cc.thirdPersonActive);
        Assert.Equal(cc.minZoom, -EyeFromFeet(f).Z, 0.05f);
        f.Input.Release(PlayerButtons.Aim);
        f.Host.RunFor(2f);
        Assert.Equal(before, -EyeFromFeet(f).Z, 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)] // the game's own pause
    [InlineData(0f)]     // stopped: the rig turns with the look, and the view never divides by the zero scale
    public void TheOrbitSwingsAfterTheLookAtAnyTimeScale(float scale)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Host.RunFor(2f);
        var camera = f.World.Rendering.MainCamera!.Transform;
        var before = camera.Position;
        f.World.Time.TimeScale = scale;
        f.Rig.Look.horizontal = 90f;
        f.Host.Step(5);
        Assert.True(float.IsFinite(camera.Position.X) && float.IsFinite(camera.Position.Z));
        Assert.True(Vector3.Distance(before, camera.Position) > 1f, $"still at {camera.Position}");
        // And once time runs again the orbit is whole, behind the turned soldier.
        f.World.Time.TimeScale = 1f;
        f.Host.RunFor(2f);
        Assert.Equal(-6.5f, EyeFromFeet(f).X, 0.05f);
    }

    [Theory]
    // seconds since the last forced move; whether the view is on the body at once
    [InlineData(0f, true)]
    [InlineData(0.7f, true)]
    [InlineData(0.8f, false)] // past 0.75 s: the view glides after the body
    public void AForcedMoveTakesTheViewAlongAtOnceForThreeQuartersOfASecond(float since, bool atOnce)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        var camera = f.World.Rendering.MainCamera!.Transform;
        f.Rig.CameraControl.movingTime = f.World.Time.Time - since;
        f.Rig.Motor.Place(new Vector3(3f, 0f, 0f), f.Rig.Player.Transform.Rotation);
        f.Host.Step();
        if (atOnce) Assert.Equal(3f, camera.Position.X, 0.01f);
        // The glide's 0.075 s: under a third of the way in the first frame.
        else Assert.InRange(camera.Position.X, 0.1f, 1f);
        // And settles on the body either way.
        f.Host.RunFor(1f);
        Assert.Equal(3f, camera.Position.X, 0.01f);
    }

    [Theory]
    // what the player does while the third-person camera turns; whether the soldier turns with it
    [InlineData("nothing", false)] // idle: the camera drifts round him
    [InlineData("walk", true)]
    [InlineData("fire", true)]
    [InlineData("fire empty", true)] // the trigger held on an empty gun
    [InlineData("grenade", true)]
    [InlineData("aim", true)]
    [InlineData("constant", true)] // a scene that never lets the camera drift
    public void IdleTheThirdPersonCameraOrbitsTheSoldierOtherwiseHeTurnsWithIt(string doing, bool turns)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Rig.CameraControl.constantLooking = doing == "constant";
        if (doing == "walk") f.Input.Next.Move = new Vector2(0f, 0.5f);
        if (doing.StartsWith("fire", StringComparison.Ordinal)) f.Input.Hold(PlayerButtons.Fire);
        if (doing == "fire empty") f.Rig.Weapons.CurrentWeaponBehaviour!.bulletsLeft = f.Rig.Weapons.CurrentWeaponBehaviour!.bulletsToReload = 0;
        if (doing == "grenade") f.Input.Hold(PlayerButtons.Grenade);
        if (doing == "aim") f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(0.5f);
        f.Rig.Look.horizontal = 90f;
        f.Host.RunFor(1f);
        var facing = f.Rig.Player.Transform.Forward;
        if (turns) Assert.Equal(1f, facing.X, 0.01f);
        else Assert.Equal(1f, facing.Z, 0.01f);
        // The camera is behind the view's heading either way.
        var back = f.World.Rendering.MainCamera!.Transform.Position - f.Rig.Player.Transform.Position;
        Assert.True(back.X < -1f, $"camera at {back}");
    }

    [Theory]
    // frames the camera button is held in third person, aiming meanwhile; whether letting go slides back to first person
    [InlineData(5, false, true)]
    [InlineData(27, false, true)]  // within 30 frame-times, even though it began to orbit
    [InlineData(34, false, false)] // longer: it was an orbit
    [InlineData(34, true, false)]  // aiming: no orbit either
    public void OnlyAReleaseWithinThirtyFramesOfThePressGoesBackToFirstPerson(int frames, bool aim, bool back)
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Host.RunFor(1f);
        if (aim) f.Input.Hold(PlayerButtons.Aim);
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step(frames);
        Assert.Equal(frames > 12 && !aim, cc.rotating);
        f.Input.Release(PlayerButtons.Camera);
        f.Host.RunFor(1.5f);
        Assert.Equal(!back, cc.thirdPersonActive);
    }

    [Theory]
    // which views the scene allows; whether the first press enters third person and a tap comes back
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)] // third person for good
    [InlineData(false, true, false, false)]
    public void TheSceneDecidesWhichViewsTheCameraButtonReaches(bool third, bool first, bool enters, bool comesBack)
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        cc.allowThirdPerson = third;
        cc.allowFirstPerson = first;
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Host.RunFor(1f);
        Assert.Equal(enters, cc.thirdPersonActive);
        EnterThirdPerson(f);
        f.Host.RunFor(1.5f);
        Assert.Equal(enters && !comesBack, cc.thirdPersonActive);
    }

    [Fact]
    public void BackInFirstPersonTheViewLooksWhereTheOrbitLookedFromTheEye()
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Input.Next.Move = new Vector2(0f, 0.01f);
        f.Rig.Look.horizontal = 90f;
        // Below the orbit's limit: the orbit looks 25 degrees down, and so does the eye after.
        f.Rig.Look.vertical = -60f;
        f.Host.RunFor(2f);
        f.Input.Next.Move = Vector2.Zero;
        EnterThirdPerson(f);
        f.Host.RunFor(1.5f);
        Assert.False(cc.thirdPersonActive);
        var camera = f.World.Rendering.MainCamera!.Transform;
        var fwd = camera.Forward;
        // Turned right and 25 degrees down, as the orbit was.
        Assert.Equal(MathF.Cos(25f * MathF.PI / 180f), fwd.X, 0.02f);
        Assert.Equal(-MathF.Sin(25f * MathF.PI / 180f), fwd.Y, 0.02f);
        Assert.Equal(-25f, f.Rig.Look.vertical, 0.5f);
        Assert.Equal(90f, f.Rig.Look.horizontal, 0.5f);
        Assert.Equal(1.62f, EyeFromFeet(f).Y, 0.02f);
        Assert.Equal(0f, EyeFromFeet(f).X, 0.02f);
    }

    [Fact]
    public void WalkingTheEyeBobsDownAndSidewaysAndTheViewNodsWithTheSteps()
    {
        using var f = new RigFixture();
        var pivot = f.Rig.CameraControl.Transform;
        f.Host.RunFor(1f);
        f.Input.Next.Move = new Vector2(0f, 1f);
        f.Host.RunFor(1f);
        float low = float.MaxValue, high = float.MinValue, left = float.MaxValue, right = float.MinValue;
        var pitch = (Min: float.MaxValue, Max: float.MinValue);
        var roll = (Min: float.MaxValue, Max: float.MinValue);
        float yawAtRollMax = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            var eye = EyeFromFeet(f);
            low = MathF.Min(low, eye.Y);
            high = MathF.Max(high, eye.Y);
            left = MathF.Min(left, eye.X);
            right = MathF.Max(right, eye.X);
            var a = Engine.Mathematics.Euler.FromQuaternion(pivot.LocalRotation);
            float p = a.X > 180f ? a.X - 360f : a.X, r = a.Z > 180f ? a.Z - 360f : a.Z;
            if (r > roll.Max) yawAtRollMax = a.Y > 180f ? a.Y - 360f : a.Y;
            pitch = (MathF.Min(pitch.Min, p), MathF.Max(pitch.Max, p));
            roll = (MathF.Min(roll.Min, r), MathF.Max(roll.Max, r));
        }
        // At a full walk: down by up to the sights' 0.035, sideways by up to 0.025 either way.
        Assert.Equal(1.62f, high, 0.003f);
        Assert.Equal(1.62f - 0.035f, low, 0.003f);
        Assert.Equal(0.025f, right, 0.002f);
        Assert.Equal(-0.025f, left, 0.002f);
        // The nod: pitch 0.35 and roll 0.4 per unit of the step, times 75 a second of frame time.
        Assert.Equal(-0.35f * 1.25f, pitch.Min, 0.01f);
        Assert.Equal(0f, pitch.Max, 0.01f);
        Assert.Equal(0.4f * 1.25f, roll.Max, 0.01f);
        Assert.Equal(-0.4f * 1.25f, roll.Min, 0.01f);
        // The turn sways with the roll: half a step unit times 0.25.
        Assert.Equal(0.5f * 0.25f * 1.25f, yawAtRollMax, 0.01f);
    }

    [Fact]
    public void AChangeOfStanceGlidesTheEyeToItsNewHeight()
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        f.Input.Hold(PlayerButtons.Crouch);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Crouch);
        // The motor's 0.09 s damping: on the way after a frame, there in a fraction of a second.
        Assert.InRange(EyeFromFeet(f).Y, 1.2f, 1.6f);
        f.Host.RunFor(0.5f);
        Assert.Equal(1.05f, EyeFromFeet(f).Y, 0.01f);
    }

    [Fact]
    public void InThirdPersonACrouchedWalkRaisesTheCameraByHalfTheShoulderHeight()
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        f.Input.Hold(PlayerButtons.Crouch);
        f.Host.Step();
        f.Input.Release(PlayerButtons.Crouch);
        EnterThirdPerson(f);
        f.Host.RunFor(2f);
        Assert.Equal(1.35f, EyeFromFeet(f).Y, 0.05f);
        f.Input.Next.Move = new Vector2(0f, 1f);
        Assert.True(f.Host.RunUntil(() => f.Rig.Motor.moving, 1f));
        // It rises over a second or so, not at once.
        f.Host.Step(3);
        Assert.InRange(EyeFromFeet(f).Y, 1.36f, 1.7f);
        f.Host.RunFor(2f);
        Assert.True(f.Rig.Motor.moving && f.Rig.Motor.crouched);
        Assert.Equal(1.35f * 1.5f, EyeFromFeet(f).Y, 0.05f);
    }

    [Fact]
    public void TheOrbitSwingsAThirdOfTheWayToANewHeadingInAFrame()
    {
        using var f = new RigFixture();
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Host.RunFor(2f);
        f.Rig.Look.horizontal = 90f;
        f.Host.Step();
        // 0.35 of the 90 degrees at 60 frames a second.
        var back = EyeFromFeet(f);
        float heading = MathF.Atan2(-back.X, -back.Z) * 180f / MathF.PI;
        float shoulder = MathF.Atan2(0.9f, 6.5f) * 180f / MathF.PI;
        Assert.Equal(90f * 0.35f - shoulder, heading, 1.5f);
    }

    [Theory]
    // what holds the weapon back; whether aiming zooms in
    [InlineData("ready", true)]
    [InlineData("just switched", false)] // still coming up
    [InlineData("melee", false)]         // a weapon with a melee swing does not zoom
    public void TheAimZoomWaitsForTheWeaponToBeReady(string weapon, bool zooms)
    {
        using var f = new RigFixture();
        var cc = f.Rig.CameraControl;
        f.Host.RunFor(1f);
        EnterThirdPerson(f);
        f.Host.RunFor(2f);
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        if (weapon == "melee") w.meleeSwingDelay = 0.2f;
        f.Input.Hold(PlayerButtons.Aim);
        if (weapon == "just switched") w.switchTime = f.World.Time.Time + 5f;
        f.Host.RunFor(1f);
        Assert.Equal(zooms ? cc.minZoom : cc.maxZoom * 0.65f, cc.zoomDistance, 0.001f);
    }

    [Fact]
    public void ASoldierPlacedLateInALevelHasHisViewAtHisEyeFromTheFirstFrame()
    {
        using var host = new Engine.Hosting.TestWorld(seed: 3);
        host.Build(RigFixture.Ground);
        // Well past the first moments of the level, when the view smooths its moves.
        host.RunFor(2f);
        host.Build(w => Scenes.GamePlaySetup.PlayerRig.Build(w, new Vector3(5f, 0f, 7f)));
        host.Step();
        var eye = host.World.Rendering.MainCamera!.Transform.Position;
        Assert.Equal(new Vector3(5f, 1.62f, 7f), eye, new Vector3Near(0.01f));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
