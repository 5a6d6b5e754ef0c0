/*
 * Turns a normalised time into eased progress, which the tween code uses to scale a value's
 * change. Evaluate first settles an omitted overshoot or amplitude, then switches on the ease:
 * simple formulas are computed in place, while the elastic and bounce ones lean on private
 * helpers. No state is kept, so calls may come in any order. Back and elastic results can leave
 * [0, 1], so whatever receives them must cope with values beyond the start and end.
 */
using System.Runtime.CompilerServices;

namespace Tessera.Engine.Tweening;

/// <summary>Named easing functions: linear and the in/out/in-out forms of the standard families.</summary>
public enum Ease : byte
{
    /// <summary>
    /// Order matters: Evaluate and TweenCore.FastMode test the back and elastic families as ranges,
    /// so each family must stay contiguous, from its in form to its in-out form.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates an <see cref="Ease"/> at a normalised time. Pure, allocation-free.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Amplitude of the elastic eases when none is given.</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>Pass as overshoot or amplitude to get the default of the ease's family.</summary>
    public const float FamilyDefault = float.NaN;

    /// <summary>Period of the elastic eases when none (0) is given; in-out uses one and a half times it.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>
    /// Value of <paramref name="ease"/> at <paramref name="t"/> in [0, 1]. <paramref name="overshootOrAmplitude"/>
    /// is the overshoot of back eases and the amplitude of elastic ones (NaN: the family's default);
    /// <paramref name="period"/> (0 = default) the period of elastic ones.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = FamilyDefault, float period = 0f)
    {
        // NaN marks an omitted argument because 0 is a usable overshoot; NaN equals nothing,
        // itself included, hence IsNaN.
        if (float.IsNaN(overshootOrAmplitude)) overshootOrAmplitude = ease >= Ease.InElastic && ease <= Ease.InOutElastic ? DefaultAmplitude : DefaultOvershoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: at 0.75 the base is 0.5, giving 1 - 0.25 * 0.5 =
            // 0.875. The leading factor 2^(n-1) makes both halves of the power eases meet at 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) * 0.5f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) * 0.5f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) * 0.5f;
            // The bare formula gives 2^-10, about 0.001, at 0, so the start is pinned to exactly
            // 0.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            // Max keeps the root real when t strays slightly past 1; a negative radicand would
            // give NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) * 0.5f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) * 0.5f;
            case Ease.InBack:
                {
                    float s = overshootOrAmplitude;
                    return (s + 1f) * t * t * t - s * t * t;
                }
            case Ease.OutBack:
                {
                    float s = overshootOrAmplitude;
                    float u = t - 1f;
                    // Equals 1 - InBack(1 - t), written with u running from -1 to 0.
                    return 1f + (s + 1f) * u * u * u + s * u * u;
                }
            case Ease.InOutBack:
                {
                    // Each half is drawn at half height, so the overshoot is enlarged to make up
                    // for it: the default becomes about 2.595 and still dips about 0.1 below the
                    // start, as InBack does.
                    float s = overshootOrAmplitude * 1.525f;
                    return t < 0.5f
                        ? 4f * t * t * ((s + 1f) * 2f * t - s) * 0.5f
                        : (Pow(2f * t - 2f, 2) * ((s + 1f) * (2f * t - 2f) + s) + 2f) * 0.5f;
                }
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period > 0f ? period : DefaultPeriod);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period > 0f ? period : DefaultPeriod);
            case Ease.InOutElastic:
                {
                    float p = period > 0f ? period : DefaultPeriod * 1.5f;
                    if (t <= 0f) return 0f;
                    if (t >= 1f) return 1f;
                    float a = overshootOrAmplitude;
                    // Must run before a is used, since it may raise a to 1.
                    float s = ElasticShift(ref a, p);
                    float u = t * 2f - 1f;
                    float wave = MathF.Sin((u - s) * (2f * MathF.PI) / p);
                    // At u = 0, a * wave is -1, so both branches give 0.5 and the halves join.
                    return u < 0f
                        ? -0.5f * a * MathF.Pow(2f, 10f * u) * wave
                        : a * MathF.Pow(2f, -10f * u) * wave * 0.5f + 1f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            // An undefined enum value behaves as linear.
            default: return t;
        }
    }

    /// <summary>Evaluates a designer curve as an ease (its time axis is the normalised time).</summary>
    public static float Evaluate(Mathematics.AnimationCurve curve, float t) => curve.Evaluate(t);

    /// <summary>
    /// Needs n of at least 1, as the product starts from x itself; the calls here pass 2 to 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    // An amplitude below 1 cannot reach the end value; it falls back to 1 with a quarter-period shift.
    private static float ElasticShift(ref float amplitude, float period)
    {
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        // Chosen so that amplitude * sin(-shift * 2π / period) is -1, which lets the curves meet
        // their end values. Amplitude 1 gives a quarter period, amplitude 2 a twelfth.
        return period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        // The decaying wave is not quite zero here, so the ends are returned exactly.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = ElasticShift(ref amplitude, period);
        float u = t - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = ElasticShift(ref amplitude, period);
        // Starts at 0 because the wave term is -1 there. With the defaults, t = 0.15 gives 2^-1.5
        // + 1, about 1.35.
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>
    /// Four parabolas that touch 1 where they join. This depends on n equalling d * d: the second
    /// arc is centred on 1.5 / d, and 0.5 / d to either side it reaches 0.25 + 0.75 = 1. Changing
    /// one constant alone opens a jump between arcs.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
