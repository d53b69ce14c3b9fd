using System.Numerics;
using Dustline.Engine.Mathematics;
using Dustline.Game.Npc;
using Dustline.Game.Platform.SoldierKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

public sealed class AttackTests
{
    /// <summary>The guard in the middle, its target the player <paramref name="distance"/> north, everybody else far away.</summary>
    private static RangeFixture Duel(float distance, float facingOffDegrees = 0f)
    {
        var f = new RangeFixture();
        f.Freeze();
        // Both other soldiers stand about 64 units from the guard, far beyond the distances tested
        // here.
        f.Place(f.Follower, new Vector3(45f, 0f, -45f));
        f.Place(f.Rival, new Vector3(-45f, 0f, 45f));
        f.Patrol.factionNum = 1;
        f.Place(f.Guard, Vector3.Zero);
        // The player stands straight north, so this angle is exactly how far the guard's aim is
        // off.
        f.Guard.Transform.Rotation = Rotations.AngleAxis(facingOffDegrees, Vector3.UnitY);
        f.PlacePlayer(new Vector3(0f, 0f, distance));
        f.Guard.target = f.Player.Transform;
        f.Guard.targetEyeHeight = 0.45f;
        return f;
    }

    private static int Shots(AI brain) => brain.GetComponent<SoldierGun>()!.ShotsFired;

