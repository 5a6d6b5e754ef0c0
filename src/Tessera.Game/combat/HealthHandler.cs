using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A plain health without hits or tools: damage, regeneration, and events after every change.</summary>
public class HealthHandler : Component
{
    [DataField] private float _maxHealth = 100f;

    private float _currentHealth;

    public event Action? HealthChanged;

    public event Action? KnockbackApplied;

    public float MaxHealth => _maxHealth;

    public float CurrentHealth
    {
        get => _currentHealth;
        set
        {
            if (value == _currentHealth) return;
            _currentHealth = Math.Clamp(value, 0f, MathF.Max(0f, _maxHealth));
            HealthChanged?.Invoke();
            KnockbackApplied?.Invoke();
        }
    }

    protected override void Awake() => _currentHealth = _maxHealth;

    /// <summary>Ignored once the health is gone: nothing dies twice.</summary>
    public void TakeDamage(float damage)
    {
        if (_currentHealth <= 0f) return;
        CurrentHealth = _currentHealth - damage;
    }

    public void OnRegen(float healthToAdd) => CurrentHealth = _currentHealth + healthToAdd;
}
