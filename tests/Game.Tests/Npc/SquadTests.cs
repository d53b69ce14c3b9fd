using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Npc;
using Dustline.Game.Platform.FpsKit;
using static Dustline.Game.Tests.Npc.RangeFixture;

namespace Dustline.Game.Tests.Npc;

public sealed class SquadTests
{
    private static readonly AudioClip Joke = AudioClip.Create("joke", new float[3000], 1, 1000);
    private static readonly AudioClip Ack = AudioClip.Create("ack", new float[200], 1, 1000);

    private static void Press(RangeFixture f, AI b, int times, float apart)
    {
        for (int i = 0; i < times; i++)
        {
            b.CommandNPC();
            f.Host.RunFor(apart);
        }
    }

    [Fact]
    public void UseTogglesStayAndFollowButIgnoresPressesWithinHalfASecond()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        Assert.True(b.followPlayer);
        ((Platform.IPlayerUsable)b).Use(f.Player);
        Assert.False(b.followPlayer);
        Assert.Equal(b.Transform.Position, b.Post);
        f.Host.RunFor(0.3f);
        b.CommandNPC();
        Assert.False(b.followPlayer);
        f.Host.RunFor(0.3f);
        b.CommandNPC();
        Assert.True(b.followPlayer);

        // Another side's soldier, or one not commandable, does not obey.
        f.Rival.CommandNPC();
        Assert.False(f.Rival.followPlayer);
    }

    [Fact]
    public void QuickPressesPastTheLimitTellAJokeAndAPauseStartsTheCountAgain()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        b.jokeFx = Joke;
        Press(f, b, 33, 0.1f);
        Assert.Equal(33, Get<int>(b, "jokeCount"));
        Assert.NotSame(Joke, b.vocalFx!.Clip);
        b.CommandNPC();
        Assert.Same(Joke, b.vocalFx.Clip);
        Assert.Equal(0, Get<int>(b, "jokeCount"));

        Press(f, b, 5, 0.1f);
        f.Host.RunFor(0.6f);
        b.CommandNPC();
        Assert.Equal(0, Get<int>(b, "jokeCount"));
        b.CommandNPC();
        Assert.Equal(1, Get<int>(b, "jokeCount"));
    }

    [Fact]
    public void WhileAJokePlaysOrdersAreObeyedWithoutAnAcknowledgement()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        b.jokeFx = Joke;
        b.stayFx1 = b.stayFx2 = Ack;
        b.followFx1 = b.followFx2 = Ack;
        Set(b, "jokePlaying", f.Now);
        b.vocalFx!.Clip = null;
        b.CommandNPC();
        Assert.False(b.followPlayer);
        Assert.Null(b.vocalFx.Clip);

        f.Host.RunFor(3.1f);
        b.CommandNPC();
        Assert.True(b.followPlayer);
        Assert.Same(Ack, b.vocalFx.Clip);
    }

    // The kit's move trigger was missing: walking into one sends its soldiers to its post, where they
    // turn to face its point; it fires once.
    [Fact]
    public void AMoveTriggerSendsItsSoldiersToItsPostWhereTheyFaceItsPointOnce()
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        // Nobody else about to pick a fight with.
        foreach (var other in new[] { f.Guard, f.Patrol, f.Rival })
        {
            other.StopAllRoutines();
            f.Place(other, new Vector3(-45f, 0f, 45f));
        }
        var post = f.World.CreateObject("Post");
        post.Transform.Position = b.Transform.Position + new Vector3(-6f, 0f, 0f);
        var face = f.World.CreateObject("Face");
        face.Transform.Position = post.Transform.Position + new Vector3(0f, 0f, -10f);
        var zone = f.World.CreateObject("Move Zone");
        zone.AddComponent<Engine.Physics.BoxCollider>().IsTrigger = true;
        var trigger = zone.AddComponent<NPCMoveTrigger>();
        trigger.npcsToMove.Add(b.SceneObject);
        trigger.movePosition = post.Transform;
        trigger.facePosition = face.Transform;

        // Something other than the player walking in does nothing.
        ((Engine.Physics.ITriggerHandler)trigger).OnTriggerEnter(f.Rival.GetComponentInChildren<Engine.Physics.Collider>()!);
        Assert.False(trigger.Fired);
        ((Engine.Physics.ITriggerHandler)trigger).OnTriggerEnter(f.Body.bodyCapsule!);
        Assert.True(b.orderedMove);
        Assert.Equal(post.Transform.Position, b.Post);
        f.Host.RunFor(6f);
        Assert.True(Vector3.Distance(b.Transform.Position, post.Transform.Position) < 2.6f);
        Assert.True(Engine.Mathematics.Vectors.Angle(b.Transform.Forward, -Vector3.UnitZ) < 5f, $"faces {b.Transform.Forward}");

        post.Transform.Position += new Vector3(0f, 0f, 5f);
        ((Engine.Physics.ITriggerHandler)trigger).OnTriggerEnter(f.Body.bodyCapsule!);
        Assert.NotEqual(post.Transform.Position, b.Post);
    }

    [Theory]
    // hit points before the hit (of 100), by the player, ignores friendly fire, explosion, already hurt -> turns on the player
    [InlineData(60f, true, false, false, false, true)]
    [InlineData(70f, true, false, false, false, false)]
    [InlineData(65f, true, false, false, false, false)]
    [InlineData(60f, true, true, false, false, false)]
    [InlineData(60f, true, false, true, false, false)]
    [InlineData(60f, true, false, false, true, false)]
    public void AHurtFriendTurnsOnThePlayerUnlessItIgnoresFriendlyFire(float before, bool byPlayer, bool ignores, bool explosion, bool damaged, bool turns)
    {
        using var f = new RangeFixture();
        var b = f.Follower;
        b.ignoreFriendlyFire = ignores;
        b.damaged = damaged;
        b.GetComponent<CharacterDamage>()!.OnHit(before, 100f, f.Player, byPlayer, explosion);
        Assert.Equal(turns, b.playerAttacked);
        Assert.Equal(turns, b.target == f.Player.Transform);
        Assert.Equal(f.Now, b.attackedTime);
    }

    [Theory]
    [InlineData(true, 320f)]
    [InlineData(false, 10f)]
    public void AKnifeInTheBackHitsThirtyTwoTimesHarder(bool behind, float damage)
    {
        using var f = new RangeFixture();
        f.Guard.playerIsBehind = behind;
        Assert.Equal(damage, f.Guard.GetComponent<CharacterDamage>()!.MeleeDamage(10f));
    }

    [Fact]
    public void ASoldierHurtByAnotherSideTurnsOnItsAttacker()
    {
        using var f = new RangeFixture();
        var b = f.Guard;
        b.GetComponent<CharacterDamage>()!.OnHit(50f, 100f, f.Rival.SceneObject, byPlayer: false, explosion: false);
        Assert.Same(f.Rival, b.TargetAIComponent);
        Assert.True(b.damaged);
        Assert.Equal(f.Rival.eyeHeight, b.targetEyeHeight);
    }

    [Fact]
    public void ChangingFactionDropsTheTargetAndAHunterAlwaysFightsForTheHostileSide()
    {
        using var f = new RangeFixture();
        f.Guard.target = f.Player.Transform;
        f.Guard.ChangeFaction(3);
        Assert.Null(f.Guard.target);
        Assert.Equal(3, f.Guard.factionNum);

        var b = f.Follower;
        b.huntPlayer = true;
        b.SpawnNPC();
        Assert.Equal(2, b.factionNum);
        Assert.Same(f.Player.Transform, b.target);
        Assert.Equal(2048f, b.attackRange);
    }

    [Fact]
    public void AKilledSoldierLeavesTheRegistryAndItsEnemiesDropIt()
    {
        using var f = new RangeFixture();
        var rival = f.Rival;
        var guard = f.Guard;
        f.Freeze();
        f.Place(guard, Vector3.Zero, new Vector3(0f, 0f, 10f));
        f.Place(rival, new Vector3(0f, 0f, 10f), Vector3.Zero);
        guard.target = rival.Transform;
        guard.TargetAIComponent = rival;
        var zone = rival.GetComponentInChildren<Platform.SoldierKit.HitZone>()!;
        zone.ApplyHit(new Platform.Hit(1000f, rival.Transform.Position, Vector3.UnitZ, guard.SceneObject, byPlayer: false, faction: 2));
        Assert.DoesNotContain(rival, f.Registry.Npcs);
        Assert.False(rival.Enabled);
        Call(guard, "CanSeeTarget");
        Assert.Null(guard.target);
        f.Host.RunFor(5f);
        Assert.True(rival.SceneObject.IsDestroyed);
    }
}
