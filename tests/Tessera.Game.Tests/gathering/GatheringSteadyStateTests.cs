namespace Tessera.Game.Tests.Gathering;

public class GatheringSteadyStateTests
{
    [Fact]
    public void A_forest_being_chopped_allocates_nothing_once_warm()
    {
        using var t = new TestWorld();
        var bench = GatheringBenchScene.Build(t.World, t.Scene, columns: 8, rows: 6, damage: 8f, treeHealth: 60);
        // Pools, tween stores and the lists of objects hopping into each pair of hands grow to their peak sizes.
        t.Frames(12000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int inFlight = 0;
        for (int i = 0; i < 300; i++)
        {
            t.Frames(1);
            inFlight += bench.InFlight;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bench.Wood.Amount > 5000, $"wood collected: {bench.Wood.Amount}");
        Assert.True(inFlight / 300 > 40, $"objects out on average: {inFlight / 300}");
        Assert.Equal(0, allocated);
        Assert.Empty(t.Log.Entries);
    }
}
