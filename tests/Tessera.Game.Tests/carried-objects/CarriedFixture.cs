/*
 * Supplies the small concrete types that the generic pool, stack and absorber classes need for
 * testing, and a fixture that owns a world with one scene. Tests build components through Make,
 * which sets private fields while the object is inactive, then advance time with Run. Dispose
 * destroys what Make created, so that one test's static pools and managers do not reach the next.
 */
using System.Reflection;
using TarnGames.ObjectPool;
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

    /// <summary>An inactive template object carrying <typeparamref name="T"/>.</summary>
    public SceneObject Template<T>(string name) where T : Tessera.Engine.Scene.Component, new()
    {
        var o = Scene.CreateObject(name);
        // Switched off before the component is added, so that the template itself does not wake.
        o.SetActive(false);
        o.AddComponent<T>();
        return o;
    }

    /// <summary>Adds a component to a new object, sets designer fields, then lets it wake.</summary>
    public T Make<T>(string name, params (string Field, object? Value)[] fields) where T : Tessera.Engine.Scene.Component, new()
    {
        var o = Scene.CreateObject(name);
        // An active object would wake its component on adding, before the fields below are set.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        foreach (var (field, value) in fields) Set(c, field, value);
        o.SetActive(true);
        _owned.Add(o);
        return c;
    }

    public GlobalObjectPool<TestCoin> CoinPool(int startSize = 20, int maxSize = 1000)
        => Make<GlobalObjectPool<TestCoin>>("coin pool", ("_pooledObject", Template<TestCoin>("coin")), ("_startSize", startSize), ("_maxSize", maxSize));

    public static void Set(object target, string field, object? value)
    {
        // GetField does not return private fields of base classes, so the search looks at one type
        // at a time, from the runtime type upwards. A misspelled or renamed field ends in the
        // exception instead of being skipped.
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var f = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    public void Dispose()
    {
        foreach (var o in _owned)
        {
            // A test may have destroyed the object already, so dead ones are passed over.
            if (o.IsAlive) World.DestroyImmediate(o);
        }
    }
}
