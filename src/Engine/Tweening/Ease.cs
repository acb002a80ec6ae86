/*
 * Converts linear tween progress into eased progress through one stateless switch, so the same
 * ease and progress give the same result whatever the call order. Most families come in three
 * shapes: In starts slowly, Out is its mirror image, and InOut squeezes both into half the range
 * each, meeting at 0.5. The simple curves are computed in place, while the bounce eases go through
 * BounceOut and whole-number powers mostly through Pow. Back and elastic results leave [0, 1] on
 * the way, so callers must be ready to interpolate beyond their end values.
 */
namespace Engine;

/// <summary>Easing functions. Tweens that name none use <see cref="Eases.Default"/>.</summary>
public enum Ease
{
    /// <summary>
    /// As the first member this is default(Ease), so a field left unset means linear, not
    /// Eases.Default.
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
    /// <summary>Without a flash count these behave as the matching quad ease.</summary>
    InFlash, OutFlash, InOutFlash,
}

public static class Eases
{
    public const Ease Default = Ease.OutQuad;

    /// <summary>How far back eases pull past their ends (about 10%).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Maps progress in [0, 1] to eased progress; 0 and 1 map to themselves.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Progress is not clamped here: InQuad at 1.1 gives 1.21, whereas the expo and elastic
        // eases stop at their ends.
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

            case Ease.InQuad:
            case Ease.InFlash: return t * t;
            case Ease.OutQuad:
            case Ease.OutFlash: return 1f - (1f - t) * (1f - t);
            // The second half is the first one mirrored: 0.25 gives 0.125 and 0.75 gives 1 - 0.5 *
            // 0.5 / 2 = 0.875.
            case Ease.InOutQuad:
            case Ease.InOutFlash: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;

            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;

            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;

            // The bare power is 2^-10, about 0.001, at zero, so the guard is what makes the start
            // exact.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

            // Max keeps the root from turning into NaN when t lies slightly past the end.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;

            case Ease.InBack:
            {
                // The cubic factor is one more than the overshoot so that the two terms differ by
                // exactly 1 at t = 1. The lowest point is about -0.1, near t = 0.42.
                const float c3 = BackOvershoot + 1f;
                return c3 * t * t * t - BackOvershoot * t * t;
            }
            case Ease.OutBack:
            {
                const float c3 = BackOvershoot + 1f;
                var u = t - 1f;
                return 1f + c3 * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                const float c2 = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }

            // The decaying sine is still about 0.0005 off at its quiet end, hence the exact
            // returns at both ends.
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;

            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;

            default: return t;
        }
    }

    /// <summary>
    /// One swing takes 3 units of 10t, or 0.3 of the progress; the InOut version takes 4.5 units of
    /// 20t, or 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Four parabolas that each touch 1 where they join; since n1 is d1 squared, the first reaches
    /// 1 at t = 1 / d1. At t = 0.5 the second applies: 0.125 squared plus 0.75 gives 0.765625.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Negative bases are fine, as InOutBack needs for 2t - 2; an n of zero or less returns 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }
}
