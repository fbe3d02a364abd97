/*
 * Pins the easing functions to known values, so a change of formula or of enum numbering shows up
 * here. The table casts plain numbers to Ease and samples each curve at four points; the second
 * test covers the values outside that table. Evaluate is called without any tween, so a failure
 * here lies in the curve and not in the playback.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseCurveTests
{
    // The curves' textbook values at 0, 0.25, 0.5 and 1, by ease number (overshoot 1.70158, elastic
    // period 0.3 and 0.45 for in-out, amplitude 1).
    [Theory]
    [InlineData(1, 0f, 0.25f, 0.5f, 1f)] // Linear
    [InlineData(2, 0f, 0.07612047f, 0.2928932f, 1f)] // InSine
    [InlineData(3, 0f, 0.3826834f, 0.7071068f, 1f)] // OutSine
    [InlineData(4, 0f, 0.1464466f, 0.5f, 1f)] // InOutSine
    [InlineData(5, 0f, 0.0625f, 0.25f, 1f)] // InQuad
    [InlineData(6, 0f, 0.4375f, 0.75f, 1f)] // OutQuad
    [InlineData(7, 0f, 0.125f, 0.5f, 1f)] // InOutQuad
    [InlineData(8, 0f, 0.015625f, 0.125f, 1f)] // InCubic
    [InlineData(9, 0f, 0.578125f, 0.875f, 1f)] // OutCubic
    [InlineData(10, 0f, 0.0625f, 0.5f, 1f)] // InOutCubic
    [InlineData(11, 0f, 0.00390625f, 0.0625f, 1f)] // InQuart
    [InlineData(12, 0f, 0.6835938f, 0.9375f, 1f)] // OutQuart
    [InlineData(13, 0f, 0.03125f, 0.5f, 1f)] // InOutQuart
    [InlineData(14, 0f, 0.0009765625f, 0.03125f, 1f)] // InQuint
    [InlineData(15, 0f, 0.7626953f, 0.96875f, 1f)] // OutQuint
    [InlineData(16, 0f, 0.015625f, 0.5f, 1f)] // InOutQuint
    [InlineData(17, 0f, 0.005524272f, 0.03125f, 1f)] // InExpo
    [InlineData(18, 0f, 0.8232233f, 0.96875f, 1f)] // OutExpo
    [InlineData(19, 0f, 0.015625f, 0.5f, 1f)] // InOutExpo
    [InlineData(20, 0f, 0.03175416f, 0.1339746f, 1f)] // InCirc
    [InlineData(21, 0f, 0.6614378f, 0.8660254f, 1f)] // OutCirc
    [InlineData(22, 0f, 0.0669873f, 0.5f, 1f)] // InOutCirc
    [InlineData(23, 0f, -0.005524272f, -0.015625f, 1f)] // InElastic
    [InlineData(24, 0f, 0.9116117f, 1.015625f, 1f)] // OutElastic
    [InlineData(25, 0f, 0.01196944f, 0.5f, 1f)] // InOutElastic
    [InlineData(26, 0f, -0.06413656f, -0.0876975f, 1f)] // InBack
    [InlineData(27, 0f, 0.8174097f, 1.087697f, 1f)] // OutBack
    [InlineData(28, 0f, -0.09968184f, 0.5f, 1f)] // InOutBack
    [InlineData(29, 0f, 0.02734375f, 0.234375f, 1f)] // InBounce
    [InlineData(30, 0f, 0.4726562f, 0.765625f, 1f)] // OutBounce
    [InlineData(31, 0f, 0.1171875f, 0.5f, 1f)] // InOutBounce
    public void Each_ease_number_follows_its_curve(int number, float at0, float atQuarter, float atHalf, float at1)
    {
        // Casting from the number ties each curve to its numeric value as well as its name:
        // reordering the enum would fail the rows.
        var ease = (Ease)number;
        Assert.Equal(at0, EaseCurves.Evaluate(ease, 0f), 4);
        // Compared to four decimals, as the table is rounded. For number 7 at 0.25 the result is 2
        // * 0.25 * 0.25 = 0.125; for number 6 it is 1 - 0.75 * 0.75 = 0.4375.
        Assert.Equal(atQuarter, EaseCurves.Evaluate(ease, 0.25f), 4);
        Assert.Equal(atHalf, EaseCurves.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at1, EaseCurves.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Unset_follows_the_default_ease_and_the_internal_numbers_do_what_they_say()
    {
        Assert.Equal(EaseCurves.Evaluate(Ease.OutQuad, 0.3f), EaseCurves.Evaluate(Ease.Unset, 0.3f));
        // This ease is already at the end value at time 0, unlike the curves in the table, which
        // start at 0.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.INTERNAL_Zero, 0f));
        // Without a custom function the input comes back unchanged; with one, its result is used,
        // here 0.3 * 0.3 = 0.09.
        Assert.Equal(0.3f, EaseCurves.Evaluate(Ease.INTERNAL_Custom, 0.3f));
        Assert.Equal(0.09f, EaseCurves.Evaluate(Ease.INTERNAL_Custom, 0.3f, custom: t => t * t), 5);
        // An unknown number is linear rather than a failure.
        Assert.Equal(0.3f, EaseCurves.Evaluate((Ease)99, 0.3f));
    }
}
