using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// What the window draws, kept by the world: the renderers, cameras, lights and billboards that are
/// enabled right now, the environment (sun, ambient light, fog, sky), the screen overlay and the
/// particle effects. Headless it is the same data with nobody looking.
/// </summary>
public sealed class RenderingSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Billboard> _billboards = new();
    private int _cameraStamp;

    public RenderingSystem(World world) => _world = world;

    /// <summary>After the behaviours and the other systems, so effects move with this frame's spawns.</summary>
    public int Order => 900;

    /// <summary>Enabled renderers that may move.</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;

    /// <summary>Enabled static renderers (merged into scenery by the window).</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;

    /// <summary>Moves whenever the set of static renderers or one of their meshes or materials changes.</summary>
    public int StaticVersion { get; private set; }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Billboard> Billboards => _billboards;

    // ---- environment ----------------------------------------------------------------------------

    /// <summary>Flat light everywhere, added to the sky's hemisphere light.</summary>
    public Rgba Ambient = new(0.17f, 0.17f, 0.19f);

    /// <summary>How much of the sky and ground colours light surfaces facing them, 0 to 1.</summary>
    public float SkyLight = 0.32f;

    public Fog Fog { get; private set; } = new();
    public Sky Sky { get; private set; } = new();
    public Overlay Overlay { get; } = new();
    public Effects Effects { get; } = new();

    /// <summary>Where light comes from when no directional light is enabled: high, from the front left.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));

    /// <summary>The light of the scene: the directional light enabled last, or none.</summary>
    public DirectionalLight? Sun => _lights.Count > 0 ? _lights[^1] : null;

    // ---- cameras --------------------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera" (in the order they were enabled).</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsMain && !_cameras[i].IsDestroyPending) return _cameras[i];
            }
            return null;
        }
    }

    /// <summary>The camera that draws: the enabled one of highest depth, the latest enabled on a tie.</summary>
    public Camera? CurrentCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.IsDestroyPending) continue;
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c._enableStamp > best._enableStamp)) best = c;
            }
            return best;
        }
    }

    // ---- registry -------------------------------------------------------------------------------

    internal void Register(MeshRenderer r)
    {
        if (r._registryIndex >= 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        r._registryIndex = list.Count;
        list.Add(r);
        if (r.IsStatic) StaticVersion++;
    }

    internal void Unregister(MeshRenderer r)
    {
        if (r._registryIndex < 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        SwapRemove(list, r._registryIndex);
        r._registryIndex = -1;
        if (r.IsStatic) StaticVersion++;
    }

    internal void MarkStaticChanged() => StaticVersion++;

    private static void SwapRemove(List<MeshRenderer> list, int index)
    {
        if (SwapList.RemoveAt(list, index) is { } moved) moved._registryIndex = index;
    }

    internal void AddCamera(Camera c)
    {
        c._enableStamp = ++_cameraStamp;
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddLight(DirectionalLight l)
    {
        _lights.Remove(l);
        _lights.Add(l);
    }

    internal void RemoveLight(DirectionalLight l) => _lights.Remove(l);

    internal void AddBillboard(Billboard b)
    {
        if (b._registryIndex >= 0) return;
        b._registryIndex = _billboards.Count;
        _billboards.Add(b);
    }

    internal void RemoveBillboard(Billboard b)
    {
        int i = b._registryIndex;
        if (i < 0) return;
        if (SwapList.RemoveAt(_billboards, i) is { } moved) moved._registryIndex = i;
        b._registryIndex = -1;
    }

    // ---- the frame ------------------------------------------------------------------------------

    void IWorldSystem.Update(float dt) => Effects.Update(dt);

    /// <summary>A new scene brings its own sky: the environment goes back to defaults and effects end.
    /// The overlay stays, so a fade can carry across the load.</summary>
    void IWorldSystem.SceneUnloaded()
    {
        Ambient = new Rgba(0.17f, 0.17f, 0.19f);
        SkyLight = 0.32f;
        Fog = new Fog();
        Sky = new Sky();
        Effects.Clear();
    }

    /// <summary>Where the sun's light travels and its colour times its intensity.</summary>
    public (Vector3 Direction, Rgba Color) Light()
    {
        var sun = Sun;
        if (sun == null) return (DefaultLightDirection, new Rgba(0.95f, 0.9f, 0.82f));
        var d = sun.Direction;
        return (d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : DefaultLightDirection, sun.Color * sun.Intensity);
    }

    internal World World => _world;
}
