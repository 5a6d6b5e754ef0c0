using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Adds XP when the collector on this object (a build site, a station) is paid in full during play.</summary>
public sealed class CollectorXpReward : Component
{
    // The XP resource.
    [DataField] private Resource? _xpResource;
    // XP given on completion.
    [DataField] private int _amount = 10;

    private ICompletableCollector? _collector;
    private Action? _onCompleted;

    public int Amount => _amount;

    protected override void Awake()
    {
        _collector = GetComponent<ICompletableCollector>();
        if (_collector == null)
        {
            TarnLogger.Warning($"CollectorXpReward on '{Name}' finds no collector on its object.", SceneObject);
            return;
        }
        _onCompleted = OnCompleted;
        _collector.OnCollectCompleted += _onCompleted;
    }

    protected override void OnDestroy()
    {
        if (_collector != null && _onCompleted != null) _collector.OnCollectCompleted -= _onCompleted;
    }

    private void OnCompleted()
    {
        if (_xpResource != null && _amount != 0) _xpResource.Amount += _amount;
    }
}

/// <summary>Plays a one-shot effect at a point (the player) each time the level rises.</summary>
public sealed class LevelUpEffect : Component
{
    // Where it plays; this object when unset.
    [DataField] private Transform? _effectPoint;
    // Key of the pooled effect.
    [DataField] private string _levelUpPlayableId = "level-up";

    private PlayableManager.PlayableObjectPool? _pool;
    private Action? _onLevelChanged;

    protected override void Awake() => _pool = PlayableManager.GetPool(_levelUpPlayableId);

    protected override void OnEnable()
    {
        _onLevelChanged ??= OnLevelChanged;
        XPManager.LevelChanged += _onLevelChanged;
    }

    protected override void OnDisable()
    {
        if (_onLevelChanged != null) XPManager.LevelChanged -= _onLevelChanged;
    }

    private void OnLevelChanged() => _pool?.PlayAtPosition((_effectPoint ?? Transform).Position);
}
