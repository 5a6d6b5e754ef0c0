using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests;

/// <summary>A world on a manual clock with one running scene, and a log captured for the test's length.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        World = new World(new WorldOptions { Clock = new ManualClock(), Seed = seed });
        Scene = World.Scenes.CreateScene("test");
        EngineLog.SetSinks(Log);
    }

    /// <summary>A running scene in a world made elsewhere (a booted save system, say).</summary>
    public TestWorld(World world)
    {
        World = world;
        Scene = World.Scenes.CreateScene("test");
    }

    public World World { get; }

    public Scene Scene { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>The content the last <see cref="Load"/> read, for its assets.</summary>
    public ContentDatabase? Content { get; private set; }

    public SceneObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    public T Add<T>(string name) where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();

    /// <summary>
    /// Builds objects written as content (a scene's <c>objects:</c> list; assets and prefabs in
    /// <paramref name="assets"/>) into the running scene, as the game loads a scene: designer fields by their content
    /// names, references by id, each object configured before it wakes. Returns the loaded content, for its assets.
    /// </summary>
    public ContentDatabase Load(string objects, string? assets = null) => Load(objects, assets == null ? [] : [assets]);

    /// <summary>The same, with assets and prefabs from several files.</summary>
    public ContentDatabase Load(string objects, IReadOnlyList<string> assetFiles)
    {
        var db = InlineContent.Read(objects, assetFiles);
        db.BuildInto(Scene);
        Content = db;
        return db;
    }

    /// <summary>The component of kind <typeparamref name="T"/> on the object <paramref name="id"/> of the running scene.</summary>
    public T Get<T>(string id) where T : Component => Scene.Get<T>(id);

    public void Frames(int count = 1, float delta = 1f / 60f) => World.RunFrames(count, delta);

    public void Dispose() => EngineLog.SetSinks(new ConsoleLogSink());
}
