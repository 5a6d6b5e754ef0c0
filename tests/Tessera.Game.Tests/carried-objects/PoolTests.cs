/*
 * Checks the pools themselves: the order of reuse, the limit on idle objects and the separation by
 * key. The fixture builds each pool as content, the static Get takes from it and ReturnToPool
 * gives back, while the counters in TestCoin record which lifecycle methods ran.
 */
using TarnGames.ObjectPool;
using Tessera.Engine.Diagnostics;

namespace Tessera.Game.Tests.CarriedObjects;

public class PoolTests : IDisposable
{
    private readonly CarriedFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Get_makes_on_empty_and_reuses_last_released_first()
    {
        var pool = _f.CoinPool();
        var a = GlobalObjectPool<TestCoin>.Get()!;
        var b = GlobalObjectPool<TestCoin>.Get()!;
        Assert.NotSame(a, b);
        Assert.True(a.SceneObject.ActiveSelf && a.Creates == 1 && a.Spawns == 1);

        a.ReturnToPool();
        b.ReturnToPool();
        Assert.False(b.SceneObject.ActiveSelf);
        // Only the two returned coins are idle, although the start size is 20: instances are made
        // on demand and not in advance.
        Assert.Equal(2, pool.IdleCount);
        Assert.Same(b, GlobalObjectPool<TestCoin>.Get());
        Assert.Same(a, GlobalObjectPool<TestCoin>.Get());
        // One creation, a spawn for each of the two gets, and one despawn for the single return.
        Assert.Equal((1, 2, 1), (a.Creates, a.Spawns, a.Despawns));
        Assert.Null(a.SceneObject.Transform.Parent);
    }

    [Fact]
    public void Releases_beyond_the_idle_maximum_are_destroyed()
    {
        var pool = _f.CoinPool(maxSize: 3);
        var coins = new TestCoin[4];
        // All four can be out together although maxSize is 3, since the limit counts idle objects
        // only.
        for (int i = 0; i < 4; i++) coins[i] = GlobalObjectPool<TestCoin>.Get()!;
        foreach (var c in coins) c.ReturnToPool();
        // One frame passes first, so that a destruction deferred to the end of the frame is seen
        // as well.
        _f.Run(CarriedFixture.Dt);
        Assert.Equal(3, pool.IdleCount);
        // The fourth return finds three coins already idle, so it is the one destroyed.
        Assert.Equal(1, coins[3].Destroys);
        Assert.True(coins[3].SceneObject.IsDestroyed);
        Assert.All(coins[..3], c => Assert.True(c.SceneObject.IsAlive && c.Destroys == 0));
    }

    public sealed class GemPool : GlobalObjectPool<string, TestGem>;

    [Fact]
    public void Keyed_pools_keep_each_keys_instances_apart()
    {
        var pool = _f.Make<GemPool>("gems", "pooledObject: {prefab: gem}, keys: [ruby, jade]", "prefabs:\n  - {id: gem, components: {TestGem: {}}}\n");
        var ruby = GlobalObjectPool<string, TestGem>.Get("ruby")!;
        var jade = GlobalObjectPool<string, TestGem>.Get("jade")!;
        ruby.ReturnToPool();
        // A ruby is idle at this point, yet the pool must make a new jade instead of handing it
        // out.
        var secondJade = pool.GetObject("jade")!;
        Assert.NotSame(ruby, secondJade);
        Assert.Equal(("ruby", "jade", "jade"), (ruby.Key, jade.Key, secondJade.Key));
        Assert.Same(ruby, GlobalObjectPool<string, TestGem>.Get("ruby"));

        var log = new MemoryLogSink();
        EngineLog.SetSinks(log);
        try
        {
            Assert.Null(GlobalObjectPool<string, TestGem>.Get("opal"));
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
        Assert.Contains(log.Entries, e => e.Message.Contains("opal"));
    }
}
