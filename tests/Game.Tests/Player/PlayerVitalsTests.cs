/*
 * Damages and heals the player of a full level and checks what the vitals pass on to it: the
 * health text and bar, the kit count, the loss and the return to play. The Level helper fixes the
 * mode, the kits and a maximum of 150 hit points, and every test steps once before touching the
 * vitals. Modes 0 and 2 stand for ordinary play, where death loses at once, and mode 4 for the
 * deathmatch, where death runs through a timed fade. Run times there are cumulative, so changing
 * one shifts the checks after it.
 */
using System.Numerics;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>The player's vitals drive the level through its hooks: the bar, its colour, the kits, death and the deathmatch's way back.</summary>
public sealed class PlayerVitalsTests : IDisposable
{
    public PlayerVitalsTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Mode and kits go into the store, while the health goes into the first entry of the level's
    /// own table. That entry gives the 150 maximum in modes 0 and 2; the deathmatch player comes
    /// back with 500 instead.
    /// </summary>
    private static LevelFixture Level(int mode, int kits = 3, float health = 150f)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            s.SetInt("HealCount", kits);
        }, g => g.PlayerHealth[0] = health);

    [Theory]
    [InlineData(3, 122.5f, 2, "122 / 150")]
    [InlineData(1, 122.5f, 0, "122 / 150")]
    [InlineData(0, 10f, 0, "10 / 150")]
    public void TheHealButtonSpendsAKitForThreeQuartersOfTheMaximum(int kits, float after, int left, string shown)
    {
        // 150 less 140 leaves 10, and a kit adds 0.75 x 150 = 112.5, giving 122.5, which the text
        // shows as 122.
        using var f = Level(0, kits);
        f.Host.Step();
        var v = f.Rig.Vitals;
        Assert.Equal(150f, v.maxHitPoints);
        v.ApplyDamage(140f);
        v.HealAction();
        Assert.Equal(after, v.hitPoints);
        Assert.Equal(left, f.Store.GetInt("HealCount"));
        Assert.Equal(shown, f.Level.CurrentHealth!.Value);
        if (kits > 0) Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Level.H_Text!.Value);
        // A second kit cannot go past the maximum.
        v.HealAction();
        // With a kit left, 122.5 + 112.5 = 235 is cut to 150; with none left the second press
        // changes nothing.
        Assert.Equal(kits > 1 ? 150f : after, v.hitPoints);
    }

    /// <summary>A kit needs one whole hit point left to work on.</summary>
    [Theory]
    [InlineData(149.5f, 0.5f)]
    [InlineData(149f, 113.5f)]
    public void AKitDoesNothingBelowOneHitPoint(float damage, float after)
    {
        // 150 - 149.5 leaves 0.5, too little for a kit; 150 - 149 leaves exactly 1, which is
        // enough and heals to 113.5.
        using var f = Level(0);
        f.Host.Step();
        var v = f.Rig.Vitals;
        v.ApplyDamage(damage);
        v.HealAction();
        Assert.Equal(after, v.hitPoints);
    }

    [Theory]
    [InlineData(49.5f, 100f, true)]
    [InlineData(50f, 100f, false)]
    public void TheBarRoundsButTheColourFollowsTheUnroundedHitPoints(float damage, float bar, bool green)
    {
        // The two cases leave 100.5 and 100 hit points. Both show 100 on the bar, yet only the
        // first keeps the healthy colour, so the colour cannot be taken from the bar's value.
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
        // The body drops and takes no more orders.
        Assert.Equal(f.Rig.Motor.deadEye, f.Rig.Motor.EyeHeight);
        Assert.False(f.Rig.Input.InputEnabled);
        // The hooks are joined only after the death, so the counter sees nothing of the fatal hit
        // and must stay at zero.
        int told = 0;
        v.Damaged += (_, _) => told++;
        v.Hurt += _ => told++;
        float lastHit = v.LastHitTime;
        v.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, f.Level.SceneObject, false, 2));
        Assert.False(f.Rig.Weapons.CurrentWeaponBehaviour!.SceneObject.ActiveSelf);
        Assert.NotNull(f.World.FindObjectOfType<Engine.Physics.Rigidbody>());
        v.ApplyDamage(10f);
        Assert.Equal(0f, v.hitPoints);
        // A hit on the dead player must neither raise an event nor move the time of the last hit.
        Assert.Equal((0, lastHit), (told, v.LastHitTime));
        // The fail flag is set at once, but the panel is only checked after a further 1.6 s.
        f.RunGameSeconds(1.6f);
        Assert.True(f.Level.FailPannel!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void InTheDeathmatchTheFallenPlayerCountsAsALossAndComesBackUnlessItWasTheLast(int lossesBefore, bool fails)
    {
        // WinCount is the number of deaths that loses the match. With 3, a fall after two losses
        // makes the third and fails, while a fall after one makes the second and he returns.
        using var f = Level(4);
        f.Host.Step();
        f.Level.WinCount = 3;
        f.Level.TeamDeathCounter = lossesBefore;
        // Moved 30 m off, so that standing at the return spot later proves he was put there.
        f.Player.Transform.Position += new Vector3(30f, 0f, 0f);
        // He had turned away from where he comes back, and looked up.
        f.Rig.Look.ResetAngles(f.Rig.Look.horizontal + 90f, 20f);
        var v = f.Rig.Vitals;
        v.ApplyDamage(600f);
        // Unlike in the other modes, the loss is not decided at the moment of death but during the
        // fade.
        Assert.False(f.Level.FailFlag);
        Assert.True(f.Rig.Weapons.CurrentWeaponBehaviour!.SceneObject.ActiveSelf); // kept in the deathmatch
        f.RunGameSeconds(0.6f);
        // About half dark after 0.6 s; the tolerance allows for frames not landing on the exact
        // time. By 1.25 s the screen is black and the loss is counted.
        Assert.Equal(0.5f, f.World.Rendering.Overlay.FadeAlpha, 0.08f);
        f.RunGameSeconds(0.65f);
        Assert.Equal(1f, f.World.Rendering.Overlay.FadeAlpha);
        Assert.Equal(lossesBefore + 1, f.Level.TeamDeathCounter);
        Assert.Equal(fails, f.Level.FailFlag);
        if (fails)
        {
            f.RunGameSeconds(2f);
            // After the last loss nobody comes back, so the screen stays black.
            Assert.Equal(1f, f.World.Rendering.Overlay.FadeAlpha);
            return;
        }
        Assert.Equal(500f, v.hitPoints);
        Assert.True(v.Alive);
        Assert.True(f.Rig.Input.InputEnabled);
        Assert.Equal(f.Level.NewPos.position.X, f.Player.Transform.Position.X, 0.01f);
        Assert.Equal(f.Level.NewPos.position.Z, f.Player.Transform.Position.Z, 0.01f);
        Assert.Equal(PlayerVitals.HealthyFill, f.Level.H_S!.Color);
        // Back on his feet, looking the way the spot faces, his weapon working.
        Assert.Equal(f.Rig.Motor.standEye, f.Rig.Motor.EyeHeight);
        Assert.True(f.Rig.Look.enabledLook);
        Assert.Equal((Engine.Mathematics.Euler.FromQuaternion(f.Level.NewPos.rotation).Y, 0f), (f.Rig.Look.horizontal, f.Rig.Look.vertical));
        Assert.True(f.Rig.Weapons.CanFire);
        f.RunGameSeconds(1.1f);
        Assert.Equal(0f, f.World.Rendering.Overlay.FadeAlpha);

        // And every later fall goes the same way, not only the first.
        f.Level.WinCount = lossesBefore + 3;
        // The limit is now 4, so this third death still leaves him in the match, and 600 is again
        // more than his 500 hit points.
        v.ApplyDamage(600f);
        f.RunGameSeconds(1.25f);
        Assert.Equal(lossesBefore + 2, f.Level.TeamDeathCounter);
        Assert.True(v.Alive);
    }

    [Fact]
    public void ShotsThatReachThePlayerHurtHimAndShowWhereTheyCameFrom()
    {
        using var f = Level(0);
        f.Host.Step();
        var from = Vector3.Zero;
        var hurt = new List<Platform.Hit>();
        f.Rig.Vitals.Damaged += (dir, _) => from = dir;
        f.Rig.Vitals.Hurt += hurt.Add;
        // A hit that does no harm tells nobody and leaves no trace for the recap.
        f.Rig.Vitals.ApplyHit(new Platform.Hit(0f, Vector3.Zero, Vector3.UnitZ, f.Level.SceneObject, false, 2));
        f.Rig.Vitals.ApplyDamage(0f, Vector3.UnitZ);
        Assert.Empty(hurt);
        Assert.Equal(Vector3.Zero, from);
        // Negative infinity is the value before any hit, so a harmless one must leave it as it
        // was.
        Assert.Equal(float.NegativeInfinity, f.Rig.Vitals.LastHitTime);
        f.Rig.Vitals.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, null, false, 2));
        // A squad mate's stray round hurts him too; only his own rounds and blasts never do.
        f.Rig.Vitals.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, null, false, 1));
        f.Rig.Vitals.ApplyHit(new Platform.Hit(5f, Vector3.Zero, Vector3.UnitX, null, true, 1, explosion: true));
        // Two hits of 5 count, from faction 2 and from faction 1, and the player's own blast does
        // not: 150 - 10 = 140.
        Assert.Equal(140f, f.Rig.Vitals.hitPoints);
        Assert.Equal(Vector3.UnitX, from);
        Assert.Equal(2, hurt.Count);
        Assert.Equal(5f, hurt[0].Damage);
    }
}
