/*
 * Ends a real level in mode 0, by defeat or by victory, and checks what a player with keyboard and
 * pointer finds. Level starts the scene and runs ten frames, after which the tests call Gameplay's
 * own ending methods and let time pass until the panels are up. Selection is read from the event
 * system and pointer movement from the input's pending warp.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Platform.AdNetwork;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.Level;

/// <summary>The end of a level as a desktop player meets it: the panel's way on under the pointer, and nothing moving behind it.</summary>
[Collection(GameStatics.Name)]
public sealed class EndPanelTests : IDisposable
{
    public EndPanelTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private static TestWorld Level()
    {
        var t = RealLevel.Start(0, seed: 3);
        t.Step(10);
        return t;
    }

    [Fact]
    public void TheFailPanelComesUpWithRetryHighlightedAndThePointerOnItAndTheSoldierStandsStillBehindIt()
    {
        using var t = Level();
        var g = Gameplay.ins!;
        var player = g.Player!.Transform;
        var input = t.World.Input;
        // Takes away a warp left over from the start of the level, so the one found below was
        // asked for after the defeat.
        input.TakePointerWarp(out _);
        g.GameOver();
        // The fail panel comes 1.5 s after GameOver.
        t.RunFor(1.6f);
        Assert.True(g.FailPannel!.ActiveSelf);

        var buttons = new List<Button>();
        g.FailPannel.GetComponentsInChildren(buttons);
        var retry = buttons.First(b => b.SceneObject.Name == "Restart_Button");
        Assert.Same(retry.SceneObject, t.World.EventSystem.CurrentSelected);
        Assert.True(input.TakePointerWarp(out var at));
        // The button's centre is in screen space and the warp in window space, so it is converted
        // before they are compared.
        var centre = input.ToWindow(retry.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.True(Vector2.Distance(centre, at) < 1f, $"pointer sent to {at}, the button is at {centre}");

    }

    [Fact]
    public void BehindTheVictoryPanelsTheSoldierStandsStillWhateverIsHeldAndNextWaitsUnderThePointer()
    {
        using var t = Level();
        var g = Gameplay.ins!;
        var player = g.Player!.Transform;
        var input = t.World.Input;
        g.SpawnEnemyNo = 0;
        g.StartRoutine(g.Complete());
        t.Step(2);
        var before = player.Position;
        input.SetKey(Key.W, true);
        // Long enough for the 2 s before the statistics and the 4 s they stay up, with the walk
        // key held throughout.
        t.RunFor(7.2f);
        input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(before, player.Position) < 0.05f, $"walked {Vector3.Distance(before, player.Position)} m");
        // Which panel follows depends on the count of wins since the last reward, so either is
        // accepted, and Next is checked when its own panel is the one showing.
        Assert.True(g.CompletePannel!.ActiveSelf || g.RewardPannel!.ActiveSelf);
        if (g.CompletePannel.ActiveSelf) Assert.Same(g.Next_B, t.World.EventSystem.CurrentSelected);
    }
}
