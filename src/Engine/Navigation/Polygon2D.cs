// Plane geometry for the navigation-mesh builder, on points of the x-z plane stored as Vector2 (x, z):
// orientation, simplicity, ear-clipping triangulation merged into convex pieces, convex hulls, and the
// difference of two convex polygons as convex pieces (one piece outside each edge of the subtrahend).
using System.Numerics;

namespace Engine.Navigation;

/// <summary>Polygon helpers in the x-z plane; polygons are counter-clockwise lists of points.</summary>
internal static class Polygon2D
{
    public const float Epsilon = 1e-5f;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    public static float Cross(Vector2 o, Vector2 a, Vector2 b) => Cross(a - o, b - o);

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float s = 0;
        for (int i = 0; i < p.Count; i++) s += Cross(p[i], p[(i + 1) % p.Count]);
        return s / 2;
    }

    /// <summary>True when no two non-adjacent edges touch.</summary>
    public static bool IsSimple(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (SegmentsTouch(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) return false;
            }
        return true;
    }

    private static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > Epsilon && d2 < -Epsilon) || (d1 < -Epsilon && d2 > Epsilon)) && ((d3 > Epsilon && d4 < -Epsilon) || (d3 < -Epsilon && d4 > Epsilon))) return true;
        return (MathF.Abs(d1) <= Epsilon && OnSegment(c, d, a)) || (MathF.Abs(d2) <= Epsilon && OnSegment(c, d, b))
            || (MathF.Abs(d3) <= Epsilon && OnSegment(a, b, c)) || (MathF.Abs(d4) <= Epsilon && OnSegment(a, b, d));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) - Epsilon && p.X <= MathF.Max(a.X, b.X) + Epsilon && p.Y >= MathF.Min(a.Y, b.Y) - Epsilon && p.Y <= MathF.Max(a.Y, b.Y) + Epsilon;

    public static bool IsConvex(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n]; var c = p[(i + 2) % n];
            // Stricter than the mesh's own check, so built polygons always pass it.
            if (-Cross(a, b, c) / MathF.Max((c - a).Length(), 1e-6f) > 1e-4f) return false;
        }
        return true;
    }

    /// <summary>Splits a simple counter-clockwise polygon into convex pieces: ear clipping, then merging triangles across diagonals while the union stays convex.</summary>
    public static List<List<Vector2>> ConvexPieces(List<Vector2> polygon)
    {
        if (IsConvex(polygon)) return [new List<Vector2>(polygon)];
        var pieces = new List<List<int>>();
        var idx = Enumerable.Range(0, polygon.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = polygon[ia]; var b = polygon[ib]; var c = polygon[ic];
                if (Cross(a, b, c) <= Epsilon) continue;
                bool empty = true;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = polygon[j];
                    if (Cross(a, b, p) >= -Epsilon && Cross(b, c, p) >= -Epsilon && Cross(c, a, p) >= -Epsilon) { empty = false; break; }
                }
                if (!empty) continue;
                pieces.Add([ia, ib, ic]);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate remainder: drop it
        }
        if (idx.Count == 3) pieces.Add(idx);
        MergeConvex(pieces, polygon);
        return pieces.Select(p => p.Select(i => polygon[i]).ToList()).ToList();
    }

    // Merges pieces that share an edge (as index pairs) while the union stays convex.
    private static void MergeConvex(List<List<int>> pieces, List<Vector2> pts)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < pieces.Count && !merged; i++)
                for (int j = i + 1; j < pieces.Count && !merged; j++)
                {
                    var u = TryMerge(pieces[i], pieces[j], k => pts[k]);
                    if (u == null) continue;
                    pieces[i] = u; pieces.RemoveAt(j); merged = true;
                }
        }
    }

    /// <summary>The union of two counter-clockwise polygons sharing edge (u, v) as (v, u), when it is convex; otherwise null.</summary>
    public static List<int>? TryMerge(List<int> a, List<int> b, Func<int, Vector2> point)
    {
        for (int i = 0; i < a.Count; i++)
        {
            int u = a[i], v = a[(i + 1) % a.Count];
            for (int j = 0; j < b.Count; j++)
            {
                if (b[j] != v || b[(j + 1) % b.Count] != u) continue;
                var result = new List<int>(a.Count + b.Count - 2);
                // Along a from v to the corner before u, then along b from u to the corner before v.
                for (int k = 1; k < a.Count; k++) result.Add(a[(i + k) % a.Count]);
                for (int k = 1; k < b.Count; k++) result.Add(b[(j + k) % b.Count]);
                // Polygons sharing several edges in a row leave spikes (x, y, x) where the shared run was: fold them away.
                for (int guard = 0; guard < 64 && result.Count >= 3; guard++)
                {
                    int spike = -1;
                    for (int k = 0; k < result.Count && spike < 0; k++)
                        if (result[k] == result[(k + 2) % result.Count] || result[k] == result[(k + 1) % result.Count]) spike = k;
                    if (spike < 0) break;
                    int next = (spike + 1) % result.Count;
                    if (result[spike] == result[next]) { result.RemoveAt(next); continue; }
                    // Remove y and the second x.
                    int second = (spike + 2) % result.Count;
                    foreach (int r in new[] { next, second }.OrderDescending()) result.RemoveAt(r);
                }
                if (result.Count < 3 || result.Distinct().Count() != result.Count) return null;
                var pts = result.Select(point).ToList();
                return IsConvex(pts) && SignedArea(pts) > 0 ? result : null;
            }
        }
        return null;
    }

    /// <summary>Convex hull, counter-clockwise, without collinear points.</summary>
    public static List<Vector2> ConvexHull(IEnumerable<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var v in pass == 0 ? p : Enumerable.Reverse(p))
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>The part of a convex polygon on the left of (or on) the directed line a→b (right when <paramref name="keepLeft"/> is false).</summary>
    public static List<Vector2> Clip(List<Vector2> poly, Vector2 a, Vector2 b, bool keepLeft)
    {
        var result = new List<Vector2>(poly.Count + 1);
        float len = MathF.Max((b - a).Length(), 1e-12f);
        float Side(Vector2 p) => (keepLeft ? 1 : -1) * Cross(a, b, p) / len;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            float sp = Side(p), sq = Side(q);
            if (sp >= -Epsilon) result.Add(p);
            if ((sp > Epsilon && sq < -Epsilon) || (sp < -Epsilon && sq > Epsilon))
                result.Add(p + (q - p) * (sp / (sp - sq)));
        }
        return Clean(result);
    }

    /// <summary>Convex pieces of convex P outside convex Q (P itself when they do not overlap).</summary>
    public static List<List<Vector2>> Subtract(List<Vector2> p, List<Vector2> q)
    {
        if (!BoxesOverlap(p, q)) return [p];
        var pieces = new List<List<Vector2>>();
        var rest = p;
        for (int i = 0; i < q.Count && rest.Count >= 3; i++)
        {
            var a = q[i]; var b = q[(i + 1) % q.Count];
            var outside = Clip(rest, a, b, keepLeft: false);
            if (outside.Count >= 3 && SignedArea(outside) > 1e-6f) pieces.Add(outside);
            rest = Clip(rest, a, b, keepLeft: true);
        }
        // What is left lies inside Q and is removed.
        return pieces;
    }

    private static bool BoxesOverlap(List<Vector2> a, List<Vector2> b)
    {
        var amin = new Vector2(float.PositiveInfinity); var amax = new Vector2(float.NegativeInfinity);
        foreach (var v in a) { amin = Vector2.Min(amin, v); amax = Vector2.Max(amax, v); }
        var bmin = new Vector2(float.PositiveInfinity); var bmax = new Vector2(float.NegativeInfinity);
        foreach (var v in b) { bmin = Vector2.Min(bmin, v); bmax = Vector2.Max(bmax, v); }
        return amin.X < bmax.X - Epsilon && bmin.X < amax.X - Epsilon && amin.Y < bmax.Y - Epsilon && bmin.Y < amax.Y - Epsilon;
    }

    /// <summary>Drops repeated consecutive points.</summary>
    public static List<Vector2> Clean(List<Vector2> p)
    {
        var r = new List<Vector2>(p.Count);
        foreach (var v in p) if (r.Count == 0 || (r[^1] - v).LengthSquared() > Epsilon * Epsilon) r.Add(v);
        while (r.Count > 1 && (r[0] - r[^1]).LengthSquared() <= Epsilon * Epsilon) r.RemoveAt(r.Count - 1);
        return r;
    }
}
