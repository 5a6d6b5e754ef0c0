/*
 * Walks bodies through a counting zone and checks the running count, the wired calls for the first
 * entry and last exit, and that filtered-out bodies leave the count alone.
 */
using Tessera.Engine.Content;

namespace Tessera.Game.Tests.Triggers;

public class TriggerCounterTests
{
    [Fact]
    public void Two_bodies_count_up_and_down_with_one_first_entry_and_one_last_exit()
    {
        using var t = new TestWorld();
        var visitors = new Visitors();
        var counter = t.Zone<TriggerCounter>("{triggerType: Layer}");
        counter.OnFirstEnter.AddCall(WiredCall.WithEventArgument(visitors, nameof(Visitors.Wired)));
        counter.OnLastExit.AddCall(WiredCall.WithEventArgument(visitors, nameof(Visitors.Wired)));
        // Starts with the count before anyone has entered, the leading 0 of the expected list.
        var counts = new List<int> { counter.Count };
        var a = t.Body("a");
        var b = t.Body("b");
        t.Enter(a);
        counts.Add(counter.Count);
        t.Enter(b);
        counts.Add(counter.Count);
        t.Leave(a);
        counts.Add(counter.Count);
        t.Leave(b);
        counts.Add(counter.Count);

        Assert.Equal([0, 1, 2, 1, 0], counts);
        Assert.Equal(["wired a", "wired b"], visitors.Seen); // first in, last out
    }

    [Fact]
    public void Rejected_bodies_are_not_counted()
    {
        using var t = new TestWorld();
        var counter = t.Zone<TriggerCounter>("{triggerType: Tag, stringValue: Player}");
        var npc = t.Body("npc");
        t.Enter(npc);
        Assert.Equal(0, counter.Count);
        // The exit is filtered as well: taking one off for a body that was never counted would
        // give -1.
        t.Leave(npc);
        Assert.Equal(0, counter.Count);
    }
}
