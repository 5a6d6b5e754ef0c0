using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

/// <summary>
/// The keyed save access the world subsystem uses (tile purchases, unlockables). One narrow door so the
/// save manager can be plugged in behind it: <see cref="Store"/> is what the records go to.
/// </summary>
public static class WorldSave
{
    /// <summary>Where records are read from and written to; null means no save (nothing is restored or kept).</summary>
    public static ISaveRecordStore? Store { get; set; }

    public static bool TryDownload<T>(string key, [MaybeNullWhen(false)] out T record)
    {
        record = default;
        return Store != null && Store.TryDownload(key, out record);
    }

    /// <summary>Writes the record under the key; the store marks the save dirty.</summary>
    public static void Upload<T>(string key, T record) => Store?.Upload(key, record);

    /// <summary>The save cycle is about to write the document: owners put their current records in.</summary>
    public static event Action? OnUpload
    {
        add { if (Store != null) Store.OnUpload += value; else _pendingUpload += value; }
        remove { if (Store != null) Store.OnUpload -= value; _pendingUpload -= value; }
    }

    // Listeners that subscribed before a store existed; a store attached later takes them over.
    private static Action? _pendingUpload;

    public static void Attach(ISaveRecordStore store)
    {
        Store = store;
        if (_pendingUpload != null)
        {
            store.OnUpload += _pendingUpload;
            _pendingUpload = null;
        }
    }
}

/// <summary>Keyed records of the save document.</summary>
public interface ISaveRecordStore
{
    bool TryDownload<T>(string key, [MaybeNullWhen(false)] out T record);

    void Upload<T>(string key, T record);

    event Action? OnUpload;
}

/// <summary>
/// A save document held in memory as JSON text per key, so records go through the same conversion as on disk.
/// Used until a save file exists and by tests.
/// </summary>
public sealed class MemorySaveRecordStore : ISaveRecordStore
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public event Action? OnUpload;

    public bool IsDirty { get; private set; }

    public IReadOnlyDictionary<string, string> Entries => _entries;

    public bool TryDownload<T>(string key, [MaybeNullWhen(false)] out T record)
    {
        record = default;
        if (!_entries.TryGetValue(key, out string? text)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException e)
        {
            TarnLogger.Error($"Save entry \"{key}\" could not be read: {e.Message}");
            return false;
        }
        return record != null;
    }

    public void Upload<T>(string key, T record)
    {
        _entries[key] = JsonSerializer.Serialize(record, Json);
        IsDirty = true;
    }

    public void SetRaw(string key, string json) => _entries[key] = json;

    /// <summary>Runs the upload cycle as the save manager's autosave would.</summary>
    public void RaiseUpload()
    {
        OnUpload?.Invoke();
        IsDirty = false;
    }
}
