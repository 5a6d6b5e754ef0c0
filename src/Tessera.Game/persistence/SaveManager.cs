using System.Collections;
using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Routines;

/// <summary>
/// What the rest of the game talks to for saving: keyed entries, the dirty flag, the autosave loop, the save on
/// pause and on quit, and the four events around loading and saving.
/// </summary>
[ExecutionOrder(-210)]
public sealed class SaveManager : Singleton<SaveManager>
{
    // Run the autosave loop; when off, the file is written only on pause, on quit and by ForceSave.
    [DataField] private bool _autoSave = false;

    // Real seconds between autosave turns (not scaled by the game's time scale).
    [DataField] private float _saveIntervalSeconds = 1f;

    private Action? _onDownload;
    private Action? _onAfterDownload;
    private Action? _onBeforeUpload;
    private Action? _onUpload;
    private bool _dirty;
    private bool _asyncSaving;
    private WaitForSecondsRealtime? _autoSaveInterval;
    private WaitUntil? _waitForChange;
    private WaitForSecondsRealtime? _writeGrace;
    private SaveWriteHandle? _write;
    private bool _started;
    private bool _loopRunning;
    private bool _wiped;
    private static bool _savesFailing;

    public static event Action OnDownload
    {
        add { if (RequireInstance(nameof(OnDownload))) _instance!._onDownload += value; }
        remove { if (HasInstance) _instance!._onDownload -= value; }
    }

    public static event Action OnAfterDownload
    {
        add { if (RequireInstance(nameof(OnAfterDownload))) _instance!._onAfterDownload += value; }
        remove { if (HasInstance) _instance!._onAfterDownload -= value; }
    }

    public static event Action OnBeforeUpload
    {
        add { if (RequireInstance(nameof(OnBeforeUpload))) _instance!._onBeforeUpload += value; }
        remove { if (HasInstance) _instance!._onBeforeUpload -= value; }
    }

    public static event Action OnUpload
    {
        add { if (RequireInstance(nameof(OnUpload))) _instance!._onUpload += value; }
        remove { if (HasInstance) _instance!._onUpload -= value; }
    }

    /// <summary>Something changed since the last upload.</summary>
    public static bool IsDirty => HasInstance && _instance!._dirty;

    /// <summary>
    /// The last write of the save file failed (a read-only or full disk): progress made since is only in memory.
    /// Cleared by the next write that succeeds. The window shows a notice while it is set.
    /// </summary>
    public static bool SavesFailing => _savesFailing;

    /// <summary>Raised on the main thread when <see cref="SavesFailing"/> changes.</summary>
    public static event Action<bool>? SavesFailingChanged;

    /// <summary>A background write of the file is running.</summary>
    public static bool IsAsyncSaving => HasInstance && _instance!._asyncSaving;

    /// <summary>Marks dirty, then stores <paramref name="saveObject"/> under <paramref name="key"/>, replacing the whole previous value.</summary>
    public static void Upload<TObject>(string key, TObject saveObject)
    {
        SetDirty();
        InternalSaveHandler.Upload(key, saveObject);
    }

    /// <summary>The value under <paramref name="key"/>, or the type's default when the key is absent.</summary>
    public static TObject? Download<TObject>(string key) => InternalSaveHandler.Download<TObject>(key);

    public static bool TryDownload<TObject>(string key, out TObject? savedObject)
        => InternalSaveHandler.TryDownload(key, out savedObject);

    /// <summary>Removes the entry; the dirty flag is left as it is.</summary>
    public static void Delete(string key) => InternalSaveHandler.Delete(key);

    public static void SetDirty()
    {
        if (RequireInstance(nameof(SetDirty))) _instance!._dirty = true;
    }

    /// <summary>Saves now, synchronously; skipped while a background write runs (that write carries the data of its own turn).</summary>
    public static void ForceSave()
    {
        if (RequireInstance(nameof(ForceSave))) _instance!.SaveSynchronously();
    }

