/*
 * Drives the player rig through its input, steps the host, and reads the weapons, camera, look and
 * motor afterwards. Values set on Input.Next and buttons put on Hold stay in force over later
 * steps until a test clears them, so the order of clearing and stepping matters. Some tests call
 * Fire or Select directly to act at one instant, while others hold buttons to go through the
 * per-frame path. Armed gives a rig whose first weapon is past its ready time; the cone and
 * scatter tests use a plain rig and set the spreads themselves.
 */
using System.Numerics;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Tests.Player;

/// <summary>
/// The firearms in the player's hands, on the rig alone: which keys take which weapon, when the trigger
/// fires, the magazine, the cone of a shot, the climb of the view and the scope.
/// </summary>
public sealed class FirearmTests
{
    /// <summary>The rig with every weapon available and two grenades, the MP5 in hand and ready.</summary>
    private static RigFixture Armed()
    {
        var f = new RigFixture();
        var m = f.Rig.Weapons;
        foreach (int slot in WeaponManager.SwitchOrder) m.available[slot] = true;
        m.Grenade!.SetCount(2);
        // A weapon just taken out ignores Fire until its readyTime is over, so without this second
        // the direct Fire calls in the tests would do nothing.
        f.Host.RunFor(1f);
        return f;
    }

    /// <summary>
    /// Steps once with the button down and once with it up, so two frames pass and the next Press
    /// counts as a new pull.
    /// </summary>
    private static void Press(RigFixture f, PlayerButtons b)
    {
        f.Input.Hold(b);
        f.Host.Step();
        f.Input.Release(b);
        f.Host.Step();
    }

