using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Navigation;

/// <summary>
/// The world's navigation: the one active mesh (set by the scene when it bakes, cleared when the scene
/// goes) and the agents on it. Each frame, after the behaviours' update, every agent moves along its
/// path, then agents that overlap are pushed apart, then the agents' transforms are written.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    private readonly List<NavAgent> _agents = new();
    private NavMesh? _mesh;

    /// <summary>Extra gap under which two agents count as touching (for the crowd arrival rule).</summary>
    internal const float ContactSlack = 0.1f;

    public NavigationSystem(World world) => World = world;

    public World World { get; }

    /// <summary>After the physics (which works in fixed steps) and the behaviours that steer agents.</summary>
    public int Order => 200;

    /// <summary>The mesh agents walk on. Replacing it makes every agent find its place and path again.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            MeshVersion++;
        }
    }

    /// <summary>Counts mesh changes, so agents notice a new mesh.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Bakes a mesh and makes it the active one.</summary>
    public NavMesh Bake(NavBakeSettings settings, NavBakeInput input)
    {
        var mesh = NavMesh.Bake(settings, input);
        Mesh = mesh;
        return mesh;
    }

    /// <summary>The enabled agents, in the order they were enabled (the last one moved into a removed one's place).</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    internal void Register(NavAgent agent)
    {
        if (agent._listIndex >= 0) return;
        agent._listIndex = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        int i = agent._listIndex;
        if (i < 0) return;
        if (SwapList.RemoveAt(_agents, i) is { } moved) moved._listIndex = i;
        agent._listIndex = -1;
    }

    public void Update(float dt)
    {
        var mesh = _mesh;
        if (mesh == null || _agents.Count == 0 || !(dt > 0f)) return;
        var agents = _agents;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt, mesh);
        Separate(mesh);
        for (int i = 0; i < agents.Count; i++) agents[i].Commit(dt, mesh);
    }

    public void SceneUnloaded() => Mesh = null;

    /// <summary>Across the contact normal, on the side the mover is already heading for (its right when square on).</summary>
    private static Vector2 Side(Vector2 dir, Vector2 normal)
    {
        var right = new Vector2(normal.Y, -normal.X);
        float lean = Vector2.Dot(right, dir);
        return lean < -0.05f ? -right : right;
    }

    /// <summary>
    /// Pushes overlapping agents apart so a squad spreads out instead of stacking. A moving agent takes
    /// most of the push (one that is all but at its destination very little) and slides around one
    /// standing in its way; two meeting head on both step to
    /// their right, so they pass each other in a corridor. A push that would leave the mesh is dropped (or kept along one
    /// axis only). A crowd is looked up by square cells as wide as the widest touch, so only neighbours
    /// are compared; the pairs are still taken in the order every pair would be, so the pushes add up
    /// exactly as they would.
    /// </summary>
    private void Separate(NavMesh mesh)
    {
        var agents = _agents;
        int count = agents.Count;
        if (count < GridFrom) AllPairs();
        else ByGrid();
        for (int i = 0; i < count; i++)
        {
            var a = agents[i];
            var push = a._push;
            if (push == Vector2.Zero) continue;
            a._push = Vector2.Zero;
            float x = a._pos.X, z = a._pos.Z;
            if (mesh.IsWalkable(x + push.X, z + push.Y)) { x += push.X; z += push.Y; }
            else if (mesh.IsWalkable(x + push.X, z)) x += push.X;
            else if (mesh.IsWalkable(x, z + push.Y)) z += push.Y;
            a._pos = new Vector3(x, a._pos.Y, z);
        }
    }

    /// <summary>From this many agents on, pairs are found through the grid; below, comparing all is cheaper.</summary>
    internal int GridFrom { get; set; } = 48;

    private void AllPairs()
    {
        var agents = _agents;
        int count = agents.Count;
        for (int i = 0; i < count; i++)
        {
            var a = agents[i];
            if (!a._placed) continue;
            for (int j = i + 1; j < count; j++) Pair(a, i, j);
        }
    }

    // The cells in use, by open addressing: a key, the first agent in it, and the pass that wrote it
    // (so the table is never cleared).
    private long[] _cellKey = [];
    private int[] _cellFirst = [];
    private int[] _cellPass = [];
    private int _pass;
    private int[] _nextInCell = [];
    private long[] _cellOf = [];
    private int[] _near = [];
    private Vector3[] _disc = [];

    private void ByGrid()
    {
        var agents = _agents;
        int count = agents.Count;
        float widest = 0f;
        for (int i = 0; i < count; i++) widest = MathF.Max(widest, agents[i].Radius);
        // Two agents touch only within two of the widest radii and the slack: one cell over at most.
        float inv = 1f / MathF.Max(widest * 2f + ContactSlack, 0.01f);
        if (_nextInCell.Length < count)
        {
            _nextInCell = new int[count * 2];
            _cellOf = new long[count * 2];
            _near = new int[count * 2];
            _disc = new Vector3[count * 2];
            int size = 1;
            while (size < count * 4) size <<= 1;
            _cellKey = new long[size];
            _cellFirst = new int[size];
            _cellPass = new int[size];
            _pass = 0;
        }
        if (++_pass == int.MaxValue)
        {
            Array.Clear(_cellPass);
            _pass = 1;
        }
        // Filled from the first agent up, so each cell's list runs in descending order and a search
        // for an agent's later partners stops at the first one not after it.
        for (int i = 0; i < count; i++)
        {
            var a = agents[i];
            if (!a._placed) { _cellOf[i] = long.MinValue; continue; }
            long key = Key((int)MathF.Floor(a._pos.X * inv), (int)MathF.Floor(a._pos.Z * inv));
            _cellOf[i] = key;
            _disc[i] = new Vector3(a._pos.X, a._pos.Z, a.Radius);
            int slot = Slot(key);
            _nextInCell[i] = _cellPass[slot] == _pass ? _cellFirst[slot] : -1;
            _cellKey[slot] = key;
            _cellPass[slot] = _pass;
            _cellFirst[slot] = i;
        }
        for (int i = 0; i < count; i++)
        {
            long key = _cellOf[i];
            if (key == long.MinValue) continue;
            int cx = (int)(key >> 32), cz = (int)key;
            var me = _disc[i];
            int n = 0;
            for (int ox = -1; ox <= 1; ox++)
            {
                for (int oz = -1; oz <= 1; oz++)
                {
                    int slot = Slot(Key(cx + ox, cz + oz));
                    if (_cellPass[slot] != _pass) continue;
                    for (int j = _cellFirst[slot]; j >= 0; j = _nextInCell[j])
                    {
                        if (j <= i) break;
                        // The same test as the pair's own, on packed copies: only pairs in touch are gathered.
                        var other = _disc[j];
                        float dx = other.X - me.X, dz = other.Y - me.Y, touch = me.Z + other.Z + ContactSlack;
                        if (dx * dx + dz * dz < touch * touch) _near[n++] = j;
                    }
                }
            }
            var near = _near.AsSpan(0, n);
            if (n > 1) near.Sort();
            var a = agents[i];
            for (int k = 0; k < n; k++) Pair(a, i, near[k]);
        }
    }

    /// <summary>The slot that holds <paramref name="key"/> this pass, or the free one where it would go.</summary>
    private int Slot(long key)
    {
        int mask = _cellKey.Length - 1;
        int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
        while (_cellPass[slot] == _pass && _cellKey[slot] != key) slot = (slot + 1) & mask;
        return slot;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private void Pair(NavAgent a, int i, int j)
    {
        var b = _agents[j];
        if (!b._placed) return;
        float dx = b._pos.X - a._pos.X, dz = b._pos.Z - a._pos.Z;
        float reach = a.Radius + b.Radius;
        float d2 = dx * dx + dz * dz;
        float touch = reach + ContactSlack;
        if (d2 >= touch * touch) return;
        float d = MathF.Sqrt(d2);
        a.NoteContact(b);
        b.NoteContact(a);
        if (d >= reach) return;

        Vector2 n;
        if (d > 1e-5f) n = new Vector2(dx / d, dz / d);
        else
        {
            // Exactly on top of each other: part them along a direction fixed by their order.
            float angle = (i * 7 + j * 13) * 0.7853982f;
            n = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        float overlap = reach - d;
        float wa = a.Yield, wb = b.Yield;
        float sa = overlap * wa / (wa + wb), sb = overlap * wb / (wa + wb);
        a._push -= n * sa;
        b._push += n * sb;
        if (a.IsMoving && b.IsMoving)
        {
            if (Vector2.Dot(a._dir, b._dir) < -0.5f && Vector2.Dot(n, a._dir) > 0.5f
                && Vector3.DistanceSquared(a.PathEnd, b.PathEnd) > reach * reach)
            {
                // Head on, each bound elsewhere: both keep to their right.
                a._push += Side(a._dir, n) * (sa * 0.5f);
                b._push += Side(b._dir, -n) * (sb * 0.5f);
            }
        }
        else if (a.IsMoving && Vector2.Dot(n, a._dir) > 0.5f) a._push += Side(a._dir, n) * sa;
        else if (b.IsMoving && Vector2.Dot(-n, b._dir) > 0.5f) b._push += Side(b._dir, -n) * sb;
    }
}
