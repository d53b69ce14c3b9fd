using Dustline.Engine.Input;
using Dustline.Engine.Randomness;
using Dustline.Engine.Routines;
using Dustline.Engine.Scenes;
using Dustline.Engine.Storage;
using Dustline.Engine.Timing;

namespace Dustline.Engine.Core;

/// <summary>Everything a world needs from its host.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The settings store; when absent the world keeps an in-memory one.</summary>
    public SettingsStore? Store { get; init; }

    public Log? Log { get; init; }

    /// <summary>No window: nothing is drawn and nothing is heard.</summary>
    public bool Headless { get; init; } = true;
}

/// <summary>
/// One running game: its objects, its clock, random generator, settings store, scenes, log, input and
/// the engine systems (physics, navigation, audio, the interface). The frame order is documented in
/// docs/lifecycle.md; <see cref="Frame"/> is the one place that runs it.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour?> _fixedList = new();
    private readonly List<Behaviour?> _updateList = new();
    private readonly List<Behaviour?> _lateList = new();
    private readonly List<Behaviour?> _guiList = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IWorldSystem> _systems = new();
    private int _batchDepth;
    private bool _listsHaveHoles;
    private bool _objectsHaveHoles;
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Store = options.Store ?? new SettingsStore(new MemorySettingsBackend());
        Random = new WorldRandom(options.Seed);
        Headless = options.Headless;
        Time = new Clock();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
    }

    public Clock Time { get; }
    public WorldRandom Random { get; }
    public SettingsStore Store { get; }
    public SceneManager Scenes { get; }
    public Log Log { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public bool Headless { get; }

    /// <summary>Set by the host when the player asks to quit; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _linkFailures = new();

    /// <summary>
    /// A link could not be opened (no browser, a refused address): the line the player should see.
    /// Any thread may report; the interface takes the lines on the main thread.
    /// </summary>
    public void ReportLinkFailure(string line)
    {
        Log.Info(line);
        _linkFailures.Enqueue(line);
    }

    /// <summary>The oldest link failure not yet shown, if any.</summary>
    public bool TryTakeLinkFailure(out string line) => _linkFailures.TryDequeue(out line!);

    /// <summary>Opens a link in the player's browser; the window host provides it, headless it is only logged.</summary>
    public Action<string>? OpenUrlHandler { get; set; }

    /// <summary>
    /// Hands an absolute http or https address to the browser. Anything else (a file, a script, a
    /// relative or empty address) is refused here, once for every handler, with a log line.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Info($"open link refused: \"{url}\" is not an absolute http or https address");
            return false;
        }
        Log.Info($"open link {url}");
        OpenUrlHandler?.Invoke(url!);
        return true;
    }

    private static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && uri.Host.Length > 0;

    /// <summary>
    /// Moves on whenever a transform of this world changes: a system that saw the same value last
    /// time knows nothing here has moved since. Each world counts its own, so the movement of one
    /// does not cost another its skip.
    /// </summary>
    internal int TransformChangeStamp { get; private set; }

    internal int NextTransformStamp() => ++TransformChangeStamp;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live object in creation order (including inactive ones and those going this frame).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    // ---- systems -------------------------------------------------------------------------------

    /// <summary>Adds an engine system; systems are kept in ascending order of their <see cref="IWorldSystem.Order"/>.</summary>
    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    /// <summary>Takes a system out of the frame; false when it was not there.</summary>
    public bool RemoveSystem(IWorldSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    // ---- objects -------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        Register(obj, parent);
        return obj;
    }

    internal void Register(SceneObject obj, SceneObject? parent)
    {
        obj._registered = true;
        _objects.Add(obj);
        if (parent == null)
        {
            AddRoot(obj);
            obj._activeInHierarchy = obj.ActiveSelf;
        }
        else
        {
            obj.Transform.SetParent(parent.Transform, false);
        }
    }

    /// <summary>
    /// While a batch is open, components added do not wake; at its close they wake in the order they
    /// were added. Scene descriptions and template copies fill in fields before anything runs.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0) return;
        // Waking can add more components (which wake at once, the batch being closed).
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (c._destroyed || c._owner == null) continue;
            if (c._owner._activeInHierarchy) Wake(c);
        }
        _pendingAwake.Clear();
    }

    /// <summary>Runs <paramref name="build"/> inside a batch.</summary>
    public void Batch(Action build)
    {
        BeginBatch();
        try { build(); }
        finally { EndBatch(); }
    }

    /// <param name="addRequired">False for template copies: the template already holds what its components require.</param>
    internal Component Attach(SceneObject obj, Component c, bool addRequired = true)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"{obj.Name} is destroyed");
        if (addRequired) AddRequired(obj, c.GetType());
        c._owner = obj;
        obj.AddComponentRaw(c);
        if (_batchDepth > 0) _pendingAwake.Add(c);
        else if (obj._activeInHierarchy) Wake(c);
        return c;
    }

    /// <summary>Adds what a component type requires (and what those require) before the component itself.</summary>
    private void AddRequired(SceneObject obj, Type type)
    {
        var required = RequireComponentAttribute.For(type);
        for (int i = 0; i < required.Length; i++)
        {
            if (obj.GetComponent(required[i].Required) != null) continue;
            Attach(obj, (Component)Activator.CreateInstance(required[i].ToAdd)!);
        }
    }

    /// <summary>Awake (once) and, when enabled, enable.</summary>
    private void Wake(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            try { c.Awake(); }
            catch (Exception e) { ReportFault(e, c, "Awake"); }
            if (c._destroyed || c._owner == null) return;
        }
        RefreshEnabled(c);
    }

    /// <summary>Brings a component's enabled state in line with its flag and its object.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (c._owner == null || c._destroyed) return;
        bool should = c.Enabled && c._owner._activeInHierarchy && c._awoken;
        if (should == c._enabledNow) return;
        c._enabledNow = should;
        if (should)
        {
            if (c is Behaviour b) Enlist(b);
            try { c.OnEnable(); }
            catch (Exception e) { ReportFault(e, c, "OnEnable"); }
        }
        else
        {
            try { c.OnDisable(); }
            catch (Exception e) { ReportFault(e, c, "OnDisable"); }
        }
    }

    private void Enlist(Behaviour b)
    {
        var hooks = b.Hooks;
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
        if (b._listed) return;
        b._listed = true;
        if (hooks.FixedUpdate) b._fixedIndex = Append(_fixedList, b);
        if (hooks.Update) b._updateIndex = Append(_updateList, b);
        if (hooks.LateUpdate) b._lateIndex = Append(_lateList, b);
        if (hooks.OnGUI) b._guiIndex = Append(_guiList, b);
    }

    private static int Append(List<Behaviour?> list, Behaviour b)
    {
        list.Add(b);
        return list.Count - 1;
    }

    internal void RefreshActive(SceneObject obj)
    {
        bool parentActive = obj.Parent?._activeInHierarchy ?? true;
        Propagate(obj, parentActive && obj.ActiveSelf);
    }

    internal void ParentChanged(SceneObject obj)
    {
        if (obj.Parent == null)
        {
            if (obj._rootIndex < 0 && obj._registered) AddRoot(obj);
        }
        else if (obj._rootIndex >= 0)
        {
            // Usually the root just made, at the end of the list; otherwise the later ones move up.
            int i = obj._rootIndex;
            _roots.RemoveAt(i);
            obj._rootIndex = -1;
            for (int j = i; j < _roots.Count; j++) _roots[j]._rootIndex = j;
        }
        RefreshActive(obj);
    }

    private void AddRoot(SceneObject obj)
    {
        obj._rootIndex = _roots.Count;
        _roots.Add(obj);
    }

    private void Propagate(SceneObject obj, bool active)
    {
        if (obj._activeInHierarchy == active) return;
        obj._activeInHierarchy = active;
        if (_batchDepth == 0 || !active)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._destroyed) continue;
                if (active && !c._awoken) Wake(c);
                else RefreshEnabled(c);
            }
        }
        var children = obj.Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            Propagate(child, active && child.ActiveSelf);
        }
    }

    internal int RootIndexOf(SceneObject obj) => obj._rootIndex;

    // ---- copies --------------------------------------------------------------------------------

    /// <summary>Copies a template object with its whole hierarchy (see <see cref="Cloner"/>).</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
        => Cloner.Copy(this, template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
        => Cloner.Copy(this, template, parent, position, rotation);

    public T Instantiate<T>(T template, SceneObject? parent = null) where T : Component
    {
        var copy = Cloner.Copy(this, template.SceneObject, parent, null, null);
        return Cloner.Counterpart(template, copy);
    }

    // ---- destruction ---------------------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of the frame; finds stop returning it at once.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj._destroyQueued || obj._destroyed) return;
        MarkPending(obj);
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c._destroyQueued || c._destroyed) return;
        c._destroyQueued = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys at once: used for scene loads and by tools, never during a pass.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj._destroyed) return;
        MarkPending(obj);
        DestroyNow(obj, parentGoesToo: false);
        CompactObjects();
    }

    private static void MarkPending(SceneObject obj)
    {
        obj._destroyQueued = true;
        var children = obj.Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++) MarkPending(children[i].SceneObject);
    }

    /// <summary>
    /// Ends an object and its subtree. It stays in the object and root lists (as destroyed) until
    /// <see cref="CompactObjects"/>, so clearing a scene of many objects is one pass, not a search each.
    /// </summary>
    private void DestroyNow(SceneObject obj, bool parentGoesToo)
    {
        if (obj._destroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent hierarchy above it.
        var children = obj.Transform.ChildrenList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count) DestroyNow(children[i].SceneObject, parentGoesToo: true);
        }
        children.Clear();

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i], removeFromOwner: false);
        obj._destroyed = true;
        obj._activeInHierarchy = false;
        obj.Transform.DetachForDestroy(leaveParentList: parentGoesToo);
        _objectsHaveHoles = true;
    }

    /// <summary>Drops destroyed objects from the object and root lists, keeping the order of the rest.</summary>
    private void CompactObjects()
    {
        if (!_objectsHaveHoles) return;
        _objectsHaveHoles = false;
        _objects.RemoveAll(static o => o._destroyed);
        int kept = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root._destroyed)
            {
                root._rootIndex = -1;
                continue;
            }
            root._rootIndex = kept;
            _roots[kept++] = root;
        }
        _roots.RemoveRange(kept, _roots.Count - kept);
    }

    private void DestroyComponentNow(Component c, bool removeFromOwner)
    {
        if (c._destroyed) return;
        if (c._enabledNow)
        {
            c._enabledNow = false;
            try { c.OnDisable(); }
            catch (Exception e) { ReportFault(e, c, "OnDisable"); }
        }
        c._destroyed = true;
        if (c._awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportFault(e, c, "OnDestroy"); }
        }
        if (c is Behaviour b)
        {
            Unlist(b);
            Routines.StopAll(b);
        }
        if (removeFromOwner) c._owner?.RemoveComponentRaw(c);
    }

    private void Unlist(Behaviour b)
    {
        if (!b._listed) return;
        b._listed = false;
        Hole(_fixedList, ref b._fixedIndex);
        Hole(_updateList, ref b._updateIndex);
        Hole(_lateList, ref b._lateIndex);
        Hole(_guiList, ref b._guiIndex);
    }

    private void Hole(List<Behaviour?> list, ref int index)
    {
        if (index < 0) return;
        list[index] = null;
        index = -1;
        _listsHaveHoles = true;
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>The first active object with this name; objects going this frame are not found.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (o._activeInHierarchy && !o._destroyQueued && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The first active object with this name, else the first inactive one.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        SceneObject? inactive = null;
        foreach (var o in _objects)
        {
            if (o._destroyQueued || o.Name != name) continue;
            if (o._activeInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o._activeInHierarchy && !o._destroyQueued && o.CompareTag(tag)) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects)
        {
            if (o._activeInHierarchy && !o._destroyQueued && o.CompareTag(tag)) results.Add(o);
        }
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var o in _objects)
        {
            if (o._activeInHierarchy && !o._destroyQueued && o.CompareTag(tag)) n++;
        }
        return n;
    }

    /// <summary>The first enabled component of type T on an active object.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o._destroyQueued || (!includeInactive && !o._activeInHierarchy)) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && !comps[i]._destroyQueued && (includeInactive || comps[i]._enabledNow)) return t;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o._destroyQueued || (!includeInactive && !o._activeInHierarchy)) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && !comps[i]._destroyQueued && (includeInactive || comps[i]._enabledNow)) results.Add(t);
            }
        }
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void Frame(float unscaledDt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Input.BeginFrame(unscaledDt);
        int steps = Time.BeginFrame(unscaledDt);

        RunStarts();
        for (int s = 0; s < steps; s++)
        {
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            try
            {
                RunPass(_fixedList, Pass.Fixed);
                float dt = Time.FixedDeltaTime;
                for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(dt);
            }
            finally { Time.InFixedStep = false; }
            RunStarts();
        }
        Time.AdvanceFrameTime();

        RunStarts();
        RunPass(_updateList, Pass.Update);
        float frameDt = Time.DeltaTime;
        for (int i = 0; i < _systems.Count; i++) _systems[i].Update(frameDt);
        Routines.Run();
        RunPass(_lateList, Pass.Late);
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateUpdate(frameDt);
        for (int i = 0; i < _systems.Count; i++) _systems[i].InterfacePass();
        RunPass(_guiList, Pass.Gui);

        EndOfFrame();
    }

    private enum Pass { Fixed, Update, Late, Gui }

    private static string PassName(Pass pass) => pass switch
    {
        Pass.Fixed => "FixedUpdate",
        Pass.Update => "Update",
        Pass.Late => "LateUpdate",
        _ => "OnGUI",
    };

    private void RunStarts()
    {
        // Index loop: a Start may add behaviours, whose own Start then runs in this same call.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b._started || b._destroyed) continue;
            if (b._destroyQueued || b._owner!._destroyQueued) { b._startQueued = false; continue; }
            if (!b._enabledNow) { b._startQueued = false; continue; }
            b._started = true;
            try { b.Start(); }
            catch (Exception e) { ReportFault(e, b, "Start"); }
        }
        _pendingStart.Clear();
    }

    private void RunPass(List<Behaviour?> list, Pass pass)
    {
        // Behaviours added during the pass are appended and wait for the next frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            // From the moment destruction is asked for, an object gets no more frame calls.
            if (b == null || !b._enabledNow || !b._started || b._destroyQueued || b._owner!._destroyQueued) continue;
            try
            {
                switch (pass)
                {
                    case Pass.Fixed: b.FixedUpdate(); break;
                    case Pass.Update: b.Update(); break;
                    case Pass.Late: b.LateUpdate(); break;
                    default: b.OnGUI(); break;
                }
            }
            catch (Exception e)
            {
                ReportFault(e, b, PassName(pass));
            }
        }
    }

    private void EndOfFrame()
    {
        FlushDestroys();
        Scenes.ProcessPendingLoad();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame();
        if (_listsHaveHoles) Compact();
        CommitStore();
    }

    private float _commitRetryAt;

    /// <summary>
    /// Commits the store if it changed. A failed write (a full disk) leaves the store dirty; it is
    /// tried again a second later rather than every frame, and the game goes on.
    /// </summary>
    public void CommitStore(bool force = false)
    {
        if (!Store.IsDirty) return;
        if (!force && Time.UnscaledTime < _commitRetryAt) return;
        try
        {
            Store.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _commitRetryAt = Time.UnscaledTime + 1f;
            Log.Info($"settings could not be saved ({e.Message}); will try again");
        }
    }

    /// <summary>Carries out the destructions asked for this frame.</summary>
    public void FlushDestroys()
    {
        if (_destroyComponents.Count == 0 && _destroyObjects.Count == 0)
        {
            CompactObjects();
            return;
        }
        // A destroy may queue more (an OnDestroy that destroys another): loop until quiet.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i], removeFromOwner: true);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) DestroyNow(_destroyObjects[i], parentGoesToo: false);
            _destroyObjects.Clear();
        }
        CompactObjects();
        Routines.Sweep();
    }

    private void Compact()
    {
        Compact(_fixedList, static b => ref b._fixedIndex);
        Compact(_updateList, static b => ref b._updateIndex);
        Compact(_lateList, static b => ref b._lateIndex);
        Compact(_guiList, static b => ref b._guiIndex);
        _listsHaveHoles = false;
    }

    private delegate ref int ListIndex(Behaviour b);

    private static void Compact(List<Behaviour?> list, ListIndex index)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            index(b) = kept;
            list[kept++] = b;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Removes every object that does not survive loads (scene change).</summary>
    internal void ClearScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (!root.SurvivesLoads && !root._destroyed)
            {
                MarkPending(root);
                DestroyNow(root, parentGoesToo: false);
            }
        }
        FlushDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].SceneUnloaded();
        if (_listsHaveHoles) Compact();
    }

    /// <summary>Ends the world: every object is destroyed, the store is committed, the systems shut down.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count || _roots[i]._destroyed) continue;
            MarkPending(_roots[i]);
            DestroyNow(_roots[i], parentGoesToo: false);
        }
        FlushDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].Shutdown();
        CommitStore(force: true);
        _disposed = true;
    }
}
