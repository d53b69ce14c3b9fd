using Dustline.Engine.Physics;

namespace Dustline.Engine.Core;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>Colliders, casts and overlaps, triggers and contacts, rigid bodies and character movers.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));
}
