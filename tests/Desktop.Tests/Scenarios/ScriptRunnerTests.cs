/*
 * Checks the scenario command language by playing short scripts through ScriptFixture and
 * comparing the exit code and the printed lines. Most scripts begin by loading Lab, Panel or
 * Twins, because their paths name objects which those scenes create. The tests tell apart exit
 * code 0 for a script that reached its end, 1 for a line that failed while playing, and 2 for a
 * script or command line that could not be read. Where the checks are expect lines inside the
 * script, exit code 0 is the whole proof, since an expectation that does not hold ends the run
 * with 1.
 */
using Dustline.Desktop.Scenarios;
using Dustline.Engine.Core;

namespace Dustline.Desktop.Tests.Scenarios;

// Each run starts from fresh process-wide values of its own (ScriptFixture), so runs go side by side.
public sealed class ScriptRunnerTests
{
    /// <summary>
    /// A printed line repeats the path as the script wrote it, then the value. The number after
    /// &gt; is a child index from 0: Holder&gt;1 is Button B, and Probe.Buttons[1]&gt;0 is the
    /// Label below it. Strings come out quoted and scene objects as a bare name. A missing object
    /// or an unset Target makes active answer false instead of failing, and instances leaves out
    /// the KeyCounter on the inactive object although print still reaches it.
    /// </summary>
    [Theory]
    [InlineData("print Probe.Score", "Probe.Score = 7")]
    [InlineData("print Holder/Probe.Title", "Holder/Probe.Title = \"Lab \\\"one\\\"\"")]
    [InlineData("print Probe._secret", "Probe._secret = 42")]
    [InlineData("print Probe.Doubled", "Probe.Doubled = 14")]
    [InlineData("print Probe.Values[2]", "Probe.Values[2] = 4")]
    [InlineData("print Probe.Buttons[1]>0", "Probe.Buttons[1]>0 = Label")]
    [InlineData("print Probe.Buttons[1]>0.Parent.Parent", "Probe.Buttons[1]>0.Parent.Parent = Holder")]
    [InlineData("print Holder>1", "Holder>1 = Button B")]
    [InlineData("print \"Button A\"", "\"Button A\" = Button A")]
    [InlineData("print Spot.02", "Spot.02 = Spot.02")]
    [InlineData("print Probe.Created", "Probe.Created = 1")]
    [InlineData("print Dustline.Desktop.Tests.Scenarios.Probe.Offset.Y", "Dustline.Desktop.Tests.Scenarios.Probe.Offset.Y = 2.5")]
    [InlineData("print Hidden/KeyCounter.Frames", "Hidden/KeyCounter.Frames = 0")]
    [InlineData("print KeyCounter.Frames", "KeyCounter.Frames = 0")]
    [InlineData("print World.Scenes.CurrentName", "World.Scenes.CurrentName = \"Lab\"")]
    [InlineData("active Probe.Buttons[1]", "active Probe.Buttons[1] = true")]
    [InlineData("active Hidden/KeyCounter", "active Hidden/KeyCounter = false")]
    [InlineData("active Probe.Target", "active Probe.Target = false")]
    [InlineData("active Nowhere", "active Nowhere = false")]
    [InlineData("instances KeyCounter", "instances KeyCounter = 0")]
    [InlineData("count Spot", "count Spot = 2")]
    [InlineData("where", "scene = Lab")]
    public void Paths_reach_live_values(string command, string printed)
    {
        // The static count survives earlier cases, so it is cleared here; Lab then creates one
        // Probe and the Created row reads 1.
        Probe.Created = 0;
        var run = ScriptFixture.Play($"scene Lab\n{command}\n");
        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal([printed], run.Lines);
    }

