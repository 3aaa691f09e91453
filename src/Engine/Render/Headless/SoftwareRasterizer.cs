// CPU rasterisation for the headless backend. A target holds baked pixels plus the commands recorded
// since; reading it replays the commands in order. Triangles are filled by edge functions with a
// top-left rule (a shared edge is drawn once), sampling pixel centres; texture coordinates and colours
// are perspective-correct, textures sampled nearest-pixel. Per draw: a clip rectangle, a depth test
// (less-or-equal; writes by opaque draws), stencil masks (a mask shape covers where its alpha is not
// zero), the program table's pixel function and the
// blend (alpha: colour = src*a + dst*(1-a), alpha = a + dst*(1-a); additive: colour = src*a + dst).
using System.Numerics;
using Engine.Assets;

namespace Engine.Render.Headless;

/// <summary>A projected vertex: screen pixels, depth 0..1, 1/w, texture coordinates and colour.</summary>
internal struct RasterVertex
{
    public float X, Y, Z, InvW;
    public Vector2 Uv;
    public Vector4 Color;
}

internal enum RasterKind : byte { ClearColor, ClearDepth, ClearStencil, Triangles }

/// <summary>A recorded clear of a rectangle, or a run of triangles clipped to a rectangle.</summary>
internal struct RasterCommand
{
    public RasterKind Kind;
    public int X0, Y0, X1, Y1;
    public Color Color;
    public int First, Count; // vertices in the target's pool, three per triangle
    public HeadlessTexture? Texture;
    public RenderTexture? RenderTexture;
    public PixelProgram Program;
    public ProgramInputs Inputs;
    public ShaderBlend Blend;
    public bool DepthTest, DepthWrite;
    public StencilMode Stencil;
    public byte StencilRef;

    public static RasterCommand ClearAll(int w, int h, Color c) => new() { Kind = RasterKind.ClearColor, X1 = w, Y1 = h, Color = c };
}

/// <summary>The screen or a render texture of the headless backend.</summary>
internal sealed class HeadlessTarget
{
    private byte[]? pixels;
    private float[]? depth;
    private byte[]? stencil;
    private bool resolving;

