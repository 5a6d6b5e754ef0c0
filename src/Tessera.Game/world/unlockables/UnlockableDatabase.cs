using Tessera.Engine.Content;

/// <summary>Every unlockable of the game: its id, whether it starts unlocked, and its dependency rule.</summary>
public sealed class UnlockableDatabase : EditorOnlySingletonAsset<UnlockableDatabase>
{
    // Every unlockable, in the order the manager builds them.
    [DataField] private UnlockableDataObject[] _unlockables = [];

    public IReadOnlyList<UnlockableDataObject> Unlockables => _unlockables;
}

/// <summary>One unlockable. Its rule reads as an OR of ANDs over other unlockables' ids.</summary>
public sealed class UnlockableDataObject
{
    public string Id = "";

    public bool UnlockedByDefault;

    /// <summary>Unlocks itself once every id of at least one array is unlocked; empty arrays never hold.</summary>
    public UnlockableDataObjectIdsArray[] Dependencies = [];
}

public sealed class UnlockableDataObjectIdsArray
{
    public string[] UnlockableIds = [];
}

/// <summary>The saved state of one unlockable.</summary>
public struct UnlockableObjectSaveData
{
    public bool Unlocked;
}
