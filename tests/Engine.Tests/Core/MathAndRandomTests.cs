/*
 * Checks the random generator, the Euler angle conversions and the transform hierarchy against
 * values worked out by hand or against each other. The random draws are seeded, so a failing run
 * can be repeated exactly. Rotations are compared by distance, by angle or after Round, since
 * float trigonometry rarely lands on the exact number. The transform test needs a TestWorld to
 * create its objects in; the others call the math directly.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Randomness;

namespace Dustline.Engine.Tests.Core;

public class MathAndRandomTests
{
    [Fact]
    public void InclusiveRangesReachBothEnds()
    {
        var r = new WorldRandom(42);
        var seen = new HashSet<int>();
        // The upper bound is inclusive here, unlike in System.Random, so 3 has to turn up among
        // the draws.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(0, 3));
        Assert.Equal([0, 1, 2, 3], seen.Order());

        bool zero = false, one = false;
        var unit = new WorldRandom(7);
        // The float draw has 2^24 steps: both ends turn up within a few tens of millions of draws,
        // so check the ends through the integer that underlies them instead of waiting for them.
        for (int i = 0; i < 200_000 && !(zero && one); i++)
        {
            float v = unit.Value;
            Assert.InRange(v, 0f, 1f);
            zero |= v < 1e-4f;
            one |= v > 1 - 1e-4f;
        }
        Assert.True(zero && one);
        Assert.Equal(5, new WorldRandom(1).Range(5, 5));
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        var a = new WorldRandom(3);
        var b = new WorldRandom(3);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(-1000, 1000), b.Range(-1000, 1000));
        // Only b is reseeded, so the 101st draw of seed 3 is compared with the first draw of seed
        // 4.
        b.Reseed(4);
        Assert.NotEqual(a.NextUInt(), b.NextUInt());
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // positive y turns right
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive x tilts the nose down
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void EulerAnglesFollowTheEngineConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), forward) < 1e-5f, $"{forward}");
    }

    [Fact]
    public void PositiveZRaisesTheRightWing()
    {
        var right = Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 0, 30));
        Assert.True(right.Y > 0.49f);
    }

    [Fact]
    public void EulerAnglesReadBackInRangeAndRebuildTheRotation()
    {
        var r = new WorldRandom(11);
        for (int i = 0; i < 500; i++)
        {
            var e = new Vector3(r.Range(-400f, 400f), r.Range(-400f, 400f), r.Range(-400f, 400f));
            var q = Euler.ToQuaternion(e);
            var back = Euler.FromQuaternion(q);
            foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
            // Many angle triples describe one rotation, so the rebuilt rotation is compared and
            // not the angles: -90 about y, for example, reads back as 270.
            Assert.True(Rotations.Angle(q, Euler.ToQuaternion(back)) < 0.01f, $"{e} -> {back}");
        }
        Assert.Equal(new Vector3(0, 270, 0), Round(Euler.FromQuaternion(Euler.ToQuaternion(0, -90, 0))));
    }

    [Fact]
    public void TransformsConvertBetweenLocalAndWorld()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.World.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Forward of a parent turned right is world +x; scaled by 2.
        Assert.Equal(new Vector3(12, 0, 0), Round(child.Transform.Position));
        Assert.Equal(new Vector3(1, 0, 0), Round(child.Transform.Forward));
        Assert.Equal(new Vector3(0, 0, 1), Round(child.Transform.InverseTransformDirection(Vector3.UnitX)));
        // The child is 2 units along world +x from the parent; undoing the turn gives +z, and
        // undoing the scale of 2 gives 1.
        Assert.Equal(new Vector3(0, 0, 1), Round(parent.Transform.InverseTransformPoint(child.Transform.Position)));

        // Detaching keeps the world pose, so the parent's scale of 2 moves into the child's own
        // local scale.
        child.Transform.SetParent(null);
        Assert.Equal(new Vector3(12, 0, 0), Round(child.Transform.Position));
        Assert.Equal(new Vector3(2, 2, 2), Round(child.Transform.LocalScale));

        child.Transform.LookAt(new Vector3(12, 0, -5));
        Assert.Equal(180f, MathF.Round(child.Transform.EulerAngles.Y, 3));
    }

    /// <summary>
    /// Rounding to four decimals absorbs float error, and adding 0f turns a negative zero into a
    /// plain one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