    [Fact]
    public void Set_and_call_change_the_world_with_converted_arguments()
    {
        // Words from the script are converted to the type of the member or parameter: alert
        // becomes ProbeMood.Alert whatever its case, and a quoted name or a path becomes a scene
        // object. Setting LocalPosition.Y changes one part of a struct, so the whole vector has to
        // be stored again for the later print to show it.
        var run = ScriptFixture.Play("""
            scene Lab
            set Probe.Speed 0.25
            set Probe.Mood alert
            set Probe.Values[0] 9
            set Probe.Target "Button A"
            set Holder/Transform.LocalPosition.Y 5   # written back through the vector
            call Probe.Add 3
            call Probe.Add 2 10
            call Probe.Rename "two words" true
            call Holder/Probe.Aim Probe.Buttons[1]
            call Hidden/SceneObject.SetActive true
            print Probe.Speed
            print Probe.Mood
            print Probe.Values
            print Holder/Transform.LocalPosition
            print Probe.Score
            print Probe.Title
            print Probe.Target
            active Hidden
            call Probe.Reveal
            print Probe.Title
            """);
        Assert.True(run.Code == 0, run.ToString());
        // The score is the starting 7, plus 3 from the first Add, plus 2 * 10 from the second,
        // which makes 30. Target shows Button B because Aim ran after the set to Button A. Reveal
        // and _secret are private, yet scripts reach them.
        Assert.Equal([
            "Probe.Speed = 0.25",
            "Probe.Mood = Alert",
            "Probe.Values = [9, 1, 4]",
            "Holder/Transform.LocalPosition = (0, 5, 0)",
            "Probe.Score = 30",
            "Probe.Title = \"TWO WORDS\"",
            "Probe.Target = Button B",
            "active Hidden = true",
            "Probe.Title = \"secret 42\"",
        ], run.Lines);
    }

    [Fact]
    public void Widgets_print_what_they_show()
    {
        // Play>0 is the caption object inside the button, so its component prints the caption's
        // text. A toggle prints its state, a slider its value and an image the name of its
        // picture, all as given in the Panel scene.
        var run = ScriptFixture.Play("""
            scene Panel
            text Play
            print Play>0.Components[1]
            picture Logo
            color Logo
            color Play>0
            interactable Play
            set Play/Button.Interactable false
            interactable Play
            print Sound/Toggle
            print Volume/Slider
            print Logo/Image
            """);
        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal([
            "text Play = \"Play\"",
            "Play>0.Components[1] = \"Play\"",
            "picture Logo = logo",
            "color Logo = (1, 0, 0, 1)",
            "color Play>0 = (1, 1, 1, 1)",
            "interactable Play = true",
            "interactable Play = false",
            "Sound/Toggle = true",
            "Volume/Slider = 0.5",
            "Logo/Image = logo",
        ], run.Lines);
    }

    [Fact]
    public void Click_presses_through_the_event_system_like_a_player()
    {
        // The clicks on the button and on its caption take the score from 0 to 2, and the one on
        // Sound turns the toggle from on to off. The click on the disabled button does not fail
        // the script; it just leaves the score at 2. Go loads Lab from its listener, and the new
        // scene is current by the next line.
        var run = ScriptFixture.Play("""
            scene Panel
            click Play
            click Play>0          # its caption is part of the button
            click Sound
            expect print Counter/Probe.Score = 2
            expect print Sound/Toggle = false
            set Play/Button.Interactable false
            click Play
            expect print Counter/Probe.Score = 2
            click Go
            expect where = Lab
            """);
        Assert.True(run.Code == 0, run.ToString());
    }

    /// <summary>
    /// Each row is refused for a different reason: something on top, zero scale, an inactive
    /// object, and an object outside the interface. Covered sits at the canvas centre, reported as
    /// (960, 540), and Cover hides only the middle of it, so the check is made at the button's
    /// centre and not over its whole area.
    /// </summary>
    [Theory]
    [InlineData("click Covered", "error: line 2: Cover is on top of Covered at (960, 540)")]
    [InlineData("click Shrunk", "error: line 2: Shrunk is hidden (scale 0)")]
    [InlineData("click Off", "error: line 2: Off is hidden (inactive)")]
    [InlineData("click Counter", "error: line 2: Counter is not an interface object (it has no rectangle)")]
    public void Click_refuses_what_a_player_could_not_press(string command, string error)
    {
        var run = ScriptFixture.Play($"scene Panel\n{command}\n");
        // A refused click ends the run with 1, unlike a click on a disabled button, which is
        // carried out without effect.
        Assert.Equal(1, run.Code);
        Assert.Equal([error], run.Lines);
    }

