using System.Numerics;

namespace Dustline.Engine.Physics;

/// <summary>
/// A grid of ground heights: sample (ix, iz) stands at <see cref="Origin"/> + (ix × cell, height,
/// iz × cell). Each cell is two triangles split along the diagonal from (ix, iz) to (ix + 1, iz + 1);
/// <see cref="SampleHeight"/> follows those triangles exactly, so what a cast hits and what a sample
/// reads agree. The field is an asset: copies of a terrain share it. Changing heights after a
/// terrain uses it is not supported (make a new field).
/// </summary>
public sealed class HeightField
{
    internal const int BlockCells = 8;

    private readonly float[] _heights;
    private readonly float[] _blockMax;

    /// <param name="heights">Heights indexed [ix, iz], at least 2 × 2 samples.</param>
    public HeightField(float[,] heights, float cellSize, Vector3 origin = default)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("a height field needs at least 2 × 2 samples", nameof(heights));
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size is positive");
        SamplesX = nx;
        SamplesZ = nz;
        CellSize = cellSize;
        Origin = origin;
        _heights = new float[nx * nz];
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                float h = heights[ix, iz];
                if (!float.IsFinite(h)) throw new ArgumentException($"height [{ix}, {iz}] is not a finite number", nameof(heights));
                _heights[iz * nx + ix] = h;
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
            }
        }
        MinHeight = min;
        MaxHeight = max;

        BlocksX = (CellsX + BlockCells - 1) / BlockCells;
        BlocksZ = (CellsZ + BlockCells - 1) / BlockCells;
        _blockMax = new float[BlocksX * BlocksZ];
        for (int bz = 0; bz < BlocksZ; bz++)
        {
            for (int bx = 0; bx < BlocksX; bx++)
            {
                float m = float.NegativeInfinity;
                int x1 = Math.Min(nx - 1, (bx + 1) * BlockCells), z1 = Math.Min(nz - 1, (bz + 1) * BlockCells);
                for (int iz = bz * BlockCells; iz <= z1; iz++)
                {
                    for (int ix = bx * BlockCells; ix <= x1; ix++) m = MathF.Max(m, _heights[iz * nx + ix]);
                }
                _blockMax[bz * BlocksX + bx] = m;
            }
        }
    }

    /// <summary>A field of <paramref name="samplesX"/> × <paramref name="samplesZ"/> samples of <paramref name="height"/>(x, z), x and z relative to the origin.</summary>
    public static HeightField FromFunction(int samplesX, int samplesZ, float cellSize, Func<float, float, float> height, Vector3 origin = default)
    {
        ArgumentNullException.ThrowIfNull(height);
        var h = new float[samplesX, samplesZ];
        for (int ix = 0; ix < samplesX; ix++)
        {
            for (int iz = 0; iz < samplesZ; iz++) h[ix, iz] = height(ix * cellSize, iz * cellSize);
        }
        return new HeightField(h, cellSize, origin);
    }

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public int CellsX => SamplesX - 1;
    public int CellsZ => SamplesZ - 1;
    public float CellSize { get; }
    public Vector3 Origin { get; }
    public float Width => CellsX * CellSize;
    public float Depth => CellsZ * CellSize;
    public float MinHeight { get; }
    public float MaxHeight { get; }

    internal int BlocksX { get; }
    internal int BlocksZ { get; }

    /// <summary>The ground height under (x, z), both in the field's space; outside the field the edge is held.</summary>
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out int ix, out int iz, out float fx, out float fz);
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        float h = fz >= fx
            ? h00 + (h11 - h01) * fx + (h01 - h00) * fz
            : h00 + (h10 - h00) * fx + (h11 - h10) * fz;
        return Origin.Y + h;
    }

    /// <summary>The upward unit normal of the triangle under (x, z).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out int ix, out int iz, out float fx, out float fz);
        return TriangleNormal(ix, iz, fz >= fx ? 0 : 1);
    }

    // ---- internals used by casts and the dynamics ------------------------------------------------

    internal float H(int ix, int iz) => _heights[iz * SamplesX + ix];

    internal float BlockMax(int bx, int bz) => _blockMax[bz * BlocksX + bx];

    internal float CellMax(int ix, int iz)
        => MathF.Max(MathF.Max(H(ix, iz), H(ix + 1, iz)), MathF.Max(H(ix, iz + 1), H(ix + 1, iz + 1)));

    internal float CellMin(int ix, int iz)
        => MathF.Min(MathF.Min(H(ix, iz), H(ix + 1, iz)), MathF.Min(H(ix, iz + 1), H(ix + 1, iz + 1)));

    /// <summary>The corners of triangle <paramref name="k"/> (0 or 1) of a cell, in field space, front face up.</summary>
    internal void GetTriangle(int ix, int iz, int k, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        float c0 = CellSize;
        float x0 = Origin.X + ix * c0, z0 = Origin.Z + iz * c0, y = Origin.Y;
        a = new Vector3(x0, y + H(ix, iz), z0);
        var v11 = new Vector3(x0 + c0, y + H(ix + 1, iz + 1), z0 + c0);
        if (k == 0)
        {
            b = new Vector3(x0, y + H(ix, iz + 1), z0 + c0);
            c = v11;
        }
        else
        {
            b = v11;
            c = new Vector3(x0 + c0, y + H(ix + 1, iz), z0);
        }
    }

    internal Vector3 TriangleNormal(int ix, int iz, int k)
    {
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        float dx, dz;
        if (k == 0)
        {
            dx = h11 - h01;
            dz = h01 - h00;
        }
        else
        {
            dx = h10 - h00;
            dz = h11 - h10;
        }
        return Vector3.Normalize(new Vector3(-dx, CellSize, -dz));
    }

    /// <summary>The cells (inclusive) under a field-space box, false when it lies outside the field.</summary>
    internal bool CellRange(Vector3 min, Vector3 max, out int ix0, out int iz0, out int ix1, out int iz1)
    {
        float inv = 1f / CellSize;
        ix0 = (int)MathF.Floor((min.X - Origin.X) * inv);
        iz0 = (int)MathF.Floor((min.Z - Origin.Z) * inv);
        ix1 = (int)MathF.Floor((max.X - Origin.X) * inv);
        iz1 = (int)MathF.Floor((max.Z - Origin.Z) * inv);
        if (ix1 < 0 || iz1 < 0 || ix0 >= CellsX || iz0 >= CellsZ) return false;
        ix0 = Math.Max(ix0, 0);
        iz0 = Math.Max(iz0, 0);
        ix1 = Math.Min(ix1, CellsX - 1);
        iz1 = Math.Min(iz1, CellsZ - 1);
        return true;
    }

    private void Locate(float x, float z, out int ix, out int iz, out float fx, out float fz)
    {
        float gx = Math.Clamp((x - Origin.X) / CellSize, 0f, CellsX);
        float gz = Math.Clamp((z - Origin.Z) / CellSize, 0f, CellsZ);
        ix = Math.Min((int)gx, CellsX - 1);
        iz = Math.Min((int)gz, CellsZ - 1);
        fx = gx - ix;
        fz = gz - iz;
    }

    /// <summary>
    /// First hit of a ray (field space) on the front of the ground. Blocks of cells whose highest
    /// point lies below the ray are skipped whole, so a ray over open ground costs a few steps.
    /// </summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float top = Origin.Y + MaxHeight, bottom = Origin.Y + MinHeight;
        if (d.Y >= 0f)
        {
            if (o.Y > top) return false;
            if (d.Y > 1e-9f) maxT = MathF.Min(maxT, (top - o.Y) / d.Y);
        }
        else
        {
            if (o.Y < bottom) return false;
            maxT = MathF.Min(maxT, (bottom - o.Y) / d.Y);
        }
        float blockSize = CellSize * BlockCells;
        var blocks = new GridWalk();
        if (!blocks.Init(o, d, 0f, maxT, Origin.X, Origin.Z, blockSize, BlocksX, BlocksZ)) return false;
        while (blocks.Next(out int bx, out int bz, out float be, out float bl))
        {
            float y0 = o.Y + d.Y * be, y1 = o.Y + d.Y * bl;
            if (MathF.Min(y0, y1) > Origin.Y + BlockMax(bx, bz)) continue;
            int cx0 = bx * BlockCells, cz0 = bz * BlockCells;
            var cells = new GridWalk();
            if (!cells.Init(o, d, be, bl, Origin.X + cx0 * CellSize, Origin.Z + cz0 * CellSize, CellSize,
                    Math.Min(BlockCells, CellsX - cx0), Math.Min(BlockCells, CellsZ - cz0))) continue;
            while (cells.Next(out int lx, out int lz, out float ce, out float cl))
            {
                int ix = cx0 + lx, iz = cz0 + lz;
                if (HitCell(o, d, ix, iz, ce, cl, maxT, out t, out normal)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The ray against the two triangles of one cell, as planes over the cell: the ray's height above
    /// a plane changes linearly along it, so where it meets the plane is one division away.
    /// </summary>
    private bool HitCell(Vector3 o, Vector3 d, int ix, int iz, float tEnter, float tExit, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float c = CellSize, inv = 1f / c;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        float baseY = Origin.Y + h00;
        float u0 = (o.X - Origin.X) * inv - ix, v0 = (o.Z - Origin.Z) * inv - iz;
        float du = d.X * inv, dv = d.Z * inv;
        const float slack = 1e-4f;
        float lo = MathF.Max(0f, tEnter - slack * c), hi = MathF.Min(maxT, tExit + slack * c);
        float best = float.PositiveInfinity;
        int bestK = -1;
        for (int k = 0; k < 2; k++)
        {
            float a, b;
            if (k == 0)
            {
                a = h11 - h01;
                b = h01 - h00;
            }
            else
            {
                a = h10 - h00;
                b = h11 - h10;
            }
            // Height of the ray above the plane: g0 + g1 t; only a ray going down onto the face counts.
            float g1 = d.Y - a * du - b * dv;
            if (g1 >= 0f) continue;
            float g0 = o.Y - baseY - a * u0 - b * v0;
            float tk = -g0 / g1;
            if (tk < lo || tk > hi || tk >= best) continue;
            float u = u0 + du * tk, v = v0 + dv * tk;
            if (k == 0 ? v - u < -slack : u - v < -slack) continue;
            best = tk;
            bestK = k;
        }
        if (bestK < 0) return false;
        t = MathF.Max(0f, best);
        normal = TriangleNormal(ix, iz, bestK);
        return true;
    }

    /// <summary>First contact of a sphere swept over the ground (field space).</summary>
    internal bool SphereCast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (!float.IsFinite(maxT)) maxT = 2f * (Width + Depth + (MaxHeight - MinHeight)) + Vector3.Distance(o, Origin);
        var end = o + d * maxT;
        var min = Vector3.Min(o, end) - new Vector3(r);
        var max = Vector3.Max(o, end) + new Vector3(r);
        if (min.Y > Origin.Y + MaxHeight) return false;
        if (!CellRange(min, max, out int ix0, out int iz0, out int ix1, out int iz1)) return false;
        float best = maxT;
        bool hit = false;
        float floorY = min.Y - Origin.Y;
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                if (CellMax(ix, iz) < floorY) continue;
                for (int k = 0; k < 2; k++)
                {
                    GetTriangle(ix, iz, k, out var a, out var b, out var c);
                    if (Geometry.SphereCastTriangle(o, d, r, best, a, b, c, out float tk, out var nk) && tk <= best)
                    {
                        best = tk;
                        normal = nk;
                        hit = true;
                    }
                }
            }
        }
        t = best;
        return hit;
    }

    /// <summary>
    /// The deepest overlap of the capsule around segment p-q (radius r, field space) with the
    /// ground: the push that clears it and whether there is one. A segment end below the surface
    /// counts as overlapping even when no triangle is within reach.
    /// </summary>
    internal bool CapsuleOverlap(Vector3 p, Vector3 q, float r, out Vector3 push)
    {
        push = default;
        var min = Vector3.Min(p, q) - new Vector3(r);
        var max = Vector3.Max(p, q) + new Vector3(r);
        if (min.Y > Origin.Y + MaxHeight) return false;
        if (!CellRange(min, max, out int ix0, out int iz0, out int ix1, out int iz1)) return false;
        float floorY = min.Y - Origin.Y;
        bool any = false;
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                if (CellMax(ix, iz) < floorY) continue;
                for (int k = 0; k < 2; k++)
                {
                    GetTriangle(ix, iz, k, out var a, out var b, out var c);
                    var n = TriangleNormal(ix, iz, k);
                    // Both ends a radius or more above the face's plane: nothing of the capsule reaches it.
                    if (Vector3.Dot(n, p + push - a) >= r && Vector3.Dot(n, q + push - a) >= r) continue;
                    float d2 = Geometry.ClosestPointsSegmentTriangle(p + push, q + push, a, b, c, out var onSeg, out _);
                    if (d2 >= r * r) continue;
                    // Clear along the face normal: the ground is one-sided, so a point under it goes up.
                    float above = Vector3.Dot(n, onSeg - a);
                    float depth = r - above;
                    if (depth > 0f)
                    {
                        push += n * depth;
                        any = true;
                    }
                }
            }
        }
        var low = p.Y < q.Y ? p : q;
        low += push;
        float ground = SampleHeight(low.X, low.Z);
        if (InsideXZ(low) && low.Y < ground)
        {
            var n = SampleNormal(low.X, low.Z);
            push += n * ((ground - low.Y) * n.Y + r);
            any = true;
        }
        return any;
    }

    internal bool InsideXZ(Vector3 p)
        => p.X >= Origin.X && p.Z >= Origin.Z && p.X <= Origin.X + Width && p.Z <= Origin.Z + Depth;
}
