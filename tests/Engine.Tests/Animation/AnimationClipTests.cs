/*
 * Checks keyed curves, the clips built from them, and the two components that play clips:
 * Animation, which plays them by name, and Animator, which follows a controller's states. Scene
 * objects live in a TestWorld whose time the tests advance with Step and RunFor, so a position can
 * be worked out from the keys and the elapsed time. Legacy and Move build the small players and
 * clips most playback tests use, and FourMoves builds the controller for the allocation test.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Tests.Animation;

public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects or clock time
    /// carry over between them.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Times outside the keys hold the nearest end value. Linear at 2 lies halfway from (1, 10) to
    /// (3, 0), which gives 5. Step keeps the old value until the next key's exact time: 0 at 0.99,
    /// 10 at 1.
    /// </summary>
    [Theory]
    // interpolation, time, expected value of the keys (0, 0), (1, 10), (3, 0)
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 0.5f, 5f)]
    [InlineData(Interpolation.Linear, 2f, 5f)]
    [InlineData(Interpolation.Linear, 9f, 0f)]
    [InlineData(Interpolation.Step, 0.99f, 0f)]
    [InlineData(Interpolation.Step, 1f, 10f)]
    [InlineData(Interpolation.Smooth, 1f, 10f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Smooth, 2f, 5f)]
    public void CurvesInterpolateBetweenTheirKeys(Interpolation interpolation, float time, float expected)
    {
        // The keys are given out of order on purpose: the curve has to sort them by time itself.
        var curve = new AnimationCurve(interpolation, [new(3, 0), new(0, 0), new(1, 10)]);
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void APeriodicSmoothCurveTurnsOverWithoutAKink()
    {
        // Thirteen samples, 30 degrees apart, cover one full sine turn with the first value
        // repeated at the end. Over a length of 1 they are 1/12 apart, so time 0.125 falls between
        // samples 1 and 2, at 45 degrees.
        var values = new float[13];
        for (int i = 0; i < values.Length; i++) values[i] = MathF.Sin(i * MathF.PI / 6f);
        var curve = AnimationCurve.Sampled(Interpolation.Smooth, 1f, values, periodic: true);
        const float h = 0.001f;
        // One-sided slopes just before the end and just after the start; if they differed, the
        // loop would show a kink at the seam. The true slope there is 2π, about 6.28, and the
        // range below leaves room for the error of the fit.
        float slopeAtEnd = (curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h;
        float slopeAtStart = (curve.Evaluate(h) - curve.Evaluate(0f)) / h;
        Assert.Equal(slopeAtStart, slopeAtEnd, 1);
        Assert.InRange(slopeAtStart, 5.5f, 6.8f);
        Assert.Equal(MathF.Sin(MathF.PI / 4f), curve.Evaluate(0.125f), 2);
    }

    [Fact]
    public void AClipPosesChildrenByPathAndKeepsAxesItDoesNotAnimate()
    {
        var root = _t.World.CreateObject("Figure");
        var body = _t.World.CreateObject("Body", root);
        var arm = _t.World.CreateObject("Arm", body);
        arm.Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
        arm.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // Starts at a value the track cannot produce, so a setter that is never called is noticed.
        float fed = -1f;
        // A null curve leaves its axis alone, the empty path means the root itself, and a path
        // that matches no child must do no harm. The float track is given a function that returns
        // the setter to be fed with each sampled value.
        var clip = new AnimationClip("wave", 2f)
            .SetPosition("Body", null, AnimationCurve.Linear(new(0, 0), new(2, 1)), null)
            .SetEuler("Body/Arm", AnimationCurve.Linear(new(0, 0), new(2, -90)), null, null)
            .SetRotation("", Interpolation.Linear, (0f, Quaternion.Identity), (2f, Euler.ToQuaternion(0, 0, 90)))
            .AddFloat("Body", AnimationCurve.Linear(new(0, 0), new(2, 4)), _ => v => fed = v)
            .SetScale("Missing", null, null, AnimationCurve.Constant(2f));

        // Time 1 is the middle of each two-second track: the body rises to 0.5, the root turns 45
        // degrees about Z, and the float reaches 2. The arm's X angle is -45 and reads back as
        // 315, while its Y angle keeps the 30 set above.
        clip.SampleAt(root, 1f);

        Assert.Equal(new Vector3(0, 0.5f, 0), body.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.3f, 1.4f, 0f), arm.Transform.LocalPosition);
        var e = arm.Transform.LocalEulerAngles;
        Assert.Equal(315f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(45f, root.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(2f, fed);
        Assert.Equal(2f, clip.Length);
    }

    /// <summary>
    /// Loop drops whole lengths, so 2.5 becomes 0.5. PingPong runs back after the end, so 1.25
    /// becomes 2 - 1.25 = 0.75. The other two clamp to the nearer end of the clip.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.Once, 2.5f, 1f)]
    [InlineData(WrapMode.ClampForever, -1f, 0f)]
    public void WrapModesMapPlayingTimeIntoTheClip(WrapMode mode, float time, float expected)
        => Assert.Equal(expected, new AnimationClip("c", 1f).WrapTime(time, mode), 4);

    /// <summary>
    /// Builds an object whose default clip is the first one given, so at least one is needed. The
    /// clips are added and the default is set inside the batch, and the default is already playing
    /// when this returns.
    /// </summary>
    private (Dustline.Engine.Animation.Animation anim, SceneObject obj) Legacy(params AnimationClip[] clips)
    {
        var obj = _t.World.CreateObject("Gun");
        _t.World.BeginBatch();
        var anim = obj.AddComponent<Dustline.Engine.Animation.Animation>();
        foreach (var c in clips) anim.AddClip(c);
        anim.Clip = clips[0];
        _t.World.EndBatch();
        return (anim, obj);
    }

    /// <summary>
    /// Moves the object itself along X from 0 to the target in a straight line. The clip is given
    /// no length of its own, so it ends at its last key.
    /// </summary>
    private static AnimationClip Move(string name, float to, WrapMode wrap, float length = 1f)
        => new AnimationClip(name) { WrapMode = wrap }.SetPosition("", AnimationCurve.Linear(new(0, 0), new(length, to)), null, null);

    [Fact]
    public void LegacyClipsPlayByNameAndStopOrCarryOnByWrapMode()
    {
        var (anim, obj) = Legacy(Move("idle", 1, WrapMode.Loop), Move("fire", 5, WrapMode.Once, 0.5f), Move("lower", -3, WrapMode.ClampForever, 0.5f));
        Assert.True(anim.IsPlaying("idle"));

        Assert.True(anim.Play("fire"));
        Assert.False(anim.IsPlaying("idle"));
        // The half-second clip has run out by 0.6 s. A Once clip stops, leaves the object at its
        // end value and does not bring the earlier clip back.
        _t.RunFor(0.6f);
        Assert.False(anim.IsPlaying("fire"));
        Assert.False(anim.IsAnyPlaying);
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);

        anim.Play("lower");
        _t.RunFor(2f);
        // ClampForever holds the last pose and still counts as playing long after its half second.
        Assert.True(anim.IsPlaying("lower"));
        Assert.Equal(-3f, obj.Transform.LocalPosition.X, 3);

        anim.Play("idle");
        _t.RunFor(2.25f);
        Assert.True(anim.IsPlaying("idle"));
        // After 2.25 s the one-second loop is a quarter through its third round, so X is near
        // 0.25; the range allows for whole frame steps.
        Assert.InRange(obj.Transform.LocalPosition.X, 0.2f, 0.3f);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void ALegacyStateHeldAtSpeedZeroStaysWhereItWasPut()
    {
        var (anim, obj) = Legacy(Move("scroll", 10, WrapMode.Once));
        var state = anim["scroll"]!;
        // With speed zero, time does not move, so even a Once clip never reaches its end and stays
        // playing. Sample applies the new time without waiting for a frame: 0.3 of the way to 10
        // is 3.
        state.Speed = 0f;
        state.NormalizedTime = 0.3f;
        anim.Sample();
        Assert.Equal(3f, obj.Transform.LocalPosition.X, 3);

        _t.RunFor(1f);
        Assert.True(anim.IsPlaying("scroll"));
        Assert.Equal(3f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0.3f, state.NormalizedTime, 4);
    }

    [Fact]
    public void CrossFadeBlendsFromTheClipPlayingIntoTheNewOne()
    {
        var (anim, obj) = Legacy(Move("hip", 0, WrapMode.Loop), Move("aim", 10, WrapMode.ClampForever, 0.01f));
        _t.Step();
        anim.CrossFade("aim", 0.5f);
        // Halfway through the fade both clips weigh about the same. The aim clip lasts only 0.01 s
        // and is already held at 10, so the mix with 0 is near 5.
        _t.RunFor(0.25f);
        Assert.True(anim.IsPlaying("aim"));
        Assert.InRange(obj.Transform.LocalPosition.X, 4f, 6f);
        // The total is now 0.55 s, past the fade of 0.5 s, so only the new clip counts and the old
        // state is switched off.
        _t.RunFor(0.3f);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
        Assert.False(anim["hip"]!.Enabled);
    }

    [Fact]
    public void TheFramePathAllocatesNothingOnceWarm()
    {
        var controller = FourMoves();
        var animators = new List<Animator>();
        for (int i = 0; i < 30; i++)
        {
            var figure = _t.World.CreateObject($"Soldier{i}");
            _t.World.CreateObject("Torso", _t.World.CreateObject("Body", figure));
            var a = figure.AddComponent<Animator>();
            a.Controller = controller;
            // Spreads the figures over the four moves, so they are not all in the same state at
            // once.
            a.SetInteger("AnimState", i % 4);
            animators.Add(a);
        }
        var (anim, _) = Legacy(Move("idle", 1, WrapMode.Loop), Move("fire", 5, WrapMode.Once, 0.5f));
        var system = _t.World.Animation;

        void Drive()
        {
            for (int f = 0; f < 300; f++)
            {
                if (f % 30 == 0)
                {
                    // Adds 0 to 9 in turn to the current value, modulo 4. A figure starting at 0
                    // goes 0, 1, 3, 2, 2, 3, 1, 0, 0, 1, so each move is asked for within one
                    // pass.
                    foreach (var a in animators) a.SetInteger("AnimState", (f / 30 + a.GetInteger("AnimState")) % 4);
                    foreach (var a in animators) a.SetTrigger("Attack");
                    anim.Play(f % 60 == 0 ? "fire" : "idle");
                }
                // Updates the animation system directly, so the rest of the world's frame does not
                // enter the measurement.
                system.Update(1f / 60f);
            }
        }

        // The first visit of each state binds its clip; after that nothing is made. Two passes warm
        // every state and switch; a one-off of the runtime's while other tests run shows in one
        // pass only, so judge the quietest of three.
        Drive();
        Drive();
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers this thread alone, so tests running on other threads do not add
            // to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>Four looping moves of a body and its torso switched by an integer, and a shot on a trigger.</summary>
    private static AnimatorController FourMoves()
    {
        // The middle key sets the depth of the move, and the last key equals the first so the loop
        // closes without a jump. With a lean of 0.3 the body dips from 1 to 0.7 and the torso
        // tilts 12 degrees.
        AnimationClip Pose(string name, float lean) => new AnimationClip(name) { WrapMode = WrapMode.Loop }
            .SetPosition("Body", null, AnimationCurve.Linear(new(0, 1), new(0.5f, 1 - lean), new(1, 1)), null)
            .SetEuler("Body/Torso", AnimationCurve.Linear(new(0, 0), new(0.5f, lean * 40), new(1, 0)), null, null);
        var c = new AnimatorController("moves");
        c.AddInt("AnimState");
        string[] moves = ["Idle", "Walk", "Run", "Aim"];
        for (int i = 0; i < moves.Length; i++) c.AddState(moves[i], Pose(moves[i], 0.1f * (i + 1)));
        c.AddState("Shoot", new AnimationClip("Shoot").SetEuler("Body/Torso", AnimationCurve.Linear(new(0, -5), new(0.2f, 0)), null, null));
        c.AddIntegerSwitch("AnimState", 0.15f, (0, "Idle"), (1, "Walk"), (2, "Run"), (3, "Aim"));
        c.AddTrigger("Attack");
        // The trigger leads to the shot from each of the four moves.
        foreach (var m in moves) c.AddTransition(m, "Shoot").WhenTrigger("Attack").Blend(0.05f);
        c.AddTransition("Shoot", "Aim").AfterExitTime(1f).Blend(0.05f);
        return c;
    }
}
