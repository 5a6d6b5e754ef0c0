using Tessera.Engine.Content;

/// <summary>
/// A database: one saved record, filled and emptied by its subsystems around the save manager's cycles.
/// At most one database is registered.
/// </summary>
public abstract class BaseDatabase : Singleton<BaseDatabase>
{
    // The subsystems (data assets or scene components), in the order they are downloaded and uploaded. Content
    // binding rejects an entry that is not a subsystem, with the same check as ValidateSubsystemObjects.
    [DataField] private IDatabaseSubsystem?[] _databaseSubsystemObjects = [];

    private IDatabaseSubsystem?[] _subsystems = [];

    public abstract string DatabaseSaveKey { get; }

    /// <summary>The subsystem list as content gave it (the content lint reads it).</summary>
    internal IReadOnlyList<IDatabaseSubsystem?> SubsystemEntries => _databaseSubsystemObjects;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _subsystems = new IDatabaseSubsystem?[_databaseSubsystemObjects.Length];
        for (int i = 0; i < _subsystems.Length; i++) _subsystems[i] = _databaseSubsystemObjects[i];
        // The database lives as long as the application, so it never unsubscribes.
        SaveManager.OnDownload += Download;
        SaveManager.OnAfterDownload += AfterDownload;
        SaveManager.OnBeforeUpload += BeforeUpload;
        SaveManager.OnUpload += Upload;
    }

    protected virtual void BeforeUpload()
    {
        foreach (var subsystem in _subsystems) subsystem?.Upload();
    }

    protected virtual void AfterDownload()
    {
        foreach (var subsystem in _subsystems)
        {
            if (subsystem == null) continue;
            subsystem.Download();
            subsystem.Updated += SaveManager.SetDirty;
        }
    }

    protected abstract void Upload();

    protected abstract void Download();

    /// <summary>
    /// Checks a subsystem list as the editor does: null when valid, else the names of the entries that are not
    /// subsystems, one per line, then the reason.
    /// </summary>
    public static string? ValidateSubsystemObjects(IReadOnlyList<object?> entries)
    {
        var failing = new System.Text.StringBuilder();
        bool valid = true;
        foreach (var entry in entries)
        {
            if (entry is IDatabaseSubsystem) continue;
            valid = false;
            if (entry != null) failing.Append(NameOf(entry)).Append('\n');
        }
        return valid ? null : failing.Append('\n').Append("can not be cast to IDatabaseSubsystem!").ToString();
    }

    private static string NameOf(object entry) => entry switch
    {
        DataAsset asset => asset.Id.Length > 0 ? asset.Id : asset.GetType().Name,
        Tessera.Engine.Scene.Component component => component.Name,
        _ => entry.ToString() ?? entry.GetType().Name,
    };
}
