// The headless backend: no window and no GPU. Sizes, bounds, sorting and readable textures work as in a
// window. Read-back is real for sprites: every pass records its clears and sprite quads, and a CPU
// rasteriser turns them into pixels only when the screen or a render texture is read, so frames that are
// never read cost only the recording. What read-back shows: clear colours, sprites with their textures,
// tints, flips, grey-out and fill shaders, alpha blending (nearest-pixel sampling; quads that cross the
// camera's near plane are skipped; the glow shader draws as the default one). Text is not rasterised:
// it is measured with an estimate and listed in <see cref="HeadlessBackend.LastFrameTexts"/>.
using System.Numerics;

namespace Engine;

/// <summary>Renders without a window or GPU; read-back rasterises the recorded sprites on the CPU (text is listed, not drawn).</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly HeadlessTarget screen;
    private readonly List<string> texts = new();
    private readonly List<string> textsShown = new();
    private HeadlessTarget? current;
    private RenderPass pass;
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

    private int spriteCount;

    /// <inheritdoc/>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Code may resize the headless screen through Screen; a window would instead follow the window.
        if (Screen.Width > 0 && Screen.Height > 0 && (Screen.Width != screen.Width || Screen.Height != screen.Height))
            screen.Resize(Screen.Width, Screen.Height);
        Screen.Width = screen.Width;
        Screen.Height = screen.Height;
        screen.Commands.Clear();
        screen.Commands.Add(RasterCommand.ClearAll(screen.Width, screen.Height, Color.Black));
        screen.Dirty = true;
        texts.Clear();
        spriteCount = 0;
    }

    /// <inheritdoc/>
    public void BeginPass(in RenderPass renderPass)
    {
        pass = renderPass;
        var target = renderPass.Target == null ? screen : TargetOf(renderPass.Target);
        current = target;
        if (target.Frame != frame)
        {
            target.Frame = frame;
            // Bound the recording of a target that is drawn every frame but never cleared or read.
            if (target.Commands.Count > 4096) target.Resolve();
        }
        if (renderPass.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var sc = Scissor(target, renderPass.Viewport);
            if (sc.X0 == 0 && sc.Y0 == 0 && sc.X1 == target.Width && sc.Y1 == target.Height) target.Commands.Clear();
            target.Commands.Add(new RasterCommand { IsClear = true, X0 = sc.X0, Y0 = sc.Y0, X1 = sc.X1, Y1 = sc.Y1, Color = renderPass.ClearColor });
            target.Dirty = true;
        }
    }

    /// <inheritdoc/>
    public void DrawSprite(in SpriteDraw s)
    {
        var target = current ?? throw new InvalidOperationException("DrawSprite outside a pass.");
        spriteCount++;
        if (s.Texture is { IsDestroyed: true } || s.RenderTexture is { IsDestroyed: true }) return;
        if (s.Texture != null) PrepareTexture(s.Texture);
        var vp = pass.Viewport;
        var m = pass.ViewProjection;
        if (!Project(s.P0, m, vp, s.Uv.X, s.Uv.Y, out var a) || !Project(s.P1, m, vp, s.Uv.Z, s.Uv.Y, out var b) ||
            !Project(s.P2, m, vp, s.Uv.Z, s.Uv.W, out var c) || !Project(s.P3, m, vp, s.Uv.X, s.Uv.W, out var d))
            return;
        var sc = Scissor(target, vp);
        target.Commands.Add(new RasterCommand
        {
            X0 = sc.X0, Y0 = sc.Y0, X1 = sc.X1, Y1 = sc.Y1,
            A = a, B = b, C = c, D = d,
            Texture = s.Texture, RenderTexture = s.RenderTexture,
            Color = s.Color,
            Shading = SpriteShading.From(s.Material),
        });
        target.Dirty = true;
    }

    /// <inheritdoc/>
    public void DrawText(in TextDraw text)
    {
        if (current == null) throw new InvalidOperationException("DrawText outside a pass.");
        texts.Add(text.Text);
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
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float size, Font? font) => EstimateText(text, size);

    /// <summary>Estimated text size: half the size per narrow character, the full size per wide (CJK) one; the size per line.</summary>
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

    // Pixels of a texture as drawn: its CPU pixels, or the backend's copy once the CPU copy was dropped.
    internal static bool TryGetPixels(Texture2D t, out byte[] pixels, out int width, out int height)
    {
        width = t.Width; height = t.Height;
        if (t.GpuHandle is HeadlessTexture h && h.Revision == t.Revision) { pixels = h.Pixels; width = h.Width; height = h.Height; return true; }
        if (t.IsReadable) { pixels = t.GetRawData(); return true; }
        if (t.GpuHandle is HeadlessTexture old) { pixels = old.Pixels; width = old.Width; height = old.Height; return true; }
        pixels = Array.Empty<byte>();
        return false;
    }

    internal static HeadlessTarget TargetOf(RenderTexture rt)
    {
        if (rt.GpuHandle is HeadlessTarget t && t.Revision == rt.Revision) return t;
        var made = new HeadlessTarget(rt.Width, rt.Height) { Revision = rt.Revision };
        rt.GpuHandle = made;
        return made;
    }

    // "Uploading" keeps a copy only when the texture asked to drop its CPU pixels, so it stays drawable.
    private static void PrepareTexture(Texture2D t)
    {
        if (!t.DropCpuCopyAfterUpload || !t.IsReadable) return;
        if (t.GpuHandle is HeadlessTexture h && h.Revision == t.Revision) return;
        t.GpuHandle = new HeadlessTexture((byte[])t.GetRawData().Clone(), t.Width, t.Height, t.Revision);
        t.ReleaseCpuCopy();
    }

    private static bool Project(Vector3 p, in Matrix4x4 m, Rect vp, float u, float v, out RasterVertex r)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), m);
        r = default;
        if (clip.W <= 1e-6f) return false;
        float iw = 1f / clip.W;
        r.X = vp.X + (clip.X * iw * 0.5f + 0.5f) * vp.Width;
        r.Y = vp.Y + (clip.Y * iw * 0.5f + 0.5f) * vp.Height;
        r.InvW = iw; r.U = u; r.V = v;
        return true;
    }

    private static (int X0, int Y0, int X1, int Y1) Scissor(HeadlessTarget t, Rect vp)
    {
        int x0 = Math.Clamp((int)MathF.Round(vp.X), 0, t.Width), y0 = Math.Clamp((int)MathF.Round(vp.Y), 0, t.Height);
        int x1 = Math.Clamp((int)MathF.Round(vp.XMax), 0, t.Width), y1 = Math.Clamp((int)MathF.Round(vp.YMax), 0, t.Height);
        return (x0, y0, x1, y1);
    }
}

/// <summary>The headless stand-in for a GPU texture: pixels kept after the texture dropped its CPU copy.</summary>
internal sealed class HeadlessTexture
{
    public HeadlessTexture(byte[] pixels, int width, int height, int revision) { Pixels = pixels; Width = width; Height = height; Revision = revision; }
    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public int Revision { get; }
}
