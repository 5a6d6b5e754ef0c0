using Tessera.Engine.Content;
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

    private int _previousAmount;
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
    }

    protected override void OnDestroy()
    {
        if (_resource != null && _onAmountChanged != null) _resource.AmountChanged -= _onAmountChanged;
        if (_scaleTween.IsActive) _scaleTween.Kill();
    }

    private void OnAmountChanged(int amount)
    {
        WriteAmount(amount);
        if (_showResourceAdder && amount > _previousAmount && _resourceUIAdderObjectPool != null) PlayPopup(_resourceUIAdderObjectPool);
        _previousAmount = amount;
        SceneObject.SetActive(amount > 0);
        if (_scaleTween.IsActive) _scaleTween.Restart();
    }

    private void PlayPopup(PlayableManager.PlayableObjectPool pool)
    {
        var popup = pool.GetObject();
        if (popup == null) return;
        var at = (_resourceAdderPlayableSpawnPoint ?? Transform).Position;
        if (popup is PlayablePooledTextWithImage withImage)
        {
            withImage.Play(at, _resourceAmountText, _iconImage?.Sprite ?? _resource?.Icon ?? "");
            return;
        }
        popup.PlaceAt(at);
        popup.Play();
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
