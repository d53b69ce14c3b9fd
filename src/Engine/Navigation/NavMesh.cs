using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// A baked navigation mesh: a walkable grid cut into convex rectangular regions joined by portals.
/// Queries treat the agent as a point (the mesh is already shrunk by the bake radius). Queries share
/// scratch buffers: use one mesh from one thread (the world's).
/// </summary>
public sealed partial class NavMesh
{
    internal const byte PosX = 0, NegX = 1, PosZ = 2, NegZ = 3;

    /// <summary>How far <see cref="FindPath(Vector3, Vector3, NavPath, float)"/> looks for the mesh around either end.</summary>
    public const float DefaultSnapDistance = 4f;

    internal struct Region
    {
        public int X0, Z0, X1, Z1; // cells, ends exclusive
        public float MinX, MinZ, MaxX, MaxZ;
        public int FirstPortal, PortalCount;
    }

    /// <summary>A run of a region's border shared with one neighbour: the line <c>Fixed</c> (x for the
    /// x sides, z for the z sides) from <c>Lo</c> to <c>Hi</c> along the other axis.</summary>
    internal struct Portal
    {
        public int To;
        public byte Side;
        public float Fixed, Lo, Hi;
    }

    private readonly int _nx, _nz;
    private readonly float _minX, _minZ, _cs, _invCs;
    private readonly float[] _height;
    private readonly int[] _cellRegion;
    private readonly Region[] _regions;
    private readonly Portal[] _portals;
    private readonly int[] _component;

    internal NavMesh(NavBakeSettings settings, int nx, int nz, float[] height, int[] cellRegion, Region[] regions, Portal[] portals)
    {
        Settings = new NavBakeSettings
        {
            MinX = settings.MinX, MaxX = settings.MaxX, MinZ = settings.MinZ, MaxZ = settings.MaxZ,
            CellSize = settings.CellSize, AgentRadius = settings.AgentRadius, AgentHeight = settings.AgentHeight,
            MaxSlope = settings.MaxSlope, StepHeight = settings.StepHeight, MaxRegionCells = settings.MaxRegionCells,
        };
        _nx = nx;
        _nz = nz;
        _minX = settings.MinX;
        _minZ = settings.MinZ;
        _cs = settings.CellSize;
        _invCs = 1f / _cs;
        _height = height;
        _cellRegion = cellRegion;
        _regions = regions;
        _portals = portals;
        _component = LabelComponents(regions, portals);
        foreach (int c in cellRegion) if (c >= 0) WalkableCellCount++;
        VerticalTolerance = Settings.AgentHeight * 0.5f;
        AllocateSearch(regions.Length);
    }

    /// <summary>Bakes a mesh from ground and obstacles. Costs tens of milliseconds on a large map: do it at scene load.</summary>
    public static NavMesh Bake(NavBakeSettings settings, NavBakeInput input) => NavMeshBuilder.Build(settings, input);

    /// <summary>A copy of the settings it was baked with.</summary>
    public NavBakeSettings Settings { get; }

    public int Width => _nx;
    public int Depth => _nz;
    public float CellSize => _cs;
    public float OriginX => _minX;
    public float OriginZ => _minZ;
    public int RegionCount => _regions.Length;
    public int WalkableCellCount { get; }

    /// <summary>How far above or below the surface a point may be and still count as on the mesh.</summary>
    public float VerticalTolerance { get; }

    public bool IsWalkableCell(int ix, int iz)
        => (uint)ix < (uint)_nx && (uint)iz < (uint)_nz && _cellRegion[iz * _nx + ix] >= 0;

    /// <summary>Whether an agent could stand at this x/z (height ignored).</summary>
    public bool IsWalkable(float x, float z) => RegionAt(x, z) >= 0;

    /// <summary>The point stands on a walkable cell, within <see cref="VerticalTolerance"/> of its surface.</summary>
    public bool IsOnMesh(Vector3 point)
        => RegionAt(point.X, point.Z) >= 0 && MathF.Abs(point.Y - SurfaceHeight(point.X, point.Z)) <= VerticalTolerance;

