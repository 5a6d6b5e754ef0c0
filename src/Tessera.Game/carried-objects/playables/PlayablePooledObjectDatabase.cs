using Tessera.Engine.Content;

/// <summary>One kind of effect: its id, template and pool sizes.</summary>
[Serializable]
public sealed record PlayablePooledObjectEntry
{
    public string Key { get; init; } = "";

    // Template object carrying the playable component.
    public PlayablePooledObject? Value { get; init; }

    public int StartSize { get; init; } = 10;

    public int MaxSize { get; init; } = 100;
}

/// <summary>Every effect the playable manager pools, by id.</summary>
public sealed class PlayablePooledObjectDatabase : DataAsset
{
    [DataField] private PlayablePooledObjectEntry[] _entries = [];

    public IReadOnlyList<PlayablePooledObjectEntry> Entries => _entries;

    public void SetEntries(PlayablePooledObjectEntry[] entries) => _entries = entries;
}

/// <summary>Instances of an id are made under this parent (a UI canvas for text effects, say).</summary>
[Serializable]
public sealed record PlayableIdToDefaultParent
{
    public string PlayableId { get; init; } = "";

    public Tessera.Engine.Scene.Transform? DefaultParent { get; init; }
}
