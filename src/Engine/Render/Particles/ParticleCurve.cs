// Values over a particle's life (0 at birth, 1 at death): piecewise linear keys.
namespace Engine.Render.Particles;

/// <summary>A number over normalised life 0..1, linear between keys; no keys means a constant.</summary>
public sealed class ParticleCurve
{
    private float[] times = [];
    private float[] values = [];

    /// <summary>A constant curve.</summary>
    public ParticleCurve(float constant = 1f) { Constant = constant; }

    /// <summary>A curve through (time, value) keys; times are clamped to 0..1 and sorted.</summary>
    public ParticleCurve(params (float Time, float Value)[] keys) : this(1f) => SetKeys(keys);

    /// <summary>The value when there are no keys.</summary>
    public float Constant { get; set; }

    /// <summary>Replaces the keys.</summary>
    public void SetKeys(params (float Time, float Value)[] keys)
    {
        var sorted = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
    }

    /// <summary>The value at normalised life <paramref name="t"/> (held flat before the first and after the last key).</summary>
    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return Constant;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        float f = span > 0 ? (t - times[i - 1]) / span : 1f;
        return values[i - 1] + (values[i] - values[i - 1]) * f;
    }
}

/// <summary>A colour over normalised life 0..1, linear between keys; no keys means white.</summary>
public sealed class ParticleGradient
{
    private float[] times = [];
    private Color[] colors = [];

    /// <summary>A gradient through (time, colour) keys.</summary>
    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        var sorted = keys.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>The colour at normalised life <paramref name="t"/>.</summary>
    public Color Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return Color.White;
        if (t <= times[0]) return colors[0];
        if (t >= times[n - 1]) return colors[n - 1];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        return Color.Lerp(colors[i - 1], colors[i], span > 0 ? (t - times[i - 1]) / span : 1f);
    }
}
