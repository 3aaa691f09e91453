using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>A triangle mesh in the node's local space (vertex positions and triangle indices); both faces of a triangle can be hit.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private TriangleTree? tree;

    /// <summary>Vertex positions in local space (a copy).</summary>
    public Vector3[] Vertices => (Vector3[])vertices.Clone();
    /// <summary>Triangle vertex indices, three per triangle (a copy).</summary>
    public int[] Triangles => (int[])triangles.Clone();
    /// <summary>Number of triangles.</summary>
    public int TriangleCount => triangles.Length / 3;

    private Mesh? mesh;
    private int meshRevision;

    /// <summary>A mesh whose vertex positions and triangles (all sub-meshes) the collider uses; re-read when the mesh changes. Null keeps the triangles last set.</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set { mesh = value; if (value != null) ReadMesh(value); }
    }

    /// <summary>Replaces the triangles; indices must be a multiple of three and name existing vertices.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0) throw new ArgumentException($"Mesh collider needs whole triangles: {indices.Count} indices is not a multiple of 3.", nameof(indices));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)positions.Count)
                throw new ArgumentException($"Mesh collider index {indices[i]} at {i} is outside the {positions.Count} vertices.", nameof(indices));
        vertices = positions.ToArray();
        triangles = indices.ToArray();
        tree = new TriangleTree(vertices, triangles);
        ShapeChanged();
    }

    private void ReadMesh(Mesh source)
    {
        var positions = new Vector3[source.VertexCount];
        var verts = source.Vertices;
        for (int i = 0; i < positions.Length; i++) positions[i] = verts[i].Position;
        var indices = new List<int>();
        for (int sm = 0; sm < source.SubMeshCount; sm++) foreach (int i in source.GetTriangles(sm)) indices.Add(i);
        meshRevision = source.Revision;
        SetTriangles(positions, indices);
    }

    /// <inheritdoc/>
    protected override void BeforeSync()
    {
        if (mesh != null && !mesh.IsDestroyed && mesh.Revision != meshRevision) ReadMesh(mesh);
    }

    /// <inheritdoc/>
    protected override Bounds ComputeBounds(in Matrix4x4 m) =>
        tree == null || tree.TriangleCount == 0 ? new Bounds(m.Translation, Vector3.Zero) : TransformBox(tree.Min, tree.Max, m);

    /// <inheritdoc/>
    protected override bool HitWorld(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        normal = default; distance = 0; triangle = -1;
        if (tree == null) return false;
        var inv = InversePose;
        // The map to local space is affine, so the ray parameter is the same in both spaces.
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        if (!tree.Raycast(o, d, maxDistance, out distance, out triangle, out var face)) return false;
        normal = NormalToWorld(face);
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }
}
