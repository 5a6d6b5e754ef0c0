/*
 * Checks curve evaluation between, at and outside the keys, and how a curve stores and compares
 * its keys. Expected values are worked out by hand from straight lines and Hermite segments, and
 * compared with a small tolerance where rounding matters.
 */
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Tests.Mathematics;

public class AnimationCurveTests
{
    /// <summary>
    /// The slope is 10 per unit, so 0.5 gives 5; times -1 and 3 take the values of the first and
    /// last key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(2f, 20f)]
    [InlineData(3f, 20f)]
    public void A_linear_curve_interpolates_and_clamps_outside_its_keys(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 20f).Evaluate(t), 4);

    [Fact]
    public void Hermite_segments_follow_the_tangents_and_ease_in_out_is_flat_at_both_ends()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.028f, ease.Evaluate(0.1f), 3); // 3t^2 - 2t^3
        // A hump: rises with slope 4 from 0, comes back down with slope -4 at 1.
        var hump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 0f, -4f, 0f));
        // At the midpoint each tangent weighs 1/8, the second one negatively: 4/8 + 4/8 = 1.
        Assert.Equal(1f, hump.Evaluate(0.5f), 5);
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.7f));
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    /// <summary>
    /// Loop maps 2.5 to 0.5 and -0.25 to 0.75; PingPong runs back on odd repeats, so 1.25 becomes
    /// 0.75 and 2.25 becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, 2.5f, 5f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 7.5f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 2.5f)]
    [InlineData(CurveWrapMode.Clamp, 5f, 10f)]
    public void Wrap_modes_repeat_the_curve_outside_its_keys(CurveWrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Curves_are_equal_by_keys_and_wrap_modes_and_keys_are_kept_in_time_order()
    {
        var a = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        var b = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal(a, b);
        Assert.True(a == b.Clone());
        b.PostWrapMode = CurveWrapMode.Loop;
        Assert.NotEqual(a, b);
        // AddKey returns the index where the key ends up in time order.
        Assert.Equal(1, a.AddKey(new Keyframe(0.5f, 9f)));
        // A key at time 1 already exists, so it is replaced: the count stays at three and the
        // value becomes 2.
        Assert.Equal(2, a.AddKey(new Keyframe(1f, 2f)));
        Assert.Equal([0f, 0.5f, 1f], a.Keys.Select(k => k.Time));
        Assert.Equal(2f, a.Evaluate(1f));
    }
}
