namespace Tweening;

/// <summary>
/// The four flash curves: the value blinks n times between the start and the end value and ends on the end value.
/// Blink k reaches the end value at phase (2k − 1)/(2n − 1); the phase follows time linearly (Flash), as t² (InFlash),
/// as 1 − (1 − t)² (OutFlash) or as the in-out quadratic (InOutFlash).
/// </summary>
public static class FlashCurves
{
    /// <summary>Blinks at an even pace.</summary>
    public static float Flash(float t, float count) => Wave(t, count);
    /// <summary>Blinks that speed up.</summary>
    public static float InFlash(float t, float count) => Wave(t * t, count);
    /// <summary>Blinks that slow down.</summary>
    public static float OutFlash(float t, float count) => Wave(t * (2f - t), count);
    /// <summary>Blinks that speed up, then slow down.</summary>
    public static float InOutFlash(float t, float count) =>
        Wave(t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) * 0.5f, count);

    /// <summary>The blink count a flash curve uses for an amplitude value: its rounding, at least 1; NaN gives the default.</summary>
    public static int BlinkCount(float count) =>
        float.IsNaN(count) ? EaseCurves.DefaultFlashCount : Math.Max(1, (int)MathF.Round(count, MidpointRounding.AwayFromZero));

    // (1 − cos(π(2n − 1)φ)) / 2: 0 at φ = 0, 1 at φ = 1, with n peaks at the end value and n − 1 troughs at the start value.
    private static float Wave(float phase, float count)
    {
        if (phase >= 1f) return 1f;
        if (phase <= 0f) return 0f;
        int n = BlinkCount(count);
        return (1f - MathF.Cos(MathF.PI * (2 * n - 1) * phase)) * 0.5f;
    }
}
