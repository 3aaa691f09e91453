// The headless backend: no window and no GPU. Sizes, bounds, sorting and readable textures work as in a
// window. Read-back is real: every pass records its clears and triangles (projected to pixels, with the
// texture pixels and material values of the moment), and a CPU rasteriser turns them into pixels only
// when the screen or a render texture is read, so frames that are never read cost only the recording.
// It shows clear colours, textures, tints, text (glyph quads of the real font), the program table's
// shaders, alpha and additive blending, depth, clip rectangles and stencil masks (nearest-pixel sampling;
// triangles are cut at the near plane, so geometry reaching behind the camera still shows its front part).
using System.Numerics;
using Engine.Assets;
using Engine.Text;

namespace Engine.Render.Headless;

/// <summary>Renders without a window or GPU; read-back rasterises the recorded draws on the CPU.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly HeadlessTarget screen;
    private readonly List<string> texts = new();
    private readonly List<string> textsShown = new();
    private HeadlessTarget? current;
    private RenderPass pass;
    private Matrix4x4 uiToWorld;
    private bool hasUiToWorld;
    private int frame;
    private bool disposed;

    /// <summary>Creates a headless screen of a size in pixels.</summary>
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width}x{height} must be positive.");
        screen = new HeadlessTarget(width, height);
        screen.Commands.Add(RasterCommand.ClearAll(width, height, Color.Black));
        screen.Dirty = true;
    }

    /// <inheritdoc/>
    public string Name => "headless";
    /// <inheritdoc/>
    public bool IsHeadless => true;
    /// <inheritdoc/>
    public int Width => screen.Width;
    /// <inheritdoc/>
    public int Height => screen.Height;

    /// <summary>Texts drawn in the last finished frame (overlay and text renderers), in drawing order.</summary>
    public IReadOnlyList<string> LastFrameTexts => textsShown;

    /// <summary>Sprite quads drawn in the last finished frame.</summary>
    public int LastFrameSpriteCount { get; private set; }

    /// <summary>Triangle draws recorded in the last finished frame (sprites included).</summary>
    public int LastFrameDrawCount { get; private set; }

    private int spriteCount, triangleDraws;
    private int requestedWidth, requestedHeight;

    /// <inheritdoc/>
    public void Resize(int width, int height)
    {
        requestedWidth = width;
        requestedHeight = height;
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (requestedWidth > 0 && requestedHeight > 0 && (requestedWidth != screen.Width || requestedHeight != screen.Height))
            screen.Resize(requestedWidth, requestedHeight);
        requestedWidth = requestedHeight = 0;
        screen.Discard();
        screen.Commands.Add(RasterCommand.ClearAll(screen.Width, screen.Height, Color.Black));
        screen.Dirty = true;
        texts.Clear();
        spriteCount = 0;
        triangleDraws = 0;
    }

    /// <inheritdoc/>
    public void BeginPass(in RenderPass renderPass)
    {
        pass = renderPass;
        hasUiToWorld = TextGeometry.UiToWorld(renderPass, out uiToWorld);
        var target = renderPass.Target == null ? screen : TargetOf(renderPass.Target);
        current = target;
        if (target.Frame != frame)
        {
            target.Frame = frame;
            // Bound the recording of a target that is drawn every frame but never cleared or read.
            if (target.Commands.Count > 4096 || target.PoolCount > 1 << 20) target.Resolve();
        }
        var sc = Scissor(target, renderPass.Viewport);
        if (renderPass.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            if (sc.X0 == 0 && sc.Y0 == 0 && sc.X1 == target.Width && sc.Y1 == target.Height) target.Discard();
            target.Commands.Add(new RasterCommand { Kind = RasterKind.ClearColor, X0 = sc.X0, Y0 = sc.Y0, X1 = sc.X1, Y1 = sc.Y1, Color = renderPass.ClearColor });
        }
        if (renderPass.ClearFlags != CameraClearFlags.Nothing)
            target.Commands.Add(new RasterCommand { Kind = RasterKind.ClearDepth, X0 = sc.X0, Y0 = sc.Y0, X1 = sc.X1, Y1 = sc.Y1 });
        // Masks belong to the pass that draws them.
        target.Commands.Add(new RasterCommand { Kind = RasterKind.ClearStencil, X0 = sc.X0, Y0 = sc.Y0, X1 = sc.X1, Y1 = sc.Y1 });
        target.Dirty = true;
    }

    /// <inheritdoc/>
    public void DrawSprite(in SpriteDraw sprite)
    {
        if (current == null) throw new InvalidOperationException("DrawSprite outside a pass.");
        spriteCount++;
        SpriteQuad.Draw(this, sprite);
    }

    /// <inheritdoc/>
    public void DrawTriangles(in TriangleDraw draw)
    {
        var target = current ?? throw new InvalidOperationException("DrawTriangles outside a pass.");
        int indexCount = draw.IndexCount;
        if (indexCount % 3 != 0) throw new ArgumentException($"{indexCount} indices are not whole triangles.", nameof(draw));
        if (indexCount == 0 || draw.Vertices.IsEmpty) return;
        HeadlessTexture? tex = null;
        if (draw.RenderTexture != null) { if (draw.RenderTexture.IsDestroyed) return; }
        else if (draw.MainTexture is { } t)
        {
            if (t.IsDestroyed || (tex = HeadlessTexture.Snapshot(t)) == null) return;
        }
        var sc = Scissor(target, pass.Viewport);
        if (draw.Clip is { } clip && !ClipToUiRect(ref sc, clip)) return;
        if (sc.X0 >= sc.X1 || sc.Y0 >= sc.Y1) return;

        var vertices = draw.Vertices;
        var vp = pass.Viewport;
        var m = draw.World.IsIdentity ? pass.ViewProjection : draw.World * pass.ViewProjection;
        var tint = draw.Tint.ToVector4();
        // A triangle cut by the near plane can become two.
        int first = target.Reserve(indexCount * 2), n = first;
        var pool = target.Pool;
        Span<ClipVertex> corners = stackalloc ClipVertex[3];
        Span<ClipVertex> cut = stackalloc ClipVertex[4];
        for (int i = 0; i < indexCount; i += 3)
        {
            int i0 = draw.IndexAt(i), i1 = draw.IndexAt(i + 1), i2 = draw.IndexAt(i + 2);
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
                throw new ArgumentException($"Index outside the {vertices.Length} vertices.", nameof(draw));
            corners[0] = ClipVertex.Of(vertices[i0], m, tint);
            corners[1] = ClipVertex.Of(vertices[i1], m, tint);
            corners[2] = ClipVertex.Of(vertices[i2], m, tint);
            int count = ClipVertex.ClipNear(corners, cut);
            for (int k = 1; k + 1 < count; k++)
            {
                pool[n] = cut[0].Project(vp); pool[n + 1] = cut[k].Project(vp); pool[n + 2] = cut[k + 1].Project(vp);
                n += 3;
            }
        }
        target.PoolCount = n;
        if (n == first) return;
        var material = draw.Material;
        var program = HeadlessPrograms.For(material);
        bool opaque = material != null && material.RenderQueue < Material.TransparentQueue;
        target.Commands.Add(new RasterCommand
        {
            Kind = RasterKind.Triangles,
            X0 = sc.X0, Y0 = sc.Y0, X1 = sc.X1, Y1 = sc.Y1,
            First = first, Count = n - first,
            Texture = tex, RenderTexture = draw.RenderTexture,
            Program = program, Inputs = program.Capture(material),
            Blend = material?.Shader.Blend ?? ShaderBlend.Alpha,
            DepthTest = pass.DepthTest, DepthWrite = pass.DepthTest && opaque,
            Stencil = draw.Stencil, StencilRef = draw.StencilRef,
        });
        target.Dirty = true;
        triangleDraws++;
    }

    /// <inheritdoc/>
    public void DrawText(in TextDraw text)
    {
        if (current == null) throw new InvalidOperationException("DrawText outside a pass.");
        texts.Add(text.Text);
        if (hasUiToWorld) TextGeometry.Draw(this, text, uiToWorld);
    }

    /// <inheritdoc/>
    public void EndPass() => current = null;

    /// <inheritdoc/>
    public void EndFrame()
    {
        frame++;
        textsShown.Clear();
        textsShown.AddRange(texts);
        LastFrameSpriteCount = spriteCount;
        LastFrameDrawCount = triangleDraws;
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float size, Font? font) =>
        string.IsNullOrEmpty(text) || size <= 0 || (font?.IsDestroyed ?? false) ? Vector2.Zero : TextLayout.Get(text, font, size).Measured;

    /// <summary>A quick estimate of a text's size without laying it out: half the size per narrow character, the full size per wide (CJK) one; the size per line.</summary>
    public static Vector2 EstimateText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines++; width = MathF.Max(width, line); line = 0; continue; }
            line += size * (rune.Value >= 0x1100 ? 1f : 0.5f);
        }
        return new Vector2(MathF.Max(width, line), lines * size);
    }

    /// <inheritdoc/>
    public Texture2D ReadScreen()
    {
        var px = screen.Resolve();
        var copy = (byte[])px.Clone();
        for (int i = 3; i < copy.Length; i += 4) copy[i] = 255; // the screen is opaque
        var t = new Texture2D(screen.Width, screen.Height) { Name = "Screen" };
        t.SetData(screen.Width, screen.Height, copy);
        return t;
    }

    /// <inheritdoc/>
    public Texture2D ReadRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var target = TargetOf(texture);
        var t = new Texture2D(target.Width, target.Height) { Name = texture.Name };
        t.SetData(target.Width, target.Height, (byte[])target.Resolve().Clone());
        return t;
    }

    /// <inheritdoc/>
    public void Dispose() => disposed = true;

    internal static HeadlessTarget TargetOf(RenderTexture rt)
    {
        if (rt.GpuHandle is HeadlessTarget t && t.Revision == rt.Revision) return t;
        var made = new HeadlessTarget(rt.Width, rt.Height) { Revision = rt.Revision };
        rt.GpuHandle = made;
        return made;
    }

    // Narrows a scissor to a rectangle given in UI space of the pass viewport; false when nothing is left.
    private bool ClipToUiRect(ref (int X0, int Y0, int X1, int Y1) sc, Rect clip)
    {
        var vp = pass.Viewport;
        int x0 = (int)MathF.Round(vp.X + clip.X), x1 = (int)MathF.Round(vp.X + clip.XMax);
        int y1 = (int)MathF.Round(vp.YMax - clip.Y), y0 = (int)MathF.Round(vp.YMax - clip.YMax);
        sc = (Math.Max(sc.X0, x0), Math.Max(sc.Y0, y0), Math.Min(sc.X1, x1), Math.Min(sc.Y1, y1));
        return sc.X0 < sc.X1 && sc.Y0 < sc.Y1;
    }

    private static (int X0, int Y0, int X1, int Y1) Scissor(HeadlessTarget t, Rect vp)
    {
        int x0 = Math.Clamp((int)MathF.Round(vp.X), 0, t.Width), y0 = Math.Clamp((int)MathF.Round(vp.Y), 0, t.Height);
        int x1 = Math.Clamp((int)MathF.Round(vp.XMax), 0, t.Width), y1 = Math.Clamp((int)MathF.Round(vp.YMax), 0, t.Height);
        return (x0, y0, x1, y1);
    }
}

