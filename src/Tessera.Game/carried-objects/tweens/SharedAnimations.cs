using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// One animation played on many registered transforms: each holder gets a tween prepared once (paused, kept alive)
/// and replayed on every <see cref="Animate"/>.
/// </summary>
public abstract class SharedAnimationBase : DataAsset
{
    private readonly Dictionary<ITransformHolder, Tween> _tweens = new(ReferenceEqualityComparer.Instance);

    // Restart a pulse that is still running instead of letting it finish.
    [DataField] protected bool _animateIfTweening;

    public void RegisterAnimatedObject(ITransformHolder holder)
    {
        if (_tweens.TryGetValue(holder, out var existing) && existing.IsActive) return;
        var tween = CreateTween(holder.Transform).SetKeepAlive().Pause();
        _tweens[holder] = tween;
    }

    public void UnregisterAnimatedObject(ITransformHolder holder)
    {
        if (!_tweens.Remove(holder, out var tween)) return;
        tween.Kill();
    }

    protected abstract Tween CreateTween(Transform transform);

    public void Animate(ITransformHolder holder)
    {
        if (!_tweens.TryGetValue(holder, out var tween))
        {
            TarnLogger.Error("Animated object is not registered for animation!", holder.Transform.SceneObject);
            return;
        }
        if (!tween.IsActive)
        {
            // Killed from outside (a kill of the transform's tweens): prepare it again.
            tween = CreateTween(holder.Transform).SetKeepAlive().Pause();
            _tweens[holder] = tween;
        }
        if (_animateIfTweening || !tween.IsPlaying) tween.Restart(includeDelay: true);
    }
}

/// <summary>A shared punch of the scale.</summary>
public sealed class SharedPunchscaleAnimation : SharedAnimationBase
{
    [DataField] private float _duration = 0.2f;
    [DataField] private Vector3 _punchScale = new(0.2f, 0.2f, 0.2f);
    [DataField] private int _vibrato = 1;
    [DataField] private float _elasticity = 1f;
    [DataField] private bool _useCurve;
    [DataField] private Ease _ease = Ease.Linear;
    [DataField] private AnimationCurve? _easeCurve;

    public void Configure(float duration, Vector3 punch, int vibrato, float elasticity, bool animateIfTweening)
    {
        _duration = duration;
        _punchScale = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
        _animateIfTweening = animateIfTweening;
    }

    protected override Tween CreateTween(Transform transform)
    {
        var tween = TweenRunner.Of(transform).PunchScale(transform, _punchScale, _duration, _vibrato, _elasticity);
        return _useCurve && _easeCurve != null ? tween.SetEase(_easeCurve) : tween.SetEase(_ease);
    }
}

/// <summary>Plays a shared animation on its transform after a delay in game time; designer-wired.</summary>
public sealed class DelayedSharedAnimator : Component, ITransformHolder
{
    [DataField] private SharedAnimationBase? _animation;
    [DataField] private Transform? _animatedTransform;
    [DataField] private float _delay;

    private WaitForSeconds? _wait;

    Transform ITransformHolder.Transform => _animatedTransform ?? Transform;

    protected override void Start() => _wait = new WaitForSeconds(_delay);

    protected override void OnEnable() => _animation?.RegisterAnimatedObject(this);

    protected override void OnDisable() => _animation?.UnregisterAnimatedObject(this);

    public void Animate()
    {
        if (_animation == null) return;
        StartRoutine(AnimateLater());
    }

    private IEnumerator AnimateLater()
    {
        yield return _wait ??= new WaitForSeconds(_delay);
        _animation!.Animate(this);
    }
}
