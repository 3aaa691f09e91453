using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Text;

/// <summary>
/// Turns a glyph outline into antialiased coverage: curves are flattened to lines in pixel space, each line adds
/// its exact signed area to an accumulation row, and a running sum along each row gives the winding coverage
/// (non-zero rule: any winding counts as filled, clamped to full).
/// </summary>
internal sealed class GlyphRasterizer
{
    /// <summary>Largest bitmap side; glyphs with a larger box (damaged or absurd outlines) are refused.</summary>
    public const int MaxSide = 1024;
    // Flattening keeps every line within this many pixels of the true curve.
    private const float Tolerance = 0.1f;

    private float[] cells = new float[1024];
    private byte[] coverage = new byte[1024];
    private int width, height;
    private float pixelScale;

    /// <summary>Width of the last bitmap in pixels (0 when the glyph has no ink).</summary>
    public int Width => width;
    /// <summary>Height of the last bitmap in pixels.</summary>
    public int Height => height;
    /// <summary>Pixels from the pen position to the bitmap's left edge.</summary>
    public int Left { get; private set; }
    /// <summary>Pixels from the baseline up to the bitmap's top edge (positive above the baseline).</summary>
    public int Top { get; private set; }
    /// <summary>Coverage 0..255 of the last bitmap, rows top to bottom, <see cref="Width"/> bytes per row.</summary>
    public ReadOnlySpan<byte> Coverage => coverage.AsSpan(0, width * height);

    /// <summary>Rasterises an outline (font units, y up) at a scale in pixels per unit; false when its box exceeds <see cref="MaxSide"/>.</summary>
    // Optimised from the first call: glyphs are rasterised in the frame that first shows them, before tiering would kick in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Rasterize(GlyphOutline outline, float scale)
    {
        width = height = 0; Left = Top = 0;
        if (outline.PointCount == 0 || outline.ContourEnds.Count == 0) return true;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < outline.PointCount; i++)
        {
            var p = outline.Point(i);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // One transparent pixel of padding on every side keeps bilinear sampling from bleeding between glyphs.
        int left = (int)MathF.Floor(minX * scale) - 1, right = (int)MathF.Ceiling(maxX * scale) + 1;
        int top = (int)MathF.Ceiling(maxY * scale) + 1, bottom = (int)MathF.Floor(minY * scale) - 1;
        long w = right - left, h = top - bottom;
        if (w > MaxSide || h > MaxSide) return false;
        width = (int)w; height = (int)h; Left = left; Top = top;
        int stride = width + 1;
        if (cells.Length < stride * height) cells = new float[Math.Max(stride * height, cells.Length * 2)];
        Array.Clear(cells, 0, stride * height);

        pixelScale = scale;
        int start = 0;
        foreach (int end in outline.ContourEnds)
        {
            AddContour(outline, start, end);
            start = end + 1;
        }
        Accumulate();
        return true;
    }

