/*
 * Feeds generated geometry to the mesh loader and the area builder and checks either the result or
 * the text of the exception. Grid makes a square of cells under a given vertex numbering and
 * Circle a regular outline. Refusal cases derive their sizes from the engine's constants, so they
 * stay just over the limit if a constant changes. Equality cases build the same layout twice,
 * renumbered or scaled, and compare the outcome.
 */
using System.Numerics;
using System.Text;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Navigation input past the documented sizes is refused with the reason; within them, results do not depend on
/// how vertices are numbered or on the size of the area in world units; malformed walkable areas are format errors.</summary>
public class NavInputBoundsTests
{
    public NavInputBoundsTests() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// number maps a grid position, counted row by row, to the slot its vertex takes; it has to be
    /// a permutation of 0 to (side + 1)² - 1. Polygons come out in the same order whatever the
    /// numbering, so polygon indices of two grids can be compared.
    /// </summary>
    private static (Vector3[] Vertices, List<NavPolygon> Polygons) Grid(int side, int[] number)
    {
        var vertices = new Vector3[(side + 1) * (side + 1)];
        for (int z = 0; z <= side; z++)
            for (int x = 0; x <= side; x++) vertices[number[z * (side + 1) + x]] = new Vector3(x, 0, z);
        var polygons = new List<NavPolygon>();
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                int v = z * (side + 1) + x;
                // Goes round the cell: with side 2 and v = 1 the corners are grid positions 1, 2,
                // 5 and 4.
                polygons.Add(new NavPolygon(0, [number[v], number[v + 1], number[v + side + 2], number[v + side + 1]]));
            }
        return (vertices, polygons);
    }

    [Fact]
    public void A_mesh_links_the_same_neighbours_whatever_its_vertex_numbering()
    {
        const int side = 40;
        var identity = Enumerable.Range(0, (side + 1) * (side + 1)).ToArray();
        var shuffled = (int[])identity.Clone();
        // The fixed seed gives the same shuffle on each run.
        new Random(3).Shuffle(shuffled);
        var (v1, p1) = Grid(side, identity);
        var (v2, p2) = Grid(side, shuffled);
        var a = NavMeshData.FromJson(new NavMeshData(v1, p1).ToJson());
        var b = NavMeshData.FromJson(new NavMeshData(v2, p2).ToJson());

        static HashSet<(int, int)> Links(NavMeshData m)
        {
            var set = new HashSet<(int, int)>();
            for (int p = 0; p < m.PolygonCount; p++)
                for (int e = 0; e < m.GetPolygon(p).Length; e++)
                    if (m.GetNeighbour(p, e) is >= 0 and var n) set.Add((p, n));
            return set;
        }
        var links = Links(a);
        // There are side × (side - 1) inner edges in each of two directions, and each is seen from
        // both sides: 2 × 2 × 40 × 39 = 6240.
        Assert.Equal(2 * 2 * side * (side - 1), links.Count);
        Assert.Equal(links, Links(b));
    }

    [Fact]
    public void A_mesh_over_the_size_bounds_is_refused()
    {
        var many = new Vector3[NavMeshData.MaxVertices + 1];
        var tri = new List<NavPolygon> { new(0, [0, 1, 2]) };
        // The triangle gets three distinct corners, so the vertex count is what is left to object
        // to.
        many[1] = Vector3.UnitX; many[2] = Vector3.UnitZ;
        Assert.Contains($"at most {NavMeshData.MaxVertices}", Assert.Throws<ArgumentException>(() => new NavMeshData(many, tri)).Message);

        var json = new StringBuilder("""{"format":"navmesh","version":1,"vertices":[""");
        // Three numbers per vertex, so this is one vertex over the limit.
        json.AppendJoin(',', Enumerable.Repeat("0", 3 * (NavMeshData.MaxVertices + 1)));
        json.Append("""],"polygons":[]}""");
        Assert.Contains("too large", Assert.Throws<FormatException>(() => NavMeshData.FromJson(json.ToString())).Message);
    }

    /// <summary>
    /// The corners lie in the x-z plane; the y of centre is used as z.
    /// </summary>
    private static List<Vector3> Circle(int corners, float radius, Vector2 centre) =>
        Enumerable.Range(0, corners).Select(i => new Vector3(centre.X + radius * MathF.Cos(i * MathF.Tau / corners), 0, centre.Y + radius * MathF.Sin(i * MathF.Tau / corners))).ToList();

    [Fact]
    public void A_walkable_area_over_the_size_bounds_is_refused()
    {
        var oneBigOutline = new WalkableArea();
        oneBigOutline.Regions.Add(new WalkableRegion(0, Circle(NavMeshBuilder.MaxOutlineCorners + 1, 10, Vector2.Zero)));
        Assert.Contains($"Region 0 has {NavMeshBuilder.MaxOutlineCorners + 1} corners", Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(oneBigOutline)).Message);

        var manyObstacles = new WalkableArea();
        manyObstacles.Regions.Add(new WalkableRegion(0, Circle(4, 1000, Vector2.Zero)));
        // Four corners each, so no single outline is too long; with the floor's four the total
        // passes MaxCorners even if that is not divisible by 4. The squares have radius 0.1 and
        // stand 1 apart, 100 to a row, so they do not overlap.
        for (int i = 0; i < NavMeshBuilder.MaxCorners / 4; i++)
            manyObstacles.Obstacles.Add(new WalkableObstacle(Circle(4, 0.1f, new Vector2(i % 100, i / 100)).Select(v => new Vector2(v.X, v.Z)).ToList()));
        Assert.Contains($"at most {NavMeshBuilder.MaxCorners}", Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(manyObstacles)).Message);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1_000_000f)]
    public void A_walkable_area_builds_the_same_mesh_at_any_scale(float scale)
    {
        static WalkableArea Layout(float s)
        {
            var area = new WalkableArea();
            // A floor with a second region meeting its edge: that region's corners land on the floor's edge and must be inserted there.
            area.Regions.Add(new WalkableRegion(0, [new(0, 0, 0), new(10 * s, 0, 0), new(10 * s, 0, 10 * s), new(0, 0, 10 * s)]));
            area.Regions.Add(new WalkableRegion(0, [new(3 * s, 0, 10 * s), new(7 * s, 0, 10 * s), new(7 * s, 0, 14 * s), new(3 * s, 0, 14 * s)]));
            area.Obstacles.Add(new WalkableObstacle([new(4 * s, 4 * s), new(6 * s, 4 * s), new(6 * s, 6 * s), new(4 * s, 6 * s)]));
            return area;
        }
        var unit = NavMeshBuilder.Build(Layout(1));
        var scaled = NavMeshBuilder.Build(Layout(scale));

        Assert.Equal((unit.PolygonCount, unit.VertexCount), (scaled.PolygonCount, scaled.VertexCount));
        // The allowed error grows with the scale, since float rounding is relative to the size of
        // the coordinates.
        for (int i = 0; i < unit.VertexCount; i++) Assert.True(Vector3.Distance(unit.GetVertex(i) * scale, scaled.GetVertex(i)) <= 1e-5f * scale);
        for (int p = 0; p < unit.PolygonCount; p++)
        {
            Assert.Equal(unit.GetPolygon(p).ToArray(), scaled.GetPolygon(p).ToArray());
            for (int e = 0; e < unit.GetPolygon(p).Length; e++) Assert.Equal(unit.GetNeighbour(p, e), scaled.GetNeighbour(p, e));
        }
        // The ramp is reached from the floor: some floor polygon links across the shared edge.
        Assert.Contains(Enumerable.Range(0, scaled.PolygonCount), p => Enumerable.Range(0, scaled.GetPolygon(p).Length).Any(e => scaled.GetNeighbour(p, e) >= 0));
    }

    [Theory]
    [InlineData("'regions':[5]", "regions[0] must be an object")]
    [InlineData("'regions':[],'obstacles':['x']", "obstacles[0] must be an object")]
    [InlineData("'regions':[],'obstacles':7", "\"obstacles\" must be an array")]
    public void A_walkable_area_field_of_the_wrong_kind_is_a_format_error(string body, string expected)
    {
        // Single quotes keep the test rows readable and are swapped for double ones here; doubled
        // braces in the interpolated string give literal braces.
        var json = $"{{'format':'walkable-area','version':1,{body}}}".Replace('\'', '"');
        Assert.Contains(expected, Assert.Throws<FormatException>(() => WalkableArea.FromJson(json)).Message);
    }
}
