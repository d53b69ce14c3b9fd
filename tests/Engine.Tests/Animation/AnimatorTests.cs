/*
 * Drives animators in a small stepped world and reads back their state, parameters and root
 * transform. A test builds a controller, attaches it through `Animated`, sets parameters or plays
 * a state, and then advances time before checking the outcome. The clips from `Slide` last one
 * second and are linear in x, so seconds, normalised time and position convert directly into one
 * another at speed one. `Soldier` gives its states x ranges that do not overlap, which lets a
 * position alone prove which clip posed the object.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so objects, log lines and time scale set
    /// by one case never reach the next; `Dispose` then ends that case's world.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A clip moving the root along x from <paramref name="from"/> to <paramref name="to"/> over a second.</summary>
    private static AnimationClip Slide(string name, float from, float to, WrapMode wrap = WrapMode.Loop)
        => new AnimationClip(name) { WrapMode = wrap }.SetPosition("", AnimationCurve.Linear(new(0, from), new(1, to)), null, null);

    /// <summary>Stand, walk, run and shoot by an integer, and a trigger for a single attack.</summary>
    private static AnimatorController Soldier()
    {
        // Parameters are declared before the transitions that name them. "Attack" names both a
        // trigger and a state, which are looked up separately.
        var c = new AnimatorController("soldier").AddInt("AnimState").AddTrigger("Attack");
        c.AddState("Stand", Slide("stand", 0, 0));
        c.AddState("Walk", Slide("walk", 1, 2));
        c.AddState("Run", Slide("run", 3, 4));
        c.AddState("Shoot", Slide("shoot", 5, 6));
        c.AddState("Attack", Slide("attack", 7, 8, WrapMode.Once), speed: 4f);
        c.AddIntegerSwitch("AnimState", 0f, (0, "Stand"), (1, "Walk"), (2, "Run"), (3, "Shoot"));
        // This transition may start from whichever state is current, so an attack needs no link
        // from Stand, Walk, Run and Shoot one by one.
        c.AddAnyStateTransition("Attack").WhenTrigger("Attack");
        // The exit time counts passes of the clip, not seconds: 1 is one full pass, which takes a
        // quarter second at speed 4. No parameter is involved, so the return happens by itself.
        c.AddTransition("Attack", "Shoot").AfterExitTime(1f);
        return c;
    }

    /// <summary>
    /// The controller is assigned without being checked here: a broken one passes through this
    /// helper, and the error comes from the first call that uses the animator.
    /// </summary>
    private Animator Animated(AnimatorController controller)
    {
        var obj = _t.World.CreateObject("Soldier");
        var a = obj.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>
    /// The value 7 has no entry in the switch, so the animator stays in Stand although the
    /// parameter itself still reads back as 7.
    /// </summary>
    [Theory]
    [InlineData(0, "Stand")]
    [InlineData(1, "Walk")]
    [InlineData(2, "Run")]
    [InlineData(3, "Shoot")]
    [InlineData(7, "Stand")]
    public void TheIntegerParameterChoosesTheState(int value, string state)
    {
        var a = Animated(Soldier());
        Assert.True(a.IsInState("Stand"));

        a.SetInteger("AnimState", value);
        _t.Step();

        Assert.Equal(value, a.GetInteger("AnimState"));
        Assert.True(a.IsInState(state), $"in {a.GetCurrentState()}");
        // The pose is the state's clip.
        float start = state switch { "Walk" => 1f, "Run" => 3f, "Shoot" => 5f, _ => 0f };
        // The clips move one unit a second, so a single step leaves x just above the start of the
        // state's own range. The 0.1 of slack is far less than the gap to the next range.
        Assert.InRange(a.Transform.LocalPosition.X, start, start + 0.1f);
    }

    [Fact]
    public void ATriggerFiresOnceThenTheStateReturnsAfterItsExitTime()
    {
        var a = Animated(Soldier());
        // The integer stays at 3 throughout, so the switch agrees with the Shoot state that Attack
        // returns to and does not move the animator on afterwards.
        a.SetInteger("AnimState", 3);
        _t.Step();
        a.SetTrigger("Attack");
        _t.Step();
        Assert.True(a.IsInState("Attack"));
        // A trigger reads as a bool. It is false here because taking the transition used it up,
        // which is what stops the attack from starting again.
        Assert.False(a.GetBool("Attack"));

        // Four times the speed of a one-second clip: done after a quarter second, then back to shooting.
        _t.RunFor(0.2f);
        // At speed 4, 0.2 s is 0.8 of a pass, short of the exit time; the next 0.1 s brings it to
        // 1.2 and past it.
        Assert.True(a.IsInState("Attack"));
        _t.RunFor(0.1f);
        Assert.True(a.IsInState("Shoot"));

        // A reset trigger never fires.
        a.SetTrigger("Attack");
        a.ResetTrigger("Attack");
        _t.Step();
        Assert.True(a.IsInState("Shoot"));
    }

    [Fact]
    public void PlayingAtANormalisedTimeWithSpeedZeroHoldsThatPose()
    {
        // x gives the time away: at 0.25 it is -200 + 0.25 * 400 = -100. The scale curve rises and
        // falls, so x scale is 0.75 there and 0.5 at either end. Axes given no curve keep the
        // value they had.
        var scroll = new AnimationClip("scroll") { WrapMode = WrapMode.Once }
            .SetPosition("", AnimationCurve.Linear(new(0, -200), new(1, 200)), null, null)
            .SetScale("", AnimationCurve.Linear(new(0, 0.5f), new(0.5f, 1f), new(1, 0.5f)), AnimationCurve.Constant(1f), null);
        var c = new AnimatorController("cell");
        c.AddState("scroll", scroll);
        var a = Animated(c);

        a.Play(Animator.StringToHash("scroll"), -1, 0.25f);
        a.Speed = 0f;
        // Read before any step has run, so a pose requested by `Play` must be visible at once.
        Assert.Equal(-100f, a.Transform.LocalPosition.X, 3);

        _t.RunFor(1f);
        Assert.Equal(-100f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(0.75f, a.Transform.LocalScale.X, 3);
        Assert.Equal(0.25f, a.GetCurrentState().NormalizedTime);

        // Something else moving the cell is put back: the animation owns the pose.
        a.Transform.LocalPosition = Vector3.Zero;
        // Speed is still zero, so the new pose comes from the requested time alone. The clip plays
        // once, so time 1 means its end at x = 200; wrapped round to the start it would be -200.
        a.Play("scroll", 1f);
        _t.Step();
        Assert.Equal(200f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector3(0.5f, 1f, 1f), a.Transform.LocalScale);
    }

    [Fact]
    public void ATransitionBlendsOverItsDuration()
    {
        var c = new AnimatorController("blend").AddBool("Far");
        // Both clips stand still, at 0 and at 10, so x is ten times the blend weight: halfway
        // through the 0.5 s blend it is about 5. The range of 4 to 6 allows for whole frames.
        c.AddState("Near", Slide("near", 0, 0));
        c.AddState("Far", Slide("far", 10, 10));
        c.AddTransition("Near", "Far").WhenBool("Far", true).Blend(0.5f);
        var a = Animated(c);
        a.SetBool("Far", true);

        _t.RunFor(0.25f);
        Assert.True(a.IsInTransition());
        Assert.True(a.GetNextState().IsName("Far"));
        Assert.InRange(a.Transform.LocalPosition.X, 4f, 6f);

        // That makes 0.55 s in total, just beyond the blend, so Far alone sets the pose.
        _t.RunFor(0.3f);
        Assert.False(a.IsInTransition());
        Assert.True(a.IsInState("Far"));
        Assert.Equal(10f, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ALoopingStateCountsPassesAndAnExitTimeBelowOneFiresEachPass()
    {
        var c = new AnimatorController("loop").AddBool("Go");
        c.AddState("Idle", Slide("idle", 0, 1));
        // A state may have no clip; here only arriving in it matters.
        c.AddState("Next", null);
        c.AddTransition("Idle", "Next").WhenBool("Go", true).AfterExitTime(0.9f);
        var a = Animated(c);
        _t.RunFor(2.5f);
        // The whole part of the normalised time counts finished passes and the fraction is the
        // place in the current one: 2.5 is two passes and a half, so x is 0.5.
        Assert.InRange(a.GetCurrentState().NormalizedTime, 2.45f, 2.55f);
        Assert.InRange(a.Transform.LocalPosition.X, 0.45f, 0.55f);

        // The bool is set at 2.5, and the exit point of this pass is 2.9. At 2.8 the animator must
        // still wait, although 0.9 was passed in earlier loops; at 3.0 it has left.
        a.SetBool("Go", true);
        _t.RunFor(0.3f);
        Assert.True(a.IsInState("Idle"));
        _t.RunFor(0.2f);
        Assert.True(a.IsInState("Next"));
    }

    [Fact]
    public void MistakesInAControllerAreNamedAndWrongParametersLoggedOnce()
    {
        var bad = new AnimatorController("broken").AddInt("AnimState");
        bad.AddState("Stand", null);
        // Building the transition to a state that was never added does not throw. The error
        // appears on first use and must name both the controller and the missing state.
        bad.AddTransition("Stand", "Fly").WhenEquals("AnimState", 1);
        var e = Assert.Throws<InvalidOperationException>(() => Animated(bad).SetInteger("AnimState", 1));
        Assert.Contains("broken", e.Message);
        Assert.Contains("\"Fly\"", e.Message);

        var typed = new AnimatorController("typed").AddBool("Crouch");
        typed.AddState("Stand", null);
        // The states are valid here, so the only mistake is asking for "greater than" on a bool.
        typed.AddTransition("Stand", "Stand").When("Crouch", AnimatorConditionMode.Greater, 1);
        Assert.Throws<InvalidOperationException>(() => Animated(typed).GetCurrentState());

        var a = Animated(Soldier());
        // An undeclared name and a setter of the wrong type do not throw. They leave the
        // parameters unchanged and write one log line per name, so a call repeated each frame
        // cannot flood the log.
        a.SetInteger("Speed", 3);
        a.SetInteger("Speed", 4);
        a.SetFloat("AnimState", 2f);
        Assert.Equal(0, a.GetInteger("AnimState"));
        Assert.Single(_t.World.Log.Recent, l => l.Contains("\"Speed\"", StringComparison.Ordinal));
        Assert.Single(_t.World.Log.Recent, l => l.Contains("\"AnimState\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ACopyOfATemplateStartsFromTheDefaultStateWithItsOwnParameters()
    {
        var a = Animated(Soldier());
        a.SetInteger("AnimState", 2);
        _t.Step();
        // The controller is shared, but parameters and current state belong to each animator: the
        // copy begins in Stand with 0 while its source is in Run with 2.
        var copy = _t.World.Instantiate(a);

        Assert.Same(a.Controller, copy.Controller);
        Assert.Equal(0, copy.GetInteger("AnimState"));
        Assert.True(copy.IsInState("Stand"));
        copy.SetInteger("AnimState", 1);
        _t.Step();
        Assert.True(a.IsInState("Run"));
        Assert.True(copy.IsInState("Walk"));
    }

    [Fact]
    public void UnscaledAnimatorsRunThroughAPause()
    {
        var c = new AnimatorController("menu");
        c.AddState("Spin", Slide("spin", 0, 1));
        var paused = Animated(c);
        var menu = Animated(c);
        menu.UseUnscaledTime = true;
        // At this scale the half second is only 0.0005 s of scaled time, so the ordinary animator
        // hardly leaves 0 while the unscaled one gets to about 0.5.
        _t.World.Time.TimeScale = 0.001f;

        _t.RunFor(0.5f);

        Assert.InRange(paused.GetCurrentState().NormalizedTime, 0f, 0.01f);
        Assert.InRange(menu.GetCurrentState().NormalizedTime, 0.45f, 0.55f);
    }

    [Theory]
    // Distance from the camera (none: no camera at all), frames of eight with a fresh pose.
    [InlineData(null, 8)]
    [InlineData(10f, 8)]
    [InlineData(45f, 4)]
    [InlineData(100f, 2)]
    public void AFarAnimatorIsPosedLessOftenButChangesStateOnTime(float? distance, int posed)
    {
        if (distance != null)
        {
            var eye = _t.World.CreateObject("Eye");
            eye.Tag = Dustline.Engine.Rendering.Camera.MainCameraTag;
            eye.AddComponent<Dustline.Engine.Rendering.Camera>();
        }
        var post = _t.World.CreateObject("Post");
        post.Transform.Position = new Vector3(0f, 0f, distance ?? 50f);
        var a = Animated(Soldier());
        // The post carries the distance and the animator sits under it, because the clip writes
        // the local position and would overwrite a distance stored there.
        a.SceneObject.Transform.SetParent(post.Transform, worldPositionStays: false);
        a.SetInteger("AnimState", 1);
        _t.Step();
        Assert.InRange(a.Transform.LocalPosition.X, 1f, 1.1f);

        int fresh = 0;
        float last = a.Transform.LocalPosition.X;
        for (int f = 0; f < 8; f++)
        {
            _t.Step();
            float x = a.Transform.LocalPosition.X;
            // Exact comparison is intended: Walk changes x with each pose written, so an equal x
            // means the frame was skipped. Eight frames give 8, 4 or 2 changes for posing on each,
            // every second or every fourth frame.
            if (x != last) fresh++;
            last = x;
            // Checked on skipped frames too, since only posing is thinned out and not the state
            // machine.
            Assert.True(a.IsInState("Walk"));
        }
        Assert.Equal(posed, fresh);

        // A new state shows on the frame it is taken, near or far.
        a.SetInteger("AnimState", 2);
        _t.Step();
        Assert.True(a.IsInState("Run"));
        Assert.InRange(a.Transform.LocalPosition.X, 3f, 3.1f);
    }
}
