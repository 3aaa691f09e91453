// The render facade: picks the backend, draws each frame from the frame loop's render step, and keeps
// the overlay queue (text, rectangles and textures drawn on top of every camera, in UI space).
// A frame: cameras in depth order (stable for equal depths), each drawing its visible renderers sorted by
// sorting layer, sorting order, then distance along the view (farther first); then the overlay.
// The per-frame path reuses its lists and sorts in place, so steady-state frames allocate nothing.
using System.Numerics;
using Engine.Assets;
using Engine.Text;

namespace Engine.Render;

/// <summary>The render layer's entry point: backend selection, frame drawing, screenshots and overlay drawing.</summary>
public static class Graphics
{
    private enum OverlayKind : byte { Text, Quad, Mesh }

    private struct OverlayItem
    {
        public OverlayKind Kind;
        public TextDraw Text;
        public SpriteDraw Quad;
        public Mesh? Mesh;
        public Matrix4x4 World;
        public StencilMode Stencil;
        public byte StencilRef;
    }

    private struct SortItem
    {
        public int Queue;
        public int MaterialId;
        public int LayerValue;
        public int Order;
        public float Depth;
        public long Sequence;
        public Renderer Renderer;
    }

    // A cached delegate: sorting a span with a Comparison allocates nothing (a comparer object would be
    // wrapped in a new delegate on every sort).
    // Render queue first (opaque before transparent); then sorting layer and order; opaque draws are then
    // grouped by material (so they batch) nearer first, transparent ones farther first.
    private static readonly Comparison<SortItem> compareItems = static (a, b) =>
    {
        if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
        if (a.LayerValue != b.LayerValue) return a.LayerValue < b.LayerValue ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Queue < Material.TransparentQueue)
        {
            if (a.MaterialId != b.MaterialId) return a.MaterialId < b.MaterialId ? -1 : 1;
            if (a.Depth != b.Depth) return a.Depth < b.Depth ? -1 : 1; // nearer first
        }
        else if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1; // farther first
        return a.Sequence.CompareTo(b.Sequence);
    };

    private const int DefaultQueue = 3000;
    private static readonly List<Camera> cameras = new();
    private static readonly List<OverlayItem> overlay = new();
    private static SortItem[] items = new SortItem[64];
    private static long passStamp;
    private static Action? renderHook, presentHook;
    // The size last written to Screen: a different value there was set by code and resizes the backend.
    private static int screenWidth, screenHeight;

    /// <summary>The active backend, or null before <see cref="Init"/>.</summary>
    public static IRenderBackend? Backend { get; private set; }

    /// <summary>Number of frames rendered since <see cref="Init"/>.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public static int LastFrameDrawCount { get; private set; }

    /// <summary>Uses a backend: hooks <see cref="EngineLoop.Render"/> (call after <see cref="EngineLoop.Reset"/>, which clears the hook) and sets <see cref="Screen"/> to its size. A previous backend is replaced, not disposed.</summary>
    public static void Init(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        FrameCount = 0;
        overlay.Clear();
        Screen.Width = screenWidth = backend.Width;
        Screen.Height = screenHeight = backend.Height;
        renderHook ??= RenderFrame;
        presentHook ??= Present;
        EngineLoop.Render = renderHook;
        EngineLoop.Present = presentHook;
    }

    /// <summary>Unhooks the frame loop and, unless told otherwise, disposes the backend (closing its window).</summary>
    public static void Shutdown(bool disposeBackend = true)
    {
        if (ReferenceEquals(EngineLoop.Render, renderHook)) EngineLoop.Render = null;
        if (ReferenceEquals(EngineLoop.Present, presentHook)) EngineLoop.Present = null;
        var b = Backend;
        Backend = null;
        overlay.Clear();
        cameras.Clear();
        Array.Clear(items);
        if (disposeBackend) b?.Dispose();
    }

    /// <summary>The backend; throws when <see cref="Init"/> has not been called.</summary>
    public static IRenderBackend RequireBackend() =>
        Backend ?? throw new InvalidOperationException("No render backend: call Graphics.Init first.");

    /// <summary>Draws one frame now (the frame loop calls this in its render step).</summary>
    public static void RenderFrame()
    {
        var backend = Backend;
        if (backend == null) return;
        // Code that set Screen resizes the window (or the headless frame); otherwise Screen follows the backend.
        if ((Screen.Width != screenWidth || Screen.Height != screenHeight) && Screen.Width > 0 && Screen.Height > 0)
            backend.Resize(Screen.Width, Screen.Height);
        backend.BeginFrame();
        if (backend.CloseRequested) Application.Quit();
        Screen.Width = screenWidth = backend.Width;
        Screen.Height = screenHeight = backend.Height;
        try { DrawFrame(backend); }
        finally
        {
            backend.EndFrame();
            FrameCount++;
        }
    }

    /// <summary>Shows the last finished frame now if the backend held it back.</summary>
    public static void Present() => Backend?.Present();

    private static void DrawFrame(IRenderBackend backend)
    {
        var registry = RenderRegistry.Current;

        cameras.Clear();
        foreach (var c in registry.Cameras)
            if (c.IsActiveAndEnabled) cameras.Add(c);
        // Stable insertion sort by depth: few cameras, and equal depths keep their enabling order.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }

        int drawn = 0;
        foreach (var cam in cameras) drawn += RenderCamera(backend, cam, registry);
        LastFrameDrawCount = drawn;

        if (overlay.Count > 0)
        {
            int w = backend.Width, h = backend.Height;
            backend.BeginPass(new RenderPass
            {
                Target = null,
                Viewport = new Rect(0, 0, w, h),
                ClearFlags = CameraClearFlags.Nothing,
                ViewProjection = UiProjection(w, h),
            });
            try
            {
                foreach (var item in overlay)
                {
                    // One failing item is logged and skipped; the rest of the overlay is still drawn.
                    try
                    {
                        if (item.Kind == OverlayKind.Text) backend.DrawText(item.Text);
                        else if (item.Kind == OverlayKind.Quad) backend.DrawSprite(item.Quad);
                        else DrawOverlayMesh(backend, item);
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException) { Log.Exception(e); }
                }
            }
            finally
            {
                backend.EndPass();
                overlay.Clear();
            }
        }
    }

    /// <summary>The last rendered frame as a new readable texture of the screen's size (black before any frame).</summary>
    public static Texture2D CaptureScreen() => RequireBackend().ReadScreen();

    /// <summary>Writes the last rendered frame as a PNG (atomically); false with an error log line when it cannot be written.</summary>
    public static bool SaveScreenshot([ScriptPath(ScriptPathAccess.Write)] string path)
    {
        try
        {
            var shot = CaptureScreen();
            var png = shot.EncodeToPng();
            shot.Destroy();
            AtomicFile.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"RENDER: cannot save screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Queues text drawn on top of this frame; <paramref name="position"/> is its top-left corner in UI space (pixels from the screen's top left, y down); a <paramref name="clip"/> rectangle (UI space) cuts it.</summary>
    public static void DrawText(string text, Vector2 position, float size, Color color, Font? font = null, Rect? clip = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || (font?.IsDestroyed ?? false)) return;
        TextLayout.Get(text, font, size); // lays out (and rasterises new glyphs) before the frame's draws
        Queue(new OverlayItem { Kind = OverlayKind.Text, Text = new TextDraw { Text = text, Position = position, Size = size, Color = color, Font = font, Clip = clip } });
    }

    /// <summary>Queues a texture drawn on top of this frame into a UI-space rectangle (top left, y down); the texture appears upright.</summary>
    public static void DrawTexture(Rect uiRect, Texture2D texture, Color tint, Material? material = null) =>
        QueueQuad(uiRect, texture, null, tint, material);

    /// <summary>Queues a render texture drawn on top of this frame into a UI-space rectangle.</summary>
    public static void DrawTexture(Rect uiRect, RenderTexture texture, Color tint, Material? material = null) =>
        QueueQuad(uiRect, null, texture, tint, material);

    /// <summary>
    /// Queues a mesh drawn on top of this frame in UI space (pixels from the screen's top left, y down) through
    /// <paramref name="uiMatrix"/>: UI geometry, masks (<paramref name="stencil"/>) and clipped panels. The mesh is read
    /// when the frame is drawn, so it must not change before then; each sub-mesh uses the material (null: default).
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 uiMatrix, Material? material, Color tint, Rect? clip = null,
        StencilMode stencil = StencilMode.None, byte stencilRef = 1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IsDestroyed || mesh.VertexCount == 0) return;
        Queue(new OverlayItem
        {
            Kind = OverlayKind.Mesh, Mesh = mesh, World = uiMatrix, Stencil = stencil, StencilRef = stencilRef,
            Quad = new SpriteDraw { Material = material, Color = material == null ? tint : tint * material.Color, Clip = clip },
        });
    }

    private static void DrawOverlayMesh(IRenderBackend backend, in OverlayItem item)
    {
        var mesh = item.Mesh!;
        if (mesh.IsDestroyed) return;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            if (!mesh.IsDrawable(i)) { Log.Error($"RENDER: overlay mesh '{mesh.Name}' has triangles using vertices it no longer has; sub-mesh {i} is not drawn."); continue; }
            var draw = mesh.Uses16BitIndices
                ? new TriangleDraw(mesh.Vertices, mesh.GetTriangles16(i), item.Quad.Material)
                : new TriangleDraw(mesh.Vertices, mesh.GetTriangles(i), item.Quad.Material);
            draw.World = item.World;
            draw.Tint = item.Quad.Color;
            draw.Clip = item.Quad.Clip;
            draw.Stencil = item.Stencil;
            draw.StencilRef = item.StencilRef;
            backend.DrawTriangles(draw);
        }
    }

    /// <summary>Queues a quad drawn on top of this frame with its corners, uv rectangle and clip in UI space (top left, y down).</summary>
    public static void DrawQuad(in SpriteDraw quad) => Queue(new OverlayItem { Kind = OverlayKind.Quad, Quad = quad });

    /// <summary>Queues a filled rectangle drawn on top of this frame (UI space).</summary>
    public static void DrawRect(Rect uiRect, Color color) => QueueQuad(uiRect, null, null, color, null);

    /// <summary>Size in pixels of text (its laid-out box: widest line by all lines).</summary>
    public static Vector2 MeasureText(string text, float size, Font? font = null) =>
        Backend?.MeasureText(text, size, font) ??
        (string.IsNullOrEmpty(text) || size <= 0 || (font?.IsDestroyed ?? false) ? Vector2.Zero : TextLayout.Get(text, font, size).Measured);

    /// <summary>Clip-space matrix for UI space: pixels from the top left of a w x h area, y down.</summary>
    public static Matrix4x4 UiProjection(float width, float height) => new(
        2f / width, 0, 0, 0,
        0, -2f / height, 0, 0,
        0, 0, 1, 0,
        -1, 1, 0, 1);

    // Overlay items wait for this frame's render; with no backend drawing frames (none set, or its hook cleared by a reset)
    // nothing would ever take them, so they are not kept: a GUI drawing every frame would otherwise pile them up for ever.
    /// <summary>Overlay items waiting for this frame's render.</summary>
    internal static int PendingOverlayCount => overlay.Count;

    private static void Queue(in OverlayItem item)
    {
        if (Backend != null && renderHook != null && ReferenceEquals(EngineLoop.Render, renderHook)) overlay.Add(item);
    }

    private static void QueueQuad(Rect r, Texture2D? tex, RenderTexture? rt, Color color, Material? material)
    {
        Queue(new OverlayItem
        {
            Kind = OverlayKind.Quad,
            Quad = new SpriteDraw
            {
                // UI y grows downwards, so the image's bottom row goes to the rectangle's bottom edge (YMax).
                P0 = new Vector3(r.X, r.YMax, 0), P1 = new Vector3(r.XMax, r.YMax, 0),
                P2 = new Vector3(r.XMax, r.Y, 0), P3 = new Vector3(r.X, r.Y, 0),
                Uv = new Vector4(0, 0, 1, 1),
                Texture = tex, RenderTexture = rt,
                Color = material == null ? color : color * material.Color,
                Material = material,
            },
        });
    }

    private static int RenderCamera(IRenderBackend backend, Camera cam, RenderRegistry registry)
    {
        if (cam.TargetTexture is { IsDestroyed: true }) return 0;
        var viewport = cam.PixelRect;
        if (viewport.Width < 1 || viewport.Height < 1) return 0;
        var view = cam.WorldToCameraMatrix;
        var frame = new CameraFrame(cam, view, view * cam.ProjectionMatrix, viewport, FrameCount);
        // What to draw is worked out before the pass begins: a backend still showing the previous frame
        // (the window's driver may still be drawing it) keeps doing so meanwhile.
        int count = CollectSorted(frame, registry);
        backend.BeginPass(new RenderPass
        {
            Target = cam.TargetTexture,
            Viewport = viewport,
            ClearFlags = cam.ClearFlags,
            ClearColor = cam.BackgroundColor,
            ViewProjection = frame.ViewProjection,
            DepthTest = !cam.Orthographic,
        });
        try { DrawSorted(backend, frame, count); }
        finally { backend.EndPass(); }
        return count;
    }

    // The camera's visible renderers, prepared and sorted into items[0..count).
    private static int CollectSorted(in CameraFrame frame, RenderRegistry registry)
    {
        var cam = frame.Camera;
        int count = 0;
        long stamp = ++passStamp;
        var renderers = registry.Renderers;
        if (items.Length < renderers.Count) items = new SortItem[Math.Max(renderers.Count, items.Length * 2)];
        // Collect in this camera's order of the last frame first: when no key changed the items are then
        // already sorted, and checking that costs one comparison per item instead of a sort.
        var last = cam.LastOrder;
        int lastCount = cam.LastOrderCount;
        cam.LastOrderCount = 0; // taken: a failure below must not leave entries counted that are already cleared
        for (int i = 0; i < lastCount; i++)
        {
            var r = last[i];
            last[i] = null;
            if (r != null && ReferenceEquals(r.Registry, registry) && r.RegistryIndex >= 0) Collect(r, frame, stamp, ref count);
        }
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].CollectStamp != stamp) Collect(renderers[i], frame, stamp, ref count);

        var span = items.AsSpan(0, count);
        for (int i = 1; i < span.Length; i++)
            if (compareItems(span[i - 1], span[i]) > 0) { span.Sort(compareItems); break; }
        return count;
    }

    private static void DrawSorted(IRenderBackend backend, in CameraFrame frame, int count)
    {
        var cam = frame.Camera;
        var span = items.AsSpan(0, count);
        var last = cam.LastOrder;
        if (last.Length < count) cam.LastOrder = last = new Renderer?[Math.Max(count, last.Length * 2)];
        cam.LastOrderCount = count;
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            var r = it.Renderer;
            last[i] = r;
            // Draw uses the geometry its Prepare worked out for this camera above.
            try { r.Draw(backend, frame); }
            catch (Exception e) { Log.Exception(e); }
            r.LastDrawnFrame = FrameCount;
            it.Renderer = null!; // do not keep renderers alive through the reused buffer
        }
    }

    // A renderer that throws in Prepare is logged and skipped; the rest of the frame is still drawn.
    private static void Collect(Renderer r, in CameraFrame frame, long stamp, ref int count)
    {
        r.CollectStamp = stamp;
        if (!r.IsActiveAndEnabled || (frame.Camera.CullingMask & (1 << r.Node.Layer)) == 0) return;
        try { if (!r.Prepare(frame)) return; }
        catch (Exception e) { Log.Exception(e); return; }
        var mat = r.SortMaterial;
        items[count++] = new SortItem
        {
            Queue = mat?.RenderQueue ?? DefaultQueue,
            MaterialId = mat?.Id ?? 0,
            LayerValue = r.SortingLayerValue,
            Order = r.SortingOrder,
            Depth = frame.DepthOf(r.SortPosition),
            Sequence = r.Sequence,
            Renderer = r,
        };
    }
}
