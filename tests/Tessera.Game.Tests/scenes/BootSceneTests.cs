using System.Reflection;
using SaveSystem.Internal;
using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Platform;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Scenes;

/// <summary>The shipped content booted from scene 0 in a headless world, over a save folder that outlives one run.</summary>
internal sealed class ShippedBoot : IDisposable
{
    private static ContentDatabase? _content;

    /// <param name="freshContent">Load the content anew, so assets (the wallet's amounts) start as a new process would.</param>
    /// <param name="startScene">A scene to start in whatever the save says, as `--scene` does.</param>
    public ShippedBoot(string folder, bool freshContent = false, string? startScene = null)
    {
        EngineLog.SetSinks(Log);
        World = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        World.Services.Set(new PersistentStorage(folder));
        if (startScene != null) World.Services.Set(new StartSceneRequest(startScene));
        World.Lifecycle.Awakening += c => Awoken.Add(c);
        InternalSaveHandler.ResetDocument();
        Database = freshContent ? LoadContent() : Content;
        Database.AddBuildOrderTo(World.Scenes);
        Boot = World.Scenes.LoadScene(0).Scene!;
    }

    public static ContentDatabase Content
    {
        get
        {
            return _content ??= LoadContent();
        }
    }

    private static ContentDatabase LoadContent()
    {
        ComponentRegistry.Default.Register(typeof(SaveManager).Assembly);
        var content = ContentDatabase.Load(new DirectoryContentSource(ShippedContent.Root));
        Assert.True(content.Errors.Count == 0, string.Join("\n", content.Errors));
        return content;
    }

    /// <summary>The content this run plays: its assets (resources, stats) are the live ones.</summary>
    public ContentDatabase Database { get; }

    /// <summary>Errors logged so far.</summary>
    public int Errors => Log.Entries.Count(e => e.Level == LogLevel.Error);

    public World World { get; }

    public Scene Boot { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Every component in the order its creation step ran.</summary>
    public List<Component> Awoken { get; } = new();

    public void Dispose()
    {
        World.NotifyQuit();
        foreach (var scene in World.Scenes.LoadedScenes.ToList())
            foreach (var root in scene.Roots.ToList()) World.DestroyImmediate(root);
        foreach (var root in World.Scenes.Persistent.Roots.ToList()) World.DestroyImmediate(root);
        EngineLog.SetSinks(new ConsoleLogSink());
    }
}

public class BootSceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-boot-" + Guid.NewGuid().ToString("N"));

    public BootSceneTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static int OrderOf(Component c) => c.GetType().GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;

    [Fact]
    public void Boot_creates_the_managers_in_lifecycle_order_loads_the_first_island_behind_the_cover_and_keeps_the_managers()
    {
        using var boot = new ShippedBoot(_folder);
        var managers = boot.World.Scenes.Persistent.Roots.Single();
        var saveManager = managers.GetComponentInChildren<SaveManager>()!;
        var screen = managers.GetComponentInChildren<UI_LoadingScreen>()!;
        var cover = managers.Transform.Find("loading-screen")!.Find("cover")!.SceneObject;
        var fill = cover.Transform.Find("bar")!.Find("fill")!.SceneObject.GetComponent<Image>()!;
        var progress = new List<float>();
        SceneLoader.LoadingProgressChanged += progress.Add;
        try
        {
            Assert.True(boot.World.RunUntil(() => boot.World.Scenes.ActiveScene?.Name == "sandbar", 60));
            Assert.True(cover.ActiveSelf);
            Assert.True(boot.World.RunUntil(() => !cover.ActiveSelf, 600), "the cover never lifted");
        }
        finally
        {
            SceneLoader.LoadingProgressChanged -= progress.Add;
        }
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1f, fill.FillAmount);

