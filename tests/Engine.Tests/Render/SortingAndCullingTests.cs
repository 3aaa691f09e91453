/*
 * Checks draw order and visibility by comparing the names a RecordingBackend collects, so no
 * pixels are examined. The frame tests build nodes with the RenderTestScene helpers, call
 * EngineLoop.Step and then read backend.Passes, where each camera has its own pass and queued
 * overlay draws add a last one. The material and bounds tests read component properties directly
 * and never step. The engine loop, the sorting layers and Graphics are static state, so the
 * constructor and Dispose set them up and put them back around each test.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using static Engine.Tests.Render.RenderTestScene;

namespace Engine.Tests.Render;

/// <summary>The order cameras and renderers are drawn in, and which renderers each camera draws.</summary>
public sealed class SortingAndCullingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so recorded passes never carry
    /// over from one case to another.
    /// </summary>
    private readonly RecordingBackend backend = new();

    public SortingAndCullingTests()
    {
        EngineLoop.Reset(new ManualClock());
        SortingLayers.Reset();
        Graphics.Init(backend);
    }

    public void Dispose()
    {
        Graphics.Shutdown();
        // The layer list is static; without this reset the Back and Front layers set by one test
        // would still exist for later test classes.
        SortingLayers.Reset();
    }

    /// <summary>
    /// The texture's name is what the backend records for a sprite, so it, and not the node's name,
    /// identifies the sprite in the assertions.
    /// </summary>
    private static Texture2D Named(string name) { var t = Solid(Color.White, 4, 4); t.Name = name; return t; }

    // Each case: sprites (name, sorting layer, order, z), expected drawing order.
    public static TheoryData<string[], string> Orders => new()
    {
        { new[] { "a|Default|0|0", "b|Default|0|0", "c|Default|0|0" }, "a b c" },                  // ties keep creation order
        { new[] { "a|Default|2|0", "b|Default|-1|0", "c|Default|0|0" }, "b c a" },                 // order
        { new[] { "near|Default|0|-2", "far|Default|0|5", "mid|Default|0|1" }, "far mid near" },   // farther first
        { new[] { "fg|Front|-5|0", "bg|Back|9|0", "mid|Default|0|0" }, "bg mid fg" },              // layer beats order
        { new[] { "x|Front|0|-3", "y|Front|0|3", "z|Back|0|-9", "w|Unknown|0|0" }, "z w y x" },    // unknown layer sorts as Default
        { new[] { "hi|Default|1|9", "lo|Default|0|-9" }, "lo hi" },                                // order beats distance
    };

    /// <summary>
    /// Take the case expecting "z w y x": z is in Back and comes first, and w falls in with
    /// Default. Both x and y are in Front with order 0, so distance decides: from the camera at z =
    /// -10, y is 13 away and x is 7, so y is drawn first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Renderers_sort_by_layer_then_order_then_distance(string[] sprites, string expected)
    {
        // Layers are listed from first drawn to last drawn, so Back ends up underneath and Front
        // on top.
        SortingLayers.Set("Back", "Default", "Front");
        OrthoCamera(Color.Black, 5);
        foreach (var s in sprites)
        {
            var p = s.Split('|');
            Sprite(Named(p[0]), new Vector3(0, 0, float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture)), p[0], int.Parse(p[2]), p[1]);
        }
        EngineLoop.Step();
        // Single also requires that one camera with no overlay draws yields exactly one pass.
        Assert.Equal(expected, string.Join(' ', backend.Passes.Single().Draws));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_ties_in_enabling_order()
    {
        // Depth decides before creation order: back (-5), main (-1), then ui and extra, which tie
        // at 10 and keep the order in which they were created.
        var ui = OrthoCamera(Color.Black, 5, "ui", main: false); ui.Depth = 10;
        var main = OrthoCamera(Color.Black, 5, "main"); main.Depth = -1;
        var extra = OrthoCamera(Color.Black, 5, "extra", main: false); extra.Depth = 10;
        var back = OrthoCamera(Color.Black, 5, "back", main: false); back.Depth = -5;
        EngineLoop.Step();
        Assert.Equal(4, backend.Passes.Count);
        var depths = backend.Passes.Select(p => p.Pass.ViewProjection).ToList();
        Assert.Equal(new[] { back, main, ui, extra }.Select(c => c.ViewProjectionMatrix), depths);
    }

    [Fact]
    public void Culling_mask_selects_node_layers_per_camera()
    {
        var world = OrthoCamera(Color.Black, 5, "world");
        // Each node layer is one bit of the mask; inverting the UI bit selects every layer except
        // UI.
        world.CullingMask = ~(1 << Layers.UI);
        var ui = OrthoCamera(Color.Black, 5, "ui", main: false);
        // The higher depth puts this camera's pass second, which the indexes into Passes below
        // rely on.
        ui.Depth = 1;
        ui.CullingMask = Layers.GetMask("UI");
        Sprite(Named("ground"), Vector3.Zero, "ground");
        Sprite(Named("button"), Vector3.Zero, "button").Node.Layer = Layers.UI;
        var npc = Sprite(Named("npc"), Vector3.Zero, "npc");
        npc.Node.Layer = Layers.NameToLayer("NPC");
        EngineLoop.Step();
        Assert.Equal(new[] { "ground", "npc" }, backend.Passes[0].Draws);
        Assert.Equal(new[] { "button" }, backend.Passes[1].Draws);

        // A camera with an empty mask still opens its pass, so Passes[0] exists and merely has no
        // draws.
        world.CullingMask = 0;
        ui.CullingMask = Layers.GetMask("UI", "NPC");
        EngineLoop.Step();
        Assert.Empty(backend.Passes[0].Draws);
        // Sorting the recorded names makes this check independent of the order in which the two
        // sprites were drawn.
        Assert.Equal(new[] { "button", "npc" }, backend.Passes[1].Draws.Order());
    }

    [Fact]
    public void Disabled_inactive_destroyed_spriteless_and_offscreen_renderers_are_not_drawn()
    {
        OrthoCamera(Color.Black, 5);
        Sprite(Named("shown"), Vector3.Zero, "shown");
        Sprite(Named("disabled"), Vector3.Zero).Enabled = false;
        Sprite(Named("inactive"), Vector3.Zero).Node.SetActive(false);
        Sprite(Named("destroyed"), Vector3.Zero).Node.DestroyImmediate();
        Sprite(Named("nosprite"), Vector3.Zero).Sprite = null;
        Sprite(Named("offscreen"), new Vector3(100, 0, 0));
        // The camera sits at z = -10 looking towards +z, so z = -20 is 10 units behind it.
        Sprite(Named("behind"), new Vector3(0, 0, -20));
        var later = Sprite(Named("later"), Vector3.Zero, "later");
        later.Node.SetActive(false);
        EngineLoop.Step();
        Assert.Equal(new[] { "shown" }, backend.Passes.Single().Draws);
        // Reactivating the node must bring its renderer back in the next frame, and having been
        // drawn makes IsVisible true.
        later.Node.SetActive(true);
        EngineLoop.Step();
        Assert.Equal(new[] { "shown", "later" }, backend.Passes.Single().Draws);
        Assert.True(later.IsVisible);
    }

    [Fact]
    public void Overlay_draws_after_every_camera_in_queue_order_and_is_cleared_each_frame()
    {
        OrthoCamera(Color.Black, 5);
        Sprite(Named("world"), Vector3.Zero);
        // These calls come before the step and are held until the frame is rendered, where they
        // form a pass of their own after the camera's.
        Graphics.DrawRect(new Rect(0, 0, 10, 10), Color.Red);
        Graphics.DrawText("fps 60", new Vector2(4, 4), 16, Color.White);
        Graphics.DrawTexture(new Rect(0, 0, 8, 8), Named("icon"), Color.White);
        EngineLoop.Step();
        Assert.Equal(2, backend.Passes.Count);
        Assert.Equal(new[] { "rect", "text:fps 60", "icon" }, backend.Passes[1].Draws);
        // The overlay pass must not clear, or it would wipe out what the cameras drew.
        Assert.Equal(CameraClearFlags.Nothing, backend.Passes[1].Pass.ClearFlags);
        EngineLoop.Step();
        // Nothing was queued for the second frame, so the overlay pass is gone and the camera's
        // remains.
        Assert.Single(backend.Passes);
    }

    [Fact]
    public void Text_renderers_sort_with_sprites_and_skip_empty_text()
    {
        OrthoCamera(Color.Black, 5);
        Sprite(Named("back"), Vector3.Zero, "back", order: 0);
        var label = new Node("label").AddComponent<TextRenderer>();
        label.Text = "Name";
        label.SortingOrder = 1;
        // Its Text is never assigned; if it were drawn, an extra entry starting with "text:" would
        // appear in the list.
        var empty = new Node("empty").AddComponent<TextRenderer>();
        empty.SortingOrder = 2;
        EngineLoop.Step();
        Assert.Equal(new[] { "back", "text:Name" }, backend.Passes.Single().Draws);
    }

    [Fact]
    public void Render_material_copies_on_first_access_and_shared_material_is_shared()
    {
        var a = Sprite(Named("a"), Vector3.Zero);
        var b = Sprite(Named("b"), Vector3.Zero);
        var gray = new Material(Shader.Find(Shader.GrayOut)!);
        a.SharedMaterial = gray; b.SharedMaterial = gray;
        // Reading Material gives this renderer its own copy and puts it in SharedMaterial too. The
        // write therefore reaches neither gray nor b, which still refers to gray.
        a.Material.SetFloat("_ShowGray", 1);
        Assert.NotSame(gray, a.Material);
        Assert.Equal(0, gray.GetFloat("_ShowGray"));
        Assert.Same(gray, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.True(a.Material.HasProperty("_ShowGray"));
        Assert.False(Sprite(Named("c"), Vector3.Zero).Material.HasProperty("_ShowGray"));
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_scale_rotation_and_flip()
    {
        var tex = Named("b");
        var node = new Node("s");
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0, 0), pixelsPerUnit: 2); // 2x2 units, pivot bottom left
        node.Transform.Position = new Vector3(1, 1, 0);
        AssertBounds(sr.Bounds, new Vector3(1, 1, 0), new Vector3(3, 3, 0));
        // Flipping mirrors around the pivot, not the sprite's centre: x offsets 0..2 become -2..0,
        // and with the node at x = 1 the box spans -1..1.
        sr.FlipX = true;
        AssertBounds(sr.Bounds, new Vector3(-1, 1, 0), new Vector3(1, 3, 0));
        sr.FlipX = false;
        node.Transform.LocalScale = new Vector3(2, 1, 1);
        AssertBounds(sr.Bounds, new Vector3(1, 1, 0), new Vector3(5, 3, 0));
        node.Transform.LocalScale = Vector3.One;
        // A quarter turn about z maps (x, y) to (-y, x), so offsets 0..2 on both axes become x
        // -2..0 and y 0..2, or -1..1 and 1..3 after adding the position.
        node.Transform.EulerAngles = new Vector3(0, 0, 90);
        AssertBounds(sr.Bounds, new Vector3(-1, 1, 0), new Vector3(1, 3, 0));
    }

    // The test assembly sees Engine internals, so it overrides as "protected internal"; other assemblies use "protected".
    private sealed class ThrowingRenderer : Renderer
    {
        /// <summary>
        /// Selects the stage that fails: while false Prepare throws, and once true Prepare succeeds
        /// so that Draw is reached and throws.
        /// </summary>
        public bool InDraw;
        public override Bounds Bounds => default;
        protected internal override bool Prepare(in CameraFrame camera) => InDraw ? true : throw new InvalidOperationException("prepare broke");
        protected internal override void Draw(IRenderBackend backend, in CameraFrame camera) => throw new InvalidOperationException("draw broke");
    }

    private sealed class QuadRenderer : Renderer
    {
        public override Bounds Bounds => new(Transform.Position, Vector3.One);
        protected internal override bool Prepare(in CameraFrame camera) => camera.Camera.Orthographic;
        /// <summary>
        /// No texture is set, so the backend records this quad as "rect".
        /// </summary>
        protected internal override void Draw(IRenderBackend backend, in CameraFrame camera) =>
            backend.DrawSprite(new SpriteDraw { P1 = Vector3.UnitX, P2 = Vector3.One, P3 = Vector3.UnitY, Uv = new Vector4(0, 0, 1, 1), Color = Color.White });
    }

    [Fact]
    public void Renderers_of_other_assemblies_draw_through_the_backend_and_their_failures_are_logged()
    {
        OrthoCamera(Color.Black, 5);
        // Orders -1 and 1 place these sprites on either side of the custom renderers, so "after"
        // appears only if drawing continues past the broken one.
        Sprite(Named("before"), Vector3.Zero, order: -1);
        new Node("custom").AddComponent<QuadRenderer>();
        var broken = new Node("broken").AddComponent<ThrowingRenderer>();
        Sprite(Named("after"), Vector3.Zero, order: 1);
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Exception) errors.Add(message); }
        // The log event is static, so the handler is removed in the finally block even when an
        // assertion fails.
        Log.MessageReceived += OnLog;
        try
        {
            EngineLoop.Step();
            Assert.Equal(new[] { "before", "rect", "after" }, backend.Passes.Single().Draws);
            broken.InDraw = true;
            EngineLoop.Step();
            Assert.Equal(new[] { "before", "rect", "after" }, backend.Passes.Single().Draws);
        }
        finally { Log.MessageReceived -= OnLog; }
        // Each step adds one message, the first from Prepare and the second from Draw, with the
        // exception's type name in front.
        Assert.Equal(new[] { "InvalidOperationException: prepare broke", "InvalidOperationException: draw broke" }, errors);
    }

    private static void AssertBounds(Bounds b, Vector3 min, Vector3 max)
    {
        // Corners are compared by distance with a small tolerance because rotation in floats
        // doesn't give exact values.
        Assert.True(Vector3.Distance(b.Min, min) < 1e-4f && Vector3.Distance(b.Max, max) < 1e-4f, $"bounds {b.Min}..{b.Max}, expected {min}..{max}");
    }
}
