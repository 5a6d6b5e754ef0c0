using System.Text.Json.Nodes;
using SaveSystem.Internal;
using TarnGames.TileSystem;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

/// <summary>
/// A data folder holding a save the game wrote after the bot had bought five tiles of the main island (and the
/// pier had opened), for tests that damage it and start the shipped game on it.
/// </summary>
internal sealed class IslandSave : IDisposable
{
    public static readonly string[] BoughtTiles = ["GroveEdge", "RidgeFoot", "GroveHeart", "RidgeTop", "ClayShore"];

    public static string RealSave { get; } = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "persistence", "fixtures", "island-five-tiles.json"));

    public IslandSave() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tessera-island-save-" + Guid.NewGuid().ToString("N"));

    public string SavePath => Path.Combine(Folder, InternalSaveHandler.SaveFileName);

    public string BackupPath => SavePath + InternalSaveHandler.BackupSuffix;

    public static JsonObject Parse(string text) => JsonNode.Parse(text)!.AsObject();

    /// <summary>The real save with <paramref name="damage"/> done to it.</summary>
    public static string Damaged(Action<JsonObject> damage)
    {
        var root = Parse(RealSave);
        damage(root);
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public string[] KeptAside() => Directory.GetFiles(Folder, InternalSaveHandler.SaveFileName + InternalSaveHandler.BrokenSuffix + "*");

    /// <summary>Boots the shipped game on the folder and waits until the island is playable.</summary>
    /// <param name="startScene">Start there whatever is left of the save (a save damaged past reading starts a new game).</param>
    public ShippedBoot Start(string? startScene = null)
    {
        var run = new ShippedBoot(Folder, startScene: startScene);
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 240), "the island never loaded");
        run.World.RunFrames(3);
        return run;
    }

    public static Scene Island(ShippedBoot run) => run.World.Scenes.ActiveScene!;

    public static List<Tile> Tiles(Scene scene)
    {
        var tiles = new List<Tile>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(tiles, includeInactive: true);
        return tiles;
    }

    /// <summary>Each sold tile with the build site that sells it.</summary>
    public static List<(Tile Tile, MultiResourceCollector Site)> Sites(Scene scene)
    {
        var handlers = new List<TileCollectorHandler>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(handlers, includeInactive: true);
        return handlers.Select(h => (h.Tile!, (MultiResourceCollector)h.Collector!)).ToList();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
