using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Platform.FpsKit;
using Xunit;

namespace Dustline.Game.Tests.Npc;

/// <summary>
/// A crowd's target search goes through a grid of cells; it must pick exactly the soldier the
/// search over everyone picks: the nearest foe in reach, the first listed of two equally near.
/// </summary>
public sealed class CrowdSearchTests
{
    private sealed class Brain : Behaviour, ISoldierBrain
    {
        public int Faction;
        public ISoldierBrain? Picked;
        public int factionNum => Faction;
        public float eyeHeight => 1.6f;
        public float sneakRangeMod => 0.4f;
        public bool heardPlayer => false;
        public bool huntPlayer => false;
        public bool damaged => false;
        public bool ignoreFriendlyFire => false;
        public bool playerIsBehind => false;
        public bool leadPlayer => false;
        public bool followPlayer => false;
        public bool orderedMove => false;
        public bool standWatch => false;
        public bool followOnUse => false;
        public Transform? playerTransform => null;
        public IPlayerMotorView? FPSWalker => null;
        public Transform? objectWithAnims => null;
        public Transform? target => Picked?.Transform;
        public ISoldierBrain? TargetAIComponent => Picked;
        public Vector3 lastVisibleTargetPosition => default;
        public void TargetPlayer() { }
        public void TargetSoldier(ISoldierBrain other, bool aimAtOnce) => Picked = other;
        public void TurnOnPlayer() { }
        public void TurnOn(ISoldierBrain attacker) { }
        public void Attacked(float time) { }
        public void SpawnedBy(NPCSpawner spawner) { }
        public void SpawnNPC() { }
        public void GoToPosition(Vector3 position, bool runToPos) { }
        public void TurnTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) { }
        public void JoinGroupMove(Vector3 point) { }
        public bool SayMoveOrder() => false;
        public void ShutDown() { }
    }

    /// <summary>What the search must find, written out the long way.</summary>
    private static ISoldierBrain? Expected(List<ISoldierBrain> npcs, Brain searcher, float reach)
    {
        ISoldierBrain? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in npcs)
        {
            if (c == searcher || !c.IsActiveAndEnabled || c.IsDestroyPending || !NPCRegistry.Hostile(searcher.Faction, c.factionNum)) continue;
            float d = Vector3.Distance(searcher.Transform.Position, c.Transform.Position);
            if (d < reach && d < bestDistance) { best = c; bestDistance = d; }
        }
        return best;
    }

    [Theory]
    // Soldiers, the field's half width, seed.
    [InlineData(80, 60f, 1)]
    [InlineData(300, 150f, 2)]
    [InlineData(300, 40f, 3)]   // packed: many share a cell, some the very same spot
    [InlineData(120, 2000f, 4)] // spread thin: coarser cells
    public void TheCrowdsSearchPicksTheSameFoeAsTheSearchOverEveryone(int count, float half, int seed)
    {
        using var t = new TestWorld(seed: seed);
        var registry = t.World.CreateObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        var random = new Random(seed);
        var brains = new List<Brain>();
        for (int i = 0; i < count; i++)
        {
            var b = t.World.CreateObject($"Soldier {i}").AddComponent<Brain>();
            b.Faction = 1 + random.Next(3);
            // Every fifth stands on a spot another one holds already: distances tie exactly.
            b.Transform.Position = i % 5 == 4 && i > 0
                ? brains[random.Next(brains.Count)].Transform.Position
                : new Vector3((float)(random.NextDouble() * 2 - 1) * half, 0f, (float)(random.NextDouble() * 2 - 1) * half);
            if (i % 7 == 3) b.Enabled = false;
            registry.Register(b);
            brains.Add(b);
        }
        Assert.True(registry.Npcs.Count >= NPCRegistry.CrowdSize);
        t.Step(1);

        foreach (float reach in new[] { 6f, 35f, 210f })
        {
            for (int round = 0; round < 2; round++)
            {
                foreach (var b in brains)
                {
                    b.Picked = null;
                    registry.FindClosestTarget(b.SceneObject, b, b.Transform.Position, reach, b.Faction);
                    Assert.Same(Expected(registry.Npcs, b, reach), b.Picked);
                }
                // Later in the same frame, after the cells were filled, some have walked on a little.
                foreach (var b in brains)
                {
                    if (random.Next(3) == 0) b.Transform.Position += new Vector3((float)(random.NextDouble() * 2 - 1) * 2f, 0f, (float)(random.NextDouble() * 2 - 1) * 2f);
                }
            }
            t.Step(1);
        }
    }

    [Fact]
    public void ASoldierRemovedOrAddedMidFrameIsSeenByTheNextSearch()
    {
        using var t = new TestWorld(seed: 9);
        var registry = t.World.CreateObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        var brains = new List<Brain>();
        for (int i = 0; i < NPCRegistry.CrowdSize + 10; i++)
        {
            var b = t.World.CreateObject($"Soldier {i}").AddComponent<Brain>();
            b.Faction = i == 0 ? 1 : 2;
            b.Transform.Position = new Vector3(10f + i * 3f, 0f, 0f);
            registry.Register(b);
            brains.Add(b);
        }
        t.Step(1);
        var me = brains[0];
        registry.FindClosestTarget(me.SceneObject, me, me.Transform.Position, 50f, 1);
        Assert.Same(brains[1], me.Picked);

        // The nearest falls and is destroyed; a newcomer turns up right beside the searcher.
        t.World.Destroy(brains[1].SceneObject);
        registry.FindClosestTarget(me.SceneObject, me, me.Transform.Position, 50f, 1);
        Assert.Same(brains[2], me.Picked);
        var newcomer = t.World.CreateObject("Newcomer").AddComponent<Brain>();
        newcomer.Faction = 2;
        newcomer.Transform.Position = me.Transform.Position + new Vector3(0f, 0f, 1f);
        registry.Register(newcomer);
        registry.FindClosestTarget(me.SceneObject, me, me.Transform.Position, 50f, 1);
        Assert.Same(newcomer, me.Picked);
        Assert.DoesNotContain(brains[1], registry.Npcs);
    }

    [Fact]
    public void AFoeWhoWalkedCloserSinceTheCellsWereFilledIsStillFound()
    {
        using var t = new TestWorld(seed: 11);
        var registry = t.World.CreateObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        Brain Add(int faction, Vector3 at)
        {
            var b = t.World.CreateObject("Soldier").AddComponent<Brain>();
            b.Faction = faction;
            b.Transform.Position = at;
            registry.Register(b);
            return b;
        }
        // The crowd, out of reach but close enough that the cells stay 8 m wide.
        for (int i = 0; i < NPCRegistry.CrowdSize; i++) Add(2, new Vector3(i % 8 * 8f, 0f, 80f + i / 8 * 3f));
        // The searcher stands at the far edge of his 8 m cell, a foe just under 8 m off in the next
        // cell, another a cell further and over 8 m off when the cells are filled.
        var me = Add(1, new Vector3(7.9f, 0f, 4f));
        var near = Add(2, new Vector3(15.85f, 0f, 4f));
        var walker = Add(2, new Vector3(16.2f, 0f, 4f));
        t.Step(1);
        registry.FindClosestTarget(me.SceneObject, me, me.Transform.Position, 35f, 1);
        Assert.Same(near, me.Picked);

        // Later in the frame he has run two metres this way: now he is the nearer.
        walker.Transform.Position = new Vector3(14.2f, 0f, 4f);
        registry.FindClosestTarget(me.SceneObject, me, me.Transform.Position, 35f, 1);
        Assert.Same(walker, me.Picked);
    }
}
