using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// Registers the feedback services the world pieces ask for: haptic pulses through <see cref="HapticsManager"/>
/// and camera shakes through the engine's <see cref="CameraShake"/>. Lives with the boot managers, so every scene
/// after it is served.
/// </summary>
public sealed class WorldServicesInstaller : Component
{
    // World units of camera offset per unit of requested shake strength (a tile landing asks for 1).
    [DataField] private float _shakeUnit = 0.25f;

    // Seconds a shake with duration multiplier 1 lasts.
    [DataField] private float _shakeBaseDuration = 1f;

    private Services? _services;

    protected override void Awake()
    {
        _services = new Services(World, _shakeUnit, _shakeBaseDuration);
        World.Services.Set<IHapticsService>(_services);
        World.Services.Set<ICameraShakeService>(_services);
    }

    protected override void OnDestroy()
    {
        if (_services != null)
        {
            if (ReferenceEquals(World.Services.Get<IHapticsService>(), _services)) World.Services.Remove<IHapticsService>();
            if (ReferenceEquals(World.Services.Get<ICameraShakeService>(), _services)) World.Services.Remove<ICameraShakeService>();
        }
    }

    private sealed class Services(World world, float unit, float baseDuration) : IHapticsService, ICameraShakeService
    {
        public void LightImpact() => HapticsManager.LightImpactHaptic();

        public void Shake(float strength, float durationMultiplier)
        {
            var shake = CameraShake.Of(world);
            // The engine's shake takes its length from one shared base; scale the multiplier to ours.
            shake.Shake(strength * unit, durationMultiplier * baseDuration / shake.BaseDuration);
        }
    }
}
