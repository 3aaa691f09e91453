/*
 * Checks the shape of the easing curves by calling EaseCurves.Evaluate directly, without running a
 * tween. Standard curves are compared with tabulated values at three points, and each member of
 * the Ease enum must start at 0 and end at 1. Further tests cover the optional parameter, which
 * means overshoot, amplitude or number of blinks depending on the curve, and the unset ease, which
 * follows a global default. The flash curves are sampled densely, because their blinks are counted
 * and not compared point by point.
 */
using Tweening;

namespace Tweening.Tests;

public sealed class EaseCurveTests : TweenTestBase
{
    // Reference values from the published closed forms of the standard curves (back overshoot 1.70158,
    // elastic amplitude 1 with period 0.3, or 0.45 for in-out).
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.250000f)] [InlineData(Ease.Linear, 0.5f, 0.500000f)] [InlineData(Ease.Linear, 0.8f, 0.800000f)]
    [InlineData(Ease.InSine, 0.25f, 0.076120f)] [InlineData(Ease.InSine, 0.5f, 0.292893f)] [InlineData(Ease.InSine, 0.8f, 0.690983f)]
    [InlineData(Ease.OutSine, 0.25f, 0.382683f)] [InlineData(Ease.OutSine, 0.5f, 0.707107f)] [InlineData(Ease.OutSine, 0.8f, 0.951057f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)] [InlineData(Ease.InOutSine, 0.5f, 0.500000f)] [InlineData(Ease.InOutSine, 0.8f, 0.904508f)]
    [InlineData(Ease.InQuad, 0.25f, 0.062500f)] [InlineData(Ease.InQuad, 0.5f, 0.250000f)] [InlineData(Ease.InQuad, 0.8f, 0.640000f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.437500f)] [InlineData(Ease.OutQuad, 0.5f, 0.750000f)] [InlineData(Ease.OutQuad, 0.8f, 0.960000f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125000f)] [InlineData(Ease.InOutQuad, 0.5f, 0.500000f)] [InlineData(Ease.InOutQuad, 0.8f, 0.920000f)]
    [InlineData(Ease.InCubic, 0.25f, 0.015625f)] [InlineData(Ease.InCubic, 0.5f, 0.125000f)] [InlineData(Ease.InCubic, 0.8f, 0.512000f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)] [InlineData(Ease.OutCubic, 0.5f, 0.875000f)] [InlineData(Ease.OutCubic, 0.8f, 0.992000f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.062500f)] [InlineData(Ease.InOutCubic, 0.5f, 0.500000f)] [InlineData(Ease.InOutCubic, 0.8f, 0.968000f)]
    [InlineData(Ease.InQuart, 0.25f, 0.003906f)] [InlineData(Ease.InQuart, 0.5f, 0.062500f)] [InlineData(Ease.InQuart, 0.8f, 0.409600f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.683594f)] [InlineData(Ease.OutQuart, 0.5f, 0.937500f)] [InlineData(Ease.OutQuart, 0.8f, 0.998400f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.031250f)] [InlineData(Ease.InOutQuart, 0.5f, 0.500000f)] [InlineData(Ease.InOutQuart, 0.8f, 0.987200f)]
    [InlineData(Ease.InQuint, 0.25f, 0.000977f)] [InlineData(Ease.InQuint, 0.5f, 0.031250f)] [InlineData(Ease.InQuint, 0.8f, 0.327680f)]
    [InlineData(Ease.OutQuint, 0.25f, 0.762695f)] [InlineData(Ease.OutQuint, 0.5f, 0.968750f)] [InlineData(Ease.OutQuint, 0.8f, 0.999680f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)] [InlineData(Ease.InOutQuint, 0.5f, 0.500000f)] [InlineData(Ease.InOutQuint, 0.8f, 0.994880f)]
    [InlineData(Ease.InExpo, 0.25f, 0.005524f)] [InlineData(Ease.InExpo, 0.5f, 0.031250f)] [InlineData(Ease.InExpo, 0.8f, 0.250000f)]
    [InlineData(Ease.OutExpo, 0.25f, 0.823223f)] [InlineData(Ease.OutExpo, 0.5f, 0.968750f)] [InlineData(Ease.OutExpo, 0.8f, 0.996094f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)] [InlineData(Ease.InOutExpo, 0.5f, 0.500000f)] [InlineData(Ease.InOutExpo, 0.8f, 0.992188f)]
    [InlineData(Ease.InCirc, 0.25f, 0.031754f)] [InlineData(Ease.InCirc, 0.5f, 0.133975f)] [InlineData(Ease.InCirc, 0.8f, 0.400000f)]
    [InlineData(Ease.OutCirc, 0.25f, 0.661438f)] [InlineData(Ease.OutCirc, 0.5f, 0.866025f)] [InlineData(Ease.OutCirc, 0.8f, 0.979796f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.066987f)] [InlineData(Ease.InOutCirc, 0.5f, 0.500000f)] [InlineData(Ease.InOutCirc, 0.8f, 0.958258f)]
    [InlineData(Ease.InElastic, 0.25f, -0.005524f)] [InlineData(Ease.InElastic, 0.5f, -0.015625f)] [InlineData(Ease.InElastic, 0.8f, -0.125000f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.911612f)] [InlineData(Ease.OutElastic, 0.5f, 1.015625f)] [InlineData(Ease.OutElastic, 0.8f, 1.001953f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.011969f)] [InlineData(Ease.InOutElastic, 0.5f, 0.500000f)] [InlineData(Ease.InOutElastic, 0.8f, 1.003906f)]
    [InlineData(Ease.InBack, 0.25f, -0.064137f)] [InlineData(Ease.InBack, 0.5f, -0.087698f)] [InlineData(Ease.InBack, 0.8f, 0.294198f)]
    [InlineData(Ease.OutBack, 0.25f, 0.817410f)] [InlineData(Ease.OutBack, 0.5f, 1.087697f)] [InlineData(Ease.OutBack, 0.8f, 1.046451f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.099682f)] [InlineData(Ease.InOutBack, 0.5f, 0.500000f)] [InlineData(Ease.InOutBack, 0.8f, 1.092556f)]
    [InlineData(Ease.InBounce, 0.25f, 0.027344f)] [InlineData(Ease.InBounce, 0.5f, 0.234375f)] [InlineData(Ease.InBounce, 0.8f, 0.697500f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.472656f)] [InlineData(Ease.OutBounce, 0.5f, 0.765625f)] [InlineData(Ease.OutBounce, 0.8f, 0.940000f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.117188f)] [InlineData(Ease.InOutBounce, 0.5f, 0.500000f)] [InlineData(Ease.InOutBounce, 0.8f, 0.886250f)]
    public void StandardCurvesMatchTheirFormulas(Ease ease, float t, float expected)
    {
        // Compares to 4 decimals, as the table is itself rounded. For example InOutQuad at 0.8 is
        // 1 - 2 * 0.2² = 0.92, and InOutCubic at 0.25 is 4 * 0.25³ = 0.0625. Rows can also be
        // checked against each other: InBounce at 0.5 is 1 - 0.765625 = 0.234375, the mirror of
        // OutBounce, and InOutBounce at 0.25 is half of that.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
    }

    /// <summary>
    /// Reads the members from the enum itself, so a newly added ease is tested without an edit
    /// here. Unset and the flash curves are included and run with their default settings.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// Back and elastic curves leave the 0..1 range on the way, but both ends must still be met, or
    /// a tween would jump at its start or miss its target.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveRunsFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void UnsetFollowsTheDefaultCurve()
    {
        // With OutQuad as the default, both sides are 1 - 0.7² = 0.51. No tolerance is needed,
        // since both calls should do the same arithmetic.
        Assert.Equal(EaseCurves.Evaluate(Ease.OutQuad, 0.3f), EaseCurves.Evaluate(Ease.Unset, 0.3f));
        // The default is a static setting that is read on each evaluation, so the same call now
        // gives the linear 0.3.
        Tweens.DefaultEaseType = Ease.Linear;
        Assert.Equal(0.3f, EaseCurves.Evaluate(Ease.Unset, 0.3f));
    }

    [Theory]
    [InlineData(Ease.InBack, 0f, 0.5f, 0.125f)]      // no overshoot: t³
    [InlineData(Ease.OutBack, 0f, 0.5f, 0.875f)]     // no overshoot: 1 − (1 − t)³
    [InlineData(Ease.OutElastic, 1f, 0.5f, 1.015625f)] // amplitude 1 is the standard shape
    public void CurveParametersChangeTheShape(Ease ease, float parameter, float t, float expected)
    {
        // With overshoot 0 the back curves reduce to plain cubics: 0.5³ = 0.125 going in and 1 -
        // 0.5³ = 0.875 going out, where the standard overshoot gives -0.0877 and 1.0877. The
        // elastic row must repeat the value of the standard table, which already uses amplitude 1.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t, parameter), 4);
    }

    [Theory]
    [InlineData(Ease.Flash, 1)]
    [InlineData(Ease.Flash, 3)]
    [InlineData(Ease.InFlash, 2)]
    [InlineData(Ease.OutFlash, 4)]
    [InlineData(Ease.InOutFlash, 3)]
    public void FlashCurvesBlinkTheAskedNumberOfTimesWithinRange(Ease ease, int blinks)
    {
        // Count arrivals near the end value and returns near the start value (with hysteresis against float noise).
        int peaks = 0, troughs = 0;
        // Remembers which end was reached last, so a peak counts only after a trough and the other
        // way round. With the limits as far apart as 0.99 and 0.01, small wobbles around one of
        // them are not counted twice.
        bool high = false;
        // Runs to 4000 inclusive so that t = 1 is sampled, where the last peak lies.
        for (int i = 0; i <= 4000; i++)
        {
            float v = EaseCurves.Evaluate(ease, i / 4000f, blinks);
            // Unlike back and elastic curves, flash curves must not overshoot; the small margin
            // only absorbs float rounding.
            Assert.InRange(v, -1e-5f, 1f + 1e-5f);
            if (!high && v > 0.99f) { high = true; peaks++; }
            else if (high && v < 0.01f) { high = false; troughs++; }
        }
        Assert.Equal(blinks, peaks);
        // A curve starts low and ends high, so there is one return fewer than there are peaks: 3
        // blinks go 0, 1, 0, 1, 0, 1, with 3 peaks and 2 troughs.
        Assert.Equal(blinks - 1, troughs);
    }

    [Fact]
    public void InFlashBlinksLaterThanFlashAndOutFlashEarlier()
    {
        // First arrival at the end value of a 2-blink curve: phase 1/3.
        static float FirstPeak(Ease e)
        {
            for (int i = 1; i <= 10000; i++) if (EaseCurves.Evaluate(e, i / 10000f, 2) > 0.9999f) return i / 10000f;
            // Reached when no sample comes close enough to the end value; 1 is far from each
            // expected position, so the comparison then fails.
            return 1f;
        }
        // Two blinks make three equal legs, up, down and up, so the first peak is at phase 1/3.
        // The plain curve has phase t, giving 0.333. Easing in gives phase t², so t = √(1/3),
        // about 0.577. Easing out gives 1 - (1 - t)², so t = 1 - √(2/3), about 0.184.
        Assert.Equal(1f / 3f, FirstPeak(Ease.Flash), 2);
        Assert.Equal(MathF.Sqrt(1f / 3f), FirstPeak(Ease.InFlash), 2);
        Assert.Equal(1f - MathF.Sqrt(2f / 3f), FirstPeak(Ease.OutFlash), 2);
    }
}