    public HeadlessTarget(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Revision;
    public int Frame = -1;
    public bool Dirty;
    public readonly List<RasterCommand> Commands = new();
    public RasterVertex[] Pool = new RasterVertex[256];
    public int PoolCount;

    public void Resize(int width, int height)
    {
        Width = width; Height = height;
        pixels = null; depth = null; stencil = null;
        Commands.Clear();
        PoolCount = 0;
        Dirty = true;
    }

    /// <summary>Space for <paramref name="count"/> more vertices in the pool; returns the first index.</summary>
    public int Reserve(int count)
    {
        if (PoolCount + count > Pool.Length) Array.Resize(ref Pool, Math.Max(PoolCount + count, Pool.Length * 2));
        int first = PoolCount;
        PoolCount += count;
        return first;
    }

    /// <summary>Drops everything recorded (the next clear covers the whole target).</summary>
    public void Discard()
    {
        Commands.Clear();
        PoolCount = 0;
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
                switch (cmd.Kind)
                {
                    case RasterKind.ClearColor: ClearColor(cmd); break;
                    case RasterKind.ClearDepth: if (depth != null) FillRect(depth, cmd, 1f); break;
                    case RasterKind.ClearStencil: if (stencil != null) FillRect(stencil, cmd, (byte)0); break;
                    default: DrawTriangles(cmd); break;
                }
            }
        }
        finally
        {
            Discard();
            Dirty = false;
            resolving = false;
        }
        return pixels;
    }

    private void ClearColor(in RasterCommand c)
    {
        var (r, g, b, a) = c.Color.ToBytes();
        var px = pixels!;
        for (int y = c.Y0; y < c.Y1; y++)
            for (int x = c.X0, i = (y * Width + c.X0) * 4; x < c.X1; x++, i += 4)
            {
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
    }

    private void FillRect<T>(T[] buffer, in RasterCommand c, T value)
    {
        for (int y = c.Y0; y < c.Y1; y++) buffer.AsSpan(y * Width + c.X0, c.X1 - c.X0).Fill(value);
    }

    private void DrawTriangles(in RasterCommand c)
    {
        byte[] tex = Array.Empty<byte>();
        int tw = 1, th = 1;
        if (c.Texture != null) { tex = c.Texture.Pixels; tw = c.Texture.Width; th = c.Texture.Height; }
        else if (c.RenderTexture != null)
        {
            if (c.RenderTexture.IsDestroyed) return;
            var src = HeadlessBackend.TargetOf(c.RenderTexture);
            tex = src.Resolve(); tw = src.Width; th = src.Height;
        }
        bool white = tex.Length == 0;
        if (!white && tex.Length < tw * th * 4) return;
        if (c.DepthTest || c.DepthWrite)
        {
            if (depth == null) { depth = new float[Width * Height]; depth.AsSpan().Fill(1f); }
        }
        if (c.Stencil != StencilMode.None) stencil ??= new byte[Width * Height];

        var pool = Pool;
        for (int t = c.First; t < c.First + c.Count; t += 3)
            Triangle(c, pool[t], pool[t + 1], pool[t + 2], tex, tw, th, white);
    }

    private void Triangle(in RasterCommand c, in RasterVertex v0, in RasterVertex v1, in RasterVertex v2, byte[] tex, int tw, int th, bool white)
    {
        float area = Edge(v0, v1, v2.X, v2.Y);
        if (MathF.Abs(area) < 1e-10f) return;
        // Orient counter-clockwise so "inside" is a positive edge value for all three edges.
        RasterVertex a = v0, b = area > 0 ? v1 : v2, d = area > 0 ? v2 : v1;
        area = MathF.Abs(area);
        int minX = Math.Max(c.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        int maxX = Math.Min(c.X1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        int minY = Math.Max(c.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        int maxY = Math.Min(c.Y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        if (minX > maxX || minY > maxY) return;
        // Top-left rule (y up): pixels exactly on an edge belong to it only for left and top edges.
        float biasA = TopLeft(b, d) ? 0 : 1e-7f, biasB = TopLeft(d, a) ? 0 : 1e-7f, biasD = TopLeft(a, b) ? 0 : 1e-7f;
        var px = pixels!;
        float invArea = 1f / area;

        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float pxf = x + 0.5f;
                float wa = Edge(b, d, pxf, py), wb = Edge(d, a, pxf, py), wd = Edge(a, b, pxf, py);
                if (wa < biasA || wb < biasB || wd < biasD) continue;
                wa *= invArea; wb *= invArea; wd *= invArea;
                int p = y * Width + x;

                if (c.Stencil is StencilMode.InsideMask or StencilMode.OutsideMask)
                {
                    bool equal = stencil![p] == c.StencilRef;
                    if (equal != (c.Stencil == StencilMode.InsideMask)) continue;
                }
                float z = wa * a.Z + wb * b.Z + wd * d.Z;
                if (c.DepthTest && z > depth![p]) continue;

                float iw = wa * a.InvW + wb * b.InvW + wd * d.InvW;
                float ka = wa * a.InvW / iw, kb = wb * b.InvW / iw, kd = wd * d.InvW / iw;
                var uv = a.Uv * ka + b.Uv * kb + d.Uv * kd;
                var col = a.Color * ka + b.Color * kb + d.Color * kd;
                if (!white)
                {
                    int tx = Math.Clamp((int)MathF.Floor(uv.X * tw), 0, tw - 1), ty = Math.Clamp((int)MathF.Floor(uv.Y * th), 0, th - 1);
                    int ti = (ty * tw + tx) * 4;
                    col *= new Vector4(tex[ti] / 255f, tex[ti + 1] / 255f, tex[ti + 2] / 255f, tex[ti + 3] / 255f);
                }
                c.Program.Run?.Invoke(ref col, uv, c.Inputs);
                if (col.W <= 0) continue;
                // A mask shape is where it is not transparent; it draws no colour.
                if (c.Stencil == StencilMode.WriteMask) { stencil![p] = c.StencilRef; continue; }
                if (c.DepthWrite) depth![p] = z;
                float sa = MathF.Min(col.W, 1f);
                int i = p * 4;
                if (c.Blend == ShaderBlend.Additive)
                {
                    px[i] = ToByte(col.X * sa + px[i] / 255f);
                    px[i + 1] = ToByte(col.Y * sa + px[i + 1] / 255f);
                    px[i + 2] = ToByte(col.Z * sa + px[i + 2] / 255f);
                    px[i + 3] = ToByte(sa + px[i + 3] / 255f * (1 - sa));
                    continue;
                }
                float inv = 1 - sa;
                px[i] = ToByte(col.X * sa + px[i] / 255f * inv);
                px[i + 1] = ToByte(col.Y * sa + px[i + 1] / 255f * inv);
                px[i + 2] = ToByte(col.Z * sa + px[i + 2] / 255f * inv);
                px[i + 3] = ToByte(sa + px[i + 3] / 255f * inv);
            }
        }
    }

    // In a counter-clockwise triangle with y up, a top edge runs right-to-left horizontally and a left edge runs downwards.
    private static bool TopLeft(in RasterVertex from, in RasterVertex to) =>
        (from.Y == to.Y && to.X < from.X) || to.Y < from.Y;

    private static float Edge(in RasterVertex a, in RasterVertex b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
