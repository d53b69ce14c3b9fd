using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;

namespace Dustline.Game.Level.StandIns;

/// <summary>The stand-in player of one world and the ground he walks on, found without a scene search.</summary>
internal sealed class StandInRegistry : IWorldSystem
{
    public StandInPlayer? Player;
    private StandInGround? _ground;
    private bool _groundLooked;

    public static StandInRegistry Of(World world) => world.GetSystem<StandInRegistry>() ?? world.AddSystem(new StandInRegistry());

    /// <summary>The active map's ground, looked up once per scene.</summary>
    public StandInGround? Ground(World world)
    {
        if (!_groundLooked || _ground is { IsDestroyed: true } || (_ground != null && !_ground.SceneObject.ActiveInHierarchy))
        {
            _groundLooked = true;
            _ground = world.FindObjectOfType<StandInGround>();
        }
        return _ground;
    }

    void IWorldSystem.SceneUnloaded()
    {
        Player = null;
        _ground = null;
        _groundLooked = false;
    }
}
