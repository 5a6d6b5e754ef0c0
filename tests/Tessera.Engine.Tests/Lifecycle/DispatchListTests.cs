using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Lifecycle;

public class DispatchListTests
{
    private class Probe : Component
    {
        public List<Probe> Log = null!;
        public Action? During;

        public void Sleep(bool asleep, DispatchList list)
        {
            IsAsleep = asleep;
            list.SleepChanged(this);
        }

        protected override void Update()
        {
            Log.Add(this);
            var during = During;
            During = null;
            during?.Invoke();
        }
    }

    [ExecutionOrder(-10)]
    private sealed class EarlyProbe : Probe;

    [ExecutionOrder(10)]
    private sealed class LateProbe : Probe;

    private static List<Probe> Probes(int count, List<Probe> log, Random random)
    {
        var all = new List<Probe>();
        for (int i = 0; i < count; i++)
        {
            Probe p = random.Next(3) switch { 0 => new EarlyProbe(), 1 => new LateProbe(), _ => new Probe() };
            p.Info = ComponentTypeInfo.Of(p.GetType());
            p.Sequence = i + 1;
            p.Log = log;
            all.Add(p);
        }
        return all;
    }

    // Whatever the mix of additions, removals, sleeping and waking, in or out of a run, each run calls exactly the
    // listed components that are awake at their turn in (order, creation) order, and additions made during a run
    // wait for the next one.
    [Theory]
    [InlineData(1, 20, 200)]
    [InlineData(2, 300, 400)]
    public void Runs_call_the_listed_components_in_order_through_any_churn(int seed, int count, int steps)
    {
        var random = new Random(seed);
        var log = new List<Probe>();
        var all = Probes(count, log, random);
        var list = new DispatchList(0);
        var listed = new HashSet<Probe>();
        var asleep = new HashSet<Probe>();
        void ToggleSleep(Probe p)
        {
            if (!asleep.Remove(p)) asleep.Add(p);
            p.Sleep(asleep.Contains(p), list);
        }
        void Toggle(Probe p)
        {
            if (listed.Remove(p)) list.Remove(p);
            else
            {
                listed.Add(p);
                list.Add(p);
            }
        }

        for (int step = 0; step < steps; step++)
        {
            for (int n = random.Next(6); n > 0; n--) Toggle(all[random.Next(count)]);
            for (int n = random.Next(4); n > 0; n--) ToggleSleep(all[random.Next(count)]);
            var expected = listed.Where(p => !asleep.Contains(p)).OrderBy(p => p.Info!.Order).ThenBy(p => p.Sequence).ToList();
            if (expected.Count > 0 && random.Next(2) == 0)
            {
                // A component toggles another during the run: a removal or a sleep of one not yet called skips it
                // this run, a wake of one not yet called has it called.
                var caller = expected[random.Next(expected.Count)];
                var other = all[random.Next(count)];
                if (other != caller)
                {
                    bool sleep = random.Next(2) == 0;
                    bool wakes = sleep && listed.Contains(other) && asleep.Contains(other);
                    caller.During = sleep ? () => ToggleSleep(other) : () => Toggle(other);
                    if (DispatchList.Compare(other, caller) > 0)
                    {
                        expected.Remove(other);
                        if (wakes) expected = expected.Append(other).OrderBy(p => p.Info!.Order).ThenBy(p => p.Sequence).ToList();
                    }
                }
            }
            log.Clear();
            list.Run<UpdateInvoker>();
            Assert.Equal(expected, log);
            Assert.Equal(listed.Count, list.Count);
        }
    }

    [Fact]
    public void Leaving_and_coming_back_moves_only_what_sorts_after_it()
    {
        var log = new List<Probe>();
        var all = Probes(5000, log, new Random(3)).OrderBy(p => p.Info!.Order).ThenBy(p => p.Sequence).ToList();
        var list = new DispatchList(0);
        foreach (var p in all) list.Add(p);
        list.Run<UpdateInvoker>();

        long before = list.Moves;
        // Removals outside a run cost nothing until the next run; then only the entries behind the first hole move.
        for (int i = 0; i < 100; i++) list.Remove(all[4900 + i]);
        Assert.Equal(before, list.Moves);
        list.Run<UpdateInvoker>();
        Assert.Equal(before, list.Moves);

        // An old component that comes back lands in its place; only the three behind it move (closing its hole and
        // opening it again), however long the list.
        var back = all[4896];
        list.Remove(back);
        list.Add(back);
        log.Clear();
        list.Run<UpdateInvoker>();
        Assert.InRange(list.Moves - before, 1, 7);
        Assert.Equal(all.Take(4900), log);
    }
}
