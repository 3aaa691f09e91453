// The window backend on raylib (Raylib-cs 7). Every frame is drawn into an off-screen framebuffer of the
// window's size and then copied to the window, so the last frame can be read back at any time.
// Passes set raylib's projection to the camera's world-to-clip matrix (modelview identity) and draw
// sprites as textured quads through raylib's batcher; the named shaders are GLSL 330 programs.
// Texture2D pixels are uploaded on first use and again when their revision changes; GPU copies are freed
// when the asset is destroyed (queued, freed on the window's thread at the next frame).
// raylib aborts the process when it starts without a display, so TryOpenWindow checks for one before
// calling raylib at all. All raylib calls must come from the thread that opened the window.
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>The GPU copy of a <see cref="Texture2D"/> in a raylib window.</summary>
internal sealed class RaylibTexture
{
    public RaylibTexture(RaylibBackend owner, RlTexture texture) { Owner = owner; Texture = texture; }
    public RaylibBackend Owner { get; }
    public RlTexture Texture;
    public int Revision;
    public bool Bilinear;
}

/// <summary>The framebuffer of a <see cref="RenderTexture"/> in a raylib window.</summary>
internal sealed class RaylibRenderTarget
{
    public RaylibRenderTarget(RaylibBackend owner, RlRenderTexture target) { Owner = owner; Target = target; }
    public RaylibBackend Owner { get; }
    public RlRenderTexture Target;
    public int Revision;
    public bool Bilinear;
}

