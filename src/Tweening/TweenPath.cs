using System.Numerics;

namespace Tweening;

/// <summary>
/// A path through points, straight or Catmull-Rom, measured by arc length so that moving along it runs at an even
/// speed. The curve passes through every point; parameter u runs from 0 (first point) to the segment count (last point).
/// </summary>
public sealed class TweenPath
{
    private Vector3[] points = new Vector3[4];
    private int pointCount;
    private float[] lengths = new float[16];
    private int sampleCount;
    private int resolution = 1;

    /// <summary>Straight or curved.</summary>
    public PathType Type { get; private set; } = PathType.CatmullRom;

    /// <summary>Number of points the path passes through.</summary>
    public int PointCount => pointCount;

    /// <summary>Number of segments between points.</summary>
    public int SegmentCount => Math.Max(0, pointCount - 1);

    /// <summary>Measured length of the whole path.</summary>
    public float Length => sampleCount > 0 ? lengths[sampleCount - 1] : 0f;

    /// <summary>Builds a path; <paramref name="resolution"/> is the number of samples per segment used to measure it (at least 1).</summary>
    public static TweenPath Create(ReadOnlySpan<Vector3> waypoints, PathType type = PathType.CatmullRom, int resolution = 10)
    {
        var p = new TweenPath();
        p.Build(waypoints, type, resolution);
        return p;
    }

    /// <summary>Rebuilds the path in place, reusing its buffers.</summary>
    public void Build(ReadOnlySpan<Vector3> waypoints, PathType type, int samplesPerSegment)
    {
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(waypoints));
        Type = type;
        resolution = type == PathType.Linear ? 1 : Math.Max(1, samplesPerSegment);
        pointCount = waypoints.Length;
        if (points.Length < pointCount) points = new Vector3[pointCount];
        waypoints.CopyTo(points);
        sampleCount = SegmentCount * resolution + 1;
        if (lengths.Length < sampleCount) lengths = new float[sampleCount];
        lengths[0] = 0f;
        var prev = points[0];
        for (int i = 1; i < sampleCount; i++)
        {
            var p = Evaluate((float)i / resolution);
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// <summary>The point at parameter u (0..SegmentCount).</summary>
    public Vector3 Evaluate(float u)
    {
        if (pointCount == 1) return points[0];
        int seg = Segment(u, out float f);
        if (Type == PathType.Linear) return Vector3.Lerp(points[seg], points[seg + 1], f);
        GetControls(seg, out var p0, out var p1, out var p2, out var p3);
        float f2 = f * f, f3 = f2 * f;
        return 0.5f * (2f * p1 + (p2 - p0) * f + (2f * p0 - 5f * p1 + 4f * p2 - p3) * f2 + (3f * p1 - p0 - 3f * p2 + p3) * f3);
    }

    /// <summary>The direction of travel at parameter u (not normalised; zero on a path of one point).</summary>
    public Vector3 Tangent(float u)
    {
        if (pointCount == 1) return Vector3.Zero;
        int seg = Segment(u, out float f);
        if (Type == PathType.Linear) return points[seg + 1] - points[seg];
        GetControls(seg, out var p0, out var p1, out var p2, out var p3);
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * f + 3f * (3f * p1 - p0 - 3f * p2 + p3) * f * f);
    }

    /// <summary>The parameter u at an arc length along the path (clamped to the path).</summary>
    public float ParameterAtDistance(float distance)
    {
        if (sampleCount <= 1) return 0f;
        if (distance <= 0f) return 0f;
        if (distance >= Length) return SegmentCount;
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (distance - lengths[lo]) / span : 0f;
        return (lo + f) / resolution;
    }

    /// <summary>The point at an arc length along the path.</summary>
    public Vector3 PointAtDistance(float distance) => Evaluate(ParameterAtDistance(distance));

    /// <summary>The arc length at which the path passes point <paramref name="index"/>.</summary>
    public float DistanceOfPoint(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return lengths[index * resolution];
    }

    /// <summary>Point <paramref name="index"/> of the path.</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    private int Segment(float u, out float f)
    {
        int last = pointCount - 2;
        if (u <= 0f) { f = 0f; return 0; }
        int seg = (int)u;
        if (seg > last) { f = 1f; return last; }
        f = u - seg;
        return seg;
    }

    // The ends have no outer neighbour: mirror the inner neighbour through the end point so the curve leaves and
    // arrives along the first and last segments.
    private void GetControls(int seg, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p1 = points[seg];
        p2 = points[seg + 1];
        p0 = seg > 0 ? points[seg - 1] : 2f * p1 - p2;
        p3 = seg + 2 < pointCount ? points[seg + 2] : 2f * p2 - p1;
    }
}
