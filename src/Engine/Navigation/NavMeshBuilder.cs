/*
 * Turns sampled ground heights and obstacles into a mesh of rectangles joined by portals. Build
 * works on flat arrays of nx * nz cells, indexed iz * nx + ix, and the helpers fill the arrays it
 * passes them. Steep ground, obstacles, ledges, the agent radius and the map border first decide
 * which cells are blocked; CutRegions then claims the cells left over, and LinkRegions reads the
 * claimed ids to find shared borders. The order matters: ledges need the obstacles' surface
 * heights, erosion needs the finished source cells, and linking needs the final region numbers.
 */
using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Bakes the walkable grid and cuts it into convex regions. The grid is a single layer: each cell
/// holds one surface height (the ground, or the top of an obstacle low enough to step onto).
/// </summary>
internal static class NavMeshBuilder
{
    public static NavMesh Build(NavBakeSettings settings, NavBakeInput input)
    {
        settings.Validate();
        float cs = settings.CellSize;
        // The small subtraction absorbs rounding in the division: a quotient of 100.00001 still
        // gives 100 cells, not 101. An extent smaller than one cell still gets one.
        int nx = Math.Max(1, (int)MathF.Ceiling((settings.MaxX - settings.MinX) / cs - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling((settings.MaxZ - settings.MinZ) / cs - 1e-4f));
        int n = nx * nz;
        float minX = settings.MinX, minZ = settings.MinZ;
        float r = settings.AgentRadius;

        var ground = new float[n];
        for (int iz = 0; iz < nz; iz++)
        {
            float z = minZ + (iz + 0.5f) * cs;
            for (int ix = 0; ix < nx; ix++) ground[iz * nx + ix] = input.SampleGround(minX + (ix + 0.5f) * cs, z);
        }
        // Obstacles raise this copy while the ground stays untouched as the base for their height
        // tests, so the order in which they are stamped does not change the result.
        var surface = (float[])ground.Clone();

        // blocked: no agent centre may stand here; source: unwalkable ground whose edge the mesh keeps
        // a radius away from (obstacles carry their radius in their own footprint test).
        var blocked = new bool[n];
        var source = new bool[n];

        MarkSteepGround(ground, nx, nz, cs, settings.MaxSlope, source);
        foreach (var obstacle in input.Obstacles) StampObstacle(obstacle, settings, nx, nz, ground, surface, blocked);
        // Must follow the stamping: it compares the raised surface heights and skips cells that
        // obstacles have blocked.
        MarkLedges(surface, nx, nz, settings.StepHeight, blocked, source);
        Erode(source, nx, nz, cs, r, blocked);

        for (int iz = 0; iz < nz; iz++)
        {
            float z = minZ + (iz + 0.5f) * cs;
            // Cell centres closer than the radius to the map edge are blocked. With cells of 0.5
            // and a radius of 0.6, the column centred 0.25 from the edge goes and the one at 0.75
            // stays. When the extent is no whole number of cells, a last centre beyond the maximum
            // gives a negative distance and is blocked too, even at radius zero.
            bool nearZ = z - minZ < r || settings.MaxZ - z < r;
            for (int ix = 0; ix < nx; ix++)
            {
                float x = minX + (ix + 0.5f) * cs;
                if (nearZ || x - minX < r || settings.MaxX - x < r) blocked[iz * nx + ix] = true;
            }
        }
        // Erode returns early for a zero radius and otherwise spreads only from the rim of a
        // patch, so the unwalkable cells themselves have to be merged in here.
        for (int i = 0; i < n; i++) blocked[i] |= source[i];

        var cellRegion = new int[n];
        var regions = CutRegions(blocked, nx, nz, Math.Max(1, settings.MaxRegionCells), cellRegion, minX, minZ, cs);
        var portals = LinkRegions(regions, cellRegion, nx, nz, minX, minZ, cs);
        return new NavMesh(settings, nx, nz, surface, cellRegion, regions, portals);
    }

    private static void MarkSteepGround(float[] ground, int nx, int nz, float cs, float maxSlope, bool[] source)
    {
        // A limit of 90 degrees or more turns the slope test off; the tangent below is only usable
        // short of 90.
        if (maxSlope >= 90f) return;
        float maxGradient = MathF.Tan(Math.Clamp(maxSlope, 0f, 89.99f) * (MathF.PI / 180f));
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                // The gradient is taken across both neighbours, or one-sided at the grid edge,
                // which is why the divisor uses x1 - x0 (2 or 1 cells). With cells of 0.5 and
                // heights 0 and 1.5 on either side, it is 1.5 / 1 = 1.5, steeper than a 45 degree
                // limit (1). An axis only one cell wide counts as flat.
                int x0 = Math.Max(ix - 1, 0), x1 = Math.Min(ix + 1, nx - 1);
                int z0 = Math.Max(iz - 1, 0), z1 = Math.Min(iz + 1, nz - 1);
                float gx = x1 > x0 ? (ground[iz * nx + x1] - ground[iz * nx + x0]) / ((x1 - x0) * cs) : 0f;
                float gz = z1 > z0 ? (ground[z1 * nx + ix] - ground[z0 * nx + ix]) / ((z1 - z0) * cs) : 0f;
                if (gx * gx + gz * gz > maxGradient * maxGradient) source[iz * nx + ix] = true;
            }
        }
    }

    /// <summary>
    /// Blocks the cells an agent could not stand in because of this obstacle, widened by the agent
    /// radius, or raises the surface where the obstacle is low enough to step onto.
    /// </summary>
    private static void StampObstacle(in NavObstacle o, NavBakeSettings s, int nx, int nz, float[] ground, float[] surface, bool[] blocked)
    {
        float cs = s.CellSize, r = s.AgentRadius;
        // One slot more than the eight box corners, because ConvexHull writes its starting point
        // again to close the loop.
        Span<Vector2> hull = stackalloc Vector2[9];
        int hullCount;
        float yMin, yMax;
        float fx0, fx1, fz0, fz1;
        if (o.Shape == NavObstacleShape.Cylinder)
        {
            // A cylinder is treated as upright, with no use of its rotation; its distance comes
            // straight from the circle, so it needs no hull.
            hullCount = 0;
            yMin = o.Centre.Y - o.Height * 0.5f;
            yMax = o.Centre.Y + o.Height * 0.5f;
            fx0 = o.Centre.X - o.Radius; fx1 = o.Centre.X + o.Radius;
            fz0 = o.Centre.Z - o.Radius; fz1 = o.Centre.Z + o.Radius;
        }
        else
        {
            Span<Vector2> pts = stackalloc Vector2[8];
            yMin = float.MaxValue; yMax = float.MinValue;
            fx0 = fz0 = float.MaxValue; fx1 = fz1 = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the signs: i = 5 is +X, -Y, +Z.
                var local = new Vector3((i & 1) == 0 ? -o.HalfExtents.X : o.HalfExtents.X,
                    (i & 2) == 0 ? -o.HalfExtents.Y : o.HalfExtents.Y,
                    (i & 4) == 0 ? -o.HalfExtents.Z : o.HalfExtents.Z);
                var w = o.Centre + Vector3.Transform(local, o.Rotation);
                // The footprint is the box's shadow on the x/z plane. A tilted box therefore
                // counts as filling its whole height range everywhere under that shadow.
                pts[i] = new Vector2(w.X, w.Z);
                yMin = MathF.Min(yMin, w.Y); yMax = MathF.Max(yMax, w.Y);
                fx0 = MathF.Min(fx0, w.X); fx1 = MathF.Max(fx1, w.X);
                fz0 = MathF.Min(fz0, w.Z); fz1 = MathF.Max(fz1, w.Z);
            }
            hullCount = ConvexHull(pts, hull);
        }

        // Only cells the footprint plus radius can touch are visited. Clamping leaves an empty
        // range, and so no work, for an obstacle wholly outside the grid.
        int ix0 = Math.Max(0, (int)MathF.Floor((fx0 - r - s.MinX) / cs));
        int ix1 = Math.Min(nx - 1, (int)MathF.Floor((fx1 + r - s.MinX) / cs));
        int iz0 = Math.Max(0, (int)MathF.Floor((fz0 - r - s.MinZ) / cs));
        int iz1 = Math.Min(nz - 1, (int)MathF.Floor((fz1 + r - s.MinZ) / cs));
        for (int iz = iz0; iz <= iz1; iz++)
        {
            float z = s.MinZ + (iz + 0.5f) * cs;
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * nx + ix;
                float g = ground[c];
                if (yMin >= g + s.AgentHeight) continue; // high enough to walk under
                var p = new Vector2(s.MinX + (ix + 0.5f) * cs, z);
                float d = o.Shape == NavObstacleShape.Cylinder
                    ? MathF.Max(0f, Vector2.Distance(p, new Vector2(o.Centre.X, o.Centre.Z)) - o.Radius)
                    : DistanceToConvex(p, hull[..hullCount]);
                // With ground at 0 and a step height of 0.4, a top at 0.3 is stepped onto and a
                // top at 0.5 blocks. A low obstacle gets no radius margin, and where several
                // overlap the highest top wins.
                if (yMax <= g + s.StepHeight)
                {
                    // Low enough to step onto: its top becomes the surface where it stands.
                    if (d <= 0f) surface[c] = MathF.Max(surface[c], yMax);
                    continue;
                }
                // The first test matters at radius zero, where d < r would be false even inside
                // the footprint.
                if (d <= 0f || d < r) blocked[c] = true;
            }
        }
    }

    /// <summary>
    /// Marks cells whose height differs from a side neighbour by more than the step height. The
    /// test is symmetric, so both cells of such a pair become sources: with a step of 0.4, heights
    /// 0 and 0.6 mark the upper and the lower cell.
    /// </summary>
    private static void MarkLedges(float[] surface, int nx, int nz, float step, bool[] blocked, bool[] source)
    {
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                int c = iz * nx + ix;
                // Blocked cells are left out on both sides of the comparison, since nobody stands
                // there and obstacles have already applied their radius; counting them would widen
                // that margin a second time.
                if (blocked[c]) continue;
                float h = surface[c];
                if ((ix + 1 < nx && !blocked[c + 1] && MathF.Abs(surface[c + 1] - h) > step)
                    || (ix > 0 && !blocked[c - 1] && MathF.Abs(surface[c - 1] - h) > step)
                    || (iz + 1 < nz && !blocked[c + nx] && MathF.Abs(surface[c + nx] - h) > step)
                    || (iz > 0 && !blocked[c - nx] && MathF.Abs(surface[c - nx] - h) > step))
                {
                    source[c] = true;
                }
            }
        }
    }

    /// <summary>Blocks every cell whose centre lies within the radius of an unwalkable source cell.</summary>
    private static void Erode(bool[] source, int nx, int nz, float cs, float r, bool[] blocked)
    {
        if (r <= 0f) return;
        int k = (int)MathF.Ceiling(r / cs);
        float half = cs * 0.5f;
        // The reach is the same for each source cell, so the offsets within it are worked out
        // once.
        var offsets = new List<(int dx, int dz)>();
        for (int dz = -k; dz <= k; dz++)
        {
            for (int dx = -k; dx <= k; dx++)
            {
                // Distance runs from the target's centre to the nearest edge of the source cell,
                // hence the half cell taken off. With cells of 0.5 and radius 0.6, an offset of 1
                // gives 0.25 and is blocked, while 2 gives 0.75 and is not.
                float ex = MathF.Max(0f, MathF.Abs(dx) * cs - half);
                float ez = MathF.Max(0f, MathF.Abs(dz) * cs - half);
                if (ex * ex + ez * ez < r * r) offsets.Add((dx, dz));
            }
        }
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                int c = iz * nx + ix;
                if (!source[c]) continue;
                // Only the rim of an unwalkable patch can reach walkable cells.
                bool rim = (ix + 1 < nx && !source[c + 1]) || (ix > 0 && !source[c - 1])
                           || (iz + 1 < nz && !source[c + nx]) || (iz > 0 && !source[c - nx]);
                if (!rim) continue;
                foreach (var (dx, dz) in offsets)
                {
                    int x = ix + dx, z = iz + dz;
                    // Casting to uint turns a negative index into a huge one, so one comparison
                    // per axis rejects both ends.
                    if ((uint)x < (uint)nx && (uint)z < (uint)nz) blocked[z * nx + x] = true;
                }
            }
        }
    }

    /// <summary>
    /// Cuts the walkable cells into rectangles, biggest squares first: open ground becomes a few large
    /// regions and the ragged cells along obstacle edges small ones, which keeps the corridors a path
    /// crosses short. Each square then grows into a rectangle where its sides are still free.
    /// </summary>
    private static NavMesh.Region[] CutRegions(bool[] blocked, int nx, int nz, int maxCells, int[] cellRegion, float minX, float minZ, float cs)
    {
        // -1 means unclaimed, and blocked cells keep it to the end; LinkRegions relies on that to
        // recognise walls.
        Array.Fill(cellRegion, -1);
        int n = nx * nz;
        // Largest free square with each cell as its lower-left corner.
        var square = new int[n];
        // Runs from the far corner backwards, so the right, upper and diagonal neighbours are
        // already known. A square can exceed the smallest of those three by one: neighbours of 2,
        // 3 and 2 give 3. Blocked cells stay 0.
        for (int iz = nz - 1; iz >= 0; iz--)
        {
            for (int ix = nx - 1; ix >= 0; ix--)
            {
                int c = iz * nx + ix;
                if (blocked[c]) continue;
                int right = ix + 1 < nx ? square[c + 1] : 0;
                int up = iz + 1 < nz ? square[c + nx] : 0;
                int diag = ix + 1 < nx && iz + 1 < nz ? square[c + nx + 1] : 0;
                square[c] = Math.Min(maxCells, 1 + Math.Min(right, Math.Min(up, diag)));
            }
        }
        var buckets = new List<int>[maxCells + 1];
        for (int b = 1; b <= maxCells; b++) buckets[b] = new List<int>();
        // Filled from the last cell down because the loop below takes from the end, so equal
        // squares start out being tried from the lowest index.
        for (int c = n - 1; c >= 0; c--)
        {
            if (square[c] > 0) buckets[square[c]].Add(c);
        }

        var regions = new List<NavMesh.Region>();
        for (int b = maxCells; b >= 1; b--)
        {
            var bucket = buckets[b];
            while (bucket.Count > 0)
            {
                int c = bucket[^1];
                bucket.RemoveAt(bucket.Count - 1);
                if (cellRegion[c] >= 0) continue;
                int ix = c % nx, iz = c / nx;
                // The cell is free here, so the size is at least 1 and the unfilled bucket 0 is
                // never touched. A shrunken square goes to a smaller bucket, which the outer loop
                // has yet to reach.
                int size = FreeSquare(blocked, cellRegion, nx, ix, iz, b);
                if (size < b)
                {
                    // Squares placed since have eaten into this one: try again at its new size.
                    buckets[size].Add(c);
                    continue;
                }
                // Growth goes along x first, then along z over the full new width, each side
                // capped at maxCells.
                int w = size, h = size;
                while (w < maxCells && ix + w < nx && ColumnFree(blocked, cellRegion, nx, ix + w, iz, h)) w++;
                while (h < maxCells && iz + h < nz && RowFree(blocked, cellRegion, nx, ix, iz + h, w)) h++;
                int id = regions.Count;
                for (int z = iz; z < iz + h; z++)
                {
                    for (int x = ix; x < ix + w; x++) cellRegion[z * nx + x] = id;
                }
                // X1 and Z1 are exclusive: a start of 3 and a width of 2 give 3 and 5, covering
                // columns 3 and 4.
                regions.Add(new NavMesh.Region
                {
                    X0 = ix, Z0 = iz, X1 = ix + w, Z1 = iz + h,
                    MinX = minX + ix * cs, MinZ = minZ + iz * cs,
                    MaxX = minX + (ix + w) * cs, MaxZ = minZ + (iz + h) * cs,
                });
            }
        }
        // Biggest-first leaves the ids scattered over the map; number them along a Morton curve so that
        // neighbours sit close in memory, which the search notices.
        var order = new int[regions.Count];
        var keys = new ulong[regions.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            keys[i] = Morton((uint)((regions[i].X0 + regions[i].X1) / 2), (uint)((regions[i].Z0 + regions[i].Z1) / 2));
        }
        // Sorting carries order along with the keys, so order[new] is the old id. The loop below
        // inverts that: order 2, 0, 1 gives renumber[2] = 0, renumber[0] = 1, renumber[1] = 2.
        Array.Sort(keys, order);
        var renumber = new int[order.Length];
        var sorted = new NavMesh.Region[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            renumber[order[i]] = i;
            sorted[i] = regions[order[i]];
        }
        // The cells still hold the old ids and must follow the regions, or LinkRegions would point
        // portals at the wrong ones.
        for (int c = 0; c < n; c++)
        {
            if (cellRegion[c] >= 0) cellRegion[c] = renumber[cellRegion[c]];
        }
        return sorted;
    }

    /// <summary>
    /// Interleaves the bits of both coordinates, x on the even places and z on the odd. For x = 3
    /// and z = 1, the spread values are 5 and 1, giving 5 | 2 = 7.
    /// </summary>
    private static ulong Morton(uint x, uint z)
    {
        static ulong Spread(uint v)
        {
            ulong r = v;
            // Each step splits the bit groups in half and moves the upper halves up, until a zero
            // sits between neighbouring bits.
            r = (r | (r << 16)) & 0x0000FFFF0000FFFFUL;
            r = (r | (r << 8)) & 0x00FF00FF00FF00FFUL;
            r = (r | (r << 4)) & 0x0F0F0F0F0F0F0F0FUL;
            r = (r | (r << 2)) & 0x3333333333333333UL;
            r = (r | (r << 1)) & 0x5555555555555555UL;
            return r;
        }
        return Spread(x) | (Spread(z) << 1);
    }

    private static bool Free(bool[] blocked, int[] cellRegion, int c) => !blocked[c] && cellRegion[c] < 0;

    /// <summary>Side of the largest square (up to <paramref name="max"/>) of unclaimed cells at this lower-left corner.</summary>
    private static int FreeSquare(bool[] blocked, int[] cellRegion, int nx, int ix, int iz, int max)
    {
        // No bounds check is needed: max never exceeds the square first measured at this corner,
        // which fits inside the grid.
        int k = 0;
        while (k < max)
        {
            // Growing to k + 1 adds column ix + k and row iz + k.
            int x = ix + k, z = iz + k;
            for (int i = 0; i <= k; i++)
            {
                if (!Free(blocked, cellRegion, (iz + i) * nx + x) || !Free(blocked, cellRegion, z * nx + ix + i)) return k;
            }
            k++;
        }
        return k;
    }

    /// <summary>
    /// The caller makes sure that x lies inside the grid; the rows are those the rectangle already
    /// covers.
    /// </summary>
    private static bool ColumnFree(bool[] blocked, int[] cellRegion, int nx, int x, int z0, int h)
    {
        for (int z = z0; z < z0 + h; z++)
        {
            if (!Free(blocked, cellRegion, z * nx + x)) return false;
        }
        return true;
    }

    private static bool RowFree(bool[] blocked, int[] cellRegion, int nx, int x0, int z, int w)
    {
        for (int x = x0; x < x0 + w; x++)
        {
            if (!Free(blocked, cellRegion, z * nx + x)) return false;
        }
        return true;
    }

    /// <summary>Finds, for every region, the runs of its border shared with each neighbour.</summary>
    private static NavMesh.Portal[] LinkRegions(NavMesh.Region[] regions, int[] cellRegion, int nx, int nz, float minX, float minZ, float cs)
    {
        var portals = new List<NavMesh.Portal>(regions.Length * 4);
        for (int id = 0; id < regions.Length; id++)
        {
            ref var reg = ref regions[id];
            // A region's portals lie in one unbroken run of the list, described by its start and
            // count, so all four sides must be added before the next region begins. A shared
            // border is recorded twice, once from each region.
            reg.FirstPortal = portals.Count;
            // The edge tests keep the scan inside the grid. Base and stride address the line of
            // cells just outside the region: with nx = 10 and X1 = 5, row 2 is cell 5 + 2 * 10 =
            // 25. For the z sides the base is a row start and the stride 1.
            if (reg.X1 < nx) AddRuns(portals, cellRegion, reg.Z0, reg.Z1, reg.X1, nx, NavMesh.PosX, minX + reg.X1 * cs, minZ, cs);
            if (reg.X0 > 0) AddRuns(portals, cellRegion, reg.Z0, reg.Z1, reg.X0 - 1, nx, NavMesh.NegX, minX + reg.X0 * cs, minZ, cs);
            if (reg.Z1 < nz) AddRuns(portals, cellRegion, reg.X0, reg.X1, reg.Z1 * nx, 1, NavMesh.PosZ, minZ + reg.Z1 * cs, minX, cs);
            if (reg.Z0 > 0) AddRuns(portals, cellRegion, reg.X0, reg.X1, (reg.Z0 - 1) * nx, 1, NavMesh.NegZ, minZ + reg.Z0 * cs, minX, cs);
            reg.PortalCount = portals.Count - reg.FirstPortal;
        }
        return portals.ToArray();
    }

    /// <summary>
    /// Walks one side and merges consecutive cells of the same neighbour into one portal. With
    /// cells of 0.5, origin 0 and neighbours 4, 4, -1, 7, 7 from index 0, it adds a portal to 4
    /// from 0 to 1 and one to 7 from 1.5 to 2.5; the -1 run is wall and adds nothing.
    /// </summary>
    private static void AddRuns(List<NavMesh.Portal> portals, int[] cellRegion, int from, int to, int cellBase, int cellStride,
        byte side, float fixedCoord, float origin, float cs)
    {
        int i = from;
        while (i < to)
        {
            int other = cellRegion[cellBase + i * cellStride];
            int j = i + 1;
            while (j < to && cellRegion[cellBase + j * cellStride] == other) j++;
            if (other >= 0)
            {
                portals.Add(new NavMesh.Portal
                {
                    To = other, Side = side, Fixed = fixedCoord,
                    Lo = origin + i * cs, Hi = origin + j * cs,
                });
            }
            i = j;
        }
    }

    // ---- 2D geometry ----------------------------------------------------------------------------

    /// <summary>Andrew's monotone chain; counter-clockwise (x right, z up), duplicates dropped.</summary>
    private static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // Insertion sort: eight points.
        for (int i = 1; i < pts.Length; i++)
        {
            // Orders by X, then Y, as the chain requires; this reorders the caller's points.
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        // The upper chain runs back from the last point. The limit of k + 1 keeps its removals
        // from eating into the finished lower chain.
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        // The last point written repeats the first and is left out of the count. A footprint that
        // collapses to a line yields two points.
        return Math.Max(1, k - 1);
    }

    /// <summary>
    /// Positive when b lies left of the line from o to a, zero when the three are in line: (0,0),
    /// (1,0), (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>0 inside a counter-clockwise convex polygon, else the distance to its boundary.</summary>
    private static float DistanceToConvex(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length == 1) return Vector2.Distance(p, poly[0]);
        // Two points make a segment, which has no inside, so only the edge distance counts.
        bool inside = poly.Length >= 3;
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // Being right of any edge puts the point outside. A point exactly on an edge gives
            // zero and still counts as inside.
            if (Cross(a, b, p) < 0f) inside = false;
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // Clamping keeps the nearest point on the edge between its ends; an edge of no length
            // falls back to its start instead of dividing by zero.
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return inside ? 0f : MathF.Sqrt(best);
    }
}
