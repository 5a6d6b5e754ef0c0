/*
 * Drives a choppable's health through damage, delay and regrowth and checks both the values and
 * the events raised on the way. GetHit on the choppable lowers the health; the test world's frames
 * then count down the delay and regrow it. A Recorder subscribed at a chosen moment collects the
 * events from there on. Most timings use frames of 0.25 s, which a float holds exactly, so a delay
 * ends on a known frame.
 */
using static Tessera.Game.Tests.Gathering.GatheringFixture;

namespace Tessera.Game.Tests.Gathering;

public class ChoppableHealthTests
{
    /// <summary>
    /// Subscribes on construction, so earlier events are not counted. Tests create it after the
    /// set-up frames or hits they want to leave out.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<ChoppableHealthChangedEventData> Changes = new();
        public int Deaths;
        public int Regrown;

        public Recorder(Choppable c)
        {
            HealthOf(c).HealthChanged += Changes.Add;
            HealthOf(c).ChoppableDied += () => Deaths++;
            c.RegeneratedFully += () => Regrown++;
        }
    }

    [Fact]
    public void Overkill_stops_at_zero_switches_the_body_off_and_dies_once()
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10);
        t.Frames();
        Assert.Equal(10f, HealthOf(tree).CurrentHealth);
        Assert.True(tree.IsAttackable);
        var seen = new Recorder(tree);

        tree.GetHit(new FloatReference(7f));
        tree.GetHit(new FloatReference(7f));
        tree.GetHit(new FloatReference(7f));

        Assert.Equal(0f, HealthOf(tree).CurrentHealth);
        // The second change runs from 3 to 0, the health really lost, and not to -4 as 7 damage
        // would give without the clamp.
        Assert.Equal(new ChoppableHealthChangedEventData(3f, 0f), seen.Changes[1]);
        Assert.False(tree.IsAttackable);
        Assert.False(Body(tree).Enabled);
        // The third hit lands on a body that is already dead and must not raise the death event
        // again.
        Assert.Equal(1, seen.Deaths);
    }

    [Fact]
    public void Zero_damage_raises_nothing_but_restarts_the_delay()
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, canRegenerate: true, instant: true, delay: 1f);
        t.Frames();
        tree.GetHit(new FloatReference(4f));
        t.Frames(3, 0.25f); // 0.25 s of the 1 s delay left
        var seen = new Recorder(tree);

        tree.GetHit(new FloatReference(0f));
        // Four frames use up the restarted 1 s. Had the old countdown gone on, its last 0.25 s
        // would have ended here and the health would be back at 10.
        t.Frames(4, 0.25f);

        Assert.Empty(seen.Changes);
        Assert.Equal(6f, HealthOf(tree).CurrentHealth);
        // Regrowth comes on the frame after the timer reaches 0, hence one more.
        t.Frames(1, 0.25f);
        Assert.Equal(10f, HealthOf(tree).CurrentHealth);
    }

    [Theory]
    [InlineData(4f)] // wounded
    [InlineData(25f)] // felled: attackable again in the same frame
    public void Instant_regrowth_lands_in_the_first_frame_after_the_delay(float damage)
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, canRegenerate: true, instant: true, delay: 5f, threshold: 2f);
        t.Frames();
        tree.GetHit(new FloatReference(damage));
        var seen = new Recorder(tree);

        t.Frames(20, 0.25f); // the timer reaches exactly 0 in the 20th frame, which still only counts down
        Assert.Empty(seen.Changes);
        t.Frames(1, 0.25f);

        // For the wounded tree the change runs from 6 to 10, for the felled one from 0 to 10.
        // Assert.Single also makes sure that regrowth comes as one jump.
        Assert.Equal(new ChoppableHealthChangedEventData(MathF.Max(0f, 10f - damage), 10f), Assert.Single(seen.Changes));
        Assert.Equal(1, seen.Regrown);
        Assert.True(tree.IsAttackable);
        Assert.True(Body(tree).Enabled);
    }

    [Fact]
    public void Gradual_regrowth_of_a_felled_choppable_is_attackable_only_past_the_threshold()
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, canRegenerate: true, regen: 4f, delay: 0.5f, threshold: 3f);
        t.Frames();
        tree.GetHit(new FloatReference(10f));
        t.Frames(2, 0.25f); // delay over
        // 4 health a second over 0.25 s is 1 a frame, so the fourth frame reaches 4 and is the
        // first above the threshold of 3.
        t.Frames(3, 0.25f); // 3 health: at, not above, the threshold
        Assert.Equal(3f, HealthOf(tree).CurrentHealth, 4);
        Assert.False(tree.IsAttackable);
        t.Frames(1, 0.25f);
        Assert.True(tree.IsAttackable);
    }

    [Fact]
    public void Gradual_regrowth_at_full_health_reports_unchanged_health_every_frame()
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, canRegenerate: true, regen: 1f);
        t.Frames();
        var seen = new Recorder(tree);
        t.Frames(3);
        // Listeners to HealthChanged and RegeneratedFully must expect calls in which nothing
        // changed: with gradual regrowth and no delay, both come on every frame at full health.
        Assert.Equal(3, seen.Changes.Count);
        Assert.All(seen.Changes, c => Assert.Equal(0f, c.Delta));
        Assert.Equal(3, seen.Regrown);
    }

    [Fact]
    public void Lowering_the_maximum_clamps_only_the_next_change()
    {
        using var t = new TestWorld();
        // The maximum is a shared value that changes while the game runs (an upgrade, say).
        var tree = Choppable(t, "tree", Vector3.Zero, maxHitPoints: "{useValue: false, assetReference: tree-hit-points}",
            assets: "assets:\n  - {id: tree-hit-points, kind: IntAsset, value: 10}\n");
        t.Frames();
        t.Content!.GetAsset<IntAsset>("tree-hit-points").Value = 5;
        Assert.Equal(10f, HealthOf(tree).CurrentHealth);
        tree.GetHit(new FloatReference(1f));
        // 10 - 1 = 9 is held to the new maximum of 5. Writing the asset alone moved nothing, so
        // health can stand above its maximum until the next change.
        Assert.Equal(5f, HealthOf(tree).CurrentHealth);
    }
}
