using System.Numerics;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Tests.Npc;

/// <summary>A fight the player can read: scatter by range and burst, the warning burst, and no fire from out in the fog.</summary>
public sealed class FairFireTests
{
    /// <summary>The guard at the middle of the range, the player <paramref name="distance"/> north, the view at the player's eyes.</summary>
    private static RangeFixture Duel(float distance, bool playerFacesGuard)
    {
        var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Patrol, new Vector3(-45f, 0f, -45f));
        f.Place(f.Guard, Vector3.Zero);
        f.PlacePlayer(new Vector3(0f, 0f, distance));
        var camera = f.World.Find("Range Camera")!.Transform;
        camera.Position = new Vector3(0f, 1.6f, distance);
        camera.Rotation = Rotations.Look(playerFacesGuard ? -Vector3.UnitZ : Vector3.UnitZ);
        var g = f.Guard;
        g.target = f.Player.Transform;
        g.lastVisibleTargetPosition = new Vector3(0f, 1.1f, distance);
        var attack = g.GetComponent<NPCAttack>()!;
        attack.burstMin = attack.burstMax = 4;
        attack.magazine = 100;
        attack.spread = 1f;
        return f;
    }

    [Fact]
    public void TheScatterGrowsWithTheRangeAndSettlesOverABurst()
    {
        var attack = new NPCAttack { spread = 2f, spreadPerTenMetres = 0.5f, burstOpening = 1.6f, burstSettle = 0.5f };
        float near = attack.ShotSpread(5f, 0), far = attack.ShotSpread(40f, 0);
        Assert.True(far > near);
        for (int i = 1; i < 5; i++) Assert.True(attack.ShotSpread(20f, i) < attack.ShotSpread(20f, i - 1));
        // Settled, it comes down to the range's own scatter.
        Assert.Equal(2f + 0.5f * 2f, attack.ShotSpread(20f, 30), 2);
        attack.accuracyScale = 0.5f;
        Assert.Equal(1.5f, attack.ShotSpread(20f, 30), 2);
    }

    [Fact]
    public void AnUnseenSoldiersFirstBurstAfterASilenceGoesWideThenHisFireIsRealAndASeenSoldierNeverWarns()
    {
        using (var f = Duel(10f, playerFacesGuard: false))
        {
            var attack = f.Guard.GetComponent<NPCAttack>()!;
            var gun = f.Guard.GetComponent<SoldierGun>()!;
            attack.Fire();
            Assert.True(attack.Warning);
            f.Host.RunFor(1f);
            Assert.Equal(4, gun.ShotsFired);
            Assert.Equal(0, f.Body.hitsTaken);
            // Not silent any more: the next burst is aimed at him, and at 10 m most of it lands.
            attack.Fire();
            Assert.False(attack.Warning);
            f.Host.RunFor(1f);
            Assert.Equal(8, gun.ShotsFired);
            Assert.True(f.Body.hitsTaken >= 2, $"{f.Body.hitsTaken} hits");
        }
        using (var f = Duel(10f, playerFacesGuard: true))
        {
            var attack = f.Guard.GetComponent<NPCAttack>()!;
            attack.Fire();
            Assert.False(attack.Warning);
            f.Host.RunFor(1f);
            Assert.True(f.Body.hitsTaken >= 2, $"{f.Body.hitsTaken} hits");
        }
    }

    [Fact]
    public void NobodyFiresAtThePlayerFromFartherThanTheFogLetsHimBeSeen()
    {
        using var f = Duel(60f, playerFacesGuard: true);
        var fog = f.World.Rendering.Fog;
        fog.Mode = FogMode.Linear;
        fog.Start = 20f;
        fog.End = 100f;
        Assert.Equal(60f, PlayerSight.LegibleRange(f.World), 2);
        var attack = f.Guard.GetComponent<NPCAttack>()!;
        var gun = f.Guard.GetComponent<SoldierGun>()!;
        // The muzzle is a little nearer than 60 m; just beyond the half-way point of the fog he holds fire.
        f.PlacePlayer(new Vector3(0f, 0f, 62f));
        f.Guard.lastVisibleTargetPosition = new Vector3(0f, 1.1f, 62f);
        attack.Fire();
        f.Host.RunFor(1f);
        Assert.Equal(0, gun.ShotsFired);
        fog.End = 140f;
        attack.Fire();
        f.Host.RunFor(1f);
        Assert.Equal(4, gun.ShotsFired);
    }

    [Fact]
    public void AHunterRunsAtThePlayerButStopsShortOfHim()
    {
        using var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Patrol, new Vector3(-45f, 0f, -45f));
        f.Place(f.Guard, Vector3.Zero);
        f.PlacePlayer(new Vector3(0f, 0f, 12f));
        var g = f.Guard;
        // Never close enough to stop and shoot: he runs all the way.
        g.shootRange = 0.1f;
        g.huntPlayer = true;
        RangeFixture.Start(g, "AttackTarget");
        f.Host.RunFor(6f);
        var d = f.Player.Transform.Position - g.Transform.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        Assert.InRange(flat, 1f, 3f);
    }
}