/// <summary>A vertex in clip space with its attributes, for cutting triangles at the near plane.</summary>
internal struct ClipVertex
{
    public Vector4 Clip;
    public Vector2 Uv;
    public Vector4 Color;

    public static ClipVertex Of(in MeshVertex v, in Matrix4x4 m, Vector4 tint)
    {
        uint c = v.Color;
        return new ClipVertex
        {
            Clip = Vector4.Transform(new Vector4(v.Position, 1), m),
            Uv = v.Uv,
            Color = new Vector4((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f, (c >> 24) / 255f) * tint,
        };
    }

    /// <summary>The part of a triangle in front of the near plane (z ≥ −w), as a convex polygon of 0, 3 or 4 corners.</summary>
    public static int ClipNear(ReadOnlySpan<ClipVertex> tri, Span<ClipVertex> output)
    {
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            ref readonly var a = ref tri[i];
            ref readonly var b = ref tri[(i + 1) % 3];
            float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W;
            if (da >= 0) output[n++] = a;
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                output[n++] = new ClipVertex { Clip = Vector4.Lerp(a.Clip, b.Clip, t), Uv = Vector2.Lerp(a.Uv, b.Uv, t), Color = Vector4.Lerp(a.Color, b.Color, t) };
            }
        }
        return n;
    }

    /// <summary>Screen pixels, depth, 1/w and attributes (w is positive in front of the near plane).</summary>
    public readonly RasterVertex Project(Rect vp)
    {
        float iw = 1f / MathF.Max(Clip.W, 1e-6f);
        return new RasterVertex
        {
            X = vp.X + (Clip.X * iw * 0.5f + 0.5f) * vp.Width,
            Y = vp.Y + (Clip.Y * iw * 0.5f + 0.5f) * vp.Height,
            Z = Clip.Z * iw * 0.5f + 0.5f,
            InvW = iw,
            Uv = Uv,
            Color = Color,
        };
    }
}

