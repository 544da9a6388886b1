/*
 * Checks the easing functions, which turn a progress t into an eased progress. One test runs over
 * the whole Ease enum for the ends, clamping and finite values; the rest use chosen eases for
 * exact points, overshoot and monotonic rise.
 */
using Sluice.Engine.Tweening;

namespace Sluice.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added ease is tested for its end points without
        // editing a list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_exactly_at_0_ends_exactly_at_1_and_clamps_outside(Ease ease)
    {
        // No tolerance is given here: the ends must be exactly 0 and 1, since tweens are expected
        // to land on their target without a rounding error. NaN counts as the start and gives 0.
        Easing.Evaluate(ease, 0f).ShouldBe(0f);
        Easing.Evaluate(ease, 1f).ShouldBe(1f);
        Easing.Evaluate(ease, -0.5f).ShouldBe(0f);
        Easing.Evaluate(ease, 7f).ShouldBe(1f);
        Easing.Evaluate(ease, float.NaN).ShouldBe(0f);
        // Between the ends the values need only be finite, because eases such as InBack and
        // OutElastic leave the 0 to 1 range.
        for (int i = 1; i < 100; i++) float.IsFinite(Easing.Evaluate(ease, i / 100f)).ShouldBeTrue();
    }

    /// <summary>
    /// Expected values follow from the curve formulas. InOutQuad at 0.25 is 2 * 0.25² = 0.125, and
    /// InOutBounce at 0.25 is half of InBounce at 0.5, 0.234375 / 2 = 0.1171875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.Spring, 0.5f, 1.0510158f)]
    [InlineData(Ease.Spring, 0.25f, 0.6633367f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Easing.Evaluate(ease, t).ShouldBe(expected, 1e-5f);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.Spring)]
    public void Overshooting_eases_pass_the_end_before_settling(Ease ease)
    {
        float max = 0f;
        for (int i = 1; i < 200; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 200f));
        max.ShouldBeGreaterThan(1.01f);
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutCirc)]
    public void Plain_eases_rise_without_leaving_0_to_1(Ease ease)
    {
        float prev = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            v.ShouldBeInRange(0f, 1f);
            // OutBounce falls back between its bounces, so for it just the range is checked. The
            // 1e-6 lets neighbouring samples differ by float rounding.
            if (ease != Ease.OutBounce) v.ShouldBeGreaterThanOrEqualTo(prev - 1e-6f);
            prev = v;
        }
    }
}
