/// <summary>A device that can play short haptic pulses (phones); desktops have none.</summary>
public interface IHapticsDevice
{
    bool Supported { get; }

    void Play(HapticsManager.HapticType type);
}

/// <summary>The desktop: no haptics, so nothing plays.</summary>
public sealed class NoHapticsDevice : IHapticsDevice
{
    public bool Supported => false;

    public void Play(HapticsManager.HapticType type) { }
}

/// <summary>Plays a haptic pulse of a kind when the device supports haptics and the player has not switched them off.</summary>
public static class HapticsManager
{
    public enum HapticType
    {
        Selection = 0,
        Success = 1,
        Warning = 2,
        Failure = 3,
        LightImpact = 4,
        MediumImpact = 5,
        HeavyImpact = 6,
        RigidImpact = 7,
        SoftImpact = 8,
        None = 9,
    }

    private static IHapticsDevice _device = new NoHapticsDevice();
    private static bool _hapticsSupported;
    private static bool _enabled = true;

    /// <summary>The platform's haptics; support is read once, when the device is set.</summary>
    public static IHapticsDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? new NoHapticsDevice();
            _hapticsSupported = _device.Supported;
        }
    }

    public static bool HapticsSupported => _hapticsSupported;

    public static bool HapticsEnabled => _enabled;

    public static void SetHapticsEnabled(bool enabled) => _enabled = enabled;

    public static void Haptic(HapticType type)
    {
        if (!_hapticsSupported || !_enabled || type == HapticType.None) return;
        _device.Play(type);
    }

    public static void SelectionHaptic() => Haptic(HapticType.Selection);

    public static void SuccessHaptic() => Haptic(HapticType.Success);

    public static void WarningHaptic() => Haptic(HapticType.Warning);

    public static void FailureHaptic() => Haptic(HapticType.Failure);

    public static void LightImpactHaptic() => Haptic(HapticType.LightImpact);

    public static void MediumImpactHaptic() => Haptic(HapticType.MediumImpact);

    public static void HeavyImpactHaptic() => Haptic(HapticType.HeavyImpact);

    public static void RigidImpactHaptic() => Haptic(HapticType.RigidImpact);

    public static void SoftImpactHaptic() => Haptic(HapticType.SoftImpact);
}
