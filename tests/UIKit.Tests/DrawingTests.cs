/*
 * Draws widgets in a UiWorld of a given pixel size and compares the outcome with expected colours,
 * texts and draw counts. The usual path is to build widgets, add them to ScreenRoot.Instance, run
 * one frame with w.Step and sample it with PixelFromTop. Images are written as files into the
 * world's own directory, then either compiled into a library or loaded by path. The font and
 * text-measuring tests need no frame.
 */
using Engine;
using Engine.Assets;
using Engine.Render;

namespace UIKit.Tests;

public class DrawingTests
{
    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance of 0.03 is
    /// a little under 8 of 255 colour levels, which leaves room for rounding.
    /// </summary>
    private static void AssertNear(Color want, Color got, float tol = 0.03f) =>
        Assert.True(MathF.Abs(want.R - got.R) < tol && MathF.Abs(want.G - got.G) < tol && MathF.Abs(want.B - got.B) < tol, $"want {want.ToHtmlRgb()} got {got.ToHtmlRgb()}");

    [Fact]
    public void Widgets_draw_scaled_to_the_screen_with_alpha_and_hidden_ones_not()
    {
        using var w = new UiWorld(320, 640);
        var root = ScreenRoot.Instance;
        // Content of 640 x 1280 on a 320 x 640 screen is drawn at half scale, so the red square at
        // 100..300 lands on pixels 50..150.
        root.SetContentScale(640, 1280);
        var red = new Placeholder { FillColor = Color.Red };
        red.SetPosition(100, 100);
        red.SetSize(200, 200);                       // screen 50..150
        var half = new Placeholder { FillColor = Color.White, Alpha = 0.5f };
        half.SetPosition(400, 100);
        half.SetSize(100, 100);                      // screen 200..250
        // It covers the whole content and is added last, so if it were drawn each sample below
        // would come out green.
        var hidden = new Placeholder { FillColor = Color.Green, Visible = false };
        hidden.SetSize(640, 1280);
        root.AddChild(red);
        root.AddChild(half);
        root.AddChild(hidden);
        w.Step();
        AssertNear(Color.Red, w.PixelFromTop(100, 100));
        AssertNear(Color.Black, w.PixelFromTop(160, 100));
        // White at alpha 0.5 over the black background gives mid grey.
        AssertNear(new Color(0.5f, 0.5f, 0.5f), w.PixelFromTop(225, 75));
        Assert.Equal(2, root.LastDrawCount);
    }

    [Fact]
    public void A_container_clips_its_children()
    {
        using var w = new UiWorld(200, 200);
        // The child is 200 wide but the container only 50, so the pixel at (100, 100) lies inside
        // the child and outside the clip and must stay black.
        var clip = new Container { ClipChildren = true };
        clip.SetSize(50, 50);
        var big = new Placeholder { FillColor = Color.Blue };
        big.SetSize(200, 200);
        clip.AddChild(big);
        ScreenRoot.Instance.AddChild(clip);
        w.Step();
        AssertNear(Color.Blue, w.PixelFromTop(25, 25));
        AssertNear(Color.Black, w.PixelFromTop(100, 100));
    }

