#pragma warning disable CS0649 // designer fields are set by the content loader
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>Makes a ground marker throb until told to stop; both calls are wired by designers.</summary>
public class PlanePulseAnimation : Component
{
    // Share of the current scale added at the peak of each throb.
    [DataField] private float _pulsePower = 0.1f;

    // Seconds of one throb.
    [DataField] private float _pulseTime = 1f;

    // Ease of a throb.
    [DataField] private Ease _ease = Ease.Linear;

    private bool _isStopped;
    private bool _pulsing;
    private Vector3 _restScale;

    public bool IsPulsing => _pulsing;

    public void BeginPulsing()
    {
        if (_pulsing) return;
        _pulsing = true;
        _isStopped = false;
        _restScale = Transform.LocalScale;
        TweenRunner.Of(World).PunchScale(Transform, _restScale * _pulsePower, _pulseTime, 0, 0f)
            .SetEase(_ease)
            .SetLoops(-1, LoopType.Restart);
    }

    public void StopPulsing()
    {
        if (_isStopped) return;
        _isStopped = true;
        Transform.KillTweens();
        // A throb cut short would leave the marker swollen.
        if (_pulsing) Transform.LocalScale = _restScale;
        _pulsing = false;
    }
}
