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

/// <summary>The same relay on a weapon's trigger volume, named for where it sits.</summary>
public class WeaponDetector : TriggerDetector
{
}
