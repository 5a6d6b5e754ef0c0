using Tessera.Engine.Scene;

/// <summary>Tells a carried stack how hard its carrier moves, 0 to 1, so the stack can sway accordingly.</summary>
public abstract class ShiftIntensitySource : Component
{
    public abstract float ShiftIntensity { get; }
}
