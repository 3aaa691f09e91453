// What binds a mesh's vertices to bones: up to four weighted bones per vertex, and each bone's bind pose (the
// inverse of its world matrix when the mesh was bound, in the mesh's space).
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Up to four bones and their weights for one vertex (weights should sum to 1; unused slots have weight 0).</summary>
public struct BoneWeight
{
    /// <summary>Bone indices.</summary>
    public int Bone0, Bone1, Bone2, Bone3;
    /// <summary>Weights of the bones.</summary>
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>A vertex bound to one bone.</summary>
    public static BoneWeight One(int bone) => new() { Bone0 = bone, Weight0 = 1 };

    /// <summary>A vertex bound to two bones.</summary>
    public static BoneWeight Two(int a, float wa, int b, float wb) => new() { Bone0 = a, Weight0 = wa, Bone1 = b, Weight1 = wb };
}

/// <summary>The bone binding of a mesh: one <see cref="BoneWeight"/> per vertex and one bind pose per bone.</summary>
public sealed class MeshSkin : Asset
{
    /// <summary>Creates a binding; throws when a weight names a bone outside the bind poses.</summary>
    public MeshSkin(BoneWeight[] weights, Matrix4x4[] bindPoses)
    {
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(bindPoses);
        foreach (var w in weights)
            foreach (var (b, v) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3) })
                if (v != 0 && (uint)b >= (uint)bindPoses.Length)
                    throw new ArgumentException($"a vertex is bound to bone {b}, but there are {bindPoses.Length} bind poses", nameof(weights));
        Weights = weights;
        BindPoses = bindPoses;
    }

    /// <summary>Bones and weights per vertex.</summary>
    public BoneWeight[] Weights { get; }
    /// <summary>Per bone: mesh space to the bone's space at bind time.</summary>
    public Matrix4x4[] BindPoses { get; }
}
