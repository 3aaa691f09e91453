// Turns a posed skeleton into one triangle list: every shown attachment in draw order, tinted by
// skeleton colour x slot colour x attachment colour, as the render layer's vertices. The arrays are kept
// and only grow, so rebuilding every frame allocates nothing once they are large enough.
using System.Numerics;
using Engine;
using Engine.Render;

namespace Skeletal;

/// <summary>Reusable vertex and index arrays holding a skeleton's triangles in skeleton space.</summary>
public sealed class SkeletonMesh
{
    private Vector2[] scratch = new Vector2[16];

    /// <summary>Vertices (position with z = 0, sheet texture coordinates, packed tint with straight alpha); the first <see cref="VertexCount"/> are valid.</summary>
    public MeshVertex[] Vertices { get; private set; } = new MeshVertex[64];
    /// <summary>Triangle vertex indices; the first <see cref="IndexCount"/> are valid.</summary>
    public int[] Indices { get; private set; } = new int[96];
    /// <summary>Valid vertices.</summary>
    public int VertexCount { get; private set; }
    /// <summary>Valid indices (three per triangle).</summary>
    public int IndexCount { get; private set; }
    /// <summary>Minimum corner of the built vertices (zero when empty).</summary>
    public Vector2 Min { get; private set; }
    /// <summary>Maximum corner of the built vertices (zero when empty).</summary>
    public Vector2 Max { get; private set; }
    /// <summary>Incremented by every <see cref="Build"/>.</summary>
    public int Revision { get; private set; }

    /// <summary>Rebuilds the triangles from the skeleton's current world transforms, draw order and colours; fully transparent slots are left out.</summary>
    public void Build(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        int vc = 0, ic = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var skeletonColor = skeleton.Color;
        var bones = skeleton.Bones;
        foreach (var slot in skeleton.DrawOrder)
        {
            var a = slot.Attachment;
            if (a == null) continue;
            var color = skeletonColor * slot.Color * a.Color;
            if (color.A <= 0) continue;
            uint packed = MeshVertex.PackColor(color);
            int n = a.VertexCount;
            var tris = a.Triangles;
            Reserve(vc + n, ic + tris.Length);
            if (scratch.Length < n) scratch = new Vector2[Math.Max(n, scratch.Length * 2)];
            var points = scratch.AsSpan(0, n);
            a.PlaceVertices(bones, slot.Bone, points);
            var uvs = a.Uvs;
            for (int i = 0; i < n; i++)
            {
                var p = points[i];
                Vertices[vc + i] = new MeshVertex(new Vector3(p.X, p.Y, 0), uvs[i], packed);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            for (int j = 0; j < tris.Length; j++) Indices[ic + j] = vc + tris[j];
            vc += n;
            ic += tris.Length;
        }
        VertexCount = vc;
        IndexCount = ic;
        if (vc == 0) min = max = Vector2.Zero;
        Min = min;
        Max = max;
        Revision++;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > Vertices.Length) Vertices = Grow(Vertices, Math.Max(vertices, Vertices.Length * 2));
        if (indices > Indices.Length) Indices = Grow(Indices, Math.Max(indices, Indices.Length * 2));
    }

    private static T[] Grow<T>(T[] old, int size)
    {
        var a = new T[size];
        Array.Copy(old, a, old.Length);
        return a;
    }
}
