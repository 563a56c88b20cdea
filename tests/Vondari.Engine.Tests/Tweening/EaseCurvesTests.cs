/*
 * Checks the end points and clamping of every easing curve and the lookup of curves by name.
 */
using Vondari.Engine.Tweening;

namespace Vondari.Engine.Tests.Tweening;

public class EaseCurvesTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Eases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_curve_starts_at_0_ends_at_1_and_holds_outside_the_range(Ease ease)
    {
        Assert.Equal(0, EaseCurves.Apply(ease, 0), 5);
        Assert.Equal(1, EaseCurves.Apply(ease, 1), 5);
        // Input outside 0 to 1 is clamped, so these compare exactly, while the end points allow
        // for rounding.
        Assert.Equal(EaseCurves.Apply(ease, 1), EaseCurves.Apply(ease, 7));
        Assert.Equal(EaseCurves.Apply(ease, 0), EaseCurves.Apply(ease, -2));
    }

    [Fact]
    public void Curves_are_found_by_name_in_any_case_and_an_unknown_name_lists_the_known_ones()
    {
        Assert.Equal(Ease.OutBack, EaseCurves.Parse("outback"));
        var e = Assert.Throws<ArgumentException>(() => EaseCurves.Parse("Wobbly"));
        Assert.Contains("InOutSine", e.Message);
        // .NET's enum parsing accepts numeric text, so a number that names no curve needs refusing
        // too.
        Assert.Throws<ArgumentException>(() => EaseCurves.Parse("99"));
    }
}
