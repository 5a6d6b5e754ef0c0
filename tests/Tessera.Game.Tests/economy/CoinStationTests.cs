using Tessera.Engine.Scene;
using Tessera.Game.Tests.Combat;

namespace Tessera.Game.Tests.Economy;

/// <summary>
/// The coin rings on the shipped island take her coins only when she means it: standing still on the ring, with no
/// tool at work, and not because the ring appeared under her.
/// </summary>
public sealed class CoinStationTests : IDisposable
{
    private readonly IslandFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Resource Coins => _f.Player.GetComponent<MoneySource>()!.Resource!;

    private SceneObject Bench => _f.Island.Find("bench-station")!;

    private Vector3 Ring => Bench.Transform.Find("area")!.Position;

    private void Hand(int coins)
    {
        Coins.Amount = coins;
        _f.Run.World.RunFrames(1);
    }

    private void Put(Vector3 at)
    {
        _f.Player.Transform.Position = new Vector3(at.X, 0.4f, at.Z);
        _f.Run.World.RunFrames(1);
    }

    [Fact]
    public void Walking_over_the_bench_ring_costs_nothing_and_stopping_on_it_pays()
    {
        Hand(60);
        // Across the ring and on, east to west and back, never stopping on it.
        Put(Ring + new Vector3(1.6f, 0f, 0f));
        _f.Driver.Hold(new Vector3(-1f, 0f, 0f), 50);
        _f.Driver.Hold(new Vector3(1f, 0f, 0f), 50);
        Assert.Equal(60, Coins.Amount);

        Assert.True(_f.Driver.WalkTo(Ring, maxFrames: 200));
        _f.Run.World.RunFrames(360);
        Assert.Equal(30, Coins.Amount);
        Assert.False(Bench.ActiveSelf);
        Assert.True(_f.Island.Find("beach-bench")!.ActiveSelf);
        Assert.Equal(0, _f.Run.Errors);
    }

    [Fact]
    public void Chopping_a_palm_from_inside_a_coin_ring_costs_nothing()
    {
        // The ring laid beside the palm nearest where she lands; she stands in it, facing the palm, and chops.
        var spawn = _f.Player.Transform.Position;
        var choppables = new List<Choppable>();
        foreach (var root in _f.Island.Roots) root.GetComponentsInChildren(choppables);
        var palm = choppables.Where(c => c.ToolNeeded == ToolType.Axe && c.SceneObject.Tag != "Player")
            .Select(c => c.Transform.Position).MinBy(p => Vector3.Distance(p, spawn));
        Bench.Transform.Position = palm + new Vector3(1.0f, -0.35f, 0f);
        Hand(60);
        Put(palm + new Vector3(1.0f, 0f, 0f));
        _f.Driver.Hold(new Vector3(-1f, 0f, 0f), 2);
        var detector = _f.Get<ChoppableDetector>();
        Assert.True(_f.Run.World.RunUntil(() => detector.ClosestChoppable != null, 30), "she does not turn to the palm");
        // Until the palm is down: three or four swings, a second and more.
        int chopping = 0;
        while (detector.ClosestChoppable != null && chopping < 600)
        {
            _f.Run.World.RunFrames(1);
            chopping++;
        }
        Assert.True(chopping > 60, $"at the palm for {chopping} frames");
        Assert.Equal(60, Coins.Amount);
    }

    [Fact]
    public void A_coin_ring_that_appears_under_her_waits_until_she_steps_out_and_back_in()
    {
        Bench.SetActive(false);
        Hand(60);
        Put(Ring);
        Bench.SetActive(true);
        _f.Run.World.RunFrames(240);
        Assert.Equal(60, Coins.Amount);
        Assert.Same(_f.Player.GetComponent<MoneySource>(), Bench.GetComponent<MoneyCollector>()!.WaitingToLeave);

        Assert.True(_f.Driver.WalkTo(Ring + new Vector3(1.8f, 0f, 0f), maxFrames: 200));
        Assert.True(_f.Driver.WalkTo(Ring, maxFrames: 200));
        _f.Run.World.RunFrames(360);
        Assert.Equal(30, Coins.Amount);
    }
}
