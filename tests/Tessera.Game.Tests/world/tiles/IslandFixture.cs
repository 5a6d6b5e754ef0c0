using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Tiles;

/// <summary>
/// A small island in the boot scene beside the save store and manager, saving to a real temporary folder, loaded as
/// content. Tiles are given as "id:state:expression" (state L, U or B), each with a body and a rise animation; the
/// tile of id X is the object "tile-X", its body "tile-X-body".
/// </summary>
internal sealed class IslandFixture : IDisposable
{
    public const string SaveKey = "island";

    private readonly List<string> _lines = new();
    private readonly List<Tile> _tiles = new();
    private readonly List<string> _objects = new();
    private readonly List<string> _assets = new();
    private readonly Dictionary<string, Vector3> _positions = new();
    private readonly Dictionary<string, (string Fields, string Children)> _tileParts = new();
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

    /// <summary>The content the island was read from (after <see cref="Build"/>), for its assets.</summary>
    public ContentDatabase Content => Bed.Content!;

    public Tile this[string id] => _tiles.Find(t => t.Id == id) ?? throw new KeyNotFoundException(id);

    public IslandFixture Tiles(params string[] lines)
    {
        _lines.AddRange(lines);
        return this;
    }

    /// <summary>Places the tile <paramref name="id"/> at <paramref name="position"/>.</summary>
    public IslandFixture At(string id, Vector3 position)
    {
        _positions[id] = position;
        return this;
    }

    /// <summary>More of the tile <paramref name="id"/>, written as content: fields of its Tile, and children after its body.</summary>
    public IslandFixture OnTile(string id, string fields, string children = "")
    {
        _tileParts[id] = (fields, children);
        return this;
    }

    /// <summary>More boot-scene objects (and a file of assets and prefabs), written as content, loaded after the tiles.</summary>
    public IslandFixture With(string objects, string? assets = null)
    {
        _objects.Add(objects);
        if (assets != null) _assets.Add(assets);
        return this;
    }

    /// <summary>Run-time hooks of each boot, after the content is built and before the scene goes live (listeners, say).</summary>
    public IslandFixture With(Action<IslandFixture, Scene> extra)
    {
        _extras.Add(extra);
        return this;
    }

    /// <summary>Reads the content, lets <paramref name="beforeBoot"/> see it (to hand the boot scene's database a wallet of its assets, say), and boots.</summary>
    public IslandFixture Build(Action<ContentDatabase>? beforeBoot = null)
    {
        var yaml = new StringBuilder("- {id: TileManager, components: {TileManager: {tileSettings: tile-settings}}}\n");
        for (int i = 0; i < _lines.Count; i++) yaml.Append(TileYaml(i));
        foreach (string objects in _objects) yaml.Append(objects).Append(objects.EndsWith('\n') ? "" : "\n");
        yaml.Append("- id: TileDatabase\n  components:\n    TileDatabase:\n      saveSystemKey: ").Append(SaveKey).Append("\n      tiles: [")
            .AppendJoin(", ", _lines.Select((_, i) => $"{{ref: {ObjectId(i)}, component: Tile}}")).Append("]\n");
        var content = Bed.Load(yaml.ToString(), ["assets:\n  - {id: tile-settings, kind: TileSettingsSO, collectorTriggerDistanceFromCenter: 3}\n", .. _assets]);
        beforeBoot?.Invoke(content);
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
        for (int i = 0; i < _lines.Count; i++) _tiles.Add(scene.Get<Tile>(ObjectId(i)));
        Database = scene.Get<TileDatabase>("TileDatabase");
        foreach (var extra in _extras) extra(this, scene);
    }

    private static string TileId(string line) => line.Split(':')[0];

    /// <summary>"tile-X"; a tile id given again (a fault the island reports) gets "tile-X-2" and so on.</summary>
    private string ObjectId(int index)
    {
        string id = TileId(_lines[index]);
        int earlier = _lines.Take(index).Count(l => TileId(l) == id);
        return earlier == 0 ? "tile-" + id : $"tile-{id}-{earlier + 1}";
    }

    private string TileYaml(int index)
    {
        string[] parts = _lines[index].Split(':', 3);
        string state = parts[1] switch { "B" => "Bought", "U" => "Unlocked", _ => "Locked" };
        string id = ObjectId(index);
        var at = _positions.GetValueOrDefault(parts[0]);
        var (fields, children) = index == _lines.FindIndex(l => TileId(l) == parts[0]) ? _tileParts.GetValueOrDefault(parts[0], ("", "")) : ("", "");
        static string Indent(string yaml, string by) => string.Concat(yaml.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => by + l + "\n"));
        return FormattableString.Invariant($$"""
            - id: {{id}}
              position: [{{at.X}}, {{at.Y}}, {{at.Z}}]
              components:
                TileAnimationMachine: {target: {ref: {{id}}-body} }
                Tile:
                  id: {{parts[0]}}
                  defaultState: {{state}}
                  unlockExpression: {{JsonSerializer.Serialize(parts.Length > 2 ? parts[2] : "")}}
                  tileObject: {ref: {{id}}-body}
                  animationMachine: {ref: {{id}}, component: TileAnimationMachine}
                  animationDelay: 0.5
                  delayBetweenAnimationAndResourceAppear: 0.5

            """) + Indent(fields, "      ") + $"  children:\n    - {{id: {id}-body, position: [0, 1, 0]}}\n" + Indent(children, "    ");
    }
}
