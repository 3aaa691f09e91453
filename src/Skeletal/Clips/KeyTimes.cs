// Key times and easing shared by every keyed channel. Finding the key is a binary search; a curve ease is
// a cubic from (0,0) to (1,1) whose x is solved for the time fraction by Newton steps with a bisection guard.
namespace Skeletal;

/// <summary>The sorted key times of a channel and how each key eases into the next.</summary>
public sealed class KeyTimes
{
    private readonly float[] times;
    private readonly KeyEase[] eases;
    private readonly float[] controls; // x1, y1, x2, y2 per key (used by Curve keys)

    /// <summary>Creates key times (ascending) with their eases and, for curve keys, four control values each.</summary>
    public KeyTimes(float[] times, KeyEase[] eases, float[] controls)
    {
        if (times.Length == 0) throw new ArgumentException("A channel needs at least one key.", nameof(times));
        if (eases.Length != times.Length || controls.Length != times.Length * 4) throw new ArgumentException("Eases and controls must match the keys.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must not decrease.", nameof(times));
        this.times = times; this.eases = eases; this.controls = controls;
    }

    /// <summary>Number of keys.</summary>
    public int Count => times.Length;
    /// <summary>Time of the last key.</summary>
    public float Last => times[^1];
    /// <summary>Time of a key.</summary>
    public float this[int key] => times[key];

    /// <summary>The key to sample at a time and the fraction towards the next key (0 before the first key and after the last).</summary>
    public int Locate(float time, out float fraction)
    {
        fraction = 0;
        if (time <= times[0]) return 0;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        int lo = 0, hi = last; // times[lo] <= time < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float x = span > 0 ? (time - times[lo]) / span : 1;
        fraction = eases[lo] switch
        {
            KeyEase.Stepped => 0,
            KeyEase.Curve => SolveCurve(lo, x),
            _ => x,
        };
        return lo;
    }

    private float SolveCurve(int key, float x)
    {
        int c = key * 4;
        float x1 = controls[c], y1 = controls[c + 1], x2 = controls[c + 2], y2 = controls[c + 3];
        float lo = 0, hi = 1, t = x;
        for (int i = 0; i < 12; i++)
        {
            float bx = Bezier(x1, x2, t) - x;
            if (MathF.Abs(bx) < 1e-5f) break;
            if (bx > 0) hi = t; else lo = t;
            float slope = BezierSlope(x1, x2, t);
            float next = slope > 1e-6f ? t - bx / slope : (lo + hi) / 2;
            t = next <= lo || next >= hi ? (lo + hi) / 2 : next;
        }
        return Bezier(y1, y2, t);
    }

    private static float Bezier(float p1, float p2, float t)
    {
        float u = 1 - t;
        return 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t;
    }

    private static float BezierSlope(float p1, float p2, float t)
    {
        float u = 1 - t;
        return 3 * u * u * p1 + 6 * u * t * (p2 - p1) + 3 * t * t * (1 - p2);
    }
}
