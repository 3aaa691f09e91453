// The render backend interface and the draw commands the frame renderer sends through it.
// A frame is BeginFrame, then passes (one per camera, then the overlay pass), then EndFrame.
// Within a pass every draw arrives already sorted; the backend draws in arrival order, merging
// consecutive draws that share program, textures, blend and state into one batch.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky; no skybox is implemented, so the background colour is used.</summary>
    Skybox,
    /// <summary>The background colour.</summary>
    SolidColor,
    /// <summary>Only depth: the colour is kept and the depth buffer cleared.</summary>
    Depth,
    /// <summary>Nothing: draw over what is there.</summary>
    Nothing,
}

/// <summary>One camera's (or the overlay's) drawing into a target.</summary>
public struct RenderPass
{
    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target;
    /// <summary>The drawn area in target pixels (origin bottom left); drawing and clearing stay inside it.</summary>
    public Rect Viewport;
    /// <summary>What to clear first.</summary>
    public CameraClearFlags ClearFlags;
    /// <summary>The clear colour for <see cref="CameraClearFlags.SolidColor"/> and <see cref="CameraClearFlags.Skybox"/>.</summary>
    public Color ClearColor;
    /// <summary>World to clip space (row vectors; x, y and z in -w..w inside the view; +y up).</summary>
    public Matrix4x4 ViewProjection;
    /// <summary>True for 3D passes: draws are depth-tested and opaque ones write depth; false for 2D and UI passes.</summary>
    public bool DepthTest;
}

/// <summary>A textured quad: four corners in the pass's world space with their texture coordinates.</summary>
public struct SpriteDraw
{
    /// <summary>Corner drawn with (U0, V0): the image's bottom-left before flips.</summary>
    public Vector3 P0;
    /// <summary>Corner drawn with (U1, V0).</summary>
    public Vector3 P1;
    /// <summary>Corner drawn with (U1, V1).</summary>
    public Vector3 P2;
    /// <summary>Corner drawn with (U0, V1).</summary>
    public Vector3 P3;
    /// <summary>Texture coordinates (U0, V0, U1, V1), 0..1 with v = 0 at the texture's bottom row.</summary>
    public Vector4 Uv;
    /// <summary>The texture, or null (with no <see cref="RenderTexture"/>) for plain white.</summary>
    public Texture2D? Texture;
    /// <summary>A render texture sampled instead of <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture;
    /// <summary>Tint multiplied with the texture (renderer colour times the material's "_Color").</summary>
    public Color Color;
    /// <summary>The material whose shader and parameters apply; null for the default sprite shader.</summary>
    public Material? Material;
    /// <summary>When set, only pixels inside this rectangle are drawn (UI space of the pass viewport).</summary>
    public Rect? Clip;
}

/// <summary>A line (or lines, split at '\n') of text in the current pass.</summary>
public struct TextDraw
{
    /// <summary>The text.</summary>
    public string Text;
    /// <summary>The font; null for <see cref="Engine.Assets.Font.Default"/>.</summary>
    public Font? Font;
    /// <summary>Glyph height in pixels.</summary>
    public float Size;
    /// <summary>Text colour.</summary>
    public Color Color;
    /// <summary>Top-left corner of the text in UI space of the pass viewport (pixels from its top left, y down).</summary>
    public Vector2 Position;
    /// <summary>When set, only glyph pixels inside this rectangle are drawn (UI space of the pass viewport).</summary>
    public Rect? Clip;
    /// <summary>A material for the glyphs (its program and blend); null for the default.</summary>
    public Material? Material;
}

/// <summary>Draws frames: a window through raylib, or nothing on a GPU (headless). All calls come from the main thread.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Short name ("headless", "raylib").</summary>
    string Name { get; }
    /// <summary>True when no window or GPU is used.</summary>
    bool IsHeadless { get; }
    /// <summary>Screen (window or headless frame) width in pixels.</summary>
    int Width { get; }
    /// <summary>Screen height in pixels.</summary>
    int Height { get; }

    /// <summary>True once the user asked to close the window (its close button); the frame loop then quits. Never set headless.</summary>
    bool CloseRequested => false;

    /// <summary>Asks for a new screen size in pixels (code set <see cref="Screen"/>); applied at the next <see cref="BeginFrame"/>. A backend of fixed size ignores it.</summary>
    void Resize(int width, int height) { }
    /// <summary>Starts a frame: polls the window and follows its size changes (read back through <see cref="Width"/> and <see cref="Height"/>).</summary>
    void BeginFrame();
    /// <summary>Starts drawing into a target, clearing as asked.</summary>
    void BeginPass(in RenderPass pass);
    /// <summary>Draws indexed triangles in the current pass.</summary>
    void DrawTriangles(in TriangleDraw draw);
    /// <summary>Draws a textured quad in the current pass (two triangles of the general draw).</summary>
    void DrawSprite(in SpriteDraw sprite) => SpriteQuad.Draw(this, sprite);
    /// <summary>Draws text in the current pass (as glyph quads of the general draw).</summary>
    void DrawText(in TextDraw text);
    /// <summary>Ends the current pass.</summary>
    void EndPass();
    /// <summary>Finishes the frame; a backend may hold back showing it until <see cref="Present"/> or its next pass.</summary>
    void EndFrame();
    /// <summary>Shows the finished frame now if it was held back (the frame loop calls this before it waits).</summary>
    void Present() { }

    /// <summary>Size in pixels that <paramref name="text"/> takes at <paramref name="size"/> (width of the widest line, height of all lines).</summary>
    Vector2 MeasureText(string text, float size, Font? font);
    /// <summary>The last finished frame as a new readable texture (opaque, rows from the bottom).</summary>
    Texture2D ReadScreen();
    /// <summary>A render texture's contents as a new readable texture (rows from the bottom).</summary>
    Texture2D ReadRenderTexture(RenderTexture texture);
}