        // Boot batch: save store, save manager, singletons, then ordinary components; the sandbar's batch: the
        // loadables' loader, its singletons, the tile database, then the tiles and the rest. The audio manager wakes
        // on its own once the save manager has started.
        var audio = managers.Transform.Find("audio")!;
        bool InAudio(Component c) => c.Transform == audio || c.Transform.Parent == audio;
        var island = boot.World.Scenes.ActiveScene;
        var bootBatch = boot.Awoken.Where(c => c.SceneObject.Scene != island && !InAudio(c)).ToList();
        // The island's own objects wake as one batch; what their components copy from templates when they start
        // (entry areas, display widgets, pooled objects) wakes in batches of its own afterwards.
        var islandAll = boot.Awoken.Where(c => c.SceneObject.Scene == island).ToList();
        int batchEnd = 1;
        while (batchEnd < islandAll.Count && OrderOf(islandAll[batchEnd - 1]) <= OrderOf(islandAll[batchEnd])) batchEnd++;
        var islandBatch = islandAll.Take(batchEnd).ToList();
        var allTiles = new List<Tile>();
        foreach (var root in island!.Roots) root.GetComponentsInChildren(allTiles, includeInactive: true);
        Assert.All(allTiles, t => Assert.Contains(t, islandBatch));
        foreach (var batch in new[] { bootBatch, islandBatch })
        {
            var orders = batch.Select(OrderOf).ToList();
            Assert.Equal(orders.Order(), orders);
        }
        Assert.Equal([typeof(InternalSaveHandler), typeof(SaveManager)], bootBatch.Take(2).Select(c => c.GetType()));
        Assert.Contains(bootBatch, c => c is SceneLoader);
        Assert.Contains(bootBatch, c => c is GameDatabase);
        Assert.IsType<GameplaySceneLoader>(bootBatch[^1]);
        var kinds = islandBatch.Select(c => c.GetType()).Distinct().ToList();
        Type[] spine = [typeof(SceneObjectsDataLoader), typeof(TileManager), typeof(TileDatabase), typeof(Tile)];
        var at = spine.Select(t => kinds.IndexOf(t)).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);

        // The audio manager's switch listeners were added after the settings loaded, so they are live.
        Assert.IsType<AudioManager>(boot.Awoken.First(InAudio));
        SettingsDatabase.SetBool("sound", false);
        Assert.False(AudioManager.SFXEnabled);
        SettingsDatabase.SetBool("sound", true);
        Assert.True(AudioManager.SFXEnabled);

        // The persistent managers are the same live objects; what belonged to the boot scene alone is gone.
        Assert.True(saveManager.IsAlive && screen.IsAlive);
        Assert.Same(managers, boot.World.Scenes.Persistent.Roots.Single());
        Assert.DoesNotContain(boot.World.Scenes.LoadedScenes, s => s.Name == "boot");
        Assert.False(boot.Awoken.OfType<GameplaySceneLoader>().Single().IsAlive);
        Assert.Equal(0, boot.Log.Count(LogLevel.Error));

        // Once loaded and past the crash (a sequence that plays once), the boot managers and the hidden cover cost
        // nothing per frame.
        boot.World.RunFrames(420);
        long before = GC.GetAllocatedBytesForCurrentThread();
        boot.World.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false, "sandbar")]
    [InlineData(true, "main-island")]
    public void The_first_gameplay_scene_follows_the_saved_tutorial_flag(bool finished, string expected)
    {
        using (var first = new ShippedBoot(_folder))
        {
            first.World.RunFrames(1);
            SaveManager.Upload(GameplaySceneLoader.FinishedTutorialIslandKey, finished);
        }
        // Dispose saved the flag on quit; the next run reads it.
        using var boot = new ShippedBoot(_folder);
        Assert.True(boot.World.RunUntil(() => !boot.World.Scenes.IsLoading && boot.World.Scenes.ActiveScene?.Name != "boot", 60));
        Assert.Equal(expected, boot.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_new_game_begins_on_the_sandbar_and_says_so_in_its_first_save()
    {
        using (var boot = new ShippedBoot(_folder))
        {
            Assert.True(boot.World.RunUntil(() => !boot.World.Scenes.IsLoading && boot.World.Scenes.ActiveScene?.Name == "sandbar", 60));
        }
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
        Assert.False(saved[GameplaySceneLoader.FinishedTutorialIslandKey]!.GetValue<bool>());
    }

    [Fact]
    public void A_save_from_before_the_story_goes_on_on_the_main_island_and_keeps_its_progress()
    {
        // Written by the game before the sandbar was played: progress, and no word of the story.
        string old = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "persistence", "fixtures", "island-five-tiles.json"));
        Assert.DoesNotContain(GameplaySceneLoader.FinishedTutorialIslandKey, old);
        File.WriteAllText(Path.Combine(_folder, "SaveData"), old);
        for (int run = 0; run < 2; run++)
        {
            using var boot = new ShippedBoot(_folder);
            Assert.True(boot.World.RunUntil(() => !boot.World.Scenes.IsLoading && boot.World.Scenes.ActiveScene?.Name == "main-island", 60), $"run {run}");
            boot.World.RunFrames(3);
            var tiles = new List<Tile>();
            foreach (var root in boot.World.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(tiles, includeInactive: true);
            Assert.True(tiles.Single(t => t.Id == "GroveEdge").IsBought, $"run {run}");
            Assert.Equal(0, boot.Log.Count(LogLevel.Error));
        }
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
        Assert.True(saved[GameplaySceneLoader.FinishedTutorialIslandKey]!.GetValue<bool>());
        Assert.True(saved["mainIslandTiles"]!["TilesBought"]!["ClayShore"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData(-1, false, 1)]
    [InlineData(-1, true, 3)]
    [InlineData(3, false, 3)]
    [InlineData(3, true, 3)]
    public void The_start_override_wins_over_the_tutorial_flag(int overrideIndex, bool finished, int expected)
    {
        // Switched off: configured, never started.
        using var t = new TestWorld();
        t.Load($"- {{id: loader, active: false, components: {{GameplaySceneLoader: {{startSceneIndex: 1, startSceneOverride: {overrideIndex}}}}}}}\n");
        var loader = t.Get<GameplaySceneLoader>("loader");
        Assert.Equal(expected, loader.StartSceneIndex(finished));
    }
}
