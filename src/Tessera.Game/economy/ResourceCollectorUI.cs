using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// A paid station's display: what is still missing as a number, a gauge of what is paid, and the station swelling
/// while someone pays, settling when they leave and vanishing once paid.
/// </summary>
public class ResourceCollectorUI : Component
{
    public const string FillProperty = "_Fill";

    // The gauge: its material's "_Fill" runs from 0 to 1.
    [DataField] private MeshRenderer? _fillRenderer;

    // The missing amount.
    [DataField] private Text? _remainingAmountText;

    // What swells while paying; this object when unset.
    [DataField] private Transform? _collectingScaledObject;

    // Seconds of an animated gauge change.
    [DataField] private float _fillDuration = 0.2f;

    // The swell.
    [DataField] private float _scale = 1.1f;
    [DataField] private float _scaleUpDuration = 0.5f;
    [DataField] private Ease _scaleUpTime = Ease.Linear;

    // Settling back when the payer leaves unfinished.
    [DataField] private float _scaleDownDuration = 0.5f;
    [DataField] private Ease _scaleDownEase = Ease.Linear;

    // Vanishing once paid.
    [DataField] private float _disappearDuration = 0.5f;
    [DataField] private Ease _disappearEase = Ease.Linear;

    private IValueCollector? _collector;
    private Material? _fillMaterial;
    private float _fill;
    private Tween _fillTween;
    private Tween _scaleTween;
    private Func<float>? _getFill;
    private Action<float>? _setFill;
    private Action<int>? _onAmountChanged;
    private Action? _onStarted;
    private Action? _onEnded;
    private Action? _onCompleted;

    /// <summary>The gauge now, 0 to 1.</summary>
    public float Fill => _fill;

    protected override void Awake()
    {
        _collector = GetComponent<IValueCollector>();
        if (_fillRenderer?.Material != null)
        {
            // Stations share a material asset; each gauge needs its own value.
            _fillMaterial = _fillRenderer.Material.Clone();
            _fillRenderer.Material = _fillMaterial;
        }
    }

    protected override void Start()
    {
        if (_collector == null)
        {
            TarnLogger.Error($"ResourceCollectorUI '{Name}' finds no value collector on its object; it shows nothing.", SceneObject);
            return;
        }
        _getFill = () => _fill;
        _setFill = SetFill;
        _onAmountChanged = OnAmountChanged;
        _onStarted = ScaleUp;
        _onEnded = ScaleDown;
        _onCompleted = Disappear;
        _collector.OnCollectAmountChanged += _onAmountChanged;
        _collector.OnCollectStarted += _onStarted;
        _collector.OnCollectEnded += _onEnded;
        _collector.OnCollectCompleted += _onCompleted;
        UpdateDisplay(animate: false);
    }

    protected override void OnDestroy()
    {
        if (_collector == null || _onAmountChanged == null) return;
        _collector.OnCollectAmountChanged -= _onAmountChanged;
        _collector.OnCollectStarted -= _onStarted;
        _collector.OnCollectEnded -= _onEnded;
        _collector.OnCollectCompleted -= _onCompleted;
    }

    private Transform Scaled => _collectingScaledObject ?? Transform;

    private void OnAmountChanged(int value) => UpdateDisplay(animate: true);

    private void UpdateDisplay(bool animate)
    {
        var collector = _collector!;
        // A restored amount may lie above the price; the display never shows less than nothing missing.
        _remainingAmountText?.SetNumber(Math.Max(0, collector.NeededValue - collector.CurrentValue));
        float target = collector.NeededValue > 0 ? Math.Clamp((float)collector.CurrentValue / collector.NeededValue, 0f, 1f) : 1f;
        if (_fillTween.IsActive) _fillTween.Kill();
        if (animate && _fillDuration > 0f) _fillTween = TweenRunner.Of(World).To(_getFill!, _setFill!, target, _fillDuration);
        else SetFill(target);
    }

    private void SetFill(float value)
    {
        _fill = value;
        _fillMaterial?.SetFloat(FillProperty, value);
    }

    private void ScaleUp() => ScaleTo(_scale, _scaleUpDuration, _scaleUpTime);

    private void ScaleDown()
    {
        if (!_collector!.IsCollected) ScaleTo(1f, _scaleDownDuration, _scaleDownEase);
    }

    private void Disappear() => ScaleTo(0f, _disappearDuration, _disappearEase);

    private void ScaleTo(float scale, float duration, Ease ease)
    {
        if (_scaleTween.IsActive) _scaleTween.Kill();
        _scaleTween = TweenRunner.Of(World).Scale(Scaled, scale, duration).SetEase(ease);
    }
}
