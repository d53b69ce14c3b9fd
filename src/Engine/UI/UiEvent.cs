using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>
/// The handlers of an event, kept in a form a template copy can rebind: each listener holds its
/// delegate, and the copier points a delegate bound to a template's component at the copy's.
/// </summary>
[Serializable]
public abstract class UiEventBase<T>
{
    private protected readonly List<UiListener<T>> _listeners = new();

    /// <summary>Calls <paramref name="handler"/> with a fixed <paramref name="argument"/> (a button's level number).</summary>
    public void AddListener<TArg>(Action<TArg> handler, TArg argument)
        => _listeners.Add(new BoundListener<T, TArg>(handler ?? throw new ArgumentNullException(nameof(handler)), argument));

    /// <summary>Calls <paramref name="handler"/> and ignores any value.</summary>
    public void AddListener(Action handler) => _listeners.Add(new PlainListener<T>(handler ?? throw new ArgumentNullException(nameof(handler))));

    /// <summary>Removes the first listener that calls this handler.</summary>
    public bool RemoveListener(Delegate handler)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (!_listeners[i].Calls(handler)) continue;
            _listeners.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Calls every listener in the order added. A listener added during the call runs next time.
    /// Raised by a widget (<paramref name="faults"/> given), a listener that throws is reported to
    /// that world and the others still run.
    /// </summary>
    private protected void Raise(T value, World? faults)
    {
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            if (faults == null)
            {
                _listeners[i].Invoke(value);
                continue;
            }
            try
            {
                _listeners[i].Invoke(value);
            }
            catch (Exception e)
            {
                faults.ReportFault(e, _listeners[i].Target.Target, $"listener {_listeners[i].Target.Method.Name}");
            }
        }
    }
}

/// <summary>
/// The handlers of a widget's event (a button's click). A scene description wires them with
/// <see cref="UiEventBase{T}.AddListener(Action)"/>, or with a fixed argument for operations such as
/// "select level 3". Handlers bound to a component of a template are bound to the copy's own
/// component when the template is copied, so a copied button calls its copied owner.
/// </summary>
[Serializable]
public sealed class UiEvent : UiEventBase<NoValue>
{
    public void Invoke() => Raise(default, null);

    /// <summary>Raised by a widget of <paramref name="world"/>: each listener's throw is reported there.</summary>
    internal void Invoke(World world) => Raise(default, world);
}

/// <summary>An event that passes a value (a toggle's new state, a slider's new value).</summary>
[Serializable]
public sealed class UiEvent<T> : UiEventBase<T>
{
    public void AddListener(Action<T> handler) => _listeners.Add(new ValueListener<T>(handler ?? throw new ArgumentNullException(nameof(handler))));

    public void Invoke(T value) => Raise(value, null);

    internal void Invoke(T value, World world) => Raise(value, world);
}

/// <summary>No value: the argument type of events that pass nothing.</summary>
[Serializable]
public readonly struct NoValue;

[Serializable]
internal abstract class UiListener<T>
{
    public abstract Delegate Target { get; }
    public abstract void Invoke(T value);
    public bool Calls(Delegate handler) => Target.Equals(handler);
}

[Serializable]
internal sealed class PlainListener<T>(Action method) : UiListener<T>
{
    private readonly Action _method = method;
    public override Delegate Target => _method;
    public override void Invoke(T value) => _method();
}

[Serializable]
internal sealed class ValueListener<T>(Action<T> method) : UiListener<T>
{
    private readonly Action<T> _method = method;
    public override Delegate Target => _method;
    public override void Invoke(T value) => _method(value);
}

[Serializable]
internal sealed class BoundListener<T, TArg>(Action<TArg> method, TArg argument) : UiListener<T>
{
    private readonly Action<TArg> _method = method;
    private readonly TArg _argument = argument;
    public override Delegate Target => _method;
    public TArg Argument => _argument;
    public override void Invoke(T value) => _method(_argument);
}
