/*
 * Takes up to _startingAmount objects from the global pool and hands them to the stack beside it
 * in one call, which raises no receive events.
 */
using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Fills the stack on the same object with objects from the pool when started.</summary>
public class PooledObjectStackInitializer<TPooledObject> : Component
    where TPooledObject : PooledObject<TPooledObject>
{
    [DataField] protected int _startingAmount = 10;

    protected override void Start()
    {
        var stack = GetComponent<ObjectStackBase<TPooledObject>>();
        // Checked before the pool is touched, so no object is taken without a stack to hold it.
        if (stack == null)
        {
            TarnLogger.Error($"{Name} has no stack of {typeof(TPooledObject).Name} to fill.", SceneObject);
            return;
        }
        var objects = new List<TPooledObject>(_startingAmount);
        for (int i = 0; i < _startingAmount; i++)
        {
            var o = GlobalObjectPool<TPooledObject>.Get();
            // A null ends the filling early; the stack still gets those already taken.
            if (o == null) break;
            objects.Add(o);
        }
        stack.InitializeWithObjects(objects);
    }
}
