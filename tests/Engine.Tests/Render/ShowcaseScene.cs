using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>
/// A scene that uses most of the render layer at once, for screenshots in both backends: a textured cube with
/// depth (perspective camera), sprites in front of and behind it, world-space CJK labels, and an overlay panel
/// whose scrolled text is clipped to the panel.
/// </summary>
internal sealed class ShowcaseScene
{
    public const int Width = 640, Height = 360;
    /// <summary>The overlay panel in UI space (pixels from the top left).</summary>
    public static readonly Rect Panel = new(470, 44, 160, 120);
    public static readonly Color PanelColor = new(0.15f, 0.15f, 0.3f);
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    public Node Cube = null!;
    public SpriteRenderer Behind = null!, InFront = null!;
    public float Scroll = 14;

    public static ShowcaseScene Build()
    {
        var scene = new ShowcaseScene();
        var camNode = new Node("Main Camera") { Tag = Tags.MainCamera };
        camNode.Transform.Position = new Vector3(0, 0, -6);
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;

        scene.Cube = new Node("Cube");
        scene.Cube.Transform.LocalEulerAngles = new Vector3(25, 35, 0);
        var mr = scene.Cube.AddComponent<MeshRenderer>();
        mr.Mesh = CubeMesh();
        mr.SharedMaterial = new Material(Shader.Find(Shader.Unlit)!) { RenderQueue = Material.OpaqueQueue, MainTexture = Checker(), Name = "cube" };

        // A red sprite behind the cube (hidden where the cube covers it) and a half-transparent green one in front.
        scene.Behind = Sprite(RenderTestScene.Solid(Color.Red, 250, 250), new Vector3(-1.5f, 0.5f, 2f), 0);
        scene.InFront = Sprite(RenderTestScene.Solid(new Color(0, 1, 0, 0.6f), 60, 60), new Vector3(0.9f, -0.9f, -1.5f), 1);
        Sprite(RenderTestScene.Solid(Color.Blue, 40, 40), new Vector3(-2.6f, -1.2f, 0), 0);

        Label("立方体 Cube", new Vector3(0, 1.9f, 0), 24, Color.White);
        Label("你好，世界", new Vector3(-2.2f, -1.9f, 0), 20, new Color(1, 0.9f, 0.3f));
        new Node("Overlay").AddComponent<Overlay>().Scene = scene;
        return scene;
    }

    private static SpriteRenderer Sprite(Texture2D tex, Vector3 position, int order)
    {
        var node = new Node("Sprite");
        node.Transform.Position = position;
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = Engine.Assets.Sprite.Create(tex);
        sr.SortingOrder = order;
        return sr;
    }

    private static void Label(string text, Vector3 position, float size, Color color)
    {
        var node = new Node("Label");
        node.Transform.Position = position;
        var t = node.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
    }

    /// <summary>A 64x64 checker of orange and white, the cube's texture.</summary>
    public static Texture2D Checker()
    {
        var t = new Texture2D(64, 64) { Name = "checker", Bilinear = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 16 + y / 16) % 2 == 0) ? new Color(1, 0.5f, 0) : Color.White);
        t.Apply();
        return t;
    }

    /// <summary>A unit cube: 24 vertices (each face its own uvs), 12 triangles, faces shaded a little differently.</summary>
    public static Mesh CubeMesh()
    {
        var verts = new List<MeshVertex>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v, float shade)
        {
            int b = verts.Count;
            var c = new Color(shade, shade, shade);
            verts.Add(new MeshVertex((n - u - v) * 0.5f * 1.6f, new Vector2(0, 0), c));
            verts.Add(new MeshVertex((n + u - v) * 0.5f * 1.6f, new Vector2(1, 0), c));
            verts.Add(new MeshVertex((n + u + v) * 0.5f * 1.6f, new Vector2(1, 1), c));
            verts.Add(new MeshVertex((n - u + v) * 0.5f * 1.6f, new Vector2(0, 1), c));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1f);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0.6f);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.8f);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 0.7f);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.9f);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 0.5f);
        var mesh = new Mesh { Name = "cube" };
        mesh.SetVertices(verts.ToArray());
        mesh.SetTriangles(tris.ToArray());
        return mesh;
    }

    /// <summary>The overlay: a panel with lines of text scrolled by <see cref="Scroll"/> pixels, clipped to the panel.</summary>
    private sealed class Overlay : Component
    {
        public ShowcaseScene Scene = null!;

        protected override void Update()
        {
            Graphics.DrawRect(Panel, PanelColor);
            string[] lines = { "Scroll pane line 1", "第二行：中文文本", "Line three, clipped", "第四行 日本語 かな", "Line five" };
            for (int i = 0; i < lines.Length; i++)
                Graphics.DrawText(lines[i], new Vector2(Panel.X + 8, Panel.Y - Scene.Scroll + i * 28), 20, Color.White, clip: Panel);
            Graphics.DrawText("Render layer: sprites, depth, clipped text, CJK 汉字", new Vector2(10, 10), 18, Color.White);
        }
    }
}
