using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>Passes on bodies entering and leaving this object's trigger volume.</summary>
public class TriggerDetector : Component
{
    public event Action<Collider>? TriggerEntered;

    public event Action<Collider>? TriggerExited;

    protected override void OnTriggerEnter(Collider other) => TriggerEntered?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExited?.Invoke(other);
}

/// <summary>Passes on bodies entering and leaving a weapon's trigger volume.</summary>
public class WeaponDetector : Component
{
    public event Action<Collider>? TriggerEntered;

    public event Action<Collider>? TriggerExited;

    protected override void OnTriggerEnter(Collider other) => TriggerEntered?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExited?.Invoke(other);
}
