using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// A character's health bar: the bar follows a hit quickly, a lighter bar behind it follows more slowly, so a hit
/// reads as a strip that shrinks after it. Hidden while the health is at 0, and at full health where asked.
/// </summary>
public class HealthUI : Component
{
    // The bar itself.
    [DataField] private Image? _healthSlider;

    // The slower bar behind it.
    [DataField] private Image? _healthSliderWhite;

    // What is hidden at 0 health; the bar's own object when unset.
    [DataField] private SceneObject? _barRoot;

    // Her own bar only matters once she is hurt: at full health it would just float over her head.
    [DataField] private bool _hideWhenFull;

    [DataField] private float _sliderScaleTime = 0.15f;

    [DataField] private Ease _sliderScaleEase = Ease.OutQuad;

    [DataField] private float _sliderWhiteScaleTime = 0.6f;

    [DataField] private Ease _sliderWhiteScaleEase = Ease.InQuad;

    private ChoppableHealth? _health;
    private Action<ChoppableHealthChangedEventData>? _onChanged;
    private Tween _barTween;
    private Tween _whiteTween;

    protected override void Start()
    {
        _health = GetComponent<ChoppableHealth>();
        if (_health == null)
        {
            TarnLogger.Warning($"HealthUI on '{Name}' has no ChoppableHealth on its object.", SceneObject);
            return;
        }
        Apply();
        _onChanged ??= _ => Apply();
        _health.HealthChanged += _onChanged;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onChanged != null) _health.HealthChanged -= _onChanged;
    }

    private void Apply()
    {
        var health = _health!;
        float max = health.MaxHealth;
        float ratio = max > 0f ? health.CurrentHealth / max : 0f;
        var root = _barRoot ?? _healthSlider?.SceneObject;
        root?.SetActive(health.CurrentHealth != 0f && !(_hideWhenFull && health.CurrentHealth >= max));
        // Gradual regrowth at full health reports every frame: a bar already there needs no new tween.
        if (_healthSlider != null && _healthSlider.FillAmount != ratio)
        {
            _barTween.Kill();
            _barTween = FillTo(_healthSlider, ratio, _sliderScaleTime).SetEase(_sliderScaleEase);
        }
        if (_healthSliderWhite != null && _healthSliderWhite.FillAmount != ratio)
        {
            _whiteTween.Kill();
            _whiteTween = FillTo(_healthSliderWhite, ratio, _sliderWhiteScaleTime).SetEase(_sliderWhiteScaleEase);
        }
    }

    private static Tween FillTo(Image image, float fill, float duration) => Tweens.To(() => image.FillAmount, f => image.FillAmount = f, fill, duration);
}
