using System.Numerics;

namespace Dustline.Engine.Physics;

/// <summary>
/// The broad phase of the queries: a uniform grid of square cells on the ground plane, each holding
/// the colliders whose box reaches into it. Colliders far outside the grid, or so large that they
/// would fill too many cells, are kept in a short loose list that every query tests. The grid grows
/// (and re-buckets) when something lands outside it, up to a limit.
/// </summary>
internal sealed class SpatialGrid
{
    internal const byte NotListed = 0, InCells = 1, InLoose = 2;
    private const int MaxCellsPerCollider = 256;
    private const int MaxCellsPerSide = 1024;
    private const int InitialCellsPerSide = 64;
    private const int PreparedCells = 128 * 128;
    private const int MinCellCapacity = 8;

    // Cell lists are recycled by size, so colliders walking from cell to cell reuse the same arrays.
    private readonly Stack<Collider[]>[] _spare = new Stack<Collider[]>[24];

    private Collider[] Rent(int capacity)
    {
        int bucket = System.Numerics.BitOperations.Log2((uint)capacity);
        var stack = _spare[bucket];
        return stack != null && stack.Count > 0 ? stack.Pop() : new Collider[1 << bucket];
    }

    private void PutSpare(int capacity, int count)
    {
        int bucket = System.Numerics.BitOperations.Log2((uint)capacity);
        var stack = _spare[bucket] ??= new Stack<Collider[]>(64);
        while (stack.Count < count) stack.Push(new Collider[capacity]);
    }

    private void Return(Collider[] items, int used)
    {
        Array.Clear(items, 0, used);
        int bucket = System.Numerics.BitOperations.Log2((uint)items.Length);
        (_spare[bucket] ??= new Stack<Collider[]>(64)).Push(items);
    }

    private Collider[]?[] _cells = Array.Empty<Collider[]?>();
    private int[] _counts = Array.Empty<int>();
    private readonly List<Collider> _loose = new(32);
    private readonly List<Collider> _rebucket = new();

