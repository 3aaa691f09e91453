/*
 * Renders small scenes with the CPU backend at 320x240 and checks single pixels of the captured
 * screen. Each test gets a reset engine and a new backend from the constructor, and Dispose shuts
 * the graphics down again. Most bodies set up a camera and sprites with the RenderTestScene
 * helpers, step the loop once per frame and read the capture, where y grows upwards. With the
 * default camera one world unit is 100 pixels, so a 100x100 sprite at the origin covers x 110 to
 * 210 and y 70 to 170.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using static Engine.Tests.Render.RenderTestScene;

namespace Engine.Tests.Render;

/// <summary>The headless backend: sizes, CPU read-back of sprites, shaders, render textures, screenshots, allocation-free frames.</summary>
public sealed class HeadlessBackendTests : IDisposable
{
    public HeadlessBackendTests()
    {
        EngineLoop.Reset(new ManualClock());
        // Init has to follow the reset, because a reset clears the render hook that makes
        // EngineLoop.Step draw frames.
        Graphics.Init(new HeadlessBackend(320, 240));
    }

    public void Dispose() => Graphics.Shutdown();

    [Fact]
    public void Init_sets_the_screen_size_and_capture_before_any_frame_is_black()
    {
        Assert.Equal((320, 240), (Screen.Width, Screen.Height));
        var shot = Graphics.CaptureScreen();
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        AssertPixel(shot, 10, 10, 0, 0, 0);
    }

    [Fact]
    public void Overlay_drawn_while_no_backend_renders_frames_is_not_kept_for_later()
    {
        // A reset clears the render hook; a GUI that goes on drawing every frame must not pile up items no frame takes.
        EngineLoop.Reset(new ManualClock());
        for (int i = 0; i < 1000; i++)
        {
            Graphics.DrawText("stale " + i, new Vector2(10, 10), 20, Color.White);
            EngineLoop.Step();
        }
        Assert.Equal(0, Graphics.PendingOverlayCount);
        // Stale items would turn up in the first frame of the new backend, so its text list must
        // hold the one string drawn after Init.
        var backend = new HeadlessBackend(320, 240);
        Graphics.Init(backend);
        Graphics.DrawText("now", new Vector2(10, 10), 20, Color.White);
        EngineLoop.Step();
        Assert.Equal(["now"], backend.LastFrameTexts);
    }

    [Fact]
    public void Later_sprites_blend_over_earlier_ones_and_tint_multiplies()
    {
        OrthoCamera(Color.Black);
        var white = Sprite(Solid(Color.White), Vector3.Zero, order: 0);
        white.Color = new Color(1, 1, 0, 1);                              // tinted yellow
        // The smaller sprite covers x 135 to 185 and y 95 to 145, so (160, 120) shows the blend
        // and (120, 80) the tinted sprite alone. Half blue over yellow gives 0.5 in all three
        // channels, which is 128.
        var half = Sprite(Solid(new Color(0, 0, 1, 0.5f), 50, 50), Vector3.Zero, order: 1);
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 160, 120, 128, 128, 128, tolerance: 2);           // blue at half alpha over yellow
        AssertPixel(shot, 120, 80, 255, 255, 0);
        half.SortingOrder = -1;                                            // now under the opaque sprite
        EngineLoop.Step();
        AssertPixel(Graphics.CaptureScreen(), 160, 120, 255, 255, 0);
    }

    [Fact]
    public void FlipX_mirrors_the_texture_about_the_pivot()
    {
        OrthoCamera(Color.Black);
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.Red); tex.SetPixel(1, 0, Color.Green);
        tex.Apply();
        // Without filtering the two texels do not mix, so everything left of the centre x = 160 is
        // pure red and everything right of it pure green until the flip swaps them.
        tex.Bilinear = false;
        var sr = Sprite(tex, Vector3.Zero);
        sr.Sprite = new Sprite(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.02f); // 100x50 units -> 100x50 pixels
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 130, 120, 255, 0, 0);
        AssertPixel(shot, 190, 120, 0, 255, 0);
        sr.FlipX = true;
        EngineLoop.Step();
        shot = Graphics.CaptureScreen();
        AssertPixel(shot, 130, 120, 0, 255, 0);
        AssertPixel(shot, 190, 120, 255, 0, 0);
    }

    // Shader, property values, expected centre pixel for a red sprite.
    public static TheoryData<string, float, Color, byte, byte, byte> Shading => new()
    {
        { Shader.DefaultSprite, 0, Color.Clear, 255, 0, 0 },
        { Shader.GrayOut, 0, Color.Clear, 255, 0, 0 },
        { Shader.GrayOut, 1, Color.Clear, 76, 76, 76 },
        { Shader.WhiteFill, 1, Color.White, 255, 255, 255 },
        { Shader.WhiteFill, 0.5f, Color.White, 255, 128, 128 },
        { Shader.WhiteFill, 0, Color.White, 255, 0, 0 },
        { Shader.Image, 0, Color.Clear, 255, 0, 0 },
    };

    /// <summary>
    /// Full grey turns red into its luminance, 0.299 * 255 = 76, in all channels. A fill of 0.5
    /// goes halfway from red to white: red stays 255 while green and blue rise to 128. An amount of
    /// 0 must leave the sprite as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shading))]
    public void Grey_out_and_fill_shaders_change_the_pixels(string shader, float amount, Color fill, byte r, byte g, byte b)
    {
        OrthoCamera(Color.Black);
        var sr = Sprite(Solid(Color.Red), Vector3.Zero);
        sr.SharedMaterial = new Material(Shader.Find(shader)!);
        // Both amounts and the fill colour are set whatever the shader, so one body serves all
        // rows.
        sr.Material.SetFloat("_ShowGray", amount);
        sr.Material.SetFloat("_FillPhase", amount);
        sr.Material.SetColor("_FillColor", fill);
        EngineLoop.Step();
        AssertPixel(Graphics.CaptureScreen(), 160, 120, r, g, b, tolerance: 2);
    }

    [Fact]
    public void Partial_viewports_clear_and_draw_only_their_area()
    {
        // The rectangles are fractions of the screen: the left camera owns x 0 to 160 and the
        // right one x 160 to 320.
        var left = OrthoCamera(Color.Red, 1.2f, "left");
        left.Rect = new Rect(0, 0, 0.5f, 1);
        var right = OrthoCamera(Color.Blue, 1.2f, "right", main: false);
        right.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // Each camera centres the 300-pixel sprite in its own 160-pixel half, so it would spill
        // into the other half if the viewport did not clip. Row 2 lies below the sprite and shows
        // each camera's own clear colour.
        Sprite(Solid(Color.White, 300, 100), Vector3.Zero); // wider than each half
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        AssertPixel(shot, 80, 120, 255, 255, 255);
        AssertPixel(shot, 240, 120, 255, 255, 255);
        AssertPixel(shot, 80, 2, 255, 0, 0);
        AssertPixel(shot, 240, 2, 0, 0, 255);
    }

    [Fact]
    public void Perspective_camera_draws_nearer_sprites_larger()
    {
        var cam = OrthoCamera(Color.Black);
        cam.Orthographic = false;
        cam.FieldOfView = 90; // at distance 10 the half height is 10 units = 120 pixels
        Sprite(Solid(Color.Red, 100, 100), new Vector3(-5, 0, 0));   // 1 unit at distance 10: 12 pixels
        Sprite(Solid(Color.Green, 100, 100), new Vector3(2.5f, 0, -5)); // distance 5: 24 pixels, centred at x = 160 + 60
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        // At distance 10 a unit is 120 / 10 = 12 pixels, so the red sprite reaches 6 pixels from
        // its centre and 8 is outside. At distance 5 a unit is 24 pixels: 2.5 units put the green
        // centre 60 pixels to the right, 10 pixels from it is inside and 14 outside.
        AssertPixel(shot, 160 - 60, 120, 255, 0, 0);
        AssertPixel(shot, 160 - 60 + 8, 120, 0, 0, 0);
        AssertPixel(shot, 160 + 60 + 10, 120, 0, 255, 0);
        AssertPixel(shot, 160 + 60 + 14, 120, 0, 0, 0);
        // The z of a screen point is the distance from the camera, 5 here, not a depth between 0
        // and 1.
        Assert.Equal(new Vector3(160 + 60, 120, 5), cam.WorldToScreenPoint(new Vector3(2.5f, 0, -5)));
    }

    [Fact]
    public void Saving_a_screenshot_into_an_impossible_path_fails_with_a_log_line()
    {
        var errors = new List<string>();
        Log.MessageReceived += OnLog;
        try
        {
            var file = OutputPath("not-a-folder.txt");
            // A plain file now stands where the path needs a folder, so the save must fail
            // whatever rights the user has.
            File.WriteAllText(file, "x");
            Assert.False(Graphics.SaveScreenshot(Path.Combine(file, "shot.png")));
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.StartsWith("RENDER: cannot save screenshot"));

        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var cam = OrthoCamera(Color.Blue, 5);
        var tex = Solid(Color.White, 8, 8);
        var gray = new Material(Shader.Find(Shader.GrayOut)!);
        gray.SetFloat("_ShowGray", 1);
        // The sprites are spread over 50 columns, 40 rows, several depths and orders, two
        // materials and an unknown sorting layer, so that sorting and material changes are
        // exercised within the measured frames.
        for (int i = 0; i < 2000; i++)
        {
            var s = Sprite(tex, new Vector3(i % 50 * 0.2f - 5, i / 50 * 0.2f - 4, i % 7), order: i % 5);
            if (i % 3 == 0) s.SharedMaterial = gray;
            if (i % 11 == 0) s.SortingLayerName = "Missing";
        }
        var label = new Node("label").AddComponent<TextRenderer>();
        label.Text = "label";
        // These frames let buffers and caches grow to their final size before anything is
        // measured.
        for (int i = 0; i < 5; i++) { Graphics.DrawText("overlay", new Vector2(1, 1), 10, Color.White); Graphics.RenderFrame(); }
        Assert.Equal(0, SteadyState.AllocatedBytes(50, () =>
        {
            // Moving the camera gives each measured frame a different view, so the result covers
            // more than repeating an identical frame.
            cam.Transform.Position += new Vector3(0.01f, 0, 0);
            Graphics.DrawText("overlay", new Vector2(1, 1), 10, Color.White);
            Graphics.RenderFrame();
        }));
        // 2000 sprites plus the label; the overlay text is not part of this count.
        Assert.Equal(2001, Graphics.LastFrameDrawCount);
    }
}
