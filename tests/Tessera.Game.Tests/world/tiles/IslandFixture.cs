using TarnGames.TileSystem;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Tiles;

/// <summary>
/// A small island built in code: tiles given as "id:state:expression" (state L, U or B), each with a body, under an
/// inactive root that comes alive in one batch, as a loaded scene does.
/// </summary>
internal sealed class IslandFixture : IDisposable
{
    public const string SaveKey = "island";

    private readonly SceneObject _root;
    private readonly List<Tile> _tiles = new();

    public IslandFixture(MemorySaveRecordStore? store = null)
    {
        Store = store ?? new MemorySaveRecordStore();
        WorldSave.Attach(Store);
        _root = Test.Create("island");
        _root.SetActive(false);
        var settings = new TileSettingsSO().Set("_collectorTriggerDistanceFromCenter", 3f);
        Test.Create("tile manager", _root.Transform).AddComponent<TileManager>().Set("_tileSettings", settings);
    }

    public TestWorld Test { get; } = new();

    public MemorySaveRecordStore Store { get; }

    public TileDatabase Database { get; private set; } = null!;

    public Tile this[string id] => _tiles.Find(t => t.Id == id) ?? throw new KeyNotFoundException(id);

    public Tile AddTile(string spec, float animationDelay = 0.5f, float appearDelay = 0.5f)
    {
        string[] parts = spec.Split(':', 3);
        TileState state = parts[1] switch { "B" => TileState.Bought, "U" => TileState.Unlocked, _ => TileState.Locked };
        SceneObject obj = Test.Create("tile " + parts[0], _root.Transform);
        SceneObject body = Test.Create("body", obj.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var machine = obj.AddComponent<TileAnimationMachine>().Set("_target", body.Transform);
        var tile = obj.AddComponent<Tile>()
            .Set("_id", parts[0])
            .Set("_defaultState", state)
            .Set("_unlockExpression", parts.Length > 2 ? parts[2] : "")
            .Set("_tileObject", body)
            .Set("_animationMachine", machine)
            .Set("_animationDelay", animationDelay)
            .Set("_delayBetweenAnimationAndResourceAppear", appearDelay);
        _tiles.Add(tile);
        return tile;
    }

    public IslandFixture Tiles(params string[] specs)
    {
        foreach (string s in specs) AddTile(s);
        return this;
    }

    /// <summary>Brings the island alive: the database sets every tile up, then one frame runs the starts.</summary>
    public IslandFixture Build()
    {
        Database = Test.Create("database", _root.Transform).AddComponent<TileDatabase>()
            .Set("_saveSystemKey", SaveKey)
            .Set("_tiles", _tiles.ToArray());
        _root.SetActive(true);
        Test.Frames(1);
        return this;
    }

    public string States() => string.Join(" ", _tiles.Select(t => $"{t.Id}={t.State.ToString()[0]}"));

    public void Dispose()
    {
        WorldSave.Store = null;
        Test.Dispose();
    }
}
