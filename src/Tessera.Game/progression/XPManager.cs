using Tessera.Engine.Content;

/// <summary>One experience level: the total XP that reaches it and what it unlocks.</summary>
public sealed class LevelData
{
    // Total XP at which this level is reached.
    [DataField] public int XpThreshold;
    // Unlockables opened on reaching it.
    [DataField] public string[]? UnlockableIds;
}

/// <summary>The XP resource and the level table.</summary>
public sealed class XPLevelData : DataAsset
{
    // The resource whose amount is the XP earned.
    [DataField] private Resource? _xpResource;
    // The levels, the starting one first; thresholds rise.
    [DataField] private LevelData[] _levels = [];

    public Resource? XpResource => _xpResource;

    public IReadOnlyList<LevelData> Levels => _levels;

    public static XPLevelData Create(Resource xp, params int[] thresholds)
    {
        var levels = new LevelData[thresholds.Length];
        for (int i = 0; i < thresholds.Length; i++) levels[i] = new LevelData { XpThreshold = thresholds[i] };
        return new XPLevelData { _xpResource = xp, _levels = levels };
    }
}

/// <summary>A designer-wired event for one level.</summary>
public sealed class LevelUpEventData
{
    [DataField] public WiredEvent OnLevelUp = new();
}

/// <summary>
/// Turns the XP amount into a level: each threshold reached raises the level once, opens that level's unlockables,
/// fires its events and saves the level index. The level never falls.
/// </summary>
public sealed class XPManager : Singleton<XPManager>
{
    public const string DefaultSaveKey = "lastSavedXpLevelIndex";

    // Save key of the level index.
    [DataField] private string _lastSavedLevelIndexDatabaseKey = DefaultSaveKey;
    // Thresholds and unlocks.
    [DataField] private XPLevelData? _levelData;
    // Per level index, a designer-wired event.
    [DataField] private LevelUpEventData[] _levelUpEvents = [];

    private int _currentLevelIndex;
    private Action<int>? _onXpChanged;
    private bool _subscribed;

    /// <summary>Fired after each level rise.</summary>
    public static event Action? LevelChanged;

    /// <summary>Fired after each change of the XP amount.</summary>
    public static event Action? XpChanged;

    /// <summary>The current level as an index into the table; shown as index + 1.</summary>
    public static int CurrentLevelIndex => HasInstance ? _instance!._currentLevelIndex : 0;

    /// <summary>The XP resource of the live manager.</summary>
    public static Resource? XpResource => HasInstance ? _instance!._levelData?.XpResource : null;

    public static bool IsLastLevel() => !HasInstance || _instance!.AtLastLevel();

    public static LevelData GetCurrentLevelData() => _instance!._levelData!.Levels[_instance._currentLevelIndex];

    public static LevelData GetNextLevelData() => _instance!._levelData!.Levels[_instance._currentLevelIndex + 1];

    public XPLevelData? LevelTable => _levelData;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        if (_levelData == null || _levelData.Levels.Count == 0 || _levelData.XpResource == null)
        {
            TarnLogger.Error($"XPManager '{Name}' has no level table with an XP resource and at least one level; the level stays at 1.", SceneObject);
            _levelData = null;
            return;
        }
        int saved = SaveManager.Download<int>(_lastSavedLevelIndexDatabaseKey);
        int last = _levelData.Levels.Count - 1;
        if (saved < 0 || saved > last)
        {
            TarnLogger.Warning($"XPManager: the saved level index {saved} is outside the {last + 1} levels; it is kept within them.");
            saved = Math.Clamp(saved, 0, last);
        }
        _currentLevelIndex = saved;
        RestoreReachedUnlocks();
        LevelUpCheck();
    }

    // A level reached in an earlier run opened its unlockables then; a save that lost one of them (damaged, or
    // written by a build that did not have it yet) would keep it shut for good, since levels are never replayed.
    private void RestoreReachedUnlocks()
    {
        for (int i = 1; i <= _currentLevelIndex; i++)
        {
            var ids = _levelData!.Levels[i].UnlockableIds;
            if (ids == null) continue;
            foreach (string id in ids)
            {
                if (!UnlockableManager.Exists(id) || UnlockableManager.IsObjectUnlocked(id)) continue;
                TarnLogger.Warning($"XPManager: level {i + 1} was reached but '{id}' is not unlocked in the save; it is unlocked again.");
                UnlockableManager.UnlockObject(id);
            }
        }
    }

    protected override void OnEnable()
    {
        if (_levelData?.XpResource == null || _subscribed || !ReferenceEquals(_instance, this)) return;
        _onXpChanged ??= OnXpChanged;
        _levelData.XpResource.AmountChanged += _onXpChanged;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _levelData!.XpResource!.AmountChanged -= _onXpChanged;
        _subscribed = false;
    }

    private bool AtLastLevel() => _levelData == null || _currentLevelIndex >= _levelData.Levels.Count - 1;

    private void OnXpChanged(int amount)
    {
        LevelUpCheck();
        XpChanged?.Invoke();
    }

    private void LevelUpCheck()
    {
        while (!AtLastLevel() && _levelData!.XpResource!.Amount >= _levelData.Levels[_currentLevelIndex + 1].XpThreshold)
            SetLevelIndex(_currentLevelIndex + 1);
    }

    private void SetLevelIndex(int index)
    {
        _currentLevelIndex = index;
        if (index >= 0 && index < _levelUpEvents.Length) _levelUpEvents[index]?.OnLevelUp.Invoke();
        var ids = _levelData!.Levels[index].UnlockableIds;
        if (ids != null)
            foreach (string id in ids) UnlockableManager.UnlockObject(id);
        LevelChanged?.Invoke();
        SaveManager.Upload(_lastSavedLevelIndexDatabaseKey, index);
    }
}
