using Tessera.Engine.Content;

/// <summary>The chain record: which quest is current, or begins next.</summary>
public sealed class QuestSystemSaveData
{
    public int CurrentQuestIndex;
}

/// <summary>Where the current quest keeps its own record.</summary>
public interface IQuestSaveHandler
{
    bool TryLoadData<T>(out T saveData) where T : class, new();

    void SaveData<T>(T saveData) where T : class;
}

/// <summary>A reward paid when a quest is claimed.</summary>
public interface IQuestClaimHandler
{
    void Claim();

    /// <summary>What the quest panel shows as the reward ("+10 XP"); empty for none.</summary>
    string RewardText { get; }
}

/// <summary>The base of the rewards content can name (with 'kind:').</summary>
public abstract class QuestClaimHandler : IQuestClaimHandler
{
    public abstract void Claim();

    public abstract string RewardText { get; }
}

/// <summary>Adds an amount of one resource when the quest is claimed.</summary>
public sealed class QuestClaimResourceHandler : QuestClaimHandler
{
    // The resource paid.
    [DataField] private Resource? _resource;
    // How much of it.
    [DataField] private int _amount;

    private string? _rewardText;

    public Resource? Resource => _resource;

    public int Amount => _amount;

    public override string RewardText => _rewardText ??= _resource == null || _amount == 0
        ? ""
        : $"{(_amount > 0 ? "+" : "")}{_amount} {(_resource.DisplayName.Length > 0 ? _resource.DisplayName : _resource.Id)}";

    public static QuestClaimResourceHandler Create(Resource resource, int amount) => new() { _resource = resource, _amount = amount };

    public override void Claim()
    {
        if (_amount != 0 && _resource != null) _resource.Amount += _amount;
    }
}

/// <summary>
/// Owns the one linear chain of quests: begins the current quest after a pause, moves on when it is claimed, and
/// saves the chain position and the current quest's own record.
/// </summary>
public sealed class QuestSystem : Singleton<QuestSystem>, IQuestSaveHandler
{
    public const string DefaultSaveKey = "questSystemSaveData";
    public const string DefaultCurrentQuestSaveKey = "currentQuestSaveData";

    // Save key of the chain record.
    [DataField] private string _saveSystemKey = DefaultSaveKey;
    // Save key of the current quest's own record.
    [DataField] private string _currentQuestSaveSystemKey = DefaultCurrentQuestSaveKey;
    // Seconds after start-up before the current quest begins.
    [DataField] private float _questsActivationDelay = 1f;
    // Seconds after a claim before the next quest begins.
    [DataField] private float _delayAfterQuestCompleted = 1f;
    // The chain, in order.
    [DataField] private QuestBase[] _quests = [];

    private QuestBase? _currentQuest;
    private QuestSystemSaveData _questSaveData = new();
    private Action? _save;
    private Action? _onClaimed;
    private Action? _beginCurrent;
    private bool _savingSubscribed;

    /// <summary>A quest began (it is now current).</summary>
    public static event Action<QuestBase>? OnQuestBegin;

    /// <summary>A quest was claimed; <see cref="QuestIndex"/> still names it.</summary>
    public static event Action<QuestBase>? OnQuestClaim;

    /// <summary>The chain position of the live quest system (0 when there is none).</summary>
    public static int QuestIndex => HasInstance ? _instance!._questSaveData.CurrentQuestIndex : 0;

    /// <summary>The chain of the live quest system (empty when there is none).</summary>
    public static IReadOnlyList<QuestBase> Quests => HasInstance ? _instance!._quests : [];

    /// <summary>The running quest of the live quest system, or null while waiting or finished.</summary>
    public static QuestBase? CurrentQuest => HasInstance ? _instance!._currentQuest : null;

    /// <summary>This system's own chain, for checks that read the content without running it.</summary>
    public IReadOnlyList<QuestBase> Chain => _quests;

    public string SaveSystemKey => _saveSystemKey;

    public string CurrentQuestSaveSystemKey => _currentQuestSaveSystemKey;

    protected override void Start()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _questSaveData = SaveManager.Download<QuestSystemSaveData>(_saveSystemKey) ?? new QuestSystemSaveData();
        _save ??= Save;
        SaveManager.OnUpload += _save;
        _savingSubscribed = true;
        BeginCurrentQuestAfterDelay(_questsActivationDelay);
    }

    protected override void Update() => _currentQuest?.Update();

    protected override void OnDestroy()
    {
        if (_savingSubscribed && _save != null) SaveManager.OnUpload -= _save;
        _savingSubscribed = false;
        if (_currentQuest != null && _onClaimed != null) _currentQuest.OnClaimed.RemoveListener(_onClaimed);
    }

    private void BeginCurrentQuestAfterDelay(float delay)
    {
        _beginCurrent ??= BeginCurrentQuest;
        this.InvokeDelayed(_beginCurrent, delay);
    }

    private void BeginCurrentQuest()
    {
        int index = _questSaveData.CurrentQuestIndex;
        if (index >= _quests.Length || index < 0 || _currentQuest != null) return;
        var quest = _quests[index];
        if (quest == null)
        {
            TarnLogger.Error($"QuestSystem '{Name}': quest {index} of the chain is empty; it is passed over.", SceneObject);
            _questSaveData.CurrentQuestIndex++;
            BeginCurrentQuest();
            return;
        }
        _currentQuest = quest;
        quest.Load(this);
        _onClaimed ??= HandleQuestClaimed;
        quest.OnClaimed.AddListener(_onClaimed);
        quest.Activate();
        OnQuestBegin?.Invoke(quest);
    }

    /// <summary>Moves the chain on; the current quest's claim calls it.</summary>
    public void HandleQuestClaimed()
    {
        var quest = _currentQuest;
        if (quest == null) return;
        quest.OnClaimed.RemoveListener(_onClaimed!);
        OnQuestClaim?.Invoke(quest);
        SaveManager.Delete(_currentQuestSaveSystemKey);
        bool save = quest.SaveOnComplete;
        _currentQuest = null;
        _questSaveData.CurrentQuestIndex++;
        if (save) Save();
        BeginCurrentQuestAfterDelay(_delayAfterQuestCompleted);
    }

    /// <summary>The current quest's record, then the chain record.</summary>
    public void Save()
    {
        _currentQuest?.Save(this);
        SaveManager.Upload(_saveSystemKey, _questSaveData);
    }

    public bool TryLoadData<T>(out T saveData) where T : class, new()
    {
        if (SaveManager.TryDownload(_currentQuestSaveSystemKey, out T? loaded) && loaded != null)
        {
            saveData = loaded;
            return true;
        }
        saveData = new T();
        return false;
    }

    public void SaveData<T>(T saveData) where T : class => SaveManager.Upload(_currentQuestSaveSystemKey, saveData);

    public void ClearQuestSaveData() => SaveManager.Delete(_currentQuestSaveSystemKey);
}
