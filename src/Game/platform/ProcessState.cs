namespace Dustline.Game.Platform;

/// <summary>
/// The one owner of what the game keeps for the whole process: the published singletons (<c>ins</c>,
/// <c>i</c>, <c>instance</c>, the air war's registries) and the few values that outlive a scene (the
/// reward counter, the menu's selections). Each is a <see cref="ProcessStatic{T}"/> that registers here
/// when its class is first used, so this list is complete by construction and one call puts them all
/// back as a fresh start has them.
/// <para>
/// A host (or a test) may also give one flow of work a set of values of its own with
/// <see cref="Isolate"/>: the worlds it builds, and the threads they start, then see only that set.
/// This is how test classes run side by side although each plays a level that publishes itself.
/// </para>
/// </summary>
public static class ProcessState
{
    private static readonly object Gate = new();
    private static readonly List<IProcessStatic> Registered = new();
    private static readonly Values Shared = new();
    private static readonly AsyncLocal<Values?> Scoped = new();

    /// <summary>The names of every value registered so far, in the order their classes were first used.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate) return Registered.ConvertAll(r => r.Name);
        }
    }

    internal static Values Current => Scoped.Value ?? Shared;

    internal static int Register(IProcessStatic value)
    {
        lock (Gate)
        {
            Registered.Add(value);
            return Registered.Count - 1;
        }
    }

    /// <summary>Every value back to its first value, as a fresh start has it (hosts that play several runs in one process).</summary>
    public static void ResetAll() => Current.Clear();

    /// <summary>
    /// From here on, this flow of work and every thread or task it starts sees fresh values of its own;
    /// disposing the result goes back to the values seen before.
    /// </summary>
    public static IDisposable Isolate()
    {
        var before = Scoped.Value;
        Scoped.Value = new Values();
        return new Restore(before);
    }

    /// <summary>
    /// Gives this flow of work values of its own unless it has them already, keeping what it set so
    /// far: a test that plays several levels in a row sees them as one process would.
    /// </summary>
    public static void EnsureIsolated()
    {
        if (Scoped.Value == null) Scoped.Value = new Values();
    }

    private sealed class Restore(Values? before) : IDisposable
    {
        public void Dispose() => Scoped.Value = before;
    }

    /// <summary>One set of values: a cell per registered static, made on first use.</summary>
    internal sealed class Values
    {
        private volatile object?[] _cells = new object?[32];

        public ProcessStatic<T>.Cell CellOf<T>(ProcessStatic<T> owner, int slot)
        {
            var cells = _cells;
            if (slot < cells.Length && cells[slot] is ProcessStatic<T>.Cell cell) return cell;
            lock (Gate)
            {
                cells = _cells;
                if (slot >= cells.Length)
                {
                    var grown = new object?[Math.Max(slot + 1, cells.Length * 2)];
                    Array.Copy(cells, grown, cells.Length);
                    _cells = cells = grown;
                }
                if (cells[slot] is not ProcessStatic<T>.Cell made)
                {
                    made = new ProcessStatic<T>.Cell(owner.Initial);
                    cells[slot] = made;
                }
                return made;
            }
        }

        public void Clear()
        {
            lock (Gate) _cells = new object?[_cells.Length];
        }
    }
}

internal interface IProcessStatic
{
    string Name { get; }
}

/// <summary>
/// A value kept for the whole process, owned by <see cref="ProcessState"/>. The class that names it
/// exposes it as a static property of the name its design gives it.
/// </summary>
public sealed class ProcessStatic<T> : IProcessStatic
{
    private readonly int _slot;

    public ProcessStatic(string name, T initial = default!)
    {
        Name = name;
        Initial = initial;
        _slot = ProcessState.Register(this);
    }

    public string Name { get; }

    public T Initial { get; }

    public T Value
    {
        get => ProcessState.Current.CellOf(this, _slot).Value;
        set => ProcessState.Current.CellOf(this, _slot).Value = value;
    }

    internal sealed class Cell(T value)
    {
        public T Value = value;
    }
}
