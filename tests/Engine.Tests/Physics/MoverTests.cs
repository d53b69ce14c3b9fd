/*
 * Checks how a CharacterMover walks, climbs, falls and is blocked, using scenes whose geometry
 * gives the expected resting places. Each test places a walker with Scenery.Mover, drives it
 * through Walk and compares its final position, and in some tests its state after each frame. The
 * walker's origin is at its feet and its radius is 0.4 m, so a wall face at z = 2.5 stops it near
 * z = 2.1 and standing on the floor means y = 0. Distances follow from speed times seconds, so
 * changing a speed, duration or box size means working out the bounds again.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using static Dustline.Engine.Tests.Physics.Scenery;

namespace Dustline.Engine.Tests.Physics;

public class MoverTests
{
    /// <summary>Walks with <see cref="CharacterMover.SimpleMove"/> once per frame for <paramref name="seconds"/>.</summary>
    private static void Walk(TestWorld t, CharacterMover m, Vector3 speed, float seconds, Action? eachFrame = null)
    {
        // Rounded, since a float quotient that falls just under a whole number would lose a frame
        // if it were cut off.
        int frames = (int)MathF.Round(seconds / t.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // The world steps first and the walker moves after it, so eachFrame sees the position
            // and flags left by this frame's move.
            t.Step();
            m.SimpleMove(speed);
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void WalkingIntoAWallSlidesAlongItAndNeverThrough()
    {
        using var t = new TestWorld();
        CharacterMover m = null!;
        t.Build(w =>
        {
            Floor(w);
            // The near face is at z = 2.5, so the walker's centre may come no further than 2.1.
            Box(w, "wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 1f));
            m = Mover(w, Vector3.Zero);
        });
        bool sides = false;
        Walk(t, m, new Vector3(2f, 0f, 4f), 2f, () =>
        {
            Assert.True(m.Transform.Position.Z <= 2.1f + 1e-3f, $"in the wall at {m.Transform.Position}");
            // Gathered over all frames, so one side contact anywhere in the walk is enough.
            sides |= (m.CollisionFlags & CollisionFlags.Sides) != 0;
        });
        var p = m.Transform.Position;
        Assert.True(sides);
        Assert.InRange(p.Z, 2.05f, 2.1f);
        // It kept the part of the motion along the wall.
        Assert.True(p.X > 3.5f, $"stopped at {p}");
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, p.Y, 0.03f);

        // Into a corner: held by both walls, shaking neither through.
        t.Build(w => Box(w, "side", new Vector3(6f, 1.5f, 0f), new Vector3(1f, 3f, 10f)));
        // The new wall's face is at x = 5.5, which stops the centre at 5.1. Eight metres of
        // walking on each axis is far more than is left, so the walker keeps pressing into both
        // walls.
        Walk(t, m, new Vector3(4f, 0f, 4f), 2f);
        p = m.Transform.Position;
        Assert.InRange(p.X, 5.05f, 5.1f);
        Assert.InRange(p.Z, 2.05f, 2.1f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.35f, false)]
    [InlineData(1f, false)]
    public void StepsUpLowLedgesButNotHighOnes(float height, bool climbs)
    {
        using var t = new TestWorld();
        CharacterMover m = null!;
        t.Build(w =>
        {
            Floor(w);
            // Centred at half its height, the ledge stands on the floor with its top at exactly
            // the given height. Its front is at z = 2, so a blocked walker stops near 1.6, while a
            // free one covers 6 m and is still on top.
            Box(w, "ledge", new Vector3(0f, height / 2f, 6f), new Vector3(10f, height, 8f));
            m = Mover(w, Vector3.Zero);
        });
        Walk(t, m, new Vector3(0f, 0f, 3f), 2f);
        var p = m.Transform.Position;
        // The heights 0.25 and 0.35 lie either side of this default. If it changes, the inline
        // data must change too.
        Assert.Equal(0.3f, m.StepOffset);
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"stopped at {p}");
            Assert.Equal(height, p.Y, 0.03f);
        }
        else
        {
            Assert.InRange(p.Z, 1.5f, 1.6f);
            Assert.Equal(0f, p.Y, 0.03f);
        }
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void FallsAndLandsWithTheHeightFallen()
    {
        using var t = new TestWorld();
        CharacterMover m = null!;
        var landings = new List<float>();
        t.Build(w =>
        {
            Floor(w);
            // A 2 m platform to walk off.
            Box(w, "platform", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
            // Feet at 7 m over a platform top at 2 m: a fall of 5 m that takes about 1 s of the 2
            // s walked.
            m = Mover(w, new Vector3(0f, 7f, 0f));
            m.Landed += (_, fall) => landings.Add(fall);
        });
        Walk(t, m, Vector3.Zero, 2f);
        // Comparing the whole list also proves that there was a single landing.
        Assert.Equal([5f], landings.Select(f => MathF.Round(f, 1)));
        Assert.Equal(5f, m.LastFallDistance, 0.05f);
        Assert.Equal(2f, m.Transform.Position.Y, 0.03f);
        Assert.True(m.IsGrounded);
        // The landing was about a second ago; the flag must not outlast it.
        Assert.False(m.JustLanded);

        int justLanded = 0;
        // Walks off the edge at z = 2 and drops 2 m. Counting the frames with the flag set shows
        // that it lasts for one frame.
        Walk(t, m, new Vector3(0f, 0f, 3f), 2f, () => justLanded += m.JustLanded ? 1 : 0);
        Assert.Equal(1, justLanded);
        Assert.Equal(2f, m.LastFallDistance, 0.05f);
        Assert.Equal(0f, m.Transform.Position.Y, 0.03f);

        // A jump at 5 m/s rises v² / 2g and falls back as far.
        Assert.True(m.Jump(5f));
        Walk(t, m, Vector3.Zero, 1.5f);
        // About 1.27 m, measured from the top of the jump; take-off and landing are at the same
        // height.
        Assert.Equal(25f / (2f * 9.81f), m.LastFallDistance, 0.05f);
        // The first drop, the platform edge and the jump. Plain walking must add none.
        Assert.Equal(3, landings.Count);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinTheLimitOnly(float degrees, bool climbs)
    {
        using var t = new TestWorld();
        CharacterMover m = null!;
        float rise = MathF.Tan(degrees * MathX.Deg2Rad);
        t.Build(w =>
        {
            // Flat up to z = 2 and then rising, so the walker meets the slope already moving.
            Terrain(w, (x, z) => MathF.Max(0f, (z - 2f) * rise));
            m = Mover(w, new Vector3(0.5f, 0.1f, 0.5f));
        });
        Walk(t, m, new Vector3(0f, 0f, 3f), 2f);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 5f, $"stopped at {p}");
            Assert.True(m.IsGrounded);
            // A round bottom on a slope rests a little above the ground under its centre: 0.4 /
            // cos 30° - 0.4 is about 0.06 m, within the tolerance of 0.1.
            Assert.Equal((p.Z - 2f) * rise, p.Y, 0.1f);
        }
        else
        {
            Assert.True(p.Z < 2.6f, $"climbed to {p}");
            Assert.True(p.Y < 0.35f, $"climbed to {p}");
        }
    }

    [Fact]
    public void WalkingDownhillKeepsToTheGround()
    {
        using var t = new TestWorld();
        CharacterMover m = null!;
        TerrainCollider ground = null!;
        t.Build(w =>
        {
            ground = Terrain(w, (x, z) => -0.5f * z);
            m = Mover(w, new Vector3(0.5f, 0.05f, 0.5f));
        });
        // The walker starts 0.3 m above the ground here (0.05 against -0.25). It has to settle
        // first, because the next walk demands ground contact from its first frame.
        Walk(t, m, Vector3.Zero, 0.5f);
        Walk(t, m, new Vector3(0f, 0f, 5f), 2f, () =>
        {
            var p = m.Transform.Position;
            Assert.True(m.IsGrounded, $"left the ground at {p}");
            Assert.True(p.Y - ground.SampleHeight(p.X, p.Z) < 0.25f, $"above the ground at {p}");
        });
        Assert.True(m.Transform.Position.Z > 9f);
    }

    [Fact]
    public void OwnPartsAndIgnoredPairsDoNotBlockAWalker()
    {
        using var t = new TestWorld();
        CharacterMover m = null!;
        BoxCollider crate = null!;
        t.Build(w =>
        {
            Floor(w);
            m = Mover(w, Vector3.Zero);
            // A hit box on the walker's own body.
            var chest = w.CreateObject("chest", m.SceneObject);
            // The chest box reaches 0.5 m ahead, beyond the walker's 0.4 m radius, so it would be
            // in the way if the walker's own parts counted.
            chest.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.3f);
            chest.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.4f);
            crate = Box(w, "crate", new Vector3(0f, 0.5f, 3f), Vector3.One);
        });
        // The crate is 1 m high, too tall to step onto. Getting past z = 5 at floor height
        // therefore means going through it, not over it.
        t.World.Physics.IgnoreCollision(m, crate);
        Walk(t, m, new Vector3(0f, 0f, 3f), 2f);
        Assert.True(m.Transform.Position.Z > 5f);
        Assert.Equal(0f, m.Transform.Position.Y, 0.03f);
    }
}
