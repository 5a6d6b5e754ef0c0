using Tessera.Engine.Content;

/// <summary>
/// A shared data asset holding one tuning value. Writing a different value reports it to every listener;
/// the value lives for the run and is not saved.
/// </summary>
public abstract class ValueAsset<T> : DataAsset
{
    // The designer's value, and the current one once the game writes it.
    [DataField]
    protected T _value = default!;

    public event Action<T>? ValueChanged;

    public virtual T Value
    {
        get => _value;
        set
        {
            // The type's own exact equality: NaN equals NaN, vectors and curves compare exactly, strings by content.
            if (EqualityComparer<T>.Default.Equals(value, _value)) return;
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    public override string ToString() => $"{GetType().Name} '{Id}' = {_value}";
}