    [Fact]
    public void Calling_a_routine_starts_it_on_its_behaviour()
    {
        // The routine runs up to its first yield before the next line, so the title has already
        // changed. Its wait is 1 second: after 0.9 it is still pending, and after 0.9 + 0.2 = 1.1
        // it is over.
        var run = ScriptFixture.Play("""
            scene Lab
            call Probe.Countdown
            expect print Probe.Title = "counting"
            seconds 0.9
            expect print Probe.Done = false
            seconds 0.2
            expect print Probe.Done = true
            """);
        Assert.True(run.Code == 0, run.ToString());
    }

    [Fact]
    public void Hold_keeps_a_key_down_for_its_frames_then_lets_go()
    {
        // KeyCounter counts only while its object is active, so that comes first. Half a second at
        // 60 frames a second gives 30; the 5 frames that follow would make it 35 if the key stayed
        // down.
        var run = ScriptFixture.Play("""
            scene Lab
            call Hidden/SceneObject.SetActive true
            hold w 0.5
            frames 5
            print KeyCounter.Frames
            """);
        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal(["KeyCounter.Frames = 30"], run.Lines);
    }

    /// <summary>
    /// The limit on seconds comes from counting frames in an int: 35791394 * 60 = 2147483640 still
    /// fits below 2147483647, and one second more would not.
    /// </summary>
    [Theory]
    [InlineData("scene Nowhere", "there is no scene Nowhere; the scenes are ")]
    [InlineData("print Probe.Scor", "Probe has no field or property Scor (did you mean Score?)")]
    [InlineData("print Probe.Add", "Add of Probe is an operation, not a value: call it with call")]
    [InlineData("print Nobody", "there is no scene object named Nobody")]
    [InlineData("print Nope.Field", "there is no type named Nope in the game or the engine")]
    [InlineData("print Probe.Values[3]", "Probe.Values has 3 elements, so there is no [3]")]
    [InlineData("print Probe.Target.Name", "Probe.Target is none")]
    [InlineData("call Probe.Add many", "argument 1 (n) of Probe.Add takes an integer, not \"many\"")]
    [InlineData("call Probe.Add 1 2 3", "Probe.Add takes no 3 arguments like these; it is Add(Int32 n) or Add(Int32 n, Int32 times)")]
    [InlineData("call Probe.Fail", "Probe.Fail threw InvalidOperationException: the probe broke in Probe.Fail")]
    [InlineData("set Probe.Doubled 3", "Probe.Doubled cannot be written (it has no setter)")]
    [InlineData("frames lots", "frames takes an integer, not \"lots\"")]
    [InlineData("seconds 1e9", "seconds takes at most 35791394 seconds, not \"1e9\"")]
    [InlineData("hold W 1e9", "hold takes at most 35791394 seconds, not \"1e9\"")]
    [InlineData("hold Jump 1", "there is no key Jump (keys are named like W, Space, Escape, LeftShift, MouseLeft)")]
    [InlineData("jump 3", "unknown command jump")]
    [InlineData("screenshot shot.png", "screenshot needs a window: run the script with --window")]
    [InlineData("expect print Probe.Score = 8", "expected Probe.Score = 8, got 7")]
    public void A_line_that_cannot_be_carried_out_stops_the_run_with_exit_1(string command, string why)
    {
        var run = ScriptFixture.Play($"scene Lab\nwhere\n\n{command}\nwhere\n");
        Assert.Equal(1, run.Code);
        Assert.Equal(2, run.Lines.Length);
        Assert.Equal("scene = Lab", run.Lines[0]);
        // Only the start is compared, because some messages go on, such as the one that lists the
        // scenes.
        Assert.StartsWith($"error: line 4: {why}", run.Lines[1]);
    }

