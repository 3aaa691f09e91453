/*
 * Draws real frames through OpenGL and checks pixels read back from the window, along with draw
 * calls, allocations and window input. The class fixture owns one window on its own thread, and
 * each test that draws passes its body to InWindow, which runs it there in a fresh world. Bodies
 * build a scene, step the loop and then read the screen, often through a saved PNG. The window
 * outlives each test, so one that resizes it must restore the size. Captures have y growing
 * upwards, and the default camera maps one world unit to 100 pixels.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;
using Engine.Render.Headless;
using static Engine.Tests.Render.RenderTestScene;

namespace Engine.Tests.Render;

/// <summary>A real raylib window (320x240) under a display: sprites, text, shaders, render textures, PNG read-back.</summary>
public sealed class RaylibWindowTests : IClassFixture<RaylibWindowFixture>
{
    /// <summary>
    /// These paths go into RequiresFile, so a machine without the font skips the test instead of
    /// failing it.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private readonly RaylibWindowFixture window;

    public RaylibWindowTests(RaylibWindowFixture window) => this.window = window;

    /// <summary>
    /// A failed assertion inside the body is rethrown on the test's own thread, so xunit reports it
    /// as usual.
    /// </summary>
    private void InWindow(Action<RaylibBackend> body) => window.RunInWorld(body);

    [DisplayFact]
    public void A_pass_with_nothing_to_draw_still_clears_and_the_newest_frame_reads_back()
    {
        InWindow(b =>
        {
            var cam = OrthoCamera(Color.Blue);
            var red = Sprite(Solid(Color.Red), Vector3.Zero, "Red");
            EngineLoop.Step();
            // The second frame has a camera pass but no sprite. A clear that waited for a first
            // draw would be lost, leaving the red centre and blue corner of the first frame; both
            // points must be green.
            red.Enabled = false;
            cam.BackgroundColor = Color.Green;
            EngineLoop.Step();
            var shot = SaveAndLoad("window-empty-pass.png");
            AssertPixel(shot, 160, 120, 0, 255, 0);
            AssertPixel(shot, 5, 5, 0, 255, 0);
        });
    }

    [DisplayFact]
    public void Opaque_and_translucent_sprites_blend_exactly_as_before_without_extra_draw_calls()
    {
        InWindow(b =>
        {
            OrthoCamera(Color.Blue);
            var white = Solid(Color.White);
            // At 100 pixels per unit the red sprite covers x 110 to 210, the green one 160 to 260
            // and the half-white one 60 to 160. The four sample points therefore hit each
            // translucent sprite once over red and once over the blue background.
            var red = Sprite(white, Vector3.Zero, "Red", order: 0);
            red.Color = Color.Red;
            var green = Sprite(white, new Vector3(0.5f, 0, 0), "HalfGreen", order: 1);
            green.Color = new Color(0, 1, 0, 0.5f);
            Sprite(Solid(new Color(1, 1, 1, 0.5f)), new Vector3(-0.5f, 0, 0), "HalfWhiteTexture", order: 2);
            EngineLoop.Step();
            var shot = SaveAndLoad("window-opaque-translucent.png");
            // Half white over red keeps red at 255 and lifts green and blue to 0.5 * 255, about
            // 128. The other three values follow the same way from the colour below.
            AssertPixel(shot, 135, 120, 255, 128, 128); // half-white texture over red
            AssertPixel(shot, 85, 120, 128, 128, 255);  // half-white texture over blue
            AssertPixel(shot, 185, 120, 128, 128, 0);   // half-green tint over red
            AssertPixel(shot, 235, 120, 0, 128, 128);   // half-green tint over blue
            Assert.Equal(2, b.LastFrameDrawCalls);      // one per texture, opaque or not

            green.Color = Color.White; // the white texture's batch is now wholly opaque
            EngineLoop.Step();
            shot = SaveAndLoad("window-opaque.png");
            AssertPixel(shot, 185, 120, 255, 255, 255);
            AssertPixel(shot, 135, 120, 255, 128, 128);
            Assert.Equal(2, b.LastFrameDrawCalls);
        });
    }

    [DisplayFact]
    public void Quads_and_a_triangle_of_one_texture_share_a_batch_and_all_show()
    {
        InWindow(b =>
        {
            OrthoCamera(Color.Black); // clears; the overlay then draws on top
            var white = Solid(Color.White, 4, 4);
            // The triangle uses the same texture and the default sprite shader, which lets it join
            // the batch of the textured rectangles around it.
            var material = new Material(Shader.Find(Shader.DefaultSprite)!) { MainTexture = white };
            var triangle = new Mesh { Name = "triangle" };
            // Overlay positions have y growing downwards. The texture coordinates are all zero,
            // which is enough because the texture is plain white and the vertex colours give the
            // green.
            triangle.SetVertices(new Vector3[] { new(100, 200, 0), new(200, 200, 0), new(150, 120, 0) }, new Vector2[3],
                new[] { Color.Green, Color.Green, Color.Green });
            triangle.SetTriangles(new[] { 0, 1, 2 });
            // Quads, then three vertices that are no quad, then a quad that no longer starts at a multiple of four.
            Graphics.DrawTexture(new Rect(10, 10, 40, 40), white, Color.Red);
            Graphics.DrawTexture(new Rect(60, 10, 40, 40), white, Color.Red);
            Graphics.DrawMesh(triangle, System.Numerics.Matrix4x4.Identity, material, Color.White);
            Graphics.DrawTexture(new Rect(250, 10, 40, 40), white, Color.Blue);
            EngineLoop.Step();
            var shot = SaveAndLoad("window-quads-and-triangle.png");
            // The capture has y growing upwards, so a point at overlay height 30 is read at 240 -
            // 30.
            AssertPixel(shot, 30, 240 - 30, 255, 0, 0);
            AssertPixel(shot, 80, 240 - 30, 255, 0, 0);
            AssertPixel(shot, 150, 240 - 180, 0, 255, 0);
            AssertPixel(shot, 270, 240 - 30, 0, 0, 255);
            AssertPixel(shot, 256, 240 - 40, 0, 0, 255); // its upper-left half: drawn from its own indices, not a quad pattern
            Assert.Equal(1, b.LastFrameDrawCalls); // the camera pass draws nothing
        });
    }

    [DisplayFact]
    public void Reads_during_a_pass_show_its_clear_before_its_first_draw()
    {
        InWindow(b =>
        {
            var rt = new RenderTexture(16, 16) { Name = "rt" };
            // This drives the backend directly, without cameras or the engine loop, so the test
            // itself must keep the order of frame and pass calls.
            b.BeginFrame();
            b.BeginPass(new RenderPass { Target = rt, Viewport = new Rect(0, 0, 16, 16), ClearFlags = CameraClearFlags.SolidColor, ClearColor = Color.Red, ViewProjection = Matrix4x4.Identity });
            // Nothing has been drawn in this pass, so the read has to carry out the pending clear
            // itself or it would return old contents.
            AssertPixel(b.ReadRenderTexture(rt), 8, 8, 255, 0, 0);
            b.EndPass();
            // A pass without a target draws to the screen, so the same rule is checked there with
            // a different colour.
            b.BeginPass(new RenderPass { Viewport = new Rect(0, 0, 320, 240), ClearFlags = CameraClearFlags.SolidColor, ClearColor = Color.Green, ViewProjection = Matrix4x4.Identity });
            AssertPixel(b.ReadScreen(), 160, 120, 0, 255, 0);
            b.EndPass();
            b.EndFrame();
        });
    }

    [DisplayFact]
    public void A_glow_material_whose_glow_texture_changed_draws_without_recursing()
    {
        InWindow(b =>
        {
            OrthoCamera(Color.Black);
            var glowTex = Solid(Color.White, 8, 8);
            var glow = new Material(Shader.Find(Shader.EquipGlow)!);
            glow.SetTexture("_GlowTex", glowTex);
            Sprite(Solid(Color.Red), Vector3.Zero).SharedMaterial = glow;
            // The first frame uploads the glow texture, so that the next one has to replace an
            // existing upload rather than make a new one.
            EngineLoop.Step();
            glowTex.SetPixel(0, 0, Color.Black); // a new revision, uploaded again as the glow batch binds it
            glowTex.Apply();
            EngineLoop.Step();
            AssertPixel(SaveAndLoad("window-glow-texture-changed.png"), 160, 120, 255, 0, 0);
        });
    }

    [DisplayFact]
    public void Perspective_camera_and_world_text_labels_draw_where_projected()
    {
        InWindow(b =>
        {
            var cam = OrthoCamera(Color.Black);
            cam.Orthographic = false;
            cam.FieldOfView = 90;
            Sprite(Solid(Color.Green, 100, 100), new Vector3(2.5f, 0, -5)); // 24 pixels wide, centred at x = 220
            var label = new Node("label").AddComponent<TextRenderer>();
            label.Text = "Label";
            label.FontSize = 20;
            // At distance 10 with a 90 degree field a unit is 12 pixels, so y = 5 lands 60 pixels
            // above the centre row 120.
            label.Transform.Position = new Vector3(0, 5, 0); // screen (160, 180)
            EngineLoop.Step();
            var shot = SaveAndLoad("window-perspective.png");
            AssertPixel(shot, 220, 120, 0, 255, 0);
            // The sprite is 1 unit wide at distance 5, or 24 pixels, so it ends 12 pixels from its
            // centre and 14 is background.
            AssertPixel(shot, 220 + 14, 120, 0, 0, 0);
            // Exact glyph pixels depend on the font rasteriser, so the test counts white pixels in
            // a box around the expected place instead.
            Assert.True(CountPixels(shot, new Rect(120, 168, 80, 24), IsWhite) > 30, "label pixels around (160,180)");
            // A vertically mirrored label would appear around y = 60, inside this area, so it must
            // contain no white at all.
            Assert.Equal(0, CountPixels(shot, new Rect(0, 0, 320, 100), IsWhite));
        });
    }

    [DisplayFact(RequiresFile = DejaVu)]
    public void Text_draws_with_a_truetype_font_from_bytes()
    {
        InWindow(b =>
        {
            var font = Font.FromBytes(File.ReadAllBytes(DejaVu), "DejaVuSans");
            Assert.NotNull(font);
            OrthoCamera(Color.Black);
            Graphics.DrawText("TrueType Ag", new Vector2(10, 100), 32, Color.White, font);
            var size = Graphics.MeasureText("TrueType Ag", 32, font);
            // The bounds are loose, since the exact width depends on the font's metrics; they
            // still catch a size that is ignored or applied twice.
            Assert.InRange(size.X, 120, 260);
            Assert.InRange(size.Y, 28, 40);
            EngineLoop.Step();
            var shot = SaveAndLoad("window-ttf.png");
            // The text starts at overlay y = 100. The box covers overlay rows 98 to 134, which are
            // rows 106 to 142 of the upward-growing capture.
            Assert.True(CountPixels(shot, new Rect(10, 240 - 134, 260, 36), c => c.R > 0.5f) > 200, "text pixels");
            font!.Destroy();
            EngineLoop.Step(); // the atlas is freed; the default font takes over
        });
    }

    [DisplayFact(RequiresFile = NotoCjk)]
    public void Cjk_text_draws_with_a_face_of_a_font_collection()
    {
        InWindow(b =>
        {
            var font = Font.Load(NotoCjk);
            Assert.NotNull(font);
            OrthoCamera(Color.Black);
            // The string mixes Chinese, Japanese and Korean, so one face has to supply glyphs for
            // all three scripts.
            Graphics.DrawText("你好，世界 こんにちは 한국어", new Vector2(10, 100), 24, Color.White, font);
            EngineLoop.Step();
            var shot = SaveAndLoad("window-cjk.png");
            // The box covers overlay rows 98 to 128, around the text that starts at 100.
            Assert.True(CountPixels(shot, new Rect(10, 240 - 128, 300, 30), c => c.R > 0.5f) > 300, "CJK glyph pixels");
        });
    }

    [DisplayFact]
    public void Steady_state_window_frames_allocate_nothing()
    {
        InWindow(b =>
        {
            OrthoCamera(Color.Blue, 5);
            var tex = Solid(Color.White, 8, 8);
            var gray = new Material(Shader.Find(Shader.GrayOut)!);
            gray.SetFloat("_ShowGray", 1);
            // 500 sprites in 25 columns and 20 rows, with every fourth one grey, so the measured
            // frames switch between two materials.
            for (int i = 0; i < 500; i++)
            {
                var s = Sprite(tex, new Vector3(i % 25 * 0.3f - 4, i / 25 * 0.3f - 3, 0), order: i % 3);
                if (i % 4 == 0) s.SharedMaterial = gray;
            }
            var label = new Node("label").AddComponent<TextRenderer>();
            label.Text = "label";
            // Warm up past the runtime's tiered recompilation, which allocates a little in the first frames.
            for (int i = 0; i < 200; i++) { Graphics.DrawText("overlay", new Vector2(1, 1), 10, Color.White); Graphics.RenderFrame(); }
            Assert.Equal(0, SteadyState.AllocatedBytes(30, () =>
            {
                Graphics.DrawText("overlay", new Vector2(1, 1), 10, Color.White);
                Graphics.RenderFrame();
            }));
        });
    }

    [DisplayFact]
    public void A_resized_frame_after_one_that_drew_nothing_reads_back_whole()
    {
        InWindow(b =>
        {
            var cam = OrthoCamera(Color.Red);
            EngineLoop.Step();
            Graphics.CaptureScreen().Destroy(); // keeps a copy of every frame from here on
            EngineLoop.Step();
            // With its camera off, this frame has no pass at all. It must not leave the kept copy
            // in a state that breaks the resized frame after it.
            cam.Enabled = false;
            EngineLoop.Step();
            cam.Enabled = true;
            cam.BackgroundColor = Color.Blue;
            Screen.Width = 400; Screen.Height = 200;
            EngineLoop.Step();
            var shot = Graphics.CaptureScreen();
            // The point (390, 190) lies beyond the old width of 320, so a copy still held at the
            // old size would fail here. The second point checks the opposite corner.
            try { AssertPixel(shot, 390, 190, 0, 0, 255); AssertPixel(shot, 10, 10, 0, 0, 255); }
            finally
            {
                // Later tests share this window and expect 320x240. The extra step lets the
                // restored size reach the window before the body ends.
                Screen.Width = RaylibWindowFixture.Width; Screen.Height = RaylibWindowFixture.Height;
                EngineLoop.Step();
            }
        });
    }

    [DisplayFact]
    public void Window_input_source_reports_the_pointer_in_screen_space_and_no_keys()
    {
        InWindow(b =>
        {
            Input.Attach(b.CreateInputSource());
            try
            {
                OrthoCamera(Color.Black);
                EngineLoop.Step();
                EngineLoop.Step();
                Assert.True(Input.MousePresent);
                Assert.False(Input.AnyKey);
                // The real pointer can be anywhere, even outside the window, so the range is wide
                // and mainly rules out nonsense values.
                Assert.InRange(Input.MousePosition.X, -1, 100000);
            }
            finally { Input.Detach(); }
        });
    }

    /// <summary>
    /// A plain fact, since it must also run on machines without a display. The fixture's
    /// constructor waits until its own window attempt is over, so clearing the variables here
    /// cannot disturb it.
    /// </summary>
    [Fact]
    public void Without_a_display_no_window_opens_and_raylib_is_not_called()
    {
        // The variables belong to the whole process, so they are saved here and put back in the
        // finally block even if an assertion fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(RaylibBackend.HasDisplay(out var reason));
            Assert.Contains("DISPLAY", reason);
            Assert.False(RaylibBackend.TryOpenWindow(320, 240, "none", out var backend, out var error));
            Assert.Null(backend);
            Assert.Contains("DISPLAY", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [DisplayFact]
    public void Showcase_scene_in_the_window_matches_the_headless_one()
    {
        InWindow(b =>
        {
            // The size is set before the scene is built and before the first frame, so the window
            // is drawn at the size the scene's checks expect.
            Screen.Width = ShowcaseScene.Width; Screen.Height = ShowcaseScene.Height;
            try
            {
                var scene = ShowcaseScene.Build();
                for (int i = 0; i < 30; i++)
                {
                    // The angles run from (25, 35) up to 25 + 29 * 3 = 112 and 35 + 29 * 5 = 180,
                    // so different sides of the cube come to the front.
                    scene.Cube.Transform.LocalEulerAngles = new Vector3(25 + i * 3, 35 + i * 5, 0); // rotating, with depth
                    EngineLoop.Step();
                }
                SaveAndLoad("showcase-window-rotated.png");
                // The pixel checks hold for this fixed pose, so the cube goes back to it and one
                // more frame is drawn before the final capture.
                scene.Cube.Transform.LocalEulerAngles = new Vector3(25, 35, 0);
                EngineLoop.Step();
                ShowcaseTests.AssertScene(SaveAndLoad("showcase-window.png"));
            }
            finally
            {
                Screen.Width = RaylibWindowFixture.Width; Screen.Height = RaylibWindowFixture.Height;
                // Stepping once more applies the restored size before the next test takes over the
                // shared window.
                EngineLoop.Step();
            }
        });
    }

    [DisplayFact]
    public void Meshes_batch_into_one_draw_call_per_material_and_steady_frames_allocate_nothing()
    {
        InWindow(b =>
        {
            TriangleDrawTests.BatchedMeshScene(200, 4);
            // The overlay text mixes Latin and CJK characters and is clipped, so the allocation
            // check covers those paths as well as the meshes.
            void Frame() { Graphics.DrawText("clipped 文字", new Vector2(5, 5), 16, Color.White, clip: new Rect(0, 0, 40, 40)); Graphics.RenderFrame(); }
            // Warm up past the runtime's tiered recompilation, which allocates a little in the first frames (timed, not counted:
            // methods move up a tier some time after they got hot).
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2) Frame();
            Assert.Equal(0, SteadyState.AllocatedBytes(30, Frame));
            // The count of drawn items leaves out the overlay text, while the backend's draw calls
            // below include it: 200 meshes in 4 batches plus 1 for text.
            Assert.Equal(200, Graphics.LastFrameDrawCount);
            Assert.Equal(4 + 1, b.LastFrameDrawCalls); // one per material, one for the overlay text
        });
    }

    [DisplayFact]
    public void Stencil_masks_clip_rectangles_and_additive_blending_work_on_the_gpu()
    {
        InWindow(b =>
        {
            // The half-red background gives a base of 128, which leaves the additive strip room to
            // show that it adds rather than replaces.
            OrthoCamera(new Color(0.5f, 0, 0), 1.2f);
            var mask = new Node("mask").AddComponent<TriangleDrawTests.ClipRenderer>();
            mask.Stencil = StencilMode.WriteMask;
            mask.Transform.LocalScale = new Vector3(0.5f);     // draws the circle texture: alpha decides the shape
            var content = new Node("content").AddComponent<TriangleDrawTests.ClipRenderer>();
            // The mask has the default order 0 and the content order 1, so the stencil is written
            // before the content is tested against it. In the reverse order there would be no mask
            // yet to show the content through.
            content.Stencil = StencilMode.InsideMask;
            content.Color = Color.Green;
            content.SortingOrder = 1;
            var add = new Node("add").AddComponent<TriangleDrawTests.ClipRenderer>();
            add.With = new Material(Shader.Find(Shader.Additive)!);
            add.Color = new Color(0.5f, 0.25f, 0, 1);
            add.Clip = new Rect(60, 0, 40, 240);                // UI space: x 60..100 only
            add.SortingOrder = 2;
            EngineLoop.Step();
            var shot = SaveAndLoad("window-stencil-clip-additive.png");
            AssertPixel(shot, 160, 120, 0, 255, 0);             // inside the circle
            AssertPixel(shot, 230, 30, 128, 0, 0);              // inside the square, outside the circle: background
            // Additive blending sums the channels: red 0.5 + 0.5 = 1 gives 255, green 0 + 0.25
            // gives 64, and blue stays 0.
            AssertPixel(shot, 80, 180, 255, 64, 0, tolerance: 3); // additive strip over the background
            AssertPixel(shot, 105, 180, 128, 0, 0);             // just right of the clip rectangle
        });
    }

    [DisplayFact]
    public void Both_backends_implement_every_named_program()
    {
        InWindow(b =>
        {
            // Reflection collects the value of each public field of ShaderPrograms, so a newly
            // added name is checked without touching this test. The null target and the cast
            // require those fields to be static strings.
            var names = typeof(ShaderPrograms).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();
            // The first argument is the superset: each name must be known to the backend, which
            // may offer further programs of its own.
            Assert.Subset(b.ProgramNames.ToHashSet(), names);
            Assert.Subset(HeadlessPrograms.Names.ToHashSet(), names);
        });
    }

    [DisplayFact]
    public void Changed_rows_alone_are_uploaded_again_and_show()
    {
        InWindow(b =>
        {
            OrthoCamera(Color.Black);
            var tex = Solid(Color.Red);
            Sprite(tex, Vector3.Zero);                 // 100x100 pixels at the centre: texture row r is screen row 70 + r
            // This frame uploads the whole texture, so the later change can be sent as a part of
            // it.
            EngineLoop.Step();
            for (int y = 40; y < 60; y++) for (int x = 0; x < 100; x++) tex.SetPixel(x, y, Color.Green);
            // The arguments are the first row and the number of rows, 40 to 59, matching the
            // pixels just set. They show on screen rows 110 to 129.
            tex.ApplyRows(40, 20);
            EngineLoop.Step();
            var shot = Graphics.CaptureScreen();
            // Screen row 120 is texture row 50, inside the changed band. Rows 80 and 160 are
            // texture rows 10 and 90, on either side of it, and must still be red.
            AssertPixel(shot, 160, 120, 0, 255, 0);
            AssertPixel(shot, 160, 80, 255, 0, 0);
            AssertPixel(shot, 160, 160, 255, 0, 0);
        });
    }
}
