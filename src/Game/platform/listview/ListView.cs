using Dustline.Engine.Core;

namespace Dustline.Game.Platform.ListView;

/// <summary>
/// One visible cell of a <see cref="ListView{TEntry, TContext}"/>: the list hands it an entry and a place
/// along the visible stretch (0 one end, 1 the other) and recycles it for another entry as it scrolls.
/// </summary>
public abstract class ListViewCell<TEntry, TContext> : Behaviour where TContext : class
{
    /// <summary>The entry shown, or -1 while the cell is out of use.</summary>
    [NonSerialized] public int Index = -1;

    [NonSerialized] internal Action? PlacementRequested;

    /// <summary>Asks the list to place this cell by the scroll position again, at the end of this frame.</summary>
    protected void RequestPlacement() => PlacementRequested?.Invoke();

    public virtual void SetContext(TContext context) { }

    public abstract void UpdateContent(TEntry entry);

    public abstract void UpdatePosition(float position);

    public virtual void SetVisible(bool visible)
    {
        if (SceneObject.ActiveSelf != visible) SceneObject.SetActive(visible);
    }
}

/// <summary>
/// A list of any length drawn with a handful of cells: copies of one template, as many as fit the
/// visible stretch plus one, placed by the scroll position and handed their entries. Entries beyond
/// the visible stretch cost nothing; a scroll only re-places and re-fills the cells in view.
/// </summary>
public abstract class ListView<TEntry, TContext> : Behaviour where TContext : class
{
    /// <summary>The cell copied for every visible place; it stays inactive itself.</summary>
    public SceneObject? CellTemplate;

    /// <summary>The distance between two neighbouring cells along the stretch of 0 to 1.</summary>
    public float CellInterval = 0.2f;

    /// <summary>Where along the stretch the entry at the scroll position sits.</summary>
    public float ScrollOffset = 0.5f;

    [NonSerialized] private IReadOnlyList<TEntry> _entries = Array.Empty<TEntry>();
    [NonSerialized] private readonly List<ListViewCell<TEntry, TContext>> _pool = new();
    [NonSerialized] private TContext? _context;
    [NonSerialized] private float _position;
    [NonSerialized] private bool _placeAgain;
    [NonSerialized] private Action? _requestPlacement;

    public IReadOnlyList<TEntry> Entries => _entries;

    /// <summary>The cells made so far (visible or waiting), for tools and tests.</summary>
    public IReadOnlyList<ListViewCell<TEntry, TContext>> Cells => _pool;

    public float CurrentPosition => _position;

    public TContext? Context => _context;

    protected void SetContext(TContext context)
    {
        _context = context;
        for (int i = 0; i < _pool.Count; i++) _pool[i].SetContext(context);
    }

    protected void UpdateContents(IReadOnlyList<TEntry> entries)
    {
        _entries = entries ?? Array.Empty<TEntry>();
        Refresh();
    }

    // A cell that posed itself (when it started, say) is put back in its place before the frame is drawn.
    protected override void LateUpdate()
    {
        if (!_placeAgain) return;
        _placeAgain = false;
        Place(_position, refill: false);
    }

    /// <summary>Places and re-fills every visible cell for the current position.</summary>
    public void Refresh() => Place(_position, refill: true);

    /// <summary>Moves the list: cells that keep their entry are only re-placed.</summary>
    public void UpdatePosition(float position) => Place(position, refill: false);

    private void Place(float position, bool refill)
    {
        _position = position;
        float interval = MathF.Max(0.01f, CellInterval);
        EnsurePool(interval);
        int poolSize = _pool.Count;
        if (poolSize == 0) return;
        // The first entry whose place is at or past the start of the stretch.
        int first = (int)MathF.Ceiling(position - ScrollOffset / interval - 0.0001f);
        for (int k = 0; k < poolSize; k++)
        {
            int index = first + k;
            var cell = _pool[Mod(index, poolSize)];
            float place = ScrollOffset + (index - position) * interval;
            if (index < 0 || index >= _entries.Count || place < -0.0001f || place > 1.0001f)
            {
                cell.Index = -1;
                cell.SetVisible(false);
                continue;
            }
            bool changed = cell.Index != index;
            cell.Index = index;
            cell.SetVisible(true);
            if (changed || refill) cell.UpdateContent(_entries[index]);
            cell.UpdatePosition(Math.Clamp(place, 0f, 1f));
        }
    }

    private void EnsurePool(float interval)
    {
        if (CellTemplate == null) return;
        int wanted = (int)MathF.Ceiling(1f / interval) + 1;
        if (_pool.Count >= wanted) return;
        var parent = CellTemplate.Transform.Parent?.SceneObject;
        while (_pool.Count < wanted)
        {
            var copy = World.Instantiate(CellTemplate, parent);
            var cell = copy.GetComponent<ListViewCell<TEntry, TContext>>()
                ?? throw new InvalidOperationException($"the cell template {CellTemplate.Name} has no list cell");
            cell.Index = -1;
            cell.PlacementRequested = _requestPlacement ??= () => _placeAgain = true;
            if (_context != null) cell.SetContext(_context);
            copy.SetActive(false);
            _pool.Add(cell);
        }
    }

    private static int Mod(int a, int n)
    {
        int r = a % n;
        return r < 0 ? r + n : r;
    }
}
