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

        var candidate = Npcs.Count >= CrowdSize
            ? _crowd.Nearest(this, brain, position, distance, faction, ref nearest)
            : NearestOfAll(brain, position, distance, faction, ref nearest);

        if (player != null && ((faction != 1 && playerDistance < playerRange && playerDistance < nearest) || brain.huntPlayer))
        {
            brain.TargetPlayer();
        }
        else if (candidate != null)
        {
            brain.TargetSoldier(candidate, aimAtOnce: true);
        }
    }

    /// <summary>
    /// From this many soldiers on, the search goes through a grid of cells instead of over everyone:
    /// every brain searches a few times a second, so over everyone the cost grows with the square of
    /// the crowd. A level's fight stays under it and keeps the plain scan.
    /// </summary>
    internal const int CrowdSize = 64;

    private readonly CrowdGrid _crowd = new();

    private ISoldierBrain? NearestOfAll(ISoldierBrain brain, Vector3 position, float distance, int faction, ref float nearest)
    {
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
            if (!Takes(brain, c, position, distance, faction, nearest, out float d) || !(d < nearest)) continue;
            nearest = d;
            candidate = c;
        }
        return candidate;
    }

    /// <summary>Whether <paramref name="c"/> is a foe within <paramref name="distance"/> and not farther than <paramref name="nearest"/>; <paramref name="d"/> is how far.</summary>
    private static bool Takes(ISoldierBrain brain, ISoldierBrain c, Vector3 position, float distance, int faction, float nearest, out float d)
    {
        d = 0f;
        // A brain that is off (its soldier fallen or put away) is nobody's target.
        if (ReferenceEquals(c, brain) || !c.IsActiveAndEnabled || !Hostile(faction, c.factionNum)) return false;
        // Most candidates are out of reach, and the squared distance settles them without a root. Kept
        // a hair wide of the reach, so the root still decides every close case exactly.
        var at = c.Transform.Position;
        if (Vector3.DistanceSquared(position, at) > nearest * nearest * 1.0001f) return false;
        d = Vector3.Distance(position, at);
        return d < distance && d <= nearest;
    }

    /// <summary>
    /// The soldiers sorted into square cells once a frame (at the first search of the frame, or again
    /// after the list changed), searched ring by ring outwards from the searcher until nobody nearer
    /// can be left. Positions are read live, as the plain scan reads them; the cells only say where to
    /// look, with room for how far a soldier can move in the rest of a frame. Of two at the same
    /// distance the one listed first wins, as in the plain scan, so both pick the same soldier.
    /// </summary>
    private sealed class CrowdGrid
    {
        // A running soldier over the longest frame the clock allows (a third of a second), and then some.
        private const float Slack = 3f;

        private readonly List<ISoldierBrain> _listed = new();
        private int[] _start = [];
        private int[] _members = [];
        private int[] _cellOf = [];
        private int _frame = -1;
        private int _count = -1;
        private float _cell;
        private int _minX, _minZ, _columns, _rows;

        public ISoldierBrain? Nearest(NPCRegistry registry, ISoldierBrain brain, Vector3 position, float distance, int faction, ref float nearest)
        {
            var npcs = registry.Npcs;
            int frame = registry.World.Time.FrameCount;
            if (frame != _frame || npcs.Count != _count) Build(npcs, frame);

            int cx = (int)MathF.Floor(position.X / _cell) - _minX;
            int cz = (int)MathF.Floor(position.Z / _cell) - _minZ;
            ISoldierBrain? candidate = null;
            int candidateRank = int.MaxValue;
            for (int ring = 0; ; ring++)
            {
                // Whoever is listed in this ring or past it was at least (ring - 1) cells away when
                // listed, less what he can have moved since.
                if (nearest <= (ring - 1) * _cell - Slack) break;
                // Rings wholly past the listed cells hold nobody.
                if (cx - ring < 0 && cx + ring >= _columns && cz - ring < 0 && cz + ring >= _rows) break;
                for (int x = cx - ring; x <= cx + ring; x++)
                {
                    if (x < 0 || x >= _columns) continue;
                    // The ring's cells: whole columns at its two sides, the top and bottom cells between.
                    int step = ring == 0 || x == cx - ring || x == cx + ring ? 1 : 2 * ring;
                    for (int z = cz - ring; z <= cz + ring; z += step)
                    {
                        if (z < 0 || z >= _rows) continue;
                        int cell = x * _rows + z;
                        for (int m = _start[cell], end = _start[cell + 1]; m < end; m++)
                        {
                            int rank = _members[m];
                            var c = _listed[rank];
                            if (c.IsDestroyPending) continue;
                            if (!Takes(brain, c, position, distance, faction, nearest, out float d)) continue;
                            // At the same distance the one listed first wins, as in the plain scan.
                            if (!(d < nearest) && !(candidate != null && rank < candidateRank)) continue;
                            nearest = d;
                            candidate = c;
                            candidateRank = rank;
                        }
                    }
                }
            }
            return candidate;
        }

        private void Build(List<ISoldierBrain> npcs, int frame)
        {
            _listed.Clear();
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (int i = 0; i < npcs.Count; i++)
            {
                var c = npcs[i];
                if (c == null || c.IsDestroyPending)
                {
                    // As in the plain scan: a soldier removed without dying leaves no stale position behind.
                    npcs.RemoveAt(i--);
                    continue;
                }
                var at = c.Transform.Position;
                minX = MathF.Min(minX, at.X);
                maxX = MathF.Max(maxX, at.X);
                minZ = MathF.Min(minZ, at.Z);
                maxZ = MathF.Max(maxZ, at.Z);
                _listed.Add(c);
            }
            _frame = frame;
            _count = npcs.Count;
            int n = _listed.Count;
            if (n == 0) minX = minZ = maxX = maxZ = 0f;

            // Cells of 8 m, coarser when the crowd is spread so thin that most cells would be empty.
            _cell = 8f;
            while (true)
            {
                _minX = (int)MathF.Floor(minX / _cell);
                _minZ = (int)MathF.Floor(minZ / _cell);
                _columns = (int)MathF.Floor(maxX / _cell) - _minX + 1;
                _rows = (int)MathF.Floor(maxZ / _cell) - _minZ + 1;
                if ((long)_columns * _rows <= 4L * n + 64) break;
                _cell *= 2f;
            }

            int cells = _columns * _rows;
            if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
            if (_members.Length < n) _members = new int[Math.Max(n, _members.Length * 2)];
            if (_cellOf.Length < n) _cellOf = new int[_members.Length];
            Array.Clear(_start, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                var at = _listed[i].Transform.Position;
                int x = (int)MathF.Floor(at.X / _cell) - _minX, z = (int)MathF.Floor(at.Z / _cell) - _minZ;
                int cell = x * _rows + z;
                _cellOf[i] = cell;
                _start[cell + 1]++;
            }
            for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
            // Filled in list order, so each cell holds its soldiers by rank.
            for (int i = 0; i < n; i++) _members[_start[_cellOf[i]]++] = i;
            for (int c = cells; c > 0; c--) _start[c] = _start[c - 1];
            _start[0] = 0;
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
