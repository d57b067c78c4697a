/*
 * Compares Easing.Evaluate with values worked out separately in double arithmetic. Every curve is
 * checked at both ends and halfway, and the in-out curves also at a quarter, since they are put
 * together from two halves. The tables feed the theories, and one test compares the first table
 * with the Ease enum, so a new curve without a row fails.
 */
namespace Bulwark.Tests.Core;

public class EasingTests
{
    /// <summary>
    /// With these constants InBack halfway is 2.70158 * 0.125 - 1.70158 * 0.25, about -0.0877. The
    /// back curves leave the range 0 to 1 on purpose, so clamping the result would fail the test.
    /// </summary>
    private const double BackC1 = 1.70158;
    private const double BackC3 = BackC1 + 1;

    // each curve's value halfway, written out from its textbook formula
    public static TheoryData<Ease, double> Halfway => new()
    {
        { Ease.Linear, 0.5 },
        { Ease.InSine, 1 - Math.Cos(Math.PI / 4) },
        { Ease.OutSine, Math.Sin(Math.PI / 4) },
        { Ease.InOutSine, 0.5 },
        { Ease.InQuad, 0.25 },
        { Ease.OutQuad, 0.75 },
        { Ease.InOutQuad, 0.5 },
        { Ease.InCubic, 0.125 },
        { Ease.OutCubic, 0.875 },
        { Ease.InOutCubic, 0.5 },
        { Ease.InQuart, 0.0625 },
        { Ease.OutQuart, 0.9375 },
        { Ease.InOutQuart, 0.5 },
        { Ease.InQuint, 0.03125 },
        { Ease.OutQuint, 0.96875 },
        { Ease.InOutQuint, 0.5 },
        { Ease.InExpo, Math.Pow(2, -5) },
        { Ease.OutExpo, 1 - Math.Pow(2, -5) },
        { Ease.InOutExpo, 0.5 },
        { Ease.InCirc, 1 - Math.Sqrt(0.75) },
        { Ease.OutCirc, Math.Sqrt(0.75) },
        { Ease.InOutCirc, 0.5 },
        { Ease.InBack, BackC3 * 0.125 - BackC1 * 0.25 },
        { Ease.OutBack, 1 - BackC3 * 0.125 + BackC1 * 0.25 },
        { Ease.InOutBack, 0.5 },
        { Ease.InElastic, -Math.Pow(2, -5) * Math.Sin((5 - 10.75) * 2 * Math.PI / 3) },
        { Ease.OutElastic, Math.Pow(2, -5) * Math.Sin((5 - 0.75) * 2 * Math.PI / 3) + 1 },
        { Ease.InOutElastic, 0.5 },
        { Ease.InBounce, 1 - (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75) },
        { Ease.OutBounce, 7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75 },
        { Ease.InOutBounce, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Halfway))]
    public void Each_curve_starts_at_0_ends_at_1_and_matches_its_formula_halfway(Ease ease, double half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5);
        // The tolerance allows for rounding between the table's formulas and the evaluated value.
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 1e-5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5);
    }

    [Fact]
    public void Every_curve_is_in_the_table()
    {
        // Sets ignore order and repeated rows, so the comparison fails only when a curve is
        // missing from the table.
        var listed = Halfway.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), listed);
    }

    // halfway already takes the second half of every in-out curve; a quarter of the way takes the first
    public static TheoryData<Ease, double> InOutAtAQuarter => new()
    {
        { Ease.InOutSine, (1 - Math.Cos(Math.PI / 4)) / 2 },
        { Ease.InOutQuad, 2 * Math.Pow(0.25, 2) },
        { Ease.InOutCubic, 4 * Math.Pow(0.25, 3) },
        { Ease.InOutQuart, 8 * Math.Pow(0.25, 4) },
        { Ease.InOutQuint, 16 * Math.Pow(0.25, 5) },
        { Ease.InOutExpo, Math.Pow(2, -5) / 2 },
        { Ease.InOutCirc, (1 - Math.Sqrt(0.75)) / 2 },
        { Ease.InOutBack, 0.25 * ((BackC1 * 1.525 + 1) * 0.5 - BackC1 * 1.525) / 2 },
        { Ease.InOutElastic, -(Math.Pow(2, -5) * Math.Sin((5 - 11.125) * 2 * Math.PI / 4.5)) / 2 },
        { Ease.InOutBounce, (1 - (7.5625 * Math.Pow(0.5 - 1.5 / 2.75, 2) + 0.75)) / 2 },
    };

    /// <summary>
    /// For example, InOutQuad at 0.25 is 2 * 0.0625 = 0.125, which is half of what InQuad gives at
    /// 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(InOutAtAQuarter))]
    public void In_out_curves_match_their_formula_in_the_first_half(Ease ease, double quarter) =>
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 1e-5);

    [Fact]
    public void Progress_outside_0_to_1_is_clamped()
    {
        // Compared without tolerance, because clamped progress must land exactly on the end value.
        // Unclamped, OutBack at -0.5 would come to 1 - 2.70158 * 3.375 + 1.70158 * 2.25, about
        // -4.29.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InElastic, 1.5f));
    }
}
