using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>Helpers that build small scenes for render tests.</summary>
internal static class RenderTestScene
{
    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(Color c, int w = 100, int h = 100)
    {
        var t = new Texture2D(w, h) { Name = "solid" };
        var px = t.GetRawData();
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        t.Apply();
        return t;
    }

    /// <summary>An orthographic camera at z = -10 looking +z, clearing to a colour.</summary>
    public static Camera OrthoCamera(Color background, float size = 1.2f, string name = "Camera", bool main = true)
    {
        var node = new Node(name);
        if (main) node.Tag = Tags.MainCamera;
        node.Transform.Position = new Vector3(0, 0, -10);
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    /// <summary>A sprite node showing a texture (100 pixels per unit) at a position.</summary>
    public static SpriteRenderer Sprite(Texture2D tex, Vector3 position, string name = "Sprite", int order = 0, string layer = "Default")
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = Engine.Assets.Sprite.Create(tex);
        sr.SortingOrder = order;
        sr.SortingLayerName = layer;
        return sr;
    }

    /// <summary>The colour of a pixel (x from the left, y from the bottom) as bytes.</summary>
    public static (byte R, byte G, byte B, byte A) Pixel(Texture2D t, int x, int y) => t.GetPixel(x, y).ToBytes();

    /// <summary>Asserts a pixel is within a tolerance of a colour.</summary>
    public static void AssertPixel(Texture2D t, int x, int y, byte r, byte g, byte b, int tolerance = 3)
    {
        var p = Pixel(t, x, y);
        Assert.True(Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance,
            $"pixel ({x},{y}) is ({p.R},{p.G},{p.B}), expected ({r},{g},{b})");
    }

    /// <summary>Saves the screen as a PNG the tests keep (<see cref="OutputPath"/>) and reads it back.</summary>
    public static Texture2D SaveAndLoad(string file)
    {
        var path = OutputPath(file);
        Assert.True(Graphics.SaveScreenshot(path));
        var shot = new Texture2D(1, 1);
        Assert.True(ImageCodec.LoadImage(shot, File.ReadAllBytes(path)));
        return shot;
    }

    /// <summary>How many pixels of an area (x from the left, y from the bottom) match.</summary>
    public static int CountPixels(Texture2D t, Rect area, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>True for a near-white pixel (text drawn in white).</summary>
    public static bool IsWhite(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    /// <summary>The path of a PNG the tests keep for looking at, in artifacts/pictures/Engine.Tests of the repository (docs/pictures.md).</summary>
    public static string OutputPath(string file)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "GameHost.slnx"))) root = root.Parent;
        var dir = Path.Combine(root?.FullName ?? throw new DirectoryNotFoundException("GameHost.slnx not found above the test folder"),
            "artifacts", "pictures", "Engine.Tests");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }
}
