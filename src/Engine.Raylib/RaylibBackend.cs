// The window backend on raylib (Raylib-cs 7). Camera passes draw straight into the window's back buffer
// (or a render texture); reading the screen reads the front buffer, which holds the last presented frame.
// Draws are batched by RaylibBatcher into reusable buffers (one draw call per run of equal state) and
// drawn by the programs of RaylibPrograms with the pass's world-to-clip matrix.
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

namespace Engine.Raylib;

using Engine.Assets;
using Engine.Render;
using Engine.Text;
using Raylib = Raylib_cs.Raylib;

/// <summary>The GPU copy of a <see cref="Texture2D"/> in a raylib window.</summary>
internal sealed class RaylibTexture
{
    public RaylibTexture(RaylibBackend owner, RlTexture texture) { Owner = owner; Texture = texture; }
    public RaylibBackend Owner { get; }
    public RlTexture Texture;
    public int Revision;
    public bool Bilinear;
    /// <summary>True when every pixel uploaded has alpha 255.</summary>
    public bool Opaque;
}

/// <summary>The framebuffer of a <see cref="RenderTexture"/> in a raylib window (colour texture plus depth and stencil).</summary>
internal sealed class RaylibRenderTarget
{
    public RaylibRenderTarget(RaylibBackend owner, RlRenderTexture target) { Owner = owner; Target = target; }
    public RaylibBackend Owner { get; }
    public RlRenderTexture Target;
    public int Revision;
    public bool Bilinear;
    /// <summary>True when a pass asked for a depth clear that no depth-testing pass has done yet.</summary>
    public bool DepthStale = true;
}

