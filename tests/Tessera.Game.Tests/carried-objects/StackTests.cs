/*
 * Checks where stacks place their objects and which events they raise on receiving and giving. A
 * received object counts at once but flies to its slot, so the tests look once right after the
 * call and again after Run has covered the flight. Slots are local positions below the stack,
 * computed from an index.
 */
using System.Numerics;
using TarnGames.ObjectPool;

namespace Tessera.Game.Tests.CarriedObjects;

public class StackTests : IDisposable
{
    private readonly CarriedFixture _f = new();

    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so each starts
    /// with its own coin pool. Coin depends on it being there.
    /// </summary>
    public StackTests() => _f.CoinPool();

    public void Dispose() => _f.Dispose();

    private static TestCoin Coin() => GlobalObjectPool<TestCoin>.Get()!;

    /// <summary>
    /// The default layer holds 3 × 3 slots, 0.3 apart and centred on the stack. Index 8 is the last
    /// of the bottom layer at (0.3, 0, 0.3), index 9 starts the next at height 0.3, and index 18
    /// follows two full layers at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0, -0.3f, 0f, -0.3f)]
    [InlineData(1, 0f, 0f, -0.3f)]
    [InlineData(2, 0.3f, 0f, -0.3f)]
    [InlineData(3, -0.3f, 0f, 0f)]
    [InlineData(8, 0.3f, 0f, 0.3f)]
    [InlineData(9, -0.3f, 0.3f, -0.3f)]
    [InlineData(18, -0.3f, 0.6f, -0.3f)]
    public void A_default_multi_column_stack_fills_x_then_z_then_up(int index, float x, float y, float z)
    {
        var stack = _f.Make<CoinStack>("stack");
        var p = stack.GetObjectPosition(index);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void Arrivals_are_counted_at_once_and_land_in_their_slot_later()
    {
        var column = _f.Make<CoinColumn>("column");
        var order = new List<string>();
        column.ObjectReceiveBegan += _ => order.Add("began");
        // Reading the count inside the handler shows that the coin is already included when this
        // event is raised.
        column.ObjectReceived += _ => order.Add($"received {column.ObjectCount()}");
        column.ObjectReceiveCompleted += _ => order.Add("completed");
        var coins = new[] { Coin(), Coin() };
        coins[0].Transform.Position = new Vector3(5f, 0f, 0f);
        column.ReceiveObject(coins[0]);
        column.ReceiveObject(coins[1]);
        column.ReceiveObject(null);
        Assert.Equal(new[] { "began", "received 1", "began", "received 2" }, order);
        _f.Run(1.1f);
        Assert.Equal(new[] { "began", "received 1", "began", "received 2", "completed", "completed" }, order);
        Assert.Equal(new Vector3(0f, 0.25f, 0f), coins[1].Transform.LocalPosition);
        Assert.Same(column.Transform, coins[0].Transform.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_the_middle_object_moves_a_flying_top_object_down_and_reports_its_arrival_once(bool animate)
    {
        // The flag is written out in lower case because interpolating a bool would give "True".
        var column = _f.Make<CoinColumn>("column",
            $"animateAdjustment: {(animate ? "true" : "false")}, adjustAnimationSettings: {{TravelType: Move, Duration: 0.25, RotationDuration: 0.25}}");
        var coins = new[] { Coin(), Coin(), Coin() };
        column.InitializeWithObjects(coins[..2]);
        int completions = 0;
        // Subscribed after the first two coins are in place, so only the third one's arrival is
        // counted.
        column.ObjectReceiveCompleted += _ => completions++;
        column.ReceiveObject(coins[2]);
        _f.Run(0.5f);

        Assert.Same(coins[1], column.GetObject(1));
        // Without animation the flying coin is put straight into its new slot and its arrival is
        // reported within GetObject. With animation it first makes a new 0.25 s move, and the
        // report waits for that.
        Assert.Equal(animate ? 0 : 1, completions);
        _f.Run(1.5f);
        Assert.Equal(1, completions);
        // The top coin was bound for slot 2 at height 0.5 and now belongs in slot 1 at 0.25.
        Assert.Equal(new Vector3(0f, 0.25f, 0f), coins[2].Transform.LocalPosition);
        Assert.Equal(2, column.ObjectCount());
    }

    [Fact]
    public void A_multi_column_stack_gives_from_the_top_and_refills_that_same_slot()
    {
        var stack = _f.Make<CoinStack>("stack");
        stack.InitializeWithObjects(new[] { Coin(), Coin(), Coin() });
        var given = new List<TestCoin>();
        stack.OnGiveObject += given.Add;
        var top = stack.GetObject()!;
        Assert.Equal(new[] { top }, given);
        Assert.Equal(stack.GetObjectPosition(2), stack.GetNextObjectPosition());
        stack.ReceiveObject(top);
        _f.Run(1.1f);
        Assert.Equal(stack.GetObjectPosition(2), top.Transform.LocalPosition);
        Assert.Equal(stack.GetObjectPosition(1), stack.GetObjectList()[1].Transform.LocalPosition);
    }

    [Fact]
    public void Giving_everything_from_an_empty_stack_still_reports_an_empty_list()
    {
        var stack = _f.Make<CoinStack>("stack");
        IReadOnlyList<TestCoin>? reported = null;
        bool single = false;
        stack.OnGiveObjects += l => reported = l;
        stack.OnGiveObject += _ => single = true;
        // The list event is raised even when there is nothing to give, the single-object event
        // only for a real object.
        Assert.Empty(stack.GetEveryObject());
        Assert.NotNull(reported);
        Assert.Null(stack.GetObject());
        Assert.False(single);
    }

    [Fact]
    public void Jitter_repeats_per_slot_with_a_repeat_flag_and_draws_afresh_without()
    {
        const string Options = "min: [-1, -1, -1], max: [1, 1, 1], randomize: {x: true, y: true, z: true}";
        var repeating = _f.Make<JitterStack>("repeating", $"positionOptions: {{{Options}, repeat: {{x: true}}}}");
        // The repeat flag is set for x alone, yet the whole position has to match, so one axis is
        // enough to make all three repeat.
        Assert.Equal(repeating.GetObjectPosition(4), repeating.GetObjectPosition(4));
        Assert.NotEqual(repeating.GetObjectPosition(4), repeating.GetObjectPosition(5));

        var fresh = _f.Make<JitterStack>("fresh", $"positionOptions: {{{Options}}}");
        var first = fresh.GetObjectPosition(4);
        // Sets the two draws apart in real time, so that they would differ even if the randomness
        // were seeded from a clock.
        Thread.Sleep(30);
        Assert.NotEqual(first, fresh.GetObjectPosition(4));
    }
}
