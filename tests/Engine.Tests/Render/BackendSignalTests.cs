/*
 * Runs the engine against a small fake backend to check the signals that pass between a window and
 * the engine. Each test changes the fake or Screen, calls EngineLoop.Step, then looks at
 * Application, Screen or the fake's record of Resize calls. The constructor resets the world and
 * starts graphics with the fake, and Dispose shuts graphics down after each case.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;

namespace Engine.Tests.Render;

/// <summary>What a window tells the engine (close requested, resized) arrives through the backend interface, and a size set by code goes back through it.</summary>
public sealed class BackendSignalTests : IDisposable
{
    private readonly WindowLike window = new();

    public BackendSignalTests()
    {
        EngineLoop.Reset(new ManualClock());
        Graphics.Init(window);
    }

    public void Dispose() => Graphics.Shutdown();

    [Fact]
    public void A_close_request_quits_the_run_at_the_next_frame()
    {
        EngineLoop.Step();
        Assert.False(Application.IsQuitRequested);
        window.CloseAsked = true;
        EngineLoop.Step();
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, Application.ExitCode);
    }

    [Theory]
    [InlineData(true, 300, 200, 300, 200)]   // a backend that resizes takes the size code set
    [InlineData(false, 300, 200, 640, 480)]  // a fixed-size backend keeps its own, and Screen follows it
    public void A_size_set_by_code_goes_to_the_backend(bool resizable, int w, int h, int expectedW, int expectedH)
    {
        window.Resizable = resizable;
        Screen.Width = w; Screen.Height = h;
        EngineLoop.Step();
        Assert.Equal((w, h), window.LastRequest);
        Assert.Equal((expectedW, expectedH), (Screen.Width, Screen.Height));
        // A further frame must not ask again, even in the fixed-size case, where Screen has gone
        // back to 640x480 and so matches the backend.
        EngineLoop.Step();
        Assert.Equal(1, window.Requests);
    }

    [Fact]
    public void Screen_follows_the_window_when_the_user_resizes_it()
    {
        EngineLoop.Step();
        window.UserResize(800, 600);
        EngineLoop.Step();
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        // The size came from the window, so Screen takes it over with no Resize call back.
        Assert.Equal(0, window.Requests);
    }

    private sealed class WindowLike : IRenderBackend
    {
        /// <summary>
        /// The size asked for by Resize, held until BeginFrame so that Width and Height change at
        /// the start of a frame; null when nothing waits.
        /// </summary>
        private (int W, int H)? pending;
        public bool CloseAsked, Resizable;
        public (int, int) LastRequest;
        public int Requests;

        public string Name => "window-like";
        public bool IsHeadless => true;
        public int Width { get; private set; } = 640;
        public int Height { get; private set; } = 480;
        public bool CloseRequested => CloseAsked;

        public void UserResize(int w, int h) { Width = w; Height = h; }
        /// <summary>
        /// Records the request even when the size is fixed, so a test can tell a refused request
        /// from one that was not made.
        /// </summary>
        public void Resize(int width, int height) { Requests++; LastRequest = (width, height); if (Resizable) pending = (width, height); }
        public void BeginFrame()
        {
            // The pattern matches only when pending has a value; clearing it applies each request
            // once.
            if (pending is var (w, h)) { Width = w; Height = h; pending = null; }
        }
        public void BeginPass(in RenderPass pass) { }
        public void DrawTriangles(in TriangleDraw draw) { }
        public void DrawText(in TextDraw text) { }
        public void EndPass() { }
        public void EndFrame() { }
        public Vector2 MeasureText(string text, float size, Font? font) => HeadlessBackend.EstimateText(text, size);
        public Texture2D ReadScreen() => new(Width, Height);
        public Texture2D ReadRenderTexture(RenderTexture texture) => new(texture.Width, texture.Height);
        public void Dispose() { }
    }
}
