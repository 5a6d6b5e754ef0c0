using Tessera.Engine.Content;

/// <summary>
/// A component's number that is either typed in inline or read from a shared value asset. Reads look the same
/// in both modes; writes go only to the inline value, never into an asset.
/// </summary>
/// <summary>What the content lint needs of any value reference.</summary>
internal interface IValueReference
{
    bool UseValue { get; }

    DataAsset? AssetRead { get; }

    DataAsset? AssetSubscribed { get; }
}

[Serializable]
public abstract class ValueReference<TValue> : IValueReference
{
    // Read the inline value instead of the asset.
    [DataField]
    public bool useValue = true;

    // The inline value.
    [DataField]
    private TValue _value = default!;

    // The asset read when useValue is off.
    [DataField]
    public ValueAsset<TValue>? assetReference;

    // Editor switch: edit the referenced asset in place. Not read by the game.
    [DataField]
    public bool editAsset;

    // The asset whose change subscriptions are forwarded to; designers keep it the same as assetReference.
    // Keyed by its own name: without the underscore it would clash with assetReference.
    [DataField("_assetReference")]
    private ValueAsset<TValue>? _assetReference;

    // Inline mode's subscription list. Never raised: a component that writes an inline value applies it itself.
    private Action<TValue>? _valueChanged;

    protected ValueReference()
    {
    }

    protected ValueReference(TValue value) => _value = value;

    public TValue Value
    {
        get => useValue || assetReference == null ? _value : assetReference.Value;
        set
        {
            if (useValue) _value = value;
            else TarnLogger.Warning("You are trying to modify asset reference value!");
        }
    }

    public event Action<TValue>? ValueChanged
    {
        add
        {
            if (!useValue)
            {
                if (_assetReference != null) _assetReference.ValueChanged += value;
            }
            else
            {
                _valueChanged += value;
            }
        }
        remove
        {
            if (!useValue)
            {
                if (_assetReference != null) _assetReference.ValueChanged -= value;
            }
            else
            {
                _valueChanged -= value;
            }
        }
    }

    /// <summary>Points the reference at another asset; read only while useValue is off.</summary>
    public void SetReferenceAsset(ValueAsset<TValue>? reference)
    {
        assetReference = reference;
        _assetReference = reference;
    }

    bool IValueReference.UseValue => useValue;

    DataAsset? IValueReference.AssetRead => assetReference;

    DataAsset? IValueReference.AssetSubscribed => _assetReference;

    public static implicit operator TValue(ValueReference<TValue> reference) => reference.Value;

    public override string? ToString() => Value?.ToString();
}
