using System.Globalization;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// The experience bar: level number, progress text and fill toward the next level. The texts punch on gains and
/// on a level-up; at the last level it shows "Max Level" with a full bar.
/// </summary>
public class UI_XPDisplay : Component
{
    // Fill tween seconds when the fill grows.
    [DataField] private float _fillIncreaseDuration = 0.1f;
    // Fill tween seconds when the fill shrinks.
    [DataField] private float _fillDecreaseDuration = 0.25f;
    // Level-text punch seconds.
    [DataField] private float _levelTextScaleDuration = 0.25f;
    // Level-text punch strength.
    [DataField] private Vector3 _levelTextScale = new(0.1f, 0.1f, 0.1f);
    // Progress-text punch seconds.
    [DataField] private float _progressTextScaleDuration = 0.25f;
    // Progress-text punch strength.
    [DataField] private Vector3 _progressTextScale = new(0.1f, 0.1f, 0.1f);
    // The XP resource (the XP manager's).
    [DataField] private Resource? _xpResource;
    // Progress toward the next level.
    [DataField] private Text? _progressText;
    // Level number.
    [DataField] private Text? _levelText;
    // Progress bar.
    [DataField] private Image? _progressFill;
    // Progress text format: XP into this level, XP this level spans.
    [DataField] private string _xpDisplayFormatString = "{0}/{1}";
    // Fill shown at the last level.
    [DataField] private float _maxLevelProgress = 1f;
    // Progress text at the last level.
    [DataField] private string _maxLevelText = "Max Level";
    // Fired on every XP change.
    [DataField] private WiredEvent _xpChangeEvent = new();
    // Fired on every level change.
    [DataField] private WiredEvent _levelChangeEvent = new();

    private Tween _levelTextPunch;
    private Tween _progressTextPunch;
    private Tween _fillTween;
    private Action? _xpChangeInvoke;
    private Action? _levelChangeInvoke;
    private Action? _onXp;
    private Action? _onLevel;
    private bool _subscribed;

    public Text? ProgressText => _progressText;

    public Text? LevelText => _levelText;

    public Image? ProgressFill => _progressFill;

    protected override void Start()
    {
        UpdateProgressDisplay(true);
        UpdateLevelText(XpLevelIndexToLevelText(XPManager.CurrentLevelIndex), true);
        if (_levelText != null) _levelTextPunch = _levelText.Transform.PunchScale(_levelTextScale, _levelTextScaleDuration, 10, 1f).SetKeepAlive().Pause();
        if (_progressText != null) _progressTextPunch = _progressText.Transform.PunchScale(_progressTextScale, _progressTextScaleDuration, 10, 1f).SetKeepAlive().Pause();
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _xpChangeInvoke ??= _xpChangeEvent.Invoke;
        _levelChangeInvoke ??= _levelChangeEvent.Invoke;
        _onXp ??= OnXpChanged;
        _onLevel ??= OnLevelChanged;
        XPManager.XpChanged += _xpChangeInvoke;
        XPManager.LevelChanged += _levelChangeInvoke;
        XPManager.XpChanged += _onXp;
        XPManager.LevelChanged += _onLevel;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        XPManager.XpChanged -= _xpChangeInvoke;
        XPManager.LevelChanged -= _levelChangeInvoke;
        XPManager.XpChanged -= _onXp;
        XPManager.LevelChanged -= _onLevel;
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (_levelTextPunch.IsActive) _levelTextPunch.Kill();
        if (_progressTextPunch.IsActive) _progressTextPunch.Kill();
        if (_fillTween.IsActive) _fillTween.Kill();
    }

    private void OnXpChanged() => UpdateProgressDisplay(false);

    private void OnLevelChanged() => UpdateLevelText(XpLevelIndexToLevelText(XPManager.CurrentLevelIndex), false);

    private void UpdateProgressDisplay(bool initial)
    {
        if (XPManager.IsLastLevel())
        {
            UpdateProgressText(_maxLevelText, initial);
            UpdateProgressFill(_maxLevelProgress, initial);
            return;
        }
        int current = XPManager.GetCurrentLevelData().XpThreshold;
        int next = XPManager.GetNextLevelData().XpThreshold;
        int xp = (_xpResource ?? XPManager.XpResource)?.Amount ?? 0;
        int span = Math.Max(1, next - current);
        UpdateProgressText(string.Format(CultureInfo.InvariantCulture, _xpDisplayFormatString, xp - current, next - current), initial);
        UpdateProgressFill((float)(xp - current) / span, initial);
    }

    protected virtual string XpLevelIndexToLevelText(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    protected virtual void UpdateLevelText(string text, bool initial)
    {
        if (_levelText == null) return;
        _levelText.Content = text;
        if (!initial && _levelTextPunch.IsActive) _levelTextPunch.Restart();
    }

    protected virtual void UpdateProgressText(string text, bool initial)
    {
        if (_progressText == null) return;
        _progressText.Content = text;
        if (!initial && !XPManager.IsLastLevel() && _progressTextPunch.IsActive) _progressTextPunch.Restart();
    }

    protected virtual void UpdateProgressFill(float fillAmount, bool initial)
    {
        if (_progressFill == null) return;
        if (_fillTween.IsActive) _fillTween.Kill();
        if (initial)
        {
            _progressFill.FillAmount = fillAmount;
            return;
        }
        float duration = _progressFill.FillAmount < fillAmount ? _fillIncreaseDuration : _fillDecreaseDuration;
        _fillTween = TweenRunner.Of(World).Fill(ImageFillTarget.For(_progressFill), fillAmount, duration).SetEase(Ease.OutQuad);
    }
}

/// <summary>Holds the on-screen log view of the debug menu for whoever shows it; no behaviour of its own.</summary>
public sealed class UIState : Component
{
    // The debug menu's log view.
    [DataField] public SceneObject? logScroller;
}
