// Builds navigation-mesh data from a walkable-area description:
// 1. each region's outline (on the plane fitted through its corners) is split into convex pieces;
//    a later region cuts its shape out of earlier ones, so the later one wins where they overlap;
// 2. every obstacle (its convex hull grown by its margin, or its convex pieces when it has no margin)
//    is cut out of every piece, leaving convex pieces outside it;
// 3. corners closer than a weld distance become one vertex, and a vertex lying on another piece's edge
//    is inserted into that edge, so neighbouring pieces share whole edges;
// 4. neighbouring pieces of the same region are merged while the union stays convex, and corners that
//    lie on a straight edge of every piece using them are dropped.
using System.Numerics;

namespace Engine.Navigation;

/// <summary>Turns a <see cref="WalkableArea"/> into <see cref="NavMeshData"/> (walkable convex polygons with areas).</summary>
public static class NavMeshBuilder
{
    private const float Weld = 2e-4f;
    private const float HeightWeld = 0.05f;

    private sealed class Piece
    {
        public List<Vector2> Outline = new();
        public List<int> Ids = new();
        public int Area;
        public int Region;
    }

    /// <summary>Most corners one region or obstacle outline may have.</summary>
    public const int MaxOutlineCorners = 256;
    /// <summary>Most corners all region and obstacle outlines together may have.</summary>
    public const int MaxCorners = 4096;

    /// <summary>Builds the mesh; throws <see cref="ArgumentException"/> naming the region or obstacle at fault, or saying the area is too large.</summary>
    public static NavMeshData Build(WalkableArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        CheckSize(area);
        var planes = new List<Vector3>();
        var pieces = new List<Piece>();
        for (int r = 0; r < area.Regions.Count; r++)
        {
            var region = area.Regions[r];
            if (region.Area is < 0 or >= NavMeshData.AreaCount) throw new ArgumentException($"Region {r} has area {region.Area}, outside 0..31.");
            var outline = Outline2D(region.Outline.Select(p => new Vector2(p.X, p.Z)), $"Region {r}");
            planes.Add(FitPlane(region.Outline, r));
            var parts = Polygon2D.ConvexPieces(outline);
            pieces = SubtractAll(pieces, parts);
            foreach (var part in parts) pieces.Add(new Piece { Outline = part, Area = region.Area, Region = r });
        }
        for (int o = 0; o < area.Obstacles.Count; o++)
        {
            var ob = area.Obstacles[o];
            if (!(ob.Margin >= 0) || !float.IsFinite(ob.Margin)) throw new ArgumentException($"Obstacle {o} margin {ob.Margin} must be a finite number of at least 0.");
            var outline = Outline2D(ob.Outline, $"Obstacle {o}");
            List<List<Vector2>> cut = ob.Margin > 0 ? [Polygon2D.ConvexHull(Grow(outline, ob.Margin))] : Polygon2D.ConvexPieces(outline);
            pieces = SubtractAll(pieces, cut);
        }
        pieces.RemoveAll(p => p.Outline.Count < 3 || Polygon2D.SignedArea(p.Outline) <= 1e-6f);

        var vertices = new List<Vector3>();
        var welder = new Dictionary<(long, long), List<int>>();
        foreach (var p in pieces)
        {
            var plane = planes[p.Region];
            foreach (var v in p.Outline)
            {
                int id = WeldVertex(vertices, welder, new Vector3(v.X, plane.X * v.X + plane.Y * v.Y + plane.Z, v.Y));
                if (p.Ids.Count == 0 || p.Ids[^1] != id) p.Ids.Add(id);
            }
            while (p.Ids.Count > 1 && p.Ids[0] == p.Ids[^1]) p.Ids.RemoveAt(p.Ids.Count - 1);
        }
        pieces.RemoveAll(p => p.Ids.Count < 3);
        InsertEdgeVertices(pieces, vertices);
        MergeNeighbours(pieces, vertices);
        DropStraightCorners(pieces, vertices);

        // Keep only used vertices, in first-use order.
        var remap = new Dictionary<int, int>();
        var used = new List<Vector3>();
        var polygons = new List<NavPolygon>();
        foreach (var p in pieces)
        {
            var corners = new int[p.Ids.Count];
            for (int i = 0; i < corners.Length; i++)
            {
                if (!remap.TryGetValue(p.Ids[i], out int n)) { n = used.Count; remap[p.Ids[i]] = n; used.Add(vertices[p.Ids[i]]); }
                corners[i] = n;
            }
            polygons.Add(new NavPolygon(p.Area, corners));
        }
        return new NavMeshData(used, polygons, area.Areas);
    }

