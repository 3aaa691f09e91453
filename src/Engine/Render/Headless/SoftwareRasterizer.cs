// CPU rasterisation for the headless backend. A target holds baked pixels plus the commands recorded
// since; reading it replays the commands in order. Quads are rasterised whole (a projected planar quad is
// convex), with perspective-correct texture coordinates, nearest-pixel sampling and alpha blending
// (colour: src*a + dst*(1-a); alpha: a + dst*(1-a)), sampling pixel centres.
namespace Engine;

/// <summary>A projected quad corner: screen pixels, 1/w and texture coordinates.</summary>
internal struct RasterVertex
{
    public float X, Y, InvW, U, V;
}

/// <summary>A recorded clear of a rectangle, or a sprite quad clipped to a rectangle.</summary>
internal struct RasterCommand
{
    public bool IsClear;
    public int X0, Y0, X1, Y1;
    public Color Color;
    public RasterVertex A, B, C, D;
    public Texture2D? Texture;
    public RenderTexture? RenderTexture;
    public SpriteShading Shading;

    public static RasterCommand ClearAll(int w, int h, Color c) => new() { IsClear = true, X1 = w, Y1 = h, Color = c };
}

/// <summary>The screen or a render texture of the headless backend.</summary>
internal sealed class HeadlessTarget
{
    private byte[]? pixels;
    private bool resolving;

    public HeadlessTarget(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Revision;
    public int Frame = -1;
    public bool Dirty;
    public readonly List<RasterCommand> Commands = new();

    public void Resize(int width, int height)
    {
        Width = width; Height = height;
        pixels = null;
        Commands.Clear();
        Dirty = true;
    }

    /// <summary>The pixels after replaying every recorded command (RGBA, rows from the bottom).</summary>
    public byte[] Resolve()
    {
        pixels ??= new byte[Width * Height * 4];
        if (!Dirty || resolving) return pixels; // a target sampling itself sees its earlier contents
        resolving = true;
        try
        {
            foreach (var cmd in Commands)
            {
                if (cmd.IsClear) Clear(cmd);
                else DrawQuad(cmd);
            }
        }
        finally
        {
            Commands.Clear();
            Dirty = false;
            resolving = false;
        }
        return pixels;
    }

    private void Clear(in RasterCommand c)
    {
        var (r, g, b, a) = c.Color.ToBytes();
        var px = pixels!;
        for (int y = c.Y0; y < c.Y1; y++)
            for (int x = c.X0, i = (y * Width + c.X0) * 4; x < c.X1; x++, i += 4)
            {
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
    }

    private void DrawQuad(in RasterCommand c)
    {
        byte[] tex = Array.Empty<byte>();
        int tw = 1, th = 1;
        bool white = c.Texture == null && c.RenderTexture == null;
        if (c.Texture != null && !HeadlessBackend.TryGetPixels(c.Texture, out tex, out tw, out th)) return;
        if (c.RenderTexture != null)
        {
            if (c.RenderTexture.IsDestroyed) return;
            var src = HeadlessBackend.TargetOf(c.RenderTexture);
            tex = src.Resolve(); tw = src.Width; th = src.Height;
        }
        if (!white && tex.Length < tw * th * 4) return;

        var v0 = c.A; var v1 = c.B; var v2 = c.C; var v3 = c.D;
        float area = Edge(v0, v1, v2.X, v2.Y) + Edge(v0, v2, v3.X, v3.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        float sign = area > 0 ? 1f : -1f;
        int minX = Math.Max(c.X0, (int)MathF.Floor(Min4(v0.X, v1.X, v2.X, v3.X)));
        int maxX = Math.Min(c.X1 - 1, (int)MathF.Ceiling(Max4(v0.X, v1.X, v2.X, v3.X)));
        int minY = Math.Max(c.Y0, (int)MathF.Floor(Min4(v0.Y, v1.Y, v2.Y, v3.Y)));
        int maxY = Math.Min(c.Y1 - 1, (int)MathF.Ceiling(Max4(v0.Y, v1.Y, v2.Y, v3.Y)));
        float area012 = Edge(v0, v1, v2.X, v2.Y), area023 = Edge(v0, v2, v3.X, v3.Y);
        var px = pixels!;
        var tint = c.Color;
        var shade = c.Shading;

        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float pxf = x + 0.5f;
                if (sign * Edge(v0, v1, pxf, py) < 0 || sign * Edge(v1, v2, pxf, py) < 0 ||
                    sign * Edge(v2, v3, pxf, py) < 0 || sign * Edge(v3, v0, pxf, py) < 0) continue;

                // Barycentric weights in triangle (0,1,2) or, past the diagonal, (0,2,3).
                float l0, l1, l2; RasterVertex a = v0, b, cc;
                float d02 = Edge(v0, v2, pxf, py);
                if (MathF.Abs(area012) > 1e-12f && sign * d02 <= 0)
                {
                    b = v1; cc = v2;
                    l1 = Edge(v2, v0, pxf, py) / area012; l2 = Edge(v0, v1, pxf, py) / area012; l0 = 1 - l1 - l2;
                }
                else
                {
                    if (MathF.Abs(area023) < 1e-12f) continue;
                    b = v2; cc = v3;
                    l1 = Edge(v3, v0, pxf, py) / area023; l2 = Edge(v0, v2, pxf, py) / area023; l0 = 1 - l1 - l2;
                }
                float iw = l0 * a.InvW + l1 * b.InvW + l2 * cc.InvW;
                float u = (l0 * a.U * a.InvW + l1 * b.U * b.InvW + l2 * cc.U * cc.InvW) / iw;
                float v = (l0 * a.V * a.InvW + l1 * b.V * b.InvW + l2 * cc.V * cc.InvW) / iw;

                float sr = 1, sg = 1, sb = 1, sa = 1;
                if (!white)
                {
                    int tx = Math.Clamp((int)MathF.Floor(u * tw), 0, tw - 1), ty = Math.Clamp((int)MathF.Floor(v * th), 0, th - 1);
                    int ti = (ty * tw + tx) * 4;
                    sr = tex[ti] / 255f; sg = tex[ti + 1] / 255f; sb = tex[ti + 2] / 255f; sa = tex[ti + 3] / 255f;
                }
                sr *= tint.R; sg *= tint.G; sb *= tint.B; sa *= tint.A;
                Shade(shade, ref sr, ref sg, ref sb);
                if (sa <= 0) continue;
                sa = MathF.Min(sa, 1f);
                int i = (y * Width + x) * 4;
                float inv = 1 - sa;
                px[i] = ToByte(sr * sa + px[i] / 255f * inv);
                px[i + 1] = ToByte(sg * sa + px[i + 1] / 255f * inv);
                px[i + 2] = ToByte(sb * sa + px[i + 2] / 255f * inv);
                px[i + 3] = ToByte(sa + px[i + 3] / 255f * inv);
            }
        }
    }

    // The CPU versions of the sprite shaders (same formulas as the GLSL ones).
    private static void Shade(in SpriteShading s, ref float r, ref float g, ref float b)
    {
        switch (s.Kind)
        {
            case SpriteShaderKind.Gray:
                float lum = r * 0.299f + g * 0.587f + b * 0.114f;
                r += (lum - r) * s.Amount; g += (lum - g) * s.Amount; b += (lum - b) * s.Amount;
                break;
            case SpriteShaderKind.Fill:
                r += (s.Color.R - r) * s.Amount; g += (s.Color.G - g) * s.Amount; b += (s.Color.B - b) * s.Amount;
                break;
        }
    }

    private static float Edge(in RasterVertex a, in RasterVertex b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
    private static float Min4(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
    private static float Max4(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
