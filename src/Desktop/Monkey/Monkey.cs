using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Dustline.Desktop.Scenarios;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Player.Autopilot;
using Dustline.Game.Platform;

namespace Dustline.Desktop.Monkey;

/// <summary>What the <c>monkey</c> command line asked for.</summary>
public sealed record MonkeyOptions
{
    public int Frames { get; init; } = 20_000;
    public int Seed { get; init; } = 1;
    public bool Window { get; init; }

    /// <summary>The data folder; when absent the run gets a fresh one (a new device) and deletes it after.</summary>
    public string? DataDir { get; init; }
}

/// <summary>What a run came to: null <see cref="Broken"/> when every invariant held.</summary>
public sealed record MonkeyReport(int Seed, int Frames, string? Broken, int BrokenAtFrame, string Summary);

/// <summary>
/// Plays the game as a monkey would: random clicks on what can be clicked and on nothing, drags,
/// keys held and tapped, the mouse swung, pad buttons and sticks, touches and waits, in whatever scene
/// it finds itself, following the game's own scene changes and, when it has stayed long enough,
/// going back to the menu or on to a level or the air war. After every frame it checks what must
/// always hold; the first thing that does not ends the run with the seed and frame that replay it.
/// </summary>
internal sealed class Monkey
{
    /// <summary>Keys a player of either war might press; Esc and Enter lead in and out of panels.</summary>
    private static readonly Key[] Keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Space, Key.LeftShift, Key.C, Key.Z, Key.Q, Key.E, Key.R, Key.G, Key.H,
        Key.V, Key.F, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Escape, Key.Enter, Key.Tab,
        Key.Up, Key.Down, Key.Left, Key.Right, Key.Backspace, Key.PageUp, Key.PageDown, Key.MouseRight,
    ];

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    /// <summary>The counts that only ever go up: a frame that finds one lower has lost the player's progress.</summary>
    private static readonly string[] NeverLower =
    [
        StoreKeys.LevelCompleteMode1, StoreKeys.LevelCompleteMode2, StoreKeys.LevelCompleteMode3,
        StoreKeys.LevelCompleteMode4, StoreKeys.LevelCompleteMode5, StoreKeys.Difficulty,
    ];

    /// <summary>The frames of a quiet stretch: some to settle, then the ones whose allocation is counted.</summary>
    private const int SettleFrames = 60, MeasuredFrames = 120;

    /// <summary>
    /// How far a quiet frame's allocation may rise above the first one measured in the same scene:
    /// a level that has more soldiers out, a menu with another panel open, allocate a little more, but
    /// a figure that keeps growing is a frame that makes garbage.
    /// </summary>
    internal const double SteadySlackBytes = 2048;

    private readonly World _world;
    private readonly IScriptFrames _frames;
    private readonly Random _random;
    private readonly int _seed;
    private readonly List<Selectable> _selectables = new();
    private readonly int[] _highest = new int[NeverLower.Length];
    private readonly Dictionary<string, int> _visits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _steady = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _worst = new(StringComparer.Ordinal);

    private int _frame;
    private int _pausedActions;
    private int _faultsSeen;
    private int _framesInScene;
    private int _stayFor;
    private int _nextQuiet;
    private int _wins, _losses, _quitAt, _levels;
    private string _scene = "";
    private bool _levelEnded;
    private string? _broken;

    public Monkey(World world, IScriptFrames frames, int seed)
    {
        _world = world;
        _frames = frames;
        _seed = seed;
        _random = new Random(seed);
        _stayFor = StayFor();
        _nextQuiet = 1500;
    }

    /// <summary>Plays <paramref name="frames"/> frames from the game's first scene, or stops at the first invariant that breaks.</summary>
    public MonkeyReport Run(int frames, string folder, string? firstScene = null)
    {
        var clock = Stopwatch.StartNew();
        _world.Scenes.LoadNow(firstScene ?? Dustline.Game.GameApp.FirstScene);
        _scene = _world.Scenes.CurrentName;
        Visit(_scene);
        for (int i = 0; i < NeverLower.Length; i++) _highest[i] = _world.Store.GetInt(NeverLower[i]);

        IEnumerator? action = null;
        while (_frame < frames && _broken == null)
        {
            if (action == null || !action.MoveNext())
            {
                action = NextAction();
                action.MoveNext();
            }
            if (!Step()) break;
        }
        ReleaseAll();

        if (_broken == null) CheckStoreLoads(folder);
        clock.Stop();
        return new MonkeyReport(_seed, _frame, _broken, _frame, Summary(clock.Elapsed));
    }

    // ---- one frame and its checks ---------------------------------------------------------------

    /// <summary>Runs one frame and checks it; false once an invariant broke.</summary>
    private bool Step()
    {
        _frame++;
        try
        {
            _frames.Frame(_world);
        }
        catch (Exception e)
        {
            return Break($"unhandled exception {e.GetType().Name}: {FirstLine(e.Message)}");
        }
        if (_world.FaultCount != _faultsSeen)
        {
            _faultsSeen = _world.FaultCount;
            return Break($"unhandled exception in game code: {FirstLine(_world.LastFault ?? "")}");
        }
        if (_world.QuitRequested && _quitAt == 0) _quitAt = _frame;

        var objects = _world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyPending) continue;
            var p = obj.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return Break($"NaN position: {obj.Name} is at ({p.X}, {p.Y}, {p.Z})");
        }

        var store = _world.Store;
        int coins = store.GetInt(StoreKeys.TotalCoins);
        if (coins < 0) return Break($"coins below 0: \"{StoreKeys.TotalCoins}\" is {coins}");
        for (int i = 0; i < NeverLower.Length; i++)
        {
            int value = store.GetInt(NeverLower[i]);
            if (value < _highest[i]) return Break($"an unlock went down: \"{NeverLower[i]}\" fell from {_highest[i]} to {value}");
            _highest[i] = value;
        }

        FollowScene();
        return true;
    }

    private bool Break(string what)
    {
        _broken = what;
        return false;
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).TrimEnd('\r');
    }

    private void FollowScene()
    {
        var name = _world.Scenes.CurrentName;
        if (name != _scene)
        {
            _scene = name;
            _framesInScene = 0;
            _levelEnded = false;
            // A level the autopilot fights gets the time it needs to end.
            _stayFor = name == Gameplay.GamePlayScene && AutopilotSwitch.Of(_world).On ? _random.Next(60 * 60, 150 * 60) : StayFor();
            Visit(name);
            if (name == Gameplay.GamePlayScene) _levels++;
            return;
        }
        _framesInScene++;
        if (!_levelEnded && Gameplay.ins is { } level)
        {
            if (level.CompleteFlag) { _wins++; _levelEnded = true; }
            else if (level.FailFlag) { _losses++; _levelEnded = true; }
        }
    }

    private void Visit(string scene) => _visits[scene] = _visits.GetValueOrDefault(scene) + 1;

    /// <summary>How long to stay in a scene before moving on: long enough for a level to be fought or a menu explored.</summary>
    private int StayFor() => _random.Next(20 * 60, 100 * 60);

    /// <summary>The game's own store, read back from its folder as the next start would, must hold what the game has in memory.</summary>
    private void CheckStoreLoads(string folder)
    {
        _world.CommitStore(force: true);
        if (_world.Store.IsDirty)
        {
            Break("the store could not be saved at the end");
            return;
        }
        var reread = new SettingsStore(new FileSettingsBackend(folder, new Log())).Entries.ToArray();
        var held = _world.Store.Entries.ToArray();
        if (!reread.SequenceEqual(held))
            Break($"the store does not load afterwards as it was: {reread.Length} keys read back of {held.Length}");
    }

    // ---- what the monkey does next --------------------------------------------------------------

    private IEnumerator NextAction()
    {
        if (_framesInScene >= _stayFor && _scene != Dustline.Game.GameApp.FirstScene) return MoveOn();
        if (_frame >= _nextQuiet && _framesInScene >= 300) return Quiet();
        // A pause panel left open would hold the scene still for the rest of the visit: after a
        // while the monkey presses on it, or Esc, as a player would.
        if (_world.Time.TimeScale < 0.5f)
        {
            if (++_pausedActions > 6) return _random.Next(2) == 0 ? Tap(Key.Escape) : ClickWidget();
        }
        else _pausedActions = 0;
        // While the autopilot fights a level the monkey mostly looks on, so the level gets won or lost.
        if (_scene == Gameplay.GamePlayScene && AutopilotSwitch.Of(_world).On && _random.Next(10) < 8) return Wait(_random.Next(30, 120));
        int roll = _random.Next(100);
        return roll switch
        {
            < 25 => ClickWidget(),
            < 33 => ClickAnywhere(),
            < 41 => Drag(),
            < 61 => Keys_(),
            < 70 => SwingMouse(),
            < 73 => Scroll(),
            < 78 => TouchDrag(),
            < 88 => Pad(),
            _ => Wait(_random.Next(10, 200)),
        };
    }

    private Vector2 AnyPoint()
    {
        var input = _world.Input;
        return new Vector2(_random.Next(input.ScreenWidth), _random.Next(input.ScreenHeight));
    }

    private IEnumerator ClickWidget()
    {
        _selectables.Clear();
        _world.FindObjectsOfType(_selectables);
        var input = _world.Input;
        for (int tries = 0; tries < 8 && _selectables.Count > 0; tries++)
        {
            var target = _selectables[_random.Next(_selectables.Count)];
            if (!target.Interactable || !_world.EventSystem.CanClick(target.SceneObject, out var centre, out _)) continue;
            input.SetMousePosition(input.ToWindow(centre));
            input.SetKey(Key.MouseLeft, true);
            for (int f = _random.Next(1, 4); f > 0; f--) yield return null;
            input.SetKey(Key.MouseLeft, false);
            yield return null;
            yield break;
        }
        yield return null;
    }

    private IEnumerator ClickAnywhere()
    {
        var input = _world.Input;
        input.SetMousePosition(AnyPoint());
        input.SetKey(Key.MouseLeft, true);
        for (int f = _random.Next(1, 3); f > 0; f--) yield return null;
        input.SetKey(Key.MouseLeft, false);
        yield return null;
    }

    private IEnumerator Drag()
    {
        var input = _world.Input;
        var from = AnyPoint();
        var to = AnyPoint();
        int frames = _random.Next(5, 30);
        input.SetMousePosition(from);
        input.SetKey(Key.MouseLeft, true);
        yield return null;
        for (int f = 1; f <= frames; f++)
        {
            input.SetMousePosition(Vector2.Lerp(from, to, f / (float)frames));
            yield return null;
        }
        input.SetKey(Key.MouseLeft, false);
        yield return null;
    }

    private IEnumerator Keys_()
    {
        var input = _world.Input;
        var key = Keys[_random.Next(Keys.Length)];
        // In a level Esc mostly stays unpressed: a level that sits on its pause panel is never fought to its end.
        if (key == Key.Escape && _scene == Gameplay.GamePlayScene && _random.Next(5) != 0) key = Key.W;
        // Now and then a second key with it: run and strafe, aim and fire.
        var with = _random.Next(4) == 0 ? Keys[_random.Next(Keys.Length)] : Key.None;
        bool fire = _random.Next(3) == 0;
        input.SetKey(key, true);
        if (with != Key.None) input.SetKey(with, true);
        if (fire) input.SetKey(Key.MouseLeft, true);
        for (int f = _random.Next(1, 90); f > 0; f--) yield return null;
        input.SetKey(key, false);
        if (with != Key.None) input.SetKey(with, false);
        if (fire) input.SetKey(Key.MouseLeft, false);
        yield return null;
    }

    private IEnumerator SwingMouse()
    {
        var input = _world.Input;
        var swing = new Vector2(_random.Next(-40, 41), _random.Next(-25, 26));
        for (int f = _random.Next(10, 60); f > 0; f--)
        {
            input.AddMouseDelta(swing);
            yield return null;
        }
    }

    private IEnumerator Scroll()
    {
        _world.Input.AddMouseScroll(new Vector2(0, _random.Next(-3, 4)));
        yield return null;
    }

    private IEnumerator TouchDrag()
    {
        var input = _world.Input;
        var from = AnyPoint();
        var to = AnyPoint();
        int id = _random.Next(1, 3);
        int frames = _random.Next(3, 40);
        for (int f = 0; f <= frames; f++)
        {
            input.SetTouch(id, Vector2.Lerp(from, to, f / (float)frames));
            yield return null;
        }
        input.ReleaseTouch(id);
        yield return null;
    }

    private IEnumerator Pad()
    {
        var input = _world.Input;
        var left = new Vector2(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
        var right = new Vector2(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
        var button = PadButtons[_random.Next(PadButtons.Length)];
        input.SetGamepad(true, left, right, _random.NextSingle(), _random.NextSingle());
        input.SetGamepadButton(button, true);
        for (int f = _random.Next(1, 40); f > 0; f--) yield return null;
        input.SetGamepadButton(button, false);
        input.SetGamepad(_random.Next(3) != 0, Vector2.Zero, Vector2.Zero, 0, 0);
        yield return null;
    }

    private IEnumerator Tap(Key key)
    {
        _world.Input.SetKey(key, true);
        yield return null;
        _world.Input.SetKey(key, false);
        yield return null;
    }

    private static IEnumerator Wait(int frames)
    {
        for (int f = 0; f < frames; f++) yield return null;
    }

    /// <summary>
    /// Lets go of everything and counts what the next frames allocate on the game's thread. The first
    /// count in a scene is its steady figure; a later one far above it is a frame that makes garbage.
    /// </summary>
    private IEnumerator Quiet()
    {
        _nextQuiet = _frame + _random.Next(2000, 4000);
        ReleaseAll();
        // A level the autopilot fights is another steady state than one left to itself.
        var scene = AutopilotSwitch.Of(_world).On && _scene == Gameplay.GamePlayScene ? _scene + " (autopilot)" : _scene;
        var now = _scene;
        for (int f = 0; f < SettleFrames; f++)
        {
            yield return null;
            if (_scene != now) yield break;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < MeasuredFrames; f++)
        {
            yield return null;
            if (_scene != now) yield break;
        }
        // Counted before this frame runs: the MoveNext that brings us here comes ahead of it.
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
        _worst[scene] = Math.Max(_worst.GetValueOrDefault(scene), perFrame);
        if (!_steady.TryGetValue(scene, out var steady))
        {
            _steady[scene] = perFrame;
        }
        else if (perFrame > steady * 2 + SteadySlackBytes)
        {
            Break($"the frame's allocation left its steady figure: {scene} allocates {perFrame:0} bytes a frame, first {steady:0}");
        }
        yield return null;
    }

    /// <summary>On to somewhere else: back to the menu from anywhere, and from the menu into a level, the air war or a yard.</summary>
    private IEnumerator MoveOn()
    {
        ReleaseAll();
        var scenes = _world.Scenes;
        var autopilot = AutopilotSwitch.Of(_world);
        autopilot.On = false;
        string next;
        if (_scene != Dustline.Game.Scenes.MenuScene.SceneName && _random.Next(4) != 0)
        {
            next = Dustline.Game.Scenes.MenuScene.SceneName;
        }
        else
        {
            int roll = _random.Next(100);
            if (roll < 55)
            {
                next = Gameplay.GamePlayScene;
                var store = _world.Store;
                int mode = _random.Next(0, 6);
                store.SetInt(StoreKeys.Mode, mode);
                var key = Dustline.Game.Level.LevelMode.Of(mode).LevelKey;
                // Mostly a level the lists hold, now and then one past them or below 0.
                if (key != null) store.SetInt(key, _random.Next(10) == 0 ? _random.Next(-2, 80) : _random.Next(0, 15));
                // Half the levels are fought by the autopilot, so they end and their wins unlock.
                autopilot.On = _random.Next(2) == 0;
            }
            else if (roll < 80) next = Dustline.Game.Scenes.AirCombatScene.SceneName;
            else if (roll < 92) next = Dustline.Game.Scenes.MainmenuScene.SceneName;
            else
            {
                var yards = new[] { Dustline.Game.Scenes.DemoScene.SceneName, Dustline.Game.Scenes.ShowcaseScene.SceneName, Dustline.Game.Scenes.NpcRangeScene.SceneName };
                next = yards[_random.Next(yards.Length)];
            }
        }
        _stayFor = StayFor();
        _framesInScene = 0;
        scenes.Load(next);
        yield return null;
    }

    private void ReleaseAll()
    {
        var input = _world.Input;
        input.ReleaseAll();
        input.ReleaseTouch(1);
        input.ReleaseTouch(2);
        foreach (var b in PadButtons) input.SetGamepadButton(b, false);
        input.SetGamepad(false, Vector2.Zero, Vector2.Zero, 0, 0);
    }

    private string Summary(TimeSpan took)
    {
        var visits = string.Join(", ", _visits.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key} x{v.Value}"));
        var steady = _steady.Count == 0
            ? "none measured"
            : string.Join(", ", _steady.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key} {v.Value:0} B (worst {_worst[v.Key]:0} B)"));
        return $"{_frame} frames in {took.TotalSeconds:0.0} s; scenes {visits}; {_levels} levels, won {_wins}, lost {_losses}; "
               + $"{(_quitAt > 0 ? $"quit asked at frame {_quitAt} (the window would close; played on)" : "quit never asked")}; quiet frames allocate: {steady}";
    }
}
