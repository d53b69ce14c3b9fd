/*
 * Checks the list view and the scroll positioner separately, inside a stepped test world. List
 * builds a holder with an inactive cell template and a NameList, whose NameCell cells record what
 * the view tells them, and InView reads those records back. The scrolling tests take a bare
 * ScrollPositioner from Positioner, or one on a canvas from Strip, and move it by direct calls, by
 * touches that Drag feeds in frame by frame, or by the wheel. They then advance frames and compare
 * position, target and the events raised. Game statics are reset before and after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Platform.ListView;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Kits;

/// <summary>The list kit in a small list of names: which entries are in view and where, what a scroll re-fills, and how the scroll position moves and comes to rest.</summary>
public sealed class ListViewKitTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so worlds, cells and input never carry
    /// over from one case to the next.
    /// </summary>
    private readonly TestWorld _t = new();

    public ListViewKitTests() => GameStatics.Reset();

    public void Dispose()
    {
        // The world goes first, so that anything its teardown leaves in the statics is cleared by
        // the reset after it.
        _t.Dispose();
        GameStatics.Reset();
    }

    public sealed class Shelf
    {
        public string Name = "";
    }

    public sealed class NameCell : ListViewCell<string, Shelf>
    {
        public string Shown = "";
        /// <summary>
        /// NaN equals no number, so a cell that was shown but never placed fails a comparison
        /// instead of passing as one placed at 0.
        /// </summary>
        public float Place = float.NaN;
        /// <summary>
        /// Counts content updates apart from placements, which is how the tests tell a cell that
        /// was re-filled from one that was merely moved.
        /// </summary>
        public int Fills;
        public Shelf? Context;

        public override void SetContext(Shelf context) => Context = context;

        public override void UpdateContent(string entry)
        {
            Shown = entry;
            Fills++;
        }

        public override void UpdatePosition(float position) => Place = position;

        public void AskToBePlacedAgain() => RequestPlacement();
    }

    public sealed class NameList : ListView<string, Shelf>
    {
        public void Show(IReadOnlyList<string> entries) => UpdateContents(entries);

        public void Use(Shelf shelf) => SetContext(shelf);
    }

    private NameList List(int entries, float interval = 0.2f, float offset = 0.5f, bool withCell = true)
    {
        // Assigned inside the Build callback; the null-forgiving start value is there because the
        // compiler can't see that the callback runs before the return.
        NameList list = null!;
        _t.Build(w =>
        {
            var holder = w.CreateObject("Holder");
            var template = w.CreateObject("Cell", holder);
            if (withCell) template.AddComponent<NameCell>();
            template.SetActive(false);
            list = holder.AddComponent<NameList>();
            list.CellTemplate = template;
            list.CellInterval = interval;
            list.ScrollOffset = offset;
        });
        // With zero entries Show is not called at all, so a test can set a context first, or catch
        // what its own first Show throws.
        if (entries > 0) list.Show(Enumerable.Range(0, entries).Select(i => "n" + i).ToArray());
        return list;
    }

    /// <summary>
    /// Cells are reused, so their order in the pool need not follow the entries; sorting by Index
    /// restores it. Rounding to three decimals drops float noise, so 0.7 compares equal to 0.7.
    /// </summary>
    private static List<(string, float)> InView(NameList list)
        => list.Cells.Cast<NameCell>().Where(c => c.SceneObject.ActiveSelf).OrderBy(c => c.Index)
            .Select(c => (c.Shown, MathF.Round(c.Place, 3))).ToList();

    /// <summary>
    /// An entry sits at offset + (index - position) * interval. At 4.5, n2 is at 0.5 - 2.5 * 0.2 =
    /// 0 and n7 at 0.5 + 2.5 * 0.2 = 1, and both edges count as in view. At 0, n3 would land on 1.1
    /// and is left out; at -3 even n0 lands on 1.1, so nothing shows.
    /// </summary>
    [Theory]
    [InlineData(0f, "n0@0.5 n1@0.7 n2@0.9")]
    [InlineData(4f, "n2@0.1 n3@0.3 n4@0.5 n5@0.7 n6@0.9")]
    [InlineData(4.5f, "n2@0 n3@0.2 n4@0.4 n5@0.6 n6@0.8 n7@1")]
    [InlineData(9f, "n7@0.1 n8@0.3 n9@0.5")]
    [InlineData(-3f, "")]
    public void TheEntriesInViewSitOneIntervalApartAroundTheScrollPosition(float position, string expected)
    {
        var list = List(10);
        list.UpdatePosition(position);
        // The invariant culture keeps the decimal point a point, so the text matches the expected
        // string on a machine whose locale writes commas.
        string shown = string.Join(" ", InView(list).Select(v => $"{v.Item1}@{v.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Assert.Equal(expected, shown);
        // As many cells as fit the stretch, plus one; cells out of use hold no entry.
        Assert.Equal(6, list.Cells.Count);
        // A negative Index marks a cell that is out of use, and it has to agree with the cell's
        // object being inactive; InView relies on that.
        Assert.All(list.Cells, c => Assert.Equal(c.Index >= 0, c.SceneObject.ActiveSelf));
        Assert.Equal(position, list.CurrentPosition);
        // Cells are made as siblings of the template, and the template itself stays inactive and
        // is never shown as an entry.
        Assert.All(list.Cells, c => Assert.Same(list.CellTemplate!.Transform.Parent, c.Transform.Parent));
        Assert.False(list.CellTemplate!.ActiveSelf);
    }

    [Fact]
    public void AScrollRefillsOnlyTheCellsThatCameIntoViewAndARefreshRefillsAll()
    {
        var list = List(10);
        list.UpdatePosition(4f);
        // The pool already holds its six cells here, so summing over this snapshot misses no fill
        // later on. The first sum includes the fills from List's own Show at position 0.
        var cells = list.Cells.Cast<NameCell>().ToList();
        int before = cells.Sum(c => c.Fills);
        list.UpdatePosition(4.5f);
        // At 4 the view holds n2 to n6; at 4.5 it holds n2 to n7. Five cells merely move, and one
        // is filled for n7.
        Assert.Equal(before + 1, cells.Sum(c => c.Fills));
        list.Refresh();
        Assert.Equal(before + 1 + 6, cells.Sum(c => c.Fills));
        // New entries show at once in the cells already placed.
        list.Show(["a", "b", "c", "d", "e", "f", "g", "h"]);
        // The position is still 4.5, so indices 2 to 7 of the new entries are in view, which are c
        // to h.
        Assert.Equal(["c", "d", "e", "f", "g", "h"], InView(list).Select(v => v.Item1));
        Assert.Equal(8, list.Entries.Count);
    }

    [Fact]
    public void AWiderIntervalNeedsFewerCellsAndTheContextReachesEveryCell()
    {
        // An interval of 0.5 fits 1 / 0.5 = 2 cells, plus one makes 3. List gets no entries, so
        // the context is set before a cell exists and must reach the cells as they are made; the
        // second Use must reach cells that already exist.
        var list = List(0, interval: 0.5f);
        var shelf = new Shelf { Name = "levels" };
        list.Use(shelf);
        list.Show(["x", "y", "z"]);
        Assert.Equal(3, list.Cells.Count);
        Assert.All(list.Cells.Cast<NameCell>(), c => Assert.Same(shelf, c.Context));
        Assert.Same(shelf, list.Context);
        var other = new Shelf();
        list.Use(other);
        Assert.All(list.Cells.Cast<NameCell>(), c => Assert.Same(other, c.Context));
        // At position 0, x sits at 0.5 and y at 1; z would be at 1.5, so the third cell stays
        // unused.
        Assert.Equal([("x", 0.5f), ("y", 1f)], InView(list));
        // A null list counts as an empty one: the cells go out of use and nothing is thrown.
        list.Show(null!);
        Assert.Empty(InView(list));
    }

    [Fact]
    public void ACellThatMovedItselfIsPutBackInItsPlaceBeforeTheFrameEnds()
    {
        var list = List(10);
        list.UpdatePosition(2f);
        var cell = list.Cells.Cast<NameCell>().First(c => c.Index == 2);
        // Overwrites the record as though the cell had moved itself. The right place for entry 2
        // at position 2 is the offset, 0.5.
        cell.Place = 0.99f;
        cell.AskToBePlacedAgain();
        int fills = cell.Fills;
        _t.Step();
        Assert.Equal(0.5f, cell.Place, 3);
        Assert.Equal(fills, cell.Fills);
        // Asked for once, done once.
        cell.Place = 0.99f;
        _t.Step();
        Assert.Equal(0.99f, cell.Place);
    }

    [Fact]
    public void ATemplateWithoutAListCellIsRefusedByName()
    {
        var list = List(0, withCell: false);
        // The missing cell component is noticed when entries are first shown, not while the
        // objects are built, and the message carries the template's object name.
        var e = Assert.Throws<InvalidOperationException>(() => list.Show(["a"]));
        Assert.Contains("Cell", e.Message);
    }

    private ScrollPositioner Positioner(int count)
    {
        ScrollPositioner p = null!;
        _t.Build(w => p = w.CreateObject("Scroller").AddComponent<ScrollPositioner>());
        // The count comes before any scroll, because targets are held within 0 to count - 1.
        p.SetTotalCount(count);
        return p;
    }

    [Fact]
    public void AScrollEasesToItsEntryInRealTimeAndThenSaysWhereItRests()
    {
        var p = Positioner(10);
        var rests = new List<int>();
        var moves = new List<float>();
        p.OnSelectionChanged.AddListener(rests.Add);
        p.OnPositionChanged.AddListener(moves.Add);
        // A paused game clock: the scroll still has to advance, so it must run on real time.
        _t.World.Time.TimeScale = 0f;
        p.ScrollTo(8, 1f);
        Assert.True(p.IsMoving);
        Assert.Equal(8, p.Target);
        _t.RunFor(0.5f);
        // Fast at first, slow at the end: seven eighths of the way at half the time.
        Assert.InRange(p.Position, 6.8f, 7.2f);
        Assert.Empty(rests);
        _t.RunFor(0.55f);
        // After 1.05 s in all the position is exactly 8, not merely close, and the rest is
        // announced just once.
        Assert.Equal(8f, p.Position);
        Assert.Equal([8], rests);
        Assert.False(p.IsMoving);
        Assert.Equal(8f, moves[^1]);

        // At once, and past the end it stops at the last entry, said once.
        p.ScrollTo(42, 0f);
        // A duration of 0 takes effect inside the call, with no frame stepped; 42 is held to 9.
        Assert.Equal((9f, 9), (p.Position, rests[^1]));
        p.ScrollTo(-5, 0f);
        // Extra frames after the jump show that a rest is not announced again while the list
        // stands still.
        _t.Step(3);
        Assert.Equal((0f, 0), (p.Position, rests[^1]));
        Assert.Equal([8, 9, 0], rests);
        // A scroll to where the list already is still reports the position, so the cells are placed.
        int reported = moves.Count;
        p.ScrollTo(0, 0f);
        Assert.Equal(reported + 1, moves.Count);
        p.ScrollTo(0, 0.1f);
        _t.Step();
        Assert.True(moves.Count > reported + 1);
    }

    [Fact]
    public void StepsMoveOnFromWhereTheListIsHeadingWithinTheEntries()
    {
        var p = Positioner(5);
        p.Step(1);
        p.Step(1);
        // Both steps come before a frame has run, so the second counts from Target, now 1, and not
        // from Position, which is still 0.
        Assert.Equal(2, p.Target);
        // The extra 0.05 s covers the rounding to whole frames.
        _t.RunFor(p.StepDuration + 0.05f);
        Assert.Equal(2f, p.Position);
        p.Step(10);
        _t.RunFor(p.StepDuration + 0.05f);
        Assert.Equal(4f, p.Position);
        p.Step(-10);
        _t.RunFor(p.StepDuration + 0.05f);
        Assert.Equal(0f, p.Position);
        p.Step(0);
        Assert.False(p.IsMoving);

        var empty = Positioner(0);
        // With no entries there is nowhere to step to, so no move begins and the target stays 0.
        empty.Step(1);
        Assert.False(empty.IsMoving);
        Assert.Equal(0, empty.Target);
    }

    [Fact]
    public void ShorterListsPullThePositionBackToTheirLastEntry()
    {
        var p = Positioner(10);
        p.ScrollTo(9, 0f);
        p.SetTotalCount(4);
        // At rest, shrinking to four entries moves the position to 3 within the call, without a
        // frame.
        Assert.Equal(3f, p.Position);
        p.ScrollTo(9, 1f);
        Assert.Equal(3, p.Target);
        // Here the count shrinks while a timed scroll is under way, so its target is drawn in from
        // 3 to 1 and the scroll ends there.
        p.SetTotalCount(2);
        Assert.Equal(1, p.Target);
        _t.RunFor(1.1f);
        Assert.Equal(1f, p.Position);
        p.SetTotalCount(-3);
        // A negative count is taken as zero, and the position falls back to 0.
        Assert.Equal((0, 0f), (p.EntryCount, p.Position));
    }

    /// <summary>A 1000 x 200 strip in the middle of the screen: five entries to its length, 200 pixels an entry.</summary>
    private (ScrollPositioner p, Vector2 centre) Strip(int count, ScrollAxis axis = ScrollAxis.Horizontal, Action<ScrollPositioner>? set = null)
    {
        ScrollPositioner p = null!;
        _t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "List canvas");
            var size = axis == ScrollAxis.Horizontal ? new Vector2(1000f, 200f) : new Vector2(200f, 1000f);
            var strip = UiFactory.Image(w, "Strip", canvas.SceneObject, Anchors.Center, Vector2.Zero, size);
            p = strip.SceneObject.AddComponent<ScrollPositioner>();
            p.Axis = axis;
            set?.Invoke(p);
        });
        p.SetTotalCount(count);
        _t.Step();
        var c = p.GetComponent<RectTransform>()!.ScreenCenter;
        // ScreenCenter measures Y from the bottom while touches and the mouse count from the top,
        // so Y is flipped here.
        return (p, new Vector2(c.X, _t.World.Input.ScreenHeight - c.Y));
    }

    /// <summary>A finger put down at <paramref name="from"/> (window pixels, from the top-left) and moved by <paramref name="step"/> a frame.</summary>
    private void Drag(Vector2 from, Vector2 step, int frames, bool release = true)
    {
        var input = _t.World.Input;
        input.SetTouch(0, from);
        // The press gets a frame of its own, so the movement that follows is seen as a drag from
        // this point.
        _t.Step();
        for (int k = 1; k <= frames; k++)
        {
            input.SetTouch(0, from + step * k);
            _t.Step();
        }
        // Leaving the finger down lets a test read the position in mid-drag, before any coasting
        // or snapping.
        if (!release) return;
        input.ReleaseTouch(0);
        _t.Step();
    }

    /// <summary>
    /// Three frames of 100 pixels make 300, and at 200 pixels an entry that is 1.5 entries. Dragged
    /// back from 0 the position would be -1.5 but is held at -0.35; from 19 it would be 20.5 but is
    /// held at 19.35.
    /// </summary>
    [Theory]
    [InlineData(ScrollAxis.Horizontal, 0, -100f, 0f, 1.5f)]   // a finger going left brings later entries in
    [InlineData(ScrollAxis.Horizontal, 0, 100f, 0f, -0.35f)]  // back past the first entry: held at the overscroll
    [InlineData(ScrollAxis.Horizontal, 19, -100f, 0f, 19.35f)] // and past the last
    [InlineData(ScrollAxis.Vertical, 0, 0f, -100f, 1.5f)]     // a finger going up the screen
    [InlineData(ScrollAxis.Vertical, 0, 0f, 100f, -0.35f)]
    [InlineData(ScrollAxis.Vertical, 19, 0f, -100f, 19.35f)]
    public void ADragMovesOneEntryPerFifthOfTheStrip(ScrollAxis axis, int start, float dx, float dy, float after)
    {
        var (p, centre) = Strip(20, axis);
        p.ScrollTo(start, 0f);
        Drag(centre, new Vector2(dx, dy), 3, release: false);
        Assert.True(p.IsDragging);
        Assert.Equal(after, p.Position, 3);
        _t.World.Input.ReleaseTouch(0);
        _t.RunFor(3f);
        Assert.False(p.IsMoving);
        Assert.Equal(MathF.Round(p.Position), p.Position);
    }

    [Fact]
    public void WithoutInertiaAReleasedDragSettlesOnTheNearestEntryAtOnce()
    {
        var (p, centre) = Strip(20, set: s => s.Inertia = false);
        var rests = new List<int>();
        p.OnSelectionChanged.AddListener(rests.Add);
        // 5 * 70 = 350 pixels is 1.75 entries, so the nearest entry is 2. Drag has stepped the
        // release frame, and Target is already settled while the snap still has to run.
        Drag(centre, new Vector2(-70f, 0f), 5);
        Assert.False(p.IsDragging);
        Assert.Equal(2, p.Target);
        _t.RunFor(p.SnapDuration + 0.05f);
        Assert.Equal((2f, 2), (p.Position, rests.Single()));
    }

    [Fact]
    public void AFlickCoastsOnUnderAPausedClockAndComesToRestOnAnEntry()
    {
        var (p, centre) = Strip(50);
        var rests = new List<int>();
        p.OnSelectionChanged.AddListener(rests.Add);
        _t.World.Time.TimeScale = 0f;
        Drag(centre, new Vector2(-100f, 0f), 4);
        // Drag has already stepped the release frame, so the extra half entry asked for below can
        // come from coasting alone.
        float released = p.Position;
        Assert.True(p.IsMoving);
        _t.RunFor(0.2f);
        Assert.True(p.Position > released + 0.5f);
        _t.RunFor(4f);
        Assert.False(p.IsMoving);
        Assert.Equal(MathF.Round(p.Position), p.Position);
        Assert.Equal([(int)p.Position], rests);
    }

    [Fact]
    public void WithoutSnappingTheListRestsWhereItStopsAndNamesTheNearestEntry()
    {
        var (p, centre) = Strip(20, set: s => { s.Inertia = false; s.Snap = false; });
        var rests = new List<int>();
        p.OnSelectionChanged.AddListener(rests.Add);
        Drag(centre, new Vector2(-70f, 0f), 5);
        _t.RunFor(1f);
        // The list stays at 350 / 200 = 1.75, while the event reports the nearest whole entry, 2.
        Assert.Equal(1.75f, p.Position, 3);
        Assert.Equal([2], rests);
    }

    [Theory]
    [InlineData(0f, -1f, 1)]   // the wheel turned toward the player
    [InlineData(0f, 1f, -1)]
    [InlineData(1f, 0f, 1)]    // a sideways wheel
    [InlineData(-1f, 0.5f, -1)]
    [InlineData(1f, 1f, -1)]    // both at once: the upright wheel wins
    public void EachNotchOfTheWheelStepsOneEntry(float x, float y, int step)
    {
        var (p, centre) = Strip(20);
        // Starting at 5 leaves room on both sides, so the ends of the list can't hide a wrong
        // direction.
        p.ScrollTo(5, 0f);
        var input = _t.World.Input;
        input.MousePresent = true;
        input.SetMousePosition(centre);
        // A frame with the pointer over the strip comes before the wheel turns.
        _t.Step();
        input.AddMouseScroll(new Vector2(x, y));
        _t.Step();
        _t.RunFor(p.StepDuration + 0.05f);
        Assert.Equal(5f + step, p.Position);
    }

    [Fact]
    public void ADragIsMeasuredAgainstTheViewportWhenOneIsGiven()
    {
        ScrollPositioner p = null!;
        _t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "List canvas");
            var strip = UiFactory.Image(w, "Strip", canvas.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(1000f, 200f));
            var window = UiFactory.Rect(w, "Window", canvas.SceneObject, Anchors.Center, Vector2.Zero, new Vector2(500f, 200f));
            p = strip.SceneObject.AddComponent<ScrollPositioner>();
            p.Viewport = window;
        });
        p.SetTotalCount(20);
        _t.Step();
        var c = p.GetComponent<RectTransform>()!.ScreenCenter;
        // Five entries to the window's 500 pixels: 100 pixels an entry.
        Drag(new Vector2(c.X, _t.World.Input.ScreenHeight - c.Y), new Vector2(-50f, 0f), 3, release: false);
        // 150 pixels over 100 an entry is 1.5; measured against the strip's own 1000 pixels it
        // would be 0.75.
        Assert.Equal(1.5f, p.Position, 3);
    }

    [Fact]
    public void AFlickTowardTheEndOfAShortListStopsAtItsLastEntry()
    {
        var (p, centre) = Strip(4);
        var rests = new List<int>();
        p.OnSelectionChanged.AddListener(rests.Add);
        Drag(centre, new Vector2(-60f, 0f), 4);
        // The drag itself covers 240 / 200 = 1.2 entries, so the rest of the way to 3 is coasting.
        Assert.True(p.Position < 3f);
        var moves = new List<float>();
        // Listening starts after the release, so the maximum below covers the coast alone: the
        // overscroll a finger may cause must not appear in it.
        p.OnPositionChanged.AddListener(moves.Add);
        _t.RunFor(3f);
        Assert.Equal(3f, p.Position);
        // It coasts up to the end and no further.
        Assert.Equal(3f, moves.Max());
        Assert.Equal([3], rests);
    }
}
