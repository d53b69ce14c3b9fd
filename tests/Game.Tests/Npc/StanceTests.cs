/*
 * Checks when a soldier's stance component reports a crouch, and that his head zone and animation
 * follow it. Each test builds its own range fixture, places soldier and player, sets the orders,
 * cover or animation state that matter, and runs the host for a while before reading the stance.
 * The first test drives the crouch through orders, whereas the other two set the animator's
 * AnimState by hand.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Tests.Npc;

public sealed class StanceTests
{
    [Fact]
    public void ASquadMateToldToStayKneelsWithHisZonesLoweredAndRisesWhenToldToFollow()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        var stance = b.GetComponent<SoldierStance>()!;
        var head = f.World.Find("Follower Head Zone")!.Transform;
        // The baseline for both later height checks, so it must be read before the first order.
        // Only Y is compared, so moving him across the ground does not upset it.
        float standingHead = head.Position.Y;
        // Far from everybody else, so nothing but the orders moves him.
        f.Place(b, new Vector3(45f, 0f, -45f));
        f.PlacePlayer(b.Transform.Position + new Vector3(0f, 0f, 1.5f));
        f.Host.RunFor(1f);
        Assert.False(stance.crouched);

        // The same call gives both orders: this one makes him stay, the next makes him follow.
        b.CommandNPC();
        f.Host.RunFor(1.5f);
        var animator = b.objectWithAnims!.SceneObject.GetComponent<Animator>()!;
        Assert.True(stance.crouched, animator.GetCurrentState().ToString());
        Assert.Equal("Crouch", animator.GetCurrentState().Name);
        Assert.True(head.Position.Y < standingHead - 0.2f);

        b.CommandNPC();
        f.PlacePlayer(b.Transform.Position + new Vector3(-12f, 0f, 0f));
        f.Host.RunFor(1.5f);
        Assert.False(stance.crouched);
        Assert.NotEqual("Crouch", animator.GetCurrentState().Name);
        Assert.Equal(standingHead, head.Position.Y, 3);
    }

    [Fact]
    public void ASoldierInAFightDucksBehindCoverInFrontOfHimAndRisesToFire()
    {
        using var f = new RangeFixture();
        var g = f.Guard;
        var stance = g.GetComponent<SoldierStance>()!;
        var at = new Vector3(0f, 0f, 0f);
        f.Place(g, at, new Vector3(0f, 0f, 10f));
        f.Wall.Transform.Position = new Vector3(0f, 0f, 1.2f);
        f.PlacePlayer(new Vector3(0f, 0f, 10f));
        g.target = f.Player.Transform;
        g.lastVisibleTargetPosition = new Vector3(0f, 1.5f, 10f);
        f.Freeze();
        var animator = g.objectWithAnims!.SceneObject.GetComponent<Animator>()!;
        animator.SetInteger("AnimState", 0);
        f.Host.RunFor(0.6f);
        Assert.True(stance.crouched);
        // Only the animation state changes here. The wall still stands 1.2 units ahead, so he
        // rises because he fires, not because his cover is gone.
        animator.SetInteger("AnimState", 3);
        f.Host.RunFor(0.6f);
        Assert.False(stance.crouched);
        // In the open he stands to fight.
        f.Wall.Transform.Position = RangeFixtureWallParking;
        // Back to the state in which he ducked at first, which leaves the missing wall as the one
        // difference.
        animator.SetInteger("AnimState", 0);
        f.Host.RunFor(0.6f);
        Assert.False(stance.crouched);
    }

    [Theory]
    [InlineData(0, true, true)]     // standing at his post
    [InlineData(3, true, true)]     // and firing from it
    [InlineData(1, true, false)]    // walking: he stands up to go
    [InlineData(0, false, false)]   // away from a post
    public void ASniperKneelsAtHisPostWheneverHeIsNotMoving(int animState, bool atPost, bool kneels)
    {
        using var f = new RangeFixture();
        var g = f.Guard;
        var stance = g.GetComponent<SoldierStance>()!;
        stance.crouchAtPost = true;
        // With the wall parked and no target set, neither cover nor a fight can account for a
        // crouch.
        f.Wall.Transform.Position = RangeFixtureWallParking;
        f.Place(g, new Vector3(30f, 0f, 30f));
        f.PlacePlayer(new Vector3(-40f, 0f, -40f));
        f.Freeze();
        g.standWatch = atPost;
        g.target = null;
        var animator = g.objectWithAnims!.SceneObject.GetComponent<Animator>()!;
        animator.SetInteger("AnimState", animState);
        f.Host.RunFor(0.6f);
        Assert.Equal(kneels, stance.crouched);
    }

    private static readonly Vector3 RangeFixtureWallParking = Scenes.NpcRangeScene.WallParking;
}
