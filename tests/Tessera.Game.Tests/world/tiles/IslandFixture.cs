using System.Text.Json.Nodes;
using TarnGames.TileSystem;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Tiles;

/// <summary>
/// A small island in the boot scene beside the save store and manager, saving to a real temporary folder.
/// Tiles are given as "id:state:expression" (state L, U or B), each with a body and a rise animation.
/// </summary>
internal sealed class IslandFixture : IDisposable
{
    public const string SaveKey = "island";

    private readonly List<string> _lines = new();
    private readonly List<Tile> _tiles = new();
    private readonly List<Action<IslandFixture, Scene>> _extras = new();

    public IslandFixture(string? saveFile = null)
    {
        Bed.WithDatabase = false;
        Bed.BuildBoot = BuildScene;
        if (saveFile != null) Bed.WriteSave(saveFile);
    }

    public SaveTestBed Bed { get; } = new();

    public MemoryLogSink Log => Bed.Log;

    public TileDatabase Database { get; private set; } = null!;

    public Tile this[string id] => _tiles.Find(t => t.Id == id) ?? throw new KeyNotFoundException(id);

    public IslandFixture Tiles(params string[] lines)
    {
        _lines.AddRange(lines);
        return this;
    }

    /// <summary>More content, made after the tiles and before the scene goes live.</summary>
    public IslandFixture With(Action<IslandFixture, Scene> extra)
    {
        _extras.Add(extra);
        return this;
    }

    public IslandFixture Build()
    {
        Bed.Boot();
        return this;
    }

    /// <summary>A new run over the same save folder (the file holds what was saved before).</summary>
    public IslandFixture Restart()
    {
        SaveManager.ForceSave();
        Bed.Reboot();
        return this;
    }

    public void Frames(int count) => Bed.Frames(count);

    public string States() => string.Join(" ", _tiles.Select(t => $"{t.Id}={t.State.ToString()[0]}"));

    /// <summary>The record under the island's key, as compact JSON.</summary>
    public string SavedRecord() => SaveManager.Download<JsonObject>(SaveKey)?.ToJsonString() ?? "(none)";

    public void Dispose() => Bed.Dispose();

    private void BuildScene(Scene scene)
    {
        _tiles.Clear();
        var settings = new TileSettingsSO();
        Designer.Set(settings, "_collectorTriggerDistanceFromCenter", 3f);
        Designer.Set(scene.CreateObject("TileManager").AddComponent<TileManager>(), "_tileSettings", settings);
        foreach (string line in _lines) _tiles.Add(CreateTile(scene, line));
        foreach (var extra in _extras) extra(this, scene);
        Database = scene.CreateObject("TileDatabase").AddComponent<TileDatabase>();
        Designer.Set(Database, "_saveSystemKey", SaveKey);
        Designer.Set(Database, "_tiles", _tiles.ToArray());
    }

    private static Tile CreateTile(Scene scene, string line)
    {
        string[] parts = line.Split(':', 3);
        TileState state = parts[1] switch { "B" => TileState.Bought, "U" => TileState.Unlocked, _ => TileState.Locked };
        SceneObject obj = scene.CreateObject("tile " + parts[0]);
        SceneObject body = scene.CreateObject("body", obj.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var machine = obj.AddComponent<TileAnimationMachine>();
        Designer.Set(machine, "_target", body.Transform);
        var tile = obj.AddComponent<Tile>();
        Designer.Set(tile, "_id", parts[0]);
        Designer.Set(tile, "_defaultState", state);
        Designer.Set(tile, "_unlockExpression", parts.Length > 2 ? parts[2] : "");
        Designer.Set(tile, "_tileObject", body);
        Designer.Set(tile, "_animationMachine", machine);
        Designer.Set(tile, "_animationDelay", 0.5f);
        Designer.Set(tile, "_delayBetweenAnimationAndResourceAppear", 0.5f);
        return tile;
    }
}
