namespace Tweening;

/// <summary>Evaluates the easing curves on normalised time: 0 maps to 0 and 1 maps to 1.</summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back curves when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Number of blinks of the flash curves when none is given.</summary>
    public const int DefaultFlashCount = 3;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased progress at normalised time <paramref name="t"/> (0..1). <paramref name="overshootOrAmplitude"/> is the
    /// overshoot of the back curves, the amplitude of the elastic curves or the blink count of the flash curves
    /// (NaN picks each curve's default); <paramref name="period"/> is the elastic period as a fraction of the duration (0 picks the default).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = 0f)
    {
        if (ease == Ease.Unset) ease = Tweens.ResolvedDefaultEase;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) * 0.5f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) * 0.5f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow5(1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow5(t) : 1f - Pow5(-2f * t + 2f) * 0.5f;
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Pow2(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Pow2(2f * t)))) * 0.5f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) * 0.5f;
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period > 0f ? period : 0.3f);
            case Ease.InOutElastic: return InOutElastic(t, overshootOrAmplitude, period > 0f ? period : 0.45f);
            case Ease.InBack: return InBack(t, Overshoot(overshootOrAmplitude));
            case Ease.OutBack: return 1f - InBack(1f - t, Overshoot(overshootOrAmplitude));
            case Ease.InOutBack:
            {
                float s = Overshoot(overshootOrAmplitude) * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) * 0.5f : (2f - InBack(2f - 2f * t, s)) * 0.5f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            case Ease.Flash: return FlashCurves.Flash(t, overshootOrAmplitude);
            case Ease.InFlash: return FlashCurves.InFlash(t, overshootOrAmplitude);
            case Ease.OutFlash: return FlashCurves.OutFlash(t, overshootOrAmplitude);
            case Ease.InOutFlash: return FlashCurves.InOutFlash(t, overshootOrAmplitude);
            default: return t;
        }
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;
    private static float Pow5(float x) => x * x * x * x * x;
    private static float Overshoot(float value) => float.IsNaN(value) ? DefaultOvershoot : value;

    // Back: t²((s + 1)t − s), the curve that dips below 0 by an amount set by the overshoot s.
    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    // Elastic amplitudes below 1 cannot reach the end value and fall back to 1, as in the standard formulas.
    private static (float Amplitude, float Shift) ElasticShape(float amplitude, float period)
    {
        if (float.IsNaN(amplitude) || amplitude < 1f) return (1f, period / 4f);
        return (amplitude, period / TwoPi * MathF.Asin(1f / amplitude));
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, s) = ElasticShape(amplitude, period);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, s) = ElasticShape(amplitude, period);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    private static float InOutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var (a, s) = ElasticShape(amplitude, period);
        t = 2f * t - 1f;
        float wave = MathF.Sin((t - s) * TwoPi / period);
        return t < 0f
            ? -0.5f * a * MathF.Pow(2f, 10f * t) * wave
            : 0.5f * a * MathF.Pow(2f, -10f * t) * wave + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
