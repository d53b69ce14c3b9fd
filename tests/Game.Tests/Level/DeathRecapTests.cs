using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Tests.Level;

/// <summary>What a fallen player is told, and the recent past the replay is drawn from.</summary>
[Collection(GameStatics.Name)]
public sealed class DeathRecapTests : IDisposable
{
    public DeathRecapTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(2, "AK47", 23.4f, "KILLED BY AN ENEMY WITH AN AK47, 23 M AWAY")]
    [InlineData(1, "M4", 4f, "KILLED BY A SQUAD MATE WITH AN M4, 4 M AWAY")]
    [InlineData(3, "SNIPER RIFLE", 96.6f, "KILLED BY A RIVAL WITH A SNIPER RIFLE, 97 M AWAY")]
    [InlineData(2, "RIFLE", 0.2f, "KILLED BY AN ENEMY WITH A RIFLE, 1 M AWAY")]
    public void TheRecapNamesTheKillersSideWeaponAndDistance(int faction, string weapon, float metres, string expected)
        => Assert.Equal(expected, DeathRecap.Describe(faction, weapon, metres));

    [Fact]
    public void ThePoseHistoryKeepsTheLastSecondsAndTellsAPoseBetweenItsSamples()
    {
        using var t = new TestWorld(1);
        var walker = t.World.CreateObject("Walker");
        var history = t.World.CreateObject("History").AddComponent<PoseHistory>();
        history.player = walker;
        t.Step();
        // Walks along x at 1 m/s for 5 s.
        for (int f = 0; f < 300; f++)
        {
            walker.Transform.Position = new Vector3(t.World.Time.Time, 0f, 0f);
            t.Step();
        }
        float now = t.World.Time.Time;
        // Each sample is taken at the end of a frame, a frame after the walker was put there.
        Assert.True(history.Pose(walker, now - 1.02f, out var p, out _));
        Assert.InRange(p.X, now - 1.02f - 0.04f, now - 1.02f + 0.01f);
        // The ring keeps a little over 3 s: older asks get its oldest sample.
        Assert.True(now - history.Oldest is > 3f and < 3.3f);
        Assert.True(history.Pose(walker, now - 4.5f, out var oldest, out _));
        Assert.InRange(oldest.X, history.Oldest - 0.04f, history.Oldest + 0.01f);
        Assert.False(history.Pose(t.World.CreateObject("Stranger"), now - 1f, out _, out _));
    }

    [Fact]
    public void TheDeathmatchsBlackFrameSaysYouWereKilledAndByWhomThenClears()
    {
        using var t = RealLevel.Start(4, seed: 2);
        var g = Gameplay.ins!;
        g.SpawnEnemyNo = 0;
        t.Step(5);
        var vitals = g.Player!.GetComponent<PlayerVitals>()!;
        var recap = t.World.FindObjectOfType<DeathRecap>()!;
        var caption = recap.respawnCaption!;
        Assert.False(caption.ActiveSelf);

        // A rifleman 30 m off finishes him.
        var shooter = t.World.CreateObject("Shooter");
        shooter.Transform.Position = vitals.Transform.Position + new Vector3(30f, 0f, 0f);
        vitals.ApplyHit(new Hit(10_000f, vitals.Transform.Position, -Vector3.UnitX, shooter, byPlayer: false, faction: 2));
        Assert.True(vitals.IsDead);
        t.RunFor(1.3f);
        Assert.True(caption.ActiveSelf);
        Assert.Equal("KILLED BY AN ENEMY WITH A RIFLE, 30 M AWAY", recap.respawnLine!.Value);
        t.RunFor(1.5f);
        Assert.False(vitals.IsDead);
        Assert.False(caption.ActiveSelf);
    }

    [Fact]
    public void OnTheDeathmatchsBlackFrameRPlaysTheReplayAndTheFadeInWaitsOnlyWhileItPlays()
    {
        using var t = RealLevel.Start(4, seed: 1);
        var g = Gameplay.ins!;
        t.RunFor(3.5f);
        var vitals = g.Player!.GetComponent<PlayerVitals>()!;
        var recap = t.World.FindObjectOfType<DeathRecap>()!;
        var registry = t.World.Find(NPCRegistry.ObjectName)!.GetComponent<NPCRegistry>()!;
        var killer = registry.Npcs.First(n => n.factionNum != 1 && n.Enabled).Transform.SceneObject;
        var overlay = t.World.Rendering.Overlay;

        vitals.ApplyHit(new Hit(10_000f, vitals.Transform.Position, -Vector3.UnitX, killer, byPlayer: false, faction: 2));
        t.RunFor(1.3f);
        Assert.True(recap.respawnReplayHint!.ActiveSelf);
        Assert.False(vitals.IsDead);

        t.World.Input.SetKey(Key.R, true);
        t.Step();
        t.World.Input.SetKey(Key.R, false);
        Assert.True(recap.Replaying);
        // Two seconds of replay: the world and the respawn's fade wait, the replay is in view.
        t.Step(120);
        Assert.True(recap.Replaying);
        Assert.Equal(0f, overlay.FadeAlpha);
        Assert.Equal(0f, t.World.Time.TimeScale);

        // Any key skips it; the black frame and then the fade in go on from where they were.
        t.World.Input.SetKey(Key.Space, true);
        t.Step();
        t.World.Input.SetKey(Key.Space, false);
        Assert.False(recap.Replaying);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.Equal(1f, overlay.FadeAlpha);
        t.RunFor(1.2f);
        Assert.Equal(0f, overlay.FadeAlpha);
        Assert.False(recap.respawnCaption!.ActiveSelf);
    }
}
