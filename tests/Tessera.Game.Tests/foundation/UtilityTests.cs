/*
 * Covers the small helpers: short number formatting, delayed calls on components, layer masks,
 * clamping, vector shortcuts, seeded random vectors and the lookup of generic component types by
 * name. The tests are independent of each other and go straight to the helper, with a TestWorld
 * only where time or random numbers are needed. Tables of inline cases hold the boundaries.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Foundation;

public class NumberFormatterTests
{
    /// <summary>
    /// The unit is chosen before rounding: 999999 is below a million, becomes 999.999 thousand and
    /// rounds to 1000K, not 1M. -4500 stays unshortened although its size is above 1000.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-4500, "-4500")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2345678, "2.35M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.15B")]
    public void Short_forms_with_the_display_format(int number, string expected)
    {
        // Kept so that the finally block can restore it even when the assertion throws; otherwise
        // the culture would leak into other tests on this thread.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, NumberFormatter.Format(number, "#.##"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_device_culture_gives_the_decimal_separator()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("1,5K", NumberFormatter.Format(1500, "#.##"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

public class InvokeDelayedTests
{
    private sealed class Scheduler : Component
    {
        public int Calls;

        public void Schedule(float delay) => this.InvokeDelayed(() => Calls++, delay);
    }

    [Fact]
    public void Runs_once_after_the_scaled_delay()
    {
        using var t = new TestWorld();
        var s = t.Add<Scheduler>("s");
        t.World.Time.TimeScale = 0.5f;
        s.Schedule(1f);
        t.Frames(100, 0.019f); // 0.95 s of game time
        Assert.Equal(0, s.Calls);
        // Ten more frames add 0.095 s, which makes 1.045 s and passes the delay.
        t.Frames(10, 0.019f);
        Assert.Equal(1, s.Calls);
        t.Frames(200, 0.019f);
        Assert.Equal(1, s.Calls);
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy")]
    public void Is_dropped_when_the_component_stops_first(string how)
    {
        using var t = new TestWorld();
        var s = t.Add<Scheduler>("s");
        s.Schedule(0.5f);
        t.Frames(10);
        switch (how)
        {
            case "disable component": s.Enabled = false; break;
            case "deactivate object": s.SceneObject.SetActive(false); break;
            default: t.World.Destroy(s.SceneObject); break;
        }
        t.Frames(10);
        if (how != "destroy")
        {
            // Put back on so that the sixty frames below would run a call that had only been
            // paused. A destroyed object is left out.
            s.Enabled = true;
            s.SceneObject.SetActive(true);
        }
        t.Frames(60);
        Assert.Equal(0, s.Calls);
    }
}

public class SmallUtilityTests
{
    /// <summary>
    /// 1 &lt;&lt; 31 is negative as an int and -1 has all bits set, so the check has to accept a
    /// nonzero result rather than a positive one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(0b1000, 3, true)]
    [InlineData(1 << 31, 31, true)]
    [InlineData(0b1000, 35, true)] // layer taken mod 32
    [InlineData(-1, 17, true)]
    public void Layer_mask_includes(int mask, int layer, bool expected) => Assert.Equal(expected, mask.Includes(layer));

    [Theory]
    [InlineData(-3, 0, 5, 0)]
    [InlineData(9, 0, 5, 5)]
    [InlineData(3, 0, 5, 3)]
    public void Int_clamp(int value, int min, int max, int expected) => Assert.Equal(expected, value.Clamp(min, max));

    [Theory]
    [InlineData(Axis.None, 1, 2, 3)]
    [InlineData(Axis.Y, 1, 20, 3)]
    [InlineData(Axis.X | Axis.Z, 10, 2, 30)]
    public void Ignore_axis_takes_the_flagged_components_from_the_source(Axis flags, float x, float y, float z)
        => Assert.Equal(new Vector3(x, y, z), new Vector3(1, 2, 3).IgnoreAxis(flags, new Vector3(10, 20, 30)));

    [Fact]
    public void Vector_shortcuts()
    {
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).WithZ(9));
        // The second component becomes Z and the argument fills the height: (4, 5) with 7 gives
        // (4, 7, 5).
        Assert.Equal(new Vector3(4, 7, 5), new Vector2(4, 5).XyToXz(7));
    }

    [Fact]
    public void Random_vectors_stay_in_their_ranges_and_repeat_for_a_seed()
    {
        using var t = new TestWorld(seed: 42);
        var first = new List<Vector3>();
        for (int i = 0; i < 2000; i++)
        {
            // Each argument is the reach to both sides of zero, so 0 fixes Y at exactly 0.
            var v = VectorUtils.RandomXYZ(1f, 0f, 3f);
            Assert.InRange(v.X, -1f, 1f);
            Assert.Equal(0f, v.Y);
            Assert.InRange(v.Z, -3f, 3f);
            Assert.InRange(VectorUtils.RandomInsideCircle(2f).Length(), 0f, 2f + 1e-5f);
            if (i < 5) first.Add(v);
        }
        using var again = new TestWorld(seed: 42);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(first[i], VectorUtils.RandomXYZ(1f, 0f, 3f));
            // The result is unused, but the draw is needed: the first loop made it too, and
            // without it the next RandomXYZ would start at another point of the random sequence.
            VectorUtils.RandomInsideCircle(2f);
        }
    }
}

public class GenericTypeInfoTests
{
    public interface ICarrier<T>;

    public sealed class Crate;

    public sealed class Carrier<T> : Component, ICarrier<T>;

    /// <summary>
    /// Crate is a class, so closing Picky over it breaks the struct constraint; the lookup is
    /// expected to give null, not an exception.
    /// </summary>
    public sealed class Picky<T> : Component where T : struct;

    [Fact]
    public void Closes_the_named_kind_over_the_named_parameters()
    {
        // The kind is named without its parameter count, and interfaces are found as well as
        // classes.
        Assert.Equal(typeof(Carrier<Crate>), new GenericTypeInfo("Carrier", "Crate").GetGenericType());
        Assert.Equal(typeof(ICarrier<Crate>), new GenericTypeInfo("ICarrier", "Crate").GetGenericType());
        Assert.Equal(typeof(Crate), new GenericTypeInfo("Crate").GetGenericType());
        Assert.Equal("Carrier<Crate>", new GenericTypeInfo("Carrier", "Crate").ToString());
        Assert.Equal("", new GenericTypeInfo("", "Crate").ToString());
    }

    [Theory]
    [InlineData("NoSuchKind", "Crate")]
    [InlineData("Carrier", "NoSuchKind")]
    [InlineData("Carrier")] // open kinds are not kinds
    [InlineData("Picky", "Crate")] // constraint broken
    [InlineData("String")] // framework types are not designer kinds
    public void Unknown_or_unfit_names_give_none(string typeName, params string[] parameters)
        => Assert.Null(new GenericTypeInfo(typeName, parameters).GetGenericType());
}