    // Pixel space: x right from the bitmap's left edge, y down from its top edge.
    private Vector2 ToPixels(Vector2 p) => new(p.X * pixelScale - Left, Top - p.Y * pixelScale);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddContour(GlyphOutline outline, int first, int last)
    {
        int count = last - first + 1;
        if (count < 2) return;
        // Start on an on-curve point; when every point is a quadratic control, start midway between the first two.
        int startIndex = -1;
        for (int i = 0; i < count; i++) if (outline.IsOnCurve(first + i)) { startIndex = i; break; }
        Vector2 start;
        if (startIndex < 0) { start = (ToPixels(outline.Point(first)) + ToPixels(outline.Point(first + 1))) * 0.5f; startIndex = 0; }
        else start = ToPixels(outline.Point(first + startIndex));
        var pen = start;
        Vector2? control = null;
        int At(int k) => first + (startIndex + k) % count;
        for (int k = 1; k <= count; k++)
        {
            int i = At(k);
            var p = ToPixels(outline.Point(i));
            var kind = outline.Kind(i);
            if (kind == PointKind.Cubic && k + 1 <= count)
            {
                // Two cubic controls, then the curve's end (the contour's start when they close it).
                var c2 = ToPixels(outline.Point(At(k + 1)));
                var end = k + 2 <= count ? ToPixels(outline.Point(At(k + 2))) : start;
                Cubic(pen, p, c2, end);
                pen = end; k += 2;
            }
            else if (kind == PointKind.On)
            {
                if (control is { } c) Curve(pen, c, p); else Line(pen, p);
                pen = p; control = null;
            }
            else
            {
                if (control is { } c) { var mid = (c + p) * 0.5f; Curve(pen, c, mid); pen = mid; }
                control = p;
            }
        }
        if (control is { } tail) Curve(pen, tail, start); else if (pen != start) Line(pen, start);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cubic(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p1)
    {
        // The second derivative is at most 6 * bend, so n lines stay within 0.75 * bend / n^2 of the curve.
        float bend = MathF.Max((p0 - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p1).Length());
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * bend / Tolerance)), 1, 64);
        var previous = p0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            var p = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
            Line(previous, p);
            previous = p;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Curve(Vector2 p0, Vector2 c, Vector2 p1)
    {
        float bend = (p0 - 2 * c + p1).Length();
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / (8 * Tolerance))), 1, 64);
        var previous = p0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            var p = u * u * p0 + 2 * u * t * c + t * t * p1;
            Line(previous, p);
            previous = p;
        }
    }

    // Adds a line's signed area: for every pixel row it crosses, each pixel-wide piece puts its height into the
    // pixel it lies in (weighted by how far right of the piece the pixel extends) and the rest into the next pixel,
    // so the running sum along the row is the exact covered area of every pixel.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Line(Vector2 a, Vector2 b)
    {
        if (a.Y == b.Y) return;
        float sign = 1;
        if (a.Y > b.Y) { (a, b) = (b, a); sign = -1; }
        int stride = width + 1;
        float dxdy = (b.X - a.X) / (b.Y - a.Y);
        int rowFirst = Math.Max(0, (int)a.Y), rowLast = Math.Min(height - 1, (int)MathF.Ceiling(b.Y) - 1);
        for (int row = rowFirst; row <= rowLast; row++)
        {
            float y0 = MathF.Max(a.Y, row), y1 = MathF.Min(b.Y, row + 1);
            if (y1 <= y0) continue;
            float dy = (y1 - y0) * sign;
            float x0 = a.X + dxdy * (y0 - a.Y), x1 = a.X + dxdy * (y1 - a.Y);
            if (x0 > x1) (x0, x1) = (x1, x0);
            x0 = Math.Clamp(x0, 0, width); x1 = Math.Clamp(x1, 0, width);
            int rowAt = row * stride;
            int i0 = (int)x0, i1 = Math.Min((int)x1, width - 1);
            if (i0 >= i1 || x1 - x0 < 1e-6f)
            {
                int i = Math.Min(i0, width - 1);
                float f = (x0 + x1) * 0.5f - i;
                cells[rowAt + i] += dy * (1 - f);
                cells[rowAt + i + 1] += dy * f;
                continue;
            }
            float perX = dy / (x1 - x0);
            for (int i = i0; i <= i1; i++)
            {
                float l = MathF.Max(x0, i), r = MathF.Min(x1, i + 1);
                if (r <= l) continue;
                float piece = perX * (r - l), f = (l + r) * 0.5f - i;
                cells[rowAt + i] += piece * (1 - f);
                cells[rowAt + i + 1] += piece * f;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Accumulate()
    {
        int stride = width + 1;
        if (coverage.Length < width * height) coverage = new byte[Math.Max(width * height, coverage.Length * 2)];
        for (int y = 0; y < height; y++)
        {
            float sum = 0;
            int from = y * stride, to = y * width;
            for (int x = 0; x < width; x++)
            {
                sum += cells[from + x];
                float a = MathF.Min(MathF.Abs(sum), 1f);
                coverage[to + x] = (byte)(a * 255f + 0.5f);
            }
        }
    }
}