    [Fact]
    public void TheNumberKeysTheSwitchAndTheWheelGoThroughTheWeaponsInTheirOrder()
    {
        using var f = Armed();
        var m = f.Rig.Weapons;
        // The MP5 is in hand at the start, so its key comes last; that way each key has to bring a
        // real change.
        foreach (var (key, slot) in new[] { (2, WeaponManager.Ak47Slot), (3, WeaponManager.M4Slot), (4, WeaponManager.SniperSlot), (1, WeaponManager.MP5Slot) })
        {
            f.Input.Next.SelectWeapon = key;
            f.Host.Step();
            Assert.Equal(slot, m.currentWeapon);
        }
        // The last number key is still set and would go on asking for the MP5, so it is cleared
        // before the other ways of switching are tried.
        f.Input.Next.SelectWeapon = 0;
        Press(f, PlayerButtons.Switch);
        Assert.Equal(WeaponManager.Ak47Slot, m.currentWeapon);
        Press(f, PlayerButtons.SelectGrenade);
        Assert.Equal(WeaponManager.GrenadeSlot, m.currentWeapon);
        // The wheel turned up goes back one, turned down goes on, round the end of the order.
        f.Input.Next.Scroll = 1f;
        f.Host.Step();
        Assert.Equal(WeaponManager.SniperSlot, m.currentWeapon);
        var rifle = m.CurrentWeaponBehaviour!;
        float zoom = rifle.scopeFov;
        f.Input.Next.Scroll = -1f;
        // The wheel moves one weapon per step while it stays turned: the first step goes from the
        // sniper rifle to the grenade, the second round the end to the MP5.
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(WeaponManager.MP5Slot, m.currentWeapon);
        Assert.Equal(zoom, rifle.scopeFov); // the wheel switched weapons, it zoomed nothing
        // With the camera button held the wheel is the camera's.
        f.Input.Hold(PlayerButtons.Camera);
        // Scroll is still -1 here, so if the camera button did not claim the wheel this step would
        // move on to the AK-47.
        f.Host.Step();
        Assert.Equal(WeaponManager.MP5Slot, m.currentWeapon);
        f.Input.Release(PlayerButtons.Camera);
        // The wheel is zeroed before the next step, since with the camera button up it would
        // switch weapons again.
        f.Input.Next.Scroll = 0f;
        f.Host.Step();
        // Only the weapon in hand is out.
        for (int i = 0; i < m.weaponOrder.Count; i++)
        {
            // A slot in weaponOrder may be empty, and its index is the slot number that
            // currentWeapon holds.
            if (m.weaponOrder[i] is { } w) Assert.Equal(i == WeaponManager.MP5Slot, w.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void AWeaponFiresOnlyOnceReadyAndTheRifleOncePerPull()
    {
        using var f = Armed();
        var m = f.Rig.Weapons;
        m.Select(WeaponManager.Ak47Slot);
        var ak = m.CurrentWeaponBehaviour!;
        // No time has passed since Select, so this pull is ignored; the 0.05 seconds added below
        // put the next one clearly past the ready time.
        ak.Fire();
        Assert.Equal(0, ak.shotsFired);
        f.Host.RunFor(ak.readyTime + 0.05f);
        ak.Fire();
        Assert.Equal(1, ak.shotsFired);
        // Its key held down keeps it in hand and ready, not taken out anew each frame.
        f.Input.Next.SelectWeapon = 2;
        f.Input.Hold(PlayerButtons.Fire);
        f.Host.RunFor(0.3f);
        // One shot was counted before the trigger was held, so more than 2 means at least two more
        // in 0.3 seconds of holding.
        Assert.True(ak.shotsFired > 2);
        f.Input.Release(PlayerButtons.Fire);
        f.Input.Next.SelectWeapon = 0;
        f.Host.Step();

        m.Select(WeaponManager.SniperSlot);
        var rifle = m.CurrentWeaponBehaviour!;
        f.Host.RunFor(rifle.readyTime + 0.05f);
        f.Input.Hold(PlayerButtons.Fire);
        // Long enough for a second shot at this rate, so a count of 1 shows that holding the
        // trigger does not repeat. The pull after the release then gives the second shot.
        f.Host.RunFor(rifle.fireRate * 2.5f);
        Assert.Equal(1, rifle.shotsFired);
        f.Input.Release(PlayerButtons.Fire);
        f.Host.Step();
        Press(f, PlayerButtons.Fire);
        Assert.Equal(2, rifle.shotsFired);
    }

    [Fact]
    public void AReloadTopsUpToOneMagazineAndAWeaponPutAwayMidReloadKeepsWhatItHad()
    {
        using var f = Armed();
        var m = f.Rig.Weapons;
        var w = m.CurrentWeaponBehaviour!;
        w.bulletsLeft = 3;
        Press(f, PlayerButtons.Reload);
        Assert.True(w.IsReloading);
        m.Select(WeaponManager.Ak47Slot);
        // Waits longer than the whole reload would have taken, so the 3 rounds show that putting
        // the weapon away cancelled it; taking it out again does not resume it.
        f.Host.RunFor(w.reloadTime + 0.2f);
        Assert.Equal(3, w.bulletsLeft);
        m.Select(WeaponManager.MP5Slot);
        Assert.False(w.IsReloading);

        Press(f, PlayerButtons.Reload);
        f.Host.RunFor(w.reloadTime * 0.5f);
        // Rounds arrive only at the end of the reload: halfway through there are still 3, and then
        // the magazine is full in one go.
        Assert.Equal(3, w.bulletsLeft);
        f.Host.RunFor(w.reloadTime * 0.5f + 0.1f);
        Assert.False(w.IsReloading);
        Assert.Equal(w.bulletsPerClip, w.bulletsLeft);
        // Full, a reload does nothing.
        w.Reload();
        Assert.False(w.IsReloading);
    }

    [Fact]
    public void AnEmptyMagazineStartsTheReloadAtThePullAndNoShotLeaves()
    {
        using var f = Armed();
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        w.bulletsLeft = 0;
        var audio = f.Rig.Weapons.Audio!;
        // There is no step between this call and the checks, so Fire itself must start both the
        // reload and the sound.
        w.Fire();
        Assert.Equal(0, w.shotsFired);
        Assert.True(w.IsReloading);
        Assert.True(audio.IsPlaying);
    }

    /// <summary>The cone of a shot in degrees, from the hip 2, down the sights 0.5, a run adds up to 3, the air 3 more.</summary>
    [Theory]
    [InlineData(0f, 0f, true, 2f)]
    [InlineData(1f, 0f, true, 0.5f)]
    [InlineData(0f, 3f, true, 3.5f)]
    [InlineData(0f, 12f, true, 5f)]
    [InlineData(1f, 6f, true, 1.7f)]
    [InlineData(0.5f, 0f, true, 1.25f)]
    [InlineData(0f, 0f, false, 5f)]
    public void TheConeIsTightDownTheSightsAndWidensAtARunAndInTheAir(float aim, float speed, bool grounded, float cone)
    {
        using var f = new RigFixture();
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        (w.spreadHip, w.spreadAim, w.spreadMove, w.aimAmount) = (2f, 0.5f, 3f, aim);
        // At speed 3 a run adds 1.5, half of spreadMove, and at 12 the full 3 and no more. Down
        // the sights speed 6 adds only 1.2, giving 0.5 + 1.2 = 1.7. Half raised, the cone is
        // midway: (2 + 0.5) / 2 = 1.25.
        Assert.Equal(cone, w.CurrentSpread(speed, grounded), 4);
    }

    /// <summary>Each shot climbs the view by the weapon's kick, less down the sights and less again crouched.</summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.55f)]
    [InlineData(false, true, 0.7f)]
    [InlineData(true, true, 0.385f)]
    public void AShotClimbsTheViewLessDownTheSightsAndLessCrouched(bool aiming, bool crouched, float share)
    {
        using var f = Armed();
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        var look = f.Rig.Look;
        f.Rig.Motor.crouched = crouched;
        // The climb is measured on the sum of vertical and recoilY, so the test holds however the
        // kick is shared between the two.
        float before = look.vertical + look.recoilY;
        int opened = 0;
        f.Rig.Weapons.ShotFired += _ => opened++;
        // Set by hand with no step before Fire, because the aim button is not held and a frame's
        // update could lower the sights again. The two reductions multiply: 0.55 * 0.7 = 0.385.
        w.aiming = aiming;
        w.Fire();
        Assert.Equal((1, 1), (w.shotsFired, opened));
        Assert.Equal(w.recoilUp * share, look.vertical + look.recoilY - before, 3);
        // The sideways kick may go to either side, so only its size is checked, against the same
        // share; 1e-4 allows for rounding.
        Assert.InRange(MathF.Abs(look.recoilX), 0f, w.recoilSide * share + 1e-4f);
    }

    [Fact]
    public void ARunOfShotsIsHeardFromItsFirstShotAndAPauseStartsANewOne()
    {
        using var f = Armed();
        var w = f.Rig.Weapons.CurrentWeaponBehaviour!;
        f.Input.Hold(PlayerButtons.Fire);
        f.Host.Step();
        float start = w.shootStartTime;
        Assert.Equal(f.World.Time.Time, start, 3);
        f.Host.RunFor(0.5f);
        Assert.True(w.shotsFired > 3);
        // Later shots of the same run must leave the start time alone; only the half second
        // without firing below lets a new run begin.
        Assert.Equal(start, w.shootStartTime);
        f.Input.Release(PlayerButtons.Fire);
        f.Host.RunFor(0.5f);
        f.Input.Hold(PlayerButtons.Fire);
        f.Host.Step();
        Assert.Equal(f.World.Time.Time, w.shootStartTime, 3);
        // Half a second of firing and half a second of pause put the new start about 1 second
        // later; 0.9 leaves room for whole frames.
        Assert.True(w.shootStartTime > start + 0.9f);
    }

    [Fact]
    public void TheScopeZoomsWithTheWheelInItsLimitsHidesTheGunAndGoesWithTheSights()
    {
        using var f = Armed();
        var m = f.Rig.Weapons;
        var camera = f.Rig.Camera;
        var mask = f.World.Rendering.Overlay.Mask;
        // CullingMask has one bit per layer, so this bit tells whether the camera draws the gun.
        int gun = 1 << GameLayers.ViewModel;
        m.Select(WeaponManager.SniperSlot);
        var rifle = m.CurrentWeaponBehaviour!;
        f.Host.RunFor(1f);
        Assert.Equal(m.baseFov, camera.FieldOfView, 2);
        Assert.NotEqual(0, camera.CullingMask & gun);

        f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(1f);
        Assert.True(m.Scoped);
        Assert.Equal(rifle.scopeFov, camera.FieldOfView, 2);
        Assert.True(mask.Enabled);
        Assert.Equal(0, camera.CullingMask & gun);
        // Looking around slows in proportion to the zoom: at half the base field of view the
        // sensitivity scale would be 0.5.
        Assert.Equal(camera.FieldOfView / m.baseFov, f.Rig.Look.sensitivityScale, 3);

        float fov = rifle.scopeFov;
        f.Input.Next.Scroll = 1f;
        f.Host.Step();
        // One step of the wheel narrows the view by 3 degrees. Scroll stays set during the runs
        // that follow, which drives the zoom into its lower and then its upper limit.
        Assert.Equal(fov - 3f, rifle.scopeFov, 3);
        f.Host.RunFor(1f);
        Assert.Equal(rifle.scopeFovMin, rifle.scopeFov);
        f.Input.Next.Scroll = -1f;
        f.Host.RunFor(1f);
        Assert.Equal(rifle.scopeFovMax, rifle.scopeFov);
        Assert.Equal(WeaponManager.SniperSlot, m.currentWeapon); // the wheel zoomed, it did not change weapons

        f.Input.Next.Scroll = 0f;
        f.Input.Release(PlayerButtons.Aim);
        f.Host.RunFor(1f);
        Assert.False(m.Scoped);
        Assert.False(mask.Enabled);
        Assert.Equal(m.baseFov, camera.FieldOfView, 2);
        Assert.NotEqual(0, camera.CullingMask & gun);
    }

    [Fact]
    public void AFallenPlayersRifleDropsBeforeHimAsALooseBodyAndTheScopeGoes()
    {
        using var f = Armed();
        var m = f.Rig.Weapons;
        m.Select(WeaponManager.SniperSlot);
        var rifle = m.CurrentWeaponBehaviour!;
        f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(1.5f);
        Assert.True(f.World.Rendering.Overlay.Mask.Enabled);
        var eye = m.Eye!;
        // Taken before the damage, so the drop is measured from where he stood and looked while
        // alive.
        var (at, ahead) = (eye.Position, eye.Forward);
        f.Rig.Vitals.ApplyDamage(1000f);
        // Read without a step in between: hiding the rifle, removing the scope mask and making the
        // loose body all happen within ApplyDamage.
        Assert.False(rifle.SceneObject.ActiveSelf);
        Assert.False(f.World.Rendering.Overlay.Mask.Enabled);
        // Takes whichever Rigidbody the search finds, so this relies on the dropped rifle being
        // the one it returns; another body added to the rig could break that.
        var dropped = f.World.FindObjectOfType<Engine.Physics.Rigidbody>()!;
        Assert.True(Vector3.Dot(dropped.Transform.Position - at, ahead) > 0.3f);
        // Loose bodies stop no bullet and hide nobody.
        var stack = new Stack<Engine.Core.SceneObject>([dropped.SceneObject]);
        // Each object has a layer of its own, so the whole tree under the body is walked and not
        // just its root.
        while (stack.TryPop(out var o))
        {
            Assert.Equal(GameLayers.Loose, o.Layer);
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
        f.Host.RunFor(2f);
        Assert.InRange(dropped.Transform.Position.Y, -0.05f, 0.6f);
    }

    [Fact]
    public void IronSightsNarrowTheViewToTheWeaponsOwnFieldOfView()
    {
        using var f = Armed();
        var m = f.Rig.Weapons;
        var w = m.CurrentWeaponBehaviour!;
        f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(1f);
        Assert.True(w.aiming);
        Assert.False(m.Scoped);
        Assert.Equal(w.aimFov, f.Rig.Camera.FieldOfView, 2);
        // Only the world's view narrows; the field of view for the weapon stays at the base value.
        Assert.Equal(m.baseFov, f.Rig.Camera.WeaponFieldOfView, 2);
        // Down the sights he walks slower; running, he cannot raise them.
        f.Input.Next.Move = new Vector2(0f, 1f);
        f.Host.RunFor(1f);
        Assert.InRange(f.Rig.Motor.speed, f.Rig.Motor.aimSpeed - 0.3f, f.Rig.Motor.aimSpeed + 0.1f);
        f.Input.Release(PlayerButtons.Aim);
        // The sprint has to be running before Aim is held again, since the case tested is raising
        // the sights during a run.
        f.Input.Hold(PlayerButtons.Sprint);
        f.Host.RunFor(0.5f);
        f.Input.Hold(PlayerButtons.Aim);
        f.Host.RunFor(0.5f);
        Assert.True(f.Rig.Motor.sprintActive);
        Assert.False(w.aiming);
        f.Input.Release(PlayerButtons.Sprint);
        f.Input.Next.Move = Vector2.Zero;
        f.Host.RunFor(1f);
        // Aim has been held since the run, so the sights come up by themselves once he stops, with
        // no new press. The reload below lowers them even though it is still held.
        Assert.True(w.aiming);
        // Reloading puts the sights down.
        w.bulletsLeft = 1;
        Press(f, PlayerButtons.Reload);
        Assert.False(w.aiming);
    }

    /// <summary>With no cone of its own, a weapon still scatters its shots at a run and in the air.</summary>
    [Theory]
    [InlineData(false, false, 10)]
    [InlineData(true, false, 4)]
    [InlineData(false, true, 4)]
    public void ARunOrAJumpScattersTheShots(bool running, bool jumping, int most)
    {
        Dummy target = null!;
        using var f = new RigFixture(w => target = Dummy.At(w, new Vector3(0f, 0.5f, 40f)));
        var m = f.Rig.Weapons;
        var w = m.CurrentWeaponBehaviour!;
        (w.spreadHip, w.spreadAim, w.spreadMove) = (0f, 0f, 20f);
        if (running) f.Input.Next.Move = new Vector2(0f, 1f);
        // This second gets the weapon ready as well as bringing a running player up to speed.
        f.Host.RunFor(1f);
        if (jumping)
        {
            Press(f, PlayerButtons.Jump);
            f.Host.RunFor(0.1f);
            // Makes sure he is still in the air when the shots go, or the jump case would be
            // testing a standing player.
            Assert.False(f.Rig.Motor.Mover!.IsGrounded);
        }
        for (int i = 0; i < 10; i++)
        {
            w.bulletsLeft = w.bulletsPerClip;
            // All ten shots leave in the same frame, so the fire delay is cleared and the magazine
            // refilled before each one.
            w.nextFireTime = 0f;
            w.Fire();
        }
        Assert.Equal(10, w.shotsFired);
        // Standing, both bounds are 10, so every shot must hit; at a run or in the air anything
        // from 0 to 4 hits passes, as the scatter varies.
        Assert.InRange(target.hits, running || jumping ? 0 : 10, most);
    }
}
