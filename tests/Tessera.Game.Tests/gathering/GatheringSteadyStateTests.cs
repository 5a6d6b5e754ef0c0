/*
 * Runs the stress forest, with 300 choppables and 50 pickers, for 12000 warm-up frames, then
 * expects the next 300 to allocate nothing on this thread. The wood total and the average number
 * of objects in flight show that the forest was busy, so the zero is not that of an idle scene.
 */
namespace Tessera.Game.Tests.Gathering;

public class GatheringSteadyStateTests
{
    [Fact]
    public void The_stress_forest_being_chopped_allocates_nothing_once_warm()
    {
        using var t = new TestWorld();
        var content = ShippedContent.Load().ThrowIfErrors();
        StressScenes.Add(content, StressScenes.Forest, t.Scene);
        var wood = content.GetAsset<Resource>("stress-wood");
        var pool = StressScenes.All<ResourceObjectPool>(t.Scene)[0];
        Assert.Equal(300, StressScenes.All<Choppable>(t.Scene).Count);
        Assert.Equal(50, StressScenes.All<ResourceObjectPicker>(t.Scene).Count);
        // Pools, tween stores and the lists of objects hopping into each pair of hands grow to their peak sizes.
        t.Frames(12000);
        // Nothing that allocates may stand between the two readings; the asserts with their
        // messages come after.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int inFlight = 0;
        for (int i = 0; i < 300; i++)
        {
            t.Frames(1);
            inFlight += pool.ActiveCount(wood);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(wood.Amount > 5000, $"wood collected: {wood.Amount}");
        // Integer division: the sum must reach 12300 to pass, an average of 41.
        Assert.True(inFlight / 300 > 40, $"objects out on average: {inFlight / 300}");
        Assert.Equal(0, allocated);
        Assert.Empty(t.Log.Entries);
    }
}
