/*
 * Pins down when the world calls behaviours and when its changes take effect: the order of
 * callbacks in a frame, waking, deactivation, destruction, scene loads, routines and fixed steps.
 * Each test makes its own TestWorld, adds small recording behaviours, and moves time on only
 * through Step or RunFor. What the behaviours wrote down is then compared with an exact list or
 * count. Some changes act at once and others wait for the end of the frame, so the place of each
 * Step call among the assertions matters.
 */
using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every callback into a shared journal, tagged with its own label.</summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        /// <summary>
        /// Lets a test run code in the middle of a frame, straight after this probe has recorded
        /// its own Update.
        /// </summary>
        public Action<Probe>? OnUpdate;

        protected internal override void Awake() => Journal.Add($"{Label}.Awake");
        protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
        protected internal override void Start() => Journal.Add($"{Label}.Start");
        protected internal override void FixedUpdate() => Journal.Add($"{Label}.Fixed");
        protected internal override void Update()
        {
            Journal.Add($"{Label}.Update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Journal.Add($"{Label}.Late");
        protected internal override void OnGUI() => Journal.Add($"{Label}.GUI");
        protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
        protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
    }

    [Fact]
    public void FrameOrderWithABehaviourAddedMidFrame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Probe a = null!;
        t.Build(w =>
        {
            a = w.CreateObject("a").AddComponent<Probe>();
            a.Label = "a";
            a.Journal = journal;
        });
        // Fields set inside the build are in place before Awake runs.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        journal.Clear();

        a.OnUpdate = self =>
        {
            // Cleared first so that the hook runs once; otherwise each later update would add
            // another probe.
            self.OnUpdate = null;
            // Awake is held back until the batch ends, so b already has the shared journal and its
            // label when it wakes. Without the batch, those fields would be set too late for
            // "b.Awake" to be recorded as expected.
            self.World.Batch(() =>
            {
                var b = self.World.CreateObject("b").AddComponent<Probe>();
                b.Journal = journal;
                b.Label = "b";
            });
        };
        // 0.02 s frames: exactly one fixed step each.
        t.FrameTime = 0.02f;
        t.Step();
        Assert.Equal(["a.Start", "a.Fixed", "a.Update", "b.Awake", "b.OnEnable", "a.Late", "a.GUI"], journal);
        journal.Clear();

        t.Step();
        // b starts before its own first fixed step and update, and a behaviour added mid-frame
        // takes no part in the rest of the frame it was added in.
        Assert.Equal(["b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late", "a.GUI", "b.GUI"], journal);
    }

    [Fact]
    public void DeactivationHoldsCallbacksAndDestructionEndsThemAtTheEndOfTheFrame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Probe p = null!;
        SceneObject parent = null!;
        t.Build(w =>
        {
            parent = w.CreateObject("parent");
            var child = w.CreateObject("child", parent);
            p = child.AddComponent<Probe>();
            p.Label = "p";
            p.Journal = journal;
        });
        // Gets Awake, OnEnable and Start out of the way, so that the cleared journal holds nothing
        // but the effects of the calls below.
        t.Step();
        journal.Clear();

        // The child hears of its parent's change within the call, before any step. Its own switch
        // stays on, which is why ActiveSelf and ActiveInHierarchy differ.
        parent.SetActive(false);
        Assert.Equal(["p.OnDisable"], journal);
        Assert.False(p.SceneObject.ActiveInHierarchy);
        Assert.True(p.SceneObject.ActiveSelf);
        t.Step();
        Assert.Equal(["p.OnDisable"], journal);

        parent.SetActive(true);
        t.World.Destroy(parent);
        Assert.True(p.IsDestroyPending);
        // Going this frame: finds no longer return it, but it still exists.
        Assert.Null(t.World.Find("child"));
        Assert.False(p.IsDestroyed);
        t.Step();
        Assert.True(p.IsDestroyed);
        // Waking up again brings OnEnable but no second Awake. No update appears after Destroy
        // although a step ran, so a behaviour that is about to go is already left out of the
        // frame's calls.
        Assert.Equal(["p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], journal);
        Assert.Empty(t.World.Objects);
    }

    [Fact]
    public void AnObjectMadeAndDestroyedInOneFrameNeverStarts()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var p = t.World.CreateObject("short-lived").AddComponent<Probe>();
        p.Journal = journal;
        p.Label = "p";
        Assert.NotNull(t.World.Find("short-lived"));
        t.World.Destroy(p.SceneObject);
        t.Step();
        Assert.DoesNotContain("p.Start", journal);
        Assert.DoesNotContain("p.Update", journal);
        // OnDestroy still comes, and comes last, even for a behaviour that never started.
        Assert.Equal("p.OnDestroy", journal[^1]);
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivation()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var obj = t.World.CreateObject("sleeper");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        p.Journal = journal;
        p.Label = "p";
        t.Step();
        Assert.Empty(journal);
        obj.SetActive(true);
        t.Step();
        // Awake must head the list: had it run while the object was inactive, the shared journal
        // would lack it here.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start"], journal.Take(3));
    }

    [Fact]
    public void SceneLoadsKeepSurvivorsAndRestartTheLevelClock()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("One", w => w.CreateObject("from-one"));
        t.World.Scenes.Register("Two", w => w.CreateObject("from-two"));
        // Loads within the call, unlike Load below, so "keeper" is created in the finished scene
        // and not swept away by the load.
        t.World.Scenes.LoadNow("One");
        var keeper = t.World.CreateObject("keeper");
        keeper.SurvivesLoads = true;
        t.RunFor(1f);
        Assert.True(t.World.Time.TimeSinceLevelLoad > 0.9f);

        t.World.Scenes.Load("Two");
        Assert.NotNull(t.World.Find("from-one")); // the load waits for the end of the frame
        t.Step();
        Assert.Equal("Two", t.World.Scenes.CurrentName);
        Assert.Null(t.World.Find("from-one"));
        Assert.NotNull(t.World.Find("from-two"));
        Assert.NotNull(t.World.Find("keeper"));
        // The second spent in the first scene is gone from the level clock, since it restarts with
        // the load.
        Assert.True(t.World.Time.TimeSinceLevelLoad < 0.001f);

        // An unknown name is no exception: the current scene stays and the name is written to the
        // log.
        t.World.Scenes.Load("Nowhere");
        t.Step();
        Assert.Equal("Two", t.World.Scenes.CurrentName);
        Assert.Contains(t.World.Log.Recent, l => l.Contains("Nowhere"));
    }

    private sealed class Spawner : Behaviour
    {
        public int Steps;

        /// <summary>
        /// Counts before it waits, so Steps is always one ahead of the number of waits that have
        /// ended.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return new Dustline.Engine.Routines.WaitSeconds(2f);
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)]
    public void RoutineWaitsFollowScaledTime(float scale)
    {
        using var t = new TestWorld();
        var s = t.World.CreateObject("spawner").AddComponent<Spawner>();
        t.World.Time.TimeScale = scale;
        s.StartRoutine(s.Count());
        Assert.Equal(1, s.Steps); // ran at once up to its first wait

        // Real time needed for two seconds of game time: 2 s at scale 1, but 2000 s at scale
        // 0.001.
        float twoSeconds = 2f / scale;
        // Stops just short of the wait at 1.96 s of game time; the next run brings it to 2.04 s,
        // past the end of the wait.
        t.RunFor(twoSeconds * 0.98f);
        Assert.Equal(1, s.Steps);
        t.RunFor(twoSeconds * 0.04f);
        Assert.Equal(2, s.Steps);
        t.RunFor(twoSeconds * 3f);
        // About 8.04 s of game time have passed. Waits ending near 2, 4, 6 and 8 s would give five
        // steps, but each wait begins at the frame where the last one ended, so the fourth may
        // slip past the end and leave four.
        Assert.InRange(s.Steps, 4, 5);
    }

    private sealed class Chain : Behaviour
    {
        public List<string> Log = new();

        public IEnumerator Outer()
        {
            Log.Add("outer-begin");
            // StartRoutine runs Inner up to its first yield before returning, hence "inner-begin"
            // is logged before Outer begins to wait. Outer goes on only when Inner has ended.
            yield return StartRoutine(Inner());
            Log.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner-begin");
            yield return null;
            Log.Add("inner-end");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutinesWaitForEachOtherStopAndHoldWithTheirOwner()
    {
        using var t = new TestWorld();
        var c = t.World.CreateObject("chain").AddComponent<Chain>();
        c.StartRoutine(c.Outer());
        Assert.Equal(["outer-begin", "inner-begin"], c.Log);
        t.Step(3);
        Assert.Equal(["outer-begin", "inner-begin", "inner-end", "outer-end"], c.Log);

        c.Log.Clear();
        c.StartRoutine(c.Forever());
        t.Step(2);
        // One tick comes from StartRoutine itself and one from each of the two steps.
        Assert.Equal(3, c.Log.Count);
        c.SceneObject.SetActive(false);
        t.Step(5);
        Assert.Equal(3, c.Log.Count); // held, not ended
        c.SceneObject.SetActive(true);
        t.Step();
        // One step adds one tick, so the routine goes on from where it was held and does not begin
        // again.
        Assert.Equal(4, c.Log.Count);
        // The routine is found by the name of its iterator method, so renaming Forever means
        // changing this string too.
        c.StopRoutine("Forever");
        t.Step(3);
        Assert.Equal(4, c.Log.Count);

        var r = c.StartRoutine(c.Forever());
        t.World.Destroy(c.SceneObject);
        t.Step(2);
        // The handle outlives its owner and reports the routine as done once the owner is
        // destroyed.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void FixedStepsAccumulateScaledTimeWithACap()
    {
        using var t = new TestWorld();
        var counter = t.World.CreateObject("c").AddComponent<FixedCounter>();
        t.FrameTime = 0.01f;
        t.Step(10); // 0.1 s
        // Ten frames of 0.01 s are 0.1 s, which holds five fixed steps of 0.02 s.
        Assert.Equal(5, counter.Steps);

        t.World.Time.TimeScale = 0.001f;
        t.Step(100); // 1 s of real time is 1 ms of game time
        // 0.001 s of game time is far less than one 0.02 s step, so none is due.
        Assert.Equal(5, counter.Steps);

        t.World.Time.TimeScale = 1f;
        t.FrameTime = 1f; // a long hitch is cut, and the steps per frame are capped
        t.Step();
        // A full second would call for 50 steps; the cap decides how many of them run in this
        // frame.
        Assert.Equal(5 + t.World.Time.MaxFixedStepsPerFrame, counter.Steps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class Ticker : Behaviour
    {
        public int Updates, Lates;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
    }

    [Fact]
    public void DestroyingMuchInOneFrameKeepsTheRestInOrderAndRunning()
    {
        using var t = new TestWorld();
        var roots = new List<SceneObject>();
        var tickers = new List<Ticker>();
        t.Build(w =>
        {
            for (int i = 0; i < 12; i++)
            {
                var root = w.CreateObject($"r{i}");
                // Tickers are stored three to a root, so tickers[4] is the one on r1c1.
                for (int c = 0; c < 3; c++) tickers.Add(w.CreateObject($"r{i}c{c}", root).AddComponent<Ticker>());
                roots.Add(root);
            }
        });
        // A root made and at once moved under another leaves the root list at once.
        var moved = t.World.CreateObject("moved");
        moved.Transform.SetParent(roots[11].Transform);
        t.Step();

        for (int i = 0; i < 12; i += 3) t.World.Destroy(roots[i]);
        // Removes only the component: r1c1 stays as an object, while the next line removes r1c2 as
        // a whole.
        t.World.Destroy(tickers[4]);
        t.World.Destroy(roots[1].Transform.GetChild(2).SceneObject);
        t.World.DestroyImmediate(roots[10]);
        // Checked before the step, because DestroyImmediate must take effect within the call.
        Assert.DoesNotContain(roots[10], t.World.Roots);
        t.Step();

        string[] left = ["r1", "r2", "r4", "r5", "r7", "r8", "r11"];
        Assert.Equal(left, t.World.Roots.Select(r => r.Name));
        // A root's sibling index is its place in Roots, so the gaps left by the destroyed roots
        // must have been closed.
        for (int i = 0; i < left.Length; i++) Assert.Equal(i, t.World.Roots[i].Transform.GetSiblingIndex());
        Assert.Equal(["r1c0", "r1c1"], Enumerable.Range(0, roots[1].Transform.ChildCount).Select(c => roots[1].Transform.GetChild(c).Name));
        // Seven roots, two children left under r1, three under each of r2, r4, r5, r7 and r8,
        // three under r11, and "moved": 7 + 2 + 15 + 3 + 1 = 28.
        Assert.Equal(left.Length + 2 + 5 * 3 + 3 + 1, t.World.Objects.Count);
        Assert.All(t.World.Objects, o => Assert.False(o.IsDestroyed));

        var alive = tickers.Where(k => !k.IsDestroyed).ToList();
        // One ticker is left under r1, fifteen under the five untouched roots and three under r11.
        Assert.Equal(19, alive.Count);
        var before = alive.Select(k => k.Updates).ToList();
        t.Step(2);
        // Exactly two more updates for each survivor: the removals made none of them be skipped or
        // called twice.
        Assert.Equal(before.Select(n => n + 2), alive.Select(k => k.Updates));
        Assert.All(alive, k => Assert.Equal(k.Updates, k.Lates));

        t.World.Scenes.Register("Empty", _ => { });
        t.World.Scenes.LoadNow("Empty");
        // No step is needed, since LoadNow clears the old scene within the call and nothing here
        // was marked to survive loads.
        Assert.Empty(t.World.Objects);
        Assert.Empty(t.World.Roots);
    }
}
