using System.Collections;
using System.Reflection;
using Dustline.Engine.Routines;

namespace Dustline.Engine.Core;

/// <summary>
/// A component with a life of its own: the engine calls the methods a subclass overrides, at the
/// moments documented in docs/lifecycle.md. Methods left alone cost nothing per frame: the world only
/// lists a behaviour for the passes its type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool _started;
    [NonSerialized] internal bool _startQueued;
    [NonSerialized] internal bool _listed;
    // Where the behaviour sits in each of the world's frame lists, so leaving one is not a search.
    [NonSerialized] internal int _fixedIndex = -1, _updateIndex = -1, _lateIndex = -1, _guiIndex = -1;
    [NonSerialized] internal BehaviourHooks? _hooks;

    /// <summary>Before the behaviour's first frame (and before its first fixed step).</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>The immediate-mode interface pass.</summary>
    protected internal virtual void OnGUI() { }

    internal BehaviourHooks Hooks => _hooks ??= BehaviourHooks.For(GetType());

    // ---- timed routines -------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine and runs it at once up to its first wait; the routine belongs to this
    /// behaviour, is held while the behaviour is inactive and ends when it is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, string? name = null)
        => World.Routines.Start(this, body, name ?? Routine.NameOf(body));

    /// <summary>Starts the routine method of this behaviour with the given name (no arguments).</summary>
    public Routine StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        if (method.Invoke(this, null) is not IEnumerator body)
            throw new InvalidOperationException($"{GetType().Name}.{methodName} is not a routine");
        return World.Routines.Start(this, body, methodName);
    }

    /// <summary>
    /// Starts a routine like <see cref="StartRoutine(IEnumerator, string?)"/>, reusing <paramref name="previous"/>
    /// when it has ended: a behaviour that starts the same routine again and again (a soldier's turns)
    /// then allocates nothing for it. Keep the returned routine and pass it next time; a routine that
    /// another routine waits for must not be restarted (the waiting one would wait on).
    /// </summary>
    public Routine RestartRoutine(Routine? previous, IEnumerator body, string name)
        => World.Routines.Restart(this, previous, body, name);

    /// <summary>
    /// An ended routine of this behaviour to hand to <see cref="RestartRoutine"/> later, made now so a
    /// routine first started in the middle of play (a soldier's first turn) allocates nothing then.
    /// </summary>
    public Routine ReservedRoutine(string name) => new(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopRoutine(string name) => World.Routines.StopByName(this, name);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- messages -------------------------------------------------------------------------------

    /// <summary>Calls the named method on every behaviour of this object that has one.</summary>
    public void SendMessage(string method, object? argument = null) => SceneObject.SendMessage(method, argument);
}

/// <summary>Which passes a behaviour type takes part in, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();
    public bool Start, Update, FixedUpdate, LateUpdate, OnGUI;

    public static BehaviourHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new BehaviourHooks
            {
                Start = Overrides(type, nameof(Behaviour.Start)),
                Update = Overrides(type, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                OnGUI = Overrides(type, nameof(Behaviour.OnGUI)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
