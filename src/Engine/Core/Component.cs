namespace Dustline.Engine.Core;

/// <summary>
/// Something attached to a scene object. Engine parts (colliders, renderers, cameras) and game parts
/// (behaviours) share this base; only behaviours get per-frame calls.
/// Fields of a component are what a template copy duplicates: mark runtime bookkeeping
/// <see cref="NonSerializedAttribute"/> so copies start it fresh.
/// </summary>
public abstract class Component
{
    [NonSerialized] internal SceneObject? _owner;
    [NonSerialized] internal bool _awoken;
    [NonSerialized] internal bool _enabledNow;
    [NonSerialized] internal bool _destroyed;
    [NonSerialized] internal bool _destroyQueued;
    private bool _enabled = true;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>True once destroyed at the end of a frame (or with its object).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True from the moment destruction is asked for, before the end of the frame carries it out.</summary>
    public bool IsDestroyPending => _destroyQueued || _destroyed || (_owner?.IsDestroyPending ?? true);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, awake and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabledNow;

    /// <summary>Called once, when the component first finds itself on an active object.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => SceneObject.GetComponentsInChildren(results, includeInactive);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
