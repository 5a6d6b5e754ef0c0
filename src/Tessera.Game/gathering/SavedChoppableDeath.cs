using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// A choppable that stays gone once felled, across restarts (the bandits' chest, broken open once for its money):
/// its fall is saved under its key, and a save that holds it takes the choppable away as it starts.
/// </summary>
public sealed class SavedChoppableDeath : Component
{
    [DataField(Required = true)] private string _saveKey = "";

    // The health whose fall is saved; this object's own when not given.
    [DataField] private ChoppableHealth? _health;

    private Action? _onDied;

    public string SaveKey => _saveKey;

    /// <summary>The health watched: the one given, else this object's own.</summary>
    public ChoppableHealth? Health => _health ?? GetComponent<ChoppableHealth>();

    /// <summary>Felled in this run or in an earlier one.</summary>
    public bool Felled { get; private set; }

    protected override void Start()
    {
        if (_saveKey.Length == 0) return;
        if (SaveManager.Download<bool>(_saveKey))
        {
            Felled = true;
            World.Destroy(SceneObject);
            return;
        }
        _health = Health;
        if (_health == null)
        {
            TarnLogger.Warning($"SavedChoppableDeath on '{SceneObject.Name}' has no health to watch; its fall is not saved.", SceneObject);
            return;
        }
        _onDied ??= OnDied;
        _health.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onDied != null) _health.ChoppableDied -= _onDied;
    }

    private void OnDied()
    {
        Felled = true;
        SaveManager.Upload(_saveKey, true);
    }
}

/// <summary>A saved fall needs a key and a health to watch; without either the choppable comes back after every restart.</summary>
public sealed class SavedChoppableDeathLintPass : IContentLintPass
{
    public string Name => "saved choppable deaths";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (saved, site) in SceneComponents.All<SavedChoppableDeath>(database))
        {
            if (saved.SaveKey.Length == 0) errors.Add(site.ErrorAt("saveKey", "an empty save key: its fall is never saved"));
            if (saved.Health == null) errors.Add(site.ErrorAt("health", "no health here or given: its fall is never saved"));
        }
    }
}
