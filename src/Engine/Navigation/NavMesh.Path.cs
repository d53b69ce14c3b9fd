using System.Numerics;

namespace Dustline.Engine.Navigation;

// Path finding: A* over the regions, then the funnel (string pulling) through the portals of the
// corridor it found, then a last pass over corners left in the open. A region's search position is
// where the straight line toward the goal crosses the portal it was entered by, which keeps path
// costs close to the true distance even across large regions. Every buffer is allocated with the
// mesh, so a query allocates nothing.
public sealed partial class NavMesh
{
    /// <summary>Search state of one region, packed so that a visit touches one cache line.</summary>
    private struct Node
    {
        public float G;
        public int Stamp;
        public int Parent;
        public int Via;
        public int HeapIndex;
        public Vector2 Entry;
    }

    private struct HeapEntry
    {
        public float F;
        public int Node;
    }

    private Node[] _nodes = [];
    private HeapEntry[] _heap = [];
    private int[] _corridor = [];
    private Vector2[] _left = [];
    private Vector2[] _right = [];
    private int _heapCount;
    private int _searchId;

    private const int Closed = -2;

    /// <summary>
    /// The heuristic is weighted a little above the straight-line distance: the search then expands
    /// about half as many regions, for paths a fraction of a percent longer.
    /// </summary>
    private const float HeuristicWeight = 1.1f;

