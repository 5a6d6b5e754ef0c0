using System.Reflection;
using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// A boot scene with the save store, save manager, game database and its subsystems, on a manual clock, saving
/// into a real temporary folder. Reboot starts a new run over the same folder.
/// </summary>
internal sealed class SaveTestBed : IDisposable
{
    private readonly bool _ownsFolder;

    public SaveTestBed(string? folder = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "tessera-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        EngineLog.SetSinks(Log);
    }

    public string Folder { get; }

    public string SavePath => Path.Combine(Folder, InternalSaveHandler.SaveFileName);

    public MemoryLogSink Log { get; } = new();

    public World World { get; private set; } = null!;

    public ManualClock Clock { get; private set; } = null!;

    public string VersionCode { get; set; } = "1";

    public bool AutoSave { get; set; }

    public float Interval { get; set; } = 1f;

    /// <summary>Whether the boot scene has a game database (which stores "gameData" at every save).</summary>
    public bool WithDatabase { get; set; } = true;

    /// <summary>The database's subsystems, in order; components among them are added to the boot scene.</summary>
    public List<IDatabaseSubsystem> Subsystems { get; } = new();

    /// <summary>More boot-scene content, made before the scene goes live.</summary>
    public Action<Scene>? BuildBoot { get; set; }

    /// <summary>Boot-scene objects written as content, read once and built into every boot before <see cref="BuildBoot"/>.</summary>
    public ContentDatabase? Content { get; private set; }

    /// <summary>Reads <paramref name="objects"/> (and <paramref name="assets"/>) as content for every boot; returns it, for its assets.</summary>
    public ContentDatabase Load(string objects, string? assets = null) => Content = Tessera.Game.Tests.InlineContent.Read(objects, assets);

    /// <summary>The same, with assets and prefabs from several files.</summary>
    public ContentDatabase Load(string objects, IReadOnlyList<string> assetFiles) => Content = Tessera.Game.Tests.InlineContent.Read(objects, assetFiles);

    /// <summary>The component of kind <typeparamref name="T"/> on the boot-scene object <paramref name="id"/> of this run.</summary>
    public T Get<T>(string id) where T : Component
        => Find(id).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{id}'");

    /// <summary>The boot-scene object <paramref name="id"/> of this run.</summary>
    public SceneObject Find(string id)
        => World.Scenes.Persistent.Find(id) ?? World.Scenes.ActiveScene?.Find(id) ?? throw new InvalidOperationException($"no object '{id}'");

    public SettingsDatabase? Settings { get; private set; }

    /// <summary>Loads the boot scene and runs one frame, so every start step (and the download cycle) has run.</summary>
    public SaveTestBed Boot(SettingsDefaultValuesAsset? settingsDefaults = null, int frames = 1)
    {
        Clock = new ManualClock();
        World = new World(new WorldOptions { Clock = Clock, Seed = 1 });
        World.Services.Set(new PersistentStorage(Folder));
        InternalSaveHandler.ResetDocument();
        World.Scenes.AddToBuildOrder(new DelegateSceneSource("boot", scene =>
        {
            // The store and manager as the boot scene's content writes them; this run's version code and timing.
            string version = System.Text.Json.JsonSerializer.Serialize(VersionCode);
            string autoSave = AutoSave ? "true" : "false";
            var boot = Tessera.Game.Tests.InlineContent.Read(FormattableString.Invariant($"""
                - id: SaveStore
                  components:
                    InternalSaveHandler:
                      dbVersionCode: {version}
                - id: SaveManager
                  components:
                    SaveManager:
                      autoSave: {autoSave}
                      saveIntervalSeconds: {Interval}
                """));
            Tessera.Game.Tests.InlineContent.BuildInto(boot, scene);
            var subsystems = new List<IDatabaseSubsystem?>(Subsystems);
            // Defaults and subsystems are made in code by the tests (wallets of Resource.Create, failing stand-ins):
            // content cannot name them, so they are handed over here.
            if (settingsDefaults != null)
            {
                Settings = scene.CreateObject("Settings").AddComponent<SettingsDatabase>();
                Designer.Set(Settings, "_keyToBooleanMapping", settingsDefaults);
                subsystems.Add(Settings);
            }
            if (WithDatabase)
            {
                var database = scene.CreateObject("GameDatabase").AddComponent<GameDatabase>();
                Designer.Set(database, "_databaseSubsystemObjects", subsystems.ToArray());
            }
            if (Content != null) Tessera.Game.Tests.InlineContent.BuildInto(Content, scene);
            BuildBoot?.Invoke(scene);
        }));
        var boot = World.Scenes.LoadScene(0).Scene!;
        // The managers live under a persistent parent in the game; here each root is kept instead.
        foreach (var root in new List<SceneObject>(boot.Roots)) World.Scenes.MarkPersistent(root);
        World.RunFrames(frames);
        return this;
    }

    /// <summary>Ends this run without a quit (as a kill would) and boots again on the same folder.</summary>
    public SaveTestBed Reboot(SettingsDefaultValuesAsset? settingsDefaults = null)
    {
        Teardown();
        return Boot(settingsDefaults);
    }

    public void Frames(int count, float delta = 1f / 60f) => World.RunFrames(count, delta);

    /// <summary>Runs frames for <paramref name="seconds"/> of clock time, letting background writes land as they go.</summary>
    public void RunSeconds(double seconds, float delta = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / delta);
        for (int i = 0; i < frames; i++)
        {
            World.RunFrames(1, delta);
            InternalSaveHandler.WaitForPendingWrite();
        }
    }

    public string ReadSave() => File.ReadAllText(SavePath);

    /// <summary>Puts a save file in place as if this build had written it (the version code matches).</summary>
    public void WriteSave(string text) => WriteSave(System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteSave(byte[] bytes)
    {
        File.WriteAllBytes(SavePath, bytes);
        new PreferenceStore(Path.Combine(Folder, PreferenceStore.FileName)).SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, VersionCode);
    }

    public string[] FilesAside(string marker)
        => Directory.GetFiles(Folder, InternalSaveHandler.SaveFileName + marker + "*");

    public int Errors => Log.Count(LogLevel.Error);

    public void Dispose()
    {
        Teardown();
        EngineLog.SetSinks(new ConsoleLogSink());
        if (_ownsFolder)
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

    private void Teardown()
    {
        if (World == null) return;
        InternalSaveHandler.WaitForPendingWrite();
        var roots = new List<SceneObject>(World.Scenes.Persistent.Roots);
        foreach (var scene in World.Scenes.LoadedScenes) roots.AddRange(scene.Roots);
        foreach (var root in roots) World.DestroyImmediate(root);
        World = null!;
    }
}

/// <summary>Sets designer fields the way content binding does.</summary>
internal static class Designer
{
    public static void Set(object target, string field, object? value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info == null) continue;
            info.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }
}
