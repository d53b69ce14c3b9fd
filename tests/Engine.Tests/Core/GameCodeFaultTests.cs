/*
 * Checks that an exception thrown by game code ends only the call it came from, while the frame,
 * the other behaviours and the end-of-frame work go on. Small behaviours throw from chosen
 * callbacks, and Tally, added after them, counts what still runs. With FailOnFault off, the tests
 * read the world's log and FaultCount; with it on, Step itself throws once the frame is finished.
 * Long runs of the same fault are checked to be written out once and then only counted.
 */
using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Tests.UI;
using Dustline.Engine.UI;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Core;

public sealed class GameCodeFaultTests
{
    /// <summary>
    /// Throws from its fixed step, its update and a routine, so one object covers three of the ways
    /// the engine calls into game code.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        public SceneObject? Victim;

        protected internal override void Start() => StartRoutine(FailsOnItsSecondStep());

        protected internal override void FixedUpdate() => throw new InvalidOperationException("broken fixed step");

        protected internal override void Update()
        {
            // Work queued before the throw must still be carried out at the end of the frame.
            if (Victim != null) World.Destroy(Victim);
            World.Store.SetInt("saved", World.Time.FrameCount);
            throw new InvalidOperationException("broken update");
        }

        /// <summary>
        /// The first step only yields, so the throw comes when the engine resumes the routine and
        /// not inside the StartRoutine call in Start.
        /// </summary>
        internal IEnumerator FailsOnItsSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    /// <summary>Counts its calls; enlisted after <see cref="Faulty"/>, so it runs after each throw.</summary>
    private sealed class Tally : Behaviour
    {
        public int Fixed, Updates, Lates, Guis;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
        protected internal override void OnGUI() => Guis++;
    }

    /// <summary>
    /// Fails in Awake, Start and OnDestroy but has a working Update, whose count shows whether the
    /// behaviour is kept running after its failed beginnings.
    /// </summary>
    private sealed class BrokenStart : Behaviour
    {
        public int Updates;
        protected internal override void Awake() => throw new InvalidOperationException("broken awake");
        protected internal override void Start() => throw new InvalidOperationException("broken start");
        protected internal override void Update() => Updates++;
        protected internal override void OnDestroy() => throw new InvalidOperationException("broken destroy");
    }

    private sealed class BrokenContact : Behaviour, ITriggerHandler
    {
        public int Entered;
        public void OnTriggerEnter(Collider other)
        {
            Entered++;
            throw new InvalidOperationException("broken trigger");
        }
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void AThrowIsLoggedWithItsStackEndsThatCallAndTheFrameRunsToItsEnd()
    {
        using var ui = new UiTestScene();
        var world = ui.World;
        // The faults are wanted here, so they must not fail the test before the log and the counts
        // can be read.
        ui.Host.FailOnFault = false;
        var clicks = new List<string>();
        Faulty faulty = null!;
        Tally tally = null!;
        SceneObject victim = null!;
        world.Scenes.Register("Next", w => w.CreateObject("next"));
        var button = ui.Button("Fire", 100, 100);
        button.OnClick.AddListener(() =>
        {
            clicks.Add("first");
            // Asked for before the throw, so the load must still take place; the test later finds
            // the scene "Next" with its object.
            world.Scenes.Load("Next");
            throw new InvalidOperationException("broken click");
        });
        // Shows that a throwing listener does not keep the ones added after it from being called.
        button.OnClick.AddListener(() => clicks.Add("second"));
        ui.Host.Build(w =>
        {
            victim = w.CreateObject("victim");
            faulty = w.CreateObject("faulty").AddComponent<Faulty>();
            faulty.Victim = victim;
            // Has to be added after Faulty: callbacks run in the order of adding, and only a later
            // behaviour shows that the loop went on past the throw.
            tally = w.CreateObject("tally").AddComponent<Tally>();
        });
        // One fixed step fits into each 0.02 s frame, so all four counts of Tally rise together.
        ui.Host.FrameTime = 0.02f;

        ui.Host.Step();
        Assert.True(victim.IsDestroyed);
        // Update wrote to the store just before it threw; a store that is no longer dirty shows
        // that the save at the end of the frame still took place.
        Assert.False(world.Store.IsDirty);
        Assert.Equal((1, 1, 1, 1), (tally.Fixed, tally.Updates, tally.Lates, tally.Guis));
        ui.Host.Step();
        Assert.Equal((2, 2, 2, 2), (tally.Fixed, tally.Updates, tally.Lates, tally.Guis));
        Assert.Equal(world.Time.FrameCount, world.Store.GetInt("saved"));
        Assert.False(world.Store.IsDirty);

        ui.Click(new Vector2(150, 130));
        Assert.Equal(["first", "second"], clicks);
        Assert.Equal("Next", world.Scenes.CurrentName);
        Assert.NotNull(world.Find("next"));

        var log = string.Join('\n', world.Log.Recent);
        // Pairs each message with a name its stack must show. The click listener is a lambda,
        // which the stack names after the enclosing test method, so the beginning of that name is
        // enough.
        foreach (var (message, method) in new[]
        {
            ("broken fixed step", nameof(Faulty.FixedUpdate)), ("broken update", nameof(Faulty.Update)),
            ("broken routine", nameof(Faulty.FailsOnItsSecondStep)), ("broken click", "AThrowIsLogged"),
        })
        {
            var line = world.Log.Recent.FirstOrDefault(l => l.Contains(message));
            Assert.True(line != null, $"\"{message}\" was not logged:\n{log}");
            // The stack is what makes a report from a player's machine useful.
            Assert.Contains("InvalidOperationException", line);
            Assert.Contains(method, line);
            Assert.Contains(" at ", line);
        }
        // An iterator that has thrown is finished and cannot throw again, so its message stands in
        // a single line.
        Assert.Equal(1, world.Log.Recent.Count(l => l.Contains("broken routine")));
        // Two steps give two fixed-step and two update faults; the routine and the click add one
        // each, which makes six. Further faults raised while the click is played out bring the
        // count to seven or more.
        Assert.True(world.FaultCount >= 7, $"{world.FaultCount} faults counted:\n{log}");
    }

