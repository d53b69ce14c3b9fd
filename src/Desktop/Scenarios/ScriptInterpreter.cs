/*
 * Plays a parsed script against a live game world, one line after another, and stops at the first
 * line that fails. `Run` hands each line to `Execute`, which checks the number of arguments and
 * passes them to the helper for that command. Frames are run in one place, `RunFrames`, which
 * `scene`, `seconds`, `hold` and the mouse commands share, so a fault in the game fails whichever
 * command was running. `expect` and the printing commands share `Query`, so an expectation tests
 * the same text that would be printed. Failures travel as `ScriptError`, and `Failure` turns
 * exceptions of other kinds into one after logging them. The ad control is made by the first valid
 * `ad` command and lives until `Dispose`, so dispose only after the run.
 */
using System.Numerics;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Input;

namespace Dustline.Desktop.Scenarios;

/// <summary>Carries out a script's commands, one line at a time, against a live world.</summary>
internal sealed class ScriptInterpreter : IDisposable
{
    /// <summary>
    /// Numbers are read and written the same way on every machine: 0.5 keeps its point even where
    /// the system's culture writes a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly World _world;
    private readonly PathResolver _paths;
    private readonly IScriptFrames _frames;
    private readonly TextWriter _out;
    private readonly Func<World, IAdScriptControl?>? _makeAds;
    /// <summary>
    /// Null before the first `ad` command, and also afterwards when the maker gave no control;
    /// `_adsLookedUp` tells the two apart.
    /// </summary>
    private IAdScriptControl? _ads;
    private bool _adsLookedUp;

    /// <summary>
    /// `ads` may be null, in which case `ScriptAds.Create` falls back to the game's own networks.
    /// Nothing is asked of it here, so a script without `ad` never makes a control.
    /// </summary>
    public ScriptInterpreter(World world, TypeIndex types, IScriptFrames frames, TextWriter output, Func<World, IAdScriptControl?>? ads = null)
    {
        _world = world;
        _makeAds = ads;
        _paths = new PathResolver(world, types);
        _frames = frames;
        _out = output;
    }

