/// <summary>One landed hit. The damage is read from its reference once, when the hit is made.</summary>
public readonly record struct ChoppableHitData
{
    public ChoppableHitData(FloatReference damage) => Damage = damage.Value;

    public ChoppableHitData(float damage) => Damage = damage;

    public float Damage { get; }
}

/// <summary>A change of a choppable's health, from the previous value to the current one.</summary>
public readonly record struct ChoppableHealthChangedEventData(float PreviousHealth, float CurrentHealth)
{
    public float Delta => MathF.Abs(PreviousHealth - CurrentHealth);

    public bool Decreased => CurrentHealth < PreviousHealth;

    public bool Increased => PreviousHealth < CurrentHealth;
}
