using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Owns the one tween an animated object runs: tells when it begins, completes or is killed, cancels it, and moves
/// the object to a new parent without a visible jump. Made once per object and reused for every flight.
/// </summary>
public class ObjectAnimationHandler
{
    private readonly IAnimatedObject _animatedObject;
    private readonly Action _handleComplete;
    private readonly Action _handleKill;
    private Tween _tween;

    public ObjectAnimationHandler(IAnimatedObject animatedObject)
    {
        _animatedObject = animatedObject;
        _handleComplete = HandleAnimationComplete;
        _handleKill = HandleAnimationKill;
    }

    /// <summary>
    /// The completion callback of the current flight, given the animated object (so callers can keep one cached
    /// delegate for all objects). Each <see cref="BeginAnimation"/> replaces it.
    /// </summary>
    public Action<IAnimatedObject>? OnAnimationComplete;

    public event Action? OnAnimationKill;

    public event Action? OnAnimationBegin;

    public Tween CurrentTween => _tween;

    /// <summary>Takes over a freshly started tween. Callers cancel or reparent first if the object may still fly.</summary>
    public virtual void BeginAnimation(Tween tween, Action<IAnimatedObject>? onComplete)
    {
        _tween = tween;
        OnAnimationComplete = onComplete;
        OnAnimationBegin?.Invoke();
        tween.OnComplete(_handleComplete).OnKill(_handleKill);
    }

    public virtual bool IsAnimating() => _tween.IsPlaying;

    protected virtual void HandleAnimationKill()
    {
        // A tween this handler no longer owns (replaced without a cancel) must not end the current flight.
        if (_tween.IsActive) return;
        _tween = Tween.None;
        OnAnimationKill?.Invoke();
    }

    protected virtual void HandleAnimationComplete()
    {
        if (!_tween.IsComplete) return;
        OnAnimationComplete?.Invoke(_animatedObject);
    }

    /// <summary>Stops the flight: with <paramref name="complete"/> it jumps to its end and its completion runs.</summary>
    public virtual void CancelAnimation(bool complete)
    {
        var transform = _animatedObject.Transform;
        if (transform.LocalScale != Vector3.One) transform.LocalScale = Vector3.One;
        if (_tween.IsActive) _tween.Kill(complete);
    }

    /// <summary>Moves the object under a new parent keeping its world position and local scale, and stops its flight uncompleted.</summary>
    public void Reparent(Transform? newParent)
    {
        var transform = _animatedObject.Transform;
        var scale = transform.LocalScale;
        transform.SetParent(newParent, true);
        transform.LocalScale = scale;
        CancelAnimation(false);
    }
}
