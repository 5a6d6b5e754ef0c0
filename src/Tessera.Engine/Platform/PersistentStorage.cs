namespace Tessera.Engine.Platform;

/// <summary>The data folder of a run and its preference store; the host registers one in the world's services.</summary>
public sealed class PersistentStorage
{
    public PersistentStorage(string dataPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        Preferences = new PreferenceStore(Path.Combine(DataPath, PreferenceStore.FileName));
    }

    /// <summary>Folder for saves, preferences and logs (the --data-dir folder, else the per-user folder).</summary>
    public string DataPath { get; }

    public PreferenceStore Preferences { get; }
}
