using System.Numerics;

namespace Engine;

/// <summary>An oriented box: centre and size in the node's local space, turned and scaled with the node.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    /// <summary>Full size of the box in local space (negative components count as positive).</summary>
    public Vector3 Size { get => size; set { size = Vector3.Abs(value); ShapeChanged(); } }

    /// <inheritdoc/>
    protected override Bounds ComputeBounds(in Matrix4x4 m) => TransformBox(center - size / 2, center + size / 2, m);

    /// <inheritdoc/>
    protected override bool HitWorld(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1; normal = default; distance = 0;
        var inv = InversePose;
        var o = Vector3.Transform(origin, inv) - center;
        var d = Vector3.TransformNormal(direction, inv);
        var e = size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], ei = e[i];
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float t1 = (-ei - oi) / di, t2 = (ei - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0 || tmin > maxDistance) return false; // behind, inside, or too far
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0 ? -1 : 1;
        normal = NormalToWorld(n);
        distance = tmin;
        return true;
    }
}
