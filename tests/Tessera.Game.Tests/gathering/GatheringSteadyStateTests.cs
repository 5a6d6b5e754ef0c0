namespace Tessera.Game.Tests.Gathering;

public class GatheringSteadyStateTests
{
    [Fact]
    public void A_forest_being_chopped_allocates_next_to_nothing_once_warm()
    {
        using var t = new TestWorld();
        var bench = GatheringBenchScene.Build(t.World, t.Scene);
        // A minute of play: pools, tween stores and the physics grid's cells grow to their working size.
        t.Frames(3600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int inFlight = 0;
        for (int i = 0; i < 300; i++)
        {
            t.Frames(1);
            inFlight += bench.InFlight;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bench.Wood.Amount > 1000, $"wood collected: {bench.Wood.Amount}");
        Assert.True(inFlight / 300 > 100, $"objects out on average: {inFlight / 300}");
        // The gathering road itself allocates nothing; what remains is the physics grid's cells growing, now and
        // then, the first time flying objects crowd one more into a cell (a few dozen bytes, ever rarer).
        Assert.True(allocated <= 512, $"{allocated} bytes in 300 frames");
        Assert.Empty(t.Log.Entries);
    }
}
