/*
 * Turns a tween's time progress into value progress through one switch, with no state kept between
 * calls. Evaluate is the only entry point; Tween.EaseValue calls it unless a custom curve is set,
 * and the private helpers serve the power, elastic and bounce cases. The input isn't clamped here:
 * callers pass progress within one loop. Results may leave 0 to 1 for the back and elastic curves,
 * and the interpolators then carry the value past its ends.
 */
namespace Warhost.Engine.Tweening;

/// <summary>The easing functions (Robert Penner's equations): progress in time, 0 to 1, to progress in value.</summary>
public static class Easing
{
    /// <summary>How far the back easings pull past their ends.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Enlarges the overshoot for InOutBack, whose halves each cover only half the value range.
    /// </summary>
    private const float InOutBackScale = 1.525f;
    private const float ElasticPeriod = 0.3f;
    private const float InOutElasticPeriod = ElasticPeriod * 1.5f;

    /// <summary>
    /// Only the three back cases read overshoot; an undefined enum value falls through to linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -0.5f * ((2f * t - 1f) * (2f * t - 3f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return Pow(t - 1f, 3) + 1f;
            // In-out curves squeeze the in curve into the first half and its mirror into the
            // second, meeting at 0.5.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 0.5f * Pow(2f * t - 2f, 3) + 1f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(t - 1f, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - 0.5f * Pow(2f * t - 2f, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return Pow(t - 1f, 5) + 1f;
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 0.5f * Pow(2f * t - 2f, 5) + 1f;
            // The power never reaches zero (2^-10 is about 0.001 at t = 0), so the end is returned
            // exactly to avoid a small jump.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f)
                {
                    return t <= 0f ? 0f : 1f;
                }

                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the root's argument from going negative, which would give NaN, when t
            // strays outside 0 to 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f);
            case Ease.InElastic: return InElastic(t, ElasticPeriod);
            case Ease.OutElastic: return 1f - InElastic(1f - t, ElasticPeriod);
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * InElastic(2f * t, InOutElasticPeriod) : 1f - 0.5f * InElastic(2f - 2f * t, InOutElasticPeriod);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
                var u = t - 1f;
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            case Ease.InOutBack:
                // With the default overshoot s is about 2.595, so t = 0.25 gives about -0.1.
                var s = overshoot * InOutBackScale;
                var d = t * 2f;
                if (d < 1f)
                {
                    return 0.5f * (d * d * ((s + 1f) * d - s));
                }

                d -= 2f;
                return 0.5f * (d * d * ((s + 1f) * d + s) + 2f);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    /// <summary>
    /// Repeated multiplication keeps the sign of a negative base for odd n: OutCubic at 0.5 is
    /// (-0.5)^3 + 1 = 0.875.
    /// </summary>
    private static float Pow(float v, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= v;
        }

        return r;
    }

    private static float InElastic(float t, float period)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // A quarter-period shift puts the sine at its extreme at t = 1, so the wave ends at 1.
        var s = period / 4f;
        return -(MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * (2f * MathF.PI) / period));
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point and raised so that
    /// neighbours meet at 1. At t = 0.5 the second applies: 0.5 - 0.5455 = -0.0455, squared times
    /// 7.5625 is 0.0156, plus 0.75 gives about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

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
