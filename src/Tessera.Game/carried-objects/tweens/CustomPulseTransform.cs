/*
 * Plays a pulse as three independent scale tweens, one per axis, each of which starts its own
 * return tween when it completes. Pulse stores the scale it finds in the defaultScale fields, and
 * the Back methods read them later, so those fields must keep their values until the return has
 * begun. PulseOnStart runs one pulse, on its own transform if none is wired.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// A squash and stretch: y and x/z scale out to their targets, each axis then back to the scale it had, with an
/// optional rotation shake. Kept inside components; every value is designer-set.
/// </summary>
[Serializable]
public sealed class CustomPulseTransform
{
    [DataField] public Transform? pulsableTransform;
    public float defaultScaleX;
    public float defaultScaleY;
    public float defaultScaleZ;
    [DataField] public float scaleToGetY;
    [DataField] public float scaleToGetXZ;
    [DataField] public float scaleTimeToGo;
    [DataField] public float scaleTimeToBack;
    [DataField] public Ease scaleEase;
    [DataField] public bool shakeRotation;
    [DataField] public float shakeDuration;
    [DataField] public float shakeStrength;
    [DataField] public int shakeVibrato;
    [DataField] public float shakeRandomness;
    [DataField] public ShakeRandomnessMode shakeRandomnessMode;

    /// <summary>
    /// Made on first use and kept, so repeated pulses allocate no new delegates.
    /// </summary>
    private Action? _backX;
    private Action? _backY;
    private Action? _backZ;

    public void Pulse()
    {
        var t = pulsableTransform;
        if (t == null) return;
        // The scale at the moment of the call is what the pulse returns to.
        var scale = t.LocalScale;
        defaultScaleX = scale.X;
        defaultScaleY = scale.Y;
        defaultScaleZ = scale.Z;
        var runner = TweenRunner.Of(t);
        // The Axes argument limits the tween to one component, so the zeros in the vector are not
        // applied and the three tweens don't overwrite each other.
        runner.Scale(t, new Vector3(0f, scaleToGetY, 0f), scaleTimeToGo, Axes.Y).OnComplete(_backY ??= BackY);
        runner.Scale(t, new Vector3(scaleToGetXZ, 0f, 0f), scaleTimeToGo, Axes.X).OnComplete(_backX ??= BackX);
        runner.Scale(t, new Vector3(0f, 0f, scaleToGetXZ), scaleTimeToGo, Axes.Z).OnComplete(_backZ ??= BackZ);
        if (shakeRotation)
        {
            runner.ShakeRotation(t, shakeDuration, Vector3.One * shakeStrength, shakeVibrato, shakeRandomness, true, shakeRandomnessMode);
        }
    }

    private void BackX() => Back(new Vector3(defaultScaleX, 0f, 0f), Axes.X);

    private void BackY() => Back(new Vector3(0f, defaultScaleY, 0f), Axes.Y);

    private void BackZ() => Back(new Vector3(0f, 0f, defaultScaleZ), Axes.Z);

    private void Back(Vector3 to, Axes axis)
    {
        var t = pulsableTransform;
        // Runs from a tween callback, by which time the transform may have been cleared or its
        // object destroyed.
        if (t == null || !t.SceneObject.IsAlive) return;
        // The chosen ease shapes the way back only; the way out sets none.
        TweenRunner.Of(t).Scale(t, to, scaleTimeToBack, axis).SetEase(scaleEase);
    }
}

/// <summary>Pulses its transform when started.</summary>
public sealed class PulseOnStart : Component
{
    [DataField] private CustomPulseTransform _pulser = new();

    protected override void Start()
    {
        _pulser.pulsableTransform ??= Transform;
        _pulser.Pulse();
    }
}
