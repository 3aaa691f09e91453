// Draws a mesh deformed by bones: each frame the vertices are moved by the weighted bone matrices
// (bone world matrix × bind pose) into a buffer the renderer keeps, then drawn through the general draw
// in world space, each sub-mesh with its material. Skinning runs once per frame whatever the camera count.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Draws a <see cref="Mesh"/> skinned to <see cref="Bones"/> by a <see cref="MeshSkin"/>.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshVertex[] skinned = [];
    private Matrix4x4[] boneMatrices = [];
    private Material?[] materials = [];
    private int skinnedFrame = -1;
    private Bounds bounds;

    /// <summary>The mesh in its bind pose.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>The binding of the mesh's vertices to bones.</summary>
    public MeshSkin? Skin { get; set; }
    /// <summary>The bone transforms, in the order of the bind poses.</summary>
    public Transform[] Bones { get; set; } = [];
    /// <summary>Tint multiplied with the vertex colours and each material's "_Color".</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>One material per sub-mesh; a missing or null entry uses <see cref="Renderer.SharedMaterial"/>.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value == null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The material a sub-mesh draws with.</summary>
    public Material? GetMaterial(int subMesh) =>
        (uint)subMesh < (uint)materials.Length && materials[subMesh] != null ? materials[subMesh] : DrawMaterial;

    /// <summary>The skinned vertices of the last frame, in world space.</summary>
    public ReadOnlySpan<MeshVertex> SkinnedVertices => skinned.AsSpan(0, Mesh?.VertexCount ?? 0);

    /// <inheritdoc/>
    public override Bounds Bounds => skinnedFrame >= 0 ? bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <inheritdoc/>
    protected internal override Material? SortMaterial => GetMaterial(0);

    /// <summary>Moves the vertices by the bones' current poses now (drawing does it once per frame by itself).</summary>
    public void UpdateSkin()
    {
        var mesh = Mesh;
        var skin = Skin;
        if (mesh == null || skin == null || mesh.IsDestroyed) return;
        int vc = mesh.VertexCount, bc = skin.BindPoses.Length;
        if (skin.Weights.Length < vc || Bones.Length < bc) return;
        if (skinned.Length < vc) skinned = new MeshVertex[vc];
        if (boneMatrices.Length < bc) boneMatrices = new Matrix4x4[bc];
        for (int b = 0; b < bc; b++)
            boneMatrices[b] = Bones[b] is { } t ? skin.BindPoses[b] * t.LocalToWorldMatrix : skin.BindPoses[b];
        var source = mesh.Vertices;
        var weights = skin.Weights;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < vc; i++)
        {
            ref readonly var w = ref weights[i];
            var p = source[i].Position;
            // A slot of weight 0 is unused and its bone index may be anything: it is never read.
            Vector3 r = w.Weight0 != 0 ? Vector3.Transform(p, boneMatrices[w.Bone0]) * w.Weight0 : Vector3.Zero;
            if (w.Weight1 != 0) r += Vector3.Transform(p, boneMatrices[w.Bone1]) * w.Weight1;
            if (w.Weight2 != 0) r += Vector3.Transform(p, boneMatrices[w.Bone2]) * w.Weight2;
            if (w.Weight3 != 0) r += Vector3.Transform(p, boneMatrices[w.Bone3]) * w.Weight3;
            ref var o = ref skinned[i];
            o = source[i];
            o.Position = r;
            min = Vector3.Min(min, r);
            max = Vector3.Max(max, r);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
        skinnedFrame = Graphics.FrameCount;
    }

    /// <inheritdoc/>
    protected internal override bool Prepare(in CameraFrame camera)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed || Skin == null || mesh.VertexCount == 0) return false;
        if (skinnedFrame != camera.Frame) { UpdateSkin(); skinnedFrame = camera.Frame; }
        return skinned.Length >= mesh.VertexCount && camera.IsVisible(bounds);
    }

    /// <inheritdoc/>
    protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
    {
        var mesh = Mesh!;
        var verts = skinned.AsSpan(0, mesh.VertexCount);
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var mat = GetMaterial(i);
            var draw = mesh.Uses16BitIndices ? new TriangleDraw(verts, mesh.GetTriangles16(i), mat) : new TriangleDraw(verts, mesh.GetTriangles(i), mat);
            draw.Tint = Color * (mat?.Color ?? Color.White);
            backend.DrawTriangles(draw);
        }
    }
}
