using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// A machine that turns one resource into another: standing at it, the player picks how many units to make with a
/// slider and confirms; the price leaves the wallet at once, and the output arrives one unit per interval straight
/// into the wallet. The units still to make are saved, so production goes on after a restart.
/// </summary>
public class ResourceExchanger : Component
{
    // More queued units than this are taken for a broken save.
    public const int MostUnitsToMake = 100000;

    [DataField] private Resource? _resourceToReceive;
    [DataField] private Resource? _resourceToGive;

    // Input units per output unit.
    [DataField(Min = 1)] private int _costForOneResource = 1;

    // Seconds per output unit.
    [DataField] private float _producingTime = 3f;

    [DataField] private string _saveID = "";

    [DataField] private Slider? _exchangeSlider;
    [DataField] private Button? _interactableButton;
    [DataField] private Text? _resourceToReceiveAmountText;
    [DataField] private Text? _resourceToGiveAmountText;
    [DataField] private Text? _resourceToMakeText;
    [DataField] private Text? _resourceToMakeTextIndicator;
    [DataField] private Image? _exchangeFiller;
    [DataField] private Image? _exchangeIndicatorFiller;
    [DataField] private string _numberFormat = "#.##";

    // The machine's animation ("Work") and the panel's ("IsInRange", "TutorialFinished"); either may be unset.
    [DataField] private Animator? _machineAnimator;
    [DataField] private Animator? _panelAnimator;

    // Shown while the player stands at the machine.
    [DataField] private SceneObject? _panel;

    // Spins while the machine works (a saw blade, a kiln's fan); degrees per second about its up axis.
    [DataField] private Transform? _workingPart;
    [DataField] private float _workingSpinSpeed = 360f;

    // Over the machine, shown only while it works.
    [DataField] private SceneObject? _workingIndicator;

    [DataField] private SceneObject? _tutorialHand;
    [DataField] private SimpleTrigger? _trigger;
    [DataField] private CustomPulseTransform _pulser = new();

    // The flight of the paid goods into the machine.
    [DataField] private float _maxSpawnRadius = 5f;
    [DataField] private float _jumpPower = 1f;
    [DataField] private Ease _jumpEase = Ease.OutQuad;
    [DataField] private float _moveTimeToUp = 0.3f;
    [DataField] private float _moveTimeToReceivePoint = 0.3f;
    [DataField] private Ease _moveEase = Ease.InQuad;
    [DataField] private Transform? _receivePoint;

    private static readonly int WorkHash = Animator.StringToHash("Work");
    private static readonly int InRangeHash = Animator.StringToHash("IsInRange");
    private static readonly int TutorialFinishedHash = Animator.StringToHash("TutorialFinished");

    private int _amountToMake;
    private int _resourceToReceiveAmount;
    private SceneObject? _enteredPlayer;
    private bool _producing;
    private float _producedFor;
    private Action<float>? _onSlider;
    private Action<int>? _onInputChanged;
    private Action<SceneObject>? _onEnter;
    private Action<SceneObject>? _onExit;
    private Action? _onConfirm;

    public Resource? ResourceToReceive => _resourceToReceive;
    public Resource? ResourceToGive => _resourceToGive;
    public int CostForOneResource => _costForOneResource;
    public float ProducingTime => _producingTime;
    public string SaveId => _saveID;

    /// <summary>Output units paid for and not yet made.</summary>
    public int AmountToMake => _amountToMake;

    /// <summary>Whether a unit is in production.</summary>
    public bool IsWorking => _producing;

    /// <summary>0 to 1 through the unit in production.</summary>
    public float Progress => _producing && _producingTime > 0f ? Math.Clamp(_producedFor / _producingTime, 0f, 1f) : 0f;

    /// <summary>Whether the player is standing at the machine.</summary>
    public bool IsPlayerInRange { get; private set; }

    public Slider? ExchangeSlider => _exchangeSlider;

    /// <summary>Where the player stands to use the machine.</summary>
    public Transform Area => _trigger != null ? _trigger.Transform : Transform;
    public Button? ConfirmButton => _interactableButton;

