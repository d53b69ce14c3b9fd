/*
 * Checks on the loaded test range that the player's body, camera and weapon are wired to the
 * soldiers' brains, and that running the range leaves the player untouched.
 */
using System.Numerics;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Player;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

public sealed class RangeTests
{
    [Fact]
    public void ThePlayerCameraNamesTheBodyAndEveryBrainFindsItsMotorAndWeaponThroughIt()
    {
        using var f = new RangeFixture();
        var cameras = new List<CameraControl>();
        foreach (var o in f.World.Objects) o.GetComponents(cameras);
        // Exactly one camera may exist in the scene, since it is the link that names the player's
        // body.
        var camera = Assert.Single(cameras);
        Assert.Same(f.Player, camera.playerObj);
        foreach (var b in f.Registry.Npcs.Cast<AI>())
        {
            Assert.Same(f.Player, b.playerObj);
            Assert.Same(f.Body, b.FPSWalker);
            Assert.Same(f.Weapon, b.PlayerWeaponsComponent);
        }
    }

    [Fact]
    public void ThePlayerBodyStaysWhereItIsPutWhileSoldiersAndTheCameraRun()
    {
        using var f = new RangeFixture();
        var at = new Vector3(3f, 0f, 4f);
        f.PlacePlayer(at);
        var rotation = f.Player.Transform.Rotation;
        f.Host.RunFor(3f);
        Assert.Equal(at, f.Player.Transform.Position);
        Assert.Equal(rotation, f.Player.Transform.Rotation);
        // Still the resting value, so no shot was recorded during the three seconds.
        Assert.Equal(-100f, f.Weapon.shootStartTime);
    }
}