    /// <summary>Plays every line; 0 when the script ran to its end, 1 after the line that failed.</summary>
    public int Run(IReadOnlyList<ScriptLine> lines)
    {
        // The lines share one world, so each starts from the state the one before left behind:
        // scene, stored keys, random seed and frame count all carry over.
        foreach (var line in lines)
        {
            // `ScriptError` is caught first because its message is already written for the reader;
            // other exceptions go through `Failure`, which logs them in full and adds the
            // command's name.
            try
            {
                Execute(line);
            }
            catch (ScriptError e)
            {
                _out.WriteLine($"error: line {line.Number}: {e.Message}");
                return 1;
            }
            catch (Exception e)
            {
                // Whatever the engine refuses (a key it cannot store, say) fails the line, not the runner.
                _out.WriteLine($"error: line {line.Number}: {Failure(line.Command, e).Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Disposes the ad control alone, and only if one was made and it is disposable. The world, the
    /// frames and the output writer were handed in and stay with the caller.
    /// </summary>
    public void Dispose() => (_ads as IDisposable)?.Dispose();

    /// <summary>
    /// Each case checks its argument count before reading any argument, because `Arg` is indexed by
    /// position. Text is converted before the world is touched, so `setkey lives abc` fails without
    /// storing anything.
    /// </summary>
    private void Execute(ScriptLine line)
    {
        switch (line.Command)
        {
            case "scene": Need(line, 1, "scene NAME"); LoadScene(line.Arg(0).Text); break;
            case "frames": Need(line, 1, "frames N"); RunFrames(Count(line.Arg(0).Text, "frames")); break;
            case "seconds": Need(line, 1, "seconds S"); RunSeconds(Seconds(line.Arg(0).Text, "seconds")); break;
            case "call": NeedAtLeast(line, 1, "call PATH.OPERATION [ARGUMENT...]"); Call(line); break;
            case "set": Need(line, 2, "set PATH VALUE"); Set(line.Arg(0).Text, line.Arg(1).Text); break;
            case "setkey":
                Need(line, 2, "setkey NAME INTEGER");
                _world.Store.SetInt(line.Arg(0).Text, Integer(line.Arg(1).Text, "setkey"));
                break;
            case "setkeyf":
                Need(line, 2, "setkeyf NAME FLOAT");
                _world.Store.SetFloat(line.Arg(0).Text, FiniteFloat(line.Arg(1).Text, "setkeyf"));
                break;
            case "seed": Need(line, 1, "seed N"); _world.Random.Reseed(Integer(line.Arg(0).Text, "seed")); break;
            case "hold": Need(line, 2, "hold KEY SECONDS"); Hold(line.Arg(0).Text, Seconds(line.Arg(1).Text, "hold")); break;
            case "click": Need(line, 1, "click PATH"); Click(line.Arg(0).Text); break;
            case "drag":
                Need(line, 3, "drag PATH DX DY");
                Drag(line.Arg(0).Text, new Vector2(FiniteFloat(line.Arg(1).Text, "drag"), FiniteFloat(line.Arg(2).Text, "drag")));
                break;
            case "mouse":
                Need(line, 2, "mouse DX DY");
                MoveMouse(new Vector2(FiniteFloat(line.Arg(0).Text, "mouse"), FiniteFloat(line.Arg(1).Text, "mouse")));
                break;
            case "ad": Ad(line); break;
            case "screenshot":
                Need(line, 1, "screenshot FILE");
                if (!_frames.Screenshot(_world, line.Arg(0).Text, out var why)) throw new ScriptError(why);
                break;
            case "expect": Expect(line); break;
            case "autoplay":
                Need(line, 1, "autoplay on|off");
                // Any word but on or off throws inside the switch, before `On` is assigned, so a
                // mistyped line leaves the autopilot as it was.
                Dustline.Game.Player.Autopilot.AutopilotSwitch.Of(_world).On = line.Arg(0).Text switch
                {
                    "on" => true,
                    "off" => false,
                    var other => throw new ScriptError($"autoplay takes on or off, not {other}"),
                };
                break;
            default:
                // What is left is either a printing command or a mistake. A new printing command
                // therefore has to be listed in `IsQuery`, or it ends here as unknown.
                if (!IsQuery(line.Command))
                    throw new ScriptError($"unknown command {line.Command}");
                // The whole line is the query, so it runs from token 0, the command itself, to the
                // last token; `Expect` passes a narrower range of the same line.
                var (label, value) = Query(line, 0, line.Tokens.Length - 1);
                _out.WriteLine($"{label} = {value}");
                break;
        }
    }

    // ---- time -------------------------------------------------------------------------------------

    private void LoadScene(string name)
    {
        // Checked before loading so that a misspelt name is answered with the list of scenes
        // instead of an exception from the engine.
        if (!_world.Scenes.Exists(name))
        {
            // A copy, since the sort works in place and must not reorder the world's own list.
            // Ordinal order gives the same message on every machine.
            var names = new List<string>(_world.Scenes.Names);
            names.Sort(StringComparer.Ordinal);
            throw new ScriptError($"there is no scene {name}; the scenes are {string.Join(", ", names)}");
        }
        try
        {
            _world.Scenes.LoadNow(name);
        }
        catch (Exception e) when (e is not ScriptError)
        {
            throw Failure($"building the scene {name}", e);
        }
        // The new scene gets one frame before the next command looks at it, so `scene` advances
        // the script's clock by one frame. A fault in that frame is reported as a frame's fault,
        // not as a failure to build the scene.
        RunFrames(1);
    }

    /// <summary>
    /// A count of 0 runs nothing. The first frame that throws or raises the fault count ends the
    /// loop, and the remaining frames are not run.
    /// </summary>
    private void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Taken anew for each frame, so faults from before this frame, such as those logged
            // while a scene was loading, are not blamed on it.
            int faults = _world.FaultCount;
            try
            {
                _frames.Frame(_world);
            }
            catch (Exception e) when (e is not ScriptError)
            {
                throw Failure($"frame {_world.Time.FrameCount}", e);
            }
            // The world logged the fault and finished its frame; a script still fails on it.
            if (_world.FaultCount != faults) throw new ScriptError($"frame {_world.Time.FrameCount}: {_world.LastFault}");
        }
    }

    /// <summary>Whole frames until at least <paramref name="seconds"/> have passed; counted, so the run does not drift.</summary>
    private void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds * 60.0 - 1e-6));

