using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// The quest panel: the current quest's icon, text, progress text and bar, and its reward; a claim button once it
/// is complete, and a button that replays its camera flight.
/// </summary>
public class UI_QuestDisplay : Component
{
    // Progress-bar tween seconds.
    [DataField] private float _fillDuration = 0.1f;
    // Progress-bar tween ease.
    [DataField] private Ease _fillEase = Ease.Linear;
    // Each shows the quest's icon.
    [DataField] private Image?[] _questImages = [];
    // Progress bar.
    [DataField] private Image? _progressFill;
    // Quest text.
    [DataField] private Text? _displayText;
    // Progress string.
    [DataField] private Text? _progressText;
    // The reward the claim pays ("+10 XP"); hidden for a quest without one.
    [DataField] private Text? _rewardText;
    // The progress view, shown while not claimable.
    [DataField] private SceneObject? _displayObject;
    // The claim view, shown while claimable.
    [DataField] private SceneObject? _claimObject;
    // Claims the quest.
    [DataField] private Button? _claimButton;
    // Replays the camera flight.
    [DataField] private Button? _previewButton;

    private QuestBase? _quest;
    private Tween _fillTween;
    private bool _claimable;
    private Action<QuestBase>? _show;
    private Action? _onProgress;
    private Action? _onCompleted;
    private Action? _onClaimed;
    private Action? _preview;
    private Action? _claim;

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? BecameClaimable;
    public event Action? Claimed;

    /// <summary>The quest on show, or null while hidden.</summary>
    public QuestBase? Quest => _quest;

    /// <summary>The claim view is up for a quest not yet claimed (the view stays up while the panel scales out).</summary>
    public bool IsClaimable => _claimable && _quest != null;

    public Button? ClaimButton => _claimButton;

    public Button? PreviewButton => _previewButton;

    protected override void Awake()
    {
        Hidden?.Invoke();
        _show ??= Show;
        QuestSystem.OnQuestBegin += _show;
        _preview ??= Preview;
        _claim ??= Claim;
        if (_previewButton != null) _previewButton.Clicked += _preview;
        if (_claimButton != null) _claimButton.Clicked += _claim;
        MakeClaimable(false);
    }

    protected override void OnDestroy()
    {
        if (_show != null) QuestSystem.OnQuestBegin -= _show;
        if (_previewButton != null) _previewButton.Clicked -= _preview;
        if (_claimButton != null) _claimButton.Clicked -= _claim;
        Unwatch();
        if (_fillTween.IsActive) _fillTween.Kill();
    }

    public void Show(QuestBase quest)
    {
        Unwatch();
        _quest = quest;
        MakeClaimable(false);
        string sprite = quest.GetDisplaySprite();
        foreach (var image in _questImages)
        {
            if (image == null) continue;
            image.Sprite = sprite;
            // An image without a sprite would draw a plain square.
            image.SceneObject.SetActive(sprite.Length > 0);
        }
        if (_rewardText != null)
        {
            string reward = quest.ClaimHandler?.RewardText ?? "";
            _rewardText.Content = reward;
            _rewardText.SceneObject.SetActive(reward.Length > 0);
        }
        UpdateProgressDisplay(false);
        _onProgress ??= OnProgressChanged;
        quest.OnProgressChanged.AddListener(_onProgress);
        Shown?.Invoke();
        if (quest.IsCompleted())
        {
            MakeClaimable(true);
            _onClaimed ??= OnClaimed;
            quest.OnClaimed.AddListener(_onClaimed);
        }
        else
        {
            _onCompleted ??= OnCompleted;
            quest.OnCompleted.AddListener(_onCompleted);
        }
    }

    private void Unwatch()
    {
        if (_quest == null) return;
        if (_onProgress != null) _quest.OnProgressChanged.RemoveListener(_onProgress);
        if (_onCompleted != null) _quest.OnCompleted.RemoveListener(_onCompleted);
        if (_onClaimed != null) _quest.OnClaimed.RemoveListener(_onClaimed);
    }

