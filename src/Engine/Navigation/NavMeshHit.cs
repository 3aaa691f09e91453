using System.Numerics;

namespace Engine.Navigation;

/// <summary>Result of a navigation-mesh query: the point found, its distance from the query point, and the bit of its area.</summary>
public readonly struct NavMeshHit
{
    internal NavMeshHit(Vector3 position, float distance, int area, NavMeshData data, int polygon)
    {
        Position = position; Distance = distance; Mask = 1 << area; Data = data; Polygon = polygon; Hit = true;
    }

    /// <summary>The point on the mesh.</summary>
    public Vector3 Position { get; }
    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance { get; }
    /// <summary>Area mask with the bit of the polygon's area set.</summary>
    public int Mask { get; }
    /// <summary>True when a point was found.</summary>
    public bool Hit { get; }
    /// <summary>The mesh the point lies on.</summary>
    internal NavMeshData? Data { get; }
    /// <summary>The polygon the point lies on.</summary>
    internal int Polygon { get; }
}
