// Text as glyph quads of the general draw, in the pass's own space. A label's cached layout gives quads in
// UI pixels relative to its top-left corner; each corner is mapped through "UI space to the pass's world
// space" (the UI projection followed by the inverse of the pass's world-to-clip), so a label drawn in a
// camera pass needs no projection switch and batches with the sprites around it. Glyphs sit just behind
// the near plane, in front of everything depth-tested in the pass. Runs of quads on one atlas page are one
// draw each. Vertices are written into one reused buffer (main thread only).
using System.Numerics;
using Engine.Assets;
using Engine.Text;

namespace Engine.Render;

/// <summary>Draws text through a backend's triangle draw.</summary>
public static class TextGeometry
{
    private const float GlyphClipDepth = -0.999f; // clip-space z / w: just behind the near plane
    private static MeshVertex[] vertices = new MeshVertex[4 * 256];
    private static ushort[] pattern = QuadPattern(256);

    /// <summary>The matrix from UI space of a pass viewport (pixels from its top left, y down, z = clip depth) to the pass's world space (row vectors, then divide by w).</summary>
    public static bool UiToWorld(in RenderPass pass, out Matrix4x4 uiToWorld)
    {
        var ui = Graphics.UiProjection(pass.Viewport.Width, pass.Viewport.Height);
        if (pass.ViewProjection == ui) { uiToWorld = Matrix4x4.Identity; return true; }
        if (!Matrix4x4.Invert(pass.ViewProjection, out var inverse)) { uiToWorld = default; return false; }
        uiToWorld = ui * inverse;
        return true;
    }

    /// <summary>Lays out a text (cached) and draws its glyph quads, mapped by <paramref name="uiToWorld"/> (from <see cref="UiToWorld"/>).</summary>
    public static void Draw(IRenderBackend backend, in TextDraw text, in Matrix4x4 uiToWorld)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Size <= 0 || (text.Font?.IsDestroyed ?? false)) return;
        var quads = TextLayout.Get(text.Text, text.Font, text.Size).Quads;
        if (quads.IsEmpty) return;
        if (vertices.Length < quads.Length * 4) vertices = new MeshVertex[Math.Max(quads.Length * 4, vertices.Length * 2)];
        if (pattern.Length < quads.Length * 6) pattern = QuadPattern(Math.Min(16384, Math.Max(quads.Length, pattern.Length / 3)));
        bool identity = uiToWorld.IsIdentity;
        uint color = MeshVertex.PackColor(text.Color);
        var origin = text.Position;
        int runStart = 0;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (i > runStart && (!ReferenceEquals(q.Page, quads[runStart].Page) || i - runStart >= 16384))
            {
                Submit(backend, text, quads[runStart].Page, runStart, i - runStart);
                runStart = i;
            }
            var r = q.Rect;
            var uv = q.Uv;
            float x0 = origin.X + r.X, x1 = origin.X + r.XMax, y0 = origin.Y + r.Y, y1 = origin.Y + r.YMax;
            int v = i * 4;
            vertices[v] = new MeshVertex(Map(x0, y1, uiToWorld, identity), new Vector2(uv.X, uv.Y), color);
            vertices[v + 1] = new MeshVertex(Map(x1, y1, uiToWorld, identity), new Vector2(uv.XMax, uv.Y), color);
            vertices[v + 2] = new MeshVertex(Map(x1, y0, uiToWorld, identity), new Vector2(uv.XMax, uv.YMax), color);
            vertices[v + 3] = new MeshVertex(Map(x0, y0, uiToWorld, identity), new Vector2(uv.X, uv.YMax), color);
        }
        Submit(backend, text, quads[runStart].Page, runStart, quads.Length - runStart);
    }

    private static void Submit(IRenderBackend backend, in TextDraw text, Texture2D page, int first, int count)
    {
        backend.DrawTriangles(new TriangleDraw(vertices.AsSpan(first * 4, count * 4), pattern.AsSpan(0, count * 6), text.Material)
        {
            Texture = page,
            Clip = text.Clip,
        });
    }

    private static Vector3 Map(float x, float y, in Matrix4x4 m, bool identity)
    {
        if (identity) return new Vector3(x, y, 0);
        var p = Vector4.Transform(new Vector4(x, y, GlyphClipDepth, 1), m);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    private static ushort[] QuadPattern(int quads)
    {
        var p = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            p[i] = (ushort)v; p[i + 1] = (ushort)(v + 1); p[i + 2] = (ushort)(v + 2);
            p[i + 3] = (ushort)v; p[i + 4] = (ushort)(v + 2); p[i + 5] = (ushort)(v + 3);
        }
        return p;
    }
}
