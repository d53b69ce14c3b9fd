using Dustline.Game.Level.StandIns;

namespace Dustline.Game.Tests.Level;

/// <summary>The stand-in player drives the level through the same hooks as the real player vitals.</summary>
[Collection(GameStatics.Name)]
public sealed class StandInPlayerTests : IDisposable
{
    public StandInPlayerTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static LevelFixture Level(int mode, int kits = 3, float health = 150f)
        => LevelFixture.Create(s =>
        {
            LevelFixture.FirstLaunch(s);
            s.SetInt("mode", mode);
            s.SetInt("HealCount", kits);
        }, g => g.PlayerHealth[0] = health);

    [Fact]
    public void AHealthKitHealsThreeQuartersUpToTheMaximumAndIsUsedUp()
    {
        using var f = Level(0);
        f.Host.Step();
        var p = f.Player;
        Assert.Equal(150f, p.hitPoints);
        p.TakeDamage(140f);
        p.HealAction();
        // A kit gives 0.75 * 150 = 112.5, so 10 becomes 122.5, which the text shows as 122. The
        // next kit would reach 235 and is cut to 150.
        Assert.Equal(10f + 112.5f, p.hitPoints);
        Assert.Equal(2, f.Store.GetInt("HealCount"));
        Assert.Equal("2", f.Level.H_Text!.Value);
        Assert.Equal("122 / 150", f.Level.CurrentHealth!.Value);
        p.HealAction();
        Assert.Equal(150f, p.hitPoints);
    }

    [Fact]
    public void WithoutKitsTheHealButtonDoesNothing()
    {
        using var f = Level(0, kits: 0);
        f.Host.Step();
        f.Player.TakeDamage(50f);
        f.Player.HealAction();
        Assert.Equal(100f, f.Player.hitPoints);
        Assert.Equal(0, f.Store.GetInt("HealCount"));
    }

    [Fact]
    public void TheBarRoundsButTheColourFollowsTheUnroundedHitPoints()
    {
        using var f = Level(0);
        f.Host.Step();
        f.Player.TakeDamage(49.5f);
        // 150 - 49.5 leaves 100.5: the bar already reads 100, yet the fill stays healthy until the
        // hit points really are 100.
        Assert.Equal(100f, f.Level.HealthSlider!.Value);
        Assert.Equal(StandInPlayer.HealthyFill, f.Level.H_S!.Color);
        f.Player.TakeDamage(0.5f);
        Assert.Equal(StandInPlayer.LowFill, f.Level.H_S.Color);
    }

    [Fact]
    public void OutsideTheDeathmatchDyingLosesTheLevel()
    {
        using var f = Level(2);
        f.Host.Step();
        f.Player.TakeDamage(1000f);
        Assert.True(f.Level.FailFlag);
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
        f.Player.Transform.Position += new System.Numerics.Vector3(30f, 0f, 0f);
        f.Player.TakeDamage(600f);
        // The loss is counted after a delay, not within TakeDamage. With WinCount at 3, going from
        // 2 to 3 losses fails the level, while going from 1 to 2 brings the player back.
        Assert.False(f.Level.FailFlag);
        f.RunGameSeconds(1.25f);
        Assert.Equal(lossesBefore + 1, f.Level.TeamDeathCounter);
        Assert.Equal(fails, f.Level.FailFlag);
        Assert.Equal(1f, f.World.Rendering.Overlay.FadeAlpha);
        if (fails) return;
        Assert.Equal(500f, f.Player.hitPoints);
        Assert.False(f.Player.IsDead);
        Assert.Equal(f.Level.NewPos.position, f.Player.Transform.Position);
        Assert.Equal("500 / 500", f.Level.CurrentHealth!.Value);
        f.RunGameSeconds(1.05f);
        Assert.Equal(0f, f.World.Rendering.Overlay.FadeAlpha);
    }
}
