using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Gives a share of the maximum health back at a fixed interval while the health is below full.</summary>
public class HealthRegeneration : Component
{
    // Seconds between two steps.
    [DataField] private float _regenerationInterval = 1f;

    // Percent of the maximum given per step.
    [DataField] private float _regenerationPercent = 10f;

    private HealthHandler? _health;
    private float _regenerationTimer;

    protected override void Start() => _health = GetComponent<HealthHandler>();

    protected override void Update()
    {
        var health = _health;
        if (health == null || health.CurrentHealth == health.MaxHealth) return;
        _regenerationTimer += World.Time.DeltaTime;
        if (_regenerationTimer < _regenerationInterval) return;
        _regenerationTimer = 0f;
        health.OnRegen(health.MaxHealth * _regenerationPercent / 100f);
    }
}
