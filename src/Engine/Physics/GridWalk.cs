using System.Numerics;

namespace Dustline.Engine.Physics;

/// <summary>
/// Walks the cells of a grid on the ground plane (x, z) in the order a ray crosses them, with the
/// distances at which the ray enters and leaves each. The grid has <c>nx × nz</c> cells of
/// <c>cell</c> metres from (ox, oz). A ray that does not move across the plane visits one cell.
/// </summary>
internal struct GridWalk
{
    private int _ix, _iz, _stepX, _stepZ, _nx, _nz;
    private float _tMaxX, _tMaxZ, _tDeltaX, _tDeltaZ, _t, _tEnd;
    private bool _done;

    public bool Init(Vector3 o, Vector3 d, float tStart, float tEnd, float ox, float oz, float cell, int nx, int nz)
    {
        _done = true;
        if (nx <= 0 || nz <= 0) return false;
        float t0 = tStart, t1 = tEnd;
        float minX = ox, maxX = ox + nx * cell, minZ = oz, maxZ = oz + nz * cell;
        const float still = 1e-9f;
        if (MathF.Abs(d.X) < still)
        {
            if (o.X < minX || o.X > maxX) return false;
        }
        else
        {
            float a = (minX - o.X) / d.X, b = (maxX - o.X) / d.X;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
        }
        if (MathF.Abs(d.Z) < still)
        {
            if (o.Z < minZ || o.Z > maxZ) return false;
        }
        else
        {
            float a = (minZ - o.Z) / d.Z, b = (maxZ - o.Z) / d.Z;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
        }
        if (!(t0 <= t1)) return false;

        // Pick the start cell from a point a hair inside the clipped range.
        float tPick = float.IsFinite(t1) ? t0 + (t1 - t0) * 1e-6f : t0;
        float px = o.X + d.X * tPick, pz = o.Z + d.Z * tPick;
        float inv = 1f / cell;
        _ix = Math.Clamp((int)MathF.Floor((px - ox) * inv), 0, nx - 1);
        _iz = Math.Clamp((int)MathF.Floor((pz - oz) * inv), 0, nz - 1);
        _nx = nx;
        _nz = nz;
        if (MathF.Abs(d.X) < still)
        {
            _stepX = 0;
            _tMaxX = float.PositiveInfinity;
            _tDeltaX = float.PositiveInfinity;
        }
        else
        {
            _stepX = d.X > 0 ? 1 : -1;
            float boundary = ox + (_ix + (_stepX > 0 ? 1 : 0)) * cell;
            _tMaxX = (boundary - o.X) / d.X;
            _tDeltaX = cell / MathF.Abs(d.X);
        }
        if (MathF.Abs(d.Z) < still)
        {
            _stepZ = 0;
            _tMaxZ = float.PositiveInfinity;
            _tDeltaZ = float.PositiveInfinity;
        }
        else
        {
            _stepZ = d.Z > 0 ? 1 : -1;
            float boundary = oz + (_iz + (_stepZ > 0 ? 1 : 0)) * cell;
            _tMaxZ = (boundary - o.Z) / d.Z;
            _tDeltaZ = cell / MathF.Abs(d.Z);
        }
        _t = t0;
        _tEnd = t1;
        _done = false;
        return true;
    }

    public bool Next(out int ix, out int iz, out float tEnter, out float tExit)
    {
        ix = _ix;
        iz = _iz;
        tEnter = _t;
        if (_done)
        {
            tExit = _t;
            return false;
        }
        if (_tMaxX < _tMaxZ)
        {
            tExit = _tMaxX;
            _ix += _stepX;
            _tMaxX += _tDeltaX;
        }
        else
        {
            tExit = _tMaxZ;
            _iz += _stepZ;
            _tMaxZ += _tDeltaZ;
        }
        if (!(tExit < _tEnd))
        {
            tExit = _tEnd;
            _done = true;
        }
        else if ((uint)_ix >= (uint)_nx || (uint)_iz >= (uint)_nz)
        {
            _done = true;
        }
        if (tExit < tEnter) tExit = tEnter;
        _t = tExit;
        return true;
    }
}