    /// <summary>
    /// Deletes the save file and empties the document in memory; until this manager is replaced (the developer
    /// menu reloads from scene 0 right after), nothing more is saved, so the owners still alive cannot write the
    /// wiped game back.
    /// </summary>
    public static void ClearSaveData()
    {
        if (HasInstance)
        {
            _instance!._wiped = true;
            _instance._dirty = false;
        }
        InternalSaveHandler.ClearSaveData();
    }

    protected override void Start()
    {
        _started = true;
        // A new run has written nothing yet; what an earlier run in this process saw is no news about this one.
        if (_savesFailing) SetFailing(false);
        DownloadSavedData();
        if (_autoSave)
        {
            _autoSaveInterval = new WaitForSecondsRealtime(_saveIntervalSeconds);
            _waitForChange = new WaitUntil(() => _dirty);
            _writeGrace = new WaitForSecondsRealtime(WriteGraceSeconds);
            StartLoop();
        }
    }

    protected override void OnEnable()
    {
        // Routines stop with their owner; a re-enabled manager picks its loop up again.
        if (_started && _autoSave) StartLoop();
    }

    protected override void OnDisable() => _loopRunning = false;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveSynchronously();
    }

    protected override void OnApplicationQuit()
    {
        // Closing the window is how players leave: let a running write land, then write everything once more.
        if (_write != null)
        {
            _write.Wait();
            FinishWrite();
        }
        SaveSynchronously();
    }

    private void StartLoop()
    {
        if (_loopRunning) return;
        _loopRunning = true;
        StartRoutine(AutoSaveLoop());
    }

    private IEnumerator AutoSaveLoop()
    {
        if (_write != null)
        {
            yield return _writeGrace;
            AwaitWrite();
        }
        while (true)
        {
            yield return _autoSaveInterval;
            if (!_dirty) yield return _waitForChange;
            if (_wiped) yield break;
            UploadData();
            _dirty = false;
            _write = InternalSaveHandler.SaveToStorageAsync();
            _asyncSaving = true;
            yield return _writeGrace;
            AwaitWrite();
        }
    }

    /// <summary>Frame time a background write is given before its outcome is taken (a write takes milliseconds).</summary>
    private const float WriteGraceSeconds = 0.1f;

    // The outcome of a write is taken a fixed number of frames after it began, waiting out a disk slower than that,
    // never on whichever frame its thread happens to end: what the game shows about it (the failing-saves notice)
    // must come on the same frame when a recorded session is replayed.
    private void AwaitWrite()
    {
        _write?.Wait();
        FinishWrite();
    }

    private void FinishWrite()
    {
        var write = _write;
        _write = null;
        _asyncSaving = false;
        if (write != null) ReportWrite(write.Error);
    }

    private void ReportWrite(Exception? error)
    {
        if (error == null)
        {
            if (!_savesFailing) return;
            SetFailing(false);
            TarnLogger.Message($"Saving works again: progress is on disk in {InternalSaveHandler.SaveDataPath}.");
            return;
        }
        // Nothing is lost yet: the document still holds the data, and every later turn tries again. The player
        // hears it once (and sees the notice), not once a second.
        _dirty = true;
        if (_savesFailing) return;
        SetFailing(true);
        TarnLogger.Error($"Progress is not being saved: {InternalSaveHandler.SaveDataPath} could not be written ({error.Message}). The game tries again after each change.");
    }

    private static void SetFailing(bool failing)
    {
        _savesFailing = failing;
        SavesFailingChanged?.Invoke(failing);
    }

    private void SaveSynchronously()
    {
        // Before the download cycle the owners hold nothing loaded yet (the game data is still absent): a save
        // then (a quit after zero frames, a window that starts unfocused) would only store holes.
        if (_asyncSaving || !_started || _wiped) return;
        UploadData();
        _dirty = false;
        ReportWrite(InternalSaveHandler.TrySaveToStorage());
    }

    private void DownloadSavedData()
    {
        _onDownload?.Invoke();
        _onAfterDownload?.Invoke();
    }

    private void UploadData()
    {
        _onBeforeUpload?.Invoke();
        _onUpload?.Invoke();
    }

    private static bool RequireInstance(string operation)
    {
        if (HasInstance) return true;
        TarnLogger.Error("SaveManager." + operation + " needs a save manager, and none exists yet.");
        return false;
    }
}
