using System.Numerics;

namespace Engine;

/// <summary>Where a ray hit a collider: point, surface normal, distance along the ray, the collider; empty when nothing was hit.</summary>
public readonly struct RaycastHit
{
    /// <summary>Creates a hit record.</summary>
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, int triangleIndex = -1)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider; TriangleIndex = triangleIndex;
    }

    /// <summary>World point of the hit.</summary>
    public Vector3 Point { get; }
    /// <summary>World surface normal at the hit, facing the ray's side.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; }
    /// <summary>The collider hit, or null for an empty record.</summary>
    public Collider? Collider { get; }
    /// <summary>Triangle of a mesh collider that was hit; -1 for other shapes.</summary>
    public int TriangleIndex { get; }
    /// <summary>The hit collider's transform, or null.</summary>
    public Transform? Transform => Collider?.Transform;
    /// <summary>The hit collider's node, or null.</summary>
    public Node? Node => Collider?.Node;
}
