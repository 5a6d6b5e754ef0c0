using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>
/// The tiles of one island, the saved bought flags, and which locked tiles listen to which tile ids.
/// Sets every tile up when created, before ordinary components.
/// </summary>
[ExecutionOrder(-190)]
public sealed class TileDatabase : Component, ILoadable
{
    /// <summary>The saved record: tile id → bought.</summary>
    public sealed class SaveData
    {
        public Dictionary<string, bool> TilesBought { get; set; } = new(StringComparer.Ordinal);
    }

    // Key of this island's record in the save file; must stay the same between versions.
    [DataField] private string _saveSystemKey = "tileDatabase";
    // Every tile of the island.
    [DataField] private Tile[] _tiles = [];

    private readonly Dictionary<string, List<Tile>> _listeners = new(StringComparer.Ordinal);
    // The tiles in use: _tiles without empty entries and without later tiles of an id already taken.
    private readonly List<Tile> _activeTiles = new();
    private SaveData _saveData = new();

    public IReadOnlyDictionary<string, bool> TilesBought => _saveData.TilesBought;

    public IReadOnlyList<Tile> Tiles => _tiles;

    /// <summary>Before the unlockable manager (-1) and the sites, which read the records put right here.</summary>
    public int LoadOrder => -2;

    public void Load()
    {
        var handlers = new List<TileCollectorHandler>();
        if (SceneObject.Scene is { } scene)
            foreach (SceneObject root in scene.Roots) root.GetComponentsInChildren(handlers, includeInactive: true);
        var tiles = new HashSet<Tile>();
        foreach (Tile tile in _tiles) if (tile != null) tiles.Add(tile);
        TileSaveReconciler.Reconcile(_saveSystemKey, tiles, handlers);
    }

    protected override void Awake()
    {
        CollectTiles();
        LoadRecord();
        _listeners.Clear();
        foreach (Tile tile in _activeTiles) tile.OnInitialize(this);
    }

    private void CollectTiles()
    {
        _activeTiles.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Tile tile in _tiles)
        {
            if (tile == null) continue;
            // A second tile with the same id would share the first one's record; it is left out.
            if (!seen.Add(tile.Id))
            {
                TarnLogger.Error($"Tile database '{Name}': the id '{tile.Id}' is used by more than one tile; '{tile.Name}' is left out.", SceneObject);
                continue;
            }
            _activeTiles.Add(tile);
        }
    }

    public void SetTileBought(Tile tile)
    {
        _saveData.TilesBought[tile.Id] = true;
        if (_listeners.TryGetValue(tile.Id, out List<Tile>? listeners))
        {
            // Tiles that unlock leave the list during the pass.
            Tile[] copy = listeners.ToArray();
            foreach (Tile listener in copy) listener.OnResolveState();
        }
        Save();
    }

    public void SubscribeToTileBoughtChanges(IEnumerable<string> tileIds, Tile tile)
    {
        foreach (string id in tileIds)
        {
            if (!_listeners.TryGetValue(id, out List<Tile>? list)) _listeners[id] = list = new List<Tile>();
            if (!list.Contains(tile)) list.Add(tile);
        }
    }

    public void UnsubscribeToTileBoughtChanges(IEnumerable<string> tileIds, Tile tile)
    {
        foreach (string id in tileIds)
            if (_listeners.TryGetValue(id, out List<Tile>? list)) list.Remove(tile);
    }

    /// <summary>The tiles listening to purchases of <paramref name="tileId"/>, in subscription order.</summary>
    public IReadOnlyList<Tile> ListenersOf(string tileId) =>
        _listeners.TryGetValue(tileId, out List<Tile>? list) ? list : [];

    private void LoadRecord()
    {
        if (SaveManager.TryDownload(_saveSystemKey, out SaveData? saved) && saved?.TilesBought is { } savedMap)
        {
            _saveData = new SaveData { TilesBought = new Dictionary<string, bool>(savedMap, StringComparer.Ordinal) };
            foreach (Tile tile in _activeTiles)
            {
                if (!_saveData.TilesBought.TryGetValue(tile.Id, out bool bought)) _saveData.TilesBought[tile.Id] = tile.BoughtByDefault;
                else if (!bought && tile.BoughtByDefault) _saveData.TilesBought[tile.Id] = true;
            }
            return;
        }

        _saveData = new SaveData();
        foreach (Tile tile in _activeTiles) _saveData.TilesBought[tile.Id] = tile.BoughtByDefault;
    }

    private void Save()
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (Tile tile in _activeTiles) map[tile.Id] = tile.IsBought;
        _saveData.TilesBought = map;
        SaveManager.Upload(_saveSystemKey, _saveData);
    }
}