    // Splitting outlines and cutting obstacles grow faster than the corner count, so the input is bounded.
    private static void CheckSize(WalkableArea area)
    {
        long total = 0;
        void Count(int corners, string what)
        {
            if (corners > MaxOutlineCorners) throw new ArgumentException($"{what} has {corners} corners; at most {MaxOutlineCorners} are allowed.");
            total += corners;
        }
        for (int r = 0; r < area.Regions.Count; r++) Count(area.Regions[r].Outline.Count, $"Region {r}");
        for (int o = 0; o < area.Obstacles.Count; o++) Count(area.Obstacles[o].Outline.Count, $"Obstacle {o}");
        if (total > MaxCorners) throw new ArgumentException($"The walkable area has {total} corners in its outlines; at most {MaxCorners} are allowed.");
    }

    private static List<Vector2> Outline2D(IEnumerable<Vector2> points, string what)
    {
        var outline = Polygon2D.Clean(points.ToList());
        if (outline.Count < 3) throw new ArgumentException($"{what} needs at least 3 distinct corners.");
        foreach (var v in outline) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{what} has a corner that is not a finite point.");
        float a = Polygon2D.SignedArea(outline);
        if (MathF.Abs(a) < 1e-6f) throw new ArgumentException($"{what} has no area in the x-z plane.");
        if (a < 0) outline.Reverse();
        if (!Polygon2D.IsSimple(outline)) throw new ArgumentException($"{what} crosses itself.");
        return outline;
    }

    // Least-squares plane y = a x + b z + c through the corners, as (a, b, c); each corner must lie on it.
    private static Vector3 FitPlane(IReadOnlyList<Vector3> pts, int region)
    {
        double sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0, sxy = 0, szy = 0, sy = 0; int n = pts.Count;
        foreach (var p in pts) { sxx += p.X * p.X; sxz += p.X * p.Z; szz += p.Z * p.Z; sx += p.X; sz += p.Z; sxy += p.X * p.Y; szy += p.Z * p.Y; sy += p.Y; }
        // Solve the normal equations [sxx sxz sx; sxz szz sz; sx sz n] (a b c) = (sxy szy sy) by Cramer's rule.
        double Det(double a1, double b1, double c1, double a2, double b2, double c2, double a3, double b3, double c3) =>
            a1 * (b2 * c3 - b3 * c2) - b1 * (a2 * c3 - a3 * c2) + c1 * (a2 * b3 - a3 * b2);
        double d = Det(sxx, sxz, sx, sxz, szz, sz, sx, sz, n);
        Vector3 plane;
        if (Math.Abs(d) < 1e-12) plane = new Vector3(0, 0, (float)(sy / n));
        else plane = new Vector3(
            (float)(Det(sxy, sxz, sx, szy, szz, sz, sy, sz, n) / d),
            (float)(Det(sxx, sxy, sx, sxz, szy, sz, sx, sy, n) / d),
            (float)(Det(sxx, sxz, sxy, sxz, szz, szy, sx, sz, sy) / d));
        foreach (var p in pts)
            if (MathF.Abs(plane.X * p.X + plane.Y * p.Z + plane.Z - p.Y) > 0.01f)
                throw new ArgumentException($"Region {region} is not flat: corner ({p.X}, {p.Y}, {p.Z}) is off the plane of the others.");
        return plane;
    }

