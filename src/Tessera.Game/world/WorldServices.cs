/// <summary>A light haptic pulse (tile purchases).</summary>
public interface IHapticsService
{
    void LightImpact();
}

/// <summary>A camera shake of a strength with a duration multiplier.</summary>
public interface ICameraShakeService
{
    void Shake(float strength, float durationMultiplier);
}