    private void OnProgressChanged() => UpdateProgressDisplay(true);

    private void OnCompleted()
    {
        if (_quest == null) return;
        _quest.OnCompleted.RemoveListener(_onCompleted!);
        UpdateProgressDisplay(true);
        MakeClaimable(true);
        _onClaimed ??= OnClaimed;
        _quest.OnClaimed.AddListener(_onClaimed);
    }

    private void OnClaimed()
    {
        if (_quest != null)
        {
            _quest.OnClaimed.RemoveListener(_onClaimed!);
            if (_onProgress != null) _quest.OnProgressChanged.RemoveListener(_onProgress);
        }
        _quest = null;
        Hidden?.Invoke();
        Claimed?.Invoke();
    }

    private void MakeClaimable(bool claimable)
    {
        _claimable = claimable;
        _claimObject?.SetActive(claimable);
        _displayObject?.SetActive(!claimable);
        if (claimable) BecameClaimable?.Invoke();
    }

    private void UpdateProgressDisplay(bool animate)
    {
        if (_quest == null) return;
        if (_displayText != null) _displayText.Content = _quest.GetDisplayString();
        if (_progressText != null) _progressText.Content = _quest.GetProgressString();
        if (_progressFill == null) return;
        float progress = _quest.GetProgress();
        if (_fillTween.IsActive) _fillTween.Kill();
        if (!animate)
        {
            _progressFill.FillAmount = progress;
            return;
        }
        _fillTween = TweenRunner.Of(World).Fill(ImageFillTarget.For(_progressFill), progress, _fillDuration).SetEase(_fillEase);
    }

    public void Preview() => _quest?.Preview(false);

    public void Claim()
    {
        if (_quest != null && _quest.IsCompleted()) _quest.Claim();
    }
}

/// <summary>Scales the quest panel in when a quest shows and out when it hides.</summary>
public sealed class UI_QuestDisplayScaler : Component
{
    // The panel's root object.
    [DataField] private SceneObject? _questParentObject;
    // What is scaled.
    [DataField] private Transform? _animatedTransform;
    // The panel.
    [DataField] private UI_QuestDisplay? _questDisplay;
    // The scale-in, from nothing to these settings' scale.
    [DataField] private ObjectScaleTweenSettings _scaleUpSettings = new() { EndScale = Vector3.One, Ease = Ease.OutBack };
    // The scale-out; the panel hides when it ends.
    [DataField] private ObjectScaleTweenSettings _scaleDownSettings = new() { EndScale = Vector3.Zero, Ease = Ease.InBack };

    private Action? _scaleUp;
    private Action? _scaleDown;
    private Action? _hideParent;
    private Tween _tween;
    private bool _subscribed;

    protected override void Awake() => _questParentObject?.SetActive(false);

    protected override void OnEnable()
    {
        if (_questDisplay == null || _subscribed) return;
        _scaleUp ??= ScaleUp;
        _scaleDown ??= ScaleDown;
        _questDisplay.Shown += _scaleUp;
        _questDisplay.Hidden += _scaleDown;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed || _questDisplay == null) return;
        _questDisplay.Shown -= _scaleUp;
        _questDisplay.Hidden -= _scaleDown;
        _subscribed = false;
    }

    private void ScaleUp()
    {
        _questParentObject?.SetActive(true);
        if (_animatedTransform == null) return;
        if (_tween.IsActive) _tween.Kill();
        _animatedTransform.LocalScale = Vector3.Zero;
        _tween = _animatedTransform.DOScale(_scaleUpSettings);
    }

    private void ScaleDown()
    {
        if (_animatedTransform == null)
        {
            _questParentObject?.SetActive(false);
            return;
        }
        if (_tween.IsActive) _tween.Kill();
        _hideParent ??= HideParent;
        _tween = _animatedTransform.DOScale(_scaleDownSettings).OnComplete(_hideParent);
    }

    private void HideParent() => _questParentObject?.SetActive(false);
}
