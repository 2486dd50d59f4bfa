/*
 * Checks Easing.Evaluate first against points worked out by hand, then against properties shared
 * by the whole Ease enum. AllEases feeds the enum's declared values into the property test, so a
 * newly added curve is covered there without further edits. The known points and the overshoot
 * lists are written out by hand and have to be extended separately.
 */
using SkyDash.Platform.Tweening;

namespace SkyDash.Platform.Tests.Tweening;

public sealed class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    public void Eases_follow_their_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside(Ease ease)
    {
        // No precision argument here: the ends must be exactly 0 and 1, so a tween can land on its
        // end value without rounding error.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Every curve is continuous: no jump between neighbouring samples.
        float previous = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // Samples are 0.001 apart, so a limit of 0.02 allows slopes up to about 20; a steeper
            // curve would fail even if it were continuous.
            Assert.True(MathF.Abs(v - previous) < 0.02f, $"{ease} jumps near {i / 1000f}");
            previous = v;
        }
    }

    [Fact]
    public void Back_eases_overshoot_while_the_others_stay_within_the_range()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        foreach (Ease e in new[] { Ease.OutQuad, Ease.OutCubic, Ease.InOutQuad, Ease.InOutCubic, Ease.OutQuart, Ease.InOutSine })
        {
            for (int i = 0; i <= 100; i++)
            {
                float v = Easing.Evaluate(e, i / 100f);
                Assert.InRange(v, 0f, 1f);
            }
        }
    }
}
