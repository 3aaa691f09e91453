using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using static Engine.Tests.Render.RenderTestScene;

namespace Engine.Tests.Render;

/// <summary>The showcase scene headless: depth between the cube and sprites, clipped scroll text and labels land where they should.</summary>
public sealed class ShowcaseTests : IDisposable
{
    public ShowcaseTests()
    {
        EngineLoop.Reset(new ManualClock());
        Graphics.Init(new HeadlessBackend(ShowcaseScene.Width, ShowcaseScene.Height));
    }

    public void Dispose() => Graphics.Shutdown();

    [Fact]
    public void Headless_screenshot_shows_the_cube_in_front_of_the_sprite_behind_it_and_text_clipped_to_its_panel()
    {
        ShowcaseScene.Build();
        EngineLoop.Step();
        Assert.True(Graphics.SaveScreenshot(OutputPath("showcase-headless.png")));
        var shot = Graphics.CaptureScreen();
        AssertScene(shot);
    }

    /// <summary>Checks shared by the headless and the window screenshot (y from the bottom).</summary>
    internal static void AssertScene(Texture2D shot)
    {
        var centre = shot.GetPixel(ShowcaseScene.Width / 2, ShowcaseScene.Height / 2);
        Assert.True(centre.R > 0.4f && centre.B < 0.9f && !(centre.R > 0.9f && centre.G < 0.1f), $"the cube covers the centre (got {centre})");
        // The red sprite behind the cube shows left of it, and is hidden behind it.
        AssertPixel(shot, 222, 200, 255, 0, 0, tolerance: 8);
        Assert.True(shot.GetPixel(290, 210).G > 0.3f, "the cube hides the sprite behind it");
        // The overlay panel's background shows inside it; text lines stop at its edges.
        var panel = ShowcaseScene.Panel;
        int panelTopRow = ShowcaseScene.Height - (int)panel.Y - 1;
        int lit = 0, litAbove = 0;
        for (int x = (int)panel.X; x < (int)panel.XMax; x++)
        {
            for (int y = panelTopRow - 30; y <= panelTopRow; y++) if (shot.GetPixel(x, y).G > 0.8f) lit++;
            for (int y = panelTopRow + 1; y <= panelTopRow + 12; y++) if (shot.GetPixel(x, y).G > 0.8f) litAbove++;
        }
        Assert.True(lit > 40, $"glyph pixels inside the top of the panel: {lit}");
        Assert.Equal(0, litAbove); // the first line is scrolled partly above the panel: none of it leaks out
        AssertPixel(shot, (int)panel.XMax - 3, ShowcaseScene.Height - (int)panel.YMax + 3, 38, 38, 77, tolerance: 3);
        // The title at the top left is drawn with real glyphs.
        int title = 0;
        for (int x = 10; x < 200; x++) for (int y = ShowcaseScene.Height - 30; y < ShowcaseScene.Height - 10; y++) if (shot.GetPixel(x, y).R > 0.8f) title++;
        Assert.True(title > 100, $"title glyph pixels: {title}");
    }
}
