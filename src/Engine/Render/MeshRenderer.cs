using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Draws a <see cref="Mesh"/> on the node's transform: each sub-mesh with its own material, tinted by <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material?[] materials = Array.Empty<Material?>();
    private Matrix4x4 world;
    private bool reportedBroken;

    /// <summary>The mesh drawn; nothing is drawn while null.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Tint multiplied with the vertex colours and each material's "_Color".</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>One material per sub-mesh (copied in and out); a missing or null entry uses <see cref="Renderer.SharedMaterial"/>.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The material a sub-mesh draws with (null for the default).</summary>
    public Material? GetMaterial(int subMesh) =>
        (uint)subMesh < (uint)materials.Length && materials[subMesh] != null ? materials[subMesh] : DrawMaterial;

    /// <inheritdoc/>
    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var mesh = Mesh;
            if (mesh == null || mesh.IsDestroyed) return new Bounds(m.Translation, Vector3.Zero);
            return CameraFrame.TransformBounds(mesh.Bounds, m);
        }
    }

    /// <inheritdoc/>
    protected internal override Material? SortMaterial => GetMaterial(0);

    /// <inheritdoc/>
    protected internal override bool Prepare(in CameraFrame camera)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0 || mesh.SubMeshCount == 0) return false;
        world = Transform.LocalToWorldMatrix;
        SetSortPosition(world.Translation);
        return camera.IsVisible(CameraFrame.TransformBounds(mesh.Bounds, world));
    }

    /// <inheritdoc/>
    protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
    {
        var mesh = Mesh!;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            if (!mesh.IsDrawable(i))
            {
                if (!reportedBroken) Log.Error($"RENDER: mesh '{mesh.Name}' of '{Node.Name}' has triangles using vertices it no longer has; sub-mesh {i} is not drawn.");
                reportedBroken = true;
                continue;
            }
            var mat = GetMaterial(i);
            var draw = mesh.Uses16BitIndices
                ? new TriangleDraw(mesh.Vertices, mesh.GetTriangles16(i), mat)
                : new TriangleDraw(mesh.Vertices, mesh.GetTriangles(i), mat);
            draw.World = world;
            draw.Tint = mat == null ? Color : Color * mat.Color;
            backend.DrawTriangles(draw);
        }
    }
}
