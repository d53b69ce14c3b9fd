using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Mathematics;
using Dustline.Game.Npc;
using Dustline.Game.Platform.SoldierKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

/// <summary>What a soldier's body shows and sounds like as the brain drives it: emitters, gait, footsteps, the model's yaw.</summary>
public sealed class BodyTests
{
    /// <summary>The guard alone in the middle of the range (everybody else in far corners), spawned afresh.</summary>
    private static RangeFixture LoneGuard()
    {
        var f = new RangeFixture();
        f.Freeze();
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Place(f.Patrol, new Vector3(-45f, 0f, -45f));
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        f.Place(f.Guard, Vector3.Zero);
        f.Guard.SpawnNPC();
        return f;
    }

    private static AudioSource Footsteps(AI b) => Get<AudioSource>(b, "footstepsFx");

    private static int AnimState(AI b) => b.objectWithAnims!.SceneObject.GetComponent<Animator>()!.GetInteger(SoldierAnimator.StateParameter);

    /// <summary>How many footsteps start within <paramref name="seconds"/>: each step restarts the (long) footstep clip.</summary>
    private static int StepsWithin(RangeFixture f, AudioSource steps, float seconds)
    {
        int count = 0;
        float last = steps.Time;
        bool playing = steps.IsPlaying;
        double end = f.World.Time.UnscaledTime + seconds;
        while (f.World.Time.UnscaledTime < end)
        {
            f.Host.Step();
            if (steps.IsPlaying && (!playing || steps.Time < last)) count++;
            playing = steps.IsPlaying;
            last = steps.Time;
        }
        return count;
    }

    [Fact]
    public void ActivationGivesTheFootstepsAndTheVoiceTheirOwnPlacedEmittersAndTheAgentItsPace()
    {
        using var f = LoneGuard();
        var g = f.Guard;
        var steps = Footsteps(g);
        foreach (var (source, volume, reach) in new[] { (steps, g.footStepVol, 10f), (g.vocalFx!, g.vocalVol, AI.VoiceDistance) })
        {
            Assert.Equal(volume, source.Volume);
            Assert.Equal(reach, source.MaxDistance);
            Assert.Equal(1f, source.SpatialBlend);
            Assert.Equal(AudioRolloff.Linear, source.Rolloff);
            Assert.Equal(0f, source.DopplerLevel);
            Assert.Equal(1f, source.Pitch);
            Assert.False(source.PlayOnAwake);
        }
        Assert.Equal(60f, g.agent!.Acceleration);
        Assert.Equal(g.attackRange, g.attackRangeAmt);
    }

    [Theory]
    // ordered to run, ordered to walk, left standing
    [InlineData(true, 20f, SoldierAnimState.Running)]
    [InlineData(false, 20f, SoldierAnimState.Walking)]
    [InlineData(false, 0f, SoldierAnimState.Standing)]
    public void TheGaitSetsTheAnimationAndTheFootstepRhythm(bool run, float distance, SoldierAnimState gait)
    {
        using var f = LoneGuard();
        var g = f.Guard;
        var clip = AudioClip.Create("long step", new float[20000], 1, 1000);
        g.footSteps.Clear();
        g.footSteps.Add(clip);
        g.walkStepTime = 0.5f;
        g.runStepTime = 0.25f;
        g.GoToPosition(new Vector3(distance, 0f, 0f), run);
        f.Host.RunFor(1f);
        Assert.Equal((int)gait, AnimState(g));
        int steps = StepsWithin(f, Footsteps(g), 2f);
        int expected = gait switch { SoldierAnimState.Running => 8, SoldierAnimState.Walking => 4, _ => 0 };
        Assert.InRange(steps, Math.Max(0, expected - 1), expected + 1);
        if (steps > 0) Assert.Same(clip, Footsteps(g).Clip);
    }

    [Fact]
    public void TheModelTurnsToItsMovingYawWhileItWalksAndBackWhenItStandsAtHalfATurnASecond()
    {
        using var f = LoneGuard();
        var g = f.Guard;
        g.movingYaw = 90f;
        g.idleYaw = -30f;
        float Yaw()
        {
            float y = Euler.FromQuaternion(g.objectWithAnims!.LocalRotation).Y;
            return y > 180f ? y - 360f : y;
        }
        f.Host.RunFor(1f);
        Assert.Equal(-30f, Yaw(), 1);

        g.GoToPosition(new Vector3(20f, 0f, 0f), true);
        Assert.True(f.Host.RunUntil(() => Yaw() > -29f, 1f));
        // 180 degrees a second: a third of a second takes it 60 degrees round.
        f.Host.RunFor(1f / 3f);
        Assert.InRange(Yaw(), 25f, 35f);
        f.Host.RunFor(0.5f);
        Assert.Equal(90f, Yaw(), 1);

        g.GoToPosition(g.Transform.Position, false);
        f.Host.RunFor(1.5f);
        Assert.Equal(-30f, Yaw(), 1);
    }

    [Theory]
    // first waypoint (counted from 1) -> the route entry it heads for, or none: it keeps the post it had
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(0, -1)]
    [InlineData(5, -1)]
    public void APatrolStartsAtItsFirstWaypointAndWithoutOneKeepsItsPost(int first, int entry)
    {
        using var f = new RangeFixture();
        var p = f.Patrol;
        // Off its route, so that a post where it stands and a post at the route's start differ.
        f.Place(p, Vector3.Zero);
        var post = p.Post;
        p.firstWaypoint = first;
        p.SpawnNPC();
        var points = p.waypointGroup!.wayPoints;
        var expected = entry < 0 ? post : points[entry]!.Position;
        Assert.Equal(expected, p.Post);
        Assert.Equal(expected.X, p.agent!.Destination.X, 2);
        Assert.Equal(expected.Z, p.agent.Destination.Z, 2);
    }
}