    private void Hold(string keyName, double seconds)
    {
        // `Enum.TryParse` also accepts numbers, so without the digit check `hold 7 1` would press
        // whichever key has the value 7. `Key.None` parses as a name but is no key to hold.
        if (IsDigits(keyName) || !Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) || key == Key.None)
            throw new ScriptError($"there is no key {keyName} (keys are named like W, Space, Escape, LeftShift, MouseLeft)");
        _world.Input.SetKey(key, true);
        // The key is let go even when a frame fails. With 0 seconds no frame runs between press
        // and release.
        try { RunSeconds(seconds); }
        finally { _world.Input.SetKey(key, false); }
    }

    // ---- operations and fields ------------------------------------------------------------------------

    private void Call(ScriptLine line)
    {
        var text = line.Arg(0).Text;
        var path = _paths.Parse(text);
        // The last step is split off as the operation's name and must be a plain member; whatever
        // stands before it says whom to call.
        if (path.Steps.Count == 0 || path.Steps[^1].Kind != StepKind.Member)
            throw new ScriptError($"call needs PATH.OPERATION, and {text} does not end in an operation");
        var op = path.Steps[^1].Name;
        var args = new string[line.ArgCount - 1];
        for (int i = 0; i < args.Length; i++) args[i] = line.Arg(i + 1).Text;

        object? target = null;
        Type type;
        string owner;
        // A type name followed directly by the operation has no object to resolve yet. Whether one
        // is needed depends on the method picked below, so `target` stays null here.
        if (path.Start == PathStart.Type && path.Steps.Count == 1)
        {
            type = _paths.Types.Require(path.TypeName!);
            owner = type.Name;
        }
        else
        {
            var targetPath = path.WithoutLast();
            owner = targetPath.Text;
            target = _paths.Resolve(targetPath) ?? throw new ScriptError($"{owner} is none");
            type = target.GetType();
        }

        var (method, values) = PickOperation(type, owner, op, args);
        // An instance operation called through its type name needs that type's single instance; a
        // static one must not demand that an instance exists. A target already resolved from the
        // path is kept.
        if (!method.IsStatic) target ??= _paths.SingleInstance(type);
        object? result;
        try
        {
            result = method.Invoke(method.IsStatic ? null : target, values);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the operation threw, so the inner exception is unwrapped to
            // report the game's own error rather than the wrapper.
            throw Failure($"{owner}.{op}", e.InnerException);
        }
        // Calling an iterator method only creates it; none of its body has run yet, so it has to
        // be started on a behaviour. The command does not wait for it: later frames carry it on.
        // Any other result is dropped.
        if (result is IEnumerator routine)
        {
            if (target is not Behaviour behaviour)
                throw new ScriptError($"{owner}.{op} is a routine, and {owner} is not a behaviour that can run it");
            behaviour.StartRoutine(routine, op);
        }
    }

    /// <summary>
    /// Chooses among overloads by trying them: each one that can take this many arguments has the
    /// texts converted to its parameter types, and those where every conversion succeeds are the
    /// candidates. Returns the method with a full argument array, ready for `Invoke`.
    /// </summary>
    private (MethodInfo Method, object?[] Values) PickOperation(Type type, string owner, string op, string[] args)
    {
        var all = Members.FindOperations(type, op);
        if (all.Count == 0) throw new ScriptError($"{owner} ({type.Name}) has no operation {op}{Members.Suggest(type, op)}");

        var fits = new List<(MethodInfo, object?[])>();
        ScriptError? lastError = null;
        // Counts overloads that accept this number of arguments, whether or not the conversion
        // then worked. It decides below whether one conversion error can speak for the whole call.
        int sized = 0;
        foreach (var m in all)
        {
            var ps = m.GetParameters();
            int required = 0;
            foreach (var p in ps) if (!p.IsOptional) required++;
            // With two parameters of which one is optional, one or two arguments pass, while none
            // or three skip the overload.
            if (args.Length < required || args.Length > ps.Length) continue;
            sized++;
            try
            {
                var values = new object?[ps.Length];
                for (int i = 0; i < ps.Length; i++)
                {
                    // Reflection does not fill in optional parameters by itself here, so the
                    // missing ones get their declared defaults.
                    values[i] = i < args.Length
                        ? ValueConverter.Convert(args[i], ps[i].ParameterType, _paths.Resolve, $"argument {i + 1} ({ps[i].Name}) of {type.Name}.{op}")
                        : ps[i].DefaultValue;
                }
                fits.Add((m, values));
            }
            catch (ScriptError e)
            {
                // Not fatal yet, because another overload may still take these arguments.
                lastError = e;
            }
        }
        if (fits.Count == 1) return fits[0];
        if (fits.Count > 1)
        {
            // An exact count of parameters beats one that leaves optional ones out.
            var exact = fits.FindAll(f => f.Item1.GetParameters().Length == args.Length);
            // For one argument, `F(int)` wins over `F(int, int = 0)`, though both fit. If two
            // overloads have the exact count, for example one taking an int and one a float, the
            // call is refused rather than guessed.
            if (exact.Count == 1) return exact[0];
            throw new ScriptError($"{owner}.{op} with these arguments is ambiguous: {Signatures(fits.ConvertAll(f => f.Item1))}");
        }
        // One operation of that many arguments: say which argument it could not take.
        if (lastError != null && sized == 1) throw lastError;
        throw new ScriptError($"{owner}.{op} takes no {args.Length} arguments like these; it is {Signatures(all)}");
    }

    private static string Signatures(List<MethodInfo> methods)
    {
        var parts = new List<string>(methods.Count);
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            var names = new string[ps.Length];
            for (int i = 0; i < ps.Length; i++) names[i] = $"{ps[i].ParameterType.Name} {ps[i].Name}";
            parts.Add($"{m.Name}({string.Join(", ", names)})");
        }
        return string.Join(" or ", parts);
    }

    private void Set(string pathText, string valueText)
    {
        var path = _paths.Parse(pathText);
        // The text can only be converted once the type of the place it goes to is known, so
        // `Write` is given a converter to call with that type. The value may itself be a path,
        // hence `_paths.Resolve`.
        _paths.Write(path, type => ValueConverter.Convert(valueText, type, _paths.Resolve, pathText));
    }

    // ---- the interface ----------------------------------------------------------------------------

    private void Click(string pathText)
    {
        var value = _paths.Resolve(pathText);
        var obj = PathResolver.ObjectOf(value) ?? throw new ScriptError($"{pathText} is {Describe(value)}, not an interface object");
        var press = Widgets.PrepareClick(_world, obj, pathText);
        var input = _world.Input;
        // The pointer is placed before the button goes down, so the frame that sees the press sees
        // it on the object.
        input.SetMousePosition(press);
        input.SetKey(Key.MouseLeft, true);
        try { RunFrames(1); }
        finally { input.SetKey(Key.MouseLeft, false); }
        // A second frame with the button up, so that the game sees press and release in separate
        // frames. A click thus costs two frames.
        RunFrames(1);
    }

    /// <summary>Presses on an interface object's centre, moves by <paramref name="by"/> (pixels, y up) over ten frames, and lets go.</summary>
    private void Drag(string pathText, Vector2 by)
    {
        var value = _paths.Resolve(pathText);
        var obj = PathResolver.ObjectOf(value) ?? throw new ScriptError($"{pathText} is {Describe(value)}, not an interface object");
        var press = Widgets.PrepareClick(_world, obj, pathText);
        var input = _world.Input;
        // The script counts y upwards and mouse positions count it downwards, so y is negated. A
        // drag by 100 50 gives steps of (10, -5).
        var step = new Vector2(by.X, -by.Y) / 10f;
        input.SetMousePosition(press);
        input.SetKey(Key.MouseLeft, true);
        try
        {
            // One frame with the button down and the pointer still, so the press lands on the
            // object before any movement starts.
            RunFrames(1);
            for (int i = 1; i <= 10; i++)
            {
                // Each position is worked out from the press point, not from the previous one, so
                // rounding does not add up; at i = 10 the whole distance is covered. With the
                // press and release frames a drag takes 12 frames.
                input.SetMousePosition(press + step * i);
                RunFrames(1);
            }
        }
        finally { input.SetKey(Key.MouseLeft, false); }
        RunFrames(1);
    }

    /// <summary>The mouse moves by <paramref name="by"/> pixels (y up) within one frame: a look while the pointer is captured.</summary>
    private void MoveMouse(Vector2 by)
    {
        // Sets a movement rather than a position, with y turned round as in `Drag`; the frame that
        // follows lets the game read it.
        _world.Input.AddMouseDelta(new Vector2(by.X, -by.Y));
        RunFrames(1);
    }

    // ---- adverts ----------------------------------------------------------------------------------

    private void Ad(ScriptLine line)
    {
        // The words are joined so that both one-word and two-word forms can be checked in a single
        // switch, before any control is made. A bare `ad` gives an empty string and is refused
        // there.
        var words = string.Join(' ', Array.ConvertAll(line.Tokens[1..], t => t.Text));
        bool? fill = words switch
        {
            "fill all" => true,
            "fill none" => false,
            "finish" or "skip" or "pacing on" or "pacing off" => null,
            _ => throw new ScriptError($"ad takes fill all, fill none, pacing on, pacing off, finish or skip, not \"{words}\""),
        };
        var what = line.Arg(0).Text;

        if (!_adsLookedUp)
        {
            // Set before the attempt, so a maker that gives null is asked only once in a run.
            _adsLookedUp = true;
            try { _ads = ScriptAds.Create(_world, _makeAds); }
            catch (Exception e) when (e is not ScriptError) { throw Failure("starting the ad control", e); }
        }
        var ads = _ads ?? throw new ScriptError("no ad network in this game");
        try
        {
            // The pattern tests for a value, not for true, so `fill none` (false) also comes here;
            // null means one of the other commands.
            if (fill is { } f) ads.SetFill(f);
            else if (what == "pacing") ads.SetPacing(words == "pacing on");
            else if (what == "finish") ads.Finish();
            else ads.Skip();
        }
        catch (Exception e) when (e is not ScriptError)
        {
            throw Failure($"ad {what}", e);
        }
    }

    // ---- printing and expecting -------------------------------------------------------------------

    private static bool IsQuery(string command) => command is
        "print" or "active" or "text" or "picture" or "color" or "interactable" or "scale" or
        "key" or "keyf" or "count" or "instances" or "where" or "timescale";

    /// <summary>What a printing command (tokens <paramref name="from"/> to <paramref name="to"/>) would print, as label and value.</summary>
    private (string Label, string Value) Query(ScriptLine line, int from, int to)
    {
        var command = line.Tokens[from].Text;
        // The command itself is not counted: for `expect print A = 3` the range is tokens 1 to 2,
        // which makes one argument.
        int argc = to - from;
        if (command is "where" or "timescale")
        {
            if (argc != 0) throw new ScriptError($"{command} takes no argument");
            return command == "where"
                ? ("scene", _world.Scenes.CurrentName.Length == 0 ? "none" : _world.Scenes.CurrentName)
                : ("timescale", ValueFormatter.Float(_world.Time.TimeScale));
        }
        if (argc != 1) throw new ScriptError($"{command} takes one argument: {command} {(command is "key" or "keyf" ? "NAME" : command == "count" ? "TAG" : command == "instances" ? "TYPE" : "PATH")}");
        var arg = line.Tokens[from + 1];
        // The label repeats the argument as the script wrote it, while the lookup uses the token's
        // text.
        var written = line.SourceOf(from + 1, from + 1);
        var text = arg.Text;
        switch (command)
        {
            case "print": return (written, ValueFormatter.Format(_paths.Resolve(text)));
            case "key": return ($"key {written}", _world.Store.GetInt(text).ToString(Inv));
            case "keyf": return ($"key {written}", ValueFormatter.Float(_world.Store.GetFloat(text)));
            case "count": return ($"count {written}", _world.CountWithTag(text).ToString(Inv));
            case "instances": return ($"instances {written}", Instances(text).ToString(Inv));
            case "active": return ($"active {written}", Active(text) ? "true" : "false");
            case "scale": return ($"scale {written}", ValueFormatter.Format(ObjectAt(text).Transform.LocalScale));
            case "text": return ($"text {written}", Widgets.Text(ObjectOrValue(text), text));
            case "picture": return ($"picture {written}", Widgets.Picture(ObjectOrValue(text), text));
            case "color": return ($"color {written}", Widgets.Colour(ObjectOrValue(text), text));
            // Only `interactable` can arrive here, since callers let through nothing that
            // `IsQuery` does not list.
            default: return ($"interactable {written}", Widgets.Interactable(ObjectOrValue(text), text) ? "true" : "false");
        }
    }

    private void Expect(ScriptLine line)
    {
        int eq = -1;
        for (int i = 1; i < line.Tokens.Length; i++)
        {
            // The first unquoted = is the divider, so a quoted "=" can be an argument, and any
            // later = belongs to the expected value.
            if (line.Tokens[i] is { Text: "=", Quoted: false }) { eq = i; break; }
        }
        // Token 0 is `expect` and token 1 the query's command, so the divider cannot stand before
        // token 2; a missing one (-1) fails the same test. In `expect where = Menu` it stands at
        // exactly 2.
        if (eq < 2 || eq == line.Tokens.Length - 1)
            throw new ScriptError("expect takes a printing command, =, and the value it should print: expect print PATH = VALUE");
        if (!IsQuery(line.Tokens[1].Text))
            throw new ScriptError($"expect takes a printing command (print, active, text, key, ...), not {line.Tokens[1].Text}");

        var (label, actual) = Query(line, 1, eq - 1);
        var expected = line.SourceOf(eq + 1, line.Tokens.Length - 1);
        if (!Matches(actual, expected))
            throw new ScriptError($"expected {label} = {expected}, got {actual}");
    }

    /// <summary>
    /// The printed value against the one written: equal when they differ only in spaces outside
    /// quotes, or when both are numbers of the same value (2 and 2.0).
    /// </summary>
    internal static bool Matches(string actual, string expected)
    {
        if (actual == expected) return true;
        if (Squeeze(actual) == Squeeze(expected)) return true;
        // The comparison as floats lets a short decimal match a longer printing of the same float:
        // 0.1 and 0.10000000149011612 differ as doubles but are one float.
        return double.TryParse(actual, NumberStyles.Float, Inv, out var a)
               && double.TryParse(expected, NumberStyles.Float, Inv, out var b)
               && (a == b || (float)a == (float)b);
    }

    /// <summary>
    /// Drops spaces and tabs outside quotes, so (1, 2) and (1,2) come out alike while "a b" keeps
    /// its space.
    /// </summary>
    private static string Squeeze(string s)
    {
        var b = new StringBuilder(s.Length);
        bool quoted = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"') quoted = !quoted;
            else if (quoted && c == '\\' && i + 1 < s.Length) { b.Append(c).Append(s[++i]); continue; }
            if (!quoted && c is ' ' or '\t') continue;
            b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>
    /// Answers false for what is missing, null or being destroyed, so a script can expect that
    /// something has gone. Other errors, such as a value that is no object, still fail the line.
    /// </summary>
    private bool Active(string pathText)
    {
        object? value;
        try
        {
            value = _paths.Resolve(pathText);
        }
        catch (ScriptError e) when (e.Missing)
        {
            return false;
        }
        if (value == null) return false;
        var obj = PathResolver.ObjectOf(value);
        if (obj == null)
        {
            // A destroyed component leaves nothing behind; anything else is not an object at all.
            if (value is Component) return false;
            throw new ScriptError($"{pathText} is {Describe(value)}, not a scene object or a component");
        }
        return obj.ActiveInHierarchy && !obj.IsDestroyPending;
    }

    /// <summary>
    /// Counts live components, not objects: two matching components on one object count twice, and
    /// derived types count too. Disabled ones, those on inactive objects and those about to be
    /// destroyed are left out.
    /// </summary>
    private int Instances(string typeName)
    {
        var type = _paths.Types.Require(typeName);
        // An interface is allowed because components may implement it; any other type that is not
        // a component could only ever count 0, so it is refused as a mistake.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
            throw new ScriptError($"{type.Name} is not a component type");
        int n = 0;
        foreach (var obj in _world.Objects)
        {
            if (obj.IsDestroyPending || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (c.IsActiveAndEnabled && !c.IsDestroyPending && type.IsInstanceOfType(c)) n++;
            }
        }
        return n;
    }

    private SceneObject ObjectAt(string pathText)
    {
        var value = _paths.Resolve(pathText);
        return PathResolver.ObjectOf(value) ?? throw new ScriptError($"{pathText} is {Describe(value)}, not a scene object");
    }

    /// <summary>
    /// Unlike `ObjectAt`, this passes on the value as resolved and leaves it to `Widgets` to find
    /// the text, picture or colour; only null is refused here.
    /// </summary>
    private object ObjectOrValue(string pathText)
        => _paths.Resolve(pathText) ?? throw new ScriptError($"{pathText} is none");

    private static string Describe(object? value) => value == null ? "none" : $"a {value.GetType().Name}";

    // ---- arguments --------------------------------------------------------------------------------

    private static void Need(ScriptLine line, int count, string usage)
    {
        if (line.ArgCount != count) throw new ScriptError($"{line.Command} takes {Arguments(count)}: {usage}");
    }

    private static void NeedAtLeast(ScriptLine line, int count, string usage)
    {
        if (line.ArgCount < count) throw new ScriptError($"{line.Command} takes at least {Arguments(count)}: {usage}");
    }

    private static string Arguments(int n) => n == 1 ? "one argument" : $"{n} arguments";

    /// <summary>
    /// A sign is allowed but no spaces, decimals or separators: -3 passes, while 3.0 and
    /// 2147483648, which is too big for an int, are refused.
    /// </summary>
    private static int Integer(string text, string command)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var n)) return n;
        throw new ScriptError($"{command} takes an integer, not \"{text}\"");
    }

    private static int Count(string text, string command)
    {
        int n = Integer(text, command);
        if (n < 0) throw new ScriptError($"{command} takes a count of 0 or more, not {n}");
        return n;
    }

    /// <summary>
    /// The division rounds down to 35791394 seconds, which is 2147483640 frames and still fits in
    /// an int.
    /// </summary>
    private const int MaxSeconds = int.MaxValue / 60;

    private static double Seconds(string text, string command)
    {
        // `NumberStyles.Float` lets exponents through, and parsing can yield NaN or infinity, so
        // finiteness is tested as well as the sign. Zero is valid.
        if (!double.TryParse(text, NumberStyles.Float, Inv, out var s) || !double.IsFinite(s) || s < 0)
            throw new ScriptError($"{command} takes seconds, 0 or more, not \"{text}\"");
        // Past this the frame count no longer fits, as with a frames count too big to be an integer.
        if (s > MaxSeconds) throw new ScriptError($"{command} takes at most {MaxSeconds} seconds, not \"{text}\"");
        return s;
    }

    private static float FiniteFloat(string text, string command)
    {
        if (float.TryParse(text, NumberStyles.Float, Inv, out var f) && float.IsFinite(f)) return f;
        throw new ScriptError($"{command} takes a finite number, not \"{text}\"");
    }

    /// <summary>
    /// False for an empty string, which would otherwise pass the loop untested.
    /// </summary>
    private static bool IsDigits(string s)
    {
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return s.Length > 0;
    }

    /// <summary>The game threw: the whole story goes to the log, the gist to the error line.</summary>
    private ScriptError Failure(string what, Exception e)
    {
        _world.Log.Info($"{what} threw {e}");
        // The site is added only when the exception knows its method and that method has a
        // declaring type; otherwise the message simply ends earlier.
        var site = e.TargetSite is { DeclaringType: { } t } m ? $" in {t.Name}.{m.Name}" : "";
        // Returned, not thrown: callers write `throw Failure(...)`, and `Run` only takes the
        // message.
        return new ScriptError($"{what} threw {Members.Describe(e)}{site}");
    }
}
