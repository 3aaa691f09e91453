// Joins meshes into one: every part's vertices moved by its matrix, its sub-meshes kept apart or merged into one.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>One mesh to combine, with the matrix that places it.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Combines meshes (for example all static pieces under a node) into one mesh.</summary>
public static class MeshCombiner
{
    /// <summary>A new mesh of all parts; with <paramref name="mergeSubMeshes"/> one sub-mesh, otherwise one per sub-mesh of each part, in order.</summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts, bool mergeSubMeshes)
    {
        int total = 0;
        foreach (var p in parts) if (!p.Mesh.IsDestroyed) total += p.Mesh.VertexCount;
        var vertices = new MeshVertex[total];
        var groups = new List<List<int>>();
        var merged = new List<int>();
        int offset = 0;
        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            if (mesh.IsDestroyed) continue;
            var src = mesh.Vertices;
            for (int i = 0; i < src.Length; i++)
            {
                var v = src[i];
                v.Position = Vector3.Transform(v.Position, part.Transform);
                vertices[offset + i] = v;
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var target = mergeSubMeshes ? merged : new List<int>();
                foreach (int index in mesh.GetTriangles(s)) target.Add(index + offset);
                if (!mergeSubMeshes) groups.Add(target);
            }
            offset += src.Length;
        }
        if (mergeSubMeshes) groups.Add(merged);
        var result = new Mesh { Name = "Combined" };
        result.SetVertices(vertices);
        result.SetSubMeshCount(Math.Max(1, groups.Count));
        for (int g = 0; g < groups.Count; g++) result.SetTriangles(groups[g].ToArray(), g);
        return result;
    }

    /// <summary>Combines the meshes of every <see cref="MeshRenderer"/> under <paramref name="root"/> into one, in the root's space, keeping one sub-mesh per part.</summary>
    public static (Mesh Mesh, Material?[] Materials) CombineChildren(Node root)
    {
        var toRoot = root.Transform.WorldToLocalMatrix;
        var parts = new List<MeshPart>();
        var mats = new List<Material?>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { IsDestroyed: false } m) continue;
            parts.Add(new MeshPart(m, r.Transform.LocalToWorldMatrix * toRoot));
            for (int s = 0; s < m.SubMeshCount; s++) mats.Add(r.GetMaterial(s));
        }
        return (Combine(parts, mergeSubMeshes: false), mats.ToArray());
    }
}
