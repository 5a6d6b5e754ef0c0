using Tessera.Engine.Content;

/// <summary>An amount of one resource kind, set by designers inside other records.</summary>
public struct Price
{
    // The kind to pay with.
    [DataField] private Resource? _resource;

    // How much of it.
    [DataField] private int _amount;

    public Price(Resource resource, int amount)
    {
        _resource = resource;
        _amount = amount;
    }

    public readonly Resource? Resource => _resource;

    public readonly int Amount => _amount;

    /// <summary>True when the kind's current amount is at least the price. Paying is up to the caller.</summary>
    public readonly bool CanAfford() => _resource != null && _resource.Amount >= _amount;
}
