using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

/// <summary>
/// A component of which a scene holds one live instance. A second instance destroys its own object.
/// Other code reaches the instance only through static operations of the concrete class.
/// </summary>
[ExecutionOrder(ExecutionOrder.Singleton)]
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    // Never cleared here: a destroyed instance simply stops counting as live.
    protected static T? _instance;

    /// <summary>True when a live instance of the current world is registered.</summary>
    protected static bool HasInstance => IsLiveIn(Tessera.Engine.Runtime.World.Current);

    // An instance left behind by an earlier world (a restart, the previous test) is never destroyed, only dropped.
    private static bool IsLiveIn(Tessera.Engine.Runtime.World? world)
        => _instance != null && _instance.IsAlive && _instance.SceneObject.World == world;

    protected override void Awake()
    {
        if (IsLiveIn(World) && !ReferenceEquals(_instance, this))
        {
            World.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
    }
}
