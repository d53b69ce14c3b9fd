using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// The air and the walkable ground of one map variant. Both variants wait inactive in the scene;
/// the one the level activates brings its sky, fog and light, and its navigation mesh, baked the
/// first time it is needed so the other map costs nothing.
/// </summary>
public sealed class MapEnvironment : Component
{
    public Rgba skyTop;
    public Rgba skyHorizon;
    public Rgba skyBottom;
    public Rgba ambient;
    public float skyLight = 0.45f;
    public float fogStart = 60f;
    public float fogEnd = 400f;

    [NonSerialized] internal NavBakeInput? NavInput;
    [NonSerialized] private NavMesh? _mesh;

    public NavMesh? Mesh => _mesh;

    public static NavBakeSettings NavSettings() => new()
    {
        MinX = -MapBuilder.Walkable,
        MaxX = MapBuilder.Walkable,
        MinZ = -MapBuilder.Walkable,
        MaxZ = MapBuilder.Walkable,
        CellSize = 0.5f,
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        MaxSlope = 40f,
        StepHeight = 0.4f,
    };

    protected override void OnEnable()
    {
        var r = World.Rendering;
        r.Sky.Top = skyTop;
        r.Sky.Horizon = skyHorizon;
        r.Sky.Bottom = skyBottom;
        r.Ambient = ambient;
        r.SkyLight = skyLight;
        r.Fog.Mode = FogMode.Linear;
        r.Fog.Start = fogStart;
        r.Fog.End = fogEnd;
        r.Fog.Color = null;
        if (NavInput != null)
        {
            _mesh ??= NavMesh.Bake(NavSettings(), NavInput);
            World.Navigation.Mesh = _mesh;
        }
    }

    protected override void OnDisable()
    {
        if (World.Navigation.Mesh == _mesh && _mesh != null) World.Navigation.Mesh = null;
    }
}
