using System.Collections;
using Dustline.Engine.Core;

namespace Dustline.Engine.Routines;

/// <summary>
/// A routine yields this to wait a number of seconds of scaled game time. The length is read when it
/// is yielded, so a routine whose waits vary can keep one and set it before each yield.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>A routine yields this to wait seconds of real (unscaled) time, for interfaces that run while paused.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A routine yields this to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running routine. Yield <c>null</c> to wait one frame, a <see cref="WaitSeconds"/>, a
/// <see cref="WaitRealSeconds"/>, a <see cref="WaitUntil"/>, another <see cref="Routine"/> or an
/// <see cref="IEnumerator"/> (run as a nested routine) to wait for it to end.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, ScaledTime, RealTime, Routine, Condition }

    internal readonly Behaviour Owner;
    // Room for a routine waiting on a routine waiting on a step (a soldier's patrol, attack and shot):
    // a deeper first nesting in the middle of a fight would grow the stack then.
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal Routine? AwaitedRoutine;
    internal Func<bool>? Condition;

    /// <summary>In the scheduler's list (a done routine stays there until the end of the routine pass).</summary>
    internal bool Listed;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    /// <summary>An ended routine, not yet in the scheduler's list: made ahead of play for a later restart.</summary>
    internal Routine(Behaviour owner, string name)
    {
        Owner = owner;
        Name = name;
        IsDone = true;
    }

    public string Name { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        IsDone = true;
        Stack.Clear();
    }

    /// <summary>The method name behind a compiler-made iterator ("&lt;Spawn&gt;d__4" gives "Spawn").</summary>
    public static string NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        int open = n.IndexOf('<');
        int close = n.IndexOf('>');
        return open == 0 && close > 1 ? n.Substring(1, close - 1) : n;
    }

    public override string ToString() => $"{Name} ({(IsDone ? "done" : "running")})";
}

/// <summary>Runs every routine of a world, once per frame after the update pass.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string name)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"{owner} is destroyed and cannot start {name}");
        var routine = new Routine(owner, body, name);
        routine.Listed = true;
        _routines.Add(routine);
        // Run at once up to the first wait: the game relies on a routine's first step happening now.
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Starts <paramref name="body"/> in the ended routine <paramref name="previous"/> of the same owner
    /// instead of a new one, so a behaviour that starts the same kind of routine over and over allocates
    /// nothing. A routine still running, or of another owner, is left alone and a new one is started.
    /// </summary>
    internal Routine Restart(Behaviour owner, Routine? previous, IEnumerator body, string name)
    {
        if (previous == null || !previous.IsDone || previous.Owner != owner) return Start(owner, body, name);
        if (owner.IsDestroyed) throw new InvalidOperationException($"{owner} is destroyed and cannot start {name}");
        var routine = previous;
        routine.Stack.Clear();
        routine.Stack.Push(body);
        routine.Name = name;
        routine.Kind = Routine.WaitKind.None;
        routine.AwaitedRoutine = null;
        routine.Condition = null;
        routine.IsDone = false;
        if (!routine.Listed)
        {
            routine.Listed = true;
            _routines.Add(routine);
        }
        Advance(routine);
        return routine;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.Name == name) r.Stop();
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Resumes the routines whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void Run()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.Owner.IsActiveAndEnabled) continue;
            if (IsWaitOver(r)) Advance(r);
        }
        _routines.RemoveAll(static r => Unlist(r, r.IsDone));
    }

    /// <summary>Ends every routine whose owner is gone (called when objects are destroyed).</summary>
    internal void Sweep() => _routines.RemoveAll(static r => Unlist(r, r.IsDone || r.Owner.IsDestroyed));

    private static bool Unlist(Routine r, bool remove)
    {
        if (remove) r.Listed = false;
        return remove;
    }

    private bool IsWaitOver(Routine r)
    {
        var clock = _world.Time;
        switch (r.Kind)
        {
            case Routine.WaitKind.None:
                return true;
            case Routine.WaitKind.Frame:
                return clock.FrameCount >= r.ResumeFrame;
            case Routine.WaitKind.ScaledTime:
                return clock.FrameCount >= r.ResumeFrame && clock.TimeExact + 1e-7 >= r.ResumeAt;
            case Routine.WaitKind.RealTime:
                return clock.FrameCount >= r.ResumeFrame && clock.UnscaledTime + 1e-7 >= r.ResumeAt;
            case Routine.WaitKind.Routine:
                return r.AwaitedRoutine!.IsDone;
            case Routine.WaitKind.Condition:
                try
                {
                    return r.Condition!();
                }
                catch (Exception e)
                {
                    Fail(r, e);
                    return false;
                }
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0) { r.IsDone = true; return; }
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue; // a nested routine ended: its parent goes on at once
            }
            bool waits;
            try
            {
                waits = SetWait(r, top.Current);
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            if (waits) return;
        }
    }

    private void Fail(Routine r, Exception e)
    {
        r.Stop();
        _world.ReportFault(e, r.Owner, $"routine {r.Name}");
    }

    /// <summary>Records what the routine waits for; false when it should go on without waiting.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        var clock = _world.Time;
        r.AwaitedRoutine = null;
        r.Condition = null;
        r.ResumeFrame = clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                return true;
            case WaitSeconds w:
                r.Kind = Routine.WaitKind.ScaledTime;
                r.ResumeAt = clock.TimeExact + w.Seconds;
                return true;
            case WaitRealSeconds w:
                r.Kind = Routine.WaitKind.RealTime;
                r.ResumeAt = clock.UnscaledTime + w.Seconds;
                return true;
            case Routine other:
                if (other.IsDone) return false;
                r.Kind = Routine.WaitKind.Routine;
                r.AwaitedRoutine = other;
                return true;
            case WaitUntil until:
                if (until.Condition()) return false;
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = until.Condition;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                r.Kind = Routine.WaitKind.Frame;
                return true;
        }
    }
}
