/*
 * Checks how the flight of a pooled object ends: by landing, by reparenting, by cancelling or by
 * going back to the pool. Each test builds a pool through the fixture, takes an object with the
 * static Get, starts a tween through its AnimationHandler or an absorber, and then steps time with
 * Run. The pool has to be built before Get is called, and Dispose destroys it again so that it
 * does not reach into the next test.
 */
using System.Numerics;
using TarnGames.ObjectPool;
using Tessera.Engine.Rendering;
using Tessera.Engine.Tweening;

namespace Tessera.Game.Tests.CarriedObjects;

public class AnimationTests : IDisposable
{
    private readonly CarriedFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Reparenting_mid_flight_keeps_the_world_position_resets_scale_and_drops_the_completion()
    {
        _f.CoinPool();
        var absorber = _f.Make<CoinAbsorber>("absorber", "downscale: true, endRotation: [0, 720, 0]");
        absorber.Transform.Position = new Vector3(0f, 0f, 4f);
        var coin = GlobalObjectPool<TestCoin>.Get()!;
        int landed = 0;
        absorber.ObjectReceiveCompleted += _ => landed++;
        absorber.ReceiveObject(coin);
        _f.Run(0.5f);
        Assert.True(coin.AnimationHandler.IsAnimating());
        // The downscale must be visibly under way here, or the later check for full scale would
        // prove nothing.
        Assert.True(coin.Transform.LocalScale.X < 0.9f);

        var world = coin.Transform.Position;
        var hand = _f.World.CreateObject("hand");
        hand.Transform.Position = new Vector3(1f, 1f, 1f);
        coin.AnimationHandler.Reparent(hand.Transform);
        // A tween that survived the reparenting would move or shrink the coin during this second.
        _f.Run(1f);
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
        Assert.True(Vector3.Distance(world, coin.Transform.Position) < 1e-4f);
        Assert.False(coin.AnimationHandler.IsAnimating());
        Assert.Equal(0, landed);
        // A completed landing would have sent the coin back to its pool and made it inactive.
        Assert.True(coin.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Cancelling_kills_the_flight_and_completes_it_only_when_asked(bool complete, int expectedCompletions)
    {
        _f.CoinPool();
        var coin = GlobalObjectPool<TestCoin>.Get()!;
        int completions = 0, kills = 0;
        coin.AnimationHandler.OnAnimationKill += () => kills++;
        var tween = coin.Transform.LocalJumpTo(Vector3.One, 1f, 1, 1f);
        coin.AnimationHandler.BeginAnimation(tween, _ => completions++);
        _f.Run(0.25f);
        coin.AnimationHandler.CancelAnimation(complete);
        // The jump was cut short at 0.25 s. Running on shows that neither callback comes a second
        // time, and that an uncompleted coin does not reach the target after all.
        _f.Run(1f);
        Assert.Equal((expectedCompletions, 1), (completions, kills));
        Assert.Equal(complete, coin.Transform.LocalPosition == Vector3.One);
    }

    [Fact]
    public void A_trail_shows_only_between_the_start_and_the_kill_of_a_flight()
    {
        var template = _f.Load("- {id: pool, components: {GlobalObjectPool<TrailedCoin>: {pooledObject: {prefab: trailed}}}}\n",
            "prefabs:\n  - {id: trailed, components: {TrailedCoin: {}, TrailRenderer: {}}}\n").GetPrefab("trailed");
        var coin = GlobalObjectPool<TrailedCoin>.Get()!;
        var trail = coin.trail!;
        // Each instance must switch its own trail; a reference still pointing at the template's
        // would leave this coin without one.
        Assert.NotSame(template.GetComponent<TrailRenderer>(), trail);
        Assert.False(trail.Enabled);

        coin.AnimationHandler.BeginAnimation(coin.Transform.MoveTo(new Vector3(3f, 0f, 0f), 0.5f), null);
        Assert.True(trail.Enabled);
        _f.Run(0.25f);
        Assert.True(trail.PointCount > 0);
        // 0.25 + 0.5 = 0.75 s, past the end of the 0.5 s move.
        _f.Run(0.5f);
        Assert.False(trail.Enabled);
        Assert.Equal(0, trail.PointCount);

        coin.AnimationHandler.BeginAnimation(coin.Transform.MoveTo(Vector3.Zero, 0.5f), null);
        _f.Run(0.1f);
        // Returned at 0.1 s of a 0.5 s flight, so the trail has to be cleared by the return and
        // not by the flight's end.
        coin.ReturnToPool();
        var again = GlobalObjectPool<TrailedCoin>.Get()!;
        Assert.Same(coin, again);
        Assert.False(trail.Enabled);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void An_absorber_without_receive_point_lands_at_its_origin_then_returns_the_object()
    {
        var pool = _f.CoinPool();
        var absorber = _f.Make<CoinAbsorber>("absorber", "receiveRadius: 2");
        absorber.Transform.Position = new Vector3(3f, 0f, 0f);
        var order = new List<string>();
        absorber.ObjectReceiveBegan += _ => order.Add("began");
        absorber.ObjectReceived += _ => order.Add("received");
        // Whether the coin is still active inside the handler tells if the event comes before or
        // after its return to the pool.
        absorber.ObjectReceiveCompleted += c => order.Add(c.SceneObject.ActiveSelf ? "completed while out" : "completed after return");
        // Three rounds show that a reused coin flies and reports just like a new one.
        for (int i = 0; i < 3; i++)
        {
            var coin = GlobalObjectPool<TestCoin>.Get()!;
            absorber.ReceiveObject(coin);
            Assert.Equal(new[] { "began", "received" }, order);
            _f.Run(0.5f);
            Assert.True(coin.Transform.Position.Y > 0.1f); // mid-jump
            _f.Run(0.6f);
            Assert.Equal(new Vector3(3f, 0f, 0f), coin.Transform.Position);
            Assert.Equal(new[] { "began", "received", "completed while out" }, order);
            Assert.False(coin.SceneObject.ActiveSelf);
            order.Clear();
        }
        // One idle coin after three rounds means that the same instance served them all.
        Assert.Equal(1, pool.IdleCount);
        absorber.ReceiveObject(null);
        Assert.Empty(order);
    }
}
