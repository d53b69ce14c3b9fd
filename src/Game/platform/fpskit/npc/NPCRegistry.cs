using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// The NPC registry on "NPC Manager": every living soldier brain in the order it registered, the
/// closest-target search the brains run when nobody is in view, and the squad's group move order.
/// </summary>
public sealed class NPCRegistry : Behaviour, ISquadOrders
{
    public const string ObjectName = "NPC Manager";

    public List<ISoldierBrain> Npcs = new();

    /// <summary>Row: the searcher's faction; column: a candidate's faction (0 to 3). Factions outside take nobody.</summary>
    private static readonly bool[,] HostileTable =
    {
        // candidate: 0      1      2      3
        { false, false, false, false }, // searcher 0
        { false, false, true,  true  }, // 1: the player's side
        { false, true,  false, true  }, // 2: the hostile side
        { true,  true,  true,  false }, // 3: against everyone but itself
    };

    /// <summary>Whether a soldier of faction <paramref name="searcher"/> takes one of <paramref name="candidate"/> as a target.</summary>
    public static bool Hostile(int searcher, int candidate)
    {
        if (searcher < 1 || searcher > 3) return false;
        if (candidate < 0 || candidate > 3) return searcher == 3;
        return HostileTable[searcher, candidate];
    }

    public void Register(ISoldierBrain brain)
    {
        if (!Npcs.Contains(brain)) Npcs.Add(brain);
    }

    public void Unregister(ISoldierBrain brain) => Npcs.Remove(brain);

    /// <summary>
    /// Picks the nearest hostile soldier within <paramref name="distance"/> or the player, and writes it
    /// into the brain's target fields; with nobody to pick nothing changes.
    /// </summary>
    public void FindClosestTarget(SceneObject npcObj, ISoldierBrain brain, Vector3 position, float distance, int faction)
    {
        float nearest = distance;
        var player = brain.playerTransform;
        var motor = brain.FPSWalker;
        float playerDistance = player != null ? Vector3.Distance(position, player.Position) : float.PositiveInfinity;
        float playerRange = distance;
        if (!brain.heardPlayer && motor != null)
        {
            if (motor.Crouched) playerRange = brain.sneakRangeMod * distance;
            else if (motor.Prone) playerRange = 0.75f * brain.sneakRangeMod * distance;
        }

        ISoldierBrain? candidate = null;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var c = Npcs[i];
            if (c == null || c.IsDestroyPending)
            {
                // A soldier removed without dying (random removal, a level unloading) leaves no stale position behind.
                Npcs.RemoveAt(i--);
                continue;
            }
            // A brain that is off (its soldier fallen or put away) is nobody's target.
            if (ReferenceEquals(c, brain) || !c.IsActiveAndEnabled || !Hostile(faction, c.factionNum)) continue;
            // Every brain searches a few times a second over everyone: most candidates are out of reach,
            // and the squared distance settles them without a root. Kept a hair wide of the reach, so
            // the root still decides every close case exactly as before.
            var at = c.Transform.Position;
            if (Vector3.DistanceSquared(position, at) > nearest * nearest * 1.0001f) continue;
            float d = Vector3.Distance(position, at);
            if (!(d < distance) || !(d < nearest)) continue;
            nearest = d;
            candidate = c;
        }

        if (player != null && ((faction != 1 && playerDistance < playerRange && playerDistance < nearest) || brain.huntPlayer))
        {
            brain.TargetPlayer();
        }
        else if (candidate != null)
        {
            brain.TargetSoldier(candidate, aimAtOnce: true);
        }
    }

    /// <summary>Sends every follower and ordered soldier of the player's side (not the leaders) running to <paramref name="point"/>.</summary>
    public void MoveGroupTo(Vector3 point)
    {
        bool spoke = false;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var npc = Npcs[i];
            if (npc == null || npc.IsDestroyPending) continue;
            if (npc.leadPlayer || npc.factionNum != 1 || !(npc.followPlayer || npc.orderedMove)) continue;
            npc.JoinGroupMove(point);
            // One voice answers for the group.
            if (!spoke) spoke = npc.SayMoveOrder();
        }
    }
}
