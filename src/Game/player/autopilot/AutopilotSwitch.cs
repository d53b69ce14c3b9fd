using Dustline.Engine.Core;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Player.Autopilot;

/// <summary>
/// Whether the autopilot plays this run: while it is on, every scene's player gets one, and turning
/// it off hands the controls back. Kept by the world, never saved.
/// </summary>
public sealed class AutopilotSwitch : IWorldSystem
{
    private readonly World _world;
    private bool _on;
    private PlayerAutopilot? _pilot;
    private bool _looked;

    private AutopilotSwitch(World world) => _world = world;

    public static AutopilotSwitch Of(World world) => world.GetSystem<AutopilotSwitch>() ?? world.AddSystem(new AutopilotSwitch(world));

    public bool On
    {
        get => _on;
        set
        {
            _on = value;
            _looked = false;
            if (!value && _pilot is { IsDestroyPending: false }) _pilot.Enabled = false;
        }
    }

    /// <summary>The autopilot at work in this scene, if any.</summary>
    public PlayerAutopilot? Pilot => _pilot is { IsDestroyPending: false } ? _pilot : null;

    void IWorldSystem.Update(float dt)
    {
        if (!_on || _looked) return;
        // Looked for once a scene (and again after a switch): a scene without a player costs nothing.
        _looked = true;
        var input = _world.FindObjectOfType<PlayerInput>();
        if (input == null) return;
        _pilot = input.GetComponent<PlayerAutopilot>() ?? input.SceneObject.AddComponent<PlayerAutopilot>();
        _pilot.Enabled = true;
    }

    void IWorldSystem.SceneUnloaded()
    {
        _pilot = null;
        _looked = false;
    }
}
