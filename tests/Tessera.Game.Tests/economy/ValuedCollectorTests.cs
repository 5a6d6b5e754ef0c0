/*
 * Checks how a station collects a price from its givers: the first object leaves after a delay,
 * each object's worth follows a curve over time, and collecting stops exactly at the price. Every
 * test builds a Bed, which loads a pool, a station and a giver into a test world and records the
 * station's events. Collecting tests then call BeginCollecting, run frames and compare wallet,
 * station and record. Wood leaves the wallet when an object is given, and its worth is pending at
 * the station until the object lands.
 */
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Economy;

public class ValuedCollectorTests
{
    private sealed class Bed
    {
        public readonly TestWorld T;
        public readonly Resource Wood;
        public readonly ResourceStation Collector;
        public readonly ResourceGiver Giver;
        public readonly ResourceObjectPool Pool;
        public readonly List<int> Received = new();
        public int Completed;
        public int Ended;

        /// <summary>A station of <paramref name="price"/> and a carrier holding <paramref name="held"/> wood; <paramref name="curve"/> as content writes one.</summary>
        public Bed(TestWorld t, int price, int held, bool collectIfNotAvailable = true, string? curve = null, bool helper = false)
        {
            T = t;
            // With no curve given the line stays empty, and the station keeps its own default.
            string curveLine = curve == null ? "" : "desiredValueByTime: " + curve;
            string helperLine = helper ? "- {id: helper, components: {ResourceGiver: {resource: wood}}}\n" : "";
            // Only doubled braces are filled in here, so single ones stay part of the content
            // text; the space after the price keeps its braces apart from the closing one.
            t.Load(helperLine + $$"""
                - id: pool
                  components:
                    ResourceObjectPool: {keys: [wood]}
                - id: site
                  position: [0, 0, 5]
                  components:
                    ResourceStation:
                      {{curveLine}}
                      neededValue: {value: {{price}} }
                      collectIfDesiredValueNotAvailable: {{(collectIfNotAvailable ? "true" : "false")}}
                      deactivateSelfIfCollected: false
                - id: player
                  components:
                    ResourceGiver: {resource: wood}
                """, "assets:\n  - {id: wood, kind: Resource}\n");
            Wood = t.Content!.GetAsset<Resource>("wood");
            Wood.InitializeValue(held);
            Pool = t.Get<ResourceObjectPool>("pool");
            Collector = t.Get<ResourceStation>("site");
            Collector.OnValueReceived += Received.Add;
            Collector.OnCollectCompleted += () => Completed++;
            Collector.OnCollectEnded += () => Ended++;
            Giver = t.Get<ResourceGiver>("player");
            t.Frames();
        }
    }

