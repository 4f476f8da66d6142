/*
 * Pins the numbers that Easing.Evaluate returns and the parameters that SetEase stores on a tween.
 * Evaluate takes the ease, the elapsed time and the duration, then optionally overshoot or
 * amplitude, and the period; the first three tests call it directly. The last test reads the
 * stored parameters back from tweens of a TweenTestContext.
 */
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TweenEasingTests
{
    /// <summary>
    /// The InOut curves are sampled at 0.25 or 0.75 because their halves meet at 0.5, where a wrong
    /// power would go unseen. InOutQuad at 0.25 is 2 * 0.25² = 0.125, while InOutCubic there is 4 *
    /// 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    // The reference values of the tuned motion.
    [InlineData(Ease.OutBack, 0.5f, 1.087697f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.84614f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.700844f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.978366f)]
    // Every family at a few points.
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)]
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
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.066987f)]
    [InlineData(Ease.InElastic, 0.5f, -0.052884f)]
    [InlineData(Ease.InElastic, 0.75f, -0.122379f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.025797f)]
    [InlineData(Ease.InOutElastic, 0.75f, 1.001858f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.099682f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.099682f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.472656f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.117188f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.882813f)]
    public void Curve_values_with_default_parameters(Ease ease, float t, float expected)
    {
        // With a duration of 1 the elapsed time equals the fraction of the curve. Values are
        // compared to four decimals.
        Assert.Equal(expected, Easing.Evaluate(ease, t, 1f), 4);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Walks the enum itself, so a newly added ease is tested here without further work and has
        // to meet both ends too.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f, 2f), 5);
            // The second argument is time, not a fraction: with a duration of 2 the curve ends at
            // 2.
            Assert.Equal(1f, Easing.Evaluate(ease, 2f, 2f), 5);
        }
    }

    [Fact]
    public void Elastic_period_follows_the_duration_and_parameters_change_the_curve()
    {
        // Same fraction on a longer tween: the derived period scales with it.
        Assert.Equal(0.978366f, Easing.Evaluate(Ease.OutElastic, 1f, 2f), 4);
        // Amplitude below 1 is raised to 1 with a quarter-period phase.
        Assert.Equal(0.911612f, Easing.Evaluate(Ease.OutElastic, 0.25f, 1f, 0.5f), 4);
        // The default is passed only to reach the period argument. With period 0.5, time 0.25 is
        // half a period, where the sine cancels the amplitude and leaves 1 + 2^-2.5 = 1.176777.
        Assert.Equal(1.176777f, Easing.Evaluate(Ease.OutElastic, 0.25f, 1f, Easing.DefaultOvershoot, 0.5f), 4);
        // Back overshoot peaks near 1.1 and larger overshoot goes further.
        Assert.InRange(Easing.Evaluate(Ease.OutBack, 0.58f, 1f), 1.099f, 1.101f);
        // The same point with an overshoot of 3 in place of the default, which peaked near 1.1.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.58f, 1f, 3f) > 1.15f);
    }

    [Fact]
    public void Changing_only_the_ease_keeps_amplitude_and_period()
    {
        var k = new TweenTestContext();
        // The first call sets amplitude 3 and period 0.2; the second names only the ease and must
        // leave both alone.
        var t = k.TweenValue(1f, 1f).SetEase(Ease.OutBack, 3f, 0.2f).SetEase(Ease.OutElastic);
        Assert.Equal(Ease.OutElastic, t.EaseType);
        Assert.Equal(3f, t.EaseOvershootOrAmplitude);
        Assert.Equal(0.2f, t.EasePeriod);
        // A tween that was never given parameters shows the defaults, so the 3 and 0.2 above can
        // only stem from the first SetEase.
        var fresh = k.TweenValue(1f, 1f).SetEase(Ease.OutElastic);
        Assert.Equal(Easing.DefaultOvershoot, fresh.EaseOvershootOrAmplitude);
        Assert.Equal(0f, fresh.EasePeriod);
    }
}
