using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>The carrier's wallet as a source of several resources, for stations that want more than one kind.</summary>
public class MultiResourceSource : Component
{
    // Give only the listed resources.
    [DataField] private bool _specifyResources;

    // The resources that may be given when the list is in force.
    [DataField] private List<Resource> _resources = new();

    // Where given objects appear; this object when unset.
    [DataField] private Transform? _resourceOrigin;

    public event Action<ResourceObject>? OnGiveObject;

    public virtual bool HasAccessToResource(Resource resource) => !_specifyResources || _resources.Contains(resource);

    public bool HasObject(Resource resource) => HasAccessToResource(resource) && resource.Amount > 0;

    public bool HasObject(Resource resource, int minimumValue) => HasAccessToResource(resource) && resource.Amount >= minimumValue;

    public ResourceObject? GetObject(Resource resource, int desiredValue)
    {
        if (!HasAccessToResource(resource)) return null;
        int value = Math.Min(desiredValue, resource.Amount);
        var item = ResourceObjectPool.Get(resource, value, (_resourceOrigin ?? Transform).Position);
        if (item == null) return null;
        OnGiveObject?.Invoke(item);
        if (value != 0) resource.Amount -= value;
        return item;
    }
}
