/*
 * Plays scenario scripts inside the test process and hands back the exit code, output and errors
 * as a ScriptRun. Play writes its text to a temporary file and passes it to PlayFile, which
 * isolates the process state, runs ScriptRunner with in-memory writers and, unless told otherwise,
 * has it register three small scenes. The Probe and KeyCounter components in those scenes give
 * scripts known values to read, change and call. Expected strings in the tests rest on the object
 * names, child order and starting values set here, so they must change together.
 */
using System.Collections;
using System.Numerics;
using Dustline.Desktop.Scenarios;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Routines;
using Dustline.Engine.UI;
using Dustline.Game.Platform;

namespace Dustline.Desktop.Tests.Scenarios;

/// <summary>What a run printed and how it ended.</summary>
public sealed record ScriptRun(int Code, string Output, string Errors)
{
    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so tests compare printed lines by index
    /// without minding the final newline.
    /// </summary>
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public override string ToString() => $"exit {Code}\n--- out\n{Output}--- err\n{Errors}";
}

/// <summary>Plays a script in-process, with the test's own little scenes registered beside the game's.</summary>
public static class ScriptFixture
{
    public static ScriptRun Play(string script, int seed = 1, string? dataDir = null, Func<World, IAdScriptControl?>? ads = null)
    {
        // The Guid gives each run a file of its own, which lets runs in parallel share the
        // temporary folder.
        var file = Path.Combine(Path.GetTempPath(), $"dustline-test-{Guid.NewGuid():N}.script");
        File.WriteAllText(file, script);
        try
        {
            return PlayFile(file, seed, dataDir, ads: ads);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static ScriptRun PlayFile(string file, int seed = 1, string? dataDir = null, bool testScenes = true, Func<World, IAdScriptControl?>? ads = null)
    {
        // Each script expects a fresh process; the tests play them all in one.
        Dustline.Game.Platform.ProcessState.Isolate();
        // The newline is fixed because tests look for "\n" in the text, and the platform's default
        // may be "\r\n".
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        var options = new ScriptOptions { File = file, Seed = seed, DataDir = dataDir, Ads = ads };
        // The assembly goes in with the scenes because scripts name Probe and KeyCounter by type,
        // and those types live in the tests.
        int code = testScenes
            ? ScriptRunner.Run(options, output, errors, RegisterScenes, [typeof(Probe).Assembly])
            : ScriptRunner.Run(options, output, errors);
        return new ScriptRun(code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// "Lab": a Probe on "Holder" with two buttons (the second with a child), an inactive "Hidden"
    /// object with a disabled probe-like Counter, and an object whose name has dots.
    /// "Twins": two probes, so the type alone is ambiguous.
    /// </summary>
    private static void RegisterScenes(World world)
    {
        world.Scenes.Register("Lab", w =>
        {
            var holder = w.CreateObject("Holder");
            var probe = holder.AddComponent<Probe>();
            var first = w.CreateObject("Button A", holder);
            var second = w.CreateObject("Button B", holder);
            w.CreateObject("Label", second);
            // The array follows the child order, so Probe.Buttons[1] and Holder>1 both reach
            // Button B.
            probe.Buttons = [first, second];
            probe.Values.AddRange([3, 1, 4]);
            var hidden = w.CreateObject("Hidden");
            hidden.AddComponent<KeyCounter>();
            // Switched off after the component is added: its path still resolves, but no frames
            // are counted until a script activates the object.
            hidden.SetActive(false);
            w.CreateObject("Spot.01").Tag = "Spot";
            w.CreateObject("Spot.02").Tag = "Spot";
        });
        world.Scenes.Register("Panel", w =>
        {
            var probe = w.CreateObject("Counter").AddComponent<Probe>();
            // Starts from 0 instead of Probe's 7, so the score equals the number of clicks that
            // got through.
            probe.Score = 0;
            var canvas = UiFactory.Canvas(w, "Canvas").SceneObject;
            var play = UiFactory.Button(w, "Play", canvas, Anchors.Center, new Vector2(-400, 0), new Vector2(300, 100), "Play");
            play.OnClick.AddListener(() => probe.Add(1));
            UiFactory.Button(w, "Covered", canvas, Anchors.Center, new Vector2(0, 0), new Vector2(300, 100), "Covered");
            // Made after Covered and centred on the same point, so it lies on top of the spot
            // where a click lands, though it is smaller than the button.
            UiFactory.Image(w, "Cover", canvas, Anchors.Center, new Vector2(0, 0), new Vector2(100, 50));
            UiFactory.Button(w, "Shrunk", canvas, Anchors.Center, new Vector2(400, 0), new Vector2(300, 100), "")
                .Transform.LocalScale = Vector3.Zero;
            UiFactory.Button(w, "Off", canvas, Anchors.Center, new Vector2(400, 300), new Vector2(300, 100), "").SceneObject.SetActive(false);
            UiFactory.Button(w, "Go", canvas, Anchors.Center, new Vector2(-400, 300), new Vector2(300, 100), "Go")
                .OnClick.AddListener(() => w.Scenes.Load("Lab"));
            UiFactory.Toggle(w, "Sound", canvas, Anchors.Center, new Vector2(0, -300), new Vector2(300, 60), "Sound", isOn: true);
            UiFactory.Slider(w, "Volume", canvas, Anchors.Center, new Vector2(0, 300), new Vector2(400, 40), 0f, 1f, 0.5f);
            UiFactory.Image(w, "Logo", canvas, Anchors.TopLeft, new Vector2(100, -100), new Vector2(64, 64),
                new PictureBuilder("logo", 8, 8).Build(), Rgba.Red);
        });
        world.Scenes.Register("Twins", w =>
        {
            w.CreateObject("Left").AddComponent<Probe>();
            w.CreateObject("Right").AddComponent<Probe>();
        });
    }
}

public enum ProbeMood { Calm, Alert }

/// <summary>A component with one of everything a script reads, writes and calls.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Belongs to the process and not to a world, so each Probe that awakes in a later run adds to
    /// the same count.
    /// </summary>
    public static int Created;

    public int Score = 7;
    public float Speed = 4.5f;
    /// <summary>
    /// The inner quotes show that printed strings are escaped and that expected ones are unescaped.
    /// </summary>
    public string Title = "Lab \"one\"";
    public Vector3 Offset = new(1, 2.5f, -3);
    public ProbeMood Mood;
    public List<int> Values = new();
    public SceneObject[] Buttons = [];
    public SceneObject? Target;
    public bool Done;
    private int _secret = 42;

    public int Doubled => Score * 2;

    protected override void Awake() => Created++;

    /// <summary>
    /// The two overloads differ in argument count, which is how a script's call picks between them.
    /// </summary>
    public void Add(int n) => Score += n;
    public void Add(int n, int times) => Score += n * times;
    public void Rename(string title, bool loud = false) => Title = loud ? title.ToUpperInvariant() : title;
    public void Aim(SceneObject target) => Target = target;
    public void Fail() => throw new InvalidOperationException("the probe broke");
    private void Reveal() => Title = $"secret {_secret}";

    /// <summary>
    /// The title changes before the first yield and Done only after the wait, so a script can tell
    /// a started routine from a finished one.
    /// </summary>
    public IEnumerator Countdown()
    {
        Title = "counting";
        yield return new WaitSeconds(1f);
        Done = true;
    }
}

/// <summary>Counts the frames a key is held, to see the runner's key injection.</summary>
public sealed class KeyCounter : Behaviour
{
    public int Frames;

    protected override void Update()
    {
        if (World.Input.GetKey(Key.W)) Frames++;
    }
}
