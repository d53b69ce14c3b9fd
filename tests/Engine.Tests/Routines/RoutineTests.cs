/*
 * Drives the routine scheduler frame by frame and reads what ran from a log. Most tests take a
 * world and a started Host from World, start one of the Host's iterators, advance with Step or
 * RunFor, and compare Host.Log with the expected order. StartRoutine runs a routine up to its
 * first yield before it returns, so entries appear before any Step; later steps come from the
 * routine pass, which follows Update in each frame. A stopped or finished routine is done at once
 * but stays in World.Routines until a pass drops it, which the restart tests depend on.
 */
using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Routines;

namespace Dustline.Engine.Tests.Routines;

/// <summary>
/// The scheduler behind every timed thing in the game: spawns, reloads, the typed briefing, the
/// adverts' countdowns. A wait that ends a frame early or never, or a routine that outlives its owner,
/// shows up as a soldier that fires too soon or a menu that never opens.
/// </summary>
public sealed class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// One-shot: Update starts it and clears it, so later frames do not start a second routine.
        /// </summary>
        public Func<IEnumerator>? StartInUpdate;
        public Routine? Started;

        protected internal override void Update()
        {
            if (StartInUpdate == null) return;
            Started = StartRoutine(StartInUpdate(), "FromUpdate");
            StartInUpdate = null;
        }

        /// <summary>
        /// "before" is logged inside the StartRoutine call and "after" only once the scheduler
        /// resumes it, so the log shows whether the wait is over.
        /// </summary>
        public IEnumerator Around(object? wait)
        {
            Log.Add("before");
            yield return wait;
            Log.Add("after");
        }

        /// <summary>
        /// Never ends by itself. It logs once when started and once per frame resumed, so the
        /// number of ticks counts the steps it was given.
        /// </summary>
        public IEnumerator Ticks()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        /// <summary>
        /// With zero frames it finishes without yielding at all, which is the case where the parent
        /// must not lose a frame.
        /// </summary>
        public IEnumerator Nested(int frames)
        {
            Log.Add("nested-begin");
            for (int i = 0; i < frames; i++) yield return null;
            Log.Add("nested-end");
        }

        /// <summary>
        /// Yields the bare iterator, not a started Routine, so the scheduler has to run it as part
        /// of this routine.
        /// </summary>
        public IEnumerator Parent(int nestedFrames)
        {
            Log.Add("parent-begin");
            yield return Nested(nestedFrames);
            Log.Add("parent-end");
        }

        /// <summary>
        /// Exists to be started by name and refused, as it returns no IEnumerator.
        /// </summary>
        public int Plain() => 0;
    }

    /// <summary>
    /// The caller owns the returned world and disposes it, hence the using line at the top of the
    /// tests.
    /// </summary>
    private static (TestWorld t, Host host) World()
    {
        var t = new TestWorld();
        var host = t.World.CreateObject("host").AddComponent<Host>();
        t.Step(); // the host has started
        return (t, host);
    }

    /// <summary>
    /// WaitSeconds follows the scaled clock, so 0.5 s at scale 0.5 takes 0.5 / 0.5 = 1 s of real
    /// time, and at scale 0 never ends. WaitRealSeconds ignores the scale.
    /// </summary>
    public static TheoryData<string, float, float> Waits() => new()
    {
        // What is yielded, the time scale, and when it resumes (seconds of real time; -1: not while paused).
        { "seconds 0.5", 1f, 0.5f },
        { "seconds 0.5", 0.5f, 1f },
        { "seconds 0.5", 0f, -1f },
        { "real seconds 0.5", 1f, 0.5f },
        { "real seconds 0.5", 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_timed_wait_resumes_once_its_clock_has_run_its_length(string what, float scale, float resumesAfter)
    {
        var (t, host) = World();
        using var _ = t;
        t.World.Time.TimeScale = scale;
        object wait = what.StartsWith("real") ? new WaitRealSeconds(0.5f) : new WaitSeconds(0.5f);
        host.StartRoutine(host.Around(wait));
        Assert.Equal(["before"], host.Log);
        if (resumesAfter < 0)
        {
            // Six times the wait's length, so a clock that still crept forward while paused would
            // be likely to show.
            t.RunFor(3f);
            Assert.Equal(["before"], host.Log);
            return;
        }
        // Brackets the end: a 0.5 s wait is checked at about 0.45 s and again at 0.55 s, leaving
        // room for the length of a frame on both sides.
        t.RunFor(resumesAfter * 0.9f);
        Assert.Equal(["before"], host.Log);
        t.RunFor(resumesAfter * 0.2f);
        Assert.Equal(["before", "after"], host.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_that_ends_exactly_on_a_frame_resumes_in_that_frame(bool real)
    {
        var (t, host) = World();
        using var _ = t;
        t.FrameTime = 0.25f; // exact in binary, so the clock lands on the wait's end
        host.StartRoutine(host.Around(real ? new WaitRealSeconds(0.5f) : new WaitSeconds(0.5f)));
        // The clock has run 0.25 s of 0.5 s here; the next step makes it exactly 0.5 s. A test for
        // strictly more than the wait's length would resume one frame late.
        t.Step();
        Assert.Equal(["before"], host.Log);
        t.Step();
        Assert.Equal(["before", "after"], host.Log);
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("seconds 0")]
    [InlineData("real seconds 0")]
    [InlineData("something else")]
    public void Every_wait_lasts_at_least_until_the_next_frame_even_when_started_inside_one(string what)
    {
        var (t, host) = World();
        using var _ = t;
        // The zero-length waits are already due when yielded, so the clock alone would not hold
        // them back. An unknown object must act like null and wait one frame.
        object? wait = what switch
        {
            "frame" => null,
            "seconds 0" => new WaitSeconds(0f),
            "real seconds 0" => new WaitRealSeconds(0f),
            _ => "an object the scheduler has no meaning for",
        };
        // Started from Update, before the frame's routine pass: that pass must not resume it.
        host.StartInUpdate = () => host.Around(wait);
        t.Step();
        Assert.Equal(["before"], host.Log);
        t.Step();
        Assert.Equal(["before", "after"], host.Log);
    }

    [Fact]
    public void A_condition_is_checked_every_frame_and_one_that_already_holds_does_not_wait()
    {
        var (t, host) = World();
        using var _ = t;
        // The condition is tested as it is yielded, so both entries are there without a Step.
        host.StartRoutine(host.Around(new WaitUntil(() => true)));
        Assert.Equal(["before", "after"], host.Log);

        host.Log.Clear();
        bool open = false;
        host.StartRoutine(host.Around(new WaitUntil(() => open)));
        t.Step(5);
        Assert.Equal(["before"], host.Log);
        open = true;
        t.Step();
        Assert.Equal(["before", "after"], host.Log);
    }

    [Fact]
    public void A_condition_that_throws_ends_its_routine_and_is_reported_with_the_routines_name()
    {
        var (t, host) = World();
        using var _ = t;
        // The faults are provoked on purpose; the test reads them from FaultCount and LastFault.
        t.FailOnFault = false;
        bool broken = false;
        var r = host.StartRoutine(host.Around(new WaitUntil(() => broken ? throw new InvalidOperationException("bad check") : false)), "Watch");
        t.Step();
        Assert.False(r.IsDone);
        broken = true;
        t.Step();
        Assert.True(r.IsDone);
        Assert.Equal(1, t.World.FaultCount);
        Assert.Contains("routine Watch", t.World.LastFault);
        t.Step(3);
        Assert.Equal(["before"], host.Log);
        Assert.Equal(1, t.World.FaultCount); // not checked again

        // One that throws the moment it is yielded ends its routine there and then.
        var atOnce = host.StartRoutine(host.Around(new WaitUntil(() => throw new InvalidOperationException("bad at once"))), "AtOnce");
        // No Step since the start: the exception was caught inside StartRoutine, which still
        // returned a routine, already done.
        Assert.True(atOnce.IsDone);
        Assert.Equal(2, t.World.FaultCount);
        Assert.Contains("routine AtOnce", t.World.LastFault);
    }

    [Fact]
    public void Waiting_on_a_routine_lasts_until_it_ends_and_on_an_ended_one_not_at_all()
    {
        var (t, host) = World();
        using var _ = t;
        var ticks = host.StartRoutine(host.Ticks());
        host.StartRoutine(host.Around(ticks));
        t.Step(3);
        // The first tick and "before" come from the two starts, the other three ticks from the
        // three frames. The waiting routine adds nothing while ticks runs.
        Assert.Equal(["tick", "before", "tick", "tick", "tick"], host.Log);
        ticks.Stop();
        t.Step();
        Assert.Equal("after", host.Log[^1]);

        host.Log.Clear();
        host.StartRoutine(host.Around(ticks));
        Assert.Equal(["before", "after"], host.Log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_nested_routine_runs_in_place_and_its_parent_goes_on_in_the_frame_it_ends(int nestedFrames)
    {
        var (t, host) = World();
        using var _ = t;
        var r = host.StartRoutine(host.Parent(nestedFrames));
        if (nestedFrames == 0)
        {
            Assert.Equal(["parent-begin", "nested-begin", "nested-end", "parent-end"], host.Log);
            Assert.True(r.IsDone);
            return;
        }
        Assert.Equal(["parent-begin", "nested-begin"], host.Log);
        // With two nested frames, this single step moves the nested loop to its second yield and
        // logs nothing. The next step ends the loop, and the parent must log in that same frame.
        t.Step(nestedFrames - 1);
        Assert.Equal(2, host.Log.Count);
        t.Step();
        Assert.Equal(["parent-begin", "nested-begin", "nested-end", "parent-end"], host.Log);
        Assert.True(r.IsDone);
    }

    private sealed class SelfStopper : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Still null during the first step, which runs inside StartRoutine before the result can
        /// be assigned.
        /// </summary>
        public Routine? Self;

        public IEnumerator Body()
        {
            yield return null; // so that it knows itself by its second step
            Steps++;
            // Stop does not cut the running step short: the body carries on to its next yield. The
            // increment after that yield must never run, so Steps stays at 1.
            Self!.Stop();
            yield return null;
            Steps++;
        }
    }

    [Fact]
    public void A_routine_stopped_from_its_own_step_never_resumes()
    {
        using var t = new TestWorld();
        var s = t.World.CreateObject("s").AddComponent<SelfStopper>();
        t.Step();
        s.Self = s.StartRoutine(s.Body());
        t.Step(3);
        Assert.Equal(1, s.Steps);
        Assert.True(s.Self!.IsDone);
    }

    [Fact]
    public void Stopping_by_name_or_all_touches_only_that_owners_routines()
    {
        var (t, host) = World();
        using var _ = t;
        var other = t.World.CreateObject("other").AddComponent<Host>();
        var mine = host.StartRoutine(host.Ticks(), "Ticks");
        var mineElse = host.StartRoutine(host.Ticks(), "Else");
        // Same name as the first routine but another owner, so matching by name alone would
        // wrongly stop it.
        var theirs = other.StartRoutine(other.Ticks(), "Ticks");

        host.StopRoutine("Ticks");
        Assert.True(mine.IsDone);
        Assert.False(mineElse.IsDone);
        Assert.False(theirs.IsDone);

        host.StopAllRoutines();
        Assert.True(mineElse.IsDone);
        Assert.False(theirs.IsDone);
        t.Step(2);
        // One tick at the start and one for each of the two frames, untouched by the other owner's
        // stops. The pass has also dropped both stopped routines, leaving a count of 1.
        Assert.Equal(3, other.Log.Count);
        Assert.Equal(1, t.World.Routines.Count);
    }

    [Fact]
    public void An_inactive_owner_holds_its_routines_and_a_destroyed_one_ends_them()
    {
        var (t, host) = World();
        using var _ = t;
        var r = host.StartRoutine(host.Ticks());
        host.SceneObject.SetActive(false);
        t.Step(3);
        Assert.Single(host.Log);
        Assert.False(r.IsDone);
        host.SceneObject.SetActive(true);
        t.Step();
        // One tick for the frame just run; the three frames spent inactive are not made up.
        Assert.Equal(2, host.Log.Count);

        t.World.Destroy(host.SceneObject);
        t.Step();
        Assert.True(r.IsDone);
        Assert.Equal(0, t.World.Routines.Count);
        // Once its object is destroyed, the component can neither start a routine nor restart an
        // ended one; both throw.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(host.Ticks()));
        Assert.Throws<InvalidOperationException>(() => host.RestartRoutine(r, host.Ticks(), "Ticks"));
    }

    [Fact]
    public void A_routine_started_during_the_routine_pass_first_resumes_in_the_next_frame()
    {
        var (t, host) = World();
        using var _ = t;
        // Yields first so that its StartRoutine call happens during the routine pass and not
        // during the setup.
        IEnumerator Starter()
        {
            yield return null;
            host.StartRoutine(host.Ticks());
        }
        host.StartRoutine(Starter());
        t.Step();
        Assert.Equal(["tick"], host.Log); // its first step at once, its second not in the same pass
        t.Step();
        Assert.Equal(["tick", "tick"], host.Log);
    }

    [Fact]
    public void Restarting_reuses_an_ended_routine_of_the_same_owner_and_nothing_else()
    {
        var (t, host) = World();
        using var _ = t;
        var other = t.World.CreateObject("other").AddComponent<Host>();

        var first = host.StartRoutine(host.Around(null), "Turn");
        t.Step(2); // ended, and dropped from the scheduler's list
        Assert.True(first.IsDone);
        Assert.Equal(0, t.World.Routines.Count);

        host.Log.Clear();
        var again = host.RestartRoutine(first, host.Around(null), "Again");
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        Assert.Equal("Again", again.Name);
        Assert.Equal(["before"], host.Log); // its first step at once
        t.Step();
        Assert.Equal(["before", "after"], host.Log); // back on the list, so it resumes
        Assert.True(again.IsDone);

        var running = host.StartRoutine(host.Ticks(), "Ticks");
        // The routine passed in is still running, so it is left alone and a new one is returned.
        var fresh = host.RestartRoutine(running, host.Ticks(), "Ticks");
        Assert.NotSame(running, fresh);
        Assert.False(running.IsDone);

        // The first routine has ended but belongs to host, so other gets a new one and the first
        // stays done.
        var foreign = other.RestartRoutine(first, other.Ticks(), "Ticks");
        Assert.NotSame(first, foreign);
        Assert.True(first.IsDone);

        // One made ahead of play is ended and off the list until restarted, then runs like any other.
        host.StopAllRoutines();
        other.StopAllRoutines();
        // This pass drops the routines just stopped; without it they would still be counted in the
        // check that the reserved one is off the list.
        t.Step();
        var reserved = host.ReservedRoutine("Later");
        Assert.True(reserved.IsDone);
        Assert.Equal(0, t.World.Routines.Count);
        host.Log.Clear();
        Assert.Same(reserved, host.RestartRoutine(reserved, host.Around(null), "Later"));
        Assert.Equal(1, t.World.Routines.Count);
        t.Step();
        Assert.Equal(["before", "after"], host.Log);
    }

    [Fact]
    public void A_routine_restarted_before_the_pass_dropped_it_is_not_listed_twice()
    {
        var (t, host) = World();
        using var _ = t;
        var r = host.StartRoutine(host.Around(null), "Turn");
        r.Stop(); // ended but still on the list until the pass
        var again = host.RestartRoutine(r, host.Ticks(), "Turn");
        Assert.Same(r, again);
        Assert.Equal(1, t.World.Routines.Count);
        t.Step(3);
        // One tick from the restart and three from the frames. Listed twice, the routine would be
        // resumed twice a frame and give seven ticks.
        Assert.Equal(["before", "tick", "tick", "tick", "tick"], host.Log); // once per frame, not twice

        // Dropped by a pass, put back by a restart, stopped and restarted again before the next pass:
        // still one entry, so a soldier restarting its turns all game long does not grow the list.
        r.Stop();
        t.Step();
        Assert.Equal(0, t.World.Routines.Count);
        // The list goes from 0 to 1 here, and the stop and second restart must find that entry
        // still there and leave the count at 1.
        host.RestartRoutine(r, host.Ticks(), "Turn");
        r.Stop();
        host.RestartRoutine(r, host.Ticks(), "Turn");
        Assert.Equal(1, t.World.Routines.Count);
    }

    public static TheoryData<string, string> Names() => new()
    {
        { "iterator", "Ticks" },
        { "hand-written", "HandWritten" },
    };

    /// <summary>
    /// Ends on its first MoveNext, so its routine is done as soon as it starts; the name must still
    /// be readable then.
    /// </summary>
    private sealed class HandWritten : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_routine_is_named_after_its_method_or_else_its_type(string kind, string name)
    {
        var (t, host) = World();
        using var _ = t;
        IEnumerator body = kind == "iterator" ? host.Ticks() : new HandWritten();
        // NameOf and a start without a name must agree: the method's name for an iterator, the
        // class's name for any other enumerator.
        Assert.Equal(name, Routine.NameOf(body));
        Assert.Equal(name, host.StartRoutine(body).Name);
    }

    [Fact]
    public void A_routine_started_by_method_name_can_be_stopped_by_it()
    {
        var (t, host) = World();
        using var _ = t;
        var r = host.StartRoutine(nameof(Host.Ticks));
        Assert.Equal("Ticks", r.Name);
        Assert.Equal("Ticks (running)", r.ToString());
        t.Step();
        host.StopRoutine(nameof(Host.Ticks));
        // The text changes with Stop itself, before any pass has run.
        Assert.Equal("Ticks (done)", r.ToString());
        t.Step(2);
        // One tick from the start and one from the single frame before the stop; the two frames
        // after it add none.
        Assert.Equal(2, host.Log.Count);
        // The two failures differ: no method of that name throws MissingMethodException, while a
        // method that exists but returns an int throws InvalidOperationException.
        Assert.Throws<MissingMethodException>(() => host.StartRoutine("NoSuchMethod"));
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(nameof(Host.Plain)));
    }
}
