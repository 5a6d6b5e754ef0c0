using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Takes whole piles of pooled objects for good: announces them, then gives each back to its pool.</summary>
public class PooledObjectPicker<TPooledObject> : Component
    where TPooledObject : PooledObject<TPooledObject>
{
    // Raised with nothing after a pile is taken.
    [DataField] public WiredEvent ObjectsPickedEvent = new();

    public event Action<IReadOnlyList<TPooledObject>>? OnObjectsPicked;

    public virtual void Pickup(List<TPooledObject> objects)
    {
        OnObjectsPicked?.Invoke(objects);
        ObjectsPickedEvent.Invoke();
        PickupInstant(objects);
    }

    public void PickupInstant(List<TPooledObject> objects)
    {
        for (int i = 0; i < objects.Count; i++) objects[i].ReturnToPool();
    }
}
