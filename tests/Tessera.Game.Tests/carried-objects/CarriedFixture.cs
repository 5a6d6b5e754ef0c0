using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.CarriedObjects;

public sealed class TestCoin : AnimatedPooledObject<TestCoin>
{
    public int Creates;
    public int Spawns;
    public int Despawns;
    public int Destroys;

    public override void Create()
    {
        base.Create();
        Creates++;
    }

    public override void Spawn()
    {
        base.Spawn();
        Spawns++;
    }

    public override void Despawn()
    {
        base.Despawn();
        Despawns++;
    }

    /// <summary>
    /// Only counts the call and does not call the base method, unlike the other overrides here.
    /// </summary>
    public override void Destroy() => Destroys++;
}

public sealed class TestGem : AnimatedPooledObject<string, TestGem>
{
    public string? Key;

    public override void InitializeWithKey(string key) => Key = key;
}

public sealed class TrailedCoin : TrailedAnimatedPooledObject<TrailedCoin>;

public sealed class CoinStack : MultiColumnStack<TestCoin>;

public sealed class CoinColumn : SingleColumnStack<TestCoin>;

public sealed class JitterStack : RandomizedObjectStack<TestCoin>;

public sealed class CoinAbsorber : AnimatedPooledObjectAbsorber<TestCoin>;

public sealed class PulseHolder : Tessera.Engine.Scene.Component, ITransformHolder;

/// <summary>A world with one running scene; singletons made here are destroyed again on dispose.</summary>
public sealed class CarriedFixture : IDisposable
{
    /// <summary>
    /// Holds the objects from Make alone; those from Template are not destroyed on dispose.
    /// </summary>
    private readonly List<SceneObject> _owned = new();

    public CarriedFixture()
    {
        World = new World(new WorldOptions { Clock = new ManualClock(), Seed = 7 });
        Scene = World.Scenes.CreateScene("s");
    }

    public World World { get; }

    public Scene Scene { get; }

    /// <summary>
    /// A power of two is exact in binary, so adding up frame times brings no rounding drift into
    /// checks at a flight's end.
    /// </summary>
    public const float Dt = 1f / 128f;

    /// <summary>
    /// Rounds to whole frames: 0.5 s gives 64 frames, and 0.9 s gives 115.2, hence 115.
    /// </summary>
    public void Run(float seconds) => World.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Builds objects written as content into the scene (templates as prefabs of <paramref name="assets"/>), each
    /// configured before it wakes; they are destroyed again on dispose. Returns the content, for its assets and prefabs.
    /// </summary>
    public ContentDatabase Load(string objects, string? assets = null)
    {
        var content = InlineContent.Read(objects, assets);
        var before = new HashSet<SceneObject>(Scene.Roots);
        content.BuildInto(Scene);
        foreach (var root in Scene.Roots) if (!before.Contains(root)) _owned.Add(root);
        return content;
    }

    /// <summary>A new object with one component of kind <typeparamref name="T"/> and its designer fields as content ("downscale: true").</summary>
    public T Make<T>(string name, string fields = "", string? assets = null) where T : Tessera.Engine.Scene.Component
    {
        Load($"- {{id: {name}, components: {{{ComponentRegistry.NameOf(typeof(T))}: {{{fields}}}}}}}\n", assets);
        return Scene.Get<T>(name);
    }

    /// <summary>The coin pool, its template a prefab.</summary>
    public GlobalObjectPool<TestCoin> CoinPool(int startSize = 20, int maxSize = 1000)
        => Make<GlobalObjectPool<TestCoin>>("coin-pool", $"pooledObject: {{prefab: coin}}, startSize: {startSize}, maxSize: {maxSize}",
            "prefabs:\n  - {id: coin, components: {TestCoin: {}}}\n");

    public void Dispose()
    {
        foreach (var o in _owned)
        {
            // A test may have destroyed the object already, so dead ones are passed over.
            if (o.IsAlive) World.DestroyImmediate(o);
        }
    }
}
