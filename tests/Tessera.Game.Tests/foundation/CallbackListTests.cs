/*
 * Checks how a multicast C# delegate behaves when the same handler is added twice, removed, or
 * changes the subscriptions while a raise is running. One test drives a Source whose event appends
 * to a shared string log through Listener methods, and clears that log between phases so each
 * assertion sees only its own raises.
 */
namespace Tessera.Game.Tests.Foundation;

// Components talk through plain C# events; these pin down the rules the game relies on.
public class CallbackListTests
{
    private sealed class Source
    {
        public event Action<int>? Changed;

        public void Raise(int v) => Changed?.Invoke(v);
    }

    private sealed class Listener(List<string> log, string name)
    {
        public void OnChanged(int v) => log.Add($"{name}{v}");
    }

    [Fact]
    public void Duplicates_count_twice_removal_takes_the_latest_and_changes_during_a_raise_wait_for_the_next()
    {
        var log = new List<string>();
        var source = new Source();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        source.Changed += a.OnChanged;
        source.Changed += b.OnChanged;
        source.Changed += a.OnChanged;
        source.Raise(1);
        Assert.Equal(["a1", "b1", "a1"], log);

        log.Clear();
        source.Changed -= a.OnChanged; // the occurrence added last goes
        source.Changed -= new Listener(log, "c").OnChanged; // not subscribed: nothing
        source.Raise(2);
        Assert.Equal(["a2", "b2"], log);

        log.Clear();
        Action<int>? late = null;
        late = v => log.Add($"late{v}");
        void SelfRemoving(int v)
        {
            log.Add($"self{v}");
            source.Changed -= SelfRemoving;
            source.Changed += late;
        }
        // Delegates are immutable, so Raise(3) runs the list it read at the start: a, b,
        // SelfRemoving. The removal and the added late handler show only in Raise(4).
        source.Changed += SelfRemoving;
        source.Raise(3);
        source.Raise(4);
        Assert.Equal(["a3", "b3", "self3", "a4", "b4", "late4"], log);
    }
}
