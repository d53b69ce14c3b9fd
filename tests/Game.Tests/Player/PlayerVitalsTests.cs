using System.Numerics;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>The player's vitals drive the level through its hooks: the bar, its colour, the kits, death and the deathmatch's way back.</summary>
public sealed class PlayerVitalsTests : IDisposable
{
    public PlayerVitalsTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static LevelFixture Level(int mode, int kits = 3, float health = 150f)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            s.SetInt("HealCount", kits);
        }, g => g.PlayerHealth[0] = health);

    [Theory]
    [InlineData(3, 122.5f, 2, "122 / 150")]
    [InlineData(0, 10f, 0, "10 / 150")]
    public void TheHealButtonSpendsAKitForThreeQuartersOfTheMaximum(int kits, float after, int left, string shown)
    {
        using var f = Level(0, kits);
        f.Host.Step();
        var v = f.Rig.Vitals;
        Assert.Equal(150f, v.maxHitPoints);
        v.ApplyDamage(140f);
        v.HealAction();
        Assert.Equal(after, v.hitPoints);
        Assert.Equal(left, f.Store.GetInt("HealCount"));
        Assert.Equal(shown, f.Level.CurrentHealth!.Value);
        if (kits > 0) Assert.Equal("2", f.Level.H_Text!.Value);
        // A second kit cannot go past the maximum.
        v.HealAction();
        Assert.Equal(kits > 0 ? 150f : 10f, v.hitPoints);
    }

    [Theory]
    [InlineData(49.5f, 100f, true)]
    [InlineData(50f, 100f, false)]
    public void TheBarRoundsButTheColourFollowsTheUnroundedHitPoints(float damage, float bar, bool green)
    {
        using var f = Level(0);
        f.Host.Step();
        f.Rig.Vitals.ApplyDamage(damage);
        Assert.Equal(bar, f.Level.HealthSlider!.Value);
        Assert.Equal(green ? PlayerVitals.HealthyFill : PlayerVitals.LowFill, f.Level.H_S!.Color);
    }

    [Fact]
    public void OutsideTheDeathmatchDeathLosesOnceDropsTheWeaponAndNothingHurtsOrHealsAfter()
    {
        using var f = Level(2);
        f.Host.Step();
        var v = f.Rig.Vitals;
        v.ApplyDamage(30f);
        f.RunGameSeconds(3f);
        Assert.Equal(120f, v.hitPoints); // no regeneration
        v.ApplyDamage(1000f);
        Assert.True(f.Level.FailFlag);
        Assert.False(v.Alive);
        Assert.False(f.Rig.Weapons.CurrentWeaponBehaviour!.SceneObject.ActiveSelf);
        Assert.NotNull(f.World.FindObjectOfType<Engine.Physics.Rigidbody>());
        v.ApplyDamage(10f);
        Assert.Equal(0f, v.hitPoints);
        f.RunGameSeconds(1.6f);
        Assert.True(f.Level.FailPannel!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void InTheDeathmatchTheFallenPlayerCountsAsALossAndComesBackUnlessItWasTheLast(int lossesBefore, bool fails)
    {
        using var f = Level(4);
        f.Host.Step();
        f.Level.WinCount = 3;
        f.Level.TeamDeathCounter = lossesBefore;
        f.Player.Transform.Position += new Vector3(30f, 0f, 0f);
        var v = f.Rig.Vitals;
        v.ApplyDamage(600f);
        Assert.False(f.Level.FailFlag);
        Assert.True(f.Rig.Weapons.CurrentWeaponBehaviour!.SceneObject.ActiveSelf); // kept in the deathmatch
        f.RunGameSeconds(1.25f);
        Assert.Equal(1f, f.World.Rendering.Overlay.FadeAlpha);
        Assert.Equal(lossesBefore + 1, f.Level.TeamDeathCounter);
        Assert.Equal(fails, f.Level.FailFlag);
        if (fails)
        {
            f.RunGameSeconds(2f);
            Assert.Equal(1f, f.World.Rendering.Overlay.FadeAlpha);
            return;
        }
        Assert.Equal(500f, v.hitPoints);
        Assert.True(v.Alive);
        Assert.True(f.Rig.Input.InputEnabled);
        Assert.Equal(f.Level.NewPos.position.X, f.Player.Transform.Position.X, 0.01f);
        Assert.Equal(f.Level.NewPos.position.Z, f.Player.Transform.Position.Z, 0.01f);
        Assert.Equal(PlayerVitals.HealthyFill, f.Level.H_S!.Color);
        f.RunGameSeconds(1.1f);
        Assert.Equal(0f, f.World.Rendering.Overlay.FadeAlpha);
    }

    [Fact]
    public void ShotsThatReachThePlayerHurtHimAndShowWhereTheyCameFrom()
    {
        using var f = Level(0);
        f.Host.Step();
        var from = Vector3.Zero;
        f.Rig.Vitals.Damaged += (dir, _) => from = dir;
        f.Rig.Vitals.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, null, false, 2));
        // A squad mate's stray round hurts him too; only his own rounds and blasts never do.
        f.Rig.Vitals.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, null, false, 1));
        f.Rig.Vitals.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, null, true, 1, explosion: true));
        Assert.Equal(140f, f.Rig.Vitals.hitPoints);
        Assert.Equal(Vector3.UnitX, from);
    }
}
