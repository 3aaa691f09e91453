using System.Numerics;

namespace Engine.Text;

/// <summary>
/// A glyph's contours as points in font units, y up: on-curve points, quadratic controls (TrueType outlines)
/// and pairs of cubic controls (CFF outlines).
/// Reused between glyphs so rasterising allocates only when a larger glyph arrives.
/// </summary>
internal sealed class GlyphOutline
{
    private Vector2[] points = new Vector2[64];
    private PointKind[] kinds = new PointKind[64];
    private byte[] flags = new byte[64];
    private readonly List<int> contourEnds = new();

    /// <summary>Number of points.</summary>
    public int PointCount { get; private set; }
    /// <summary>Index of the last point of each contour.</summary>
    public IReadOnlyList<int> ContourEnds => contourEnds;

    /// <summary>Forgets every point and contour.</summary>
    public void Clear() { PointCount = 0; contourEnds.Clear(); }

    /// <summary>A point in font units.</summary>
    public Vector2 Point(int i) => points[i];
    /// <summary>What the point is: on the curve, or a control of a quadratic or cubic curve.</summary>
    public PointKind Kind(int i) => kinds[i];
    /// <summary>True when the point lies on the curve.</summary>
    public bool IsOnCurve(int i) => kinds[i] == PointKind.On;

    /// <summary>Scratch storage for the flags of a simple glyph being read.</summary>
    public byte[] FlagScratch(int count)
    {
        if (flags.Length < count) flags = new byte[Math.Max(count, flags.Length * 2)];
        return flags;
    }

    /// <summary>Makes room for more points after the current ones and counts them in.</summary>
    public void Reserve(int count)
    {
        int need = PointCount + count;
        if (points.Length < need)
        {
            int size = Math.Max(need, points.Length * 2);
            Array.Resize(ref points, size);
            Array.Resize(ref kinds, size);
        }
        PointCount = need;
    }

    /// <summary>Sets the x of a reserved point.</summary>
    public void SetX(int i, float x) => points[i].X = x;
    /// <summary>Sets the y and curve flag of a reserved point.</summary>
    public void SetY(int i, float y, bool on) { points[i].Y = y; kinds[i] = on ? PointKind.On : PointKind.Quadratic; }

    /// <summary>Appends one point of the given kind.</summary>
    public void Add(float x, float y, PointKind kind)
    {
        Reserve(1);
        points[PointCount - 1] = new Vector2(x, y);
        kinds[PointCount - 1] = kind;
    }
    /// <summary>Closes the contour that ends at the given point.</summary>
    public void EndContour(int lastPoint) => contourEnds.Add(lastPoint);

    /// <summary>Applies x' = a*x + c*y + dx, y' = b*x + d*y + dy to a range of points.</summary>
    public void Transform(int first, int count, float a, float b, float c, float d, float dx, float dy)
    {
        for (int i = first; i < first + count; i++)
        {
            var p = points[i];
            points[i] = new Vector2(a * p.X + c * p.Y + dx, b * p.X + d * p.Y + dy);
        }
    }

    /// <summary>Moves a range of points.</summary>
    public void Translate(int first, int count, float dx, float dy) => Transform(first, count, 1, 0, 0, 1, dx, dy);
}

/// <summary>The role of an outline point.</summary>
internal enum PointKind : byte
{
    /// <summary>On the curve: a corner or the end of a curve.</summary>
    On,
    /// <summary>The control of a quadratic curve; two in a row imply an on-curve point midway.</summary>
    Quadratic,
    /// <summary>One of the two controls of a cubic curve, which always come in pairs followed by an on-curve point.</summary>
    Cubic,
}
