using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>Swells a marker while something stands in its volume and settles it when that leaves.</summary>
public class InteractionTriggerAnimation : Component
{
    // The volume stepped into.
    [DataField] private SimpleTrigger? _simpleTrigger;
    // The marker that swells.
    [DataField] private Transform? _scaleTransform;
    [DataField] private float _upScaleDuration = 0.25f;
    [DataField] private float _downScaleDuration = 0.25f;
    [DataField] private Ease _upScaleEase = Ease.InOutSine;
    [DataField] private Ease _downScaleEase = Ease.InOutSine;
    // Absolute uniform scales while inside and after leaving.
    [DataField] private float _upScale = 4f;
    [DataField] private float _downScale = 3f;

    private Action<SceneObject>? _onEnter;
    private Action<SceneObject>? _onExit;
    private Tween _tween;

    protected override void OnEnable()
    {
        if (_simpleTrigger == null) return;
        _onEnter ??= _ => ScaleTo(_upScale, _upScaleDuration, _upScaleEase);
        _onExit ??= _ => ScaleTo(_downScale, _downScaleDuration, _downScaleEase);
        _simpleTrigger.OnEnter += _onEnter;
        _simpleTrigger.OnExit += _onExit;
    }

    protected override void OnDisable()
    {
        if (_simpleTrigger == null || _onEnter == null) return;
        _simpleTrigger.OnEnter -= _onEnter;
        _simpleTrigger.OnExit -= _onExit;
    }

    private void ScaleTo(float scale, float duration, Ease ease)
    {
        if (_scaleTransform == null) return;
        if (_tween.IsActive) _tween.Kill();
        _tween = _scaleTransform.ScaleTo(scale, duration).SetEase(ease);
    }
}