    protected override void Start()
    {
        _onSlider = OnSliderChanged;
        _onInputChanged = OnInputAmountChanged;
        _onEnter = OnPlayerEntered;
        _onExit = OnPlayerLeft;
        _onConfirm = Exchange;
        if (_exchangeSlider != null)
        {
            _exchangeSlider.WholeNumbers = true;
            _exchangeSlider.ValueChanged += _onSlider;
        }
        if (_interactableButton != null) _interactableButton.Clicked += _onConfirm;
        if (_resourceToReceive != null) _resourceToReceive.AmountChanged += _onInputChanged;
        if (_trigger != null)
        {
            _trigger.OnEnter += _onEnter;
            _trigger.OnExit += _onExit;
        }
        _panel?.SetActive(false);
        _amountToMake = LoadAmountToMake();
        if (_exchangeSlider != null) _exchangeSlider.MinValue = 1f;
        ShowAmountToMake();
        UpdateExchangeValues();
        OnInputAmountChanged(_resourceToReceive?.Amount ?? 0);
        StartProduction();
    }

    protected override void OnDestroy()
    {
        if (_exchangeSlider != null && _onSlider != null) _exchangeSlider.ValueChanged -= _onSlider;
        if (_interactableButton != null && _onConfirm != null) _interactableButton.Clicked -= _onConfirm;
        if (_resourceToReceive != null && _onInputChanged != null) _resourceToReceive.AmountChanged -= _onInputChanged;
        if (_trigger != null && _onEnter != null)
        {
            _trigger.OnEnter -= _onEnter;
            _trigger.OnExit -= _onExit;
        }
    }

    private int LoadAmountToMake()
    {
        if (_saveID.Length == 0 || !SaveManager.TryDownload(_saveID, out int saved)) return 0;
        if (saved < 0)
        {
            TarnLogger.Warning($"ResourceExchanger '{Name}' ({_saveID}): saved units to make {saved} is negative; the machine starts idle.", SceneObject);
            return 0;
        }
        if (saved > MostUnitsToMake)
        {
            TarnLogger.Warning($"ResourceExchanger '{Name}' ({_saveID}): saved units to make {saved} is past {MostUnitsToMake}; kept at {MostUnitsToMake}.", SceneObject);
            return MostUnitsToMake;
        }
        return saved;
    }

    private void OnPlayerEntered(SceneObject entered)
    {
        _enteredPlayer = entered;
        OpenExchangePanel();
    }

    private void OnPlayerLeft(SceneObject left) => CloseExchangePanel();

    public void OpenExchangePanel()
    {
        IsPlayerInRange = true;
        _panel?.SetActive(true);
        _panelAnimator?.SetBool(InRangeHash, true);
        // The slider's floor is 1, so this shows the smallest exchange (or none, with too little to pay).
        _exchangeSlider?.SetWithoutNotify(0f);
        UpdateExchangeValues();
        OnInputAmountChanged(_resourceToReceive?.Amount ?? 0);
    }

    public void CloseExchangePanel()
    {
        IsPlayerInRange = false;
        _panelAnimator?.SetBool(InRangeHash, false);
        _panel?.SetActive(false);
    }

    private int InputAmount => _resourceToReceive?.Amount ?? 0;

    private int SliderUnits => _exchangeSlider == null ? 0 : (int)_exchangeSlider.Value;

    public void UpdateExchangeValues()
    {
        if (_exchangeSlider != null)
        {
            _exchangeSlider.MaxValue = InputAmount / _costForOneResource;
            _resourceToReceiveAmount = _costForOneResource * SliderUnits;
        }
        _resourceToReceiveAmountText?.SetNumber(SliderUnits * _costForOneResource);
        _resourceToGiveAmountText?.SetNumber(SliderUnits);
        ShowIndicator();
    }

    // Below 1000 the short form is the plain number, which the label keeps without making a new string.
    private void ShowIndicator()
    {
        if (_resourceToMakeTextIndicator == null) return;
        if (_amountToMake < 1000) _resourceToMakeTextIndicator.SetNumber(_amountToMake);
        else _resourceToMakeTextIndicator.Content = NumberFormatter.Format(_amountToMake, _numberFormat);
    }

