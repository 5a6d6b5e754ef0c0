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
    private Tween _pulse;
    private Vector3 _restScale;
    private bool _hasRestScale;

    public bool IsPulsing => _pulse.IsActive;

    public void BeginPulsing()
    {
        if (_pulse.IsActive) return;
        _isStopped = false;
        // The scale seen at the first begin is the marker's own; a throb killed elsewhere must not shift it.
        if (!_hasRestScale) _restScale = Transform.LocalScale;
        _hasRestScale = true;
        Transform.LocalScale = _restScale;
        _pulse = TweenRunner.Of(World).PunchScale(Transform, _restScale * _pulsePower, _pulseTime, 0, 0f)
            .SetEase(_ease)
            .SetLoops(-1, LoopType.Restart);
    }

    public void StopPulsing()
    {
        if (_isStopped) return;
        _isStopped = true;
        bool wasPulsing = _pulse.IsActive;
        Transform.KillTweens();
        // A throb cut short would leave the marker swollen.
        if (wasPulsing) Transform.LocalScale = _restScale;
        _pulse = Tween.None;
    }
}
