using Tessera.Engine.Pooling;

namespace Tessera.Engine.Tests.Pooling;

public class ObjectPoolTests
{
    // Waves of objects go out and all come back, again and again, as resource drops do.
    [Theory]
    [InlineData(3, 2, 2, 0)]    // within the maximum: nothing is destroyed, nothing made twice
    [InlineData(3, 5, 7, 2)]    // the first return destroys two, the next wave makes them again, then it keeps them
    [InlineData(1, 40, 79, 39)]
    public void Repeating_waves_stop_making_and_destroying_after_the_pool_learns_their_size(int maxSize, int wave, int created, int destroyed)
    {
        int destroys = 0;
        var pool = new ObjectPool<object>(() => new object(), onDestroy: _ => destroys++, maxSize: maxSize);
        var outNow = new List<object>();
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < wave; i++) outNow.Add(pool.Get()!);
            foreach (var o in outNow) pool.Release(o);
            outNow.Clear();
        }
        Assert.Equal(created, pool.CountCreated);
        Assert.Equal(destroyed, destroys);
        Assert.Equal(wave, pool.CountInactive);
        Assert.Equal(wave > maxSize, pool.KeepsAll);
    }
}
