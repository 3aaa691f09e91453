/*
 * Renders small scenes through the headless backend and compares single pixels with colours worked
 * out by hand. A typical test sets up a camera and a few renderers, runs EngineLoop.Step to draw
 * the frame, then reads it with CaptureScreen, or with ToTexture2D for a render texture. Two
 * nested renderers bypass meshes and hand triangles straight to DrawTriangles: one to reach clip,
 * stencil and blend settings, one to pass broken index lists. The loop and the graphics are global
 * state, rebuilt by the constructor and shut down by Dispose. Capture rows count from the bottom,
 * UI rows from the top.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using static Engine.Tests.Render.RenderTestScene;

namespace Engine.Tests.Render;

/// <summary>The general triangle draw through the headless backend: meshes, depth, clipping, stencil, blends, programs and recorded texture pixels.</summary>
public sealed class TriangleDrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one of them. The
    /// pixel positions in the tests assume this 320x240 screen, whose centre is (160, 120).
    /// </summary>
    public TriangleDrawTests()
    {
        EngineLoop.Reset(new ManualClock());
        Graphics.Init(new HeadlessBackend(320, 240));
    }

    public void Dispose() => Graphics.Shutdown();

    /// <summary>A unit quad mesh (-0.5..0.5 in x and y) of one colour.</summary>
    internal static Mesh Quad(Color c, bool wide = false)
    {
        var m = new Mesh { Name = "quad" };
        var p = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        var uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY };
        // Vertices go in before triangles because SetTriangles checks its indices against them:
        // with these four vertices 0 to 3 are accepted and 9 is refused.
        m.SetVertices(p, uv, new[] { c, c, c, c });
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    private static Camera Perspective(Color background)
    {
        var node = new Node("cam");
        // Five units back from the origin, so a quad of scale s at depth z has the apparent size s
        // / (z + 5). The perspective tests choose their probe pixels by that ratio.
        node.Transform.Position = new Vector3(0, 0, -5);
        var cam = node.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    private static MeshRenderer MeshAt(Mesh mesh, Vector3 position, Material? material, float scale = 1)
    {
        var node = new Node("mesh");
        node.Transform.Position = position;
        node.Transform.LocalScale = new Vector3(scale);
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // May be null; the sub-mesh test passes null and then assigns SharedMaterials itself.
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Returns a new material per call, so two calls give two materials that sorting can tell
    /// apart. The queue is set by hand so that the renderer is sorted as opaque.
    /// </summary>
    private static Material Opaque() => new(Shader.Find(Shader.Unlit)!) { RenderQueue = Material.OpaqueQueue };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opaque_meshes_hide_what_is_behind_them_whatever_their_order(bool nearFirst)
    {
        Perspective(Color.Black);
        MeshRenderer near, far;
        // The near quad has apparent size 1/5 = 0.2 and the far one 4/7, about 0.57, so the far
        // one sticks out on all sides and must be hidden in the middle alone. Running both
        // creation orders shows that depth decides, not the order of drawing.
        if (nearFirst) { near = MeshAt(Quad(Color.Red), new Vector3(0, 0, 0), Opaque()); far = MeshAt(Quad(Color.Green), new Vector3(0, 0, 2), Opaque(), 4); }
        else { far = MeshAt(Quad(Color.Green), new Vector3(0, 0, 2), Opaque(), 4); near = MeshAt(Quad(Color.Red), new Vector3(0, 0, 0), Opaque()); }
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 160, 120, 255, 0, 0);
        AssertPixel(shot, 160, 160, 0, 255, 0);   // the far quad shows around the near one
        AssertPixel(shot, 5, 5, 0, 0, 0);
    }

    [Fact]
    public void Depth_clear_keeps_the_colour_of_an_earlier_camera_and_lets_a_later_one_draw_over_it()
    {
        // Both cameras share the screen; the culling masks give each its own quad, with bit n of
        // the mask selecting layer n.
        var first = Perspective(Color.Blue);
        MeshAt(Quad(Color.Green), new Vector3(0, 0, -4), Opaque(), 0.5f).Node.Layer = 1;   // very near the first camera
        first.CullingMask = 1 << 1;
        var second = Perspective(Color.Black);
        // The higher Depth makes this camera draw after the first one.
        second.Depth = 1;
        // The green quad lies at distance 1 and the red one at distance 8, so without the depth
        // clear green would win at the centre. Colour is left alone, which is why the corner stays
        // blue instead of taking this camera's black.
        second.ClearFlags = CameraClearFlags.Depth;
        second.CullingMask = 1 << 2;
        MeshAt(Quad(Color.Red), new Vector3(0, 0, 3), Opaque(), 1).Node.Layer = 2;        // far, yet drawn over: depth was cleared
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 160, 120, 255, 0, 0);
        AssertPixel(shot, 5, 5, 0, 0, 255);
    }

    /// <summary>
    /// Draws a fixed square with the clip, stencil, colour and material a test assigns. The
    /// vertices are passed without the transform's matrix, so moving or scaling the node does not
    /// change the square.
    /// </summary>
    internal sealed class ClipRenderer : Renderer
    {
        /// <summary>
        /// In UI pixels from the top left; null draws without a clip.
        /// </summary>
        public Rect? Clip;
        public StencilMode Stencil;
        public Color Color = Color.White;
        public Material? With;
        public override Bounds Bounds => new(Vector3.Zero, Vector3.One * 100);
        protected internal override bool Prepare(in CameraFrame camera) => true;
        protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
        {
            // A 200x200 UI-space square at (60, 20) in the overlay-like orthographic pass of the test camera.
            Span<MeshVertex> v = stackalloc MeshVertex[4];
            // The vertex positions are camera units. With orthographic size 1.2 the 240 rows span
            // 2.4 units, 100 pixels a unit, so -1..1 becomes 200 pixels: x 60..260 and y 20..220.
            uint c = MeshVertex.PackColor(Color);
            v[0] = new MeshVertex(new Vector3(-1, -1, 0), Vector2.Zero, c);
            v[1] = new MeshVertex(new Vector3(1, -1, 0), Vector2.UnitX, c);
            v[2] = new MeshVertex(new Vector3(1, 1, 0), Vector2.One, c);
            v[3] = new MeshVertex(new Vector3(-1, 1, 0), Vector2.UnitY, c);
            ReadOnlySpan<int> ix = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
            // A local x scale below 1 serves as a switch that binds the circle texture; it does
            // not shrink anything. The mask and its content share stencil reference 1, so content
            // passes where the mask wrote.
            backend.DrawTriangles(new TriangleDraw(v, ix, With) { Clip = Clip, Stencil = Stencil, StencilRef = 1, Texture = Transform.LocalScale.X < 1 ? MaskShape : null });
        }
        /// <summary>
        /// Created once and shared by all the tests that use the mask.
        /// </summary>
        public static readonly Texture2D MaskShape = Circle();
        private static Texture2D Circle()
        {
            // White inside a radius of 8 texels (8 * 8 = 64) around the centre 15.5, transparent
            // outside. Stretched over the 200 pixel square a texel is 6.25 pixels, so the disc has
            // a radius of about 50 pixels on screen.
            var t = new Texture2D(32, 32) { Name = "circle" };
            for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 64 ? Color.White : Color.Clear);
            t.Apply();
            return t;
        }
    }

    [Fact]
    public void A_clip_rectangle_in_ui_space_limits_a_draw()
    {
        OrthoCamera(Color.Black, 1.2f);
        var r = new Node("clip").AddComponent<ClipRenderer>();
        r.Clip = new Rect(100, 40, 50, 30);   // UI space: x 100..150, y 40..70 from the top
        r.Color = Color.Red;
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        // UI row 55 is capture row 240 - 55 = 185. This probe is inside the clip; the three below
        // lie inside the square but outside the clip, at x 160, x 95 and UI row 75, so black there
        // can come from clipping alone.
        AssertPixel(shot, 120, 240 - 55, 255, 0, 0);
        AssertPixel(shot, 160, 120, 0, 0, 0);
        AssertPixel(shot, 95, 240 - 55, 0, 0, 0);
        AssertPixel(shot, 120, 240 - 75, 0, 0, 0);
    }

    [Fact]
    public void Content_inside_a_stencil_mask_shows_only_where_the_mask_shape_covers()
    {
        OrthoCamera(Color.Black, 1.2f);
        var mask = new Node("mask").AddComponent<ClipRenderer>();
        mask.Stencil = StencilMode.WriteMask;
        mask.Transform.LocalScale = new Vector3(0.5f);     // draws the circle texture: alpha decides the shape
        // The mask must draw first, because the content is tested against the stencil values it
        // leaves behind.
        mask.SortingOrder = 0;
        var content = new Node("content").AddComponent<ClipRenderer>();
        content.Stencil = StencilMode.InsideMask;
        content.Color = Color.Green;
        content.SortingOrder = 1;
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 160, 120, 0, 255, 0);    // centre of the circle
        // Still within the square, which starts at (60, 20), so the content would be green here if
        // the mask wrote its whole quad instead of its opaque texels.
        AssertPixel(shot, 70, 30, 0, 0, 0);        // a corner of the square: outside the circle
    }

    [Fact]
    public void Additive_blend_adds_and_image_program_tints_over_the_texture()
    {
        OrthoCamera(new Color(0.5f, 0, 0), 1.2f);
        var add = new Node("add").AddComponent<ClipRenderer>();
        add.With = new Material(Shader.Find(Shader.Additive)!);
        add.Color = new Color(0.5f, 0.25f, 0, 1);
        // The two clips split the screen at x 160, so each blend is measured on the plain
        // background and not on the other draw.
        add.Clip = new Rect(0, 0, 160, 240);
        var image = new Node("image").AddComponent<ClipRenderer>();
        image.With = new Material(Shader.Find(Shader.Afterimage)!);
        image.Color = new Color(0, 0, 1, 0.5f);
        image.Clip = new Rect(160, 0, 160, 240);
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 100, 120, 255, 64, 0, tolerance: 2);     // 0.5 + 0.5 red, 0.25 green
        // Red 0.5 * (1 - 0.5) = 0.25 gives 64 and blue 1 * 0.5 gives 128; the tolerance absorbs
        // rounding.
        AssertPixel(shot, 220, 120, 64, 0, 128, tolerance: 2);     // half blue over half red
    }

    [Fact]
    public void Read_back_shows_texture_pixels_as_they_were_when_drawn()
    {
        OrthoCamera(Color.Black);
        var tex = Solid(Color.Red);
        Sprite(tex, Vector3.Zero);
        EngineLoop.Step();
        for (int y = 0; y < 100; y++) for (int x = 0; x < 100; x++) tex.SetPixel(x, y, Color.Green);
        tex.Apply();                                       // changed after the frame was drawn, before it is read
        // The capture comes after Apply, so it would be green if the frame looked up the texture's
        // current pixels on reading. The second Step draws again and picks up the new ones.
        AssertPixel(Graphics.CaptureScreen(), 160, 120, 255, 0, 0);
        EngineLoop.Step();
        AssertPixel(Graphics.CaptureScreen(), 160, 120, 0, 255, 0);
    }

    [Fact]
    public void Mesh_with_32_bit_indices_and_sub_meshes_draws_each_with_its_material()
    {
        OrthoCamera(Color.Black, 1.2f);
        var mesh = new Mesh();
        // Over 65536 vertices, so the last indices do not fit 16 bits. Cut to 16 bits, 69996 would
        // become 4460, a vertex left at zero, and the left quad would collapse to nothing.
        var positions = new Vector3[70000];
        var uvs = new Vector2[positions.Length];
        positions[69996] = new Vector3(-1, -0.5f, 0); positions[69997] = new Vector3(0, -0.5f, 0);
        positions[69998] = new Vector3(0, 0.5f, 0); positions[69999] = new Vector3(-1, 0.5f, 0);
        positions[0] = new Vector3(0, -0.5f, 0); positions[1] = new Vector3(1, -0.5f, 0);
        positions[2] = new Vector3(1, 0.5f, 0); positions[3] = new Vector3(0, 0.5f, 0);
        mesh.SetVertices(positions, uvs);
        // Sub-mesh 0 uses the last four vertices and covers x -1..0, sub-mesh 1 the first four and
        // x 0..1. On screen that is 60..160 and 160..260, with the probes at the two centres.
        mesh.SetTriangles(new[] { 69996, 69997, 69998, 69996, 69998, 69999 }, 0);
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 1);
        Assert.False(mesh.Uses16BitIndices);
        var left = new Material(Shader.Find(Shader.DefaultSprite)!) { Color = Color.Red };
        var right = new Material(Shader.Find(Shader.DefaultSprite)!) { Color = Color.Blue };
        var r = MeshAt(mesh, Vector3.Zero, null);
        // Materials are matched to sub-meshes by position in this array.
        r.SharedMaterials = new[] { left, right };
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 110, 120, 255, 0, 0);
        AssertPixel(shot, 210, 120, 0, 0, 255);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "whole triangles")]
    [InlineData(new[] { 0, 1, 9 }, "outside")]
    [InlineData(new[] { 0, 1, -1 }, "outside")]
    public void Bad_meshes_are_refused_with_a_clear_error(int[] indices, string message)
    {
        var mesh = Quad(Color.White);
        // Assert.Throws accepts exactly ArgumentException, not a type derived from it.
        var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
        Assert.Contains(message, e.Message);
        Assert.Equal(6, mesh.GetTriangles(0).Length);       // the previous triangles are kept
    }

    /// <summary>A perspective scene of many meshes over a few opaque materials, plus clipped overlay text.</summary>
    internal static void BatchedMeshScene(int meshes, int materials)
    {
        Perspective(Color.Black);
        var mesh = Quad(Color.White);
        var mats = new Material[materials];
        for (int m = 0; m < materials; m++)
            mats[m] = new Material(Shader.Find(Shader.Unlit)!) { RenderQueue = Material.OpaqueQueue, MainTexture = Solid(new Color(m / (float)materials, 1, 1), 4, 4), Name = "m" + m };
        // Twenty columns, with depth and material cycling on their own. Mesh 47 is column 7, row
        // 2: x = 1.75 - 2.5 = -0.75, y = 0.5 - 1.2 = -0.7, z = 47 % 3 = 2, and with four materials
        // it takes number 3. The turn of i degrees gives the meshes different matrices.
        for (int i = 0; i < meshes; i++)
            MeshAt(mesh, new Vector3(i % 20 * 0.25f - 2.5f, i / 20 * 0.25f - 1.2f, i % 3), mats[i % materials], 0.4f).Transform.LocalEulerAngles = new Vector3(0, 0, i);
    }

    [Fact]
    public void Steady_frames_of_meshes_and_clipped_text_allocate_nothing()
    {
        BatchedMeshScene(200, 4);
        // Warm-up frames, so that allocations made on first use, such as for new glyphs or growing
        // buffers, fall before the measurement. The text is queued anew for each frame, exactly as
        // in the measured loop.
        for (int i = 0; i < 5; i++) { Graphics.DrawText("clipped 文字", new Vector2(5, 5), 16, Color.White, clip: new Rect(0, 0, 40, 40)); Graphics.RenderFrame(); }
        Assert.Equal(0, SteadyState.AllocatedBytes(30, () =>
        {
            Graphics.DrawText("clipped 文字", new Vector2(5, 5), 16, Color.White, clip: new Rect(0, 0, 40, 40));
            Graphics.RenderFrame();
        }));
        Assert.Equal(200, Graphics.LastFrameDrawCount);
    }

    [Fact]
    public void Opaque_renderers_draw_before_transparent_ones_grouped_by_material()
    {
        var backend = new RecordingBackend();
        // Replaces the headless backend from the constructor, since this test checks the recorded
        // order of draws and not pixels.
        Graphics.Init(backend);
        Perspective(Color.Black);
        var a = Opaque(); a.Name = "opaqueA";
        var b = Opaque(); b.Name = "opaqueB";
        var glass = new Material(Shader.Find(Shader.DefaultSprite)!) { Name = "glass" };
        // The transparent mesh is created first and is among the nearest, yet must come last.
        MeshAt(Quad(Color.White), new Vector3(0, 0, 1), glass);
        MeshAt(Quad(Color.White), new Vector3(0, 0, 3), a);
        MeshAt(Quad(Color.White), new Vector3(0, 0, 2), b);
        MeshAt(Quad(Color.White), new Vector3(0, 0, 1), a);
        EngineLoop.Step();
        // Sorting by distance alone would give A, B, A from z 1, 2 and 3; the expected A, A, B
        // shows that material grouping takes precedence.
        Assert.Equal(new[] { "mesh:opaqueA", "mesh:opaqueA", "mesh:opaqueB", "mesh:glass" }, backend.Passes.Single().Draws);
    }

    [Fact]
    public void A_shader_naming_an_unknown_program_draws_with_the_default_one_and_is_reported_once()
    {
        var odd = new Shader("Custom/NoSuchProgram", ("_Color", ShaderPropertyType.Color)) { Program = "no-such-program" };
        OrthoCamera(Color.Black, 1.2f);
        var r = new Node("odd").AddComponent<ClipRenderer>();
        r.With = new Material(odd);
        r.Color = Color.Red;
        var warnings = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Warning) warnings.Add(message); }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.MessageReceived += OnLog;
        try
        {
            EngineLoop.Step();
            // A second frame, so that a warning repeated per frame would fail the Single check
            // below.
            EngineLoop.Step();
            AssertPixel(Graphics.CaptureScreen(), 160, 120, 255, 0, 0);
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Single(warnings, w => w.Contains("'no-such-program'"));
    }

    [Fact]
    public void Meshes_draw_into_a_render_texture_camera_with_depth()
    {
        var rt = new RenderTexture(64, 64) { Name = "rt" };
        var cam = Perspective(Color.Blue);
        cam.TargetTexture = rt;
        MeshAt(Quad(Color.Red), new Vector3(0, 0, 0), Opaque());
        // At distance 6 and scale 3 the apparent size is 0.5 against 0.2 for the red quad, so
        // green shows 10 pixels from the centre while red covers the middle. The target needs a
        // depth buffer of its own for that.
        MeshAt(Quad(Color.Green), new Vector3(0, 0, 1), Opaque(), 3);
        EngineLoop.Step();
        var read = rt.ToTexture2D();
        AssertPixel(read, 32, 32, 255, 0, 0);
        AssertPixel(read, 32, 42, 0, 255, 0);
        AssertPixel(read, 1, 1, 0, 0, 255);
    }

    [Fact]
    public void Overlay_meshes_mask_ui_content_to_a_non_rectangular_shape()
    {
        var triangle = new Mesh { Name = "mask" };
        // Positions are UI pixels with y down, so the base is at y 200 and the tip at y 20.
        triangle.SetVertices(new[] { new Vector3(60, 200, 0), new Vector3(260, 200, 0), new Vector3(160, 20, 0) }, new Vector2[3]);
        triangle.SetTriangles(new[] { 0, 1, 2 });
        var square = Quad(Color.White);
        Graphics.DrawMesh(triangle, Matrix4x4.Identity, null, Color.White, stencil: StencilMode.WriteMask);
        // Row vectors apply the scale first, then the move: a 300 pixel square around (160, 120)
        // that contains all three probes. The mask call has to come before this one.
        Graphics.DrawMesh(square, Matrix4x4.CreateScale(300) * Matrix4x4.CreateTranslation(160, 120, 0), null, Color.Green, stencil: StencilMode.InsideMask);
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 160, 100, 0, 255, 0);   // inside the triangle (UI y 140)
        // At UI y 40 the triangle is 20 rows below its tip and reaches 100 * 20 / 180, about 11
        // pixels, to either side of x 160.
        AssertPixel(shot, 70, 200, 0, 0, 0);      // inside the square, outside the triangle (UI y 40, near the left)
        AssertPixel(shot, 160, 5, 0, 0, 0);       // below the triangle's base
    }

    [Fact]
    public void A_mesh_whose_vertices_shrank_below_its_triangles_is_skipped_with_one_error()
    {
        OrthoCamera(Color.Black, 1.2f);
        var mesh = Quad(Color.Red);
        MeshAt(mesh, Vector3.Zero, null);
        // Leaves the six old indices in place, which still refer to vertices up to 3 when two
        // remain. SetTriangles checked them earlier, so the mismatch has to be caught again at
        // draw time.
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX }, new Vector2[2]);
        Assert.False(mesh.IsDrawable(0));
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(message); }
        Log.MessageReceived += OnLog;
        // Three frames with one expected error show that the report is not repeated per frame.
        try { for (int i = 0; i < 3; i++) EngineLoop.Step(); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Single(errors, e => e.Contains("no longer has"));
        AssertPixel(Graphics.CaptureScreen(), 160, 120, 0, 0, 0);
    }

    /// <summary>Draws one triangle list given as is (for bad input).</summary>
    internal sealed class RawRenderer : Renderer
    {
        public int[] Indices = Array.Empty<int>();
        public int Vertices = 3;
        public override Bounds Bounds => new(Vector3.Zero, Vector3.One);
        protected internal override bool Prepare(in CameraFrame camera) => true;
        protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
        {
            Span<MeshVertex> v = stackalloc MeshVertex[Vertices];
            // The indices go to the backend unchecked by Mesh.SetTriangles, so the checks under
            // test are those of the draw itself.
            backend.DrawTriangles(new TriangleDraw(v, Indices));
        }
    }

    /// <summary>Bad triangle lists: an error each, nothing drawn of them, the rest of the frame drawn.</summary>
    public static TheoryData<int[], int> BadDraws => new()
    {
        { new[] { 0, 1, 5 }, 3 },      // index past the vertices
        { new[] { 0, 1, -2 }, 3 },     // negative index
        { new[] { 0, 1 }, 3 },         // not whole triangles
    };

    [Theory]
    [MemberData(nameof(BadDraws))]
    public void Bad_triangle_lists_are_logged_and_the_rest_of_the_frame_is_drawn(int[] indices, int vertices)
    {
        OrthoCamera(Color.Black);
        var bad = new Node("bad").AddComponent<RawRenderer>();
        bad.Indices = indices;
        bad.Vertices = vertices;
        // Order 1 places the sprite after the bad renderer, so a red centre proves that drawing
        // went on after the failure.
        Sprite(Solid(Color.Red), Vector3.Zero, order: 1);
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Exception) errors.Add(message); }
        Log.MessageReceived += OnLog;
        try { EngineLoop.Step(); }
        finally { Log.MessageReceived -= OnLog; }
        // The failure arrives as a logged exception, not as one thrown out of Step.
        Assert.Single(errors, e => e.StartsWith("ArgumentException"));
        AssertPixel(Graphics.CaptureScreen(), 160, 120, 255, 0, 0);
    }

    /// <summary>A floor quad from behind the camera to far in front of it, under a perspective camera looking ahead.</summary>
    internal static void FloorThroughTheCamera()
    {
        // With the camera at z -5, the floor's near edge at z -20 is 15 units behind it and the
        // far edge 45 ahead. Both triangles therefore cross the camera's plane and must be clipped
        // before the perspective divide. Stepping the loop is left to the caller.
        Perspective(Color.Black);
        var floor = new Mesh { Name = "floor" };
        var c = Color.Green;
        floor.SetVertices(new[] { new Vector3(-20, -1, -20), new Vector3(20, -1, -20), new Vector3(20, -1, 40), new Vector3(-20, -1, 40) },
            new Vector2[4], new[] { c, c, c, c });
        floor.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        MeshAt(floor, Vector3.Zero, Opaque());
    }
}
