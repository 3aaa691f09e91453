/*
 * Draws small scenes through the engine and reads single pixels back, holding the headless
 * renderer and the raylib window to the same picture. Each theory hands its body to On, which
 * gives it a fresh world and the chosen backend. The body builds cameras and sprites, calls
 * EngineLoop.Step to draw a frame, then captures the screen, in some cases by way of a saved PNG.
 * Pixels count from the bottom left with y up, while overlay text and textures are placed from the
 * top left with y down.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using static Engine.Tests.Render.RenderTestScene;

namespace Engine.Tests.Render;

/// <summary>
/// Scenes that must look the same on both backends, each a theory with one case per backend: the headless renderer,
/// and the real raylib window (320x240), which needs a display and is skipped without one.
/// </summary>
public sealed class BackendScenarioTests : IClassFixture<RaylibWindowFixture>
{
    private const string Headless = "headless", Window = "window";

    /// <summary>
    /// xUnit makes one fixture for the whole class and passes it to each instance, so the window
    /// cases share it and must leave the window as they found it.
    /// </summary>
    private readonly RaylibWindowFixture window;

    public BackendScenarioTests(RaylibWindowFixture window) => this.window = window;

    // Runs a scene in a fresh world on a manual clock (1/60 s frames), drawing with the backend the case names.
    private void On(string backend, Action<IRenderBackend> body)
    {
        // The fixture runs the body and passes it the backend; the setup further down is for the
        // headless case alone.
        if (backend == Window)
        {
            window.RunInWorld(body);
            return;
        }
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var headless = new HeadlessBackend(RaylibWindowFixture.Width, RaylibWindowFixture.Height);
        Graphics.Init(headless);
        // Shutdown runs even when an assertion in the body throws, so a failed case does not leave
        // its backend behind for the next.
        try { body(headless); }
        finally { Graphics.Shutdown(); }
    }

    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void Sprites_and_text_on_the_clear_colour_are_saved_as_png_in_place(string backend)
    {
        On(backend, b =>
        {
            Assert.Equal((320, 240), (Screen.Width, Screen.Height));
            OrthoCamera(Color.Blue);                                                  // 100 pixels per unit on a 240-pixel-high screen
            Sprite(Solid(Color.Red), Vector3.Zero, "Red");                            // 100x100 pixels at the centre
            // The offset is (120, 80) pixels from the centre at (160, 120), so the green square
            // covers x 270 to 290 and y 190 to 210.
            Sprite(Solid(Color.Green, 20, 20), new Vector3(1.2f, 0.8f, 0), "GreenTopRight");
            Graphics.DrawText("Hello, screen", new Vector2(10, 10), 20, Color.White);
            EngineLoop.Step();
            var shot = backend == Window ? SaveAndLoad("window-sprite-text.png") : SaveAndLoad("headless-sprite.png");
            Assert.Equal((320, 240), (shot.Width, shot.Height));
            // The red square spans x 110 to 210 and y 70 to 170; the points just inside and
            // outside its corner pin down both size and position.
            AssertPixel(shot, 160, 120, 255, 0, 0);            // sprite centre
            AssertPixel(shot, 111, 71, 255, 0, 0);             // inside its bottom-left corner (110, 70)
            AssertPixel(shot, 108, 68, 0, 0, 255);             // outside it
            AssertPixel(shot, 300, 20, 0, 0, 255);             // background
            AssertPixel(shot, 160 + 120, 120 + 80, 0, 255, 0); // +x right, +y up
            Assert.Equal(255, shot.GetPixel(300, 20).ToBytes().A);
            if (b is HeadlessBackend headless)
            {
                Assert.Equal(new[] { "Hello, screen" }, headless.LastFrameTexts); // the headless renderer notes text, draws none
                return;
            }
            // The text's line sits at the top left: UI y 10..30 is screen y 210..230.
            Assert.True(CountPixels(shot, new Rect(10, 208, 160, 24), IsWhite) > 50, "white text pixels");
            // Text measured from the bottom edge by mistake would land at y 10..30 and put white
            // pixels in this strip, which stops at x = 100, left of the red square.
            Assert.Equal(0, CountPixels(shot, new Rect(10, 20, 90, 40), IsWhite));
        });
    }

    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void Texture_changes_show_after_Apply_and_destroyed_textures_stop_drawing(string backend)
    {
        On(backend, _ =>
        {
            OrthoCamera(Color.Black);
            var tex = Solid(Color.Red);
            Sprite(tex, Vector3.Zero);
            EngineLoop.Step();
            AssertPixel(Graphics.CaptureScreen(), 160, 120, 255, 0, 0);
            for (int y = 0; y < 100; y++) for (int x = 0; x < 100; x++) tex.SetPixel(x, y, Color.Green);
            // Apply has to carry the new pixels to the backend, and it also makes the texture
            // unreadable, so later frames can't depend on reading them from it again.
            tex.Apply(makeNoLongerReadable: true);
            EngineLoop.Step();
            Assert.False(tex.IsReadable);
            AssertPixel(Graphics.CaptureScreen(), 160, 120, 0, 255, 0); // an unreadable texture still draws
            // A second frame with no new Apply shows that the pixels are kept from frame to frame.
            EngineLoop.Step();
            AssertPixel(Graphics.CaptureScreen(), 160, 120, 0, 255, 0);
            // The sprite is left in place with its texture destroyed; by the second frame nothing
            // but the clear colour may show.
            tex.Destroy();
            EngineLoop.Step();
            EngineLoop.Step();
            AssertPixel(Graphics.CaptureScreen(), 160, 120, 0, 0, 0);
        });
    }

    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void Grey_out_and_white_fill_shaders_visibly_work(string backend)
    {
        On(backend, _ =>
        {
            OrthoCamera(Color.Black);
            var tex = Solid(Color.Red, 50, 50);
            // The four centres fall at x = 40, 120, 200 and 280, and each square is 50 pixels
            // wide, so they don't touch. They share one texture, so any difference in colour comes
            // from the materials.
            Sprite(tex, new Vector3(-1.2f, 0, 0), "plain");
            var gray = Sprite(tex, new Vector3(-0.4f, 0, 0), "gray");
            gray.SharedMaterial = new Material(Shader.Find(Shader.GrayOut)!);
            gray.Material.SetFloat("_ShowGray", 1);
            var fill = Sprite(tex, new Vector3(0.4f, 0, 0), "fill");
            fill.SharedMaterial = new Material(Shader.Find(Shader.WhiteFill)!);
            fill.Material.SetFloat("_FillPhase", 1);
            fill.Material.SetColor("_FillColor", Color.White);
            var half = Sprite(tex, new Vector3(1.2f, 0, 0), "half");
            // A WhiteFill material of its own, so that the phase of 0.5 does not change the full
            // fill beside it.
            half.SharedMaterial = new Material(Shader.Find(Shader.WhiteFill)!);
            half.Material.SetFloat("_FillPhase", 0.5f);
            half.Material.SetColor("_FillColor", Color.White);
            EngineLoop.Step();
            var shot = backend == Window ? SaveAndLoad("window-shaders.png") : SaveAndLoad("headless-shaders.png");
            AssertPixel(shot, 40, 120, 255, 0, 0);
            // Grey is the luma of pure red: 0.299 * 255 = 76.2, so 76 in each channel.
            AssertPixel(shot, 120, 120, 76, 76, 76);
            AssertPixel(shot, 200, 120, 255, 255, 255);
            // Halfway from red to white, green and blue become 0.5 * 255 = 127.5, rounded to 128.
            AssertPixel(shot, 280, 120, 255, 128, 128);

            // Switching grey-out off again restores the colour.
            gray.Material.SetFloat("_ShowGray", 0);
            EngineLoop.Step();
            AssertPixel(Graphics.CaptureScreen(), 120, 120, 255, 0, 0);
        });
    }

    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void A_render_texture_camera_reads_back_and_draws_upright(string backend)
    {
        On(backend, _ =>
        {
            var rt = new RenderTexture(64, 32) { Name = "rt" };
            // A half height of 1 unit on 32 rows gives 16 pixels per unit, so the sprite at y =
            // 0.5 is centred on row 16 + 8 = 24 and covers rows 20 to 28.
            var rtCam = OrthoCamera(Color.Green, 1, "rtcam", main: false);
            rtCam.TargetTexture = rt;
            rtCam.CullingMask = 1 << 8;
            var thing = Sprite(Solid(Color.Red, 50, 50), new Vector3(0, 0.5f, 0)); // 8x8 pixels, in the upper half
            thing.Node.Layer = 8;
            var main = OrthoCamera(Color.Blue);
            // The two masks are complements: layer 8 is drawn into the render texture alone, so
            // red on the screen must have come through it.
            main.CullingMask = ~(1 << 8);
            main.Depth = 1;
            Sprite(Solid(Color.White, 4, 4), Vector3.Zero).Sprite = null; // nothing to draw
            // Queued before Step and checked after that single frame, so the render texture has to
            // be filled before the overlay draws it.
            Graphics.DrawTexture(new Rect(0, 0, 64, 32), rt, Color.White);
            EngineLoop.Step();

            var read = rt.ToTexture2D();
            Assert.Equal((64, 32), (read.Width, read.Height));
            AssertPixel(read, 32, 24, 255, 0, 0);
            AssertPixel(read, 32, 4, 0, 255, 0);

            var shot = backend == Window ? SaveAndLoad("window-render-texture.png") : SaveAndLoad("headless-render-texture.png");
            // 8 rows below the top edge is row 24 of the texture and 28 below is row 4, the same
            // two points as read back above; a flipped texture would show green at the first.
            AssertPixel(shot, 32, 240 - 8, 255, 0, 0);  // upper half of the overlay rectangle at the top left
            AssertPixel(shot, 32, 240 - 28, 0, 255, 0);
            AssertPixel(shot, 200, 100, 0, 0, 255);
        });
    }

    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void Setting_Screen_size_resizes_the_backend_and_the_frame(string backend)
    {
        On(backend, b =>
        {
            OrthoCamera(Color.Blue);
            Screen.Width = 400; Screen.Height = 200;
            EngineLoop.Step();
            Assert.Equal((400, 200), (b.Width, b.Height));
            var shot = Graphics.CaptureScreen();
            Assert.Equal((400, 200), (shot.Width, shot.Height));
            // x = 390 lies beyond the old width of 320, so the frame really has to be drawn
            // larger, not just report a new size.
            AssertPixel(shot, 390, 190, 0, 0, 255);
            AssertPixel(shot, 200, 100, 0, 0, 255);
            // Later window cases count on 320x240, so the size is put back, and one more frame
            // lets the change through.
            Screen.Width = RaylibWindowFixture.Width; Screen.Height = RaylibWindowFixture.Height;
            EngineLoop.Step();
            Assert.Equal((320, 240), (b.Width, b.Height));
        });
    }

    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void Bad_triangle_lists_are_logged_each_frame_and_the_rest_of_the_frame_is_drawn(string backend)
    {
        On(backend, _ =>
        {
            OrthoCamera(Color.Black);
            // One renderer per row, so that each bad list is drawn, and logged, on its own.
            foreach (var row in TriangleDrawTests.BadDraws)
            {
                var bad = new Node("bad").AddComponent<TriangleDrawTests.RawRenderer>();
                bad.Indices = (int[])row[0];
                bad.Vertices = (int)row[1];
            }
            Sprite(Solid(Color.Red), Vector3.Zero, order: 1);
            using var log = new LogCapture();
            EngineLoop.Step();
            EngineLoop.Step();
            // Two frames times one error per bad renderer: an error must neither stop the other
            // renderers nor be reported just once.
            Assert.Equal(2 * TriangleDrawTests.BadDraws.Count(), log.Entries.Count(e => e.Type == LogType.Exception && e.Message.StartsWith("ArgumentException")));
            AssertPixel(Graphics.CaptureScreen(), 160, 120, 255, 0, 0);
        });
    }

    /// <summary>
    /// Corners behind the camera can't simply be projected: dividing by a negative depth would
    /// mirror them to the wrong side of the screen. Dropping their triangles whole would lose the
    /// visible floor checked here.
    /// </summary>
    [Theory]
    [InlineData(Headless)]
    [NeedsInlineData("window", Window)]
    public void Geometry_reaching_behind_the_camera_is_cut_at_the_near_plane_and_its_front_part_drawn(string backend)
    {
        On(backend, _ =>
        {
            TriangleDrawTests.FloorThroughTheCamera();
            EngineLoop.Step();
            var shot = Graphics.CaptureScreen();
            AssertPixel(shot, 160, 10, 0, 255, 0);     // the floor just in front of the camera, at the bottom of the view
            AssertPixel(shot, 160, 100, 0, 255, 0);    // and farther off, towards the horizon
            AssertPixel(shot, 160, 200, 0, 0, 0);      // above the horizon: nothing
        });
    }
}
