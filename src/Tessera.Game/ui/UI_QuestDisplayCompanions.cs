using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// Slides the quest panel toward a point of the screen while its quest waits to be claimed, so a finished quest is
/// noticed; on the claim the completion burst plays at the height the panel has reached.
/// </summary>
public sealed class UI_QuestDisplayAttentionAnimation : Component
{
    // The panel watched.
    [DataField] private UI_QuestDisplay? _questDisplay;
    // The burst played on a claim.
    [DataField] private UI_QuestCompletionParticles? _completionParticles;
    // What moves.
    [DataField] private UIRect? _animatedTransform;
    // Whose height is the goal.
    [DataField] private UIRect? _targetPoint;
    // Seconds the panel waits, claimable, before it moves.
    [DataField] private float _delay = 0.5f;
    // Seconds of the move.
    [DataField] private float _moveDuration = 0.4f;

    private Tween _completeTween;
    private Action? _play;
    private Action? _pause;
    private Action? _rewind;
    private Action? _onClaimed;
    private bool _subscribed;
    private bool _waitingForLayout;

    protected override void Start()
    {
        if (_questDisplay == null) return;
        _onClaimed ??= OnClaimed;
        _questDisplay.Claimed += _onClaimed;
    }

    protected override void OnEnable()
    {
        if (_questDisplay == null || _subscribed) return;
        _play ??= Play;
        _pause ??= Pause;
        _rewind ??= Rewind;
        _questDisplay.BecameClaimable += _play;
        _questDisplay.Hidden += _pause;
        _questDisplay.Shown += _rewind;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed || _questDisplay == null) return;
        _questDisplay.BecameClaimable -= _play;
        _questDisplay.Hidden -= _pause;
        _questDisplay.Shown -= _rewind;
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        if (_questDisplay != null && _onClaimed != null) _questDisplay.Claimed -= _onClaimed;
        if (_completeTween.IsActive) _completeTween.Kill();
    }

    // The goal is read from the laid-out screen, so the move is made the first time it is needed. A quest already
    // done when it shows (restored, or met by what she holds) is claimable in the frame that shows the panel, before
    // the panel was laid out and while it still scales in: the move waits until the panel stands at rest.
    private void Play()
    {
        if (_animatedTransform == null || _targetPoint == null) return;
        if (!_completeTween.IsActive && !PanelAtRest)
        {
            _waitingForLayout = true;
            return;
        }
        _waitingForLayout = false;
        if (!_completeTween.IsActive)
        {
            var start = _animatedTransform.AnchoredPosition;
            float rise = _targetPoint.Rect.Center.Y - _animatedTransform.Rect.Center.Y;
            _completeTween = _animatedTransform.AnchoredMoveTo(new Vector2(start.X, start.Y + rise), _moveDuration)
                .SetEase(Ease.OutBack).SetDelay(_delay).SetKeepAlive().Pause();
        }
        _completeTween.Restart();
    }

    private bool PanelAtRest => _animatedTransform is { } panel && panel.Rect.Height > 0f && panel.Transform.LocalScale == Vector3.One;

    protected override void Update()
    {
        if (_waitingForLayout && PanelAtRest) Play();
    }

    private void Pause()
    {
        _waitingForLayout = false;
        if (_completeTween.IsActive) _completeTween.Pause();
    }

    // A new quest shows the panel where it started.
    private void Rewind()
    {
        _waitingForLayout = false;
        if (_completeTween.IsActive) _completeTween.Rewind();
    }

    private void OnClaimed()
    {
        if (_completionParticles == null) return;
        if (_animatedTransform != null && _completionParticles.SceneObject.GetComponent<UIRect>() is { } burst)
        {
            var at = burst.AnchoredPosition;
            burst.AnchoredPosition = new Vector2(at.X, at.Y + _animatedTransform.Rect.Center.Y - burst.Rect.Center.Y);
        }
        _completionParticles.Play();
    }

    /// <summary>Is the panel on its way to (or at) the goal?</summary>
    public bool IsMoving => _completeTween.IsActive && _completeTween.IsPlaying;
}