/// <summary>Draws into a real window through raylib: GPU textures, the named shaders, render textures, text and screen read-back.</summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private static bool windowOpen;

    private readonly int threadId;
    private bool presentPending, frameDrew;
    private readonly RaylibPrograms programs;
    private readonly RaylibBatcher batcher;
    private readonly HashSet<RaylibTexture> liveTextures = new();
    private readonly HashSet<RaylibRenderTarget> liveTargets = new();
    private readonly List<RlTexture> pendingTextures = new();
    private readonly List<RlRenderTexture> pendingTargets = new();
    private readonly Action<Texture2D> onTextureDestroyed;
    private readonly Action<RenderTexture> onRenderTextureDestroyed;
    private int width, height, requestedWidth, requestedHeight;
    private bool inPass, passStarted, startingPass, inFrame, disposed;
    private RenderPass pass;
    private Matrix4x4 uiToWorld;
    private bool hasUiToWorld;
    private RenderTexture? passTarget;
    private RlRenderTexture kept;
    private bool screenDepthStale = true, stencilCleared;
    private Texture2D? lastSpriteTexture;
    private int lastSpriteRevision;
    private Material? lastSpriteMaterial;
    private bool lastSpriteClipped;
    private BatchState lastSpriteState;
    private bool lastSpriteOpaque;
    private int clipX0, clipY0, clipX1, clipY1; // the pass viewport in target pixels

    private RaylibBackend(int width, int height)
    {
        threadId = Environment.CurrentManagedThreadId;
        this.width = width; this.height = height;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to closing the window
        Raylib.SetTargetFPS(0);              // the engine loop paces frames
        programs = new RaylibPrograms(SamplerTexture);
        batcher = new RaylibBatcher(programs, StartPass);
        onTextureDestroyed = ForgetTexture;
        onRenderTextureDestroyed = ForgetRenderTexture;
        Texture2D.Destroyed += onTextureDestroyed;
        RenderTexture.Destroyed += onRenderTextureDestroyed;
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

    /// <summary>Opens a window of a size in pixels, centred on the primary monitor; false with a clear reason (no display, display not answering, no native library, no OpenGL 3.3) instead of crashing.</summary>
    public static bool TryOpenWindow(int width, int height, string title, [NotNullWhen(true)] out RaylibBackend? backend, out string error)
    {
        if (width <= 0 || height <= 0)
        {
            backend = null;
            error = $"window size {width}x{height} must be positive";
            return false;
        }
        return TryOpenWindow((_, _) => (width, height), title, out backend, out error);
    }

    /// <summary>Opens a window whose size <paramref name="sizeForMonitor"/> picks from the primary monitor's size in pixels, centred
    /// on that monitor and made at its final size, so the first frame fills it; false with a clear reason instead of crashing.</summary>
    public static bool TryOpenWindow(Func<int, int, (int Width, int Height)> sizeForMonitor, string title, [NotNullWhen(true)] out RaylibBackend? backend, out string error)
    {
        backend = null;
        error = "";
        if (!HasDisplay(out error)) return false;
        if (windowOpen) { error = "a raylib window is already open in this process"; return false; }
        using var probe = ProbeDisplay(out error, out bool reachable);
        if (!reachable) return false;
        // raylib knows the monitors only once its window exists; the X connection of the probe knows them before.
        var predicted = probe?.PrimaryMonitor() is { Width: > 0, Height: > 0 } m ? m : (X: 0, Y: 0, Width: 1280, Height: 720);
        var (width, height) = sizeForMonitor(predicted.Width, predicted.Height);
        if (width <= 0 || height <= 0) { error = $"window size {width}x{height} must be positive"; return false; }
        try
        {
            NativeHeap.KeepFreedMemory();
            DriverThread.Enable();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title ?? ""); // raylib centres a new window on its monitor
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
        if (!GlCalls.Load(out error))
        {
            Raylib.CloseWindow();
            return false;
        }
        windowOpen = true;
        RefitToMonitor(sizeForMonitor, width, height);
        backend = new RaylibBackend(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    // Where the monitor could not be known before the window opened (no X11 probe, or a monitor other than the
    // predicted one), the size is picked again from the monitor the window is on, and the window centred there.
    private static void RefitToMonitor(Func<int, int, (int Width, int Height)> sizeForMonitor, int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = sizeForMonitor(mw, mh);
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        var origin = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <inheritdoc/>
    public string Name => "raylib";
    /// <inheritdoc/>
    public bool IsHeadless => false;
    /// <inheritdoc/>
    public int Width => width;

    /// <summary>Position of the window's top left corner on the desktop, in pixels.</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            Check();
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>Size in pixels of the monitor the window is on.</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            Check();
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }
    /// <inheritdoc/>
    public int Height => height;

    /// <summary>True once the window has been closed.</summary>
    public bool IsDisposed => disposed;

    /// <summary>The program names this window implements.</summary>
    internal IEnumerable<string> ProgramNames => programs.Names;

    /// <summary>Draw calls issued in the last finished frame (one per batch).</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>An input source reading this window's keyboard, mouse and typed text (for <see cref="Input.Attach"/>).</summary>
    public RaylibInputSource CreateInputSource() { Check(); return new RaylibInputSource(this); }

    /// <inheritdoc/>
    public bool CloseRequested { get; private set; }

    /// <inheritdoc/>
    public void Resize(int width, int height)
    {
        Check();
        requestedWidth = width;
        requestedHeight = height;
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        Check();
        if (inFrame) EndFrame();
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        ReleasePending();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        // A size asked for by code resizes the window; otherwise the frame follows the window.
        if (requestedWidth > 0 && requestedHeight > 0)
        {
            Present(); // the frame held back was drawn at the old size
            Raylib.SetWindowSize(requestedWidth, requestedHeight);
            w = requestedWidth; h = requestedHeight;
            requestedWidth = requestedHeight = 0;
        }
        width = w; height = h;
        Raylib.BeginDrawing();
        batcher.BeginFrame();
        batcher.DrawCalls = 0;
        inFrame = true;
    }

    /// <inheritdoc/>
    public void Present()
    {
        Check();
        if (!presentPending) return;
        presentPending = false;
        Raylib.SwapScreenBuffer();
    }

    /// <inheritdoc/>
    public void BeginPass(in RenderPass renderPass)
    {
        Check();
        if (!inFrame) throw new InvalidOperationException("BeginPass outside a frame.");
        if (inPass) EndPass();
        pass = renderPass;
        passTarget = renderPass.Target;
        int tw = width, th = height;
        if (renderPass.Target != null)
        {
            var target = TargetOf(renderPass.Target).Target;
            tw = target.Texture.Width; th = target.Texture.Height;
        }
        var vp = renderPass.Viewport;
        clipX0 = Math.Clamp((int)MathF.Round(vp.X), 0, tw); clipY0 = Math.Clamp((int)MathF.Round(vp.Y), 0, th);
        clipX1 = Math.Clamp((int)MathF.Round(vp.XMax), 0, tw); clipY1 = Math.Clamp((int)MathF.Round(vp.YMax), 0, th);
        stencilCleared = false;
        batcher.SetViewProjection(renderPass.ViewProjection);
        hasUiToWorld = TextGeometry.UiToWorld(renderPass, out uiToWorld);
        lastSpriteTexture = null;
        lastSpriteMaterial = null;
        inPass = true;
        passStarted = false;
    }

    // The pass's own GL work (binding its target, viewport, scissor, clearing) waits for its first batch, so
    // the driver finishes and shows the previous frame while this one's draws are still being worked out.
    private void StartPass()
    {
        if (passStarted || !inPass) return;
        // The target's GPU copy may have to be made again; that must not draw this pass's pending batch first.
        RlRenderTexture target = default;
        startingPass = true;
        try { if (passTarget != null) target = TargetOf(passTarget).Target; }
        finally { startingPass = false; }
        passStarted = true;
        Present();
        frameDrew = true;
        if (passTarget != null) Raylib.BeginTextureMode(target);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(clipX0, clipY0, Math.Max(0, clipX1 - clipX0), Math.Max(0, clipY1 - clipY0));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clipX0, clipY0, Math.Max(0, clipX1 - clipX0), Math.Max(0, clipY1 - clipY0));
        Rlgl.DisableBackfaceCulling();
        // Clears obey the write masks: open them all first.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        GlCalls.StencilMask(0xFF);
        GlCalls.Disable(GlCalls.StencilTest);
        // Depth is cleared when a pass asks, but a pass that does not test depth leaves the clear to the next
        // pass on the target that does (nothing of its own writes depth); the stencil is cleared at the first
        // mask of a pass. A 2D frame so clears colour only.
        ref bool depthStale = ref passTarget == null ? ref screenDepthStale : ref TargetOf(passTarget).DepthStale;
        int bits = 0;
        bool clearDepth = pass.ClearFlags != CameraClearFlags.Nothing;
        if (pass.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var (r, g, b, a) = pass.ClearColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            bits |= GlCalls.ColorBufferBit;
        }
        if (pass.DepthTest && (clearDepth || depthStale)) { bits |= GlCalls.DepthBufferBit; depthStale = false; }
        else if (clearDepth) depthStale = true;
        if (bits != 0) GlCalls.Clear(bits);
        batcher.Invalidate();
    }

    /// <inheritdoc/>
    public void DrawSprite(in SpriteDraw s)
    {
        Check();
        if (!inPass) throw new InvalidOperationException("DrawSprite outside a pass.");
        var tex = s.Texture ?? (s.RenderTexture == null ? SpriteQuad.WhiteTexture : null);
        // Runs of sprites with the texture, material and clip of the previous one reuse its batch state.
        if (!ReferenceEquals(tex, lastSpriteTexture) || tex == null || tex.Revision != lastSpriteRevision || tex.IsDestroyed ||
            !ReferenceEquals(s.Material, lastSpriteMaterial) || s.Clip != null || lastSpriteClipped || s.RenderTexture != null)
        {
            lastSpriteTexture = null;
            if (!TextureIdOf(tex, s.RenderTexture, out uint texId, out bool texOpaque)) return;
            lastSpriteState = StateFor(s.Material, texId, s.Clip);
            lastSpriteOpaque = texOpaque && CanSkipBlending(lastSpriteState);
            lastSpriteTexture = tex;
            lastSpriteRevision = tex?.Revision ?? 0;
            lastSpriteMaterial = s.Material;
            lastSpriteClipped = s.Clip != null || s.RenderTexture != null;
        }
        if (lastSpriteState.ClipW == 0) return;
        var col = s.Color;
        uint c = col.R == 1 && col.G == 1 && col.B == 1 && col.A == 1 ? 0xFFFFFFFFu : MeshVertex.PackColor(col);
        var traits = DrawTraits.Quad | (lastSpriteOpaque && c >= 0xFF000000u ? DrawTraits.Opaque : 0) | (c == 0xFFFFFFFFu ? DrawTraits.White : 0);
        int first = batcher.Begin(lastSpriteState, traits, 4, 6, out var v, out var ix);
        v[0] = new MeshVertex(s.P0, new Vector2(s.Uv.X, s.Uv.Y), c);
        v[1] = new MeshVertex(s.P1, new Vector2(s.Uv.Z, s.Uv.Y), c);
        v[2] = new MeshVertex(s.P2, new Vector2(s.Uv.Z, s.Uv.W), c);
        v[3] = new MeshVertex(s.P3, new Vector2(s.Uv.X, s.Uv.W), c);
        uint f = (uint)first;
        ix[0] = f; ix[1] = f + 1; ix[2] = f + 2; ix[3] = f; ix[4] = f + 2; ix[5] = f + 3;
    }

    /// <inheritdoc/>
    public void DrawTriangles(in TriangleDraw draw)
    {
        Check();
        if (!inPass) throw new InvalidOperationException("DrawTriangles outside a pass.");
        int indexCount = draw.IndexCount, vertexCount = draw.Vertices.Length;
        if (indexCount % 3 != 0) throw new ArgumentException($"{indexCount} indices are not whole triangles.", nameof(draw));
        if (indexCount == 0 || vertexCount == 0) return;
        if (!RaylibBatcher.Fits(vertexCount, indexCount))
            throw new ArgumentException($"A draw of {vertexCount} vertices and {indexCount} indices is larger than one batch; split it.", nameof(draw));
        if (!TextureIdOf(draw.MainTexture, draw.RenderTexture, out uint texId, out bool texOpaque)) return;
        var state = StateFor(draw.Material, texId, draw.Clip);
        if (state.ClipW == 0) return;
        if (draw.Stencil != StencilMode.None)
        {
            if (!stencilCleared) ClearStencil();
            state.Stencil = draw.Stencil;
            state.StencilRef = draw.StencilRef;
            if (draw.Stencil == StencilMode.WriteMask) { state.Program = programs.Mask; state.Material = null; }
        }
        var src = draw.Vertices;
        uint tint = MeshVertex.PackColor(draw.Tint);
        // What the colours allow is known once they are written: the batch is narrowed then (nothing flushes between).
        int first = batcher.Begin(state, DrawTraits.Opaque | DrawTraits.White, vertexCount, indexCount, out var v, out var ix);
        bool identity = draw.World.IsIdentity;
        var world = draw.World;
        uint colors = 0xFFFFFFFFu; // the AND of the colours written: all white, or all opaque, shows in it
        if (identity && tint == 0xFFFFFFFFu)
        {
            src.CopyTo(v);
            for (int i = 0; i < src.Length && colors >= 0xFF000000u; i++) colors &= src[i].Color;
        }
        else
            for (int i = 0; i < vertexCount; i++)
            {
                var vert = src[i];
                if (!identity) vert.Position = Vector3.Transform(vert.Position, world);
                vert.Color = MeshVertex.MultiplyColor(vert.Color, tint);
                colors &= vert.Color;
                v[i] = vert;
            }
        batcher.Narrow((colors == 0xFFFFFFFFu ? DrawTraits.White : 0) |
            (texOpaque && colors >= 0xFF000000u && CanSkipBlending(state) ? DrawTraits.Opaque : 0));
        uint bad = 0, count = (uint)vertexCount, offset = (uint)first;
        if (!draw.Indices.IsEmpty)
        {
            var src16 = draw.Indices;
            for (int i = 0; i < src16.Length; i++) { uint k = src16[i]; bad |= k >= count ? 1u : 0u; ix[i] = offset + k; }
        }
        else
        {
            var src32 = draw.Indices32;
            for (int i = 0; i < src32.Length; i++) { uint k = (uint)src32[i]; bad |= k >= count ? 1u : 0u; ix[i] = offset + k; }
        }
        if (bad != 0)
        {
            batcher.Shrink(vertexCount, indexCount);
            throw new ArgumentException($"An index is outside the {vertexCount} vertices.", nameof(draw));
        }
    }

    /// <inheritdoc/>
    public void DrawText(in TextDraw t)
    {
        Check();
        if (!inPass) throw new InvalidOperationException("DrawText outside a pass.");
        if (hasUiToWorld) TextGeometry.Draw(this, t, uiToWorld);
    }

    /// <inheritdoc/>
    public void EndPass()
    {
        Check();
        if (!inPass) return;
        batcher.Flush();
        StartPass(); // a pass that drew nothing still clears
        batcher.RestoreBlending();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        GlCalls.Disable(GlCalls.StencilTest);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        if (passTarget != null) Raylib.EndTextureMode(); // restores the window viewport and raylib's own matrices
        else Rlgl.Viewport(0, 0, width, height);
        batcher.Invalidate();
        inPass = false;
        passTarget = null;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        Check();
        if (!inFrame) return;
        if (inPass) EndPass();
        LastFrameDrawCalls = batcher.DrawCalls;
        SetRaylibProjection(Graphics.UiProjection(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        inFrame = false;
        if (KeepLastFrame && frameDrew) KeepFrame(); // a frame that drew nothing keeps the last one
        Rlgl.DrawRenderBatchActive();
        GlCalls.Flush();
        Raylib.PollInputEvents();
        // A frame that drew nothing leaves the last one on show: shown now if it was still held back.
        if (frameDrew) presentPending = true;
        else Present();
        frameDrew = false;
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float size, Font? font) =>
        string.IsNullOrEmpty(text) || size <= 0 || (font?.IsDestroyed ?? false) ? Vector2.Zero : TextLayout.Get(text, font, size).Measured;

    /// <summary>
    /// Keep a copy of every finished frame for <see cref="ReadScreen"/> (one framebuffer blit per frame). Turned on by the
    /// first read of the screen; until then frames go to the window only and a read takes the window's back buffer, which
    /// holds the last frame until it is shown, and afterwards only on drivers that present by copying (Mesa's, as under
    /// Xvfb) and not after a resize.
    /// </summary>
    public bool KeepLastFrame { get; set; }

    /// <inheritdoc/>
    public Texture2D ReadScreen()
    {
        Check();
        bool wasKeeping = KeepLastFrame && kept.Id != 0;
        KeepLastFrame = true;
        if (wasKeeping && !inFrame) return Read(kept.Texture, "Screen", opaque: true);
        int w = width, h = height;
        if (wasKeeping && kept.Texture.Width == w && kept.Texture.Height == h) return Read(kept.Texture, "Screen", opaque: true);
        var bytes = new byte[w * h * 4];
        batcher.Flush();
        if (inPass && passTarget == null) StartPass(); // a screen pass that drew nothing yet has still cleared
        if (inPass && passTarget != null) Rlgl.DisableFramebuffer();
        fixed (byte* p = bytes) GlCalls.ReadPixels(GlCalls.Back, w, h, p); // rows from the bottom, as Texture2D keeps them
        if (inPass && passTarget != null) Rlgl.EnableFramebuffer(TargetOf(passTarget).Target.Id);
        for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255; // the window is opaque
        var t = new Texture2D(w, h) { Name = "Screen" };
        t.SetData(w, h, bytes);
        return t;
    }

    // Copies the finished back buffer into the kept frame (made or resized as needed).
    private void KeepFrame()
    {
        int w = width, h = height;
        if (kept.Id == 0 || kept.Texture.Width != w || kept.Texture.Height != h)
        {
            if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
            kept = LoadTarget(w, h, false);
        }
        GlCalls.CopyColor(0, kept.Id, w, h);
    }

    /// <inheritdoc/>
    public Texture2D ReadRenderTexture(RenderTexture texture)
    {
        Check();
        ArgumentNullException.ThrowIfNull(texture);
        if (inPass && ReferenceEquals(texture, passTarget))
        {
            batcher.Flush();
            StartPass(); // the pass's clear, also before its first draw
        }
        return Read(TargetOf(texture).Target.Texture, texture.Name, opaque: false);
    }

    /// <summary>Frees every GPU object and closes the window (on the thread that opened it).</summary>
    public void Dispose()
    {
        if (disposed) return;
        Check();
        disposed = true;
        Texture2D.Destroyed -= onTextureDestroyed;
        RenderTexture.Destroyed -= onRenderTextureDestroyed;
        if (inFrame) EndFrame();
        ReleasePending();
        foreach (var t in liveTextures) Raylib.UnloadTexture(t.Texture);
        foreach (var t in liveTargets) Raylib.UnloadRenderTexture(t.Target);
        liveTextures.Clear();
        liveTargets.Clear();
        if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
        batcher.Dispose();
        programs.Dispose();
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
    private static void SetRaylibProjection(in Matrix4x4 m)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    // Clears the pass viewport's stencil (before its first mask).
    private void ClearStencil()
    {
        batcher.Flush();
        StartPass();
        Rlgl.Scissor(clipX0, clipY0, Math.Max(0, clipX1 - clipX0), Math.Max(0, clipY1 - clipY0));
        GlCalls.StencilMask(0xFF);
        GlCalls.Clear(GlCalls.StencilBufferBit);
        batcher.Invalidate();
        stencilCleared = true;
    }

    // Binds the current pass's target and viewport again.
    private void RebindPass()
    {
        if (!passStarted) return; // bound when the pass starts
        if (passTarget != null) Raylib.BeginTextureMode(TargetOf(passTarget).Target);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(clipX0, clipY0, Math.Max(0, clipX1 - clipX0), Math.Max(0, clipY1 - clipY0));
        Rlgl.EnableScissorTest();
        batcher.Invalidate();
    }

    // The batch state of a draw: its program, texture, blend and depth use, and its clip in target pixels (ClipW 0 when nothing is left).
    private BatchState StateFor(Material? material, uint texId, Rect? clip)
    {
        var program = programs.For(material);
        bool opaque = material != null && material.RenderQueue < Material.TransparentQueue;
        var s = new BatchState
        {
            Program = program,
            Material = program.ReadsMaterial ? material : null,
            TextureId = texId,
            Blend = material?.Shader.Blend ?? ShaderBlend.Alpha,
            DepthTest = pass.DepthTest,
            DepthWrite = pass.DepthTest && opaque,
            ClipX = clipX0, ClipY = clipY0, ClipW = clipX1 - clipX0, ClipH = clipY1 - clipY0,
        };
        if (clip is { } c)
        {
            var vp = pass.Viewport;
            int x0 = Math.Max(clipX0, (int)MathF.Round(vp.X + c.X)), x1 = Math.Min(clipX1, (int)MathF.Round(vp.X + c.XMax));
            int y0 = Math.Max(clipY0, (int)MathF.Round(vp.YMax - c.YMax)), y1 = Math.Min(clipY1, (int)MathF.Round(vp.YMax - c.Y));
            s.ClipX = x0; s.ClipY = y0; s.ClipW = Math.Max(0, x1 - x0); s.ClipH = Math.Max(0, y1 - y0);
            if (s.ClipH == 0) s.ClipW = 0;
        }
        return s;
    }

    // Alpha blending is skipped only for the alpha blend, and only with a program whose alpha is the inputs'.
    private static bool CanSkipBlending(in BatchState s) => s.Blend == ShaderBlend.Alpha && s.Program.KeepsAlpha;

    // The GPU texture a draw samples; false when it cannot be drawn (destroyed, or the target being drawn into).
    // Opaque: every texel has alpha 255 (render textures are not looked at).
    private bool TextureIdOf(Texture2D? texture, RenderTexture? renderTexture, out uint id, out bool opaque)
    {
        id = 0;
        opaque = false;
        if (renderTexture != null)
        {
            // A target cannot be sampled while it is being drawn into.
            if (renderTexture.IsDestroyed || ReferenceEquals(renderTexture, passTarget)) return false;
            id = TargetOf(renderTexture).Target.Texture.Id;
            return true;
        }
        if (texture == null) { id = Rlgl.GetTextureIdDefault(); opaque = true; return true; }
        if (texture.IsDestroyed || Upload(texture) is not { } h) return false;
        id = h.Texture.Id;
        opaque = h.Opaque;
        return true;
    }

    // A material texture for an extra sampler: its GPU copy, or raylib's 1x1 white texture.
    private RlTexture SamplerTexture(Texture2D? texture)
    {
        if (texture != null && !texture.IsDestroyed && Upload(texture) is { } h) return h.Texture;
        RlTexture t = default;
        t.Id = Rlgl.GetTextureIdDefault(); t.Width = t.Height = 1; t.Mipmaps = 1; t.Format = PixelFormat.UncompressedR8G8B8A8;
        return t;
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
                batcher.Flush(); // earlier draws this frame used the old pixels
                var (first, count) = t.TakeChangedRows();
                if (count == 0 || count == t.Height) { Raylib.UpdateTexture(h.Texture, p); h.Opaque = AllOpaque(data); }
                else
                {
                    Rlgl.UpdateTexture(h.Texture.Id, 0, first, t.Width, count, PixelFormat.UncompressedR8G8B8A8, p + (long)first * t.Width * 4);
                    h.Opaque = h.Opaque && AllOpaque(data.AsSpan(first * t.Width * 4, count * t.Width * 4));
                }
            }
            else
            {
                if (h != null) { batcher.Flush(); Raylib.UnloadTexture(h.Texture); liveTextures.Remove(h); }
                t.TakeChangedRows();
                var image = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                h = new RaylibTexture(this, tex) { Opaque = AllOpaque(data) };
                liveTextures.Add(h);
                t.GpuHandle = h;
            }
        }
        h.Revision = t.Revision;
        SetFilter(h.Texture, h.Bilinear = t.Bilinear);
        t.ReleaseCpuCopy();
        return h;
    }

    // True when every RGBA pixel has alpha 255 (stops at the first block with one that has not).
    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var wide = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, Vector<uint>>(px);
        var alpha = new Vector<uint>(0xFF000000u);
        foreach (var v in wide)
            if (!Vector.EqualsAll(v & alpha, alpha)) return false;
        for (int i = wide.Length * Vector<uint>.Count; i < px.Length; i++)
            if (px[i] < 0xFF000000u) return false;
        return true;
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
        if (inPass && !startingPass) batcher.Flush(); // earlier draws into the old copy
        h = new RaylibRenderTarget(this, LoadTarget(rt.Width, rt.Height, rt.Bilinear)) { Revision = rt.Revision, Bilinear = rt.Bilinear };
        liveTargets.Add(h);
        rt.GpuHandle = h;
        if (inPass) RebindPass(); // making the target bound and cleared it
        return h;
    }

    // A framebuffer with a colour texture and a depth-and-stencil renderbuffer, cleared to transparent black.
    private static RlRenderTexture LoadTarget(int w, int h, bool bilinear)
    {
        var t = new RlRenderTexture { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new RlTexture { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        t.Depth = new RlTexture { Id = GlCalls.AttachDepthStencil(t.Id, w, h), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Error($"RENDER: render texture {w}x{h} is incomplete on this GPU; drawing into it shows nothing.");
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        SetFilter(t.Texture, bilinear);
        Raylib.BeginTextureMode(t);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        GlCalls.StencilMask(0xFF);
        Rlgl.ClearColor(0, 0, 0, 0);
        GlCalls.Clear(GlCalls.ColorBufferBit | GlCalls.DepthBufferBit | GlCalls.StencilBufferBit);
        Raylib.EndTextureMode();
        return t;
    }

    private static void SetFilter(RlTexture t, bool bilinear) =>
        Raylib.SetTextureFilter(t, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);

    // Framebuffer textures read back with their bottom row first, which is Texture2D's row order.
    private static Texture2D Read(RlTexture texture, string name, bool opaque)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int w = image.Width, h = image.Height;
            var bytes = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            if (opaque) for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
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
    }
}