    // A huge grid (an air battle's map) fills its cells as things reach them; its emptied cells
    // give their lists back to the spares, so aircraft crossing new ground reuse the same arrays.
    private bool _prepared;

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        InverseCell = 1f / cellSize;
    }

    public float CellSize { get; }
    public float InverseCell { get; }

    /// <summary>Cell coordinates of cell 0 and the grid's size in cells (0 before anything is added).</summary>
    public int OriginX { get; private set; }
    public int OriginZ { get; private set; }
    public int CountX { get; private set; }
    public int CountZ { get; private set; }

    public List<Collider> Loose => _loose;

    public int CellIndex(int ix, int iz) => iz * CountX + ix;

    public Collider[]? CellItems(int index, out int count)
    {
        count = _counts[index];
        return _cells[index];
    }

    /// <summary>
    /// Lists a collider. Only colliders being added may grow the grid (the level as it is built);
    /// one that moves out of it (a body flung off the map) waits in the loose list instead, so that
    /// a running game never rebuilds the grid.
    /// </summary>
    public void Insert(Collider c, bool mayGrow = true)
    {
        CellsOf(c, out int x0, out int z0, out int x1, out int z1);
        long area = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (area > MaxCellsPerCollider || !(mayGrow ? EnsureCovers(x0, z0, x1, z1) : Covers(x0, z0, x1, z1)))
        {
            c._gridState = InLoose;
            c._looseIndex = _loose.Count;
            _loose.Add(c);
            return;
        }
        c._gx0 = x0;
        c._gz0 = z0;
        c._gx1 = x1;
        c._gz1 = z1;
        c._gridState = InCells;
        AddToCells(c);
    }

    public void Remove(Collider c)
    {
        if (c._gridState == InCells)
        {
            RemoveFromCells(c);
        }
        else if (c._gridState == InLoose)
        {
            int i = c._looseIndex;
            int last = _loose.Count - 1;
            if (i != last)
            {
                var moved = _loose[last];
                _loose[i] = moved;
                moved._looseIndex = i;
            }
            _loose.RemoveAt(last);
            c._looseIndex = -1;
        }
        c._gridState = NotListed;
    }

    /// <summary>Moves a collider to the cells its (already refreshed) box covers now.</summary>
    public void Update(Collider c)
    {
        if (c._gridState == InCells)
        {
            CellsOf(c, out int x0, out int z0, out int x1, out int z1);
            if (x0 == c._gx0 && z0 == c._gz0 && x1 == c._gx1 && z1 == c._gz1) return;
        }
        Remove(c);
        Insert(c, mayGrow: false);
    }

    private bool Covers(int x0, int z0, int x1, int z1)
        => CountX > 0 && x0 >= OriginX && z0 >= OriginZ && x1 < OriginX + CountX && z1 < OriginZ + CountZ;

    /// <summary>The cell range (inclusive, grid-relative) a world box covers, clipped to the grid; false when outside it.</summary>
    public bool Range(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor(min.X * InverseCell) - OriginX;
        z0 = (int)MathF.Floor(min.Z * InverseCell) - OriginZ;
        x1 = (int)MathF.Floor(max.X * InverseCell) - OriginX;
        z1 = (int)MathF.Floor(max.Z * InverseCell) - OriginZ;
        if (CountX == 0 || x1 < 0 || z1 < 0 || x0 >= CountX || z0 >= CountZ) return false;
        x0 = Math.Max(0, x0);
        z0 = Math.Max(0, z0);
        x1 = Math.Min(CountX - 1, x1);
        z1 = Math.Min(CountZ - 1, z1);
        return true;
    }

    private void CellsOf(Collider c, out int x0, out int z0, out int x1, out int z1)
    {
        ref var s = ref c._shape;
        x0 = ClampCell(s.Min.X * InverseCell);
        z0 = ClampCell(s.Min.Z * InverseCell);
        x1 = ClampCell(s.Max.X * InverseCell);
        z1 = ClampCell(s.Max.Z * InverseCell);
    }

    private static int ClampCell(float v)
    {
        // Keeps absurd coordinates (a body flung to infinity) from overflowing the cell maths.
        if (!(v > -1e8f)) return -100_000_000;
        if (!(v < 1e8f)) return 100_000_000;
        return (int)MathF.Floor(v);
    }

    /// <summary>Grows the grid to cover the cell range when it may; false when it would be too large.</summary>
    private bool EnsureCovers(int x0, int z0, int x1, int z1)
    {
        if (Covers(x0, z0, x1, z1)) return true;
        int nx0, nz0, nx1, nz1;
        if (CountX == 0)
        {
            int cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
            nx0 = Math.Min(x0, cx - InitialCellsPerSide / 2);
            nz0 = Math.Min(z0, cz - InitialCellsPerSide / 2);
            nx1 = Math.Max(x1, nx0 + InitialCellsPerSide - 1);
            nz1 = Math.Max(z1, nz0 + InitialCellsPerSide - 1);
        }
        else
        {
            // Grow by at least half again on the side that needs it, so growth stays rare.
            int growX = CountX / 2, growZ = CountZ / 2;
            nx0 = x0 < OriginX ? Math.Min(x0, OriginX - growX) : OriginX;
            nz0 = z0 < OriginZ ? Math.Min(z0, OriginZ - growZ) : OriginZ;
            int ox1 = OriginX + CountX - 1, oz1 = OriginZ + CountZ - 1;
            nx1 = x1 > ox1 ? Math.Max(x1, ox1 + growX) : ox1;
            nz1 = z1 > oz1 ? Math.Max(z1, oz1 + growZ) : oz1;
        }
        // Past the limit the collider that asked goes to the loose list instead.
        if ((long)nx1 - nx0 + 1 > MaxCellsPerSide || (long)nz1 - nz0 + 1 > MaxCellsPerSide) return false;
        Rebuild(nx0, nz0, nx1 - nx0 + 1, nz1 - nz0 + 1);
        return true;
    }

    private void Rebuild(int originX, int originZ, int countX, int countZ)
    {
        _rebucket.Clear();
        for (int i = 0; i < _cells.Length; i++)
        {
            var items = _cells[i];
            int n = _counts[i];
            for (int k = 0; k < n; k++)
            {
                var c = items![k];
                // A collider spans several cells: take it once, from its first cell.
                if (c._gx0 - OriginX + (c._gz0 - OriginZ) * CountX == i) _rebucket.Add(c);
            }
            if (items != null) Return(items, n);
        }
        OriginX = originX;
        OriginZ = originZ;
        CountX = countX;
        CountZ = countZ;
        _cells = new Collider[]?[countX * countZ];
        _counts = new int[countX * countZ];
        // A level-sized grid gets every cell's list now, so that walking into a new cell later
        // allocates nothing; a huge one fills its cells as they are used.
        _prepared = countX * countZ <= PreparedCells;
        if (_prepared)
        {
            for (int i = 0; i < _cells.Length; i++) _cells[i] ??= Rent(MinCellCapacity);
            // Room for crowds (soldiers bunching in one cell) ready as well.
            PutSpare(16, 64);
            PutSpare(32, 16);
            // And a few for a real crush: a squad's hit zones, all in one cell.
            PutSpare(64, 32);
            PutSpare(128, 16);
            PutSpare(256, 8);
            // A cell that outgrows its list hands the old one back: the spares must hold one from
            // every cell without growing mid-fight.
            for (int capacity = MinCellCapacity; capacity <= 256; capacity *= 2)
                (_spare[System.Numerics.BitOperations.Log2((uint)capacity)] ??= new Stack<Collider[]>(64)).EnsureCapacity(_cells.Length + 64);
        }
        foreach (var c in _rebucket) AddToCells(c);
        _rebucket.Clear();
    }

    private void AddToCells(Collider c)
    {
        for (int z = c._gz0; z <= c._gz1; z++)
        {
            int row = (z - OriginZ) * CountX - OriginX;
            for (int x = c._gx0; x <= c._gx1; x++)
            {
                int i = row + x;
                var items = _cells[i];
                int n = _counts[i];
                if (items == null)
                {
                    items = Rent(MinCellCapacity);
                    _cells[i] = items;
                }
                else if (n == items.Length)
                {
                    var bigger = Rent(n * 2);
                    Array.Copy(items, bigger, n);
                    Return(items, n);
                    items = bigger;
                    _cells[i] = items;
                }
                items[n] = c;
                _counts[i] = n + 1;
            }
        }
    }

    private void RemoveFromCells(Collider c)
    {
        for (int z = c._gz0; z <= c._gz1; z++)
        {
            int row = (z - OriginZ) * CountX - OriginX;
            for (int x = c._gx0; x <= c._gx1; x++)
            {
                int i = row + x;
                var items = _cells[i]!;
                int n = _counts[i];
                for (int k = 0; k < n; k++)
                {
                    if (!ReferenceEquals(items[k], c)) continue;
                    items[k] = items[n - 1];
                    items[n - 1] = null!;
                    _counts[i] = --n;
                    break;
                }
                if (n == 0 && !_prepared)
                {
                    Return(items, 0);
                    _cells[i] = null;
                    continue;
                }
                // A crowd that moved on gives its room back to the others.
                if (items.Length > MinCellCapacity && n <= items.Length / 4)
                {
                    var smaller = Rent(items.Length / 2);
                    Array.Copy(items, smaller, n);
                    Return(items, n);
                    _cells[i] = smaller;
                }
            }
        }
    }
}
