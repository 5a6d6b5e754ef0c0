using Tessera.Engine.Content;

/// <summary>
/// The player's boolean settings (sound, music, vibration...), kept in the settings map of the game-data record
/// and saved with it. Components read, set and listen by key.
/// </summary>
public sealed class SettingsDatabase : Singleton<SettingsDatabase>, IDatabaseSubsystem
{
    /// <summary>Used only by the editor's key pickers.</summary>
    public const string SettingsBooleanKeys = "";

    // The settings and their defaults.
    [DataField] private SettingsDefaultValuesAsset? _keyToBooleanMapping = null;

    private Dictionary<string, Action<bool>?> _booleanKeyChangeListeners = new(StringComparer.Ordinal);
    private Action<string, bool>? _booleanChangeListeners;

    public event Action? Updated;

    event Action IDatabaseSubsystem.Updated
    {
        add => Updated += value;
        remove => Updated -= value;
    }

    public static bool GetBool(string key)
    {
        var map = Booleans();
        if (map == null || !map.TryGetValue(key, out bool value))
        {
            ReportMissing(key);
            return false;
        }
        return value;
    }

    /// <summary>Stores the value, then tells the key's listeners, the listeners to all keys, and the database (marks the save dirty).</summary>
    public static void SetBool(string key, bool value)
    {
        var map = Booleans();
        if (map == null || !map.ContainsKey(key) || !HasInstance)
        {
            ReportMissing(key);
            return;
        }
        var self = _instance!;
        map[key] = value;
        // A key that only the save file still knows has no list unless someone listens to it.
        if (self._booleanKeyChangeListeners.TryGetValue(key, out var listeners)) listeners?.Invoke(value);
        self._booleanChangeListeners?.Invoke(key, value);
        self.Updated?.Invoke();
    }

    public static void AddBooleanChangeListener(string key, Action<bool> listener)
    {
        if (!KeyPresent(key)) return;
        var lists = _instance!._booleanKeyChangeListeners;
        lists.TryGetValue(key, out var list);
        lists[key] = list + listener;
    }

    public static void RemoveBooleanChangeListener(string key, Action<bool> listener)
    {
        if (!KeyPresent(key)) return;
        var lists = _instance!._booleanKeyChangeListeners;
        if (lists.TryGetValue(key, out var list)) lists[key] = list - listener;
    }

    public static void AddBooleanChangeListener(Action<string, bool> listener)
    {
        if (HasInstance) _instance!._booleanChangeListeners += listener;
    }

    public static void RemoveBooleanChangeListener(Action<string, bool> listener)
    {
        if (HasInstance) _instance!._booleanChangeListeners -= listener;
    }

    /// <summary>Gives every listed key its default unless the save holds a value, and starts every key's listener list afresh.</summary>
    public void Download()
    {
        _booleanKeyChangeListeners = new Dictionary<string, Action<bool>?>(StringComparer.Ordinal);
        var map = GameDatabase.GameData?.SettingsData.Booleans;
        if (map == null || _keyToBooleanMapping == null) return;
        foreach (var mapping in _keyToBooleanMapping.Booleans)
        {
            map.TryAdd(mapping.Key, mapping.Value);
            // A repeated key in the defaults is a data error; report it instead of failing the whole download.
            if (!_booleanKeyChangeListeners.TryAdd(mapping.Key, null))
                TarnLogger.Error("Boolean setting key [" + mapping.Key + "] is listed twice in the settings defaults");
        }
    }

    /// <summary>Nothing to do: <see cref="SetBool"/> writes straight into the record.</summary>
    public void Upload()
    {
    }

    private static Dictionary<string, bool>? Booleans() => GameDatabase.GameData?.SettingsData.Booleans;

    private static bool KeyPresent(string key)
    {
        var map = Booleans();
        if (map != null && map.ContainsKey(key) && HasInstance) return true;
        ReportMissing(key);
        return false;
    }

    private static void ReportMissing(string key)
        => TarnLogger.Error("Boolean setting for key [" + key + "] was not found in database");
}