    private void AllocateSearch(int n)
    {
        _nodes = new Node[n];
        _heap = new HeapEntry[n];
        _corridor = new int[n];
        _left = new Vector2[n + 2];
        _right = new Vector2[n + 2];
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// Either end may lie off the mesh by up to <paramref name="snapDistance"/>: it is moved to the
    /// nearest walkable point. When the destination's ground is not joined to the start's, the path is
    /// <see cref="NavPathStatus.Partial"/> and ends at the reachable point nearest to it. False (status
    /// <see cref="NavPathStatus.Invalid"/>, no corners) when an end is too far from the mesh.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, NavPath path, float snapDistance = DefaultSnapDistance)
    {
        path.Clear();
        if (!Snap(from, snapDistance, out var start, out int startRegion)) return false;
        if (!Snap(to, snapDistance, out var end, out int endRegion)) return false;

        var status = NavPathStatus.Complete;
        if (_component[startRegion] != _component[endRegion])
        {
            endRegion = NearestRegionOf(_component[startRegion], end);
            end = ClampInto(endRegion, end);
            status = NavPathStatus.Partial;
        }

        var s2 = new Vector2(start.X, start.Z);
        var e2 = new Vector2(end.X, end.Z);
        path.Add(start);
        if (startRegion != endRegion)
        {
            if (!Search(startRegion, s2, endRegion, e2))
            {
                path.Clear();
                return false;
            }
            int count = 0;
            for (int r = endRegion; r != startRegion; r = _nodes[r].Parent) count++;
            for (int r = endRegion, i = count; r != startRegion; r = _nodes[r].Parent) _corridor[--i] = r;
            Funnel(s2, e2, count, path);
        }
        path.AddEnd(end);
        if (path.Count > 2) Tighten(path);
        path.Status = status;
        return true;
    }

    private bool Snap(Vector3 p, float maxDistance, out Vector3 onMesh, out int region)
    {
        region = RegionAt(p.X, p.Z);
        if (region >= 0)
        {
            float y = SurfaceHeight(p.X, p.Z);
            onMesh = new Vector3(p.X, y, p.Z);
            if (MathF.Abs(p.Y - y) <= MathF.Max(maxDistance, VerticalTolerance)) return true;
        }
        if (SamplePosition(p, maxDistance, out var hit))
        {
            onMesh = hit.Position;
            region = RegionAt(onMesh.X, onMesh.Z);
            return region >= 0;
        }
        onMesh = default;
        region = -1;
        return false;
    }

    private int NearestRegionOf(int component, Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _regions.Length; i++)
        {
            if (_component[i] != component) continue;
            ref readonly var r = ref _regions[i];
            float dx = MathF.Max(0f, MathF.Max(r.MinX - p.X, p.X - r.MaxX));
            float dz = MathF.Max(0f, MathF.Max(r.MinZ - p.Z, p.Z - r.MaxZ));
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private Vector3 ClampInto(int region, Vector3 p)
    {
        ref readonly var r = ref _regions[region];
        float e = _cs * 1e-3f;
        float x = Math.Clamp(p.X, r.MinX + e, r.MaxX - e);
        float z = Math.Clamp(p.Z, r.MinZ + e, r.MaxZ - e);
        return new Vector3(x, SurfaceHeight(x, z), z);
    }

    /// <summary>A* from region to region (the goal is known to be reachable); false if it was not reached after all.</summary>
    private bool Search(int start, Vector2 startPos, int goal, Vector2 goalPos)
    {
        if (++_searchId == int.MaxValue)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0;
            _searchId = 1;
        }
        int id = _searchId;
        var nodes = _nodes;
        var portals = _portals;
        var regions = _regions;
        const float w = HeuristicWeight;
        _heapCount = 0;
        ref var s = ref nodes[start];
        s.Stamp = id;
        s.G = 0f;
        s.Entry = startPos;
        s.Parent = -1;
        s.Via = -1;
        HeapPush(start, w * Vector2.Distance(startPos, goalPos));

        while (_heapCount > 0)
        {
            int n = HeapPop();
            if (n == goal) return true;
            var at = nodes[n].Entry;
            float g = nodes[n].G;
            ref readonly var reg = ref regions[n];
            for (int p = reg.FirstPortal, end = p + reg.PortalCount; p < end; p++)
            {
                ref readonly var portal = ref portals[p];
                int m = portal.To;
                ref var node = ref nodes[m];
                // A region once expanded is not opened again: the small gain in path length is not
                // worth the extra search, and the funnel and the corner pass straighten what is left.
                if (node.Stamp == id && node.HeapIndex == Closed) continue;
                var q = Crossing(portal, at, goalPos);
                float ng = g + Vector2.Distance(at, q);
                if (node.Stamp == id)
                {
                    if (ng >= node.G - 1e-5f) continue;
                }
                else
                {
                    node.Stamp = id;
                    node.HeapIndex = -1;
                }
                node.G = ng;
                node.Entry = q;
                node.Parent = n;
                node.Via = p;
                float f = ng + w * Vector2.Distance(q, goalPos);
                if (node.HeapIndex >= 0) HeapDecrease(node.HeapIndex, f);
                else HeapPush(m, f);
            }
        }
        return false;
    }

    /// <summary>Where the line from <paramref name="a"/> toward the goal crosses the portal, clamped onto it.</summary>
    private static Vector2 Crossing(in Portal p, Vector2 a, Vector2 goal)
    {
        if (p.Side <= NegX)
        {
            float dx = goal.X - a.X;
            float z = MathF.Abs(dx) > 1e-6f ? a.Y + (p.Fixed - a.X) / dx * (goal.Y - a.Y) : a.Y;
            return new Vector2(p.Fixed, Math.Clamp(z, p.Lo, p.Hi));
        }
        float dz = goal.Y - a.Y;
        float x = MathF.Abs(dz) > 1e-6f ? a.X + (p.Fixed - a.Y) / dz * (goal.X - a.X) : a.X;
        return new Vector2(Math.Clamp(x, p.Lo, p.Hi), p.Fixed);
    }

    /// <summary>
    /// String pulling through the corridor's portals: adds the corners between start and end. Portals
    /// are pulled in a little at their ends, so a corner never sits exactly on a grid vertex.
    /// </summary>
    private void Funnel(Vector2 start, Vector2 end, int corridorLength, NavPath path)
    {
        int n = 0;
        _left[n] = start; _right[n] = start; n++;
        float inset = _cs * 0.05f;
        for (int i = 0; i < corridorLength; i++)
        {
            ref readonly var p = ref _portals[_nodes[_corridor[i]].Via];
            float e = MathF.Min(inset, (p.Hi - p.Lo) * 0.5f);
            Vector2 lo, hi;
            if (p.Side <= NegX) { lo = new Vector2(p.Fixed, p.Lo + e); hi = new Vector2(p.Fixed, p.Hi - e); }
            else { lo = new Vector2(p.Lo + e, p.Fixed); hi = new Vector2(p.Hi - e, p.Fixed); }
            // Left as seen along the direction of travel (x right, z up when drawn).
            bool hiIsLeft = p.Side == PosX || p.Side == NegZ;
            _left[n] = hiIsLeft ? hi : lo;
            _right[n] = hiIsLeft ? lo : hi;
            n++;
        }
        _left[n] = end; _right[n] = end; n++;

        Vector2 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n; i++)
        {
            var l = _left[i];
            var r = _right[i];
            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(path, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
    }

    /// <summary>
    /// The corridor the search picks is not always the one the taut path runs through: where it
    /// passes an obstacle a region too wide, or bends across open ground, the funnel leaves a corner
    /// standing in the open. Such a corner (one not touching unwalkable ground) is dropped when the
    /// corners either side of it see each other, else slid along the next leg as far as the previous
    /// corner still sees it. Corners that touch unwalkable ground are where a taut path wraps an
    /// obstacle and are left alone.
    /// </summary>
    private void Tighten(NavPath path)
    {
        int count = path.Count;
        int kept = 1; // corners [0, kept) are final
        for (int i = 1; i < count - 1; i++)
        {
            var c = path[i];
            bool floating = !TouchesUnwalkable(c.X, c.Z);
            if (floating)
            {
                var a = path[kept - 1];
                var b = path[i + 1];
                if (SegmentClear(a.X, a.Z, b.X, b.Z)) continue;
                float lo = 0f, hi = 1f;
                for (int k = 0; k < 6; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (SegmentClear(a.X, a.Z, c.X + (b.X - c.X) * mid, c.Z + (b.Z - c.Z) * mid)) lo = mid;
                    else hi = mid;
                }
                if (lo > 0f)
                {
                    float x = c.X + (b.X - c.X) * lo, z = c.Z + (b.Z - c.Z) * lo;
                    c = new Vector3(x, SurfaceHeight(x, z), z);
                }
            }
            path.Set(kept++, c);
        }
        path.Set(kept++, path[count - 1]);
        path.Truncate(kept);
        path.RecomputeLength();
    }

    /// <summary>Whether any of the four cells meeting at the grid vertex nearest (x, z) is unwalkable.</summary>
    private bool TouchesUnwalkable(float x, float z)
    {
        int vx = (int)MathF.Round((x - _minX) * _invCs), vz = (int)MathF.Round((z - _minZ) * _invCs);
        return !IsWalkableCell(vx - 1, vz - 1) || !IsWalkableCell(vx, vz - 1) || !IsWalkableCell(vx - 1, vz) || !IsWalkableCell(vx, vz);
    }

    private void AddCorner(NavPath path, Vector2 p) => path.Add(new Vector3(p.X, SurfaceHeight(p.X, p.Y), p.Y));

    /// <summary>Twice the signed area of a, b, c: positive when c lies right of a to b (x right, z up).</summary>
    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c)
    {
        float ax = b.X - a.X, ay = b.Y - a.Y;
        float bx = c.X - a.X, by = c.Y - a.Y;
        return bx * ay - ax * by;
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    // ---- binary heap on f --------------------------------------------------------------------------

    private void HeapPush(int node, float f)
    {
        int i = _heapCount++;
        HeapUp(i, new HeapEntry { F = f, Node = node });
    }

    private void HeapDecrease(int i, float f) => HeapUp(i, new HeapEntry { F = f, Node = _heap[i].Node });

    private int HeapPop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        _nodes[top].HeapIndex = Closed;
        var last = heap[--_heapCount];
        if (_heapCount > 0) HeapDown(last);
        return top;
    }

    private void HeapUp(int i, HeapEntry e)
    {
        var heap = _heap;
        var nodes = _nodes;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var pe = heap[parent];
            if (pe.F <= e.F) break;
            heap[i] = pe;
            nodes[pe.Node].HeapIndex = i;
            i = parent;
        }
        heap[i] = e;
        nodes[e.Node].HeapIndex = i;
    }

    /// <summary>Sinks <paramref name="e"/> from the root to its place.</summary>
    private void HeapDown(HeapEntry e)
    {
        var heap = _heap;
        var nodes = _nodes;
        int count = _heapCount;
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= count) break;
            if (c + 1 < count && heap[c + 1].F < heap[c].F) c++;
            var ce = heap[c];
            if (ce.F >= e.F) break;
            heap[i] = ce;
            nodes[ce.Node].HeapIndex = i;
            i = c;
        }
        heap[i] = e;
        nodes[e.Node].HeapIndex = i;
    }
}
