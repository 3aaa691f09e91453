// Draws widgets through the render layer's overlay (UI space: pixels from the top left, y down). The painter carries
// the current transform (widget space to screen) and alpha while the screen root walks its tree.
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace UIKit;

/// <summary>Draws widget content: textured quads (optionally nine-sliced), filled rectangles and text.</summary>
public sealed class UiPainter
{
    internal Matrix3x2 Transform = Matrix3x2.Identity;
    internal float Alpha = 1;
    internal Rect? Clip;

    /// <summary>Number of quads and texts queued this frame.</summary>
    public int DrawCount { get; internal set; }

    /// <summary>A point of the widget being drawn in screen UI space.</summary>
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Transform);

    /// <summary>Scale of the current transform along x (for text sizes).</summary>
    public float ScaleFactor => new Vector2(Transform.M11, Transform.M12).Length();

    /// <summary>Fills a rectangle of widget space.</summary>
    public void FillRect(Rect r, Color color) => Quad(r, null, new Vector4(0, 0, 1, 1), color);

    /// <summary>Draws a texture's uv rectangle into a rectangle of widget space.</summary>
    public void Quad(Rect r, Texture2D? texture, Vector4 uv, Color color)
    {
        var c = color;
        c.A *= Alpha;
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        Graphics.DrawQuad(new SpriteDraw
        {
            P0 = V3(ToScreen(new Vector2(r.X, r.YMax))), P1 = V3(ToScreen(new Vector2(r.XMax, r.YMax))),
            P2 = V3(ToScreen(new Vector2(r.XMax, r.Y))), P3 = V3(ToScreen(new Vector2(r.X, r.Y))),
            Uv = uv, Texture = texture, Color = c, Clip = Clip,
        });
        DrawCount++;
    }

    /// <summary>Draws a render texture into a rectangle of widget space.</summary>
    public void Quad(Rect r, RenderTexture texture, Color color)
    {
        var c = color;
        c.A *= Alpha;
        if (c.A <= 0) return;
        Graphics.DrawQuad(new SpriteDraw
        {
            P0 = V3(ToScreen(new Vector2(r.X, r.YMax))), P1 = V3(ToScreen(new Vector2(r.XMax, r.YMax))),
            P2 = V3(ToScreen(new Vector2(r.XMax, r.Y))), P3 = V3(ToScreen(new Vector2(r.X, r.Y))),
            Uv = new Vector4(0, 0, 1, 1), RenderTexture = texture, Color = c, Clip = Clip,
        });
        DrawCount++;
    }

    /// <summary>Draws a library image into a rectangle of widget space, nine-sliced when the image has borders.</summary>
    public void Image(Rect r, LibraryEntry? image, Color color)
    {
        var tex = image?.Texture;
        if (image == null || tex == null) return;
        var uv = image.Uv;
        var b = image.Model.Border;
        if (b == Vector4.Zero) { Quad(r, tex, uv, color); return; }
        // Borders keep their pixel size (shrunk when the rectangle is smaller than both together).
        float kx = Math.Min(1, r.Width / Math.Max(1, b.X + b.Z)), ky = Math.Min(1, r.Height / Math.Max(1, b.Y + b.W));
        Span<float> xs = [r.X, r.X + b.X * kx, r.XMax - b.Z * kx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * ky, r.YMax - b.W * ky, r.YMax];
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        var reg = image.Model.Region;
        Span<float> us = [uv.X, uv.X + du * b.X / reg.Width, uv.Z - du * b.Z / reg.Width, uv.Z];
        Span<float> vs = [uv.W, uv.W - dv * b.Y / reg.Height, uv.Y + dv * b.W / reg.Height, uv.Y]; // top to bottom
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quad(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), tex, new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), color);
    }

    /// <summary>Draws one line of text with its top-left corner at a point of widget space.</summary>
    public void Text(string text, Vector2 topLeft, float size, Color color, Font font)
    {
        var c = color;
        c.A *= Alpha;
        float s = size * ScaleFactor;
        if (c.A <= 0 || s <= 0 || string.IsNullOrEmpty(text)) return;
        Graphics.DrawText(text, ToScreen(topLeft), s, c, font, Clip);
        DrawCount++;
    }

    private static Vector3 V3(Vector2 p) => new(p.X, p.Y, 0);
}
