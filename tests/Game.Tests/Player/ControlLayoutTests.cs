/*
 * Checks where the touch controls sit, from both ends: a handle dragged in an editor panel, and
 * the SetUi controls that read the saved places. Editor builds a world with one handle and steps
 * it, and the tests then call BeginDrag, DragTo and EndDrag directly with screen points. Results
 * are read from the rect's ScreenPosition and from the world's Store, where a place is kept under
 * the object's name plus an axis letter, so handle and real control must share a name. The closing
 * tests cover the timed note and opening and closing the editor inside a level.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.UI;
using Dustline.Game.Player;
using Dustline.Game.Tests.Level;

namespace Dustline.Game.Tests.Player;

/// <summary>The layout editor's handles: drag within the screen and under the limit, save, reset; the real controls follow the saved places.</summary>
public sealed class ControlLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this and Dispose bracket every case;
    /// without them static game state would carry over from one case to the next.
    /// </summary>
    public ControlLayoutTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// A 1920 x 1080 screen with one 100-pixel handle named "Fire" whose centre is at (x, y) on screen
    /// and whose depth is z; its limit is 600 pixels.
    /// </summary>
    private static (TestWorld T, MouseDragBehaviour Handle, SceneObject Panel) Editor(float x = 960f, float y = 500f, float z = 0f)
    {
        // The caller owns this world and must dispose it, which is why each test puts the returned
        // world into a using variable.
        var t = new TestWorld();
        MouseDragBehaviour handle = null!;
        SceneObject panel = null!;
        t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "Panels").SceneObject;
            panel = UiFactory.Stretched(w, "ControlSet", canvas).SceneObject;
            var img = UiFactory.Image(w, "Fire", panel, Anchors.BottomLeft, new Vector2(x, y), new Vector2(100f, 100f));
            // The pivot moves to the middle first and the position is written again after it, so
            // that (x, y) means the handle's centre and not a corner.
            img.RectTransform.Pivot = Anchors.Center;
            img.RectTransform.AnchoredPosition = new Vector2(x, y);
            // AnchoredPosition holds only X and Y, so the depth goes in through LocalPosition,
            // keeping the other two as they are.
            img.Transform.LocalPosition = img.Transform.LocalPosition with { Z = z };
            handle = img.SceneObject.AddComponent<MouseDragBehaviour>();
            handle.img = img;
            handle.clampNo = 600f;
        });
        // The first test reads the saved keys and clampAns as soon as it gets the handle, so this
        // step must come before the return.
        t.Step();
        return (t, handle, panel);
    }

    /// <summary>
    /// The keys are name, axis, suffix: "Firex" is the current place on X and "Firex1" the default
    /// that Reset goes back to.
    /// </summary>
    private static Vector3 Saved(World w, string n, string suffix = "")
        => new(w.Store.GetFloat(n + "x" + suffix), w.Store.GetFloat(n + "y" + suffix), w.Store.GetFloat(n + "z" + suffix));

    [Fact]
    public void OnANewDeviceTheScenePlaceBecomesSavedAndDefaultAndResetReturnsThere()
    {
        // A depth off zero, so that every one of the six keys is seen to be written and read.
        var (t, handle, panel) = Editor(z: 2f);
        using var _ = t;
        var start = handle.Transform.LocalPosition;
        Assert.Equal(2f, start.Z);
        Assert.Equal(start, Saved(t.World, "Fire"));
        Assert.Equal(start, Saved(t.World, "Fire", "1"));
        Assert.Equal(600f, handle.clampAns);

        // All three axes change, so a key that was not rewritten by SetNewPos would show up as a
        // difference.
        var moved = start + new Vector3(40f, -30f, 1f);
        handle.Transform.LocalPosition = moved;
        handle.SetNewPos();
        Assert.Equal(moved, Saved(t.World, "Fire"));
        Assert.Equal(start, Saved(t.World, "Fire", "1"));
        // Enabled again, the handle takes the saved place.
        panel.SetActive(false);
        // Moved back while the panel is off, so the place found after switching it on can only
        // have come from the Store.
        handle.Transform.LocalPosition = start;
        panel.SetActive(true);
        Assert.Equal(moved, handle.Transform.LocalPosition);

        // Reset does two things: it moves the handle to the default and also writes that default
        // over the saved place.
        handle.Reset();
        Assert.Equal(start, handle.Transform.LocalPosition);
        Assert.Equal(start, Saved(t.World, "Fire"));
        Assert.Equal(start, Saved(t.World, "Fire", "1"));
    }

    [Theory]
    [InlineData(0f, 250f, 0f)]
    [InlineData(300f, 0f, 0f)]
    [InlineData(0f, 0f, 4f)]
    public void AHandleSavedWithSomeAxesAtZeroKeepsItsSavedPlace(float x, float y, float z)
    {
        // Only all three at zero means never saved: a control put on a zero axis is not taken back.
        var (t, handle, panel) = Editor();
        using var _ = t;
        var start = handle.Transform.LocalPosition;
        var saved = new Vector3(x, y, z);
        handle.Transform.LocalPosition = saved;
        handle.SetNewPos();
        panel.SetActive(false);
        handle.Transform.LocalPosition = start;
        panel.SetActive(true);
        Assert.Equal(saved, handle.Transform.LocalPosition);
        Assert.Equal(saved, Saved(t.World, "Fire"));
        // If one zero axis were taken for "never saved", enabling would keep the handle at start
        // and these checks would fail.
        Assert.Equal(start, Saved(t.World, "Fire", "1"));
    }

    [Fact]
    public void PastTheTopLimitNothingMovesAndBackUnderItTheHandleIsUnderTheSameFingerPoint()
    {
        var (t, handle, _) = Editor();
        using var __ = t;
        var rect = handle.GetComponent<RectTransform>()!;
        handle.BeginDrag(new Vector2(960f, 500f));
        // The finger is at 650, over the limit of 600, and the whole move is refused, the 40
        // pixels sideways included. The tint stays, as the drag is still going on.
        handle.DragTo(new Vector2(1000f, 650f));
        Assert.Equal(new Vector2(960f, 500f), rect.ScreenPosition);
        Assert.Equal(MouseDragBehaviour.DragTint, handle.img!.Color);
        // The refused travel is not lost here: measured from the start the finger has gone (70,
        // 90), and 960 + 70, 500 + 90 is where the handle lands.
        handle.DragTo(new Vector2(1030f, 590f));
        Assert.Equal(new Vector2(1030f, 590f), rect.ScreenPosition);
        handle.EndDrag();
        Assert.Equal(Rgba.White, handle.img.Color);
    }

    [Fact]
    public void AHandleThatStartsAboveTheLimitStillMovesSidewaysButNoHigher()
    {
        var (t, handle, _) = Editor(y: 1000f);
        using var __ = t;
        var rect = handle.GetComponent<RectTransform>()!;
        handle.BeginDrag(new Vector2(960f, 1000f));
        handle.DragTo(new Vector2(800f, 1000f));
        Assert.Equal(new Vector2(800f, 1000f), rect.ScreenPosition);
        // At 1020 the handle's top edge would be at 1070, still on the 1080 screen, so it is the
        // limit that refuses this move. Going down to 900 is accepted although that is above 600
        // as well.
        handle.DragTo(new Vector2(800f, 1020f));
        Assert.Equal(new Vector2(800f, 1000f), rect.ScreenPosition);
        handle.DragTo(new Vector2(700f, 900f));
        Assert.Equal(new Vector2(700f, 900f), rect.ScreenPosition);
    }

    [Fact]
    public void TheLimitFollowsAResizedWindow()
    {
        var (t, handle, _) = Editor();
        using var __ = t;
        t.World.Input.SetScreenSize(1280, 720);
        t.Step();
        // The window is two thirds of the old size, so the centre is now near (640, 333) and the
        // limit is 600 * 720 / 1080 = 400.
        handle.BeginDrag(new Vector2(640f, 333f));
        Assert.Equal(400f, handle.clampAns, 2);
    }

    [Fact]
    public void ADragThatWouldLeaveTheScreenIsRefusedAndItsTravelDropped()
    {
        var (t, handle, _) = Editor(x: 100f, y: 300f);
        using var __ = t;
        var rect = handle.GetComponent<RectTransform>()!;
        handle.BeginDrag(new Vector2(100f, 300f));
        // The handle reaches 50 pixels each way from its centre, so at 20 its left edge would be
        // at -30.
        handle.DragTo(new Vector2(20f, 300f));
        Assert.Equal(new Vector2(100f, 300f), rect.ScreenPosition);
        // Unlike at the top limit, the refused 80 pixels are forgotten: coming back from 20 to 100
        // counts as 80 to the right, and the handle goes from 100 to 180.
        handle.DragTo(new Vector2(100f, 300f));
        Assert.Equal(new Vector2(180f, 300f), rect.ScreenPosition);
        Assert.False(handle.IsRectTransformInsideSreen(Moved(rect, new Vector2(1900f, 300f))));
    }

    // A handle is on screen with every corner in [0, width) x [0, height): touching the right or the
    // top edge is off it (counting those edges once passed every test), the left and bottom are on.
    [Theory]
    [InlineData("right", 0f, false)]
    [InlineData("right", -0.5f, true)]
    [InlineData("top", 0f, false)]
    [InlineData("top", -0.5f, true)]
    [InlineData("left", 0f, true)]
    [InlineData("left", 0.5f, false)]
    [InlineData("bottom", 0f, true)]
    [InlineData("bottom", 0.5f, false)]
    public void AHandleTouchingTheRightOrTopEdgeIsOffScreen(string edge, float beyond, bool inside)
    {
        var (t, handle, _) = Editor();
        using var __ = t;
        var rect = handle.GetComponent<RectTransform>()!;
        float w = t.World.Input.ScreenWidth, h = t.World.Input.ScreenHeight;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        // The extremes start inverted so that the first corner replaces them all, and the order of
        // the corners does not matter.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X);
            maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxY = MathF.Max(maxY, c.Y);
        }
        // Shift the handle so that its corner on that edge lies exactly on the screen's edge, then "beyond" past it (negative: short of it).
        var shift = edge switch
        {
            "right" => new Vector2(w - maxX + beyond, 0f),
            "top" => new Vector2(0f, h - maxY + beyond),
            "left" => new Vector2(-minX - beyond, 0f),
            _ => new Vector2(0f, -minY - beyond),
        };
        // For "right" with 0 the right edge goes from 1010 to 1920, which is off; with -0.5 it
        // stops at 1919.5, which is on. For "left", 0.5 puts the edge at -0.5, which is off.
        rect.ScreenPosition += shift;
        Assert.Equal(inside, handle.IsRectTransformInsideSreen(rect));
    }

    /// <summary>
    /// Moves the given rect itself and returns the same object, so the handle stays at the new
    /// place after the check.
    /// </summary>
    private static RectTransform Moved(RectTransform rect, Vector2 to)
    {
        rect.ScreenPosition = to;
        return rect;
    }

    [Fact]
    public void MovedButNotSavedTheNextLevelPlacesTheRealControlAtTheOldPlace()
    {
        var (t, handle, _) = Editor(x: 700f, z: 3f);
        using var __ = t;
        var saved = Saved(t.World, "Fire");
        handle.BeginDrag(new Vector2(700f, 500f));
        handle.DragTo(new Vector2(800f, 400f));
        // DragTo moves only the handle; SetNewPos was not called, so the Store still has the old
        // place.
        Assert.Equal(saved, Saved(t.World, "Fire"));
        SetUi real = null!;
        t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "HUD").SceneObject;
            // Created at zero under the handle's name, so a match with the saved place, depth 3
            // included, shows that SetUi read the keys.
            var o = UiFactory.Rect(w, "Fire", canvas, Anchors.Center, Vector2.Zero, new Vector2(100f, 100f)).SceneObject;
            real = o.AddComponent<SetUi>();
        });
        Assert.Equal(saved, real.Transform.LocalPosition);
    }

    [Fact]
    public void ASavedPlaceOnAZeroAxisIsLeftAtCreationButSetUiAppliesIt()
    {
        using var t = new TestWorld();
        t.World.Store.SetFloat("Jumpx", 0f);
        t.World.Store.SetFloat("Jumpy", 250f);
        SetUi real = null!;
        t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "HUD").SceneObject;
            var o = UiFactory.Rect(w, "Jump", canvas, Anchors.Center, new Vector2(300f, -200f), new Vector2(100f, 100f)).SceneObject;
            real = o.AddComponent<SetUi>();
        });
        // With Jumpx at 0, creation leaves the scene's place alone, a stricter rule than the
        // handle's, which needs all three axes at zero. Set_Ui applies the values without that
        // test.
        Assert.Equal(new Vector3(300f, -200f, 0f), real.Transform.LocalPosition);
        real.Set_Ui();
        Assert.Equal(new Vector3(0f, 250f, 0f), real.Transform.LocalPosition);
    }

    [Fact]
    public void TheSavedNoteShowsForItsRealSecondsAlsoWhileTheLevelIsSlowed()
    {
        using var t = new TestWorld();
        FlashNote note = null!;
        t.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "HUD").SceneObject;
            var line = UiFactory.Text(w, "Note", canvas, Anchors.Center, Vector2.Zero, new Vector2(300f, 40f), "");
            line.SceneObject.SetActive(false);
            // The component sits on the canvas, which stays active, and not on the line, which is
            // switched off between notes.
            note = canvas.AddComponent<FlashNote>();
            note.Line = line;
        });
        t.World.Time.TimeScale = Dustline.Game.Level.Gameplay.PauseTimeScale;
        t.Step();
        note.Flash("SAVED");
        Assert.Equal("SAVED", note.Line!.Value);
        // Still shown at 2.3 seconds and gone at 2.7, so the time on show must end between the
        // two, counted without the time scale set above.
        t.RunFor(2.3f);
        Assert.True(note.Line.SceneObject.ActiveSelf);
        t.RunFor(0.4f);
        Assert.False(note.Line.SceneObject.ActiveSelf);
        // Shown again later, it is hidden again by itself.
        note.Flash("SAVED");
        t.RunFor(2.7f);
        Assert.False(note.Line.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingTheEditorReturnsToWhereItWasOpenedFrom(bool fromPause)
    {
        using var f = LevelFixture.Create(LevelFixture.FirstLaunch);
        f.Host.Step();
        var g = f.Level;
        if (fromPause) g.Pause();
        g.ControlSettingOn();
        // Opening the editor pauses the level whether or not it was paused before; only closing it
        // depends on where it was opened from.
        Assert.True(g.PauseFlag);
        Assert.Equal(Dustline.Game.Level.Gameplay.PauseTimeScale, f.World.Time.TimeScale);
        g.ControlSettingOff();
        Assert.False(g.ControlSet!.ActiveSelf);
        Assert.Equal(fromPause, g.PauseFlag);
        Assert.Equal(fromPause, g.PausePannel!.ActiveSelf);
        Assert.Equal(fromPause ? Dustline.Game.Level.Gameplay.PauseTimeScale : 1f, f.World.Time.TimeScale);
        if (!fromPause) return;
        // Opening the editor on top of a pause must not swallow the normal speed: a single Resume
        // brings the scale back to 1.
        g.Resume();
        Assert.Equal(1f, f.World.Time.TimeScale);
    }
}
