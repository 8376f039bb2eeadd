/*
 * Checks the easing functions as plain mathematics, with no scene or frames involved. AllEases
 * feeds each declared curve to the endpoint test, so a new enum member is covered without editing
 * this class, and the same list drives theories in TweenProgressTests. The other tests pin
 * interior values, the symmetry of the back pair and the size of their overshoot.
 */
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// An absolute tolerance: the float third argument of Assert.Equal is a maximum difference, not
    /// a number of decimals.
    /// </summary>
    const float Precision = 1e-5f;

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), Precision);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), Precision);
    }

    /// <summary>
    /// Worked rows at t = 0.5: OutCubic is 1 - 0.5³ = 0.875, and InBack is 2.70158·0.125 -
    /// 1.70158·0.25 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.75f, 0.31640625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.25f, -0.0641366f)]
    [InlineData(Ease.InBack, 0.9f, 0.5911720f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.75f, 1.0641366f)]
    [InlineData(Ease.OutBack, 0.1f, 0.4088280f)]
    public void Interior_points_follow_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), Precision);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Back_curves_mirror_each_other(float t) =>
        Assert.Equal(1f - Easing.InBack(1f - t), Easing.OutBack(t), Precision);

    [Fact]
    public void Back_curves_overshoot_by_the_standard_amount()
    {
        // The extreme of InBack is at t = 2·1.70158 / (3·2.70158); 1.70158 is the overshoot that makes that dip 10 %.
        const float c1 = 1.70158f;
        // About 0.42. OutBack mirrors InBack, so its peak sits at 1 - tMin, about 0.58.
        var tMin = 2f * c1 / (3f * (c1 + 1f));
        Assert.Equal(-0.1f, Easing.InBack(tMin), 1e-4f);
        Assert.Equal(1.1f, Easing.OutBack(1f - tMin), 1e-4f);
    }

    [Fact]
    public void Unknown_ease_is_rejected() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)99, 0.5f));
}
