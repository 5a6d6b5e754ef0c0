using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// The character's hands: every physics step the pickable resource objects around it hop to its pick point and,
/// on landing, their value goes into the wallet. Carried resources are amounts, not objects.
/// </summary>
public class ResourceObjectPicker : Component
{
    // The hop into the hands.
    [DataField] private ObjectJumpTweenSettings _jumpSettings = new();

    // Where the objects hop to.
    [DataField] private Transform? _resourcePickPoint;

    // Layers of resource objects.
    [DataField] private int _resourcesLayer;

    // Radius of the sweep around the picker.
    [DataField] private float _detectionRadius;

    // The pick-up reach stat; when set, its value is the sweep's radius instead of the one above.
    [DataField] private StatSystem.FloatStatAsset? _reach;

    // Played where each object lands in the hands (a PlayablePooledResourcePickup: the pick-up sound).
    [DataField] private string _pickupPlayableId = "";

    // A quick run of pick-ups climbs in pitch.
    [DataField] private PickupPitchRun _pitchRun = new();

    private PlayableManager.PlayableObjectPool? _pickupPlayablePool;
    private Action<ResourceObject>? _pick;
    private Action<IAnimatedObject>? _landed;

    public float DetectionRadius => _reach != null ? _reach.Value : _detectionRadius;

    protected override void Awake()
    {
        _pick = Pick;
        _landed = Landed;
        _pickupPlayablePool = PlayableManager.GetPool(_pickupPlayableId);
    }

    protected override void FixedUpdate()
        => TarnPhysicsUtility.ForEachInOverlapSphere(Transform.Position, DetectionRadius, _resourcesLayer, _pick!);

    private void Pick(ResourceObject item)
    {
        // A disabled volume is not found; the flag guards a shape that one sweep reports twice.
        if (!item.IsPickupable) return;
        item.IsPickupable = false;
        var target = _resourcePickPoint ?? Transform;
        // Stops the drop flight where the object is, so the two tweens never fight.
        item.AnimationHandler.Reparent(target);
        var hop = _jumpSettings.CreateLocalTween(item.Transform, Vector3.Zero, null);
        item.AnimationHandler.BeginAnimation(hop, _landed);
    }

    private void Landed(IAnimatedObject landed)
    {
        var item = (ResourceObject)landed;
        if (item.Value != 0 && item.Resource != null) item.Resource.Amount += item.Value;
        PlayPickup(item.Transform.Position);
        item.ReturnToPool();
    }

    private void PlayPickup(Vector3 at)
    {
        if (_pickupPlayablePool?.GetObject() is not { } effect) return;
        if (effect is PlayablePooledResourcePickup pickup) pickup.Pitch = _pitchRun.Next(World.Time.TimeSinceStart);
        effect.PlaceAt(at);
        effect.Play();
    }
}
