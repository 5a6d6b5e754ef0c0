/*
 * Each test lets a holder take a pooled object, runs the world until it has landed, then destroys
 * the holder or takes from the stack and looks at what became of the object. Destroying an object
 * takes its children with it, so an object that has gone back to the pool must no longer hang
 * below its holder. The coin tests use the fixture's world, the wood test one of its own.
 */
using System.Numerics;
using TarnGames.ObjectPool;
using Tessera.Engine.Physics;

namespace Tessera.Game.Tests.CarriedObjects;

/// <summary>Objects back in their pool must outlive whoever held them last, and a taken object is reported once.</summary>
public class PoolLifetimeTests : IDisposable
{
    private readonly CarriedFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_coin_landed_in_an_absorber_survives_the_absorber_being_destroyed()
    {
        _f.CoinPool();
        var absorber = _f.Make<CoinAbsorber>("absorber", "downscale: true");
        absorber.Transform.Position = new Vector3(0f, 0f, 3f);
        var coin = GlobalObjectPool<TestCoin>.Get()!;
        absorber.ReceiveObject(coin);
        _f.Run(1.2f);
        // Inactive means that the absorber has already given the coin back, which is the state
        // this test needs before the absorber goes.
        Assert.False(coin.SceneObject.ActiveSelf);

        _f.World.DestroyImmediate(absorber.SceneObject);
        var again = GlobalObjectPool<TestCoin>.Get()!;
        Assert.Same(coin, again);
        Assert.True(again.SceneObject.IsAlive && again.SceneObject.ActiveSelf);
        Assert.Null(again.Transform.Parent);
    }

    [Fact]
    public void Wood_landed_in_the_hands_survives_the_hands_being_destroyed()
    {
        using var t = new TestWorld();
        // The picker's mask 512 is 1 << 9, the layer of the pool object.
        var wood = t.Load("""
            - {id: pool, layer: 9, components: {ResourceObjectPool: {keys: [wood]}}}
            - id: player
              components: {ResourceObjectPicker: {resourcesLayer: 512, detectionRadius: 2, resourcePickPoint: {ref: hands}}}
              children: [{id: hands}]
            """, "assets:\n  - {id: wood, kind: Resource}\n").GetAsset<Resource>("wood");
        wood.InitializeValue(0);
        var player = t.Scene.Find("player")!;

        var item = ResourceObjectPool.Get(wood, 1, new Vector3(0.5f, 0f, 0f))!;
        item.IsPickupable = true;
        t.Frames(60);
        Assert.Equal(1, wood.Amount);

        t.World.DestroyImmediate(player);
        var again = ResourceObjectPool.Get(wood, 1, Vector3.Zero)!;
        Assert.Same(item, again);
        Assert.True(again.SceneObject.IsAlive);
    }

    [Fact]
    public void A_coin_taken_in_flight_from_a_column_reports_its_next_landing_once()
    {
        _f.CoinPool();
        var column = _f.Make<CoinColumn>("column");
        var coin = GlobalObjectPool<TestCoin>.Get()!;
        var other = GlobalObjectPool<TestCoin>.Get()!;
        column.ReceiveObject(coin);
        // Empties the column while the coin's first flight is still under way, which leaves its
        // landing unreported.
        column.GetEveryObject();
        int landings = 0;
        column.ObjectReceiveCompleted += o => { if (o == coin) landings++; };

        column.ReceiveObject(other);
        // The coin goes in second and so lies above the other one; only then does taking slot 0
        // move it.
        column.ReceiveObject(coin);
        _f.Run(2f);
        // Taking the one below moves the coin down a slot: a stale waiting entry reported its landing again here.
        column.GetObject(0);
        Assert.Equal(1, landings);
    }
}
