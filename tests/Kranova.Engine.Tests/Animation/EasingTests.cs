/*
 * Checks the easing functions as pure mappings from a time fraction to a blend factor. Fixed
 * points pin individual formulas, while the other tests check properties shared by groups of
 * curves: exact ends, symmetry, and whether a curve leaves the 0 to 1 range.
 */
using Kranova.Engine.Animation;

namespace Kranova.Engine.Tests.Animation;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added curve is covered without editing this list.
    /// </summary>
    public static TheoryData<EasingCurve> AllCurves => new(Enum.GetValues<EasingCurve>());

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1_and_clamps_outside(EasingCurve curve)
    {
        Assert.Equal(0f, Easing.Evaluate(curve, 0f));
        Assert.Equal(1f, Easing.Evaluate(curve, 1f));
        Assert.Equal(0f, Easing.Evaluate(curve, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(curve, 3f));
        // NaN counts as the start, which keeps it from spreading into animated values.
        Assert.Equal(0f, Easing.Evaluate(curve, float.NaN));
    }

    /// <summary>
    /// In-out curves are sampled in their first half: QuadInOut is 2 × 0.25² = 0.125 and CubicInOut
    /// 4 × 0.25³ = 0.0625. BounceIn mirrors BounceOut: 1 − 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(EasingCurve.Linear, 0.5f, 0.5f)]
    [InlineData(EasingCurve.QuadIn, 0.5f, 0.25f)]
    [InlineData(EasingCurve.QuadOut, 0.5f, 0.75f)]
    [InlineData(EasingCurve.QuadInOut, 0.25f, 0.125f)]
    [InlineData(EasingCurve.CubicIn, 0.5f, 0.125f)]
    [InlineData(EasingCurve.CubicOut, 0.5f, 0.875f)]
    [InlineData(EasingCurve.CubicInOut, 0.25f, 0.0625f)]
    [InlineData(EasingCurve.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EasingCurve.BounceIn, 0.5f, 0.234375f)]
    [InlineData(EasingCurve.BackIn, 0.5f, -0.0876975f)]
    [InlineData(EasingCurve.ElasticOut, 0.5f, 1.015625f)]
    public void Curves_have_their_textbook_values(EasingCurve curve, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(curve, t), 5);
    }

    [Theory]
    [InlineData(EasingCurve.QuadInOut)]
    [InlineData(EasingCurve.CubicInOut)]
    [InlineData(EasingCurve.BackInOut)]
    [InlineData(EasingCurve.ElasticInOut)]
    [InlineData(EasingCurve.BounceInOut)]
    public void In_out_curves_are_symmetric_about_the_middle(EasingCurve curve)
    {
        // Mirrored points must add up to 1, as QuadInOut does with 0.125 at 0.25 and 0.875 at
        // 0.75.
        for (var t = 0f; t <= 1f; t += 0.05f)
            Assert.Equal(1f, Easing.Evaluate(curve, t) + Easing.Evaluate(curve, 1f - t), 4);
    }

    [Theory]
    [InlineData(EasingCurve.Linear, false)]
    [InlineData(EasingCurve.QuadIn, false)]
    [InlineData(EasingCurve.CubicOut, false)]
    [InlineData(EasingCurve.BounceOut, false)]
    [InlineData(EasingCurve.BackOut, true)]
    [InlineData(EasingCurve.BackIn, true)]
    [InlineData(EasingCurve.ElasticOut, true)]
    [InlineData(EasingCurve.ElasticIn, true)]
    public void Only_back_and_elastic_curves_leave_the_0_to_1_range(EasingCurve curve, bool overshoots)
    {
        var values = Enumerable.Range(0, 101).Select(i => Easing.Evaluate(curve, i / 100f)).ToArray();

        // The small margin keeps rounding error from counting as overshoot.
        Assert.Equal(overshoots, values.Any(v => v < -1e-6f || v > 1f + 1e-6f));
    }
}
