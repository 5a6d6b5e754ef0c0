using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Tells a build site's entry area whether the player could pay into it right now: she holds at least one unit of
/// something the site still needs. Designers wire the two events (the ring throbs while payable).
/// </summary>
public class MultiResourceCollectorPayableSignal : Component
{
    // The entry area whose site is watched; the one on this object when unset.
    [DataField] private MultiResourceCollectorTriggerDetector? _detector;

    // Raised when paying becomes possible (and at the first check when it already is).
    [DataField] private WiredEvent _onPayable = new();

    // Raised when it stops being possible (and at the first check when it is not).
    [DataField] private WiredEvent _onUnpayable = new();

    private bool _known;
    private bool _payable;

    public bool IsPayable => _payable;

    public WiredEvent OnPayable => _onPayable;

    public WiredEvent OnUnpayable => _onUnpayable;

    protected override void Awake() => _detector ??= GetComponent<MultiResourceCollectorTriggerDetector>();

    // Shown again (the neighbour was bought, the area came back): say the state afresh.
    protected override void OnEnable() => _known = false;

    // A hidden area (its site paid) cannot be paid into.
    protected override void OnDisable()
    {
        if (_known && _payable) _onUnpayable.Invoke();
        _payable = false;
    }

    protected override void Update()
    {
        bool payable = CanPay(_detector?.Collector);
        if (_known && payable == _payable) return;
        _known = true;
        _payable = payable;
        if (payable) _onPayable.Invoke();
        else _onUnpayable.Invoke();
    }

    /// <summary>True while the wallet holds any of what the site still needs.</summary>
    public static bool CanPay(MultiResourceCollector? site)
    {
        if (site == null || !site.IsActiveAndEnabled) return false;
        var resources = site.Resources;
        for (int i = 0; i < resources.Count; i++)
        {
            var r = resources[i];
            if (r != null && r.Amount > 0 && !site.IsIndexCollected(i)) return true;
        }
        return false;
    }
}
