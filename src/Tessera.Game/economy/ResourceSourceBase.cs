using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Turns a resource's wallet amount into valued objects for the collectors it stands at.</summary>
public abstract class ResourceSourceBase<TPooledObject> : Component, IValuedObjectSource<TPooledObject>
    where TPooledObject : Component, IValueHolder<int>
{
    // The resource whose wallet amount is given out.
    [DataField] protected Resource? _resource;

    // Where given objects appear; this object when unset.
    [DataField] protected Transform? _resourceOrigin;

    // The value asked for when none is named.
    [DataField] protected int _defaultResourceValue = 5;

    public event Action<TPooledObject>? OnGiveObject;

    public Resource? Resource => _resource;

    protected Vector3 OriginPosition => (_resourceOrigin ?? Transform).Position;

    public TPooledObject? GetObject() => GetObject(_defaultResourceValue);

    public virtual TPooledObject? GetObject(int desiredValue)
    {
        if (_resource == null) return null;
        int value = Math.Min(desiredValue, _resource.Amount);
        var item = TakeObject(_resource, value, OriginPosition);
        if (item == null) return null;
        item.Value = value;
        OnGiveObject?.Invoke(item);
        _resource.Amount -= value;
        return item;
    }

    public bool HasObject() => _resource != null && _resource.Amount > 0;

    public bool HasObject(int minimumValue) => _resource != null && _resource.Amount >= minimumValue;

    /// <summary>An object from the pool of this kind, placed at <paramref name="position"/>.</summary>
    protected abstract TPooledObject? TakeObject(Resource resource, int value, Vector3 position);
}

/// <summary>Gives resource objects of its resource from the keyed resource pool.</summary>
public class ResourceGiver : ResourceSourceBase<ResourceObject>
{
    protected override ResourceObject? TakeObject(Resource resource, int value, Vector3 position)
        => ResourceObjectPool.Get(resource, value, position);
}
