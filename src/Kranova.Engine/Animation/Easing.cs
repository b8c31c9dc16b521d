/*
 * Maps linear progress to curved progress with stateless formulas. Evaluate settles both ends
 * first, then picks the formula for the curve; the bounce cases share BounceOut, which the in and
 * in-out forms flip or squeeze into half the range. Linear and undefined enum values return t
 * unchanged.
 */
namespace Kranova.Engine.Animation;

/// <summary>The easing functions: progress 0..1 in, eased progress out (which may leave 0..1 in between for back and elastic curves).</summary>
public static class Easing
{
    /// <summary>
    /// With 1.70158, BackIn dips to about -0.1 near t = 0.42. BackC3 is one more than this, so
    /// BackIn ends on BackC3 - BackC1 = 1.
    /// </summary>
    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;
    const float BackC3 = BackC1 + 1f;
    const float ElasticC4 = 2f * MathF.PI / 3f;
    const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased progress for <paramref name="t"/>, which is clamped to 0..1; the ends map exactly
    /// to 0 and 1 for every curve, so a finished segment lands on its key value.
    /// </summary>
    public static float Evaluate(EasingCurve curve, float t)
    {
        // The negated test also catches NaN, which gives 0.
        if (!(t > 0f))
            return 0f;
        // Needed for an exact end: the ElasticOut formula alone gives about 1.0005 at t = 1.
        if (t >= 1f)
            return 1f;
        return curve switch
        {
            EasingCurve.QuadIn => t * t,
            EasingCurve.QuadOut => 1f - (1f - t) * (1f - t),
            EasingCurve.QuadInOut => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            EasingCurve.CubicIn => t * t * t,
            EasingCurve.CubicOut => 1f - MathF.Pow(1f - t, 3f),
            EasingCurve.CubicInOut => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            EasingCurve.BackIn => BackC3 * t * t * t - BackC1 * t * t,
            EasingCurve.BackOut => 1f + BackC3 * MathF.Pow(t - 1f, 3f) + BackC1 * MathF.Pow(t - 1f, 2f),
            EasingCurve.BackInOut => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f,
            EasingCurve.ElasticIn => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4),
            EasingCurve.ElasticOut => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f,
            EasingCurve.ElasticInOut => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f,
            EasingCurve.BounceIn => 1f - BounceOut(1f - t),
            EasingCurve.BounceOut => BounceOut(t),
            EasingCurve.BounceInOut => t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Four arcs of one parabola, each shifted and raised so that neighbours meet at 1. As n1 is d1
    /// squared, the first arc reaches 1 at t = 1 / d1; at t = 2 / d1 the second has 0.5 / d1 left
    /// after its shift, giving 0.25 + 0.75 = 1.
    /// </summary>
    static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
            return n1 * t * t;
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
