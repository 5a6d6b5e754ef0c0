/*
 * Checks a trigger that waits out a delay, fills at a steady rate and empties when a body leaves
 * or, if set so, on completion. Circle loads the zone and attaches an Events recorder before any
 * frame is stepped, so the first report is not missed. Tests then step frames and compare the
 * recorded order of events with the Progress value. Expected frame counts follow from the delay
 * and rate at sixty frames a second.
 */
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Triggers;

public class ProgressTriggerTests
{
    /// <summary>
    /// Keeps all event kinds in one list, so a test can check their order relative to each other as
    /// well as their number.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Seen = new();
        public int Changes;

        public Events(ProgressTrigger p)
        {
            p.OnProgressBegin += () => Seen.Add("begin");
            p.OnProgressComplete += () => Seen.Add("complete");
            p.OnProgressCancel += v => Seen.Add($"cancel {v:0.##}");
            p.OnProgressChange += v =>
            {
                Changes++;
                // Changes come with each step of the filling, so they are only counted; a drop to
                // 0 is listed because it marks the emptying.
                if (v == 0f) Seen.Add("change 0");
            };
        }
    }

    private static (ProgressTrigger Trigger, Events Events) Circle(TestWorld t, float delay, float perSecond, bool reset = false)
    {
        // Invariant formatting writes 0.5 with a point in every culture, as the scene text needs.
        t.Load(FormattableString.Invariant($$"""
            - id: zone
              components:
                BoxCollider: {size: [2, 2, 2], isTrigger: true}
                SimpleTrigger: {triggerType: Layer}
                ProgressTrigger: {delay: {{delay}}, progressPerSecond: {{perSecond}}, resetOnComplete: {{(reset ? "true" : "false")}}}
            """));
        var progress = t.Get<ProgressTrigger>("zone");
        return (progress, new Events(progress));
    }

    [Fact]
    public void Standing_in_it_fills_after_the_delay_completes_once_at_the_fill_time_and_leaving_empties_it()
    {
        using var t = new TestWorld();
        var (circle, events) = Circle(t, delay: 0.5f, perSecond: 0.5f);
        var body = t.Body("her");
        body.Transform.Position = System.Numerics.Vector3.Zero;
        int frames = 0, begunAt = -1, completedAt = -1;
        // Runs 240 frames although delay and fill take about 150, leaving some 90 in which a
        // second completion would show up in the list.
        while (frames < 240)
        {
            t.Frames();
            frames++;
            if (begunAt < 0 && events.Seen.Contains("begin")) begunAt = frames;
            if (completedAt < 0 && events.Seen.Contains("complete")) completedAt = frames;
        }
        // Entry is seen in the first physics step: the delay (30 frames) and the fill (120) follow it.
        Assert.InRange(begunAt, 30, 33);
        Assert.InRange(completedAt - begunAt, 119, 121);
        Assert.Equal(["begin", "complete"], events.Seen);
        Assert.Equal(1f, circle.Progress);
        int changesWhileFull = events.Changes;
        t.Frames(30);
        Assert.Equal(changesWhileFull, events.Changes); // standing on after completion fires nothing more

        // The cancel carries the amount held before emptying, here a full 1, and comes ahead of
        // the change to 0.
        t.Leave(body);
        Assert.Equal(["begin", "complete", "cancel 1", "change 0"], events.Seen);
        Assert.Equal(0f, circle.Progress);
    }

    [Fact]
    public void With_reset_each_completion_empties_it_and_it_begins_again_on_the_next_frame()
    {
        using var t = new TestWorld();
        var (_, events) = Circle(t, delay: 0f, perSecond: 2f, reset: true);
        var body = t.Body("her");
        body.Transform.Position = System.Numerics.Vector3.Zero;
        // At 2 per second a fill takes 30 frames, so 70 leave room for two completions.
        t.Frames(70);
        int first = events.Seen.IndexOf("complete");
        Assert.True(first > 0, string.Join(", ", events.Seen));
        Assert.Equal("begin", events.Seen[0]);
        // On a reset the reported amount is just short of full: 29 of 30 steps, for instance, is
        // about 0.97.
        Assert.StartsWith("cancel 0.9", events.Seen[first + 1]);
        Assert.Equal("change 0", events.Seen[first + 2]);
        Assert.Equal("begin", events.Seen[first + 3]);
        Assert.True(events.Seen.Count(e => e == "complete") >= 2);
    }

    [Theory]
    // Leaving before the delay ends: nothing was filled, so nothing is reported.
    [InlineData(20, false)]
    // A second body still inside does not keep it filling: any accepted exit stops it.
    [InlineData(60, true)]
    public void Leaving_stops_the_filling_at_once(int framesInside, bool secondBodyStays)
    {
        using var t = new TestWorld();
        var (circle, events) = Circle(t, delay: 0.5f, perSecond: 0.5f);
        var her = t.Body("her");
        var other = t.Body("other");
        if (secondBodyStays) t.Enter(other);
        her.Transform.Position = System.Numerics.Vector3.Zero;
        // 20 frames end within the 30-frame delay; 60 run about half a second past it, leaving the
        // circle roughly a quarter full.
        t.Frames(framesInside);
        t.Leave(her);
        float after = circle.Progress;
        // In the short case this passes the moment the delay would have ended, so a delay left
        // running would show up as a begin.
        t.Frames(30);
        Assert.Equal(0f, after);
        Assert.Equal(0f, circle.Progress);
        Assert.False(circle.IsTriggered);
        // The amount is copied from the recorded entry, after the 7 characters of "cancel ", so
        // only the kind and order of events are pinned.
        if (secondBodyStays) Assert.Equal(["begin", $"cancel {events.Seen[1][7..]}", "change 0"], events.Seen);
        else Assert.Empty(events.Seen);
    }
}
