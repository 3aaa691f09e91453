// A static bounding-volume tree over a mesh's triangles in the mesh's own space, built once by
// splitting on the longest axis at the median of triangle centres; leaves hold a few triangles.
using System.Numerics;

namespace Engine;

/// <summary>Static tree over triangles for nearest ray hits.</summary>
internal sealed class TriangleTree
{
    /// <summary>
    /// A range is split only when it holds more than this: 10 triangles become 5 and 5, then each 5
    /// becomes 2 and 3.
    /// </summary>
    private const int LeafSize = 4;

    private struct TreeNode
    {
        public Vector3 Min, Max;
        public int Left;   // first child index (the second is Left + 1) for inner nodes, -1 for leaves
        /// <summary>
        /// A range of positions in order, not triangle numbers; inner nodes fill it too, but
        /// Raycast reads it only for leaves.
        /// </summary>
        public int Start, Count;
    }

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    private readonly int[] order;
    private readonly List<TreeNode> nodes = new();
    /// <summary>
    /// Scratch for Raycast, kept between calls so a query allocates only when it must grow; calls
    /// on one tree must therefore not overlap.
    /// </summary>
    private int[] stack = new int[64];

    /// <summary>
    /// Keeps both arrays by reference and computes boxes once, so their contents must not change
    /// afterwards. Integer division ignores leftover indices: 7 indices give 2 triangles.
    /// </summary>
    public TriangleTree(Vector3[] vertices, int[] indices)
    {
        this.vertices = vertices;
        this.indices = indices;
        int n = indices.Length / 3;
        order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return;
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++) centres[i] = (V(i, 0) + V(i, 1) + V(i, 2)) / 3;
        // The root's slot must exist before Build, which stores into an existing index.
        nodes.Add(default);
        Build(0, 0, n, centres);
    }

    public Vector3 Min => nodes.Count > 0 ? nodes[0].Min : Vector3.Zero;
    public Vector3 Max => nodes.Count > 0 ? nodes[0].Max : Vector3.Zero;
    public int TriangleCount => order.Length;

    private Vector3 V(int tri, int corner) => vertices[indices[tri * 3 + corner]];

    private void Build(int nodeIndex, int start, int count, Vector3[] centres)
    {
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
            for (int c = 0; c < 3; c++) { var v = V(order[i], c); min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var node = new TreeNode { Min = min, Max = max, Left = -1, Start = start, Count = count };
        if (count > LeafSize)
        {
            var ext = max - min;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            // Sorts only this node's part of order, so deeper sorts reshuffle triangles within a
            // parent's range without changing which ones it holds.
            Array.Sort(order, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
            int half = count / 2;
            node.Left = nodes.Count;
            // Both slots are reserved before recursing, because the first child's descendants
            // append to the list and would otherwise separate the siblings.
            nodes.Add(default); nodes.Add(default);
            Build(node.Left, start, half, centres);
            Build(node.Left + 1, start + half, count - half, centres);
        }
        nodes[nodeIndex] = node;
    }

    /// <summary>Nearest triangle hit of a ray in mesh space (direction need not be unit; t is in its units), both sides counting.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int triangle, out Vector3 faceNormal)
    {
        t = maxT; triangle = -1; faceNormal = default;
        if (nodes.Count == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var n = nodes[stack[--sp]];
            // Tests against the current t, not maxT, so boxes pushed before a hit are checked
            // against the shortened range.
            if (!AabbTree.Enter(n.Min, n.Max, o, inv, t, out _)) continue;
            if (n.Left >= 0)
            {
                if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                // The left child is pushed last and so visited first. This order ignores distance;
                // the nearest hit comes from t shrinking.
                stack[sp++] = n.Left + 1; stack[sp++] = n.Left;
                continue;
            }
            for (int i = n.Start; i < n.Start + n.Count; i++)
            {
                int tri = order[i];
                var a = V(tri, 0); var b = V(tri, 1); var c = V(tri, 2);
                // Strict comparison: a hit exactly at maxT is rejected, and the first of equally
                // distant triangles wins.
                if (RayTriangle(o, d, a, b, c, out float ti) && ti < t)
                {
                    // The normal follows the winding and is neither unit length nor turned towards
                    // the ray.
                    t = ti; triangle = tri; faceNormal = Vector3.Cross(b - a, c - a);
                }
            }
        }
        return triangle >= 0;
    }

    // Möller–Trumbore, double-sided.
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the ray is parallel to the triangle's plane or the triangle is degenerate,
        // and dividing would be meaningless.
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0;
    }
}