/// <summary>The pixels of a texture at one revision: what a recorded draw samples when the frame is read back.</summary>
internal sealed class HeadlessTexture
{
    public HeadlessTexture(byte[] pixels, int width, int height, int revision) { Pixels = pixels; Width = width; Height = height; Revision = revision; }
    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public int Revision { get; }

    /// <summary>The texture's pixels as they are now, copied once per revision; null when it has none to draw.</summary>
    public static HeadlessTexture? Snapshot(Texture2D? t)
    {
        if (t == null || t.IsDestroyed) return null;
        var kept = t.GpuHandle as HeadlessTexture;
        if (kept != null && kept.Revision == t.Revision && kept.Width == t.Width && kept.Height == t.Height) return kept;
        if (!t.IsReadable) return kept; // pixels were dropped after the last snapshot: keep drawing those
        var snap = new HeadlessTexture((byte[])t.GetRawData().Clone(), t.Width, t.Height, t.Revision);
        t.GpuHandle = snap;
        t.ReleaseCpuCopy();
        return snap;
    }

    /// <summary>Nearest-pixel sample (clamped) as 0..1 RGBA.</summary>
    public Vector4 Sample(Vector2 uv)
    {
        int x = Math.Clamp((int)MathF.Floor(uv.X * Width), 0, Width - 1), y = Math.Clamp((int)MathF.Floor(uv.Y * Height), 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }
}