    [Fact]
    public void A_price_of_100_arrives_as_10_14_18_21_25_and_the_capped_12()
    {
        using var t = new TestWorld();
        var bed = new Bed(t, price: 100, held: 1000);
        bed.Collector.BeginCollecting(bed.Giver);

        t.Frames(65);
        Assert.Equal(0, bed.Collector.PendingValue); // 1.1 s before the first object
        t.World.RunUntil(() => bed.Collector.IsCollected, 600);

        // The first five add up to 88, so the sixth is cut to the 12 still missing.
        Assert.Equal(new[] { 10, 14, 18, 21, 25, 12 }, bed.Received);
        Assert.Equal(1, bed.Completed);
        Assert.Equal(100, bed.Collector.CurrentValue);
        Assert.Equal(900, bed.Wood.Amount);
        Assert.Equal(0, bed.Collector.SourceCount);
        Assert.Equal(6, bed.Pool.IdleCount(bed.Wood)); // every object landed and went back
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_value_curve_below_one_still_takes_one_unit_per_object(float curveValue)
    {
        using var t = new TestWorld();
        // Two keys of equal value make a flat curve. The invariant format writes the number the
        // same way under any culture.
        var bed = new Bed(t, price: 3, held: 10, curve: FormattableString.Invariant($"[[0, {curveValue}], [5, {curveValue}]]"));
        bed.Collector.BeginCollecting(bed.Giver);
        t.World.RunUntil(() => bed.Collector.IsCollected, 600);

        // A value below 1 is raised to 1. Taken as it is, 0 would never reach the price and -5
        // would lead away from it.
        Assert.Equal(new[] { 1, 1, 1 }, bed.Received);
        Assert.Equal(7, bed.Wood.Amount);
    }

    [Fact]
    public void Two_sources_give_in_parallel_and_stop_together_at_the_price()
    {
        using var t = new TestWorld();
        var bed = new Bed(t, price: 60, held: 1000, helper: true);
        var second = t.Get<ResourceGiver>("helper");
        var first = new List<int>();
        var later = new List<int>();
        bed.Giver.OnGiveObject += o => first.Add(o.Value);
        second.OnGiveObject += o => later.Add(o.Value);
        bed.Collector.BeginCollecting(bed.Giver);
        t.Frames(5);
        // The second giver starts 5 frames later and draws on the same wood as the first.
        bed.Collector.BeginCollecting(second);
        t.World.RunUntil(() => bed.Collector.IsCollected, 600);

        // Each on its own clock and curve (10, 14, then the remainder); nothing is taken beyond the price.
        Assert.Equal(60, bed.Collector.CurrentValue);
        // Once both have given 10 and 14, 48 of the 60 are taken. The first giver is 5 frames
        // ahead, so it gives the last 12 and nothing is left for the other.
        Assert.Equal(new[] { 10, 14, 12 }, first);
        Assert.Equal(new[] { 10, 14 }, later);
        Assert.Equal(940, bed.Wood.Amount);
        Assert.Equal(1, bed.Completed);
    }

    [Fact]
    public void Leaving_before_the_first_object_gives_nothing_and_coming_back_starts_over()
    {
        using var t = new TestWorld();
        var bed = new Bed(t, price: 100, held: 1000);
        bed.Collector.BeginCollecting(bed.Giver);
        t.Frames(60);
        bed.Collector.EndCollecting(bed.Giver);
        Assert.Equal(1, bed.Ended);
        bed.Collector.BeginCollecting(bed.Giver);
        // Had the clock run on, the two waits would add up to 2 s, well past the delay; the
        // untouched wallet shows that it was reset.
        t.Frames(60);
        Assert.Equal(1000, bed.Wood.Amount);
        t.Frames(10);
        Assert.Equal(990, bed.Wood.Amount); // the curve started again at 10

        bed.Collector.EndCollecting(bed.Giver);
        bed.Collector.EndCollecting(bed.Giver); // nothing registered: still announced
        Assert.Equal(3, bed.Ended);
    }

    [Theory]
    [InlineData(true, 0)] // gives an object worth the 3 it holds
    [InlineData(false, 3)] // skipped until it holds 10
    public void A_source_short_of_the_desired_value(bool collectIfNotAvailable, int expectedLeft)
    {
        using var t = new TestWorld();
        var bed = new Bed(t, price: 100, held: 3, collectIfNotAvailable);
        bed.Collector.BeginCollecting(bed.Giver);
        t.Frames(70);
        Assert.Equal(expectedLeft, bed.Wood.Amount);
        // The object is still on its way, so its 3 is pending although the wallet has already
        // paid.
        Assert.Equal(collectIfNotAvailable ? 3 : 0, bed.Collector.PendingValue);
    }

    /// <summary>
    /// Both rows restore a station at its full price of 100. Not announced before, it raises the
    /// complete event; announced before, it raises the loaded event instead, never both.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void Restoring_a_paid_station_announces_it_one_way(bool announcedBefore, int completeEvents, int loadedEvents)
    {
        using var t = new TestWorld();
        var bed = new Bed(t, price: 100, held: 0);
        int complete = 0, loaded = 0;
        bed.Collector.CollectCompleteEvent.AddListener(() => complete++);
        bed.Collector.LoadedCollectedEvent.AddListener(() => loaded++);
        bed.Collector.Initialize(100, announcedBefore);
        Assert.Equal((completeEvents, loadedEvents), (complete, loaded));
    }

    [Fact]
    public void An_object_worth_nothing_moves_no_wallet_and_counts_for_nothing()
    {
        using var t = new TestWorld();
        var bed = new Bed(t, price: 100, held: 0);
        var carrier = bed.Giver.SceneObject;
        var source = carrier.AddComponent<MultiResourceSource>();
        int announced = 0;
        // Subscribed after the bed has set the wallet, so that first setting is not counted.
        bed.Wood.AmountChanged += _ => announced++;

        var item = source.GetObject(bed.Wood, 10);
        // An empty wallet still yields an object, worth 0, and not null; a caller must look at its
        // value to know whether anything was paid.
        Assert.NotNull(item);
        Assert.Equal(0, item.Value);
        Assert.Equal(0, announced);

        bed.Collector.ReceiveObject(item);
        t.Frames(90);
        Assert.Empty(bed.Received);
        Assert.Equal(0, bed.Collector.CurrentValue);
        Assert.False(item.IsSpawned); // landed and back in the pool
    }
}
