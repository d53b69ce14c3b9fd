using System.Linq.Expressions;
using System.Reflection;

namespace Dustline.Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform, children and components.
/// Made with <see cref="World.CreateObject"/> or by copying a template with <see cref="World.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    internal bool _activeInHierarchy;
    internal bool _registered;
    internal bool _destroyQueued;
    internal bool _destroyed;
    /// <summary>Where the object sits in the world's root list, or -1 when it has a parent.</summary>
    internal int _rootIndex = -1;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>Kept across scene loads (only meaningful on a root object).</summary>
    public bool SurvivesLoads { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;
    public bool IsDestroyPending => _destroyQueued || _destroyed;

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the flag of an object that is not yet in the world (template copies).</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActive(this);
    }

    // ---- components ----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)World.Attach(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return World.Attach(this, (Component)Activator.CreateInstance(type)!);
    }

    internal void AddComponentRaw(Component component) => _components.Add(component);
    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i]._destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- messages ------------------------------------------------------------------------------

    /// <summary>
    /// Calls the method of that name on every enabled behaviour of this object that declares one
    /// taking no argument or one argument. Used for the game's few named messages.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            MessageTable.Find(c.GetType(), method, argument)?.Call(c, argument);
        }
    }

    public override string ToString() => Name;

    /// <summary>
    /// A method that can take a named message, with a delegate made once: messages arrive every
    /// physics step (an aircraft rolling on a runway), so a call must neither reflect nor allocate.
    /// </summary>
    private sealed class MessageReceiver
    {
        public readonly Type? ParameterType;
        public readonly Action<object, object?> Call;

        public MessageReceiver(Type type, MethodInfo method)
        {
            var ps = method.GetParameters();
            ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
            var target = Expression.Parameter(typeof(object), "target");
            var argument = Expression.Parameter(typeof(object), "argument");
            var instance = Expression.Convert(target, type);
            Expression call = ParameterType == null
                ? Expression.Call(instance, method)
                : Expression.Call(instance, method, Expression.Convert(argument, ParameterType));
            Call = Expression.Lambda<Action<object, object?>>(call, target, argument).Compile();
        }

        public bool Takes(object? argument) =>
            ParameterType != null && (argument == null ? !ParameterType.IsValueType : ParameterType.IsInstanceOfType(argument));
    }

    private static class MessageTable
    {
        private static readonly Dictionary<(Type, string), MessageReceiver[]> Cache = new();

        /// <summary>A receiver taking the argument if there is one, else one taking nothing.</summary>
        public static MessageReceiver? Find(Type type, string name, object? argument)
        {
            MessageReceiver[] candidates;
            lock (Cache)
            {
                if (!Cache.TryGetValue((type, name), out candidates!))
                {
                    var found = new List<MessageReceiver>();
                    foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    {
                        if (m.Name == name && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters) found.Add(new MessageReceiver(type, m));
                    }
                    candidates = found.ToArray();
                    Cache[(type, name)] = candidates;
                }
            }
            for (int i = 0; i < candidates.Length; i++)
            {
                if (candidates[i].Takes(argument)) return candidates[i];
            }
            for (int i = 0; i < candidates.Length; i++)
            {
                if (candidates[i].ParameterType == null) return candidates[i];
            }
            return null;
        }
    }
}
