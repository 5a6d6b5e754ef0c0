/*
 * Checks the lifetime of routines: they end with their owner, can be stopped one by one, and do
 * not start on an inactive owner. Ticker is the owner, and its iterators count their steps so that
 * a test can tell whether a routine is still being advanced. A routine runs to its first yield
 * inside StartRoutine and then moves on with the frames, so counts are already above zero before
 * the first frame.
 */
using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Routines;

public class RoutineCancellationTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        /// <summary>
        /// Set only when the loop runs to its end, so it stays false for a routine that was cut
        /// off.
        /// </summary>
        public bool Finished;

        public IEnumerator Tick(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Ticks++;
                yield return null;
            }
            Finished = true;
        }

        /// <summary>
        /// Yields another iterator, so stopping the owner has to end the inner routine as well as
        /// the outer one. A count of 1000 is far more than the frames run, so it cannot finish by
        /// itself.
        /// </summary>
        public IEnumerator Nested()
        {
            yield return Tick(1000);
        }

        /// <summary>
        /// An iterator cannot take a ref parameter, so the count goes into a one-element array that
        /// the test can read.
        /// </summary>
        public static IEnumerator Count(int[] counter)
        {
            while (true)
            {
                counter[0]++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    public void A_routine_stops_for_good_when_its_owner_stops(string how)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var parent = scene.CreateObject("parent");
        // Placed under a parent so that one case can deactivate the ticker through the hierarchy
        // without touching it directly.
        var ticker = scene.CreateObject("ticker", parent.Transform).AddComponent<Ticker>();
        var handle = ticker.StartRoutine(ticker.Nested());
        world.RunFrames(5);
        int before = ticker.Ticks;
        Assert.True(handle.IsRunning);

        switch (how)
        {
            case "disable component": ticker.Enabled = false; break;
            case "deactivate object": ticker.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy component": world.Destroy(ticker); break;
            default: world.Destroy(ticker.SceneObject); break;
        }
        world.RunFrames(1);
        Assert.False(handle.IsRunning);
        int stoppedAt = ticker.Ticks;
        Assert.InRange(stoppedAt, before, before + 1); // a destroy waits for the end of the frame

        // Coming back does not resume it.
        ticker.Enabled = true;
        ticker.SceneObject.SetActive(true);
        parent.SetActive(true);
        // Ten frames would raise the count if the routine had only been paused. After a destroy
        // the C# object can still be read, so the same checks serve all cases.
        world.RunFrames(10);
        Assert.Equal(stoppedAt, ticker.Ticks);
        Assert.False(ticker.Finished);
        // Stopped routines must also leave the scheduler, not merely stay idle in it.
        Assert.Equal(0, world.Routines.ActiveCount);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_owners_others_running()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var ticker = world.Scenes.CreateScene("s").CreateObject("t").AddComponent<Ticker>();
        int[] a = [0], b = [0];
        var first = ticker.StartRoutine(Ticker.Count(a));
        var second = ticker.StartRoutine(Ticker.Count(b));
        ticker.StopRoutine(first);
        world.RunFrames(5);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Assert.Equal(1, a[0]); // ran to its first yield when started, never again
        // The start and five frames give about six steps; asking for at least five leaves the
        // exact frame timing open.
        Assert.True(b[0] >= 5, $"second ran {b[0]} times");
    }

    [Fact]
    public void An_inactive_owner_cannot_start_a_routine()
    {
        var log = new Diagnostics.MemoryLogSink();
        Diagnostics.EngineLog.SetSinks(log);
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var obj = world.Scenes.CreateScene("s").CreateObject("t");
        var ticker = obj.AddComponent<Ticker>();
        // Only the component is disabled; its object stays active, and that is enough to refuse
        // the start.
        ticker.Enabled = false;
        // A refused start still returns a handle, one that reports it is not running.
        var handle = ticker.StartRoutine(ticker.Tick(3));
        world.RunFrames(3);
        Assert.False(handle.IsRunning);
        // Zero shows that the iterator was never entered, since an accepted start would have
        // counted one step at once.
        Assert.Equal(0, ticker.Ticks);
        Assert.Equal(1, log.Count(Diagnostics.LogLevel.Warning));
        Diagnostics.EngineLog.SetSinks(new Diagnostics.ConsoleLogSink());
    }
}
