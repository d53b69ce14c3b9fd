using System.Globalization;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform.ListView;

using Dustline.Game.Level;
using Dustline.Game.Platform;

namespace Dustline.Game.Menu;

/// <summary>One numbered level of a scrolling list.</summary>
public sealed class LevelListEntry
{
    /// <summary>The number shown: the level plus one.</summary>
    public string Message = "";

    /// <summary>The level, 0-based; the entry's place in its list.</summary>
    public int num;
}

/// <summary>What a list and its cells share.</summary>
public sealed class LevelListContext
{
    public Action<LevelListCell>? OnPressedCell;

    /// <summary>The entry the list last rested on or had pressed; the cells' looks do not follow it.</summary>
    public int SelectedIndex;

    /// <summary>The frame in which the list was filled as the menu opened (its first cells start in the next).</summary>
    public int FilledFrame = int.MinValue;
}

/// <summary>Which list a list or a cell is, by its two flags; both set belongs to none.</summary>
internal static class LevelListKind
{
    public static string? UnlockKey(bool team, bool sniper) => (team, sniper) switch
    {
        (false, false) => StoreKeys.LevelCompleteMode3,
        (true, false) => StoreKeys.LevelCompleteMode4,
        (false, true) => StoreKeys.LevelCompleteMode5,
        _ => null,
    };

    public static int Selection(bool team, bool sniper) => (team, sniper) switch
    {
        (false, false) => LevelListCell.CheckNum,
        (true, false) => LevelListCell.CheckNumTeam,
        (false, true) => LevelListCell.CheckNumSniper,
        _ => -1,
    };
}

/// <summary>One scrolling level list: the mode 2 list, the team list (<see cref="Team"/>) or the sniper list (<see cref="Sniper"/>).</summary>
public sealed class LevelList : ListView<LevelListEntry, LevelListContext>
{
    public bool Team;
    public bool Sniper;

    public ScrollPositioner? scrollPositioner;

    [NonSerialized] private LevelListContext? _context;

    protected override void Awake()
    {
        if (scrollPositioner != null)
        {
            scrollPositioner.OnPositionChanged.AddListener(UpdatePosition);
            scrollPositioner.OnSelectionChanged.AddListener(CellSelected);
        }
        _context = new LevelListContext { OnPressedCell = OnPressedCell };
        SetContext(_context);
        CellTemplate?.SetActive(false);
    }

    public void UpdateData(IReadOnlyList<LevelListEntry> data)
    {
        if (_context != null) _context.FilledFrame = World.Time.FrameCount;
        UpdateContents(data);
        scrollPositioner?.SetTotalCount(data.Count);
        Refresh();
    }

    public void CellSelected(int index)
    {
        if (_context != null) _context.SelectedIndex = index;
        Refresh();
    }

    public void OnPressedCell(LevelListCell cell) => PressIndex(cell.Index);

    /// <summary>What a press on the cell of entry <paramref name="d"/> does (keys and pads press by index).</summary>
    public void PressIndex(int d)
    {
        scrollPositioner?.ScrollTo(d, 0.4f);
        if (_context != null) _context.SelectedIndex = d;
        // The cells still show the choice before this press; the scroll just started redraws them.
        Refresh();
        var store = World.Store;
        if (!Team && !Sniper && d <= store.GetInt(StoreKeys.LevelCompleteMode3)) LevelListCell.CheckNum = d;
        if (Sniper && !Team && d <= store.GetInt(StoreKeys.LevelCompleteMode5)) LevelListCell.CheckNumSniper = d;
        if (Team && !Sniper && d <= store.GetInt(StoreKeys.LevelCompleteMode4)) LevelListCell.CheckNumTeam = d;
    }
}

/// <summary>A visible cell of a level list: the number, the lock, and the chosen or plain background.</summary>
public sealed class LevelListCell : ListViewCell<LevelListEntry, LevelListContext>
{
    public const string ScrollState = "scroll";

    private static readonly ProcessStatic<int> s_CheckNum = new("LevelListCell.CheckNum");
    public static int CheckNum { get => s_CheckNum.Value; set => s_CheckNum.Value = value; }
    private static readonly ProcessStatic<int> s_CheckNumTeam = new("LevelListCell.CheckNumTeam");
    public static int CheckNumTeam { get => s_CheckNumTeam.Value; set => s_CheckNumTeam.Value = value; }
    private static readonly ProcessStatic<int> s_CheckNumSniper = new("LevelListCell.CheckNumSniper");
    public static int CheckNumSniper { get => s_CheckNumSniper.Value; set => s_CheckNumSniper.Value = value; }

