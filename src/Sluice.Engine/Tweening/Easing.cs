/*
 * Maps linear progress to eased progress with closed-form formulas, holding no state, so a result
 * depends only on the curve and the input. Evaluate settles both ends first, then a switch picks
 * the formula. The InOut cases squeeze an In shape into the first half and an Out shape into the
 * second, meeting at 0.5. All bounce cases reuse one piecewise helper, mirrored or halved as
 * needed.
 */
namespace Sluice.Engine.Tweening;

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float C1 = 1.70158f;
    /// <summary>
    /// The InOut form halves its output, so a larger factor is needed to keep the overshoot near
    /// 0.1, as with C1.
    /// </summary>
    private const float C2 = C1 * 1.525f;
    private const float C3 = C1 + 1f;
    /// <summary>
    /// Sine period of 3 in units of 10x, so one wobble lasts 0.3 of the duration; C5 gives 4.5 in
    /// units of 20x, or 0.225.
    /// </summary>
    private const float C4 = 2f * MathF.PI / 3f;
    private const float C5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased progress for <paramref name="t"/> in 0–1 (values outside are clamped). Every curve gives
    /// exactly 0 at 0 and exactly 1 at 1, so a finished tween lands precisely on its end value; Back,
    /// Elastic and Spring leave 0–1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These two exits make the ends exact: InExpo would otherwise give 2^-10, about 0.001, at
        // 0, and OutExpo about 0.999 at 1.
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        float x = t;
        switch (ease)
        {
            case Ease.Linear: return x;

            case Ease.InQuad: return x * x;
            case Ease.OutQuad: return 1f - (1f - x) * (1f - x);
            // The second half mirrors the first through 2(1 - x): at 0.75 it gives 1 - 0.25 / 2 =
            // 0.875.
            case Ease.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - Pow2(-2f * x + 2f) / 2f;

            case Ease.InCubic: return x * x * x;
            case Ease.OutCubic: return 1f - Pow3(1f - x);
            case Ease.InOutCubic: return x < 0.5f ? 4f * x * x * x : 1f - Pow3(-2f * x + 2f) / 2f;

            case Ease.InQuart: return Pow2(x * x);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - x));
            case Ease.InOutQuart: return x < 0.5f ? 8f * Pow2(x * x) : 1f - Pow2(Pow2(-2f * x + 2f)) / 2f;

            case Ease.InQuint: return Pow2(x * x) * x;
            case Ease.OutQuint: return 1f - Pow5(1f - x);
            case Ease.InOutQuint: return x < 0.5f ? 16f * Pow5(x) : 1f - Pow5(-2f * x + 2f) / 2f;

            case Ease.InSine: return 1f - MathF.Cos(x * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(x * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * x) - 1f) / 2f;

            case Ease.InExpo: return MathF.Pow(2f, 10f * x - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * x);
            case Ease.InOutExpo:
                return x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : (2f - MathF.Pow(2f, -20f * x + 10f)) / 2f;

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - x * x);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(x - 1f));
            case Ease.InOutCirc:
                return x < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * x))) / 2f
                    : (MathF.Sqrt(1f - Pow2(-2f * x + 2f)) + 1f) / 2f;

            // C3 - C1 is 1, so the curve ends at 1; it dips to about -0.1 near x = 0.42.
            case Ease.InBack: return C3 * x * x * x - C1 * x * x;
            case Ease.OutBack: return 1f + C3 * Pow3(x - 1f) + C1 * Pow2(x - 1f);
            case Ease.InOutBack:
                return x < 0.5f
                    ? Pow2(2f * x) * ((C2 + 1f) * 2f * x - C2) / 2f
                    : (Pow2(2f * x - 2f) * ((C2 + 1f) * (x * 2f - 2f) + C2) + 2f) / 2f;

            case Ease.InElastic: return -MathF.Pow(2f, 10f * x - 10f) * MathF.Sin((x * 10f - 10.75f) * C4);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * x) * MathF.Sin((x * 10f - 0.75f) * C4) + 1f;
            case Ease.InOutElastic:
                return x < 0.5f
                    ? -(MathF.Pow(2f, 20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * C5)) / 2f
                    : MathF.Pow(2f, -20f * x + 10f) * MathF.Sin((20f * x - 11.125f) * C5) / 2f + 1f;

            case Ease.InBounce: return 1f - OutBounce(1f - x);
            case Ease.OutBounce: return OutBounce(x);
            case Ease.InOutBounce: return x < 0.5f ? (1f - OutBounce(1f - 2f * x)) / 2f : (1f + OutBounce(2f * x - 1f)) / 2f;

            case Ease.Spring:
                // The sine speeds up while the power of 1 - x fades it out; at 0.5 the result is
                // already about 1.05.
                return (MathF.Sin(x * MathF.PI * (0.2f + 2.5f * x * x * x)) * MathF.Pow(1f - x, 2.2f) + x) * (1f + 1.2f * (1f - x));

            default: return x;
        }
    }

    private static float OutBounce(float x)
    {
        // n1 is d1 squared, so the first arc reaches exactly 1 at x = 1 / d1. Each later arc is
        // recentred and raised so it touches 1 at both ends: the second bottoms at 0.75 and rises
        // by 0.25. Changing one constant alone breaks these joins.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (x < 1f / d1) return n1 * x * x;
        if (x < 2f / d1) { x -= 1.5f / d1; return n1 * x * x + 0.75f; }
        if (x < 2.5f / d1) { x -= 2.25f / d1; return n1 * x * x + 0.9375f; }
        x -= 2.625f / d1;
        return n1 * x * x + 0.984375f;
    }

    private static float Pow2(float v) => v * v;
    private static float Pow3(float v) => v * v * v;
    private static float Pow5(float v) => v * v * v * v * v;
}
