// The one general draw: indexed triangles with a material, a world matrix and per-draw clipping.
// Sprites, glyph quads, skeleton meshes, UI geometry, particles and static meshes are all cases of it.
// The spans are read during the call only: the backend copies what it needs, so a renderer may rebuild
// its vertices in one reusable buffer every frame.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Indexed triangles drawn in the current pass (16- or 32-bit indices; vertices mapped to world space by <see cref="World"/>).</summary>
public ref struct TriangleDraw
{
    /// <summary>A draw with an identity world matrix, a white tint and no clipping.</summary>
    public TriangleDraw()
    {
        World = Matrix4x4.Identity;
        Tint = Color.White;
    }

    /// <summary>A draw of vertices with 16-bit indices.</summary>
    public TriangleDraw(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Material? material = null) : this()
    {
        Vertices = vertices; Indices = indices; Material = material;
    }

    /// <summary>A draw of vertices with 32-bit indices.</summary>
    public TriangleDraw(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, Material? material = null) : this()
    {
        Vertices = vertices; Indices32 = indices; Material = material;
    }

    /// <summary>The vertices.</summary>
    public ReadOnlySpan<MeshVertex> Vertices;
    /// <summary>16-bit indices, three per triangle (used when not empty).</summary>
    public ReadOnlySpan<ushort> Indices;
    /// <summary>32-bit indices, three per triangle (used when <see cref="Indices"/> is empty).</summary>
    public ReadOnlySpan<int> Indices32;
    /// <summary>The material: its shader names the program and blend, its properties feed the program; null for the default sprite shader.</summary>
    public Material? Material;
    /// <summary>The texture sampled; null uses the material's "_MainTex", and without one the draw is untextured (white).</summary>
    public Texture2D? Texture;
    /// <summary>A render texture sampled instead of any <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture;
    /// <summary>Local to world space (row vectors), identity by default.</summary>
    public Matrix4x4 World;
    /// <summary>Multiplied with every vertex colour (for example the renderer's colour times the material's "_Color").</summary>
    public Color Tint;
    /// <summary>When set, only pixels inside this rectangle are drawn; UI space of the pass viewport (pixels from its top left, y down).</summary>
    public Rect? Clip;
    /// <summary>How the draw uses the stencil buffer.</summary>
    public StencilMode Stencil;
    /// <summary>The stencil reference value written or compared.</summary>
    public byte StencilRef;

    /// <summary>Number of indices of the draw (whichever width is used).</summary>
    public readonly int IndexCount => Indices.IsEmpty ? Indices32.Length : Indices.Length;

    /// <summary>The vertex index at a position of the index list.</summary>
    public readonly int IndexAt(int i) => Indices.IsEmpty ? Indices32[i] : Indices[i];

    /// <summary>The main texture this draw samples: <see cref="Texture"/>, else the material's "_MainTex".</summary>
    public readonly Texture2D? MainTexture => Texture ?? Material?.MainTexture;
}
