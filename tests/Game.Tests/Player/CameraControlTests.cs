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
        Assert.True(cc.thirdPersonActive);
        f.Input.Release(PlayerButtons.Camera);
        f.Host.RunFor(0.3f);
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
        f.Host.Step(5);
        f.Input.Release(PlayerButtons.Camera);
        f.Host.Step();
        Assert.True(cc.tpSwitching || !cc.thirdPersonActive);
        f.Host.RunFor(1.5f);
        Assert.False(cc.thirdPersonActive);
        Assert.Equal(0f, cc.zoomDistance);
    }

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
            f.Host.RunFor(0.5f);
            Assert.True(f.Rig.Motor.sprintActive);
        }
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.Step();
        var cc = f.Rig.CameraControl;
        float sdt = f.World.Time.SmoothDeltaTime;
        Assert.Equal(cc.maxZoom * 0.65f, cc.zoomDistance, 0.001f);
        Assert.Equal(start + (cc.zoomDistance - start) * 9f * sdt, cc.smoothedDistance, 0.001f);
    }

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
        f.Input.Next.Scroll = 2f;
        f.Host.Step();
        Assert.Equal(before, cc.zoomDistance);
        f.Input.Next.Scroll = 0f;
        f.Input.Hold(PlayerButtons.Camera);
        f.Host.RunFor(0.3f);
        f.Input.Next.Scroll = 2f;
        f.Host.Step();
        Assert.Equal(before - 1f, cc.zoomDistance, 0.001f);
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
    }

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0.1f)]
    public void LandingFromAFallDipsTheGunForAMomentLessWhileAiming(bool aim, float depth)
    {
        using var f = new RigFixture();
        f.Host.RunFor(1.5f);
        var cc = f.Rig.CameraControl;
        if (aim) f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(0.6f);
        f.Rig.Motor.Place(new Vector3(0f, 4f, 0f), f.Rig.Player.Transform.Rotation);
        f.Host.RunUntil(() => f.Rig.Motor.Mover!.IsGrounded, 3f);
        float lowest = 0f;
        float t0 = f.World.Time.Time;
        while (f.World.Time.Time - t0 < 0.5f)
        {
            f.Host.Step();
            lowest = MathF.Min(lowest, cc.gunDown);
        }
        // Half the dip's time falling at a tenth of landAmt a frame at most, the other half rising.
        float expected = -cc.landAmt * (cc.landTime * 0.5f) * depth;
        Assert.Equal(expected, lowest, 0.02f);
        Assert.Equal(0f, cc.gunDown);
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
}
