using System.Numerics;
using System.Runtime.CompilerServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// The physics of one world, reached as <c>world.Physics</c>: the colliders and their broad phase
/// (a uniform grid, the terrain apart), the layer collision matrix and ignored pairs, casts and
/// overlaps, triggers and contact reports, the rigid-body dynamics and the character movers' queries.
/// Each fixed step it brings moved colliders up to date, steps the dynamics, writes the bodies'
/// poses back, then reports triggers and contacts. Queries first bring the moving colliders up to
/// date (bodies, movers and their hit boxes, anything moved in the last second), so a cast sees them
/// where their transforms are at the moment of the call; see <see cref="SyncTransforms"/> for the rest.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The world ends its systems: Shutdown disposes the dynamics.")]
public sealed partial class PhysicsWorld : IWorldSystem
{
    /// <summary>Side of the broad phase's grid cells, in metres.</summary>
    public const float GridCellSize = 4f;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _active = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly SpatialGrid _grid = new(GridCellSize);
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private Dynamics? _dynamics;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _nextId;
    private int _lastTransformStamp = int.MinValue;
    private bool _forceScan = true;

    /// <summary>How many fixed steps looked for moved colliders rather than skipping the look.</summary>
    internal int Scans { get; private set; }

    public PhysicsWorld(World world)
    {
        World = world;
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    public World World { get; }

    /// <summary>Before the navigation and the other systems that read positions.</summary>
    public int Order => 100;

    /// <summary>The acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _dynamics?.SetGravity(value);
        }
    }

    /// <summary>The number of fixed steps the physics has run.</summary>
    public int StepCount { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;
    internal List<Collider> ActiveColliders => _active;
    internal List<Rigidbody> Bodies => _bodies;

    /// <summary>
    /// Managed memory the dynamics package allocated during its steps since it was created (for the
    /// benchmarks: the package grows its own pools now and then; the rest of the step allocates nothing).
    /// </summary>
    public long DynamicsAllocatedBytes => _dynamics?.AllocatedBytes ?? 0;

    /// <summary>Whether the rigid-body dynamics (and its unmanaged memory) exists at the moment.</summary>
    public bool HasDynamics => _dynamics != null;

    /// <summary>
    /// Builds the rigid-body dynamics now rather than when the first body appears, so that the first
    /// thrown grenade does not pay for turning the scenery (and a large terrain) into static bodies.
    /// </summary>
    public void PrepareDynamics() => EnsureDynamics();

    // ---- layers and ignored pairs -----------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger) with each other.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask (what a mover on that layer bumps into).</summary>
    public LayerMask GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return new LayerMask((int)_layerCollides[layer]);
    }

    /// <summary>
    /// Stops (or restores) collisions and trigger reports between two colliders, for instance a
    /// soldier's hit boxes and the player's body capsule. Kept until undone or one of them is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a._ignoredWith ??= new List<int>()).Add(b.Id);
            (b._ignoredWith ??= new List<int>()).Add(a.Id);
        }
        else if (_ignoredPairs.Remove(key))
        {
            a._ignoredWith?.Remove(b.Id);
            b._ignoredWith?.Remove(a.Id);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Whether two colliders may touch: layers that collide and a pair not ignored.</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if ((_layerCollides[a._owner!.Layer] & (1u << b._owner!.Layer)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    internal bool IsIgnoredPair(Collider a, Collider b) => _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));

    internal static long PairKey(Collider a, Collider b)
    {
        long x = a.Id, y = b.Id;
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    internal int AllocateId() => ++_nextId;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    // ---- registration -----------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._physics != null) return;
        c._physics = this;
        c._transform = c.Transform;
        c._dirty = true;
        c.RefreshShape();
        _ = c.Id;
        c._index = _colliders.Count;
        _colliders.Add(c);
        c._quiet = 0;
        c._pinned = RidesOnSomethingMoving(c, out c._onMover);
        Activate(c);
        if (c is TerrainCollider terrain) _terrains.Add(terrain);
        else _grid.Insert(c);
        if (c.IsTrigger)
        {
            c._triggerIndex = _triggers.Count;
            _triggers.Add(c);
        }
        Attach(c, FindBody(c, null));
        if (c._body == null) _dynamics?.AddStatic(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._physics != this) return;
        Attach(c, null);
        _dynamics?.RemoveStatic(c);
        RemoveAt(_colliders, c._index, static (x, i) => x._index = i);
        c._index = -1;
        Deactivate(c);
        if (c is TerrainCollider terrain) _terrains.Remove(terrain);
        else _grid.Remove(c);
        if (c._triggerIndex >= 0)
        {
            RemoveAt(_triggers, c._triggerIndex, static (x, i) => x._triggerIndex = i);
            c._triggerIndex = -1;
        }
        c._physics = null;
    }

    /// <summary>Settings that change what the dynamics and triggers see: register afresh.</summary>
    internal void Reregister(Collider c)
    {
        Unregister(c);
        Register(c);
    }

    internal void ShapeChanged(Collider c)
    {
        _forceScan = true;
        c._quiet = 0;
        if (c._activeIndex < 0) Activate(c);
        if (c._body != null) c._body._shapesDirty = true;
        else if (c._staticBody != null || c._group != null)
        {
            _dynamics!.RemoveStatic(c);
            c.RefreshShape();
            _dynamics.AddStatic(c);
        }
    }

    internal void MaterialChanged(Collider c) => _dynamics?.MaterialChanged(c);

    /// <summary>A destroyed collider takes its ignored pairs with it.</summary>
    internal void Forget(Collider c)
    {
        if (c._ignoredWith == null || c._id == 0) return;
        foreach (int other in c._ignoredWith)
        {
            long x = c._id, y = other;
            _ignoredPairs.Remove(x < y ? (x << 32) | y : (y << 32) | x);
        }
        c._ignoredWith = null;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb._physics != null) return;
        rb._physics = this;
        rb._index = _bodies.Count;
        rb._shapesDirty = true;
        rb._settingsDirty = true;
        _bodies.Add(rb);
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c._physics != this) continue;
            c._pinned = true;
            if (c._activeIndex < 0) Activate(c);
            var body = FindBody(c, null);
            if (body == c._body) continue;
            if (c._body == null) _dynamics?.RemoveStatic(c);
            Attach(c, body);
        }
        _scratchColliders.Clear();
        EnsureDynamics();
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb._physics != this) return;
        _dynamics?.RemoveBody(rb);
        rb._physics = null;
        RemoveAt(_bodies, rb._index, static (x, i) => x._index = i);
        rb._index = -1;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb._colliders);
        foreach (var c in _scratchColliders)
        {
            Attach(c, FindBody(c, rb));
            if (c._body == null) _dynamics?.AddStatic(c);
        }
        _scratchColliders.Clear();
    }

    private void Attach(Collider c, Rigidbody? body)
    {
        if (c._body == body) return;
        if (c._body != null)
        {
            c._body._colliders.Remove(c);
            c._body._shapesDirty = true;
        }
        c._body = body;
        if (body != null)
        {
            body._colliders.Add(c);
            body._shapesDirty = true;
        }
    }

    /// <summary>
    /// A mover's capsule and the hit boxes under it move whenever the mover walks: they stay in the
    /// moving list for good, so casts see them where they are from the first step of a walk.
    /// </summary>
    private static bool RidesOnSomethingMoving(Collider c, out bool onMover)
    {
        bool any = false;
        onMover = false;
        for (var t = c._transform ?? c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CharacterMover) onMover = any = true;
                else if (comps[i] is Rigidbody) any = true;
            }
        }
        return any;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    private Rigidbody? FindBody(Collider c, Rigidbody? except)
    {
        for (var t = c._transform ?? c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb._physics == this && rb != except) return rb;
            }
        }
        return null;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> reindex) where T : class
    {
        if (SwapList.RemoveAt(list, index) is { } moved) reindex(moved, index);
    }

    private void EnsureDynamics()
    {
        if (_dynamics != null) return;
        _dynamics = new Dynamics(this);
        SyncTransforms();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._body == null) _dynamics.AddStatic(c);
        }
        foreach (var rb in _bodies) rb._shapesDirty = true;
    }

    private void DisposeDynamics()
    {
        if (_dynamics == null) return;
        foreach (var rb in _bodies)
        {
            if (rb._jbody == null) continue;
            rb._velocity = JConvert.ToVector(rb._jbody.Velocity);
            rb._angularVelocity = JConvert.ToVector(rb._jbody.AngularVelocity);
            rb._jbody = null;
            rb._shapesDirty = true;
        }
        _dynamics.Dispose();
        _dynamics = null;
    }

    // ---- keeping shapes current ------------------------------------------------------------------

    /// <summary>Fixed steps without a change after which a collider counts as still again.</summary>
    private const int QuietSteps = 50;

    /// <summary>
    /// Brings the shapes and grid cells of the colliders that are moving (on a body, a mover, or
    /// moved during the last second) up to date. Skipped when no transform of this world has changed
    /// since the last pass (the world's change counter). A still collider that is moved
    /// becomes a moving one at the next fixed step; <see cref="SyncTransforms"/> finds it at once.
    /// </summary>
    internal void SyncAll()
    {
        int stamp = World.TransformChangeStamp;
        if (!_forceScan && stamp == _lastTransformStamp) return;
        _lastTransformStamp = stamp;
        _forceScan = false;
        Scans++;
        var list = _active;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._transform!.ChangeStamp == c._syncedStamp && !c._dirty) continue;
            c.RefreshShape();
            if (c._gridState != SpatialGrid.NotListed) _grid.Update(c);
        }
    }

    /// <summary>
    /// Brings every collider up to date, still ones included. Casts call this themselves for moving
    /// colliders; call it after placing scenery by its transform when a cast in the same step must
    /// already see it there.
    /// </summary>
    public void SyncTransforms()
    {
        _lastTransformStamp = World.TransformChangeStamp;
        _forceScan = false;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._transform!.ChangeStamp == c._syncedStamp && !c._dirty) continue;
            c.RefreshShape();
            if (c._gridState != SpatialGrid.NotListed) _grid.Update(c);
            c._quiet = 0;
            if (c._activeIndex < 0) Activate(c);
        }
    }

    /// <summary>Once a step: every collider checked, the moving ones listed, the long-still ones let go.</summary>
    private void SyncStep()
    {
        SyncTransforms();
        var list = _active;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c._pinned || c._body != null) continue;
            if (++c._quiet >= QuietSteps) Deactivate(c);
        }
    }

    private void Activate(Collider c)
    {
        c._activeIndex = _active.Count;
        _active.Add(c);
    }

    private void Deactivate(Collider c)
    {
        if (c._activeIndex < 0) return;
        RemoveAt(_active, c._activeIndex, static (x, i) => x._activeIndex = i);
        c._activeIndex = -1;
    }

    internal void Sync(Collider c)
    {
        if (c.RefreshShape() && c._gridState != SpatialGrid.NotListed) _grid.Update(c);
    }

    // ---- the world's hooks -----------------------------------------------------------------------

    void IWorldSystem.FixedStep(float dt)
    {
        SyncStep();
        if (_dynamics != null)
        {
            _dynamics.Step(dt);
            _forceScan = true;
            SyncAll();
        }
        StepCount++;
        _dynamics?.GatherContacts();
        DetectTriggers();
        DispatchReports();
    }

    void IWorldSystem.SceneUnloaded()
    {
        // The package's memory goes with the scene; bodies that survived the load get new ones.
        DisposeDynamics();
        if (_bodies.Count > 0) EnsureDynamics();
    }

    void IWorldSystem.Shutdown()
    {
        DisposeDynamics();
        ClearReports();
    }

    // ---- shape helpers shared by queries ----------------------------------------------------------

    internal static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        ref var s = ref c._shape;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return Geometry.ClosestPointOnBox(p, in s);
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                float len = d.Length();
                return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
            }
            case ShapeKind.Capsule:
            {
                var q = Geometry.ClosestPointOnSegment(p, s.P0, s.P1);
                var d = p - q;
                float len = d.Length();
                return len <= s.Radius ? p : q + d * (s.Radius / len);
            }
            case ShapeKind.Terrain:
            {
                var terrain = (TerrainCollider)c;
                float h = terrain.SampleHeight(p.X, p.Z);
                return p.Y <= h ? p : new Vector3(p.X, h, p.Z);
            }
            default:
                return s.Center;
        }
    }
}
