/*
 * Runs the use action on the bare rig, with a friendly dummy 3 units ahead and a recorder for
 * group orders in the scene. The first press must reach the mate and the second, aimed at the
 * ground, must reach the recorder, each without triggering the other.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Tests.Player;

/// <summary>The use action: a squad mate in the sights takes the command, open ground takes the group move order.</summary>
public sealed class PlayerUseTests
{
    private sealed class Orders : Component, ISquadOrders
    {
        public readonly List<Vector3> Points = new();
        public void MoveGroupTo(Vector3 point) => Points.Add(point);
    }

    private sealed class Mate : Component, IPlayerUsable
    {
        public int used;
        public void Use(SceneObject user) => used++;
    }

    [Fact]
    public void AimedAtASquadMateItCommandsHimAndAtTheGroundItSendsTheSquad()
    {
        Orders orders = null!;
        Mate mate = null!;
        Dummy enemy = null!;
        using var f = new RigFixture(w =>
        {
            orders = w.CreateObject("NPC Manager").AddComponent<Orders>();
            // Dummy.At defaults to the "enemy" tag and faction 2, so both are overridden to make a
            // friend.
            var friend = Dummy.At(w, new Vector3(0f, 0f, 3f), "Untagged");
            friend.faction = 1;
            mate = friend.SceneObject.AddComponent<Mate>();
            enemy = Dummy.At(w, new Vector3(30f, 0f, 3f));
            enemy.SceneObject.AddComponent<Mate>();
        });
        f.Host.RunFor(0.5f);
        f.Input.Hold(PlayerButtons.Use);
        f.Host.Step();
        Assert.Equal(1, mate.used);
        Assert.Empty(orders.Points);

        // Looking down past him at the sand: the squad goes there.
        f.Input.Release(PlayerButtons.Use);
        // The step after the release lets the rig read one frame without Use, so the next Hold
        // arrives as a new press.
        f.Rig.Look.ResetAngles(-20f, -30f);
        f.Host.Step();
        f.Input.Hold(PlayerButtons.Use);
        f.Host.Step();
        var p = Assert.Single(orders.Points);
        // The ground box is 1 high and centred at -0.5, which puts its top at 0.
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.Equal(1, mate.used);
    }
}
