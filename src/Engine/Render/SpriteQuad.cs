// A sprite quad as the general draw: four vertices and two triangles (0-1-2, 0-2-3).
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Turns a <see cref="SpriteDraw"/> into a <see cref="TriangleDraw"/>.</summary>
public static class SpriteQuad
{
    private static readonly ushort[] quadIndices = { 0, 1, 2, 0, 2, 3 };

    /// <summary>The two triangles of a quad, as indices into its four corners.</summary>
    public static ReadOnlySpan<ushort> Indices => quadIndices;

    /// <summary>Writes the four corners of a sprite into <paramref name="corners"/> (length 4 or more).</summary>
    public static void Corners(in SpriteDraw s, Span<MeshVertex> corners)
    {
        uint c = MeshVertex.PackColor(s.Color);
        corners[0] = new MeshVertex(s.P0, new Vector2(s.Uv.X, s.Uv.Y), c);
        corners[1] = new MeshVertex(s.P1, new Vector2(s.Uv.Z, s.Uv.Y), c);
        corners[2] = new MeshVertex(s.P2, new Vector2(s.Uv.Z, s.Uv.W), c);
        corners[3] = new MeshVertex(s.P3, new Vector2(s.Uv.X, s.Uv.W), c);
    }

    /// <summary>Draws a sprite through a backend's general draw.</summary>
    public static void Draw(IRenderBackend backend, in SpriteDraw s)
    {
        Span<MeshVertex> v = stackalloc MeshVertex[4];
        Corners(s, v);
        var draw = new TriangleDraw(v, Indices, s.Material)
        {
            Texture = s.Texture ?? (s.RenderTexture == null ? WhiteTexture : null),
            RenderTexture = s.RenderTexture,
            Clip = s.Clip,
        };
        backend.DrawTriangles(draw);
    }

    /// <summary>A 1x1 white texture: what a sprite without a texture samples (so a material's "_MainTex" does not apply).</summary>
    public static Texture2D WhiteTexture { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { Name = "white", Bilinear = false };
        t.GetRawData().AsSpan().Fill(255);
        t.Apply();
        return t;
    }
}