    /// <summary>Surface height under (x, z), interpolated between cell centres; held at the edges of the grid.</summary>
    public float SurfaceHeight(float x, float z)
    {
        float fx = (x - _minX) * _invCs - 0.5f;
        float fz = (z - _minZ) * _invCs - 0.5f;
        int ix = Math.Clamp((int)MathF.Floor(fx), 0, Math.Max(0, _nx - 2));
        int iz = Math.Clamp((int)MathF.Floor(fz), 0, Math.Max(0, _nz - 2));
        float tx = _nx > 1 ? Math.Clamp(fx - ix, 0f, 1f) : 0f;
        float tz = _nz > 1 ? Math.Clamp(fz - iz, 0f, 1f) : 0f;
        int ix1 = Math.Min(ix + 1, _nx - 1), iz1 = Math.Min(iz + 1, _nz - 1);
        var h = _height;
        float a = h[iz * _nx + ix] + (h[iz * _nx + ix1] - h[iz * _nx + ix]) * tx;
        float b = h[iz1 * _nx + ix] + (h[iz1 * _nx + ix1] - h[iz1 * _nx + ix]) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (3D distance to the surface) within
    /// <paramref name="maxDistance"/>. False, with <c>hit.Hit</c> false, when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        int cx = (int)MathF.Floor(Math.Clamp((point.X - _minX) * _invCs, -1e7f, 1e7f));
        int cz = (int)MathF.Floor(Math.Clamp((point.Z - _minZ) * _invCs, -1e7f, 1e7f));
        int kMax = (int)MathF.Min(MathF.Ceiling(maxDistance * _invCs) + 1f, 1e7f);
        // The first ring that touches the grid, and the last one worth visiting.
        int kMin = Math.Max(Math.Max(-cx, cx - (_nx - 1)), Math.Max(-cz, cz - (_nz - 1)));
        kMin = Math.Max(0, kMin);
        int kFar = Math.Max(Math.Max(cx, _nx - 1 - cx), Math.Max(cz, _nz - 1 - cz));
        kMax = Math.Min(kMax, kFar);

        float best = maxDistance;
        bool found = false;
        Vector3 bestPos = default;
        for (int k = kMin; k <= kMax; k++)
        {
            // Every cell of ring k is at least (k - 1) cells away horizontally.
            if (found && (k - 1) * _cs > best) break;
            if (k == 0)
            {
                TrySampleCell(cx, cz, point, ref best, ref found, ref bestPos);
                continue;
            }
            int x0 = Math.Max(cx - k, 0), x1 = Math.Min(cx + k, _nx - 1);
            if (cz - k >= 0) for (int x = x0; x <= x1; x++) TrySampleCell(x, cz - k, point, ref best, ref found, ref bestPos);
            if (cz + k < _nz) for (int x = x0; x <= x1; x++) TrySampleCell(x, cz + k, point, ref best, ref found, ref bestPos);
            int z0 = Math.Max(cz - k + 1, 0), z1 = Math.Min(cz + k - 1, _nz - 1);
            if (cx - k >= 0) for (int z = z0; z <= z1; z++) TrySampleCell(cx - k, z, point, ref best, ref found, ref bestPos);
            if (cx + k < _nx) for (int z = z0; z <= z1; z++) TrySampleCell(cx + k, z, point, ref best, ref found, ref bestPos);
        }
        if (!found) return false;
        hit.Position = bestPos;
        hit.Distance = best;
        hit.Normal = Vector3.UnitY;
        hit.Hit = true;
        return true;
    }

