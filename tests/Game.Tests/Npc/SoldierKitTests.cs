using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Npc;

/// <summary>The soldier kit's reports to the level: damage, kills, head shots, deaths, bullet damage, held guns.</summary>
public sealed class SoldierKitTests : IDisposable
{
    private readonly LevelFixture _f;

    public SoldierKitTests()
    {
        GameStatics.Reset();
        _f = LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", 0);
        });
        _f.Host.Step();
    }

    public void Dispose()
    {
        _f.Dispose();
        GameStatics.Reset();
    }

    private Gameplay Level => _f.Level;

    private SceneObject Soldier(bool enemy, bool teamVariant = false)
    {
        SceneObject? s = null;
        var kind = new SoldierKind { Style = new FigureStyle(new Rgba(0.5f, 0.4f, 0.3f)), Faction = enemy ? 2 : 1, Enemy = enemy };
        _f.Host.Build(w =>
        {
            s = SoldierFigures.Build(w, enemy ? "Enemy soldier" : "Friendly soldier", kind);
            s.Transform.Position = new Vector3(500f, 0f, 500f);
        });
        s!.GetComponent<SoldierDeath>()!.teamVariant = teamVariant;
        _f.Host.Step();
        return s;
    }

    private static HitZone Zone(SceneObject soldier, string name)
        => soldier.Transform.Find(name)!.SceneObject.GetComponent<HitZone>()!;

    private static Hit ByPlayer(float damage) => new(damage, Vector3.Zero, Vector3.UnitZ, null, byPlayer: true, faction: 1);

    [Fact]
    public void AKillByThePlayerCountsOnlyTheHitPointsThatWereLeft()
    {
        var s = Soldier(enemy: true);
        var health = s.GetComponent<SoldierHealth>()!;
        Assert.Equal(Level.Enemy_Health, health.hitPoints);
        health.hitPoints = 20f;
        float damage = Level.DamageCount;
        Zone(s, "Chest Zone").ApplyHit(ByPlayer(500f));
        Assert.Equal(damage + 20f, Level.DamageCount);
        Assert.Equal(1, Level.EnemyKilled_Player);
        Assert.Equal(1, Level.EnemyKilled);
        // A dead soldier takes nothing more.
        Zone(s, "Chest Zone").ApplyHit(ByPlayer(500f));
        Assert.Equal(damage + 20f, Level.DamageCount);
        Assert.Equal(1, Level.EnemyKilled);
    }

    [Fact]
    public void AHeadZoneCountsOneHeadShotAndHitsBySoldiersCountNothing()
    {
        var s = Soldier(enemy: true);
        s.GetComponent<SoldierHealth>()!.hitPoints = 10000f;
        var head = Zone(s, "Head Zone");
        head.ApplyHit(ByPlayer(10f));
        head.ApplyHit(ByPlayer(10f));
        Assert.Equal(1, Level.Headshot_Counter);
        Assert.Equal(10f * SoldierFigures.HeadMultiplier * 2f, Level.DamageCount, 3);

        float before = Level.DamageCount;
        head.ApplyHit(new Hit(10f, Vector3.Zero, Vector3.UnitZ, null, byPlayer: false, faction: 1));
        Assert.Equal(before, Level.DamageCount);
        Assert.Equal(1, Level.Headshot_Counter);
    }

    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, false, 0, -1)]
    [InlineData(false, true, 0, 0)]
    public void ADeathIsReportedByTheSoldiersFlag(bool enemy, bool teamVariant, int kills, int friendsChange)
    {
        var s = Soldier(enemy, teamVariant);
        int friends = Level.TeamMate;
        Zone(s, "Chest Zone").ApplyHit(new Hit(100000f, Vector3.Zero, Vector3.UnitZ, null, byPlayer: false, faction: 3));
        Assert.Equal(kills, Level.EnemyKilled);
        Assert.Equal(friends + friendsChange, Level.TeamMate);
        Assert.True(s.GetComponent<SoldierDeath>()!.IsDead);
    }

    [Fact]
    public void BulletsTakeTheirDamageFromTheLevelByTheirFlag()
    {
        Assert.Equal(Level.Team_BD, SoldierBullet.Create(_f.World, friendly: true, rangeDamage: 5f).Damage);
        Assert.Equal(Level.Enemy_BD, SoldierBullet.Create(_f.World, friendly: false, rangeDamage: 5f).Damage);
        LevelSlot.Clear(_f.World);
        Assert.Equal(5f, SoldierBullet.Create(_f.World, friendly: false, rangeDamage: 5f).Damage);
    }

    [Fact]
    public void GunsHoldFireWhileTheLevelIsWonLostOrPaused()
    {
        var gun = Soldier(enemy: true).GetComponent<SoldierGun>()!;
        var aim = new Vector3(500f, 1f, 520f);
        Assert.True(gun.Fire(aim, 0f, 2));
        foreach (var flag in new Action<Gameplay, bool>[] { (g, v) => g.CompleteFlag = v, (g, v) => g.FailFlag = v, (g, v) => g.PauseFlag = v })
        {
            flag(Level, true);
            Assert.False(gun.Fire(aim, 0f, 2));
            flag(Level, false);
        }
        Assert.Equal(1, gun.ShotsFired);
    }

    [Fact]
    public void ABulletHurtsTheOtherSideButNeverItsOwn()
    {
        var enemy = Soldier(enemy: true);
        var friend = Soldier(enemy: false);
        friend.Transform.Position = new Vector3(500f, 0f, 510f);
        _f.Host.Step();
        float hp = friend.GetComponent<SoldierHealth>()!.hitPoints;
        var scratch = new List<Engine.Physics.RaycastHit>();
        var from = new Vector3(500f, 1.2f, 505f);
        var bullet = SoldierBullet.Create(_f.World, friendly: false, rangeDamage: 5f);
        Assert.Null(bullet.Fly(_f.World, from, Vector3.UnitZ, 50f, enemy, faction: 1, scratch, out _));
        Assert.Equal(hp, friend.GetComponent<SoldierHealth>()!.hitPoints);
        Assert.NotNull(bullet.Fly(_f.World, from, Vector3.UnitZ, 50f, enemy, faction: 2, scratch, out _));
        Assert.Equal(hp - Level.Enemy_BD, friend.GetComponent<SoldierHealth>()!.hitPoints, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ACostumeIsDrawnPerSoldierAndWornHeadToFoot(int mode)
    {
        _f.Store.SetInt("mode", mode);
        var costumes = new[] { new FigureStyle(new Rgba(1f, 0f, 0f)), new FigureStyle(new Rgba(0f, 1f, 0f)), new FigureStyle(new Rgba(0f, 0f, 1f)) };
        var kind = new SoldierKind { Style = costumes[0], Faction = 2, Enemy = true, Costumes = costumes };
        var worn = new HashSet<Engine.Rendering.Material>();
        for (int n = 0; n < 6; n++)
        {
            SceneObject? s = null;
            _f.Host.Build(w => s = SoldierFigures.Build(w, "Dressed", kind));
            _f.Host.Step(2);
            var model = s!.Transform.Find(SoldierFigures.ModelName)!;
            var uniform = model.Find("Body/Torso")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!;
            Assert.Same(uniform, model.Find("Body/LeftLeg")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);
            Assert.Same(uniform, model.Find("Body/Torso/RightArm")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);
            worn.Add(uniform);
        }
        // The team modes dress everybody alike, in the second costume; the others draw one each.
        if (mode == 3) Assert.Equal([costumes[1].Uniform], worn);
        else Assert.True(worn.Count > 1);
    }
}