    [Fact]
    public void An_instance_member_of_a_type_with_several_live_components_is_ambiguous()
    {
        // Both Left and Right hold a Probe, so the type alone cannot choose one. Naming the object
        // settles it, as the second script shows.
        var run = ScriptFixture.Play("scene Twins\nprint Probe.Score\n");
        Assert.Equal(1, run.Code);
        Assert.Equal(["error: line 2: there are 2 live Probe components (on Left, Right); name the object: OBJECT/Probe.MEMBER"], run.Lines);
        Assert.Equal(0, ScriptFixture.Play("scene Twins\nexpect print Right/Probe.Score = 7\n").Code);
    }

    [Fact]
    public void Expect_compares_what_the_command_would_print()
    {
        // Numbers are compared by value, so 4.50 matches 4.5, and a key that was never set reads
        // as 0. Only the eighth line differs: it lacks the inner quotes, and the error shows both
        // sides in printed form.
        var run = ScriptFixture.Play("""
            scene Lab
            expect print Probe.Offset = (1,2.5, -3)   # spacing does not matter
            expect print Probe.Speed = 4.50
            expect print Probe.Title = "Lab \"one\""
            expect active Hidden = false
            expect where = Lab
            expect key nothing = 0
            expect print Probe.Title = "Lab one"
            """);
        Assert.Equal(1, run.Code);
        Assert.Equal(["error: line 8: expected Probe.Title = \"Lab one\", got \"Lab \\\"one\\\"\""], run.Lines);
    }

    [Fact]
    public void The_same_seed_prints_the_same_lines()
    {
        // The seed command restarts the sequence, so the third value equals the first although a
        // second was drawn in between. The run with seed 8 can differ only in its first two lines,
        // because its third also follows seed 7.
        const string script = "print World.Random.Value\nprint World.Random.Value\nseed 7\nprint World.Random.Value\n";
        var a = ScriptFixture.Play(script, seed: 7);
        var b = ScriptFixture.Play(script, seed: 7);
        var c = ScriptFixture.Play(script, seed: 8);
        Assert.Equal(a.Output, b.Output);
        Assert.NotEqual(a.Output, c.Output);
        // The slice skips the equals sign and the space after it, leaving just the value to
        // compare.
        Assert.Equal(a.Lines[0][(a.Lines[0].IndexOf('=') + 2)..], a.Lines[2][(a.Lines[2].IndexOf('=') + 2)..]);
    }