/// <summary>A burst of sparks inside the screen's UI and a chime, played when a quest is claimed.</summary>
public sealed class UI_QuestCompletionParticles : Component
{
    // The sparks, children of this object; each flies out from its centre and fades.
    [DataField] private Image?[] _sparks = [];
    // How far the sparks fly, in canvas units.
    [DataField] private float _spread = 160f;
    // Seconds of a burst.
    [DataField] private float _duration = 0.6f;
    // Sound played with the burst.
    [DataField] private string _soundId = "claim";

    private Tween[] _moves = [];
    private Tween[] _fades = [];

    /// <summary>How many bursts have played (for displays and tests).</summary>
    public int Plays { get; private set; }

    protected override void Start()
    {
        EnsureTweenSlots();
        foreach (var spark in _sparks)
            if (spark != null) spark.Color = spark.Color.WithAlpha(0f);
    }

    private void EnsureTweenSlots()
    {
        if (_moves.Length == _sparks.Length) return;
        _moves = new Tween[_sparks.Length];
        _fades = new Tween[_sparks.Length];
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _moves.Length; i++)
        {
            if (_moves[i].IsActive) _moves[i].Kill();
            if (_fades[i].IsActive) _fades[i].Kill();
        }
    }

    /// <summary>Starts the burst again from the centre, then the sound.</summary>
    public void Play()
    {
        Plays++;
        EnsureTweenSlots();
        for (int i = 0; i < _sparks.Length; i++)
        {
            var spark = _sparks[i];
            if (spark == null || spark.SceneObject.GetComponent<UIRect>() is not { } rect) continue;
            if (_moves[i].IsActive) _moves[i].Kill();
            if (_fades[i].IsActive) _fades[i].Kill();
            rect.AnchoredPosition = Vector2.Zero;
            spark.Color = spark.Color.WithAlpha(1f);
            // Evenly round the circle, every other spark a little shorter, so the burst does not read as a ring.
            float angle = MathF.Tau * i / _sparks.Length;
            float reach = _spread * (i % 2 == 0 ? 1f : 0.7f);
            _moves[i] = rect.AnchoredMoveTo(new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach), _duration).SetEase(Ease.OutQuad);
            _fades[i] = spark.FadeTo(0f, _duration).SetEase(Ease.InQuad);
        }
        if (_soundId.Length > 0) AudioManager.Play(_soundId);
    }
}

/// <summary>
/// Shows a hint (a "tap" bubble by the claim button) once a quest has waited a while to be claimed; on the first
/// quest at once, since a new player does not know the button yet.
/// </summary>
public sealed class UI_QuestHintDisplay : Component
{
    // Seconds a quest waits claimable before the hint shows (not on the first quest).
    [DataField] private float _hintShowDelay = 4f;
    // The hint; placed inside the claim view, so it is seen only there.
    [DataField] private SceneObject? _hintObject;
    // Another pointer at the same button (a tutorial's): while it shows, this hint keeps out of its way.
    [DataField] private SceneObject? _otherPointer;

    private UI_QuestDisplay? _questDisplay;
    private float _hintShowTimer;
    private Action? _hide;
    private Action? _onClaimable;

    public SceneObject? HintObject => _hintObject;

    protected override void Awake()
    {
        _hintObject?.SetActive(false);
        _questDisplay = GetComponent<UI_QuestDisplay>();
        if (_questDisplay == null)
        {
            TarnLogger.Warning($"UI_QuestHintDisplay on '{Name}' finds no quest panel on its object.", SceneObject);
            return;
        }
        _hide = Hide;
        _onClaimable = OnClaimable;
        _questDisplay.Shown += _hide;
        _questDisplay.Hidden += _hide;
        _questDisplay.BecameClaimable += _onClaimable;
    }

    protected override void OnDestroy()
    {
        if (_questDisplay == null) return;
        _questDisplay.Shown -= _hide;
        _questDisplay.Hidden -= _hide;
        _questDisplay.BecameClaimable -= _onClaimable;
    }

    private void Hide() => _hintObject?.SetActive(false);

    private void OnClaimable() => _hintShowTimer = QuestSystem.QuestIndex == 0 ? 0f : _hintShowDelay;

    protected override void Update()
    {
        _hintShowTimer -= World.Time.DeltaTime;
        if (_hintObject == null) return;
        bool show = _hintShowTimer <= 0f && _otherPointer is not { ActiveInHierarchy: true };
        if (_hintObject.ActiveSelf != show) _hintObject.SetActive(show);
    }
}
