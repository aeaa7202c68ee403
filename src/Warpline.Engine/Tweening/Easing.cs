/*
 * Maps a tween's linear progress to eased progress, which Tween.Current uses to blend between its
 * end values; Evaluate holds one stateless formula per curve and hands the piecewise bounce to
 * Bounce.
 */
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Tweening;

/// <summary>Evaluates <see cref="Ease"/> curves: 0 maps to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>The eased value of <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InOutSine: return -(DetMath.Cos(MathF.PI * t) - 1f) / 2f;
            // Only t is clamped, not the result: this peaks near 1.1 at t ≈ 0.58, so a tween from
            // 0 to 100 briefly gives about 110.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1f; float u = t - 1f; return 1f + c3 * u * u * u + c1 * u * u; }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1f; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutElastic:
                // At t = 1 the formula gives about 1.0005, so the ends bypass it.
                if (t <= 0f || t >= 1f) return t;
                return DetMath.Pow(2f, -10f * t) * DetMath.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return Bounce(t);
            // Without the end case, t = 1 would stop at 1 - 2^-10, about 0.999.
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - DetMath.Pow(2f, -10f * t);
            default: return t;
        }
    }

    /// <summary>
    /// Expects t in 0..1. Neighbouring parabolas meet at 1, and the dips between them rise from
    /// 0.75 to 0.9375 to 0.984375.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
