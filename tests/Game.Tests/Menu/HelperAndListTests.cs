/*
 * Exercises the menu's small components and its three long level lists by stepping a test world
 * and reading the resulting objects. HelperTests builds only the objects a component needs and
 * steps frames around its time limits. LevelListTests opens the whole menu, then scrolls, presses
 * and drags lists that draw a huge range of entries with few reused cells. The chosen entries live
 * in static fields of LevelListCell, so tests share them and the statics are reset around each
 * one. The remaining types check the entry collection itself and compare cell places loosely.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using Dustline.Game.Platform.ListView;
using Dustline.Game.Tests.Level;
using M = Dustline.Game.Content.MenuContent;

namespace Dustline.Game.Tests.Menu;

public sealed class HelperTests : IDisposable
{
    private readonly TestWorld _t = new();

    public HelperTests() => GameStatics.Reset();

    public void Dispose()
    {
        _t.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Builds a text, an audio source and the typewriter on one object, then steps a frame so the
    /// component has started before a test calls TextChange. The two message sets differ in wording
    /// and length, so a text taken from the wrong one shows.
    /// </summary>
    private (AutoType type, Text text) Typewriter(float pause, bool sound = false)
    {
        AutoType t = null!;
        Text text = null!;
        _t.Build(w =>
        {
            var o = w.CreateObject("Briefing");
            text = o.AddComponent<Text>();
            o.AddComponent<AudioSource>();
            t = o.AddComponent<AutoType>();
            t.letterPause = pause;
            t.sound = sound ? Dustline.Game.Content.Synth.TypeKey() : null;
            t.message = ["d0", "d1", "d2", "desert three", "abcdefghij"];
            t.message1 = ["s0", "s1", "s2", "snow three"];
        });
        _t.Step();
        return (t, text);
    }

    [Theory]
    [InlineData(0, "desert three")]
    [InlineData(1, "snow three")]
    public void ABriefingTypesFromTheSetOfTheSavedMode(int mode, string briefing)
    {
        var (t, text) = Typewriter(0f);
        // Saved only after the typewriter was built, so the mode has to be read when a briefing
        // begins.
        _t.World.Store.SetInt("mode", mode);
        t.TextChange(3);
        // The first letter is out as soon as TextChange returns, before any frame is stepped.
        Assert.Equal(briefing[..1], text.Value);
        // Even without a pause each letter waits for a frame; two frames per letter is more than
        // enough.
        _t.Step(briefing.Length * 2);
        Assert.Equal(briefing, text.Value);
    }

    [Fact]
    public void ALetterPauseChangedBetweenBriefingsIsTheOneUsed()
    {
        var (t, text) = Typewriter(0.1f);
        _t.FrameTime = 0.05f;
        t.TextChange(4);
        _t.Step(30);
        // At 0.1 seconds a letter took about three frames, so the nine gaps of the first briefing
        // needed some 27 of the 30 frames and it has finished. The new pause must therefore be
        // read for the second run.
        t.letterPause = 0.5f;
        t.TextChange(4);
        // One frame, then half a second (ten frames), a letter.
        _t.Step(10);
        Assert.Equal("a", text.Value);
        _t.Step(1);
        Assert.Equal("ab", text.Value);
    }

    [Fact]
    public void EachLetterTicksWhenTheTypewriterHasASound()
    {
        var (t, text) = Typewriter(0.5f, sound: true);
        var source = t.GetComponent<AudioSource>()!;
        Assert.False(source.IsPlaying);
        // The tick starts together with the first letter, inside this call and without a frame in
        // between.
        t.TextChange(3);
        Assert.Equal("d", text.Value);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AnyOtherModeLeavesTheTextAlone()
    {
        var (t, text) = Typewriter(0f);
        text.Value = "as it was";
        // Mode 2 has neither message set, so the call must not clear the text or start typing.
        _t.World.Store.SetInt("mode", 2);
        t.TextChange(3);
        _t.Step(5);
        Assert.Equal("as it was", text.Value);
        Assert.False(t.Typing);
    }

    [Fact]
    public void TenLettersTakeNinePausesAndNineFramesAndANewBriefingAbandonsTheOld()
    {
        var (t, text) = Typewriter(0.2f);
        _t.FrameTime = 0.05f;
        t.TextChange(4);
        // Each letter: one frame, then 0.2 s (4 frames of 0.05 s) more.
        _t.Step(9 * 5 - 1);
        // Nine gaps of five frames make 45, so after 44 the tenth letter is still missing and one
        // more frame brings it.
        Assert.Equal("abcdefghi", text.Value);
        _t.Step(1);
        Assert.Equal("abcdefghij", text.Value);

        t.TextChange(3);
        // Gets three letters or so into the other briefing. Any of its text left over after the
        // next call, or its typing still running, would spoil the exact results below.
        _t.Step(5 * 3);
        t.TextChange(4);
        Assert.Equal("a", text.Value);
        // The field a holds the index of the briefing now being typed.
        Assert.Equal(4, t.a);
        // Typing until the last letter is out, and done the moment it is.
        _t.Step(9 * 5 - 1);
        // With 44 of the 45 frames gone one letter is still due, so Typing must hold until the
        // very frame that brings it.
        Assert.True(t.Typing);
        _t.Step(1);
        Assert.Equal(("abcdefghij", false), (text.Value, t.Typing));
    }

    [Fact]
    public void DealingRowOneCrossesPicturesAndLinksTogether()
    {
        CrossPromotion p = null!;
        _t.Build(w =>
        {
            var o = w.CreateObject("Promotions");
            p = o.AddComponent<CrossPromotion>();
            for (int k = 0; k < 6; k++)
            {
                var b = w.CreateObject("B" + k, o);
                b.AddComponent<Image>();
                p.Buttons[k] = b;
                p.ButtonImages[k] = Pictures.Solid("item " + k, Engine.Core.Rgba.White);
                p.links[k] = "https://example.com/" + k;
            }
        });
        var opened = new List<string>();
        // Catches the addresses in a list, so that the test can compare them and nothing is
        // opened.
        _t.World.OpenUrlHandler = opened.Add;
        // Row 1 puts item 5 on button 0 and item 0 on button 5. Checking the links as well as the
        // pictures shows that both are dealt in the same order.
        p.Deal(1);
        Assert.Equal("item 5", p.Buttons[0]!.GetComponent<Image>()!.Picture!.Name);
        Assert.Equal("item 0", p.Buttons[5]!.GetComponent<Image>()!.Picture!.Name);
        p.OpenUrl(0);
        p.OpenUrl(5);
        Assert.Equal(["https://example.com/5", "https://example.com/0"], opened);
    }

    [Fact]
    public void AMessageBoxHidesAfterItsTimeAndWaitsWhileTimeStands()
    {
        Engine.Core.SceneObject box = null!;
        _t.Build(w =>
        {
            box = w.CreateObject("Box");
            var o = box.AddComponent<OnOff>();
            o.obj = box;
            o.time = 2f;
            // Put away while building, so the two seconds are counted from the moment the test
            // shows it.
            box.SetActive(false);
        });
        box.SetActive(true);
        _t.World.Time.TimeScale = 0f;
        // Five seconds of frames with game time standing still use up none of the box's two
        // seconds.
        _t.RunFor(5f);
        Assert.True(box.ActiveSelf);
        _t.World.Time.TimeScale = 1f;
        // 1.9 seconds is just short of the limit, and the further 0.2 carries it past.
        _t.RunFor(1.9f);
        Assert.True(box.ActiveSelf);
        _t.RunFor(0.2f);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void ALabelTurnsRedWhileItsControlIsSelectedAndItsOwnTextComesFirst()
    {
        Text own = null!, below = null!, childOnly = null!;
        ColourChanger onOwn = null!, onChild = null!;
        _t.Build(w =>
        {
            var a = w.CreateObject("Own");
            own = a.AddComponent<Text>();
            // A second text under the first: it must keep its white, because a text on the
            // component's own object is taken before one in a child.
            below = w.CreateObject("Below", a).AddComponent<Text>();
            onOwn = a.AddComponent<ColourChanger>();
            var b = w.CreateObject("Plain");
            var c = w.CreateObject("Caption", b);
            childOnly = c.AddComponent<Text>();
            // The caption is inactive when the component is added, and it must be found all the
            // same.
            c.SetActive(false);
            onChild = b.AddComponent<ColourChanger>();
        });
        own.Color = below.Color = childOnly.Color = Engine.Core.Rgba.White;
        onOwn.OnSelect(null);
        onChild.OnSelect(null);
        Assert.Equal((ColourChanger.SelectedColour, Engine.Core.Rgba.White), (own.Color, below.Color));
        Assert.Equal(ColourChanger.SelectedColour, childOnly.Color);
        onOwn.OnDeselect(null);
        onChild.OnDeselect(null);
        Assert.Equal((ColourChanger.PlainColour, ColourChanger.PlainColour), (own.Color, childOnly.Color));
    }

    [Fact]
    public void LinkFailuresOfOneFrameShowAsTheLastAndTheLineStaysItsRealSecondsInAPause()
    {
        Text line = null!;
        _t.Build(w =>
        {
            line = w.CreateObject("Line").AddComponent<Text>();
            line.SceneObject.SetActive(false);
            w.CreateObject("Notice").AddComponent<LinkNotice>().Line = line;
        });
        _t.World.ReportLinkFailure("first");
        // Reported before any frame runs, so both failures wait together and the later one is
        // shown.
        _t.World.ReportLinkFailure("second");
        _t.Step();
        Assert.Equal(("second", true), (line.Value, line.SceneObject.ActiveSelf));
        // Both were taken: the next frame has nothing new to show.
        line.Value = "";
        // With the text wiped by hand, a failure still waiting would write itself back in this
        // frame.
        _t.Step();
        Assert.Equal("", line.Value);

        // This line's time of about four seconds runs on while game time stands still, unlike the
        // message box, so it also goes away in a paused game.
        _t.World.Time.TimeScale = 0f;
        _t.RunFor(3.9f);
        Assert.True(line.SceneObject.ActiveSelf);
        _t.RunFor(0.2f);
        Assert.False(line.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(5, 1, false)]
    [InlineData(2, 0, false)]
    public void TheHintArrowShowsOnlyInTheFirstSniperLevel(int mode, int level, bool shown)
    {
        // Saved before the objects are built, so the hint finds the mode and level when it starts.
        _t.World.Store.SetInt("mode", mode);
        _t.World.Store.SetInt("levelmode5", level);
        Engine.Core.SceneObject arrow = null!;
        _t.Build(w =>
        {
            arrow = w.CreateObject("Arrow");
            // Starts hidden, so an arrow that is seen was switched on by the component.
            arrow.SetActive(false);
            w.CreateObject("Hint").AddComponent<ArrowOnOff>().Arrow = arrow;
        });
        Assert.Equal(shown, arrow.ActiveSelf);
    }

    [Fact]
    public void TheSplashGivesWayToTheMenuAfterSixSecondsOrAKey()
    {
        GameApp.Register(_t.World);
        _t.World.Scenes.LoadNow(Scenes.StartScene.SceneName);
        // Stops just short of six seconds, and the next 0.2 seconds goes past it.
        _t.RunFor(5.9f);
        Assert.Equal("Start", _t.World.Scenes.CurrentName);
        _t.RunFor(0.2f);
        Assert.Equal("Menu", _t.World.Scenes.CurrentName);

        // Loads the splash a second time for the key. Five frames in all are far too few for the
        // timer, so only the key can have brought the menu.
        _t.World.Scenes.LoadNow(Scenes.StartScene.SceneName);
        _t.Step(3);
        _t.World.Input.SetKey(Engine.Input.Key.Space, true);
        _t.Step(2);
        _t.World.Input.SetKey(Engine.Input.Key.Space, false);
        Assert.Equal("Menu", _t.World.Scenes.CurrentName);
    }
}

public sealed class LevelListTests : IDisposable
{
    /// <summary>
    /// Opened in the constructor body rather than here, because a field initialiser would build the
    /// menu before the statics were reset.
    /// </summary>
    private readonly MenuFixture _f;

    public LevelListTests()
    {
        GameStatics.Reset();
        // Mode 3's key unlocks entries up to 10 and mode 5's up to 2. Mode 4's key is left unset,
        // so the team list starts at 0.
        _f = MenuFixture.Open(s => { s.SetInt("level_complete_mode3", 10); s.SetInt("level_complete_mode5", 2); });
    }

    public void Dispose()
    {
        _f.Dispose();
        GameStatics.Reset();
    }

    private LevelList List(string panel) => _f.Get<LevelList>(panel);

    /// <summary>
    /// Cells are pooled, and those without an entry are kept but inactive. Only the active ones are
    /// returned, so tests don't read what an idle cell last showed.
    /// </summary>
    private static List<LevelListCell> Visible(LevelList list)
    {
        var cells = new List<LevelListCell>();
        foreach (var c in list.Cells)
        {
            if (c.SceneObject.ActiveSelf) cells.Add((LevelListCell)c);
        }
        return cells;
    }

    [Fact]
    public void EachListHolds99999NumberedLevelsDrawnWithAHandfulOfCells()
    {
        var names = new[] { ("ScrollPannel", "LevelCell"), ("ScrollPannelTeamMode", "TeamLevelCell"), ("ScrollPannelSniperMode", "SniperLevelCell") };
        var lists = new List<LevelList>();
        foreach (var (panel, cell) in names)
        {
            var list = List(panel);
            lists.Add(list);
            Assert.Equal(99_999, list.Entries.Count);
            // Message counts from one and num from zero, so the last entry reads "99999" with num
            // 99,998.
            Assert.Equal(("99999", 99_998), (list.Entries[^1].Message, list.Entries[^1].num));
            Assert.Equal(("1", 0), (list.Entries[0].Message, list.Entries[0].num));
            // So few cells for so many entries means that a cell is given new entries as the list
            // scrolls.
            Assert.InRange(list.Cells.Count, 2, 9);
            Assert.All(list.Cells, c => Assert.Equal(cell, c.Name));
            // The template that cells are copied from must stay hidden, or it would appear as an
            // extra cell.
            Assert.False(list.CellTemplate!.ActiveSelf);
        }
        Assert.NotSame(lists[0].Entries, lists[1].Entries);
        // An entry, once made, is the same entry every time it is asked for.
        Assert.Same(lists[0].Entries[300], lists[0].Entries[300]);
        // The index one past the last, equal to the count, is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => lists[0].Entries[99_999]);

        // Scrolled to the very end, the last cell shows "99999"; cells with no entry are put away.
        var sniper = lists[2];
        // A duration of zero jumps there at once, so no frames are needed before reading the
        // cells.
        sniper.scrollPositioner!.ScrollTo(99_998, 0f);
        var shown = Visible(sniper);
        Assert.Contains(shown, c => c.message!.Value == "99999");
        // A negative Index marks a cell without an entry, and such a cell must be the inactive
        // one.
        Assert.All(sniper.Cells, c => Assert.Equal(c.Index >= 0, c.SceneObject.ActiveSelf));
    }

    [Theory]
    // the list, its unlock key, which entry it has chosen
    [InlineData("ScrollPannel", "level_complete_mode3", 0)]
    [InlineData("ScrollPannelTeamMode", "level_complete_mode4", 1)]
    [InlineData("ScrollPannelSniperMode", "level_complete_mode5", 2)]
    public void LockedEntriesCarryTheLockAndOnlyTheChosenUnlockedOneIsHighlighted(string panel, string key, int chosen)
    {
        // Each list reads its own key: the others say everything is unlocked.
        foreach (var k in new[] { "level_complete_mode3", "level_complete_mode4", "level_complete_mode5" }) _f.Store.SetInt(k, 500);
        // Has to come after the loop, which also wrote 500 to this list's own key.
        _f.Store.SetInt(key, 2);
        // The choices are static and were set when the menu opened, so they are all put to known
        // values before the one under test is changed.
        LevelListCell.CheckNum = LevelListCell.CheckNumTeam = LevelListCell.CheckNumSniper = 0;
        if (chosen == 1) LevelListCell.CheckNumTeam = 1;
        if (chosen == 2) LevelListCell.CheckNumSniper = 2;
        var list = List(panel);
        list.scrollPositioner!.ScrollTo(0, 0f);
        // The store and the choices were changed behind the list's back, so its cells must be
        // filled again.
        list.Refresh();
        var cells = Visible(list);
        // Makes sure a locked entry is in view; otherwise the lock check below could pass on open
        // entries alone.
        Assert.Contains(cells, c => c.Index == 3);
        foreach (var cell in cells)
        {
            // The key's value is the last open index: with 2, entries 0 to 2 are open and 3 onward
            // are locked. The index stands on both sides only to name the cell when this fails.
            Assert.Equal((cell.Index, cell.Index > 2), (cell.Index, cell.Lock!.Enabled));
            Assert.Same(cell.Index == chosen ? M.LevelChosen : M.LevelPlain, cell.image!.Picture);
        }
    }

    [Fact]
    public void PressingAnUnlockedEntryChoosesItAndALockedOneOnlyScrollsThere()
    {
        var list = List("ScrollPannel");
        _f.Menu.OpenLevelPannel(2);
        _f.Host.RunFor(1.1f);
        // Opening the panel scrolls to the highest unlocked entry, which is 10 here.
        Assert.Equal(10, (int)MathF.Round(list.scrollPositioner!.Position));
        list.PressIndex(6);
        // The choice changes at once on the press; the scrolling takes the frames that follow.
        Assert.Equal(6, LevelListCell.CheckNum);
        _f.Host.RunFor(0.41f);
        Assert.Equal(6f, list.scrollPositioner.Position, 3);
        // Entry 11 is one past the last unlocked, so the list moves to it while the choice stays
        // at 6.
        list.PressIndex(11);
        _f.Host.RunFor(0.41f);
        Assert.Equal((6, 11f), (LevelListCell.CheckNum, list.scrollPositioner.Position));
        // Entry 12 is in view but not chosen: the highlight stays with 6, off screen now.
        Assert.All(Visible(list), c => Assert.Equal((c.Index, c.Index == 6), (c.Index, c.image!.Picture == M.LevelChosen)));
        Assert.Contains(Visible(list), c => c.Index == 11);

        _f.Menu.PlayScroll();
        // What is saved is the chosen entry, not the one the list happens to be scrolled to.
        Assert.Equal(6, _f.Store.GetInt("levelmode3"));
        Assert.Equal(0f, list.Transform.LocalScale.X);
    }

    // A cell pressed through its own button once chose the entry after its own; only presses by
    // index were tested.
    [Fact]
    public void PressingACellsOwnButtonChoosesThatCellsEntry()
    {
        var list = List("ScrollPannel");
        _f.Menu.OpenLevelPannel(2);
        _f.Host.RunFor(1.1f);
        // The filter is evaluated as the loop goes, so it compares with the choice made by the
        // press before. No frame is stepped between presses, so the cells keep their entries while
        // they are checked.
        foreach (var cell in Visible(list).Where(c => c.Index is >= 0 and <= 10 && c.Index != LevelListCell.CheckNum))
        {
            cell.button!.Press();
            Assert.Equal(cell.Index, LevelListCell.CheckNum);
        }
        // Presses one more cell and only then lets frames run, to show that the button also
        // scrolls to that cell's entry.
        var last = Visible(list).Last(c => c.Index is >= 0 and <= 10);
        last.button!.Press();
        _f.Host.RunFor(0.41f);
        Assert.Equal(last.Index, list.scrollPositioner!.Position, 3);
    }

    [Fact]
    public void TheMenusPromotionsAreDealtAsItOpensEachPictureWithItsOwnLink()
    {
        var p = _f.World.FindObjectOfType<CrossPromotion>()!;
        var dealt = new HashSet<int>();
        for (int i = 0; i < 6; i++)
        {
            // Finds which promotion the button received by looking its picture up among the
            // sources, then expects the link of that same index.
            int k = Array.IndexOf(p.ButtonImages, p.Buttons[i]!.GetComponent<Image>()!.Picture);
            Assert.True(k >= 0, $"button {i} has no promotion's picture");
            Assert.Equal((i, p.links[k]), (i, p.Finallinks[i]));
            dealt.Add(k);
        }
        // Six different indices on six buttons: each promotion was dealt once, with none repeated
        // or left out.
        Assert.Equal(6, dealt.Count);
        _f.Opened.Clear();
        p.OpenUrl(3);
        Assert.Equal([p.Finallinks[3]], _f.Opened);
    }

    [Fact]
    public void TheListsOpenOnTheirHighestUnlockedLevelsAndAFarScrollKeepsTheChoice()
    {
        _f.Host.Step();
        // The three numbers are the highest unlocked entries; the team list has no saved key and
        // so opens on 0.
        Assert.Equal((10, 0, 2), (LevelListCell.CheckNum, LevelListCell.CheckNumTeam, LevelListCell.CheckNumSniper));
        var list = List("ScrollPannel");
        list.PressIndex(2);
        // Far along, cells never used before come into play; they leave the choice alone.
        // At once: the cells first used there start in the frame after, with nothing moving any more.
        list.scrollPositioner!.ScrollTo(5_000, 0f);
        _f.Host.Step(3);
        Assert.True(list.Cells.Count(c => c.SceneObject.ActiveSelf) >= 6);
        Assert.Equal(2, LevelListCell.CheckNum);
        // Every cell in view stands where its place puts it, the ones first used on the way too.
        foreach (var cell in Visible(list))
        {
            // The cell's place as a share of the view: the scroll offset plus one interval for
            // each entry away from 5,000.
            float place = list.ScrollOffset + (cell.Index - 5_000) * list.CellInterval;
            float x = cell.Transform.Find("Card")!.LocalPosition.X;
            // The card moves in a straight line with its place: 0 gives -690, 0.5 gives 0 and 1
            // gives 690.
            Assert.Equal((cell.Index, -690f + 1380f * place), (cell.Index, x), new PlaceComparer());
        }
    }

    [Theory]
    // the list pressed, the entry, the three choices after (mode 2, team, sniper; unlocked up to 10, 3 and 2)
    [InlineData("ScrollPannelSniperMode", 1, 4, 5, 1)]
    [InlineData("ScrollPannelSniperMode", 3, 4, 5, 6)]
    [InlineData("ScrollPannelTeamMode", 3, 4, 3, 6)]
    [InlineData("ScrollPannelTeamMode", 4, 4, 5, 6)]
    [InlineData("ScrollPannel", 10, 10, 5, 6)]
    [InlineData("ScrollPannel", 11, 4, 5, 6)]
    public void EachListChangesOnlyItsOwnChoiceAndOnlyToAnUnlockedEntry(string panel, int entry, int mode2, int team, int sniper)
    {
        _f.Store.SetInt("level_complete_mode4", 3);
        // Three different numbers, so a press that changed another list's choice would show. An
        // open entry replaces its own list's number; a locked one, such as team entry 4 with 3
        // unlocked, leaves all three as they were.
        LevelListCell.CheckNum = 4;
        LevelListCell.CheckNumTeam = 5;
        LevelListCell.CheckNumSniper = 6;
        List(panel).PressIndex(entry);
        Assert.Equal((mode2, team, sniper), (LevelListCell.CheckNum, LevelListCell.CheckNumTeam, LevelListCell.CheckNumSniper));
    }

    [Fact]
    public void ACellOfNoListShowsItsNumberAndNothingElse()
    {
        var list = List("ScrollPannel");
        var cell = Visible(list)[0];
        // Both flags together belong to none of the three lists. The lock is switched on and the
        // picture removed first, so that any update of either would be noticed.
        cell.TeamMode = cell.SniperMode = true;
        cell.Lock!.Enabled = true;
        cell.image!.Picture = null;
        cell.UpdateContent(new LevelListEntry { Message = "42", num = 0 });
        Assert.Equal(("42", true, (Picture?)null), (cell.message!.Value, cell.Lock.Enabled, cell.image.Picture));
    }

    [Fact]
    public void ADragCoastsThenSettlesOnAnEntryAndTheWheelStepsOne()
    {
        var list = List("ScrollPannel");
        var p = list.scrollPositioner!;
        _f.Menu.OpenLevelPannel(2);
        _f.Host.RunFor(1.1f);
        // Stays at -1 until the list reports an entry, so a missing report can't pass for entry 0.
        int rested = -1;
        p.OnSelectionChanged.AddListener(i => rested = i);

        var viewport = p.Viewport!;
        var from = viewport.ScreenCenter;
        var input = _f.World.Input;
        // Touch positions count their height from the opposite edge to ScreenCenter, so Y is
        // turned over.
        var top = new Vector2(from.X, input.ScreenHeight - from.Y);
        input.SetTouch(0, top);
        _f.Host.Step();
        // Six steps of 60 to the left, one each frame. Dragging left raises the position, and the
        // steady movement gives the list speed to coast with when the finger is lifted.
        for (int k = 1; k <= 6; k++)
        {
            input.SetTouch(0, top - new Vector2(60f * k, 0f));
            _f.Host.Step();
        }
        input.ReleaseTouch(0);
        _f.Host.Step();
        Assert.True(p.Position > 10f);
        _f.Host.RunFor(3f);
        Assert.False(p.IsMoving);
        // A position equal to its own rounding means that the list came to rest exactly on an
        // entry and not between two.
        Assert.Equal(MathF.Round(p.Position), p.Position);
        Assert.Equal((int)p.Position, rested);
        Assert.Equal(rested, list.Context!.SelectedIndex);

        // One notch of the wheel, turned toward the player, is one level on.
        int before = (int)p.Position;
        input.MousePresent = true;
        // The pointer is put over the list's viewport before the wheel turns.
        input.SetMousePosition(top);
        input.AddMouseScroll(new Vector2(0f, -1f));
        _f.Host.Step();
        _f.Host.RunFor(0.3f);
        Assert.Equal(before + 1, (int)p.Position);
    }
}

public sealed class LevelEntryListTests
{
    [Fact]
    public void EntriesAreNumberedFromOneAcrossThePagesAndAnEmptyOrNegativeListHasNone()
    {
        var list = new LevelEntryList(600);
        var seen = new List<(string, int)>();
        // Copies text and number out during the walk, so the whole sequence is compared
        // afterwards.
        foreach (var e in list) seen.Add((e.Message, e.num));
        Assert.Equal(600, seen.Count);
        for (int k = 0; k < 600; k++) Assert.Equal(((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), k), seen[k]);
        // Out of order, across a page's edge, the same numbers.
        Assert.Equal(("257", 256), (list[256].Message, list[256].num));
        Assert.Equal(("256", 255), (list[255].Message, list[255].num));
        Assert.Equal("600", list[599].Message);
        // Both edges are refused: 600, which equals the count, and -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[600]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        // Goes through the non-generic enumerator, which the foreach above doesn't touch.
        var plain = (System.Collections.IEnumerable)new LevelEntryList(3);
        Assert.Equal(["1", "2", "3"], plain.Cast<LevelListEntry>().Select(e => e.Message));

        foreach (int n in new[] { 0, -5 })
        {
            var none = new LevelEntryList(n);
            // A negative size is treated as zero and gives a Count of 0, not -5; n stands on both
            // sides to show which case failed.
            Assert.Equal((n, 0), (n, none.Count));
            Assert.Empty(none);
            Assert.Throws<ArgumentOutOfRangeException>(() => none[0]);
        }
    }
}

/// <summary>
/// Compares a cell's index exactly and its place to within one unit, which allows for float
/// rounding at entries in the thousands.
/// </summary>
internal sealed class PlaceComparer : IEqualityComparer<(int, float)>
{
    public bool Equals((int, float) a, (int, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 1f;
    /// <summary>
    /// Hashes the index alone: two places that count as equal may differ slightly, and equal values
    /// must have equal hashes.
    /// </summary>
    public int GetHashCode((int, float) v) => v.Item1;
}
