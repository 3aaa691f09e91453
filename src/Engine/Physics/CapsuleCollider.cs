using System.Numerics;

namespace Engine;

/// <summary>A capsule along a local axis: centre, radius and total height (caps included) in local space.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    /// <summary>Radius in local units.</summary>
    public float Radius { get => radius; set { radius = MathF.Abs(value); ShapeChanged(); } }
    /// <summary>Total height along the axis, caps included; never less than the diameter.</summary>
    public float Height { get => height; set { height = MathF.Abs(value); ShapeChanged(); } }
    /// <summary>Local axis of the capsule: 0 x, 1 y (default), 2 z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction must be 0 (x), 1 (y) or 2 (z).");
            direction = value; ShapeChanged();
        }
    }

    private void Segment(in Matrix4x4 m, out Vector3 a, out Vector3 b, out float r)
    {
        var axis = Vector3.Zero;
        axis[direction] = 1;
        float half = MathF.Max(height / 2 - radius, 0);
        a = Vector3.Transform(center - axis * half, m);
        b = Vector3.Transform(center + axis * half, m);
        r = radius * MathF.Max(AxisScale(m, (direction + 1) % 3), AxisScale(m, (direction + 2) % 3));
    }

    /// <inheritdoc/>
    protected override Bounds ComputeBounds(in Matrix4x4 m)
    {
        Segment(m, out var a, out var b, out float r);
        var min = Vector3.Min(a, b) - new Vector3(r);
        var max = Vector3.Max(a, b) + new Vector3(r);
        return new Bounds { Center = (min + max) / 2, Extents = (max - min) / 2 };
    }

    /// <inheritdoc/>
    protected override bool HitWorld(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1; normal = default; distance = 0;
        Segment(Pose, out var pa, out var pb, out float r);
        if (Inside(origin, pa, pb, r)) return false;
        // The first entry into a union of solids is the nearest first entry of any of them:
        // the two end spheres and the side of the cylinder between them.
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (RaySphere(origin, direction, pa, r, out float t) && t < best) { best = t; bestNormal = origin + direction * t - pa; }
        if (RaySphere(origin, direction, pb, r, out t) && t < best) { best = t; bestNormal = origin + direction * t - pb; }
        var ba = pb - pa; var oa = origin - pa;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, direction), baoa = Vector3.Dot(ba, oa);
        float qa = baba - bard * bard;
        if (baba > 1e-12f && qa > 1e-12f)
        {
            float qb = baba * Vector3.Dot(oa, direction) - baoa * bard;
            float qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                t = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + t * bard;
                if (t >= 0 && y > 0 && y < baba && t < best) { best = t; bestNormal = oa + direction * t - ba * (y / baba); }
            }
        }
        if (best > maxDistance) return false;
        distance = best;
        normal = Vector3.Normalize(bestNormal);
        return true;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float s = len2 > 1e-12f ? System.Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (p - (a + ab * s)).LengthSquared() < r * r;
    }
}
