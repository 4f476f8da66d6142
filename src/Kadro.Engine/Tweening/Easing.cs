/*
 * Turns a tween's elapsed time into a progress fraction. Evaluate normalises the time and picks a
 * closed formula by ease; the elastic and bounce curves go to helpers, with Phase shared by the
 * elastic ones and OutBounce by the three bounce curves. In-out curves double the time and join
 * two half-height pieces at 0.5. It keeps no state, and elapsed is expected within 0 to duration,
 * since it is not clamped here.
 */
namespace Kadro.Engine;

/// <summary>
/// The Penner easing curves. Every curve maps elapsed 0 to 0 and elapsed = duration to 1; the
/// values in between are not clamped, so back and elastic curves overshoot.
/// </summary>
public static class Easing
{
    /// <summary>Overshoot of the back curves and amplitude of the elastic ones unless a tween sets its own.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased fraction at <paramref name="elapsed"/> of <paramref name="duration"/> seconds.
    /// <paramref name="period"/> 0 lets the elastic curves derive it from the duration.
    /// A duration of 0 or less counts as finished (1).
    /// </summary>
    public static float Evaluate(Ease ease, float elapsed, float duration, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // Written as a negation so that a NaN duration also counts as finished.
        if (!(duration > 0)) return 1f;
        float t = elapsed / duration;
        // The back curves read this as overshoot, the elastic ones as amplitude; the others ignore
        // it.
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            // A tween without a chosen ease gets OutQuad: halfway through the time it is at 0.75.
            case Ease.Unset:
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                // Mirrors the first half: 0.25 of the time gives 0.125, and 0.75 gives 0.875.
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                t -= 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                // Shifts the second half to run from -1 to 0. At 0.75 of the time t is -0.5,
                // giving 0.5 * (-0.125 + 2) = 0.9375.
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                t -= 1f;
                return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                // An even power loses the sign of t, hence the negative factor here where the
                // cubic and quintic curves use a positive one.
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                t -= 1f;
                return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case Ease.InExpo:
                // The power is still 2^-10, about 0.001, at the start, so exact 0 needs its own
                // case; OutExpo has the same gap at its end.
                return elapsed == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return elapsed == duration ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (elapsed == 0f) return 0f;
                if (elapsed == duration) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case Ease.InCirc:
                // The root needs t within -1 to 1; beyond that the result is NaN.
                return -(MathF.Sqrt(1f - t * t) - 1f);
            case Ease.OutCirc:
                t -= 1f;
                return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case Ease.InElastic:
                return InElastic(t, duration, s, period);
            case Ease.OutElastic:
                return OutElastic(t, duration, s, period);
            case Ease.InOutElastic:
                return InOutElastic(t, duration, s, period);
            case Ease.InBack:
                // Negative until t passes s / (s + 1), about 0.63 by default; at t = 0.5 the value
                // is about -0.088.
                return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            case Ease.InOutBack:
                // Each half is drawn at half height, so the overshoot is enlarged to keep the
                // default dip near 10 percent.
                s *= 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            case Ease.InBounce:
                // OutBounce run backwards and upside down: at t = 0.5 it gives 1 - 0.765625 =
                // 0.234375.
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            default:
                return t;
        }
    }

    // Amplitude below 1 cannot reach the target, so it is raised to 1 with a quarter-period phase.
    private static float Phase(ref float amplitude, float period)
    {
        // The amplitude is passed by reference because the caller multiplies by the raised value
        // too.
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }

        // Chosen so that amplitude * sin(phase * 2π / period) is 1, which makes the wave meet the
        // curve's end value. The default amplitude gives about a tenth of the period.
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float InElastic(float t, float d, float a, float p)
    {
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        // Period and phase are in seconds, like t * d below; a 2 second tween gets a period of
        // 0.6.
        if (p == 0f) p = d * 0.3f;
        float phase = Phase(ref a, p);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - phase) * TwoPi / p));
    }

    private static float OutElastic(float t, float d, float a, float p)
    {
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        if (p == 0f) p = d * 0.3f;
        float phase = Phase(ref a, p);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - phase) * TwoPi / p) + 1f;
    }

    private static float InOutElastic(float t, float d, float a, float p)
    {
        if (t == 0f) return 0f;
        t *= 2f;
        // Time now runs from 0 to 2, so 2 is the end; the decaying wave alone would stop slightly
        // off 1.
        if (t == 2f) return 1f;
        if (p == 0f) p = d * 0.45f;
        float phase = Phase(ref a, p);
        t -= 1f;
        if (t < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - phase) * TwoPi / p));
        // At the midpoint t is 0 and the sine term is -1, so both halves meet at 0.5.
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - phase) * TwoPi / p) * 0.5f + 1f;
    }

    private static float OutBounce(float t)
    {
        // n equals k squared, so the first parabola reaches exactly 1 at t = 1 / k; changing one
        // without the other breaks the joins.
        const float n = 7.5625f;
        const float k = 2.75f;
        if (t < 1f / k) return n * t * t;
        if (t < 2f / k)
        {
            // Centres the parabola on the middle of its bounce. The low points 0.75, 0.9375 and
            // 0.984375 leave gaps of 1/4, 1/16 and 1/64 below 1.
            t -= 1.5f / k;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / k)
        {
            t -= 2.25f / k;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / k;
        return n * t * t + 0.984375f;
    }
}