    public Animator? animator;
    public Text? message;
    public Image? image;
    public Button? button;
    public Image? Lock;
    public Picture? Selected;
    public Picture? UnSelected;
    public int scrollTriggerHash;
    [NonSerialized] public LevelListContext? context;
    public bool TeamMode;
    public bool SniperMode;

    protected override void Awake() => scrollTriggerHash = Animator.StringToHash(ScrollState);

    protected override void Start()
    {
        // Each list opens on its highest unlocked level. A cell first used later, when the list
        // scrolls far, must not take back the level the player has chosen since.
        if (context != null && World.Time.FrameCount <= context.FilledFrame + 1)
        {
            var store = World.Store;
            CheckNum = store.GetInt(StoreKeys.LevelCompleteMode3);
            CheckNumTeam = store.GetInt(StoreKeys.LevelCompleteMode4);
            CheckNumSniper = store.GetInt(StoreKeys.LevelCompleteMode5);
        }
        if (GetComponent<RectTransform>() is { } rt) rt.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        UpdatePosition(0f);
        // Started after the list placed it, so the list places it again before it is seen.
        RequestPlacement();
        button?.OnClick.AddListener(OnPressedCell);
    }

    public override void SetContext(LevelListContext context) => this.context = context;

    public override void UpdateContent(LevelListEntry entry)
    {
        if (message != null) message.Value = entry.Message;
        var key = LevelListKind.UnlockKey(TeamMode, SniperMode);
        if (key == null) return;
        bool unlocked = entry.num <= World.Store.GetInt(key);
        if (unlocked)
        {
            if (Lock != null) Lock.Enabled = false;
            if (context != null && image != null)
                image.Picture = LevelListKind.Selection(TeamMode, SniperMode) == Index ? Selected : UnSelected;
        }
        else
        {
            if (Lock != null) Lock.Enabled = true;
            if (image != null) image.Picture = UnSelected;
        }
    }

    public override void UpdatePosition(float position)
    {
        if (animator == null) return;
        animator.Play(scrollTriggerHash, -1, position);
        animator.Speed = 0f;
    }

    public void OnPressedCell()
    {
        if (context != null) context.OnPressedCell?.Invoke(this);
    }
}

/// <summary>
/// A list of numbered levels that makes each entry the first time it is asked for, a page of them at
/// a time: a list of 99,999 entries costs a small page table until it is scrolled through, so the
/// menu opens without a pause and without a large allocation.
/// </summary>
public sealed class LevelEntryList : IReadOnlyList<LevelListEntry>
{
    private const int PageSize = 256;
    private readonly LevelListEntry[]?[] _pages;
    private readonly int _count;

    public LevelEntryList(int count)
    {
        _count = Math.Max(0, count);
        _pages = new LevelListEntry[]?[(_count + PageSize - 1) / PageSize];
    }

    public int Count => _count;

    public LevelListEntry this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list has {_count} entries");
            var page = _pages[index / PageSize] ??= MakePage(index / PageSize);
            return page[index % PageSize];
        }
    }

    private LevelListEntry[] MakePage(int p)
    {
        int first = p * PageSize;
        var page = new LevelListEntry[Math.Min(PageSize, _count - first)];
        for (int i = 0; i < page.Length; i++)
            page[i] = new LevelListEntry { Message = (first + i + 1).ToString(CultureInfo.InvariantCulture), num = first + i };
        return page;
    }

    public IEnumerator<LevelListEntry> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Fills the three level lists, 99,999 numbered levels each, when the menu opens.</summary>
public sealed class LevelListFiller : Behaviour
{
    public const int EntryCount = 99_999;

    public LevelList? scrollView;
    public LevelList? scrollView2;
    public LevelList? scrollView3;

    protected override void Start()
    {
        scrollView?.UpdateData(Build());
        scrollView2?.UpdateData(Build());
        scrollView3?.UpdateData(Build());
    }

    /// <summary>A fresh entry list of its own for one list.</summary>
    public static LevelEntryList Build(int count = EntryCount) => new(count);
}