    [Fact]
    public void A_data_folder_keeps_the_store_between_runs_and_a_fresh_run_starts_empty()
    {
        // Only a name is chosen here; the first run creates the folder when it saves its store.
        var folder = Path.Combine(Path.GetTempPath(), $"dustline-test-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(0, ScriptFixture.Play("setkey coins 250\nsetkeyf volume 0.75\n", dataDir: folder).Code);
            var again = ScriptFixture.Play("key coins\nkeyf volume\n", dataDir: folder);
            // keyf reads a float but prints under the word key, the same as the integer form.
            Assert.Equal(["key coins = 250", "key volume = 0.75"], again.Lines);
            // With no data folder given, the run does not see the 250 saved above.
            Assert.Equal(["key coins = 0"], ScriptFixture.Play("key coins\n").Lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Log_lines_go_to_standard_error_with_a_prefix()
    {
        // The second line fails on purpose, so the run has both a log line and an error: the log
        // goes to the error writer, while script errors are printed with the output.
        var run = ScriptFixture.Play("call World.Log.Info \"hello there\"\nscene Nowhere\n");
        Assert.Equal(1, run.Code);
        Assert.DoesNotContain("hello", run.Output);
        Assert.Contains("log: hello there\n", run.Errors);
    }

    [Fact]
    public void Ad_commands_reach_the_registered_ad_control()
    {
        var fake = new FakeAds();
        // The first six lines reach the fake in order. The seventh is rejected by the command
        // itself, so it leaves no entry in Calls.
        var run = ScriptFixture.Play("ad fill all\nad finish\nad fill none\nad pacing off\nad skip\nad pacing on\nad show\n", ads: _ => fake);
        Assert.Equal(1, run.Code);
        Assert.Equal(["error: line 7: ad takes fill all, fill none, pacing on, pacing off, finish or skip, not \"show\""], run.Lines);
        Assert.Equal(["fill True", "finish", "fill False", "pacing False", "skip", "pacing True"], fake.Calls);
    }

    [Fact]
    public void Without_an_ad_network_the_ad_commands_fail()
    {
        // A factory that returns null means a game with no ad network, which differs from passing
        // no factory at all. No scene has been loaded, so where prints none.
        var run = ScriptFixture.Play("where\nad fill all\n", ads: _ => null);
        Assert.Equal(1, run.Code);
        Assert.Equal(["scene = none", "error: line 2: no ad network in this game"], run.Lines);
    }

    [Fact]
    public void The_game_ad_network_takes_the_fill_and_wants_an_advert_on_screen_to_finish()
    {
        // No factory is passed, so the commands go to the game's own network. Both fill lines
        // succeed silently, and finish fails because nothing has shown an advert.
        var run = ScriptFixture.Play("ad fill none\nad fill all\nad finish\n");
        Assert.Equal(1, run.Code);
        Assert.Equal(["error: line 3: no advert is on screen"], run.Lines);
    }

    [Fact]
    public void A_script_that_cannot_be_read_exits_2()
    {
        var missing = ScriptFixture.PlayFile(Path.Combine(Path.GetTempPath(), $"none-{Guid.NewGuid():N}.script"));
        Assert.Equal(2, missing.Code);
        Assert.Contains("cannot be read", missing.Errors);

        // The first where prints nothing, which shows that the whole script is parsed before any
        // line is played. This error goes to the output, while the one for a missing file goes to
        // the error writer.
        var unclosed = ScriptFixture.Play("where\nprint \"Button A\nwhere\n");
        Assert.Equal(2, unclosed.Code);
        Assert.Equal(["error: line 2: a quoted word is not closed"], unclosed.Lines);
    }

    /// <summary>
    /// The rows cover a missing script argument, a file that does not exist, a seed that is no
    /// number, a file given as the data folder, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("script")]
    [InlineData("script", "/no/such/script.txt")]
    [InlineData("script", "EXISTING", "--seed", "many")]
    [InlineData("script", "EXISTING", "--data-dir", "EXISTING")]
    [InlineData("script", "EXISTING", "--frobnicate")]
    public void A_bad_command_line_exits_2(params string[] args)
    {
        // GetTempFileName also creates the file, so wherever EXISTING stands in a row the path is
        // real and the fault lies in another argument or in how the path is used.
        var file = Path.GetTempFileName();
        try
        {
            // Console.Error is shared by the whole process, so it is silenced only around the call
            // and put back even if the assertion fails.
            var error = Console.Error;
            Console.SetError(TextWriter.Null);
            try
            {
                Assert.Equal(2, Program.Main(Array.ConvertAll(args, a => a == "EXISTING" ? file : a)));
            }
            finally
            {
                Console.SetError(error);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Records each call as text in the order it came, so one list comparison checks order and
    /// arguments together. A bool is written as True or False, which is why the expected entries
    /// are capitalised.
    /// </summary>
    private sealed class FakeAds : IAdScriptControl
    {
        public List<string> Calls { get; } = new();
        public void SetFill(bool fill) => Calls.Add($"fill {fill}");
        public void SetPacing(bool paced) => Calls.Add($"pacing {paced}");
        public void Finish() => Calls.Add("finish");
        public void Skip() => Calls.Add("skip");
    }
}
