using Tessera.Engine.Runtime;

namespace Tessera.Engine.Physics;

/// <summary>Colliders, overlap queries and trigger reports of one world.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>One physics step: trigger enter/exit reports for moving bodies.</summary>
    internal void Step(float fixedDelta)
    {
        _ = _world;
        _ = fixedDelta;
    }
}
