using System.Numerics;

namespace Engine;

/// <summary>A sphere: centre in local space, radius scaled by the node's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre of the sphere in local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    /// <summary>Radius in local units.</summary>
    public float Radius { get => radius; set { radius = MathF.Abs(value); ShapeChanged(); } }

    private float WorldRadius(in Matrix4x4 m) => radius * MathF.Max(AxisScale(m, 0), MathF.Max(AxisScale(m, 1), AxisScale(m, 2)));

    /// <inheritdoc/>
    protected override Bounds ComputeBounds(in Matrix4x4 m)
    {
        float r = WorldRadius(m);
        return new Bounds { Center = Vector3.Transform(center, m), Extents = new Vector3(r) };
    }

    /// <inheritdoc/>
    protected override bool HitWorld(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1; normal = default;
        var m = Pose;
        var c = Vector3.Transform(center, m);
        float r = WorldRadius(m);
        if (!RaySphere(origin, direction, c, r, out distance) || distance > maxDistance) return false;
        normal = Vector3.Normalize(origin + direction * distance - c);
        return true;
    }
}
