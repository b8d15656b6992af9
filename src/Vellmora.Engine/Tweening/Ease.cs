/*
 * Turns linear progress into a curve for the tween system, which multiplies the result into its
 * from-to distance. Evaluate pins both ends before choosing a formula, so the formulas only see
 * progress strictly between 0 and 1.
 */
namespace Vellmora.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InSine,
    OutSine,
    InOutSine,
    OutBounce,
    OutBack,
    InOutCubic,
}

public static class Easing
{
    /// <summary>Maps progress 0..1 to eased progress; out-bounce and out-back may leave 0..1 in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at 0.5; progress 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutBack:
                {
                    // Overshoots before settling: at 0.5, u is -0.5 and the result about 1.088.
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that join at 1, with low points at 0.75, 0.9375 and 0.984375 after the first.
    /// Progress 0.5 falls in the second and gives about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