/// <summary>Draws into a real window through raylib: GPU textures, the named shaders, render textures, text and screen read-back.</summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    // OpenGL blend constants for alpha blending that keeps destination alpha meaningful.
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private static bool windowOpen;

    private readonly int threadId;
    private readonly RaylibShaders shaders;
    private readonly RaylibFonts fonts;
    private readonly HashSet<RaylibTexture> liveTextures = new();
    private readonly HashSet<RaylibRenderTarget> liveTargets = new();
    private readonly List<RlTexture> pendingTextures = new();
    private readonly List<RlRenderTexture> pendingTargets = new();
    private readonly Action<Texture2D> onTextureDestroyed;
    private readonly Action<RenderTexture> onRenderTextureDestroyed;
    private readonly Action<Font> onFontDestroyed;
    private RlRenderTexture screen;
    private int width, height, lastScreenWidth, lastScreenHeight;
    private bool inPass, disposed;
    private RenderPass pass;
    private RenderTexture? passTarget;
    private SpriteShading shading;
    private bool shadingSet;

    private RaylibBackend(int width, int height)
    {
        threadId = Environment.CurrentManagedThreadId;
        this.width = width; this.height = height;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to closing the window
        Raylib.SetTargetFPS(0);              // the engine loop paces frames
        screen = LoadTarget(width, height, false);
        shaders = new RaylibShaders();
        fonts = new RaylibFonts(this);
        onTextureDestroyed = ForgetTexture;
        onRenderTextureDestroyed = ForgetRenderTexture;
        onFontDestroyed = fonts.Forget;
        Texture2D.Destroyed += onTextureDestroyed;
        RenderTexture.Destroyed += onRenderTextureDestroyed;
        Font.Destroyed += onFontDestroyed;
        Screen.Width = lastScreenWidth = width;
        Screen.Height = lastScreenHeight = height;
    }

    /// <summary>True while a raylib window is open in this process (raylib allows one).</summary>
    public static bool IsWindowOpen => windowOpen;

    /// <summary>True when a display is configured (on Linux: DISPLAY set); otherwise false with the reason. Calls nothing native.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        if (string.IsNullOrEmpty(x11))
        {
            reason = "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and raylib's window layer needs X11 (or XWayland)";
            return false;
        }
        return true;
    }

    /// <summary>Like <see cref="HasDisplay"/>, and on X11 also connects to the display (without raylib) to make sure it answers.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        using var probe = ProbeDisplay(out reason, out bool ok);
        return ok;
    }

    // On X11 the probe's connection is returned open: the caller keeps it until raylib has connected.
    private static X11Display? ProbeDisplay(out string reason, out bool ok)
    {
        ok = HasDisplay(out reason);
        if (!ok || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var probe = X11Display.TryConnect(Environment.GetEnvironmentVariable("DISPLAY")!, out reason);
        ok = probe != null;
        return probe;
    }

    /// <summary>Opens a window of a size in pixels; false with a clear reason (no display, display not answering, no native library, no OpenGL 3.3) instead of crashing.</summary>
    public static bool TryOpenWindow(int width, int height, string title, [NotNullWhen(true)] out RaylibBackend? backend, out string error)
    {
        backend = null;
        error = "";
        if (width <= 0 || height <= 0) { error = $"window size {width}x{height} must be positive"; return false; }
        if (!HasDisplay(out error)) return false;
        if (windowOpen) { error = "a raylib window is already open in this process"; return false; }
        using var probe = ProbeDisplay(out error, out bool reachable);
        if (!reachable) return false;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title ?? "");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the raylib native library cannot be loaded: {e.Message}";
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "raylib could not open a window (the display refused it or OpenGL 3.3 is missing)";
            return false;
        }
        windowOpen = true;
        backend = new RaylibBackend(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    /// <inheritdoc/>
    public string Name => "raylib";
    /// <inheritdoc/>
    public bool IsHeadless => false;
    /// <inheritdoc/>
    public int Width => width;
    /// <inheritdoc/>
    public int Height => height;

    /// <summary>True once the window has been closed.</summary>
    public bool IsDisposed => disposed;

    /// <summary>An input source reading this window's keyboard, mouse and typed text (for <see cref="Input.Attach"/>).</summary>
    public RaylibInputSource CreateInputSource() { Check(); return new RaylibInputSource(this); }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        Check();
        if (Raylib.WindowShouldClose()) Application.Quit();
        ReleasePending();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        // Code that sets Screen resizes the window; otherwise Screen follows the window.
        if ((Screen.Width != lastScreenWidth || Screen.Height != lastScreenHeight) && Screen.Width > 0 && Screen.Height > 0)
        {
            Raylib.SetWindowSize(Screen.Width, Screen.Height);
            w = Screen.Width; h = Screen.Height;
        }
        if (w != width || h != height)
        {
            Raylib.UnloadRenderTexture(screen);
            screen = LoadTarget(w, h, false);
            width = w; height = h;
        }
        Screen.Width = lastScreenWidth = width;
        Screen.Height = lastScreenHeight = height;
    }

    /// <inheritdoc/>
    public void BeginPass(in RenderPass renderPass)
    {
        Check();
        if (inPass) EndPass();
        pass = renderPass;
        passTarget = renderPass.Target;
        RlRenderTexture target = renderPass.Target == null ? screen : TargetOf(renderPass.Target).Target;
        Raylib.BeginTextureMode(target);
        int tw = target.Texture.Width, th = target.Texture.Height;
        var vp = renderPass.Viewport;
        int x0 = Math.Clamp((int)MathF.Round(vp.X), 0, tw), y0 = Math.Clamp((int)MathF.Round(vp.Y), 0, th);
        int x1 = Math.Clamp((int)MathF.Round(vp.XMax), 0, tw), y1 = Math.Clamp((int)MathF.Round(vp.YMax), 0, th);
        Rlgl.Viewport(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (renderPass.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var (r, g, b, a) = renderPass.ClearColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        SetProjection(renderPass.ViewProjection);
        shadingSet = false;
        inPass = true;
    }

    /// <inheritdoc/>
    public void DrawSprite(in SpriteDraw s)
    {
        Check();
        if (!inPass) throw new InvalidOperationException("DrawSprite outside a pass.");
        uint texId;
        if (s.RenderTexture != null)
        {
            // A target cannot be sampled while it is being drawn into.
            if (s.RenderTexture.IsDestroyed || ReferenceEquals(s.RenderTexture, passTarget)) return;
            texId = TargetOf(s.RenderTexture).Target.Texture.Id;
        }
        else if (s.Texture != null)
        {
            if (s.Texture.IsDestroyed || Upload(s.Texture) is not { } h) return;
            texId = h.Texture.Id;
        }
        else texId = Rlgl.GetTextureIdDefault();

        var sh = SpriteShading.From(s.Material);
        ApplyShading(sh);
        var (r, g, b, a) = s.Color.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(s.Uv.X, s.Uv.Y); Rlgl.Vertex3f(s.P0.X, s.P0.Y, s.P0.Z);
        Rlgl.TexCoord2f(s.Uv.Z, s.Uv.Y); Rlgl.Vertex3f(s.P1.X, s.P1.Y, s.P1.Z);
        Rlgl.TexCoord2f(s.Uv.Z, s.Uv.W); Rlgl.Vertex3f(s.P2.X, s.P2.Y, s.P2.Z);
        Rlgl.TexCoord2f(s.Uv.X, s.Uv.W); Rlgl.Vertex3f(s.P3.X, s.P3.Y, s.P3.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The glow shader's extra samplers are bound per batch, so each glow sprite is its own batch.
        if (sh.Kind == SpriteShaderKind.Glow) { Rlgl.DrawRenderBatchActive(); shadingSet = false; }
    }

    /// <inheritdoc/>
    public void DrawText(in TextDraw t)
    {
        Check();
        if (!inPass) throw new InvalidOperationException("DrawText outside a pass.");
        if (string.IsNullOrEmpty(t.Text) || t.Size <= 0) return;
        ApplyShading(default);
        var font = fonts.Get(t.Font, t.Text, t.Size, out float spacing);
        // Text is laid out in UI space of the viewport: pixels from its top left, y down.
        SetProjection(Graphics.UiProjection(pass.Viewport.Width, pass.Viewport.Height));
        var (r, g, b, a) = t.Color.ToBytes();
        Raylib.DrawTextEx(font, fonts.Utf8(t.Text), t.Position, t.Size, spacing, new RlColor(r, g, b, a));
        SetProjection(pass.ViewProjection);
    }

    /// <inheritdoc/>
    public void EndPass()
    {
        Check();
        if (!inPass) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode(); // restores the window viewport and raylib's own matrices
        inPass = false;
        passTarget = null;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        Check();
        if (inPass) EndPass();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        // Copy the frame as is (no blending: its alpha is not the window's), with a clip-space quad.
        SetProjection(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(screen.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        SetProjection(Graphics.UiProjection(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Raylib.EndDrawing(); // presents and polls window events
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float size, Font? font)
    {
        Check();
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        var f = fonts.Get(font, text, size, out float spacing);
        return Raylib.MeasureTextEx(f, fonts.Utf8(text), size, spacing);
    }

    /// <inheritdoc/>
    public Texture2D ReadScreen()
    {
        Check();
        var t = Read(screen.Texture, "Screen");
        var px = t.GetRawData();
        for (int i = 3; i < px.Length; i += 4) px[i] = 255; // the window is opaque
        return t;
    }

    /// <inheritdoc/>
    public Texture2D ReadRenderTexture(RenderTexture texture)
    {
        Check();
        ArgumentNullException.ThrowIfNull(texture);
        if (inPass && ReferenceEquals(texture, passTarget)) Rlgl.DrawRenderBatchActive();
        return Read(TargetOf(texture).Target.Texture, texture.Name);
    }

    /// <summary>Frees every GPU object and closes the window (on the thread that opened it).</summary>
    public void Dispose()
    {
        if (disposed) return;
        Check();
        disposed = true;
        Texture2D.Destroyed -= onTextureDestroyed;
        RenderTexture.Destroyed -= onRenderTextureDestroyed;
        Font.Destroyed -= onFontDestroyed;
        if (inPass) EndPass();
        ReleasePending();
        foreach (var t in liveTextures) Raylib.UnloadTexture(t.Texture);
        foreach (var t in liveTargets) Raylib.UnloadRenderTexture(t.Target);
        liveTextures.Clear();
        liveTargets.Clear();
        fonts.Dispose();
        shaders.Dispose();
        Raylib.UnloadRenderTexture(screen);
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void Check()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != threadId)
            throw new InvalidOperationException("raylib must be called from the thread that opened the window.");
    }

    // raylib takes the projection as its own Matrix, which Raylib-cs maps from System.Numerics memory as is;
    // raylib multiplies column vectors, so our row-vector matrix goes in transposed.
    private static void SetProjection(in Matrix4x4 m)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void ApplyShading(in SpriteShading s)
    {
        if (shadingSet && shading.SameAs(s)) return;
        Rlgl.DrawRenderBatchActive(); // draws so far used the previous program and uniforms
        shading = s;
        shadingSet = true;
        switch (s.Kind)
        {
            case SpriteShaderKind.Gray when shaders.HasGray:
                Raylib.BeginShaderMode(shaders.Gray);
                shaders.SetFloat(shaders.Gray, shaders.ShowGrayLoc, s.Amount);
                break;
            case SpriteShaderKind.Fill when shaders.HasFill:
                Raylib.BeginShaderMode(shaders.Fill);
                shaders.SetFloat(shaders.Fill, shaders.FillPhaseLoc, s.Amount);
                shaders.SetColor(shaders.Fill, shaders.FillColorLoc, s.Color);
                break;
            case SpriteShaderKind.Glow when shaders.HasGlow:
                Raylib.BeginShaderMode(shaders.Glow);
                shaders.SetColor(shaders.Glow, shaders.GlowColorLoc, s.Color);
                shaders.SetFloat(shaders.Glow, shaders.GlowStrengthLoc, s.Amount);
                shaders.SetFloat(shaders.Glow, shaders.FlowSpeedLoc, s.Speed);
                shaders.SetFloat(shaders.Glow, shaders.TimeLoc, Time.TimeSinceStart);
                BindSampler(shaders.GlowTexLoc, s.Texture1);
                BindSampler(shaders.FlowTexLoc, s.Texture2);
                break;
            default:
                Raylib.EndShaderMode(); // raylib's default shader
                break;
        }
    }

    private void BindSampler(int loc, Texture2D? texture)
    {
        if (loc < 0) return;
        RlTexture t = default;
        if (texture != null && !texture.IsDestroyed && Upload(texture) is { } h) t = h.Texture;
        else { t.Id = Rlgl.GetTextureIdDefault(); t.Width = t.Height = 1; t.Mipmaps = 1; t.Format = PixelFormat.UncompressedR8G8B8A8; }
        Raylib.SetShaderValueTexture(shaders.Glow, loc, t);
    }

    private RaylibTexture? Upload(Texture2D t)
    {
        var h = t.GpuHandle as RaylibTexture;
        if (h != null && !ReferenceEquals(h.Owner, this)) h = null;
        if (h != null && h.Revision == t.Revision && h.Texture.Width == t.Width && h.Texture.Height == t.Height)
        {
            if (h.Bilinear != t.Bilinear) SetFilter(h.Texture, h.Bilinear = t.Bilinear);
            return h;
        }
        if (!t.IsReadable) return h; // pixels were dropped after the last upload: keep what the GPU has
        var data = t.GetRawData();
        fixed (byte* p = data)
        {
            if (h != null && h.Texture.Width == t.Width && h.Texture.Height == t.Height)
            {
                Rlgl.DrawRenderBatchActive(); // earlier draws this frame used the old pixels
                Raylib.UpdateTexture(h.Texture, p);
            }
            else
            {
                if (h != null) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(h.Texture); liveTextures.Remove(h); }
                var image = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                h = new RaylibTexture(this, tex);
                liveTextures.Add(h);
                t.GpuHandle = h;
            }
        }
        h.Revision = t.Revision;
        SetFilter(h.Texture, h.Bilinear = t.Bilinear);
        t.ReleaseCpuCopy();
        return h;
    }

    private RaylibRenderTarget TargetOf(RenderTexture rt)
    {
        var h = rt.GpuHandle as RaylibRenderTarget;
        if (h != null && !ReferenceEquals(h.Owner, this)) h = null;
        if (h != null && h.Revision == rt.Revision)
        {
            if (h.Bilinear != rt.Bilinear) SetFilter(h.Target.Texture, h.Bilinear = rt.Bilinear);
            return h;
        }
        if (h != null) { Raylib.UnloadRenderTexture(h.Target); liveTargets.Remove(h); }
        h = new RaylibRenderTarget(this, LoadTarget(rt.Width, rt.Height, rt.Bilinear)) { Revision = rt.Revision, Bilinear = rt.Bilinear };
        liveTargets.Add(h);
        rt.GpuHandle = h;
        return h;
    }

    private static RlRenderTexture LoadTarget(int w, int h, bool bilinear)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        SetFilter(t.Texture, bilinear);
        // A new framebuffer starts transparent black.
        Raylib.BeginTextureMode(t);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return t;
    }

    private static void SetFilter(RlTexture t, bool bilinear) =>
        Raylib.SetTextureFilter(t, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);

    // Framebuffer textures read back with their bottom row first, which is Texture2D's row order.
    private static Texture2D Read(RlTexture texture, string name)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int w = image.Width, h = image.Height;
            var bytes = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            var t = new Texture2D(w, h) { Name = name };
            t.SetData(w, h, bytes);
            return t;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void ForgetTexture(Texture2D t)
    {
        if (t.GpuHandle is not RaylibTexture h || !ReferenceEquals(h.Owner, this)) return;
        lock (pendingTextures) pendingTextures.Add(h.Texture);
        lock (liveTextures) liveTextures.Remove(h);
    }

    private void ForgetRenderTexture(RenderTexture t)
    {
        if (t.GpuHandle is not RaylibRenderTarget h || !ReferenceEquals(h.Owner, this)) return;
        lock (pendingTargets) pendingTargets.Add(h.Target);
        lock (liveTargets) liveTargets.Remove(h);
    }

    private void ReleasePending()
    {
        lock (pendingTextures)
        {
            foreach (var t in pendingTextures) Raylib.UnloadTexture(t);
            pendingTextures.Clear();
        }
        lock (pendingTargets)
        {
            foreach (var t in pendingTargets) Raylib.UnloadRenderTexture(t);
            pendingTargets.Clear();
        }
        fonts.ReleasePending();
    }
}
