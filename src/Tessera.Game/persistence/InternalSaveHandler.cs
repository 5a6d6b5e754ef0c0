using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Platform;

namespace SaveSystem.Internal;

/// <summary>
/// Owns the save file: reads it into one JSON document before anything else is created and writes the whole
/// document when asked. Everything else talks to <see cref="SaveManager"/>.
/// </summary>
[ExecutionOrder(-220)]
public sealed class InternalSaveHandler : Singleton<InternalSaveHandler>
{
    public const string DB_VERSION_CODE_KEY = "f_dbVersionCode";
    public const string SaveFileName = "SaveData";
    public const string BackupSuffix = ".bak";
    public const string BrokenSuffix = ".broken";
    public const string VersionSuffix = ".version-";

    private static readonly object WriteLock = new();
    private static readonly ArrayBufferWriter<byte> TextBuffer = new(64 * 1024);
    private static readonly Utf8JsonWriter DocumentWriter = new(TextBuffer, SaveJson.WriterOptions);

    // This build's save-format version code; a different code from the last run starts progress over.
    [DataField] private string _dbVersionCode = "";

    private static string? _saveDataPath;
    private static JsonObject _root = new();
    private static Task? _writeInFlight;
    private static bool _brokenEntryKept;
    // The file this run loaded, as it was, and the backup beside it then: a repair found later in the run (a
    // scene's entries are read when it loads) can still keep the one and put back the other.
    private static byte[]? _loadedBytes;
    private static string? _loadedFrom;
    private static byte[]? _backupAtLoad;
    private static JsonObject? _backupRoot;
    // Each key is reported once as unreadable and once as repaired, however often its owners ask.
    private static readonly HashSet<string> ReportedBroken = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedRepaired = new(StringComparer.Ordinal);
    // Set by a repair: the next write must not move the repaired file over the good backup.
    private static bool _keepBackup;
    private static int _repairCount;
    private static bool _rotatedSinceLoad;
    private static int _completedWrites;

    private PreferenceStore? _preferences;

    /// <summary>The save-format version code of the build that last ran, from the preference store.</summary>
    public string? SavedDbVersionCode
    {
        get => Preferences.GetString(DB_VERSION_CODE_KEY);
        set
        {
            if (value == null) Preferences.DeleteKey(DB_VERSION_CODE_KEY);
            else Preferences.SetString(DB_VERSION_CODE_KEY, value);
        }
    }

    /// <summary>Full path of the save file, once a save store has been created.</summary>
    public static string? SaveDataPath => _saveDataPath;

    /// <summary>Writes that reached the disk in this process (tests and the crash check read it).</summary>
    internal static int CompletedWrites => Volatile.Read(ref _completedWrites);

    private PreferenceStore Preferences => _preferences ??= Storage().Preferences;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate store must not reload the file over the live document.
        if (!ReferenceEquals(_instance, this)) return;

