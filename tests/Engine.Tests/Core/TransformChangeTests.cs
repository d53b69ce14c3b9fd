/*
 * Checks the change stamp that each world keeps for its transforms, by counting how far it rises.
 * The first test shows that physics in a still world skips its scans whatever another world does.
 * The second shows what one combined move adds to the stamp, and that the resulting poses match
 * those from setting position and rotation separately.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Core;

public sealed class TransformChangeTests
{
    [Fact]
    public void OneWorldsMovementDoesNotDefeatAnotherWorldsPhysicsSkip()
    {
        using var busy = new TestWorld { FrameTime = 0.02f };
        using var still = new TestWorld { FrameTime = 0.02f };
        SceneObject mover = null!;
        busy.Build(w => mover = w.CreateObject("mover"));
        still.Build(w => Floor(w));
        // Lets the freshly built floor be picked up first, so the counts taken next belong to a
        // world at rest.
        still.Step(2);

        int stamp = still.World.TransformChangeStamp, scans = still.World.Physics.Scans;
        for (int i = 0; i < 10; i++)
        {
            // Starts at 1 because writing the position the object already has would not count as a
            // change.
            mover.Transform.Position = new Vector3(i + 1, 0, 0);
            busy.Step();
            still.Step();
        }

        Assert.Equal(stamp, still.World.TransformChangeStamp);
        Assert.Equal(scans, still.World.Physics.Scans);
        // Guards against an empty pass: the other world really did record its ten moves.
        Assert.True(busy.World.TransformChangeStamp >= 10);
    }

    [Fact]
    public void SettingPositionAndRotationTogetherMarksTheSubtreeOnceAndLandsWhereEachWould()
    {
        using var t = new TestWorld();
        SceneObject parent = null!, child = null!, grandchild = null!, reference = null!;
        t.Build(w =>
        {
            parent = w.CreateObject("parent");
            parent.Transform.LocalPosition = new Vector3(1, 2, 3);
            // The turn and the scale make local and world values differ, so a mistake in
            // converting between them shows up in the comparisons below.
            parent.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            child = w.CreateObject("child", parent);
            grandchild = w.CreateObject("grandchild", child);
            grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);
            reference = w.CreateObject("reference", parent);
        });
        var position = new Vector3(5, -1, 2);
        var rotation = Euler.ToQuaternion(10, 20, 30);

        // Reading the matrix brings the grandchild up to date. Without this it could still be
        // dirty from the build, and the next move would not count it.
        _ = grandchild.Transform.LocalToWorld;
        int before = t.World.TransformChangeStamp;
        child.Transform.SetPositionAndRotation(position, rotation);
        // One walk: the child and its one descendant are marked once each.
        Assert.Equal(before + 2, t.World.TransformChangeStamp);
        // Moved again before anyone read it: the descendant is dirty already and is not walked again,
        // and the same place and turn once more change nothing at all.
        child.Transform.SetPositionAndRotation(position + Vector3.UnitX, rotation);
        Assert.Equal(before + 3, t.World.TransformChangeStamp);
        child.Transform.SetPositionAndRotation(position, rotation);
        int moved = t.World.TransformChangeStamp;
        child.Transform.SetPositionAndRotation(position, rotation);
        child.Transform.LocalScale = child.Transform.LocalScale;
        Assert.Equal(moved, t.World.TransformChangeStamp);

        // The sibling under the same parent takes the two values one at a time and serves as the
        // expected result.
        reference.Transform.Position = position;
        reference.Transform.Rotation = rotation;
        Assert.True(Vector3.Distance(reference.Transform.Position, child.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(reference.Transform.Rotation, child.Transform.Rotation)) > 0.99999f);
        // The grandchild was passed over while dirty, so this proves it still picks up its
        // parent's latest move when read.
        Assert.True(Vector3.Distance(child.Transform.TransformPoint(new Vector3(0, 0, 1)), grandchild.Transform.Position) < 1e-4f);
    }
}
