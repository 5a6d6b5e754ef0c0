using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// One resource's counter on the game screen: icon, abbreviated amount, a punch on every change and a "+" popup
/// when it rises. Hidden while the amount is 0; it stays subscribed and comes back when the amount rises.
/// </summary>
public class UI_ResourceDisplay : Component
{
    // The resource shown.
    [DataField] private Resource? _resource;

    // Shows the resource's icon.
    [DataField] private Image? _iconImage;

    // Shows the resource's background icon.
    [DataField] private Image? _iconBGR;

    // The amount.
    [DataField] private Text? _amountText;

    // Decimal format of abbreviated amounts.
    [DataField] private string _numberFormat = "#.##";

    // Punch strength.
    [DataField] private float _force = 0.2f;

    // Punch duration in seconds.
    [DataField] private float _duration = 0.1f;

    // Show a floating popup when the amount rises.
    [DataField] private bool _showResourceAdder;

    // Text of the popup.
    [DataField] private string _resourceAmountText = "";

    // Where the popup starts.
    [DataField] private Transform? _resourceAdderPlayableSpawnPoint;

    // Key of the popup pool.
    [DataField] private string _resourceAdderPlayableId = "";

    // Written before the gained amount in the popup ("+" makes "+3"); empty shows the popup text alone.
    [DataField] private string _gainPrefix = "";

    // Flashes when the amount falls (the player just spent it); the Image on this object when unset.
    [DataField] private Image? _flashImage;

    // Colour of the flash; it fades back to the image's own colour.
    [DataField] private Color _spentFlashColor = new(0.95f, 0.62f, 0.2f, 0.95f);

    // Seconds the flash takes to fade; 0 switches it off.
    [DataField] private float _spentFlashDuration = 0.35f;

    // Popup texts for small gains, each made once; a run of pick-ups shows many.
    private readonly string?[] _gainTexts = new string?[100];

    private int _previousAmount;
    private Color _restColor;
    private Tween _flashTween;
    private PlayableManager.PlayableObjectPool? _resourceUIAdderObjectPool;
    private Tween _scaleTween;
    private Action<int>? _onAmountChanged;

    // The text shown for an amount, made once per distinct amount seen; counters punch many times a second.
    private int _shownAmount = int.MinValue;

    public Resource? Resource => _resource;

    protected override void Awake() => _resourceUIAdderObjectPool = PlayableManager.GetPool(_resourceAdderPlayableId);

    protected override void Start()
    {
        if (_resource == null)
        {
            TarnLogger.Warning($"UI_ResourceDisplay on '{Name}' has no resource.", SceneObject);
            return;
        }
        _previousAmount = _resource.Amount;
        _onAmountChanged ??= OnAmountChanged;
        _resource.AmountChanged += _onAmountChanged;
        if (_iconImage != null) _iconImage.Sprite = _resource.Icon;
        if (_iconBGR != null) _iconBGR.Sprite = _resource.BGRIcon;
        WriteAmount(_resource.Amount);
        SceneObject.SetActive(_resource.Amount > 0);
        _scaleTween = Transform.PunchScale(Vector3.One * _force, _duration, 10, 1f).SetKeepAlive().Pause();
        _flashImage ??= GetComponent<Image>();
        if (_flashImage != null) _restColor = _flashImage.Color;
    }

    protected override void OnDestroy()
    {
        if (_resource != null && _onAmountChanged != null) _resource.AmountChanged -= _onAmountChanged;
        if (_scaleTween.IsActive) _scaleTween.Kill();
        if (_flashTween.IsActive) _flashTween.Kill();
    }

    private void OnAmountChanged(int amount)
    {
        WriteAmount(amount);
        if (_showResourceAdder && amount > _previousAmount && _resourceUIAdderObjectPool != null) PlayPopup(_resourceUIAdderObjectPool, amount - _previousAmount);
        if (amount < _previousAmount) FlashSpent();
        _previousAmount = amount;
        SceneObject.SetActive(amount > 0);
        if (_scaleTween.IsActive) _scaleTween.Restart();
    }

    /// <summary>Is the counter's background showing the spent flash (not yet back to its own colour)?</summary>
    public bool IsFlashing => _flashTween.IsActive;

    private void FlashSpent()
    {
        if (_flashImage == null || _spentFlashDuration <= 0f) return;
        if (_flashTween.IsActive) _flashTween.Kill();
        _flashImage.Color = _spentFlashColor;
        _flashTween = TweenRunner.Of(World).Color(GraphicTarget.For(_flashImage), _restColor, _spentFlashDuration).SetEase(Ease.OutQuad);
    }

    private void PlayPopup(PlayableManager.PlayableObjectPool pool, int gained)
    {
        var popup = pool.GetObject();
        if (popup == null) return;
        var spawn = _resourceAdderPlayableSpawnPoint ?? Transform;
        // A popup drawn by the UI rides on the counter: its place is the spawn point's, in canvas units.
        if (popup.GetComponent<UIRect>() != null && popup.Transform.Parent != spawn)
        {
            popup.Transform.SetParent(spawn, false);
            popup.Transform.LocalPosition = Vector3.Zero;
        }
        var at = spawn.Position;
        if (popup is PlayablePooledTextWithImage withImage)
        {
            withImage.Play(at, GainText(gained), _iconImage?.Sprite ?? _resource?.Icon ?? "");
            return;
        }
        popup.PlaceAt(at);
        popup.Play();
    }

    private string GainText(int gained)
    {
        if (_gainPrefix.Length == 0) return _resourceAmountText;
        if (gained < 0 || gained >= _gainTexts.Length) return _gainPrefix + gained.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return _gainTexts[gained] ??= _gainPrefix + gained.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void WriteAmount(int amount)
    {
        if (_amountText == null || amount == _shownAmount) return;
        _shownAmount = amount;
        _amountText.Content = NumberFormatter.Format(amount, _numberFormat);
    }
}

/// <summary>One cost row: the amount, turned red while the player cannot afford it, and the resource's icon.</summary>
public class UI_ResourceEntryDisplay : Component
{
    // The cost.
    [DataField] public int amount;

    // The cost's resource.
    [DataField] public Resource? resource;

    // The amount's label.
    [DataField] public Text? AmountNeeded;

    // The resource's icon.
    [DataField] public Image? ResourceIcon;

    private Action<int>? _setColor;
    private Resource? _subscribed;

    public void UpdateVisuals(Price entry)
    {
        Unsubscribe();
        amount = entry.Amount;
        resource = entry.Resource;
        if (AmountNeeded != null) AmountNeeded.Content = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ResourceIcon != null && resource != null) ResourceIcon.Sprite = resource.Icon;
        SetAppropriateColor(0);
        if (resource == null) return;
        _setColor ??= SetAppropriateColor;
        resource.AmountChanged += _setColor;
        _subscribed = resource;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed != null && _setColor != null) _subscribed.AmountChanged -= _setColor;
        _subscribed = null;
    }

    private void SetAppropriateColor(int _)
    {
        if (AmountNeeded == null || resource == null) return;
        AmountNeeded.Color = resource.Amount >= amount ? new Tessera.Engine.Mathematics.Color(1, 1, 1, 1) : new Tessera.Engine.Mathematics.Color(1, 0, 0, 1);
    }
}
