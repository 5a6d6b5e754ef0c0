using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>The pieces of a hut's visible pile, in fill order.</summary>
public class StorageResourceStter : Component
{
    [DataField] public Transform[] resources = [];
}

/// <summary>
/// Where an assistant unloads what it gathered, one unit at a time up to the capacity, with a pile that grows as
/// it fills. When the player comes by, the whole stock is thrown out for her picker. The stock is not saved.
/// </summary>
public class StorageHut : Component
{
    private const float ReceiveInterval = 0.04f;
    private const float GiveInterval = 0.01f;

    // The kind it stores.
    [DataField] private Resource? _hutType;

    [DataField] private int _hutCapacity = 20;

    // The stock when the scene loads.
    [DataField] private int _currentResourceAmount;

    // Where assistants stand to unload and to wait while the hut is full.
    [DataField] private Transform? _triggerPoint;
    [DataField] private Transform? _restPoint;

    [DataField] private StorageResourceStter? _resourceSetter;
    [DataField] private Text? _amountText;
    [DataField] private Image? _resourceImg;

    // Shown while the hut is full.
    [DataField] private SceneObject? _fullText;

    // The flight of each unloaded unit into the hut.
    [DataField] private float _maxSpawnRadius = 5f;
    [DataField] private float _jumpPower = 1f;
    [DataField] private Ease _jumpEase = Ease.InOutSine;
    [DataField] private float _moveTimeToUp = 0.3f;
    [DataField] private float _moveTimeToReceivePoint = 0.3f;
    [DataField] private Ease _moveEase = Ease.InQuad;
    [DataField] private Transform? _receivePoint;

    // Giving the stock out.
    [DataField] private Transform? _resourceSpawnPoint;
    [DataField] private Vector3 _resourceDropOffset = new(0f, 1f, 0f);
    [DataField] private float _resourceDropRadius = 1.5f;
    [DataField] private float _jumpDuration = 0.25f;
    [DataField] private float _scaleDuration = 0.25f;

    // The area the player steps into to take the stock.
    [DataField] private SimpleTrigger? _playerTrigger;

    private ResourceCollector? _unloading;
    private int _unloadLeft;
    private float _unloadTimer;
    private int _giveLeft;
    private float _giveTimer;
    private Action<SceneObject>? _onPlayerEntered;

    public Resource? HutType => _hutType;

    public int HutCapacity => _hutCapacity;

    public Transform TriggerPoint => _triggerPoint ?? Transform;

    public Transform RestPoint => _restPoint ?? Transform;

    /// <summary>Where the player steps to take the stock; the hut itself when it has no area.</summary>
    public Transform GiveArea => _playerTrigger != null ? _playerTrigger.Transform : Transform;

    public int CurrentResourceAmount
    {
        get => _currentResourceAmount;
        set => SetAmount(value);
    }

    public bool IsHutAvailable() => _currentResourceAmount < _hutCapacity;

    /// <summary>Whether an unload is still under way.</summary>
    public bool IsReceiving => _unloadLeft > 0;

    protected override void Start()
    {
        if (_resourceImg != null && _hutType != null) _resourceImg.Sprite = _hutType.Icon;
        if (_playerTrigger != null)
        {
            _onPlayerEntered ??= _ => GiveResources();
            _playerTrigger.OnEnter += _onPlayerEntered;
        }
        SetAmount(_currentResourceAmount);
    }

    protected override void OnDestroy()
    {
        if (_playerTrigger != null && _onPlayerEntered != null) _playerTrigger.OnEnter -= _onPlayerEntered;
    }

    /// <summary>Pieces of a pile of <paramref name="pieces"/> shown for an amount: a started share shows its piece.</summary>
    public static int PiecesShown(int amount, int capacity, int pieces)
    {
        if (amount <= 0 || capacity <= 0) return 0;
        return Math.Min(pieces, (int)Math.Ceiling((double)amount * pieces / capacity));
    }

    private void SetAmount(int amount)
    {
        _currentResourceAmount = amount;
        if (_resourceSetter != null)
        {
            var pile = _resourceSetter.resources;
            int shown = PiecesShown(amount, _hutCapacity, pile.Length);
            for (int i = 0; i < pile.Length; i++) pile[i]?.SceneObject.SetActive(i < shown);
        }
        _fullText?.SetActive(amount >= _hutCapacity);
        _amountText?.SetNumber(amount);
    }

    /// <summary>Takes the load of the assistant on <paramref name="assistant"/>, one unit every 0.04 s, while there is room.</summary>
    public void ReceiveResources(SceneObject assistant)
    {
        var collector = assistant.GetComponent<ResourceCollector>();
        if (collector == null) return;
        _unloading = collector;
        _unloadLeft = (int)collector.ResourceCount;
        _unloadTimer = 0f;
        if (_unloadLeft > 0) UnloadOne();
    }

    /// <summary>Throws the whole stock out around the spawn point, one unit every 0.01 s, for the player to pick up.</summary>
    public void GiveResources()
    {
        _giveLeft = _currentResourceAmount;
        _giveTimer = 0f;
        if (_giveLeft > 0) GiveOne();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (_unloadLeft > 0)
        {
            _unloadTimer += dt;
            while (_unloadLeft > 0 && _unloadTimer >= ReceiveInterval)
            {
                _unloadTimer -= ReceiveInterval;
                UnloadOne();
            }
        }
        if (_giveLeft > 0)
        {
            _giveTimer += dt;
            while (_giveLeft > 0 && _giveTimer >= GiveInterval)
            {
                _giveTimer -= GiveInterval;
                GiveOne();
            }
        }
    }

    private void UnloadOne()
    {
        var collector = _unloading;
        if (collector == null || !collector.IsAlive || !IsHutAvailable() || collector.ResourceCount < 1f)
        {
            // A full hut leaves the rest of the load on the assistant.
            _unloadLeft = 0;
            return;
        }
        _unloadLeft--;
        SetAmount(_currentResourceAmount + 1);
        collector.ResourceCount -= 1f;
        if (_hutType != null)
        {
            ResourceFlights.FlyInto(_hutType, collector.Transform.Position, (_receivePoint ?? Transform).Position, _maxSpawnRadius,
                _jumpPower, _jumpEase, _moveTimeToUp, _moveTimeToReceivePoint, _moveEase);
        }
    }

    private void GiveOne()
    {
        if (_currentResourceAmount <= 0)
        {
            _giveLeft = 0;
            return;
        }
        _giveLeft--;
        SetAmount(_currentResourceAmount - 1);
        if (_hutType == null) return;
        var spawn = (_resourceSpawnPoint ?? Transform).Position;
        ResourceFlights.Throw(_hutType, spawn + _resourceDropOffset, spawn, _resourceDropRadius, _jumpPower, _jumpDuration, _scaleDuration, _jumpEase);
    }
}