    private void TrySampleCell(int ix, int iz, Vector3 p, ref float best, ref bool found, ref Vector3 bestPos)
    {
        if ((uint)ix >= (uint)_nx || (uint)iz >= (uint)_nz || _cellRegion[iz * _nx + ix] < 0) return;
        // A point outside the cell is brought a hair inside it, so that the answer looks up as this very cell.
        float e = _cs * 1e-3f;
        float x0 = _minX + ix * _cs, z0 = _minZ + iz * _cs;
        float x = (int)MathF.Floor((p.X - _minX) * _invCs) == ix ? p.X : Math.Clamp(p.X, x0 + e, x0 + _cs - e);
        float z = (int)MathF.Floor((p.Z - _minZ) * _invCs) == iz ? p.Z : Math.Clamp(p.Z, z0 + e, z0 + _cs - e);
        float y = SurfaceHeight(x, z);
        float dx = p.X - x, dy = p.Y - y, dz = p.Z - z;
        float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (d > best || (found && d == best)) return;
        best = d;
        found = true;
        bestPos = new Vector3(x, y, z);
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> over the ground
    /// plane. True when something unwalkable stops it (hit: where, and the edge's normal); false when
    /// the whole line is walkable (hit: the end on the surface). A start off the mesh stops at once.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        hit = default;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        float t = Trace(from.X, from.Z, to.X, to.Z, out var normal);
        if (t < 0f)
        {
            hit.Position = new Vector3(to.X, SurfaceHeight(to.X, to.Z), to.Z);
            hit.Distance = len;
            return false;
        }
        float x = from.X + dx * t, z = from.Z + dz * t;
        hit.Position = new Vector3(x, SurfaceHeight(x, z), z);
        hit.Normal = normal;
        hit.Distance = len * t;
        hit.Hit = true;
        return true;
    }

    internal bool SegmentClear(float ax, float az, float bx, float bz) => Trace(ax, az, bx, bz, out _) < 0f;

    /// <summary>
    /// Walks the cells the segment crosses (a grid traversal). Returns the fraction of the segment at
    /// which it enters an unwalkable cell, 0 when it starts in one, or -1 when it stays on the mesh.
    /// </summary>
    private float Trace(float ax, float az, float bx, float bz, out Vector3 normal)
    {
        normal = default;
        float gx = (ax - _minX) * _invCs, gz = (az - _minZ) * _invCs;
        int ix = (int)MathF.Floor(gx), iz = (int)MathF.Floor(gz);
        if (!IsWalkableCell(ix, iz)) return 0f;
        int tx = (int)MathF.Floor((bx - _minX) * _invCs), tz = (int)MathF.Floor((bz - _minZ) * _invCs);
        float ddx = (bx - ax) * _invCs, ddz = (bz - az) * _invCs;
        int stepX = ddx > 0 ? 1 : ddx < 0 ? -1 : 0;
        int stepZ = ddz > 0 ? 1 : ddz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(ddx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(ddz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (ix + 1 - gx) * tDeltaX : stepX < 0 ? (gx - ix) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (iz + 1 - gz) * tDeltaZ : stepZ < 0 ? (gz - iz) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(tx - ix) + Math.Abs(tz - iz) + 2;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            float t;
            if (tMaxX < tMaxZ)
            {
                t = tMaxX; ix += stepX; tMaxX += tDeltaX;
                if (t > 1f) break;
                if (!IsWalkableCell(ix, iz)) { normal = new Vector3(-stepX, 0f, 0f); return t; }
            }
            else
            {
                t = tMaxZ; iz += stepZ; tMaxZ += tDeltaZ;
                if (t > 1f) break;
                if (!IsWalkableCell(ix, iz)) { normal = new Vector3(0f, 0f, -stepZ); return t; }
            }
        }
        return -1f;
    }

    internal int RegionAt(float x, float z)
    {
        float fx = (x - _minX) * _invCs, fz = (z - _minZ) * _invCs;
        if (!(fx >= 0f) || !(fz >= 0f)) return -1;
        int ix = (int)fx, iz = (int)fz;
        if (ix >= _nx || iz >= _nz) return -1;
        return _cellRegion[iz * _nx + ix];
    }

    /// <summary>Whether two points of the mesh are joined by walkable ground.</summary>
    public bool AreConnected(Vector3 a, Vector3 b)
    {
        int ra = RegionAt(a.X, a.Z), rb = RegionAt(b.X, b.Z);
        return ra >= 0 && rb >= 0 && _component[ra] == _component[rb];
    }

    private static int[] LabelComponents(Region[] regions, Portal[] portals)
    {
        var comp = new int[regions.Length];
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int i = 0; i < regions.Length; i++)
        {
            if (comp[i] >= 0) continue;
            comp[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int r = stack.Pop();
                for (int p = regions[r].FirstPortal, end = p + regions[r].PortalCount; p < end; p++)
                {
                    int to = portals[p].To;
                    if (comp[to] >= 0) continue;
                    comp[to] = next;
                    stack.Push(to);
                }
            }
            next++;
        }
        return comp;
    }
}