    private void OnSliderChanged(float value)
    {
        int before = _resourceToReceiveAmount;
        UpdateExchangeValues();
        if (before > 0)
        {
            _panelAnimator?.SetBool(TutorialFinishedHash, true);
            _tutorialHand?.SetActive(false);
        }
        _resourceToReceiveAmount = _costForOneResource * (int)value;
    }

    private void OnInputAmountChanged(int amount)
    {
        UpdateExchangeValues();
        bool can = amount > 0;
        if (_interactableButton != null) _interactableButton.Interactable = can;
        if (_exchangeSlider != null)
        {
            _exchangeSlider.Interactable = can;
            if (amount < _costForOneResource)
            {
                _exchangeSlider.MaxValue = 1f;
                _exchangeSlider.SetWithoutNotify(0f);
            }
        }
    }

    /// <summary>Pays for the units on the slider and queues them.</summary>
    public void Exchange() => Exchange(SliderUnits);

    /// <summary>
    /// Pays for <paramref name="units"/> and queues them. More than the wallet pays for is cut to what it pays, with
    /// a warning; nothing happens when it cannot pay one.
    /// </summary>
    public void Exchange(int units)
    {
        var input = _resourceToReceive;
        if (input == null || input.Amount < _costForOneResource || units < 1) return;
        int affordable = input.Amount / _costForOneResource;
        if (units > affordable)
        {
            TarnLogger.Warning($"ResourceExchanger '{Name}': {units} units asked, the wallet pays for {affordable}; making {affordable}.", SceneObject);
            units = affordable;
        }
        units = Math.Min(units, MostUnitsToMake - _amountToMake);
        if (units < 1) return;
        _pulser.Pulse();
        ShowPayment(input, affordable < 2 ? 3 : 6);
        _amountToMake += units;
        ShowAmountToMake();
        input.Amount -= units * _costForOneResource;
        UpdateExchangeValues();
        Save();
        StartProduction();
    }

    private void ShowPayment(Resource input, int count)
    {
        var from = (_enteredPlayer != null && _enteredPlayer.IsAlive ? _enteredPlayer.Transform : Transform).Position;
        var mouth = (_receivePoint ?? Transform).Position;
        for (int i = 0; i < count; i++)
            ResourceFlights.FlyInto(input, from, mouth, _maxSpawnRadius, _jumpPower, _jumpEase, _moveTimeToUp, _moveTimeToReceivePoint, _moveEase);
    }

    private void ShowAmountToMake()
    {
        if (_resourceToMakeText != null)
        {
            _resourceToMakeText.SceneObject.SetActive(_amountToMake > 0);
            _resourceToMakeText.SetNumber(_amountToMake);
        }
        ShowIndicator();
    }

    private void Save()
    {
        if (_saveID.Length > 0) SaveManager.Upload(_saveID, _amountToMake);
    }

    // One routine at a time: a new start restarts the unit in production from nothing.
    private void StartProduction()
    {
        _producedFor = 0f;
        SetFill(0f);
        SetWorking(_amountToMake > 0);
    }

    private void SetWorking(bool working)
    {
        _producing = working;
        _machineAnimator?.SetBool(WorkHash, working);
        _workingIndicator?.SetActive(working);
    }

    private void SetFill(float fill)
    {
        if (_exchangeFiller != null) _exchangeFiller.FillAmount = fill;
        if (_exchangeIndicatorFiller != null) _exchangeIndicatorFiller.FillAmount = fill;
    }

    protected override void Update()
    {
        if (!_producing) return;
        float dt = World.Time.DeltaTime;
        if (_workingPart != null) _workingPart.Rotate(new Vector3(0f, _workingSpinSpeed * dt, 0f));
        _producedFor += dt;
        if (_producedFor < _producingTime)
        {
            SetFill(_producedFor / _producingTime);
            return;
        }
        _producedFor = 0f;
        _amountToMake--;
        Save();
        ShowAmountToMake();
        SetFill(0f);
        if (_resourceToGive != null) _resourceToGive.Amount += 1;
        _pulser.Pulse();
        if (_amountToMake <= 0) SetWorking(false);
    }
}
