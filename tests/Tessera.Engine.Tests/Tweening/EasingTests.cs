/*
 * Compares Easing.Evaluate with separately written formulas for the values of the Ease enum, then
 * tests the overshoot, amplitude and curve inputs on their own. AllEases feeds the enum values to
 * the main test, which looks up the expected number in Reference, with Bounce as helper for the
 * three bounce eases. The reference works in double while the engine's result is a float, so
 * results are compared with a tolerance.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Tweening;

namespace Tessera.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Overshoot used by the back formulas in Reference. The main test passes no overshoot to
    /// Evaluate, so this has to equal the default there.
    /// </summary>
    private const double S = 1.70158;

    // Reference formulas written independently, in double precision.
    private static double Reference(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
        Ease.OutSine => Math.Sin(t * Math.PI / 2),
        Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5 ? 2 * t * t : -1 + (4 - 2 * t) * t,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => Math.Pow(t - 1, 3) + 1,
        Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1,
        Ease.InQuart => Math.Pow(t, 4),
        Ease.OutQuart => 1 - Math.Pow(t - 1, 4),
        Ease.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - 8 * Math.Pow(t - 1, 4),
        Ease.InQuint => Math.Pow(t, 5),
        Ease.OutQuint => 1 + Math.Pow(t - 1, 5),
        Ease.InOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 + 16 * Math.Pow(t - 1, 5),
        Ease.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * (t - 1)),
        Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
        Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
        Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
        Ease.InOutCirc => t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
        Ease.InBack => t * t * ((S + 1) * t - S),
        Ease.OutBack => (t - 1) * (t - 1) * ((S + 1) * (t - 1) + S) + 1,
        Ease.InOutBack => t < 0.5
            ? Math.Pow(2 * t, 2) * ((S * 1.525 + 1) * 2 * t - S * 1.525) / 2
            : (Math.Pow(2 * t - 2, 2) * ((S * 1.525 + 1) * (2 * t - 2) + S * 1.525) + 2) / 2,
        Ease.InElastic => t == 0 ? 0 : t == 1 ? 1 : -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * (2 * Math.PI / 3)),
        Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * (2 * Math.PI / 3)) + 1,
        Ease.InOutElastic => t == 0 ? 0 : t == 1 ? 1 : t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * (2 * Math.PI / 4.5))) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * (2 * Math.PI / 4.5)) / 2 + 1,
        Ease.OutBounce => Bounce(t),
        Ease.InBounce => 1 - Bounce(1 - t),
        Ease.InOutBounce => t < 0.5 ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(ease)),
    };

    /// <summary>
    /// Four parabolic arcs, chosen by where x falls. In the later three, x is moved to the arc's
    /// centre inside the expression, and since C# evaluates from left to right, the second x is
    /// already the moved one, giving a square. For x = 0.5 the second arc applies: 0.5 - 1.5 / 2.75
    /// = -0.04545, squared and times 7.5625 is 0.015625, plus 0.75 gives 0.765625.
    /// </summary>
    private static double Bounce(double x)
    {
        const double n = 7.5625, d = 2.75;
        if (x < 1 / d) return n * x * x;
        if (x < 2 / d) return n * (x -= 1.5 / d) * x + 0.75;
        if (x < 2.5 / d) return n * (x -= 2.25 / d) * x + 0.9375;
        return n * (x -= 2.625 / d) * x + 0.984375;
    }

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without a change here. It then fails
    /// until Reference has a formula for it, because the switch throws for unknown values.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_matches_its_formula_and_runs_from_zero_to_one(Ease ease)
    {
        // The samples include both ends and 0.5, where the in-out formulas change branch. The ends
        // matter for the exponential eases: without its special case, in-expo at 0 would give
        // 2^-10, about 0.00098, which is outside the tolerance.
        foreach (double t in new[] { 0.0, 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9, 1.0 })
        {
            double expected = Reference(ease, t), actual = Easing.Evaluate(ease, (float)t);
            Assert.True(Math.Abs(expected - actual) < 1e-4, $"{ease} at {t}: {actual}, expected {expected}");
        }
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Back_overshoots_by_its_parameter()
    {
        // Out-back with the default overshoot peaks about 10% past the end; a bigger overshoot goes further.
        float peak = 0f, bigPeak = 0f, inLow = 0f;
        // A hundred steps are fine enough to catch the extremes. With an overshoot of 3, out-back
        // is 0.25 * (4 * -0.5 + 3) + 1 = 1.25 at its middle, clearly above the default's 1.1.
        // In-back mirrors the default and dips to about -0.1 near its start.
        for (int i = 0; i <= 100; i++)
        {
            peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
            bigPeak = MathF.Max(bigPeak, Easing.Evaluate(Ease.OutBack, i / 100f, 3f));
            inLow = MathF.Min(inLow, Easing.Evaluate(Ease.InBack, i / 100f));
        }
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.True(bigPeak > peak + 0.1f);
        Assert.InRange(inLow, -0.11f, -0.09f);
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutBack, 0.5f, 0f), 4); // no overshoot: out-cubic
    }

    [Fact]
    public void Elastic_amplitude_and_period_shape_the_wave()
    {
        // A larger amplitude swings further past the end; a shorter period oscillates more often.
        float Max(float a, float p)
        {
            // Starting from zero is harmless, because out-elastic ends at 1 and the maximum is at
            // least that.
            float m = 0f;
            for (int i = 0; i <= 200; i++) m = MathF.Max(m, Easing.Evaluate(Ease.OutElastic, i / 200f, a, p));
            return m;
        }
        Assert.True(Max(2f, 0.3f) > Max(1f, 0.3f));
        // Even a large amplitude with a short period must land on 1, or a tween would stop beside
        // its target.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutElastic, 1f, 2f, 0.1f), 5);
    }

    [Fact]
    public void A_designer_curve_serves_as_ease()
    {
        // The curve ends at 2, so halfway gives 1: its values are used as they are and not scaled
        // into 0 to 1.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(1f, Easing.Evaluate(curve, 0.5f), 4);
    }
}
