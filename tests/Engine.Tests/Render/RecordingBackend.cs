/*
 * Turns each draw call into a short string in place of a picture. BeginFrame empties the list,
 * BeginPass opens an entry and draws append to the newest entry. After a step, Passes therefore
 * holds that frame alone, until the next BeginFrame.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;

namespace Engine.Tests.Render;

/// <summary>A backend that records what the frame renderer sends: passes and the draws of each, in order.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly List<(RenderPass Pass, List<string> Draws)> Passes = new();

    public string Name => "recording";
    public bool IsHeadless => true;
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 480;

    public void BeginFrame() => Passes.Clear();
    public void BeginPass(in RenderPass pass) => Passes.Add((pass, new List<string>()));
    /// <summary>
    /// Indexing the last pass throws if none has begun. A sprite without a texture is recorded as
    /// "rect", which is how plain rectangles show up.
    /// </summary>
    public void DrawSprite(in SpriteDraw sprite) => Passes[^1].Draws.Add(sprite.Texture?.Name ?? "rect");
    public void DrawTriangles(in TriangleDraw draw) => Passes[^1].Draws.Add("mesh:" + (draw.Material?.Name ?? "default"));
    public void DrawText(in TextDraw text) => Passes[^1].Draws.Add("text:" + text.Text);
    public void EndPass() { }
    public void EndFrame() { }
    public Vector2 MeasureText(string text, float size, Font? font) => HeadlessBackend.EstimateText(text, size);
    public Texture2D ReadScreen() => new(Width, Height);
    public Texture2D ReadRenderTexture(RenderTexture texture) => new(texture.Width, texture.Height);
    public void Dispose() { }
}
