/*
 * Turns the time through a loop into progress, one formula for each built-in ease. Evaluate picks
 * the formula and holds the short ones inline; those with guards or several pieces have a helper
 * each. The code keeps no state, so a result depends on the arguments alone. The in-out eases join
 * two halves that meet at 0.5 when t is 0.5.
 */
namespace Lantern.Tween;

/// <summary>The ease formulas: each maps time through a loop (0 to 1) to progress; back and elastic overshoot 0..1.</summary>
public static class Easing
{
    /// <summary>The overshoot of the back eases unless a tween sets its own.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Multiplies 10t inside the sine, so one swing takes 3 units of 10t, or 0.3 of the loop.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplies 20t, so one swing takes 4.5 units of it, or 0.225 of the loop.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>Progress at <paramref name="t"/> for a built-in ease; <see cref="Ease.Custom"/> reads as linear here.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            // The second half is the first one turned about the middle: at t = 0.75 the base is
            // 0.5, its square halved is 0.125, and progress is 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (Pow(-2f * t + 2f, 2) / 2f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - (Pow(-2f * t + 2f, 3) / 2f);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - (Pow(-2f * t + 2f, 4) / 2f);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - (Pow(-2f * t + 2f, 5) / 2f);
            // The power is still about 0.001 at t = 0, so the start is pinned to 0; OutExpo pins
            // its end to 1 for the same reason.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return InOutExpo(t);
            // Max keeps the root's argument from going below zero, which would give NaN if t
            // strays past 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - (t * t)));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - ((t - 1f) * (t - 1f))));
            case Ease.InOutCirc: return InOutCirc(t);
            // Dips below 0 before rising: with the default overshoot, t = 0.5 gives about -0.088.
            // The overshoot argument affects the back eases only.
            case Ease.InBack: return ((overshoot + 1f) * t * t * t) - (overshoot * t * t);
            case Ease.OutBack: return 1f + ((overshoot + 1f) * Pow(t - 1f, 3)) + (overshoot * Pow(t - 1f, 2));
            case Ease.InOutBack: return InOutBack(t, overshoot * 1.525f);
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic: return InOutElastic(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half squeezes a full bounce into half the time and half the height, the first
            // one mirrored.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Needs n of 1 or more, as the product starts from x itself.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float InOutExpo(float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
    }

    private static float InOutCirc(float t) => t < 0.5f
        ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - (4f * t * t)))) / 2f
        : (MathF.Sqrt(MathF.Max(0f, 1f - Pow((-2f * t) + 2f, 2))) + 1f) / 2f;

    private static float InOutBack(float t, float c2) => t < 0.5f
        ? Pow(2f * t, 2) * (((c2 + 1f) * 2f * t) - c2) / 2f
        : ((Pow((2f * t) - 2f, 2) * (((c2 + 1f) * ((t * 2f) - 2f)) + c2)) + 2f) / 2f;

    private static float InElastic(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // The 10.75 shift brings the sine to -1 at t = 1, so the curve arrives at 1. Near t = 0 a
        // small remainder is left, hence the guard above.
        return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod);
    }

    private static float OutElastic(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f;
    }

    private static float InOutElastic(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // At t = 0.5 the shift makes this -1, so both branches below give 0.5.
        var s = MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod);
        return t < 0.5f ? -(MathF.Pow(2f, (20f * t) - 10f) * s) / 2f : (MathF.Pow(2f, (-20f * t) + 10f) * s / 2f) + 1f;
    }

    /// <summary>
    /// Four parabolas of equal steepness, each reaching 1 where it meets the next. Since n1 is d1
    /// squared, the first gets to 1 at t = 1 / d1, about 0.364.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            // Measures t from the middle of this bounce, where progress is lowest at 0.75: t = 0.6
            // becomes about 0.055 and gives about 0.77.
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }
}
