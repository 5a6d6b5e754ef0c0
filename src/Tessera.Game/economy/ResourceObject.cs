using CarriedObjectsInterim;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// A pooled object standing for some units of one resource: it drops from choppables, flies into build sites and
/// is picked up by the character. Its pickup volume is off until whoever threw it says it may be picked.
/// </summary>
public class ResourceObject : AnimatedPooledObject<Resource, ResourceObject>, IValueHolder<int>, IPoolReturn
{
    // The volume pickers look for; on exactly while the object can be picked up.
    [DataField] private Collider? _pickupVolume;

    private Resource? _resource;
    private Action? _landed;
    private Action? _makePickupable;

    public Resource? Resource => _resource;

    public int Value { get; set; }

    public virtual bool IsPickupable
    {
        get => _pickupVolume != null && _pickupVolume.Enabled;
        set
        {
            if (_pickupVolume != null) _pickupVolume.Enabled = value;
        }
    }

    public Collider? PickupVolume => _pickupVolume;

    object? IPoolReturn.Landing { get; set; }

    Action IPoolReturn.LandedCallback => _landed ??= OnLanded;

    /// <summary>Switches pickup on; made once, for tween completions.</summary>
    public Action MakePickupable => _makePickupable ??= () => IsPickupable = true;

    /// <summary>Gives a new object its volume when its template had none.</summary>
    public void SetPickupVolume(Collider volume) => _pickupVolume = volume;

    public override void InitializeWithKey(Resource key)
    {
        _resource ??= key;
        IsPickupable = false;
        if (key.VisualTemplate != null) World.Instantiate(key.VisualTemplate, Transform);
    }

    public override void Spawn()
    {
        base.Spawn();
        Transform.SetParent(null, worldPositionStays: true);
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
    }

    public override void Despawn()
    {
        IsPickupable = false;
        base.Despawn();
    }

    private void OnLanded()
    {
        if (((IPoolReturn)this).Landing is AnimatedPooledObjectAbsorber<ResourceObject> absorber) absorber.Land(this);
    }
}