    [Fact]
    public void ABrokenAwakeStartDestroyOrContactDoesNotStopTheRest()
    {
        using var t = new TestWorld { FailOnFault = false };
        BrokenStart broken = null!;
        Tally tally = null!;
        BrokenContact contact = null!;
        t.Build(w =>
        {
            broken = w.CreateObject("broken").AddComponent<BrokenStart>();
            tally = w.CreateObject("tally").AddComponent<Tally>();
            var zone = Box(w, "zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f));
            zone.IsTrigger = true;
            contact = zone.SceneObject.AddComponent<BrokenContact>();
            // The ball's centre lies 0.2 above the centre of the zone, so the two overlap from the
            // start and the trigger fires without any movement.
            Body<SphereCollider>(w, "ball", new Vector3(0f, 5.2f, 0f), s => s.Radius = 0.3f);
        });
        t.FrameTime = 0.02f;
        t.Step(3);

        // Three updates in three frames: neither the failed Awake nor the failed Start costs the
        // behaviour a single update, not even in its first frame.
        Assert.Equal(3, broken.Updates);
        Assert.Equal(3, tally.Updates);
        // The enter call counts as delivered although its handler threw, so it is not repeated in
        // the later steps.
        Assert.Equal(1, contact.Entered);
        t.World.Destroy(broken.SceneObject);
        t.World.Destroy(tally.SceneObject);
        t.Step();
        Assert.True(broken.IsDestroyed && tally.IsDestroyed);
        foreach (var message in new[] { "broken awake", "broken start", "broken trigger", "broken destroy" })
            Assert.Contains(t.World.Log.Recent, l => l.Contains(message) && l.Contains(" at "));
    }

    [Fact]
    public void ATestWorldFailsTheTestOnAFaultAfterFinishingTheFrame()
    {
        using var t = new TestWorld();
        var tally = (Tally)null!;
        t.Build(w =>
        {
            w.CreateObject("faulty").AddComponent<Faulty>();
            tally = w.CreateObject("tally").AddComponent<Tally>();
        });
        // FailOnFault is left at its default here. The exception leaves Step only after LateUpdate
        // has run and the store has been saved, as the two last assertions show.
        var e = Assert.Throws<GameFaultException>(() => t.Step());
        Assert.Contains("broken", e.Message);
        Assert.Equal(1, tally.Lates);
        Assert.False(t.World.Store.IsDirty);
    }

    [Fact]
    public void AFaultRepeatedEveryFrameIsWrittenOutOnceThenCounted()
    {
        using var t = new TestWorld { FailOnFault = false };
        t.Build(w => w.CreateObject("faulty").AddComponent<EveryFrame>());
        int before = t.World.Log.Recent.Count;
        // One throw per frame gives twice FaultRepeatsPerLine faults. That makes three lines: the
        // first with its stack, then one count for each full FaultRepeatsPerLine, the last of them
        // giving the total.
        t.Step(World.FaultRepeatsPerLine * 2);

        var lines = t.World.Log.Recent.Skip(before).Where(l => l.Contains("broken every frame")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains(" at ", lines[0]);
        Assert.DoesNotContain(" at ", lines[1]);
        Assert.EndsWith($"{World.FaultRepeatsPerLine * 2} times in all)", lines[2]);
        // Faults that get no line of their own are still counted here.
        Assert.True(t.World.FaultCount >= World.FaultRepeatsPerLine * 2);
    }

    private sealed class EveryFrame : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("broken every frame");
    }
}
