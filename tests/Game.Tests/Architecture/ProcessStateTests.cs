using System.Reflection;
using System.Runtime.CompilerServices;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Tests.Architecture;

/// <summary>The one owner of the process-wide values: isolation per flow of work, reset, and nothing left outside it.</summary>
public sealed class ProcessStateTests
{
    [Fact]
    public async Task TwoIsolatedFlowsNeverSeeEachOthersValues()
    {
        using var both = new Barrier(2);
        int Run(int value)
        {
            using var _ = ProcessState.Isolate();
            Gameplay.reward = value;
            both.SignalAndWait();
            int seen = Gameplay.reward;
            both.SignalAndWait();
            return seen;
        }
        var a = Task.Run(() => Run(1));
        var b = Task.Run(() => Run(2));
        int[] seen = await Task.WhenAll(a, b);
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void ThreadsStartedInAFlowShareItsValuesAndResetTakesThemAllBack()
    {
        using var _ = ProcessState.Isolate();
        Gameplay.reward = 2;
        Game.Menu.Menu.selnum = 7;
        int seen = 0;
        var thread = new Thread(() =>
        {
            seen = Gameplay.reward;
            // Written on the other thread (as the ad network's events are), read back on this one.
            Game.Menu.LevelListCell.CheckNum = 5;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(2, seen);
        Assert.Equal(5, Game.Menu.LevelListCell.CheckNum);

        ProcessState.ResetAll();
        Assert.Equal(0, Gameplay.reward);
        Assert.Equal(0, Game.Menu.Menu.selnum);
        Assert.Equal(0, Game.Menu.LevelListCell.CheckNum);
        Assert.Null(Gameplay.ins);
    }

    [Fact]
    public void DisposingAnIsolationGoesBackToTheValuesBefore()
    {
        using var outer = ProcessState.Isolate();
        Gameplay.reward = 1;
        using (ProcessState.Isolate())
        {
            Assert.Equal(0, Gameplay.reward);
            Gameplay.reward = 2;
        }
        Assert.Equal(1, Gameplay.reward);
    }

    [Fact]
    public void AFlowIsolatedOnceKeepsItsValuesAcrossLevels()
    {
        using var outer = ProcessState.Isolate();
        Gameplay.reward = 2;
        ProcessState.EnsureIsolated();
        Assert.Equal(2, Gameplay.reward);
    }

    /// <summary>
    /// Every mutable static of the game is one of the registry's: a plain static field would be shared
    /// by every world of the process and missed by the reset.
    /// </summary>
    [Fact]
    public void TheGameHasNoMutableStaticOutsideTheRegistry()
    {
        // Write-once caches of what is the same in every world may stay, each with its reason.
        var caches = new HashSet<string>
        {
            // The moves of the one soldier figure, built under a lock the first time a soldier is made.
            "Dustline.Game.Scenes.GamePlaySetup.SoldierFigures._clips",
        };
        var loose = new List<string>();
        foreach (var type in typeof(GameApp).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                string name = $"{type.FullName}.{f.Name}";
                if (!caches.Contains(name)) loose.Add(name);
            }
        }
        Assert.Empty(loose);
    }

    [Fact]
    public void TheRegistryNamesTheSingletonsAndTheValuesThatOutliveAScene()
    {
        // Touch the owners so their values have registered.
        _ = (Gameplay.ins, Gameplay.reward, Game.Menu.Menu.i, Game.Menu.Menu.selnum, Game.Ads.AdsScript.instance, CorvaneKit.CorvaneGame.gameUI);
        var names = ProcessState.Names;
        foreach (var name in new[] { "Gameplay.ins", "Gameplay.reward", "Menu.i", "Menu.selnum", "AdsScript.instance", "CorvaneGame.gameUI" })
            Assert.Contains(name, names);
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
