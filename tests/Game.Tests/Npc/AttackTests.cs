using System.Numerics;
using Dustline.Engine.Mathematics;
using Dustline.Game.Npc;
using Dustline.Game.Platform.SoldierKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

public sealed class AttackTests
{
    /// <summary>The guard in the middle, its target the player <paramref name="distance"/> north, everybody else far away.</summary>
    private static RangeFixture Duel(float distance, float facingOffDegrees = 0f)
    {
        var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Patrol.factionNum = 1;
        f.Place(f.Guard, Vector3.Zero);
        f.Guard.Transform.Rotation = Rotations.AngleAxis(facingOffDegrees, Vector3.UnitY);
        f.PlacePlayer(new Vector3(0f, 0f, distance));
        f.Guard.target = f.Player.Transform;
        f.Guard.targetEyeHeight = 0.45f;
        return f;
    }

    private static int Shots(AI brain) => brain.GetComponent<SoldierGun>()!.ShotsFired;

    [Fact]
    public void OneShotSequenceWaitsBeforeTheShotAndAfterItThenEnds()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        var shoot = Start(g, "Shoot");
        Assert.True(g.Shooting);
        f.Host.RunFor(0.33f);
        Assert.Equal(0, Shots(g));
        f.Host.RunFor(0.04f);
        Assert.Equal(1, Shots(g));
        Assert.Equal(f.Now + 2f, g.attackTime, 1);
        f.Host.RunFor(0.3f);
        Assert.True(g.Shooting);
        // 0.35 s more at least, 0.35 + 0.75 at most.
        f.Host.RunFor(0.8f);
        Assert.True(shoot.IsDone);
        Assert.False(g.Shooting);
    }

    [Theory]
    [InlineData(15f, 0f, false)]
    [InlineData(14.5f, 0f, true)]
    [InlineData(10f, 2.9f, true)]
    [InlineData(10f, 3.1f, false)]
    public void ASoldierFiresOnlyNearerThanItsShootRangeAndWithinItsShootAngle(float distance, float off, bool fires)
    {
        using var f = Duel(distance, off);
        var g = f.Guard;
        // Already turning: no new turn, so the soldier keeps the facing it was given.
        Set(g, "turning", true);
        Start(g, "AttackTarget");
        f.Host.RunFor(1.5f);
        Assert.Equal(fires, Shots(g) > 0);
        if (!fires) Assert.True(g.targetVisible);
    }

    [Fact]
    public void ATargetOnTheSoldiersOwnLineEndsTheTurnAtOnce()
    {
        using var f = Duel(10f, 40f);
        var g = f.Guard;
        var before = g.Transform.Rotation;
        // The player straight north: the look direction's x is 0.
        var turn = Start(g, "RotateTowards", f.Player.Transform.Position, 20f, 2f, true);
        Assert.True(turn.IsDone);
        Assert.False(Get<bool>(g, "turning"));
        Assert.Equal(before, g.Transform.Rotation);

        // Off the line, it turns to face the target.
        f.PlacePlayer(new Vector3(3f, 0f, 10f));
        Start(g, "RotateTowards", f.Player.Transform.Position, 20f, 2f, true);
        f.Host.RunFor(1f);
        Assert.True(Vectors.Angle(g.Transform.Forward, new Vector3(3f, 0f, 10f)) < 1f);
    }

    [Fact]
    public void ATargetBeyondTheEngagementRangeIsDroppedAndTheAlertIsNotShoutedAgain()
    {
        using var f = Duel(35f);
        var g = f.Guard;
        var routine = Start(g, "AttackTarget");
        Assert.True(routine.IsDone);
        Assert.Null(g.target);
        Assert.Equal(g.walkSpeed, Get<float>(g, "speedAmt"));
        Assert.True(Get<bool>(g, "alertTaunt"));
        float shouted = Get<float>(g, "lastTauntTime");

        f.Host.RunFor(3f);
        f.PlacePlayer(new Vector3(0f, 0f, 10f));
        g.target = f.Player.Transform;
        g.alertSnds.Clear();
        g.tauntSnds.Clear();
        Start(g, "AttackTarget");
        Assert.Equal(shouted, Get<float>(g, "lastTauntTime"));
    }

    [Fact]
    public void DuringTheFirstSecondAfterTheLoadEveryCycleWaitsFirst()
    {
        Level.GameStatics.Reset();
        using var host = new Engine.Hosting.TestWorld();
        GameApp.Register(host.World);
        host.World.Scenes.LoadNow(Scenes.NpcRangeScene.SceneName);
        host.Step();
        var g = host.World.Find("Guard")!.GetComponent<AI>()!;
        var player = host.World.Find("Player")!;
        g.StopAllRoutines();
        g.Transform.Position = Vector3.Zero;
        g.Transform.Rotation = System.Numerics.Quaternion.Identity;
        g.agent!.Warp(Vector3.Zero);
        player.Transform.Position = new Vector3(0f, 0f, 8f);
        g.target = player.Transform;
        var attack = g.StartRoutine((System.Collections.IEnumerator)Call(g, "AttackTarget")!, "AttackTarget");
        // Nothing of the cycle ran yet: no alert, no aim point.
        Assert.False(Get<bool>(g, "alertTaunt"));
        Assert.Equal(Vector3.Zero, g.lastVisibleTargetPosition);
        host.RunFor(1.05f);
        Assert.NotEqual(Vector3.Zero, g.lastVisibleTargetPosition);
        attack.Stop();
    }
}
