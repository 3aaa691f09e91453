/*
 * Checks vertex skinning on the CPU and the merging of meshes. TwoBoneStrip builds a small rig
 * whose bones can be moved by hand; UpdateSkin then recomputes the vertices, which are compared
 * with positions worked out on paper. Bones do not have their effect on the checked vertices until
 * UpdateSkin is called, so each pose change is followed by a call. The combining test works on
 * plain meshes, first as explicit parts and then as children of a node.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Effects;

public class SkinningTests
{
    public SkinningTests() => EngineLoop.Reset(new ManualClock());

    // A strip of three vertices along x: the first bound to bone 0, the last to bone 1, the middle half to each.
    private static (SkinnedMeshRenderer Renderer, Transform Root, Transform Tip) TwoBoneStrip()
    {
        var root = new Node("root").Transform;
        var tip = new Node("tip", root).Transform;
        tip.LocalPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, new Vector2[3]);
        mesh.SetTriangles(new[] { 0, 1, 2 });
        // Bind poses: the inverse of each bone's world matrix at bind time.
        Matrix4x4.Invert(root.LocalToWorldMatrix, out var bind0);
        // Must be taken after the tip has its place and before a test moves a bone. The inverse
        // then cancels the bone's matrix, and the bind pose leaves vertices where they are.
        Matrix4x4.Invert(tip.LocalToWorldMatrix, out var bind1);
        var skin = new MeshSkin([BoneWeight.One(0), BoneWeight.Two(0, 0.5f, 1, 0.5f), BoneWeight.One(1)], [bind0, bind1]);
        var r = new Node("skin").AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh;
        r.Skin = skin;
        r.Bones = [root, tip];
        return (r, root, tip);
    }

    [Fact]
    public void In_the_bind_pose_vertices_stay_and_bones_move_them_by_their_weights()
    {
        var (r, root, tip) = TwoBoneStrip();
        r.UpdateSkin();
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], r.SkinnedVertices.ToArray().Select(v => v.Position));

        tip.LocalEulerAngles = new Vector3(0, 0, 90);   // bend the tip bone up about z
        root.Position = new Vector3(0, 0, 5);            // and move the whole chain
        r.UpdateSkin();
        var p = r.SkinnedVertices.ToArray().Select(v => v.Position).ToArray();
        AssertNear(new Vector3(0, 0, 5), p[0]);
        AssertNear(new Vector3(1, 0, 5), p[1]);          // at the joint both bones agree
        // The vertex at x = 2 lies (1, 0, 0) from the tip. The 90 degree turn makes that (0, 1,
        // 0), and the tip now stands at (1, 0, 5), which gives (1, 1, 5).
        AssertNear(new Vector3(1, 1, 5), p[2]);          // one unit along the bent tip
        AssertNear(new Vector3(0.5f, 0.5f, 5), (p[0] + p[2]) / 2);
        // The bounds must follow the skinned positions, not the mesh at rest: x and y span 0 to 1
        // at z = 5, where the unbent strip would be centred on (1, 0, 0).
        AssertNear(new Vector3(0.5f, 0.5f, 5), r.Bounds.Center);
    }

    [Fact]
    public void A_weight_naming_a_missing_bone_is_refused_and_an_unused_slot_may_name_any()
    {
        // There is one bind pose, so 0 is the only valid bone index. The check happens on
        // construction, before a renderer is involved.
        Assert.Throws<ArgumentException>(() => new MeshSkin([BoneWeight.One(2)], [Matrix4x4.Identity]));
        // Exporters fill unused slots with any index (often the largest): weight 0 means the slot is not read.
        var unused = new BoneWeight { Bone0 = 65535, Weight0 = 0, Bone1 = 0, Weight1 = 1 };
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(1, 2, 3) }, new Vector2[1]);
        var r = new Node("skin").AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh;
        r.Skin = new MeshSkin([unused], [Matrix4x4.Identity]);
        var bone = new Node("bone").Transform;
        bone.Position = new Vector3(10, 0, 0);
        r.Bones = [bone];
        r.UpdateSkin();
        // With an identity bind pose the bone's move is simply added: (1, 2, 3) + (10, 0, 0).
        // Reading the unused slot would index far past the single bone.
        AssertNear(new Vector3(11, 2, 3), r.SkinnedVertices[0].Position);
    }

    [Fact]
    public void Combining_moves_each_part_and_keeps_or_merges_sub_meshes()
    {
        var quad = new Mesh();
        quad.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new Vector2[3]);
        quad.SetTriangles(new[] { 0, 1, 2 });
        var parts = new[] { new MeshPart(quad, Matrix4x4.Identity), new MeshPart(quad, Matrix4x4.CreateTranslation(10, 0, 0)) };
        var kept = MeshCombiner.Combine(parts, mergeSubMeshes: false);
        Assert.Equal((6, 2), (kept.VertexCount, kept.SubMeshCount));
        // Vertex 4 is the second part's vertex 1: three vertices come from the first part, and (1,
        // 0, 0) is moved by 10.
        Assert.Equal(new Vector3(11, 0, 0), kept.Vertices[4].Position);
        // The second part's indices 0, 1, 2 are raised by the three vertices ahead of it. Without
        // that shift both triangles would draw the first part.
        Assert.Equal([3, 4, 5], kept.GetTriangles(1).ToArray());
        var merged = MeshCombiner.Combine(parts, mergeSubMeshes: true);
        Assert.Equal((1, 6), (merged.SubMeshCount, merged.GetTriangles(0).Length));

        var root = new Node("root");
        root.Transform.Position = new Vector3(1, 0, 0);
        var child = new Node("c", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        child.AddComponent<MeshRenderer>().Mesh = quad;
        var (combined, mats) = MeshCombiner.CombineChildren(root);
        // The root's own offset of 1 on x is absent and only the child's local offset remains, so
        // placing the result under the root does not apply that offset twice.
        Assert.Equal(new Vector3(0, 2, 0), combined.Vertices[0].Position); // in the root's space
        Assert.Single(mats);
    }

    /// <summary>
    /// Turning by 90 degrees in floats leaves small rounding errors. The limit is on the squared
    /// distance, so 1e-8 allows a gap of 0.0001 units.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.DistanceSquared(expected, actual) < 1e-8f, $"expected {expected}, got {actual}");
}
