/*
 * Checks the animation clips that FigureClips.Build makes for a figure of named parts. MakeFigure
 * assembles bare scene objects with no meshes, a test samples a clip onto them at a chosen time,
 * and Find and Tip then read where the joints and limb ends have moved to. Sampling poses the
 * figure itself, so a position has to be read before the next sample overwrites it. The controller
 * test instead lets an Animator play in the running test world.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;

namespace Dustline.Game.Tests.Content;

public sealed class FigureClipsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees objects another one
    /// created.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A soldier of parts the way a kit would build one: hips at 1 m, limbs hanging from their joints.</summary>
    internal static SceneObject MakeFigure(World world, string name)
    {
        // Offsets are local and add up along the chain: Body at 1 m, Torso at 1.1 m, Head at 1.8
        // m, the arms at 1.65 m. The tests' limits are measured against this rest pose, and left
        // is -x.
        var root = world.CreateObject(name);
        var body = Part(world, "Body", root, 0, 1f, 0);
        var torso = Part(world, "Torso", body, 0, 0.1f, 0);
        Part(world, "Head", torso, 0, 0.7f, 0);
        var leftArm = Part(world, "LeftArm", torso, -0.25f, 0.55f, 0);
        var rightArm = Part(world, "RightArm", torso, 0.25f, 0.55f, 0);
        Part(world, "LeftForearm", leftArm, 0, -0.3f, 0);
        Part(world, "RightForearm", rightArm, 0, -0.3f, 0);
        var leftLeg = Part(world, "LeftLeg", body, -0.12f, 0, 0);
        var rightLeg = Part(world, "RightLeg", body, 0.12f, 0, 0);
        Part(world, "LeftShin", leftLeg, 0, -0.5f, 0);
        Part(world, "RightShin", rightLeg, 0, -0.5f, 0);
        return root;
    }

    private static SceneObject Part(World world, string name, SceneObject parent, float x, float y, float z)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    /// <summary>
    /// Throws on an unknown name, so a misspelt part stops the test here and not later as a null.
    /// </summary>
    private static Transform Find(SceneObject root, string name) => Search(root.Transform, name) ?? throw new ArgumentException(name);

    /// <summary>
    /// Depth first, starting with the given transform itself; the first match wins, and null means
    /// the whole branch has none.
    /// </summary>
    private static Transform? Search(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Search(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Where a limb's far end is: a hanging limb of length 0.5 points down its local -y.</summary>
    private static Vector3 Tip(SceneObject root, string name) => Find(root, name).TransformPoint(new Vector3(0, -0.5f, 0));

    [Fact]
    public void WalkingSwingsLegsAgainstEachOtherAndArmsAgainstLegs()
    {
        var figure = MakeFigure(_t.World, "Soldier");
        var clips = FigureClips.Build(figure);
        var fwd = figure.Transform.Forward;

        // A quarter into the cycle the left leg is at the front of its swing.
        clips.Walk.SampleAt(figure, clips.Walk.Length * 0.25f);
        // With a limb of 0.5, a reach of 0.15 means a swing of at least about 17 degrees from the
        // hip, since sin(17.5°) × 0.5 is 0.15.
        Assert.True(Vector3.Dot(Tip(figure, "LeftLeg"), fwd) > 0.15f);
        Assert.True(Vector3.Dot(Tip(figure, "RightLeg"), fwd) < -0.15f);
        Assert.True(Vector3.Dot(Tip(figure, "LeftArm"), fwd) < 0f);
        Assert.True(Vector3.Dot(Tip(figure, "RightArm"), fwd) > 0f);

        // The run swings wider than the walk, and both loop back to where they began.
        float walkReach = Vector3.Dot(Tip(figure, "LeftLeg"), fwd);
        clips.Run.SampleAt(figure, clips.Run.Length * 0.25f);
        Assert.True(Vector3.Dot(Tip(figure, "LeftLeg"), fwd) > walkReach);
        foreach (var clip in new[] { clips.Idle, clips.Walk, clips.Run, clips.Aim })
        {
            Assert.Equal(WrapMode.Loop, clip.WrapMode);
            // A loop is closed when the poses at time 0 and at full length agree; the right foot
            // may differ by less than a millimetre.
            clip.SampleAt(figure, 0f);
            var start = Tip(figure, "RightLeg");
            clip.SampleAt(figure, clip.Length);
            Assert.True(Vector3.Distance(start, Tip(figure, "RightLeg")) < 1e-3f, $"{clip.Name} does not close its loop");
        }
    }

    [Fact]
    public void AimingRaisesBothArmsForwardAndDyingLaysTheFigureDown()
    {
        var figure = MakeFigure(_t.World, "Soldier");
        var clips = FigureClips.Build(figure, namePrefix: "Rifleman");
        Assert.Equal("RiflemanAim", clips.Aim.Name);

        clips.Aim.SampleAt(figure, 0f);
        var shoulder = Find(figure, "RightArm").Position;
        // Taking the shoulder away leaves the arm's own direction. A z above 0.45 out of a length
        // of 0.5 keeps the arm within about 26 degrees of straight ahead.
        var reach = Tip(figure, "RightArm") - shoulder;
        Assert.True(reach.Z > 0.45f, $"right arm reaches {reach}");
        Assert.True(Tip(figure, "LeftArm").X > Find(figure, "LeftArm").Position.X, "left arm does not reach in under the barrel");

        clips.Die.SampleAt(figure, clips.Die.Length);
        var body = figure.Transform.Find("Body")!;
        var head = Find(figure, "Head").Position;
        // A dot product within 0.1 of zero puts the body's up axis within about 6 degrees of
        // level. The head started at 1.8 m and has to end below 0.4 m.
        Assert.InRange(Vector3.Dot(body.Up, Vector3.UnitY), -0.1f, 0.1f);
        Assert.True(head.Y < 0.4f, $"the head is still up at {head.Y}");
        Assert.True(head.Z < 0f, "the figure falls backwards");
    }

    [Fact]
    public void TheControllerChoosesMovesByIntegerAndShootsOnTheTrigger()
    {
        var figure = MakeFigure(_t.World, "Soldier");
        var a = figure.AddComponent<Animator>();
        a.Controller = FigureClips.Build(figure).Controller("AnimState", "Attack");

        a.SetInteger("AnimState", 3);
        _t.RunFor(0.3f);
        Assert.True(a.IsInState("Aim"));
        a.SetTrigger("Attack");
        _t.Step();
        // One step after the trigger the animator may still be blending, when Shoot is only the
        // next state, so either answer counts.
        Assert.True(a.IsInState("Shoot") || a.GetNextState().IsName("Shoot"));
        _t.RunFor(0.5f);
        Assert.True(a.IsInState("Aim"));

        a.Play("Die");
        // Die has to hold: a new integer, which picks moves elsewhere, must not lead out of it.
        a.SetInteger("AnimState", 1);
        _t.RunFor(2f);
        Assert.True(a.IsInState("Die"));
    }

    [Fact]
    public void PartsTheFigureLacksAreLeftOut()
    {
        var root = _t.World.CreateObject("Stick");
        Part(_t.World, "Body", root, 0, 1, 0);
        // A part can be missing in three ways here: its name is null, its name matches nothing, or
        // its default name is not in the figure.
        var clips = FigureClips.Build(root, new FigureParts { Torso = null, Head = "Nope" });
        // Only the body is there: it bobs and sways, nothing else is keyed.
        Assert.True(clips.Walk.TrackCount is > 0 and <= 2);
        // Sampling is the check itself: it has to get through without throwing although most parts
        // are missing.
        clips.Walk.SampleAt(root, 0.3f);
    }
}