    [Fact]
    public void OneShotSequenceWaitsBeforeTheShotAndAfterItThenEnds()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        var shoot = Start(g, "Shoot");
        Assert.True(g.Shooting);
        // No shot by 0.33 s and one by 0.37 s puts the wait before it between those two times.
        f.Host.RunFor(0.33f);
        Assert.Equal(0, Shots(g));
        f.Host.RunFor(0.04f);
        Assert.Equal(1, Shots(g));
        // Compared to one decimal, because the shot fell slightly before the current time.
        Assert.Equal(f.Now + 2f, g.attackTime, 1);
        f.Host.RunFor(0.3f);
        // About 0.67 s have passed, just short of the earliest possible end at 0.70 s. The next
        // run reaches 1.47 s, past the latest at 1.45 s.
        Assert.True(g.Shooting);
        // 0.35 s more at least, 0.35 + 0.75 at most.
        f.Host.RunFor(0.8f);
        Assert.True(shoot.IsDone);
        Assert.False(g.Shooting);
    }

    // A shot sequence stopped half-way (a soldier spawned again, its routines stopped, its object
    // switched off and on) once left it "shooting" for good: in range, facing its target, never firing.
    [Theory]
    [InlineData("made a hunter")]
    [InlineData("routines stopped")]
    [InlineData("switched off and on")]
    [InlineData("paused")]
    public void AShotSequenceCutShortStillEndsAndTheSoldierFiresAgain(string cut)
    {
        using var f = Duel(10f);
        var g = f.Guard;
        Start(g, "AttackTarget");
        Assert.True(f.Host.RunUntil(() => g.Shooting, 2f));
        switch (cut)
        {
            case "made a hunter":
                g.huntPlayer = true;
                g.SpawnNPC();
                break;
            case "routines stopped":
                g.StopAllRoutines();
                Start(g, "AttackTarget");
                break;
            case "switched off and on":
                g.SceneObject.SetActive(false);
                f.Host.Step();
                g.SceneObject.SetActive(true);
                break;
            case "paused":
                f.World.Time.TimeScale = 0.001f;
                f.Host.RunFor(2f);
                f.World.Time.TimeScale = 1f;
                break;
        }
        int before = Shots(g);
        f.Host.RunFor(4f);
        Assert.True(Shots(g) > before, $"no shot in 4 s after the sequence was {cut}; shooting: {g.Shooting}");
    }

    // A hunter's engagement ended for good when his target went away, and he stood there for the
    // rest of his life; now he takes the player up again when the player is back.
    [Fact]
    public void AHunterWhoseTargetIsGoneHuntsThePlayerAgainWhenHeIsBack()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        g.huntPlayer = true;
        g.SpawnNPC();
        f.Host.RunFor(2f);
        Assert.True(Shots(g) > 0);

        var player = f.Player;
        player.SetActive(false);
        f.Host.RunFor(1f);
        Assert.Null(g.target);
        // He waits where he is, alert to nothing, until the player is back.
        Assert.True(g.agent!.IsStopped);
        Assert.False(g.heardPlayer);
        int whileAway = Shots(g);
        f.Host.RunFor(2f);
        Assert.Equal(whileAway, Shots(g));

        player.SetActive(true);
        f.Host.RunFor(3f);
        Assert.Same(player.Transform, g.target);
        Assert.True(Shots(g) > whileAway);
    }

    // A burst one round short of its length once passed every test.
    [Fact]
    public void EveryBurstIsBetweenItsShortestAndLongestLengthAndBothOccur()
    {
        using var f = Duel(8f);
        var g = f.Guard;
        var attack = g.GetComponent<Dustline.Game.Platform.FpsKit.NPCAttack>()!;
        var lengths = new SortedSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // A full magazine every time: a reload would cut the burst short.
            Set(attack, "_rounds", 1000);
            int before = Shots(g);
            attack.Fire();
            Assert.True(f.Host.RunUntil(() => attack.BurstLeft == 0, 3f));
            lengths.Add(Shots(g) - before);
            f.Host.RunFor(0.3f);
        }
        Assert.Equal(Enumerable.Range(attack.burstMin, attack.burstMax - attack.burstMin + 1), lengths);
    }

    // The search after the target was last seen lasts 6 s (3 once passed every test): the soldier
    // keeps its target while searching and drops it when the time is up.
    [Fact]
    public void ALostTargetIsSearchedForSixSecondsAfterItWasLastSeen()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        // Rooted to the spot, so the search cannot walk round the wall.
        g.runSpeed = g.walkSpeed = 0f;
        var attack = Start(g, "AttackTarget");
        f.Host.RunFor(1f);
        Assert.True(g.targetVisible);
        f.Wall.Transform.Position = new Vector3(0f, 0f, 5f);
        f.Host.RunFor(0.4f);
        Assert.False(g.targetVisible);
        float lastSeen = g.timeout - 6f;
        // Last seen in the last cycle before the wall, at most a shot sequence and a cycle ago.
        Assert.InRange(f.Now - lastSeen, 0f, 1.8f);
        f.Host.RunFor(lastSeen + 5.5f - f.Now);
        Assert.False(attack.IsDone);
        Assert.Same(f.Player.Transform, g.target);
        f.Host.RunFor(1f);
        Assert.True(attack.IsDone);
        Assert.Null(g.target);
        Assert.False(g.heardPlayer);

        // An engagement that ended by search time is over: the next one shouts its alert again.
        g.alertSnds.Clear();
        g.alertSnds.Add(Line("alert"));
        f.Wall.Transform.Position = Scenes.NpcRangeScene.WallParking;
        f.Host.Step();
        g.target = f.Player.Transform;
        Start(g, "AttackTarget");
        Assert.Equal("alert", g.vocalFx!.Clip!.Name);
        Assert.True(g.vocalFx.IsPlaying);
    }

    [Theory]
    [InlineData(15f, 0f, false)]
    [InlineData(14.5f, 0f, true)]
    [InlineData(10f, 2.9f, true)]
    [InlineData(10f, 3.1f, false)]
    public void ASoldierFiresOnlyNearerThanItsShootRangeAndWithinItsShootAngle(float distance, float off, bool fires)
    {
        using var f = Duel(distance, off);
        var g = f.Guard;
        // Already turning (for as long as the test lasts): no new turn, so the soldier keeps the facing it was given.
        Set(g, "turning", true);
        Set(g, "_turnOverBy", float.MaxValue);
        Start(g, "AttackTarget");
        f.Host.RunFor(1.5f);
        Assert.Equal(fires, Shots(g) > 0);
        if (!fires) Assert.True(g.targetVisible);
    }

    // The turn once ended whenever the look direction had a zero x or z: a target due north, south,
    // east or west of the soldier was never turned to, and so never fired at.
    [Theory]
    [InlineData(0f, 10f, 90f)]
    [InlineData(0f, -10f, 90f)]
    [InlineData(-10f, 0f, 0f)]
    [InlineData(0.5f, 10f, 90f)]
    public void ASoldierTurnsToATargetOnAnyLineAndFires(float x, float z, float facing)
    {
        using var f = Duel(10f, facingOffDegrees: facing);
        var g = f.Guard;
        f.PlacePlayer(new Vector3(x, 0f, z));
        Start(g, "AttackTarget");
        f.Host.RunFor(2f);
        var to = new Vector3(x, 0f, z);
        Assert.True(Vectors.Angle(g.Transform.Forward, to) < 3f, $"faces {g.Transform.Forward}, not {to}");
        Assert.True(Shots(g) > 0);
        Assert.False(Get<bool>(g, "turning"));
    }

    [Fact]
    public void ATargetBeyondTheEngagementRangeIsDroppedAndTheAlertIsNotShoutedAgain()
    {
        using var f = Duel(35f);
        var g = f.Guard;
        var routine = Start(g, "AttackTarget");
        // The routine ends within its first run, with no time passing. The alert flag is set all
        // the same, so the alert comes before the target is dropped.
        Assert.True(routine.IsDone);
        Assert.Null(g.target);
        Assert.Equal(g.walkSpeed, Get<float>(g, "speedAmt"));
        Assert.True(Get<bool>(g, "alertTaunt"));
        float shouted = Get<float>(g, "lastTauntTime");

        f.Host.RunFor(3f);
        f.PlacePlayer(new Vector3(0f, 0f, 10f));
        g.target = f.Player.Transform;
        g.alertSnds.Clear();
        g.tauntSnds.Clear();
        Start(g, "AttackTarget");
        // The alert flag survives losing the target, so a second attack within range must leave
        // the time of the last shout unchanged.
        Assert.Equal(shouted, Get<float>(g, "lastTauntTime"));
    }

    [Fact]
    public void DuringTheFirstSecondAfterTheLoadEveryCycleWaitsFirst()
    {
        // This class has no reset of its own, and here no RangeFixture is involved, so the statics
        // are cleared by hand before the world is made.
        Level.GameStatics.Reset();
        using var host = new Engine.Hosting.TestWorld();
        GameApp.Register(host.World);
        host.World.Scenes.LoadNow(Scenes.NpcRangeScene.SceneName);
        host.Step();
        var g = host.World.Find("Guard")!.GetComponent<AI>()!;
        var player = host.World.Find("Player")!;
        g.StopAllRoutines();
        g.Transform.Position = Vector3.Zero;
        g.Transform.Rotation = System.Numerics.Quaternion.Identity;
        // The navigation agent keeps its own position and has to be moved along with the
        // transform.
        g.agent!.Warp(Vector3.Zero);
        player.Transform.Position = new Vector3(0f, 0f, 8f);
        g.target = player.Transform;
        var attack = g.StartRoutine((System.Collections.IEnumerator)Call(g, "AttackTarget")!, "AttackTarget");
        // Nothing of the cycle ran yet: no alert, no aim point.
        Assert.False(Get<bool>(g, "alertTaunt"));
        // Zero stands for never written; the player is 8 units away, so a real aim point cannot be
        // zero.
        Assert.Equal(Vector3.Zero, g.lastVisibleTargetPosition);
        host.RunFor(1.05f);
        Assert.NotEqual(Vector3.Zero, g.lastVisibleTargetPosition);
        attack.Stop();
    }

    /// <summary>Every line the soldier's voice starts within <paramref name="seconds"/>: when, which clip, how loud.</summary>
    private static List<(float At, string Clip, float Volume)> LinesWithin(RangeFixture f, AI b, float seconds)
    {
        var lines = new List<(float, string, float)>();
        var voice = b.vocalFx!;
        bool playing = voice.IsPlaying;
        float last = voice.Time;
        var clip = voice.Clip;
        double end = f.World.Time.UnscaledTime + seconds;
        while (f.World.Time.UnscaledTime < end)
        {
            f.Host.Step();
            if (voice.IsPlaying && (!playing || voice.Time < last || voice.Clip != clip))
            {
                lines.Add((f.Now, voice.Clip!.Name, voice.Volume));
                Assert.InRange(voice.Pitch, 0.94f, 1f);
                Assert.Equal(1f, voice.SpatialBlend);
            }
            playing = voice.IsPlaying;
            last = voice.Time;
            clip = voice.Clip;
        }
        return lines;
    }

    private static Engine.Audio.AudioClip Line(string name) => Engine.Audio.AudioClip.Create(name, new float[8000], 1, 1000);

    // The alert opens the fight, then taunts follow no closer than the taunt delay after any shout.
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void TheAlertOpensTheFightAndTauntsFollowNoCloserThanTheTauntDelay(bool alert, float chance)
    {
        using var f = Duel(10f);
        var g = f.Guard;
        g.alertSnds.Clear();
        if (alert) g.alertSnds.Add(Line("alert"));
        g.tauntSnds.Clear();
        g.tauntSnds.Add(Line("taunt"));
        g.alertVol = 0.3f;
        g.tauntVol = 0.9f;
        g.tauntChance = chance;
        Start(g, "AttackTarget");
        // The first cycle ran at once: its line is already under way.
        var lines = new List<(float At, string Clip, float Volume)>();
        if (g.vocalFx!.IsPlaying) lines.Add((f.Now, g.vocalFx.Clip!.Name, g.vocalFx.Volume));
        lines.AddRange(LinesWithin(f, g, 7f));
        var taunts = lines.FindAll(l => l.Clip == "taunt");
        if (alert)
        {
            Assert.Equal(("alert", 0.3f), (lines[0].Clip, lines[0].Volume));
            Assert.Single(lines, l => l.Clip == "alert");
        }
        Assert.All(taunts, t => Assert.Equal(0.9f, t.Volume));
        if (chance == 0f)
        {
            Assert.Empty(taunts);
            return;
        }
        // Over 7 s, a taunt every 2 s or a little more (the cycle's pause and the shots decide how much).
        Assert.InRange(taunts.Count, 2, 3);
        for (int i = 1; i < lines.Count; i++) Assert.True(lines[i].At - lines[i - 1].At > g.tauntDelay, $"line {i} only {lines[i].At - lines[i - 1].At:0.00} s after the one before");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASoldierToldToCutHisShoutWhenHeFiresFallsSilentAtTheShot(bool cut)
    {
        using var f = Duel(10f);
        var g = f.Guard;
        g.alertSnds.Clear();
        g.alertSnds.Add(Line("alert"));
        g.cancelAttackTaunt = cut;
        Start(g, "AttackTarget");
        Assert.True(g.vocalFx!.IsPlaying);
        Assert.True(f.Host.RunUntil(() => Shots(g) > 0, 2f));
        f.Host.Step();
        Assert.Equal(!cut, g.vocalFx.IsPlaying);
    }

    [Fact]
    public void WhileAShotSequenceRunsTheSoldierShowsTheShootingStateAndStandsAfterIt()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        var animator = g.objectWithAnims!.SceneObject.GetComponent<Engine.Animation.Animator>()!;
        animator.ResetTrigger(SoldierAnimator.ShootTrigger);
        var shoot = Start(g, "Shoot");
        Assert.Equal((int)SoldierAnimState.Shooting, animator.GetInteger(SoldierAnimator.StateParameter));
        Assert.True(animator.GetBool(SoldierAnimator.ShootTrigger));
        Assert.True(g.agent!.IsStopped);
        Assert.True(f.Host.RunUntil(() => shoot.IsDone, 2f));
        Assert.Equal((int)SoldierAnimState.Standing, animator.GetInteger(SoldierAnimator.StateParameter));
    }

    [Theory]
    // distance, wall between, heard him -> runs at him
    [InlineData(20f, false, false, true)]
    [InlineData(10f, false, false, false)]
    [InlineData(20f, true, true, true)]
    [InlineData(10f, true, true, true)]
    public void ASoldierRunsAtATargetBeyondShootingRangeOrOneHeHearsBehindCoverAndStandsToFireInTheOpen(float distance, bool wall, bool heard, bool runs)
    {
        using var f = Duel(distance);
        var g = f.Guard;
        if (wall)
        {
            f.Wall.Transform.Position = new Vector3(0f, 0f, 3f);
            f.Host.Step();
        }
        g.heardPlayer = heard;
        g.timeout = f.Now + 6f;
        Start(g, "AttackTarget");
        f.Host.Step();
        Assert.Equal(runs, !g.agent!.IsStopped);
        if (!runs) return;
        Assert.Equal(g.runSpeed, g.agent.Speed);
        Assert.Equal(distance, g.agent.Destination.Z, 0);
    }

    [Fact]
    public void ASoldierFightsAnotherSoldierItTargetsAndAimsAtHisEyes()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        f.Place(f.Rival, new Vector3(8f, 0f, 0f), Vector3.Zero);
        f.Rival.GetComponent<Platform.SoldierKit.SoldierHealth>()!.hitPoints = 100000f;
        g.TargetSoldier(f.Rival, aimAtOnce: true);
        var eyes = f.Rival.Transform.Position + Vector3.UnitY * f.Rival.eyeHeight;
        Assert.True(Vector3.Distance(eyes, g.lastVisibleTargetPosition) < 1e-4f);
        Start(g, "AttackTarget");
        f.Host.RunFor(2.5f);
        Assert.True(Shots(g) > 0);
        Assert.True(Vectors.Angle(g.Transform.Forward, Vector3.UnitX) < 3f, $"faces {g.Transform.Forward}");
        Assert.True(Vector3.Distance(eyes, g.lastVisibleTargetPosition) < 1e-4f, $"aims at {g.lastVisibleTargetPosition}");
    }

    [Fact]
    public void ATravelOrderDuringAShotSequenceIsIgnored()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        var before = g.agent!.Destination;
        Start(g, "Shoot");
        Call(g, "TravelToPoint", new Vector3(-20f, 0f, -20f));
        Assert.Equal(before, g.agent.Destination);
        Assert.True(g.agent.IsStopped);
    }

    [Fact]
    public void AFightWithASoldierWhoseBrainGoesOffEndsAndTheAlertIsOver()
    {
        using var f = Duel(10f);
        var g = f.Guard;
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        f.Place(f.Rival, new Vector3(0f, 0f, 20f), Vector3.Zero);
        g.TargetSoldier(f.Rival, aimAtOnce: true);
        g.damaged = true;
        g.heardTarget = true;
        var attack = Start(g, "AttackTarget");
        f.Host.Step();
        Assert.False(attack.IsDone);
        f.Rival.Enabled = false;
        Assert.True(f.Host.RunUntil(() => attack.IsDone, 2f));
        Assert.Null(g.TargetAIComponent);
        Assert.False(g.damaged);
        Assert.False(g.heardTarget);
        Assert.Equal(0f, g.timeout);
    }

    [Theory]
    // turn speed -> degrees turned out of 90 in the turn's first two frames (it starts at once), each
    // closing the share speed x frame time of what is left: 90 (1 - (1 - speed / 60)^2)
    [InlineData(10f, 27.5f)]
    [InlineData(20f, 50f)]
    [InlineData(90f, 90f)]
    public void ATurnClosesAShareOfTheAngleLeftEachFrameSetByItsSpeed(float speed, float degrees)
    {
        using var f = Duel(10f);
        var g = f.Guard;
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        g.target = null;
        g.Transform.Rotation = System.Numerics.Quaternion.Identity;
        g.TurnTowards(new Vector3(10f, 0f, 0f), speed, 2f, false);
        f.Host.Step();
        Assert.Equal(degrees, Vectors.Angle(g.Transform.Forward, Vector3.UnitZ), 0.1f);
        Assert.Equal(0f, g.Transform.Forward.Y, 4);
    }

    [Theory]
    [InlineData("time")]
    [InlineData("order")]
    public void ATurnEndsWhenItsTimeIsUpOrAnOrderCancelsIt(string end)
    {
        using var f = Duel(10f);
        var g = f.Guard;
        f.PlacePlayer(new Vector3(45f, 0f, 45f));
        g.target = null;
        g.Transform.Rotation = System.Numerics.Quaternion.Identity;
        // Slow enough to take many seconds over half a turn.
        g.TurnTowards(new Vector3(0.1f, 0f, -10f), 0.3f, 1f, false);
        f.Host.RunFor(0.5f);
        Assert.True(Get<bool>(g, "turning"));
        if (end == "order") g.GoToPosition(Vector3.Zero, false);
        f.Host.RunFor(end == "time" ? 0.6f : 0.05f);
        Assert.False(Get<bool>(g, "turning"));
        Assert.False(g.cancelRotate);
        var facing = g.Transform.Forward;
        f.Host.RunFor(0.5f);
        Assert.True(Vectors.Angle(facing, g.Transform.Forward) < 0.01f);
    }

    // The first engagement of a soldier's life looks again one frame after its first cycle, then every 0.3 s.
    [Fact]
    public void AFreshSoldiersSecondLookComesAFrameAfterItsFirstAndLaterOnesEveryThirdOfASecond()
    {
        using var f = Duel(20f);
        var g = f.Guard;
        g.runSpeed = g.walkSpeed = 0f;
        Start(g, "AttackTarget");
        float AimX() => g.lastVisibleTargetPosition.X;
        Assert.Equal(0f, AimX(), 3);
        f.PlacePlayer(new Vector3(1f, 0f, 20f));
        f.Host.Step();
        Assert.Equal(1f, AimX(), 3);
        f.PlacePlayer(new Vector3(2f, 0f, 20f));
        f.Host.RunFor(0.25f);
        Assert.Equal(1f, AimX(), 3);
        f.Host.RunFor(0.1f);
        Assert.Equal(2f, AimX(), 3);
        // And so on: no more quick looks.
        for (int x = 3; x < 6; x++)
        {
            f.PlacePlayer(new Vector3(x, 0f, 20f));
            f.Host.RunFor(0.05f);
            Assert.Equal(x - 1, AimX(), 3);
            Assert.True(f.Host.RunUntil(() => MathF.Abs(AimX() - x) < 1e-3f, 0.3f));
        }
    }

    [Theory]
    // attacking, the target -> faces the live target (north) or the turn's own point (east)
    [InlineData(true, "player", true)]
    [InlineData(false, "player", false)]
    [InlineData(true, "soldier", true)]
    [InlineData(true, "soldier off", false)]
    [InlineData(true, "none", false)]
    public void AnAttackingTurnFollowsALiveTargetAndAnyOtherTurnItsOwnPoint(bool attacking, string target, bool facesTarget)
    {
        using var f = Duel(10f);
        var g = f.Guard;
        g.target = null;
        if (target == "player") g.target = f.Player.Transform;
        if (target.StartsWith("soldier"))
        {
            f.PlacePlayer(new Vector3(45f, 0f, 45f));
            f.Place(f.Rival, new Vector3(0f, 0f, 10f));
            g.TargetSoldier(f.Rival, aimAtOnce: false);
            if (target == "soldier off") f.Rival.Enabled = false;
        }
        var east = new Vector3(10f, 1f, 0f);
        g.Transform.Rotation = Rotations.AngleAxis(45f, Vector3.UnitY);
        g.TurnTowards(east, 20f, 2f, attacking);
        f.Host.RunFor(1f);
        var faced = facesTarget ? Vector3.UnitZ : Vector3.UnitX;
        Assert.True(Vectors.Angle(g.Transform.Forward, faced) < 3f, $"faces {g.Transform.Forward}");
        // Where it turned is where it aims.
        Assert.Equal(facesTarget ? 10f : 0f, g.lastVisibleTargetPosition.Z, 1);
    }
}
