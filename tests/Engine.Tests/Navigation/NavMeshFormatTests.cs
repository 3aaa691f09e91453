/*
 * Covers the JSON forms of meshes and walkable areas, and what is derived on loading them:
 * winding, neighbour links and heights. Bad meshes are reported through the error string of
 * TryFromJson, while bad walkable areas surface as exceptions on the way from FromJson through
 * Build. Both error tests look for a fragment of the message, so the wording around it may change.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshFormatTests
{
    public NavMeshFormatTests() => EngineLoop.Reset(new ManualClock());

    [Fact]
    public void Built_mesh_round_trips_through_its_json()
    {
        var data = NavTestMeshes.Build(NavTestMeshes.WalkableAndGrass);
        data.Name = "field";
        var copy = NavMeshData.FromJson(data.ToJson());
        Assert.Equal("field", copy.Name);
        Assert.Equal(data.PolygonCount, copy.PolygonCount);
        Assert.Equal(data.VertexCount, copy.VertexCount);
        for (int p = 0; p < data.PolygonCount; p++)
        {
            // Compared index by index, so the round trip must keep the order of polygons and of
            // their corners as well as their content.
            Assert.Equal(data.GetPolygon(p).ToArray(), copy.GetPolygon(p).ToArray());
            Assert.Equal(data.GetArea(p), copy.GetArea(p));
        }
        Assert.Equal(data.Areas, copy.Areas);
        Assert.Equal(4f, copy.GetAreaCost(3));
    }

    [Fact]
    public void Polygons_given_clockwise_are_turned_and_linked()
    {
        // Two squares sharing the edge 1-4, the second given clockwise.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), new Vector3(2, 0, 0), new Vector3(2, 0, 1) };
        var data = new NavMeshData(v, [new NavPolygon(0, [0, 1, 2, 3]), new NavPolygon(0, [1, 2, 5, 4])]);
        // Corners 1, 2, 5, 4 run clockwise in x/z, so the order is reversed to 4, 5, 2, 1. Edge
        // numbers follow the turned order.
        Assert.Equal(new[] { 4, 5, 2, 1 }, data.GetPolygon(1).ToArray());
        // Edge k runs from corner k to the next. Edge 1 of the first square is 1-2 and edge 2 of
        // the turned second is 2-1: the same edge from its two sides, hence the link both ways.
        Assert.Equal(1, data.GetNeighbour(0, 1));
        Assert.Equal(0, data.GetNeighbour(1, 2));
        // Edge 0-1 belongs to one square alone, and -1 marks such a border.
        Assert.Equal(-1, data.GetNeighbour(0, 0));
    }

    /// <summary>
    /// Each case breaks one rule. Three corners in a line enclose no area; in the "not convex" case
    /// the third corner, (1, 0.2), dents the outline. The area range 0..31 matches the bits of an
    /// int, since masks are built as 1 &lt;&lt; index.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"format":"other","version":1}""", "\"format\" must be \"navmesh\"")]
    [InlineData("""{"format":"navmesh","version":2}""", "version")]
    [InlineData("""{"format":"navmesh","version":1,"vertices":[0,0],"polygons":[]}""", "multiple of 3")]
    [InlineData("""{"format":"navmesh","version":1,"vertices":[0,0,0,1,0,0,1,0,1],"polygons":[{"vertices":[0,1,7]}]}""", "names vertex 7")]
    [InlineData("""{"format":"navmesh","version":1,"vertices":[0,0,0,1,0,0,2,0,0],"polygons":[{"vertices":[0,1,2]}]}""", "no area")]
    [InlineData("""{"format":"navmesh","version":1,"vertices":[0,0,0,2,0,0,1,0,0.2,2,0,2,0,0,2],"polygons":[{"vertices":[0,1,2,3,4]}]}""", "not convex")]
    [InlineData("""{"format":"navmesh","version":1,"vertices":[0,0,0,1,0,0,1,0,1],"polygons":[{"area":40,"vertices":[0,1,2]}]}""", "outside 0..31")]
    [InlineData("""{"format":"navmesh","version":1,"areas":[{"index":1,"name":"x","cost":0.5}],"vertices":[],"polygons":[]}""", "at least 1")]
    [InlineData("""{"format":"navmesh","version":1,"vertices":[0,0,0,1,0,0,1,0,"a"],"polygons":[]}""", "finite number")]
    public void Bad_mesh_files_give_a_clear_error(string json, string expected)
    {
        // Failure is a false result with null data and a message, even for text that is not JSON
        // at all.
        Assert.False(NavMeshData.TryFromJson(json, out var data, out var error));
        Assert.Null(data);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The outline that crosses itself does so on its closing edge: (2, 4) to (0, 0) cuts (6, 0) to
    /// (0, 2) near (0.86, 1.71).
    /// </summary>
    [Theory]
    [InlineData("""{"format":"walkable-area","version":1}""", "\"regions\" array")]
    [InlineData("""{"format":"walkable-area","version":1,"regions":[{"outline":[[0,0,0],[1,0,0]]}]}""", "at least 3")]
    [InlineData("""{"format":"walkable-area","version":1,"regions":[{"outline":[[0,0,0],[6,0,0],[0,0,2],[2,0,4]]}]}""", "crosses itself")]
    [InlineData("""{"format":"walkable-area","version":1,"regions":[{"outline":[[0,0,0],[2,0,0],[2,1,2],[0,0,2]]}]}""", "not flat")]
    [InlineData("""{"format":"walkable-area","version":1,"regions":[{"outline":[[0,0],[2,0],[2,2]]}]}""", "three numbers")]
    [InlineData("""{"format":"walkable-area","version":1,"regions":[{"outline":[[0,0,0],[2,0,0],[2,0,2]]}],"obstacles":[{"margin":-1,"outline":[[0,0],[1,0],[1,1]]}]}""", "margin")]
    public void Bad_walkable_areas_give_a_clear_error(string json, string expected)
    {
        // Parsing and building are recorded together, so a rule may be checked in either step.
        var e = Record.Exception(() => NavMeshBuilder.Build(WalkableArea.FromJson(json)));
        // Also fails when nothing was thrown, since a null e matches neither type.
        Assert.True(e is FormatException or ArgumentException, e?.GetType().Name);
        Assert.Contains(expected, e!.Message);
    }

    [Fact]
    public void Sloped_region_meets_the_floor_and_heights_follow_the_slope()
    {
        var data = NavMeshBuilder.Build(WalkableArea.FromJson("""
            {
              "format": "walkable-area", "version": 1,
              "regions": [
                { "area": 0, "outline": [[0,0,0],[4,0,0],[4,0,4],[0,0,4]] },
                { "area": 0, "outline": [[4,0,0],[8,2,0],[8,2,4],[4,0,4]] }
              ]
            }
            """));
        NavMesh.Add(data);
        // The slope rises from 0 at x = 4 to 2 at x = 8, so its height at x = 6 is 1. The closest
        // slope point in 3D would be (7.6, 1.8, 2); expecting 1 means that the height is taken
        // straight below the query point.
        Assert.True(NavMesh.SamplePosition(new Vector3(6, 5, 2), out var hit, 10));
        Assert.Equal(1f, hit.Position.Y, 3);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(7, 1.5f, 2), NavMesh.AllAreas, path));
        // The fold at x = 4 changes the height but not the direction in x/z, so it adds no corner.
        Assert.Equal(2, path.CornerCount);
    }
}
