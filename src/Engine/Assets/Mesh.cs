// Triangle geometry: one vertex list shared by sub-meshes, each sub-mesh a triangle list drawn with its own material.
// Setters copy into arrays the mesh keeps and grows, so a mesh rebuilt every frame (a skeleton's pose)
// allocates nothing once its arrays are large enough. Indices are kept 16-bit while every vertex fits.
using System.Numerics;
using Engine.Render;

namespace Engine.Assets;

/// <summary>Vertices and sub-meshes of triangles (one material each); the render layer draws it through the general triangle draw.</summary>
public sealed class Mesh : Asset
{
    private MeshVertex[] vertices = Array.Empty<MeshVertex>();
    private int vertexCount;
    private readonly List<SubMesh> subMeshes = new();

    private sealed class SubMesh
    {
        public int[] Indices = Array.Empty<int>();
        public ushort[] Indices16 = Array.Empty<ushort>();
        public int Count;
        public int MaxIndex = -1;
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertexCount;
    /// <summary>Number of sub-meshes.</summary>
    public int SubMeshCount => subMeshes.Count;
    /// <summary>The vertices.</summary>
    public ReadOnlySpan<MeshVertex> Vertices => vertices.AsSpan(0, vertexCount);
    /// <summary>True when the indices are kept 16-bit (every vertex index below 65536).</summary>
    public bool Uses16BitIndices => vertexCount <= 65536;
    /// <summary>Box around the vertices in local space.</summary>
    public Bounds Bounds { get; private set; }
    /// <summary>Incremented on every change.</summary>
    public int Revision { get; private set; }

    /// <summary>Replaces the vertices (copied). Fewer vertices than the triangles use make those sub-meshes undrawable (see <see cref="IsDrawable"/>) until their triangles are set again.</summary>
    public void SetVertices(ReadOnlySpan<MeshVertex> source)
    {
        if (vertices.Length < source.Length) vertices = new MeshVertex[Math.Max(source.Length, vertices.Length * 2)];
        source.CopyTo(vertices);
        vertexCount = source.Length;
        RecomputeBounds();
        foreach (var s in subMeshes) Refresh16(s);
        Revision++;
    }

    /// <summary>Replaces the vertices from separate positions, texture coordinates and (optionally) colours of the same length.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors = default)
    {
        if (uvs.Length != positions.Length || (!colors.IsEmpty && colors.Length != positions.Length))
            throw new ArgumentException($"Mesh '{Name}': {positions.Length} positions need as many texture coordinates and colours (got {uvs.Length} and {colors.Length}).");
        if (vertices.Length < positions.Length) vertices = new MeshVertex[Math.Max(positions.Length, vertices.Length * 2)];
        uint white = MeshVertex.PackColor(Color.White);
        for (int i = 0; i < positions.Length; i++)
            vertices[i] = new MeshVertex(positions[i], uvs[i], colors.IsEmpty ? white : MeshVertex.PackColor(colors[i]));
        vertexCount = positions.Length;
        RecomputeBounds();
        foreach (var s in subMeshes) Refresh16(s);
        Revision++;
    }

    /// <summary>Sets the triangle list of a sub-mesh (three indices per triangle, each below <see cref="VertexCount"/>); sub-meshes up to it are created.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}': sub-mesh {subMesh} must not be negative.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices are not whole triangles.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount) throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {vertexCount} vertices.", nameof(indices));
        while (subMeshes.Count <= subMesh) subMeshes.Add(new SubMesh());
        var s = subMeshes[subMesh];
        if (s.Indices.Length < indices.Length) s.Indices = new int[Math.Max(indices.Length, s.Indices.Length * 2)];
        indices.CopyTo(s.Indices);
        s.Count = indices.Length;
        s.MaxIndex = -1;
        foreach (int i in indices) if (i > s.MaxIndex) s.MaxIndex = i;
        Refresh16(s);
        Revision++;
    }

    /// <summary>Sets how many sub-meshes there are (new ones are empty).</summary>
    public void SetSubMeshCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        while (subMeshes.Count < count) subMeshes.Add(new SubMesh());
        if (subMeshes.Count > count) subMeshes.RemoveRange(count, subMeshes.Count - count);
        Revision++;
    }

    /// <summary>True when every index of the sub-mesh refers to an existing vertex.</summary>
    public bool IsDrawable(int subMesh) => Sub(subMesh).MaxIndex < vertexCount;

    /// <summary>The 32-bit indices of a sub-mesh.</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh) => Sub(subMesh).Indices.AsSpan(0, Sub(subMesh).Count);

    /// <summary>The 16-bit indices of a sub-mesh (empty when <see cref="Uses16BitIndices"/> is false).</summary>
    public ReadOnlySpan<ushort> GetTriangles16(int subMesh)
    {
        var s = Sub(subMesh);
        return Uses16BitIndices ? s.Indices16.AsSpan(0, s.Count) : ReadOnlySpan<ushort>.Empty;
    }

    /// <summary>Removes every vertex and sub-mesh (the arrays are kept for reuse).</summary>
    public void Clear()
    {
        vertexCount = 0;
        foreach (var s in subMeshes) s.Count = 0;
        subMeshes.Clear();
        Bounds = default;
        Revision++;
    }

    /// <summary>A copy of the mesh (vertices and sub-meshes).</summary>
    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        m.SetVertices(Vertices);
        for (int i = 0; i < SubMeshCount; i++) m.SetTriangles(GetTriangles(i), i);
        return m;
    }

    private SubMesh Sub(int subMesh) =>
        (uint)subMesh < (uint)subMeshes.Count ? subMeshes[subMesh] : throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Count} sub-meshes, not {subMesh + 1}.");

    private void Refresh16(SubMesh s)
    {
        if (!Uses16BitIndices) return;
        if (s.Indices16.Length < s.Count) s.Indices16 = new ushort[Math.Max(s.Count, s.Indices16.Length * 2)];
        for (int i = 0; i < s.Count; i++) s.Indices16[i] = (ushort)s.Indices[i];
    }

    private void RecomputeBounds()
    {
        if (vertexCount == 0) { Bounds = default; return; }
        Vector3 min = vertices[0].Position, max = min;
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i].Position);
            max = Vector3.Max(max, vertices[i].Position);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }
}
