// Navigation-mesh data: walkable convex polygons over shared vertices, each with an area index, plus the
// names and costs of the areas. Construction checks the polygons, orders every polygon counter-clockwise
// in the x-z plane (x right, z up), links polygons that share an edge (the same two vertex indices), and
// builds a grid over the x-z plane for point queries. The file format is in docs/formats/navmesh.md.
using System.Numerics;
using Engine.Assets;

namespace Engine.Navigation;

/// <summary>A navigation mesh: walkable convex polygons with area indices and area names; add it to <see cref="NavMesh"/> to query it.</summary>
public sealed partial class NavMeshData : Asset
{
    /// <summary>Number of area indices (0..31).</summary>
    public const int AreaCount = 32;

    private readonly Vector3[] vertices;
    private readonly int[] polyStart;
    private readonly int[] polyVerts;
    private readonly int[] edgeNeighbour;
    private readonly byte[] polyArea;
    private readonly string[] areaNames = new string[AreaCount];
    private readonly float[] areaCosts = new float[AreaCount];
    private readonly NavMeshGrid grid;
    private NavMeshPathfinder? pathfinder;

    /// <summary>Most vertices a mesh may have.</summary>
    public const int MaxVertices = 1 << 20;
    /// <summary>Most polygons a mesh may have.</summary>
    public const int MaxPolygons = 1 << 20;
    /// <summary>Most polygon corners a mesh may have, over all its polygons.</summary>
    public const int MaxCorners = 1 << 22;

