using Tessera.Engine.Content;

/// <summary>
/// The live state of every unlockable: explicit unlocks, the dependency rules that unlock further objects,
/// the unlock events, and the "unlockableData" save record.
/// The state is built when the scene's loader reaches it (before the unlockable objects it serves) or, in a
/// scene without a loader, when it is created.
/// </summary>
public sealed class UnlockableManager : Singleton<UnlockableManager>, ILoadable
{
    public const string SaveKey = "unlockableData";

    // The unlockables of the game.
    [DataField] private UnlockableDatabase? _unlockableDatabase;

    private readonly Dictionary<string, UnlockableLiveObject> _liveObjects = new(StringComparer.Ordinal);
    private Dictionary<string, UnlockableObjectSaveData> _saveData = new(StringComparer.Ordinal);
    private bool _built;
    private bool _savingSubscribed;

    /// <summary>An explicit unlock was asked for (raised also when the object was already unlocked).</summary>
    public static event Action<string>? ObjectUnlocked;

    /// <summary>Before the unlockable objects (0).</summary>
    public int LoadOrder => -1;

    public void Load() => Build();

    public static void UnlockObject(string id)
    {
        UnlockableLiveObject? live = Find(id);
        if (live == null) return;
        // Rule unlocks ride on this one; marking dirty keeps them from waiting for some other change to be saved.
        if (live.Unlock()) SaveManager.SetDirty();
        ObjectUnlocked?.Invoke(id);
    }

    public static bool IsObjectUnlocked(string id) => Find(id)?.Unlocked ?? false;

    /// <summary>A live unlockable manager exists in the current world.</summary>
    public static bool IsReady => HasInstance;

    /// <summary>Does the database hold this id? Asks quietly, unlike the other look-ups.</summary>
    public static bool Exists(string id)
    {
        if (!HasInstance) return false;
        _instance!.Build();
        return _instance._liveObjects.ContainsKey(id);
    }

    /// <summary>Runs <paramref name="action"/> each time the unlockable becomes unlocked; it stays subscribed.</summary>
    public static void SubscribeToUnlockEvent(string id, Action action)
    {
        UnlockableLiveObject? live = Find(id);
        if (live != null) live.UnlockEvent += action;
    }

    public static void UnsubscribeToUnlockEvent(string id, Action action)
    {
        if (HasInstance && _instance!._liveObjects.TryGetValue(id, out UnlockableLiveObject? live)) live.UnlockEvent -= action;
    }

    /// <summary>The live object of an id, or null (with an error) when the database does not hold it.</summary>
    public static UnlockableLiveObject? GetLiveObject(string id) => Find(id);

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(_instance, this)) Build();
    }

    protected override void OnDestroy()
    {
        if (_savingSubscribed) SaveManager.OnUpload -= Save;
        _savingSubscribed = false;
    }

    private static UnlockableLiveObject? Find(string id)
    {
        if (!HasInstance)
        {
            TarnLogger.Error($"UnlockableManager: asked about \"{id}\" before an unlockable manager exists.");
            return null;
        }
        UnlockableManager manager = _instance!;
        manager.Build();
        if (manager._liveObjects.TryGetValue(id, out UnlockableLiveObject? live)) return live;
        TarnLogger.Error("Unlockable with id:[" + id + "] was not found!");
        return null;
    }

    private void Build()
    {
        if (_built) return;
        // The loader reaches this before the singleton step; the unlockable objects loading next must find it.
        if (!HasInstance) _instance = this;
        if (!ReferenceEquals(_instance, this)) return;
        _built = true;

        UnlockableDataObject[] entries = CollectEntries();
        LoadSaveData(entries);
        foreach (UnlockableDataObject entry in entries)
        {
            bool saved = _saveData.TryGetValue(entry.Id, out UnlockableObjectSaveData s) && s.Unlocked;
            _liveObjects[entry.Id] = new UnlockableLiveObject(entry.Id, new UnlockableObjectSaveData { Unlocked = entry.UnlockedByDefault || saved });
        }
        foreach (UnlockableDataObject entry in entries) _liveObjects[entry.Id].SetDependencies(BuildRule(entry));

        SaveManager.OnUpload += Save;
        _savingSubscribed = true;
    }

    // The database's entries without empty ids and without later entries of an id already taken.
    private UnlockableDataObject[] CollectEntries()
    {
        if (_unlockableDatabase == null)
        {
            TarnLogger.Error($"UnlockableManager '{Name}' has no unlockable database; nothing can be unlocked.", SceneObject);
            return [];
        }
        var entries = new List<UnlockableDataObject>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (UnlockableDataObject entry in _unlockableDatabase.Unlockables)
        {
            if (entry == null || string.IsNullOrEmpty(entry.Id)) continue;
            if (seen.Add(entry.Id)) entries.Add(entry);
            else TarnLogger.Error($"Unlockable database: the id \"{entry.Id}\" is listed more than once; the later entry is left out.");
        }
        return entries.ToArray();
    }

    private void LoadSaveData(UnlockableDataObject[] entries)
    {
        _saveData = SaveManager.TryDownload(SaveKey, out Dictionary<string, UnlockableObjectSaveData>? saved) && saved != null
            ? new Dictionary<string, UnlockableObjectSaveData>(saved, StringComparer.Ordinal)
            : new Dictionary<string, UnlockableObjectSaveData>(StringComparer.Ordinal);
        foreach (UnlockableDataObject entry in entries)
            _saveData.TryAdd(entry.Id, new UnlockableObjectSaveData { Unlocked = entry.UnlockedByDefault });
    }

    private UnlockableGroupCollection BuildRule(UnlockableDataObject entry)
    {
        UnlockableDataObjectIdsArray[] arrays = entry.Dependencies ?? [];
        var groups = new UnlockableGroup[arrays.Length];
        for (int g = 0; g < arrays.Length; g++)
        {
            string[] ids = arrays[g]?.UnlockableIds ?? [];
            var members = new List<UnlockableLiveObject>(ids.Length);
            bool missing = false;
            foreach (string id in ids)
            {
                if (id != null && _liveObjects.TryGetValue(id, out UnlockableLiveObject? member)) members.Add(member);
                else
                {
                    missing = true;
                    TarnLogger.Error($"Unlockable with id:[{id}] was not found! (named in the rule of \"{entry.Id}\"; that part of the rule never holds)");
                }
            }
            groups[g] = new UnlockableGroup(members.ToArray(), missing);
        }
        return new UnlockableGroupCollection(groups);
    }

    private void Save()
    {
        var map = new Dictionary<string, UnlockableObjectSaveData>(_liveObjects.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, UnlockableLiveObject> pair in _liveObjects) map[pair.Key] = pair.Value.GetSaveData();
        _saveData = map;
        SaveManager.Upload(SaveKey, map);
    }
}
