using Tessera.Engine.Content;
using Tessera.Engine.Physics;

/// <summary>
/// A pooled object standing for some units of one resource: it drops from choppables, flies into build sites and
/// is picked up by the character. Its pickup volume is off until whoever threw it says it may be picked.
/// </summary>
public class ResourceObject : AnimatedPooledObject<Resource, ResourceObject>, IValueHolder<int>
{
    // The volume pickers look for; on exactly while the object can be picked up.
    [DataField] private Collider? _pickupVolume;

    private Resource? _resource;
    private Action? _makePickupable;

    public Resource? Resource => _resource;

    public int Value { get; set; }

    /// <summary>Whether the object is out of its pool.</summary>
    public bool IsSpawned { get; private set; }

    public virtual bool IsPickupable
    {
        get => _pickupVolume != null && _pickupVolume.Enabled;
        set
        {
            if (_pickupVolume != null) _pickupVolume.Enabled = value;
        }
    }

    public Collider? PickupVolume => _pickupVolume;

    /// <summary>Switches pickup on; made once, for tween completions.</summary>
    public Action MakePickupable => _makePickupable ??= SwitchPickupOn;

    public override void Create()
    {
        base.Create();
        // Made with the object, so it sits beside it in memory rather than wherever the first drop happened to be.
        _makePickupable ??= SwitchPickupOn;
    }

    private void SwitchPickupOn() => IsPickupable = true;

    /// <summary>Gives an object made without a template its volume.</summary>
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
        IsSpawned = true;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
    }

    public override void Despawn()
    {
        IsSpawned = false;
        // Whatever was in flight stops here; the next owner starts from rest.
        AnimationHandler.CancelAnimation(false);
        IsPickupable = false;
        base.Despawn();
        // Idle objects wait at the scene root, not under the hands that took them: a picker's children are only
        // what is flying to it, and destroying a picker cannot take pooled objects with it.
        Transform.SetParent(null, worldPositionStays: true);
    }
}