    [Fact]
    public void Library_images_and_chinese_text_are_drawn()
    {
        using var w = new UiWorld(200, 200);
        w.Png("green.png", 8, 8, Color.Green);
        var lib = LibrarySource.Compile(w.Source("""
            { "name": "d", "images": { "g": "green.png" }, "components": { "M": { "size": [200, 200], "children": [
              { "type": "image", "name": "img", "src": "g", "x": 0, "y": 0, "width": 100, "height": 100 },
              { "type": "text", "name": "t", "text": "启动游戏中...", "x": 0, "y": 120, "width": 200, "height": 40, "fontSize": 20 } ] } } }
            """));
        lib.WriteTo(w.Dir);
        // The callback opens name + ext directly, so the name must already hold the full path; the
        // prefix argument supplies the directory and the library name. It returns null when the
        // bytes cannot be decoded.
        UiLibrary.Add(lib.Description, Path.Combine(w.Dir, "d"), (string name, string ext, Type t, out DestroyPolicy p) =>
        {
            p = DestroyPolicy.Destroy;
            var tex = new Texture2D(2, 2);
            return ImageCodec.LoadImage(tex, File.ReadAllBytes(name + ext)) ? tex : null;
        });
        ScreenRoot.Instance.AddChild(UiLibrary.CreateObject("d", "M")!);
        w.Step();
        AssertNear(Color.Green, w.PixelFromTop(50, 50));
        Assert.Contains("启动游戏中...", w.Backend.LastFrameTexts);
        var shot = Graphics.CaptureScreen();
        // GetPixel counts rows from the bottom: text at 120..160 from the top of a 200 pixel
        // screen is in rows 200 - 160 = 40 up to 79.
        int lit = 0;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
                if (y is >= 40 and < 80 && shot.GetPixel(x, y).R > 0.5f) lit++; // rows 120..160 from the top
        shot.Destroy();
        Assert.True(lit > 50, $"only {lit} text pixels lit");
    }

    [Fact]
    public void Fonts_are_found_by_family_with_the_default_as_fallback()
    {
        using var w = new UiWorld();
        Assert.Same(Font.Default, UiFonts.Resolve("nope"));
        var f = Font.FromBytes(File.ReadAllBytes(FindTtf()), "custom")!;
        UiFonts.Register("custom", f);
        // From here an empty or unknown family resolves to the custom font. Before this step, the
        // unknown name gave Font.Default.
        UiFonts.DefaultFamily = "custom";
        Assert.Same(f, UiFonts.Resolve(""));
        Assert.Same(f, UiFonts.Resolve("other"));
        Assert.Same(f, new TextLabel { Format = new TextFormat { Font = "custom" } }.ResolvedFont);
        Assert.Equal("custom", ScreenRoot.Instance.DefaultFont);
    }

    /// <summary>
    /// Takes whichever font file is listed first, since the test only needs a valid one. First
    /// throws if the folder holds none.
    /// </summary>
    private static string FindTtf() =>
        Directory.EnumerateFiles(Path.Combine(UiWorld.RepoRoot, "src", "Engine", "Text", "Fonts"), "*.ttf").First();

    [Fact]
    public void The_loader_shows_library_images_and_external_files()
    {
        using var w = new UiWorld(200, 200);
        w.Png("blue.png", 4, 4, Color.Blue);
        var loader = new PictureLoader { KeepAspect = false };
        loader.SetSize(100, 100);
        ScreenRoot.Instance.AddChild(loader);
        loader.Url = Path.Combine(w.Dir, "blue.png");
        // The texture is there before a frame has run, so setting Url loads the file at once.
        Assert.NotNull(loader.Texture);
        w.Step();
        AssertNear(Color.Blue, w.PixelFromTop(50, 50));
        // Keep a reference, because the loader lets go of its texture when the next Url fails to
        // load.
        var old = loader.Texture!;
        loader.Url = Path.Combine(w.Dir, "missing.png");
        // A failed load does not throw: the previous texture is destroyed, Texture becomes null
        // and a warning names the file.
        Assert.True(old.IsDestroyed);
        Assert.Null(loader.Texture);
        Assert.Contains(w.Logs, l => l.Type == LogType.Warning && l.Message.Contains("missing.png"));
    }

    [Fact]
    public void Text_is_measured_headless()
    {
        using var w = new UiWorld(100, 100);
        // The label is never added to the screen and no frame is stepped, so its size must come
        // from the font alone. The bounds are loose to avoid depending on exact glyph widths.
        var t = new TextLabel { Text = "v1.0.1 r101/101 c25", Format = new TextFormat { Size = 20 } };
        Assert.True(t.TextSize.X > 100 && t.TextSize.Y > 10);
    }
}