    /// <summary>Checks and links the polygons; throws <see cref="ArgumentException"/> naming the first fault.</summary>
    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<NavPolygon> polygons, IReadOnlyList<NavArea>? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        CheckSize(vertices.Count, polygons.Count);
        Array.Fill(areaCosts, 1f);
        Array.Fill(areaNames, "");
        areaNames[0] = "Walkable";
        foreach (var a in areas ?? [])
        {
            if (a.Index is < 0 or >= AreaCount) throw new ArgumentException($"Area index {a.Index} is outside 0..31.");
            if (!(a.Cost >= 1f) || float.IsInfinity(a.Cost)) throw new ArgumentException($"Area {a.Index} cost {a.Cost} must be a finite number of at least 1.");
            areaNames[a.Index] = a.Name ?? "";
            areaCosts[a.Index] = a.Cost;
        }
        this.vertices = vertices.ToArray();
        for (int i = 0; i < this.vertices.Length; i++)
            if (!float.IsFinite(this.vertices[i].X) || !float.IsFinite(this.vertices[i].Y) || !float.IsFinite(this.vertices[i].Z))
                throw new ArgumentException($"Vertex {i} is not a finite point.");
        long total = 0;
        foreach (var p in polygons) total += p.Vertices?.Length ?? 0;
        if (total > MaxCorners) throw new ArgumentException($"The mesh has {total} polygon corners; at most {MaxCorners} are allowed.");
        polyStart = new int[polygons.Count + 1];
        polyVerts = new int[(int)total];
        polyArea = new byte[polygons.Count];
        int at = 0;
        for (int i = 0; i < polygons.Count; i++)
        {
            var p = polygons[i];
            if (p.Vertices == null || p.Vertices.Length < 3) throw new ArgumentException($"Polygon {i} has fewer than 3 corners.");
            if (p.Area is < 0 or >= AreaCount) throw new ArgumentException($"Polygon {i} has area {p.Area}, outside 0..31.");
            polyStart[i] = at;
            foreach (int v in p.Vertices)
            {
                if ((uint)v >= (uint)this.vertices.Length) throw new ArgumentException($"Polygon {i} names vertex {v}; the mesh has {this.vertices.Length}.");
                polyVerts[at++] = v;
            }
            polyArea[i] = (byte)p.Area;
            polyStart[i + 1] = at;
            OrientAndCheck(i);
        }
        edgeNeighbour = new int[(int)total];
        LinkEdges();
        grid = new NavMeshGrid(this);
    }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => polyArea.Length;
    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertices.Length;
    /// <summary>True while added to <see cref="NavMesh"/>.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>A vertex position.</summary>
    public Vector3 GetVertex(int index) => vertices[index];
    /// <summary>The corner indices of a polygon, counter-clockwise in the x-z plane.</summary>
    public ReadOnlySpan<int> GetPolygon(int polygon) => polyVerts.AsSpan(polyStart[polygon], polyStart[polygon + 1] - polyStart[polygon]);
    /// <summary>The area index of a polygon.</summary>
    public int GetArea(int polygon) => polyArea[polygon];
    /// <summary>The polygon across edge <paramref name="edge"/> (corner edge to edge + 1) of a polygon, or -1.</summary>
    public int GetNeighbour(int polygon, int edge) => edgeNeighbour[polyStart[polygon] + edge];
    /// <summary>The name of an area index ("" when unnamed).</summary>
    public string GetAreaName(int area) => area is >= 0 and < AreaCount ? areaNames[area] : "";
    /// <summary>The path cost multiplier of an area index.</summary>
    public float GetAreaCost(int area) => area is >= 0 and < AreaCount ? areaCosts[area] : 1f;
    /// <summary>The index of a named area, or -1.</summary>
    public int AreaIndex(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(areaNames, name);
    /// <summary>The named areas.</summary>
    public IEnumerable<NavArea> Areas
    {
        get { for (int i = 0; i < AreaCount; i++) if (areaNames[i].Length > 0) yield return new NavArea(i, areaNames[i], areaCosts[i]); }
    }

    // ---- internal geometry used by queries and agents ----

    internal int CornerCount(int poly) => polyStart[poly + 1] - polyStart[poly];
    internal Vector3 Corner(int poly, int k) => vertices[polyVerts[polyStart[poly] + k]];
    internal int CornerId(int poly, int k) => polyVerts[polyStart[poly] + k];
    /// <summary>The corner index of a vertex in a polygon, or -1.</summary>
    internal int CornerOf(int poly, int vertex)
    {
        int s = polyStart[poly], n = polyStart[poly + 1] - s;
        for (int k = 0; k < n; k++) if (polyVerts[s + k] == vertex) return k;
        return -1;
    }
    internal NavMeshGrid Grid => grid;
    internal NavMeshPathfinder Pathfinder => pathfinder ??= new NavMeshPathfinder(this);
    internal float MinCost(int areaMask)
    {
        float min = float.PositiveInfinity;
        for (int i = 0; i < AreaCount; i++) if ((areaMask & (1 << i)) != 0) min = MathF.Min(min, areaCosts[i]);
        return float.IsInfinity(min) ? 1f : min;
    }

    internal static float Cross2(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    /// <summary>True when (x, z) lies inside the polygon or within <paramref name="eps"/> of its edges.</summary>
    internal bool ContainsXZ(int poly, float x, float z, float eps = 1e-4f)
    {
        int s = polyStart[poly], n = polyStart[poly + 1] - s;
        for (int k = 0; k < n; k++)
        {
            var a = vertices[polyVerts[s + k]]; var b = vertices[polyVerts[s + (k + 1) % n]];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            if (len < 1e-12f) continue;
            // Inside is to the left of each edge of a counter-clockwise polygon.
            if (Cross2(ex, ez, x - a.X, z - a.Z) / len < -eps) return false;
        }
        return true;
    }

    /// <summary>The height of the polygon's surface over (x, z), by the triangle fan from its first corner.</summary>
    internal float HeightAt(int poly, float x, float z)
    {
        int n = CornerCount(poly);
        var a = Corner(poly, 0);
        float best = float.PositiveInfinity, bestY = a.Y;
        for (int k = 1; k < n - 1; k++)
        {
            var b = Corner(poly, k); var c = Corner(poly, k + 1);
            float det = Cross2(b.X - a.X, b.Z - a.Z, c.X - a.X, c.Z - a.Z);
            if (MathF.Abs(det) < 1e-12f) continue;
            float u = Cross2(x - a.X, z - a.Z, c.X - a.X, c.Z - a.Z) / det;
            float v = Cross2(b.X - a.X, b.Z - a.Z, x - a.X, z - a.Z) / det;
            float y = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
            float outside = MathF.Max(0, -MathF.Min(u, MathF.Min(v, 1 - u - v)));
            if (outside == 0) return y;
            if (outside < best) { best = outside; bestY = y; }
        }
        return bestY;
    }

    /// <summary>The point of the polygon nearest to p in the x-z plane, on its surface.</summary>
    internal Vector3 ClosestPoint(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p.X, p.Z, 0)) return new Vector3(p.X, HeightAt(poly, p.X, p.Z), p.Z);
        int n = CornerCount(poly);
        float best = float.PositiveInfinity;
        var bestPoint = Corner(poly, 0);
        for (int k = 0; k < n; k++)
        {
            var a = Corner(poly, k); var b = Corner(poly, (k + 1) % n);
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len2 = ex * ex + ez * ez;
            float t = len2 > 1e-12f ? System.Math.Clamp(((p.X - a.X) * ex + (p.Z - a.Z) * ez) / len2, 0f, 1f) : 0f;
            var q = a + (b - a) * t;
            float dx = q.X - p.X, dz = q.Z - p.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 < best) { best = d2; bestPoint = q; }
        }
        return bestPoint;
    }

    // ---- construction ----

    internal static void CheckSize(int vertexCount, int polygonCount)
    {
        if (vertexCount > MaxVertices) throw new ArgumentException($"The mesh has {vertexCount} vertices; at most {MaxVertices} are allowed.");
        if (polygonCount > MaxPolygons) throw new ArgumentException($"The mesh has {polygonCount} polygons; at most {MaxPolygons} are allowed.");
    }

    private void OrientAndCheck(int poly)
    {
        int s = polyStart[poly], n = polyStart[poly + 1] - s;
        float area2 = 0;
        for (int k = 0; k < n; k++)
        {
            var a = vertices[polyVerts[s + k]]; var b = vertices[polyVerts[s + (k + 1) % n]];
            area2 += Cross2(a.X, a.Z, b.X, b.Z);
        }
        if (MathF.Abs(area2) < 1e-10f) throw new ArgumentException($"Polygon {poly} has no area in the x-z plane.");
        if (area2 < 0) Array.Reverse(polyVerts, s, n);
        for (int k = 0; k < n; k++)
        {
            int i0 = polyVerts[s + k], i1 = polyVerts[s + (k + 1) % n], i2 = polyVerts[s + (k + 2) % n];
            if (i0 == i1) throw new ArgumentException($"Polygon {poly} repeats vertex {i0}.");
            var a = vertices[i0]; var b = vertices[i1]; var c = vertices[i2];
            // Convex within a millimetre: a corner may lie that far inside the line through its neighbours.
            float cross = Cross2(b.X - a.X, b.Z - a.Z, c.X - b.X, c.Z - b.Z);
            float span = MathF.Max(1e-6f, MathF.Sqrt((c.X - a.X) * (c.X - a.X) + (c.Z - a.Z) * (c.Z - a.Z)));
            if (-cross / span > 1e-3f) throw new ArgumentException($"Polygon {poly} is not convex at vertex {i1}.");
        }
    }

    private void LinkEdges()
    {
        Array.Fill(edgeNeighbour, -1);
        // Keyed by the edge's two vertex numbers as a pair, whose hash mixes both: a key packed into one long hashes
        // to low ^ high, which collides for every edge of a regular grid numbered in order.
        var open = new Dictionary<(int Low, int High), int>(polyVerts.Length);
        for (int p = 0; p < PolygonCount; p++)
        {
            int s = polyStart[p], n = polyStart[p + 1] - s;
            for (int k = 0; k < n; k++)
            {
                int a = polyVerts[s + k], b = polyVerts[s + (k + 1) % n];
                var key = a < b ? (a, b) : (b, a);
                if (open.Remove(key, out int other))
                {
                    if (other < 0) throw new ArgumentException($"Edge {a}-{b} is shared by more than two polygons.");
                    int otherPoly = PolygonOfSlot(other);
                    if (otherPoly == p) throw new ArgumentException($"Polygon {p} uses edge {a}-{b} twice.");
                    edgeNeighbour[s + k] = otherPoly;
                    edgeNeighbour[other] = p;
                    open[key] = -1; // closed: a third user is an error
                }
                else open[key] = s + k;
            }
        }
    }

    private int PolygonOfSlot(int slot)
    {
        int i = Array.BinarySearch(polyStart, slot);
        if (i >= 0)
        {
            while (i + 1 < polyStart.Length && polyStart[i + 1] == slot) i++;
            return i;
        }
        return ~i - 1;
    }
}