    private static IEnumerable<Vector2> Grow(List<Vector2> outline, float margin)
    {
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            // Octagon corners reach at least the margin in every direction.
            var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (margin / MathF.Cos(MathF.PI / 8));
            foreach (var v in outline) yield return v + off;
        }
    }

    private static List<Piece> SubtractAll(List<Piece> pieces, List<List<Vector2>> cutters)
    {
        foreach (var cutter in cutters)
        {
            var next = new List<Piece>(pieces.Count);
            foreach (var p in pieces)
                foreach (var part in Polygon2D.Subtract(p.Outline, cutter))
                    next.Add(new Piece { Outline = part, Area = p.Area, Region = p.Region });
            pieces = next;
        }
        return pieces;
    }

    private static (long, long) Cell(float x, float z) => ((long)MathF.Floor(x / Weld), (long)MathF.Floor(z / Weld));

    private static int WeldVertex(List<Vector3> vertices, Dictionary<(long, long), List<int>> welder, Vector3 v)
    {
        var (cx, cz) = Cell(v.X, v.Z);
        for (long i = cx - 1; i <= cx + 1; i++)
            for (long j = cz - 1; j <= cz + 1; j++)
                if (welder.TryGetValue((i, j), out var list))
                    foreach (int id in list)
                    {
                        var w = vertices[id];
                        if (MathF.Abs(w.X - v.X) <= Weld && MathF.Abs(w.Z - v.Z) <= Weld && MathF.Abs(w.Y - v.Y) <= HeightWeld) return id;
                    }
        vertices.Add(v);
        if (!welder.TryGetValue((cx, cz), out var cell)) welder[(cx, cz)] = cell = new List<int>();
        cell.Add(vertices.Count - 1);
        return vertices.Count - 1;
    }

    // Inserts into each edge the vertices of other pieces that lie on it, ordered along the edge. Vertices sit in a
    // grid whose cell size follows the mesh (about one vertex per cell over its extent, whatever its units), and each
    // edge visits only the cells along it, so the work grows with the number and length of edges in cells, not with
    // the area of their bounding boxes.
    private static void InsertEdgeVertices(List<Piece> pieces, List<Vector3> vertices)
    {
        if (vertices.Count == 0) return;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var v in vertices) { minX = MathF.Min(minX, v.X); minZ = MathF.Min(minZ, v.Z); maxX = MathF.Max(maxX, v.X); maxZ = MathF.Max(maxZ, v.Z); }
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        float size = MathF.Max(extent / MathF.Max(1f, MathF.Sqrt(vertices.Count)), 4 * Weld);
        (long, long) CellOf(float x, float z) => ((long)MathF.Floor((x - minX) / size), (long)MathF.Floor((z - minZ) / size));
        var grid = new Dictionary<(long, long), List<int>>();
        for (int i = 0; i < vertices.Count; i++)
        {
            var key = CellOf(vertices[i].X, vertices[i].Z);
            if (!grid.TryGetValue(key, out var l)) grid[key] = l = new List<int>();
            l.Add(i);
        }
        var found = new List<(float t, int id)>();
        var seen = new HashSet<(long, long)>();
        foreach (var p in pieces)
        {
            var result = new List<int>(p.Ids.Count);
            for (int k = 0; k < p.Ids.Count; k++)
            {
                int ia = p.Ids[k], ib = p.Ids[(k + 1) % p.Ids.Count];
                var a = vertices[ia]; var b = vertices[ib];
                result.Add(ia);
                found.Clear();
                seen.Clear();
                float len2 = (b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z);
                // Steps of at most one cell along the edge; the 3 x 3 cells around each step cover everything within
                // a cell of the edge, and the weld distance is far smaller than a cell.
                int steps = (int)MathF.Ceiling(MathF.Sqrt(len2) / size) + 1;
                for (int s = 0; s <= steps; s++)
                {
                    var (cx, cz) = CellOf(a.X + (b.X - a.X) * s / steps, a.Z + (b.Z - a.Z) * s / steps);
                    for (long gx = cx - 1; gx <= cx + 1; gx++)
                        for (long gz = cz - 1; gz <= cz + 1; gz++)
                        {
                            if (!seen.Add((gx, gz)) || !grid.TryGetValue((gx, gz), out var cell)) continue;
                            foreach (int id in cell)
                            {
                                if (id == ia || id == ib) continue;
                                var v = vertices[id];
                                float t = ((v.X - a.X) * (b.X - a.X) + (v.Z - a.Z) * (b.Z - a.Z)) / len2;
                                if (t <= 1e-4f || t >= 1 - 1e-4f) continue;
                                var on = a + (b - a) * t;
                                if (MathF.Abs(on.X - v.X) <= Weld && MathF.Abs(on.Z - v.Z) <= Weld && MathF.Abs(on.Y - v.Y) <= HeightWeld) found.Add((t, id));
                            }
                        }
                }
                found.Sort((x, y) => x.t.CompareTo(y.t));
                foreach (var (_, id) in found) if (result[^1] != id) result.Add(id);
            }
            p.Ids = result;
        }
    }

    private static void MergeNeighbours(List<Piece> pieces, List<Vector3> vertices)
    {
        Vector2 P(int id) => new(vertices[id].X, vertices[id].Z);
        bool merged = true;
        while (merged)
        {
            merged = false;
            var edges = new Dictionary<(int, int), int>();
            for (int i = 0; i < pieces.Count; i++)
                for (int k = 0; k < pieces[i].Ids.Count; k++)
                    edges[(pieces[i].Ids[k], pieces[i].Ids[(k + 1) % pieces[i].Ids.Count])] = i;
            var gone = new bool[pieces.Count];
            for (int i = 0; i < pieces.Count; i++)
            {
                if (gone[i]) continue;
                var a = pieces[i];
                for (int k = 0; k < a.Ids.Count; k++)
                {
                    if (!edges.TryGetValue((a.Ids[(k + 1) % a.Ids.Count], a.Ids[k]), out int j) || j == i || gone[j]) continue;
                    var b = pieces[j];
                    if (b.Region != a.Region || b.Area != a.Area) continue;
                    var union = Polygon2D.TryMerge(a.Ids, b.Ids, P);
                    if (union == null) continue;
                    a.Ids = union;
                    gone[j] = true;
                    merged = true;
                    break; // this piece's edge table is stale; the next pass rebuilds it
                }
            }
            if (!merged) break;
            var kept = new List<Piece>(pieces.Count);
            for (int i = 0; i < pieces.Count; i++) if (!gone[i]) kept.Add(pieces[i]);
            pieces.Clear();
            pieces.AddRange(kept);
        }
    }

    // A corner on a straight edge of every piece that uses it carries nothing: drop it from all of them
    // (two pieces meeting along a line then share one edge instead of several in a row).
    private static void DropStraightCorners(List<Piece> pieces, List<Vector3> vertices)
    {
        var bends = new HashSet<int>();
        foreach (var p in pieces)
            for (int k = 0; k < p.Ids.Count; k++)
                if (!Straight(p.Ids[(k + p.Ids.Count - 1) % p.Ids.Count], p.Ids[k], p.Ids[(k + 1) % p.Ids.Count], vertices)) bends.Add(p.Ids[k]);
        foreach (var p in pieces)
            for (int k = 0; k < p.Ids.Count && p.Ids.Count > 3;)
            {
                if (!bends.Contains(p.Ids[k])) p.Ids.RemoveAt(k);
                else k++;
            }
    }

    private static bool Straight(int prev, int cur, int next, List<Vector3> vertices)
    {
        var a = vertices[prev]; var b = vertices[cur]; var c = vertices[next];
        float cross = NavMeshData.Cross2(b.X - a.X, b.Z - a.Z, c.X - b.X, c.Z - b.Z);
        float span = MathF.Max(MathF.Sqrt((c.X - a.X) * (c.X - a.X) + (c.Z - a.Z) * (c.Z - a.Z)), 1e-6f);
        return MathF.Abs(cross / span) < 1e-5f && Vector2.Dot(new Vector2(b.X - a.X, b.Z - a.Z), new Vector2(c.X - b.X, c.Z - b.Z)) > 0;
    }
}
