using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Picks up lying resource objects of the kinds it accepts. On an assistant it counts them (one per object,
/// whatever its value) as the load it carries to its hut; on the player it puts their value into the wallet.
/// </summary>
public class ResourceCollector : Component
{
    // Picked products go to the wallet (the player) or to the carried count (an assistant).
    [DataField] private bool _isPlayer;

    // The kinds it picks; others are left lying.
    [DataField] private List<Resource> _productTypes = new();

    // Layers of resource objects, and the reach of the sweep.
    [DataField] private int _productsLayerMask;
    [DataField] private float _pickRadius = 1.5f;

    // Where products jump to.
    [DataField] private Transform? _resourceReceivePoint;

    [DataField] private float _pickAnimationDuration = 1f;
    [DataField] private float _pickAnimationJumpPower = 1f;
    [DataField] private Ease _pickAnimationEase = Ease.OutQuad;

    // Played where a product reaches the player.
    [DataField] private string _playerItemPickupId = "";

    private Action<ResourceObject>? _pick;
    private Action<ResourceObject>? _glean;
    private int _stillFalling;
    private Action<IAnimatedObject>? _landed;
    private PlayableManager.PlayableObjectPool? _pickupPool;

    /// <summary>Products an assistant carries.</summary>
    public float ResourceCount { get; set; }

    public bool IsPlayer => _isPlayer;

    protected override void Awake()
    {
        _pick = PickProduct;
        _glean = Glean;
        _landed = Landed;
        _pickupPool = PlayableManager.GetPool(_playerItemPickupId);
    }

    protected override void FixedUpdate()
        => TarnPhysicsUtility.ForEachInOverlapSphere(Transform.Position, _pickRadius, _productsLayerMask, _pick!);

    /// <summary>
    /// Picks every product of its kinds lying within <paramref name="radius"/> of <paramref name="center"/>, however far
    /// that is from the collector, and returns how many there are not pickable yet.
    /// </summary>
    public int GatherAround(Vector3 center, float radius)
    {
        _stillFalling = 0;
        TarnPhysicsUtility.ForEachInOverlapSphere(center, radius, _productsLayerMask, _glean!);
        return _stillFalling;
    }

    private void Glean(ResourceObject product)
    {
        if (!AcceptsProduct(product.Resource)) return;
        // Not pickable: still landing, or already on its way into someone's hands; either is gone within a moment.
        if (!product.IsPickupable)
        {
            _stillFalling++;
            return;
        }
        PickProduct(product);
    }

    public bool AcceptsProduct(Resource? type)
    {
        if (type == null) return false;
        for (int i = 0; i < _productTypes.Count; i++)
        {
            if (_productTypes[i] == type) return true;
        }
        return false;
    }

    public void PickProduct(ResourceObject product)
    {
        if (!product.IsPickupable || !AcceptsProduct(product.Resource)) return;
        product.IsPickupable = false;
        if (_isPlayer) product.Resource!.Amount += product.Value;
        else ResourceCount += 1f;

        var point = _resourceReceivePoint ?? Transform;
        product.AnimationHandler.Reparent(point);
        var t = product.Transform;
        var runner = TweenRunner.Of(World);
        var jump = runner.LocalJump(t, Vector3.Zero, _pickAnimationJumpPower, 1, _pickAnimationDuration).SetEase(_pickAnimationEase);
        var shrink = runner.Scale(t, Vector3.Zero, _pickAnimationDuration * 1.2f).SetEase(_pickAnimationEase);
        var sequence = runner.Sequence().Append(jump).Join(shrink);
        product.AnimationHandler.BeginAnimation(sequence, _landed);
    }

    private void Landed(IAnimatedObject landed)
    {
        var product = (ResourceObject)landed;
        if (_isPlayer) _pickupPool?.PlayAtPosition((_resourceReceivePoint ?? Transform).Position + new Vector3(0f, 0.5f, 0f));
        product.ReturnToPool();
    }
}