        var storage = Storage();
        _preferences = storage.Preferences;
        _saveDataPath = Path.Combine(storage.DataPath, SaveFileName);
        WaitForPendingWrite();
        _brokenEntryKept = false;
        _loadedBytes = null;
        _loadedFrom = null;
        _backupAtLoad = null;
        _backupRoot = null;
        ReportedBroken.Clear();
        ReportedRepaired.Clear();
        _keepBackup = false;
        _rotatedSinceLoad = false;
        if (!CheckVersionCode())
        {
            // The old save could not be moved out of the way: writing now would replace it. This run keeps nothing.
            _saveDataPath = null;
            _root = new JsonObject();
            return;
        }
        _root = LoadDocument(_saveDataPath);
        ReadBackupBeside(_saveDataPath);
        // The file carries its own format code too, so a lost or damaged preferences file cannot cost the save.
        _root[DB_VERSION_CODE_KEY] = _dbVersionCode;
    }

    public static void Upload<TObject>(string key, TObject saveObject)
    {
        if (saveObject is null)
        {
            TarnLogger.Error("You are trying to save null object for database key " + key);
            return;
        }
        JsonNode? node;
        try
        {
            node = JsonSerializer.SerializeToNode(saveObject, saveObject.GetType(), SaveJson.Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            TarnLogger.Error($"Save entry \"{key}\" could not be stored ({ex.Message}); the previous value is kept.");
            return;
        }
        // Replacing an existing member keeps its position; a new key goes to the end.
        _root[key] = node;
    }

    public static TObject? Download<TObject>(string key)
    {
        TryDownload(key, out TObject? value);
        return value;
    }

    public static bool TryDownload<TObject>(string key, out TObject? savedObject)
    {
        savedObject = default;
        if (!_root.TryGetPropertyValue(key, out var node)) return false;
        if (node == null)
        {
            // A null record or string counts as absent; a value type gets its default.
            return typeof(TObject).IsValueType && Nullable.GetUnderlyingType(typeof(TObject)) == null;
        }
        try
        {
            savedObject = node.Deserialize<TObject>(SaveJson.Options);
        }
        catch (Exception ex) when (IsConversionFailure(ex))
        {
            savedObject = default;
            bool fromBackup = TryBackupEntry(key, out savedObject, out JsonNode? backupNode);
            // The good copy goes into the document, so the owner's next save writes it and later reads agree.
            if (fromBackup) _root[key] = backupNode;
            ReportBrokenEntry(key, typeof(TObject), ex, fromBackup);
            return fromBackup && savedObject is not null;
        }
        return savedObject is not null;
    }

    /// <summary>
    /// An owner put right an entry that disagreed with the rest of the save: logged once per key with what was
    /// repaired; the file as loaded is kept aside, and the backup stays as it was until a save of the repaired
    /// state has completed.
    /// </summary>
    public static void NoteRepair(string key, string whatWasRepaired)
    {
        if (!ReportedRepaired.Add(key)) return;
        string kept = KeepRepairedFile();
        TarnLogger.Warning($"Save entry \"{key}\" in {_saveDataPath ?? SaveFileName} was repaired: {whatWasRepaired}.{kept}");
    }

    private static bool IsConversionFailure(Exception ex)
        => ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    private static bool TryBackupEntry<TObject>(string key, out TObject? value, out JsonNode? node)
    {
        value = default;
        node = null;
        if (_backupRoot == null || !_backupRoot.TryGetPropertyValue(key, out JsonNode? found) || found == null) return false;
        try
        {
            value = found.Deserialize<TObject>(SaveJson.Options);
        }
        catch (Exception ex) when (IsConversionFailure(ex))
        {
            return false;
        }
        if (value is null) return false;
        node = found.DeepClone();
        return true;
    }

    public static void Delete(string key) => _root.Remove(key);

    public static bool HasKey(string key) => _root.ContainsKey(key);

    /// <summary>True when the document holds any entry besides the format's version code: progress of some kind.</summary>
    public static bool HasProgress()
    {
        foreach (var pair in _root)
            if (pair.Key != DB_VERSION_CODE_KEY) return true;
        return false;
    }

    /// <summary>Produces the text of the document and writes it before returning; false when it could not be written.</summary>
    public static bool SaveToStorage() => TrySaveToStorage() == null;

    /// <summary>Like <see cref="SaveToStorage"/>, giving why the write failed (null when it did not); the caller reports it.</summary>
    internal static Exception? TrySaveToStorage()
    {
        if (_saveDataPath == null) return null;
        byte[] text = ProduceText();
        string path = _saveDataPath;
        int repairs = _repairCount;
        try
        {
            WriteFile(path, text, repairs);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }

    /// <summary>Produces the text of the document here, then writes it in the background.</summary>
    public static SaveWriteHandle SaveToStorageAsync()
    {
        if (_saveDataPath == null) return new SaveWriteHandle(Task.CompletedTask);
        byte[] text = ProduceText();
        string path = _saveDataPath;
        int repairs = _repairCount;
        var task = Task.Run(() => WriteFile(path, text, repairs));
        _writeInFlight = task;
        return new SaveWriteHandle(task);
    }

    /// <summary>
    /// Deletes the save file and its backup, and empties the document in memory too: a document left behind would
    /// be written straight back by the next save, and a reload would carry on the wiped game.
    /// </summary>
    public static void ClearSaveData()
    {
        WaitForPendingWrite();
        string? code = _instance?._dbVersionCode;
        _root = new JsonObject();
        if (code != null) _root[DB_VERSION_CODE_KEY] = code;
        _backupRoot = null;
        _backupAtLoad = null;
        _loadedBytes = null;
        _loadedFrom = null;
        _keepBackup = false;
        if (_saveDataPath == null) return;
        lock (WriteLock)
        {
            File.Delete(_saveDataPath);
            File.Delete(_saveDataPath + BackupSuffix);
            File.Delete(_saveDataPath + AtomicFile.TempSuffix);
        }
    }

    /// <summary>Blocks until a background write has finished; for quitting and for tests.</summary>
    internal static void WaitForPendingWrite()
    {
        var task = _writeInFlight;
        if (task == null) return;
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // Reported by the save manager through the write's handle.
        }
    }

    /// <summary>The indented text of the whole document as UTF-8, made on the calling thread.</summary>
    internal static byte[] ProduceText()
    {
        TextBuffer.ResetWrittenCount();
        DocumentWriter.Reset(TextBuffer);
        _root.WriteTo(DocumentWriter);
        DocumentWriter.Flush();
        return TextBuffer.WrittenSpan.ToArray();
    }

    /// <summary>Makes a fresh empty document (tests start from nothing).</summary>
    internal static void ResetDocument()
    {
        WaitForPendingWrite();
        _root = new JsonObject();
        _saveDataPath = null;
    }

    /// <param name="repairsSeen">Repairs noted when the text was made: the text holds them.</param>
    private static void WriteFile(string path, byte[] text, int repairsSeen)
    {
        lock (WriteLock)
        {
            bool rotate = !_keepBackup;
            AtomicFile.Write(path, text, rotate ? path + BackupSuffix : null);
            if (rotate) _rotatedSinceLoad = true;
            // A save of the repaired state is on disk: from the next write on, it may become the backup.
            else if (repairsSeen == _repairCount) _keepBackup = false;
        }
        Interlocked.Increment(ref _completedWrites);
    }

    private static void ReadBackupBeside(string path)
    {
        // Only when the file itself was loaded; after a fall-back the backup is the document already.
        string backup = path + BackupSuffix;
        if (_loadedFrom != path || !File.Exists(backup)) return;
        try
        {
            _backupAtLoad = File.ReadAllBytes(backup);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (TryRead(backup, out var root, out _)) _backupRoot = root;
    }

    /// <summary>Keeps the loaded file aside (once) and holds the backup until the repaired state is saved.</summary>
    private static string KeepRepairedFile()
    {
        lock (WriteLock)
        {
            _repairCount++;
            _keepBackup = true;
            string kept = "";
            if (!_brokenEntryKept && _loadedBytes != null && _loadedFrom != null)
            {
                _brokenEntryKept = true;
                try
                {
                    string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                    string copy = _loadedFrom + BrokenSuffix + "-" + stamp;
                    for (int n = 2; File.Exists(copy); n++) copy = _loadedFrom + BrokenSuffix + "-" + stamp + "-" + n;
                    File.WriteAllBytes(copy, _loadedBytes);
                    kept = $" The file as it was loaded was kept as {copy}.";
                }
                catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
                {
                    kept = " The file could not be copied aside: " + copyError.Message;
                }
            }
            // A write earlier in this run may already have moved the damaged file over the backup: put it back.
            if (_rotatedSinceLoad && _backupAtLoad != null && _saveDataPath != null)
            {
                try
                {
                    AtomicFile.Write(_saveDataPath + BackupSuffix, _backupAtLoad);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    kept += " The backup could not be put back: " + ex.Message;
                }
            }
            return kept;
        }
    }

    private PersistentStorage Storage()
    {
        var services = World.Services;
        var storage = services.Get<PersistentStorage>();
        if (storage == null)
        {
            storage = new PersistentStorage(DataFolder.Resolve(null));
            services.Set(storage);
        }
        return storage;
    }

    /// <summary>False when the save format changed and the old save could not be moved aside.</summary>
    private bool CheckVersionCode()
    {
        string path = _saveDataPath!;
        // The code inside the save speaks for that file; the preference store is the older place and the fallback.
        string? inPreferences = SavedDbVersionCode;
        string? saved = CodeInFile(path) ?? CodeInFile(path + BackupSuffix) ?? inPreferences;
        if (saved == null)
        {
            // Nothing says which format the save has. Moving it aside would lose progress on a guess: keep it.
            if (File.Exists(path) || File.Exists(path + BackupSuffix))
                TarnLogger.Warning($"The save-format version code of {path} is unknown (the file has none and {PreferenceStore.FileName} has none); the save is kept and read as this build's (\"{_dbVersionCode}\").");
            SavedDbVersionCode = _dbVersionCode;
            return true;
        }
        if (string.Equals(saved, _dbVersionCode, StringComparison.Ordinal))
        {
            if (!string.Equals(inPreferences, _dbVersionCode, StringComparison.Ordinal)) SavedDbVersionCode = _dbVersionCode;
            return true;
        }

        // Progress starts over, but the old file is moved aside rather than destroyed, and before the new code is
        // stored: a crash in between then repeats the move instead of loading an old-format file.
        string aside = path + VersionSuffix + SafeFileNamePart(saved ?? "none");
        string? kept = null;
        try
        {
            if (File.Exists(path)) kept = AtomicFile.MoveAside(path, aside);
            if (File.Exists(path + BackupSuffix)) AtomicFile.MoveAside(path + BackupSuffix, aside + BackupSuffix);
            File.Delete(path + AtomicFile.TempSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The code stays as it was, so the next start tries the move again.
            TarnLogger.Error($"Save format changed from \"{saved}\" to \"{_dbVersionCode}\", but the old save {path} could not be moved aside ({ex.Message}); it is left in place, progress starts over and nothing is saved until the next start.");
            return false;
        }
        SavedDbVersionCode = _dbVersionCode;
        if (kept != null)
            TarnLogger.Message($"Save format changed from \"{saved}\" to \"{_dbVersionCode}\": the old save was kept as {kept} and progress starts over.");
        return true;
    }

    /// <summary>The version code a save file carries, or null when it has none or cannot be read.</summary>
    private static string? CodeInFile(string path)
    {
        if (!File.Exists(path) || !TryRead(path, out var root, out _)) return null;
        return root.TryGetPropertyValue(DB_VERSION_CODE_KEY, out var node) && node is JsonValue value && value.TryGetValue(out string? code)
            ? code
            : null;
    }

    private static JsonObject LoadDocument(string path)
    {
        string backup = path + BackupSuffix;
        string? problem = null;
        string? keptAs = null;
        if (File.Exists(path))
        {
            if (TryRead(path, out var root, out problem, out byte[]? bytes))
            {
                (_loadedFrom, _loadedBytes) = (path, bytes);
                return root;
            }
            keptAs = KeepAside(path);
        }

        // The main file is broken, or missing after a write was interrupted between its two renames.
        if (File.Exists(backup))
        {
            if (TryRead(backup, out var fromBackup, out string? backupProblem, out byte[]? bytes))
            {
                (_loadedFrom, _loadedBytes) = (backup, bytes);
                if (problem != null)
                    TarnLogger.Error($"Save file {path} is not a valid JSON object ({problem}); it was kept as {keptAs}. Starting from the backup {backup}.");
                else
                    TarnLogger.Warning($"Save file {path} is missing; starting from the backup {backup}.");
                return fromBackup;
            }
            string backupKept = KeepAside(backup);
            TarnLogger.Error(problem != null
                ? $"Save file {path} is not a valid JSON object ({problem}); it was kept as {keptAs}. Its backup is broken too ({backupProblem}) and was kept as {backupKept}. Starting with no progress."
                : $"Save file {path} is missing and its backup {backup} is not a valid JSON object ({backupProblem}); the backup was kept as {backupKept}. Starting with no progress.");
            return new JsonObject();
        }
        if (problem != null)
            TarnLogger.Error($"Save file {path} is not a valid JSON object ({problem}); it was kept as {keptAs}. There is no backup; starting with no progress.");
        return new JsonObject();
    }

    private static bool TryRead(string path, out JsonObject root, out string? problem) => TryRead(path, out root, out problem, out _);

    private static bool TryRead(string path, out JsonObject root, out string? problem, out byte[]? fileBytes)
    {
        root = null!;
        fileBytes = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read: " + ex.Message;
            return false;
        }
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            problem = $"it is not UTF-8 text: invalid bytes at offset {FirstInvalidUtf8(text)}";
            return false;
        }
        try
        {
            var node = JsonNode.Parse(text, documentOptions: SaveJson.DocumentOptions);
            if (node is not JsonObject obj)
            {
                problem = "the root is " + (node == null ? "null" : "a JSON " + node.GetValueKind().ToString().ToLowerInvariant()) + ", not an object";
                return false;
            }
            // Build the member table now, so a repeated key fails here and not at the first save.
            _ = obj.Count;
            root = obj;
            fileBytes = bytes;
            problem = null;
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.LineNumber.HasValue
                ? $"parsing failed at line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}: {FirstSentence(ex.Message)}"
                : "parsing failed: " + FirstSentence(ex.Message);
            return false;
        }
        catch (ArgumentException ex)
        {
            problem = "it holds a repeated member name: " + ex.Message;
            return false;
        }
    }

    private static string KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            return AtomicFile.MoveAside(path, path + BrokenSuffix + "-" + stamp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "(it could not be moved: " + ex.Message + ")";
        }
    }

    private static void ReportBrokenEntry(string key, Type type, Exception ex, bool fromBackup)
    {
        if (!ReportedBroken.Add(key)) return;
        string where = _saveDataPath ?? SaveFileName;
        string kept = KeepRepairedFile();
        string at = ex is JsonException { Path: { Length: > 1 } jsonPath } ? " at " + jsonPath : "";
        string then = fromBackup
            ? $"it was taken from the backup {where}{BackupSuffix}"
            : "its owner starts from its defaults";
        TarnLogger.Error($"Save entry \"{key}\" in {where} could not be read as {type.Name}{at} ({FirstSentence(ex.Message)}); {then}.{kept}");
    }

    private static long FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        long offset = 0;
        while (!text.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(text, out _, out int consumed);
            if (status != System.Buffers.OperationStatus.Done) return offset;
            text = text[consumed..];
            offset += consumed;
        }
        return offset;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    private static string SafeFileNamePart(string text)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (Array.IndexOf(invalid, chars[i]) >= 0) chars[i] = '_';
        }
        return chars.Length == 0 ? "empty" : new string(chars);
    }
}
