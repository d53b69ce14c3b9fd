using System.Numerics;
using Dustline.Desktop.Monkey;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Tests.Monkey;

/// <summary>
/// The monkey plays the game's scenes at random and checks after every frame what must always hold.
/// Each run keeps the game's singletons to itself, so it runs beside the other tests.
/// </summary>
public sealed class MonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Twenty_thousand_random_frames_break_nothing(int seed)
    {
        var report = MonkeyCommand.Play(new MonkeyOptions { Frames = 20_000, Seed = seed }, new StringWriter(), out var why);
        Assert.True(report != null, why);
        Assert.True(report.Broken == null, $"seed {seed}, frame {report.BrokenAtFrame}: {report.Broken}");
        Assert.Equal(20_000, report.Frames);
        Assert.Contains("Menu x", report.Summary);
    }

    /// <summary>Breaks one invariant on its 100th frame, as a fault of the game would.</summary>
    private sealed class Saboteur : Behaviour
    {
        public string What = "";
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 100) return;
            switch (What)
            {
                case "nan": Transform.Position = new Vector3(float.NaN, 0, 0); break;
                case "coins": World.Store.SetInt("totalcoins", -5); break;
                case "unlock": World.Store.SetInt("level_complete_mode2", World.Store.GetInt("level_complete_mode2") - 1); break;
                case "throw": throw new InvalidOperationException("the saboteur struck");
            }
        }
    }

    [Theory]
    [InlineData("nan", "NaN position: Saboteur")]
    [InlineData("coins", "coins below 0: \"totalcoins\" is -5")]
    [InlineData("unlock", "an unlock went down: \"level_complete_mode2\" fell from 3 to 2")]
    [InlineData("throw", "unhandled exception in game code")]
    public void A_broken_invariant_is_named_with_the_frame_that_broke_it(string what, string expected)
    {
        void Register(World w) => w.Scenes.Register("Sabotage", world =>
        {
            world.Store.SetInt("level_complete_mode2", 3);
            world.CreateObject("Saboteur").AddComponent<Saboteur>().What = what;
        });
        var report = MonkeyCommand.Play(new MonkeyOptions { Frames = 1000, Seed = 5 }, new StringWriter(), out var why, Register, "Sabotage");
        Assert.True(report != null, why);
        Assert.NotNull(report.Broken);
        Assert.StartsWith(expected, report.Broken);
        Assert.Equal(100, report.BrokenAtFrame);
    }
}
