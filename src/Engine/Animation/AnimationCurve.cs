namespace Engine.Animation;

/// <summary>A curve of keys sorted by time, evaluated by cubic Hermite interpolation between keys and held flat outside them.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    /// <summary>Creates a curve; keys are sorted by time and must be finite.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                throw new ArgumentException("Curve keys must be finite numbers.", nameof(keys));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The keys in time order (a copy).</summary>
    public Keyframe[] Keys => (Keyframe[])keys.Clone();
    /// <summary>Number of keys.</summary>
    public int Length => keys.Length;
    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => keys.Length == 0 ? 0 : keys[^1].Time;

    /// <summary>A curve through the points with straight lines between them (tangents along each segment).</summary>
    public static AnimationCurve Linear(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var k = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inT = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0;
            float outT = i + 1 < sorted.Length ? Slope(sorted[i], sorted[i + 1]) : 0;
            k[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inT, outT);
        }
        return new AnimationCurve(k);

        static float Slope((float Time, float Value) a, (float Time, float Value) b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0;
    }

    /// <summary>A curve that holds one value.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    /// <summary>The value at a time.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo]; var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
