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
    // An instance left behind by an earlier world (a restart, the previous test) is never destroyed, only dropped.
    protected static bool HasInstance => _instance != null && _instance.IsAlive && _instance.SceneObject.World == Tessera.Engine.Runtime.World.Current;

    protected override void Awake()
    {
        // An instance left alive in another world (a finished run in the same process) does not count.
        if (HasInstance && !ReferenceEquals(_instance, this) && _instance!.World == World)
        {
            World.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
    }
}
