using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and extents (half size).</summary>
public struct Bounds
{
    /// <summary>Centre of the box.</summary>
    public Vector3 Center;
    /// <summary>Half the size on each axis.</summary>
    public Vector3 Extents;

    /// <summary>Creates a box from its centre and full size.</summary>
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size / 2; }

    /// <summary>Full size on each axis.</summary>
    public Vector3 Size { readonly get => Extents * 2; set => Extents = value / 2; }
    /// <summary>Minimum corner.</summary>
    public readonly Vector3 Min => Center - Extents;
    /// <summary>Maximum corner.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Grows the box to contain a point.</summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) / 2;
        Extents = (max - min) / 2;
    }

    /// <summary>Grows the box to contain another box.</summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>True when the point lies inside or on the surface.</summary>
    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Ray intersection by the slab method; distance along the ray, or false.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        float tmin = 0, tmax = float.MaxValue;
        var min = Min; var max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) { distance = 0; return false; }
                continue;
            }
            float t1 = (min[i] - o) / d, t2 = (max[i] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }
}
