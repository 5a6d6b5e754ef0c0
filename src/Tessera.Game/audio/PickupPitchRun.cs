/// <summary>
/// Pitch for a quick run of pick-ups: each one that follows the last within the gap sounds a step higher, up to a
/// ceiling, so a shower of drops climbs instead of repeating one note; a pause starts again from the bottom.
/// </summary>
[Serializable]
public sealed class PickupPitchRun
{
    // Seconds between two pick-ups that still count as one run.
    public float Gap = 1f;

    // Pitch of the first pick-up of a run.
    public float BasePitch = 1f;

    // Rise per pick-up in the run.
    public float Step = 0.035f;

    // Highest pitch a run reaches.
    public float MaxPitch = 1.4f;

    private float _lastTime = float.NegativeInfinity;
    private int _length;

    /// <summary>The pitch of a pick-up at <paramref name="time"/> (seconds, rising).</summary>
    public float Next(float time)
    {
        _length = time - _lastTime <= Gap ? _length + 1 : 0;
        _lastTime = time;
        return MathF.Min(MaxPitch, BasePitch + _length * Step);
    }
}
