/*
 * Checks the static NavMesh queries: paths, nearest points, area masks and costs, and the removal
 * of meshes. Each test adds its own mesh, from shared JSON or from a WalkableArea built in code,
 * and compares the answers with numbers that follow from the layout. CalculatePath fills a
 * NavMeshPath supplied by the caller and returns true for a complete path, so a false result can
 * still leave a usable partial one.
 */
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavTestMeshes;

namespace Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    public NavMeshQueryTests() => EngineLoop.Reset(new ManualClock());

    [Fact]
    public void Path_goes_round_the_wall_with_corners_at_its_end()
    {
        Load(FloorWithWall);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        var c = path.Corners;
        Assert.Equal(new Vector3(1, 0, 1), c[0]);
        Assert.Equal(new Vector3(9, 0, 1), c[^1]);
        // Pulled tight: exactly the two corners of the wall's free end between start and end.
        Assert.Equal(4, c.Length);
        Assert.True(Vector3.Distance(c[1], new Vector3(4, 0, 8)) < 1e-3f, $"first corner {c[1]}");
        Assert.True(Vector3.Distance(c[2], new Vector3(6, 0, 8)) < 1e-3f, $"second corner {c[2]}");
        // The rectangle is shrunk by 0.001 inside CrossesRect, so the middle segment may lie
        // exactly on the wall's top edge.
        for (int i = 1; i < c.Length; i++) Assert.False(CrossesRect(c[i - 1], c[i], 4, 0, 6, 8), $"segment {i} crosses the wall");
        // The outer legs are √(3² + 7²) ≈ 7.616 each and the wall's end is 2 wide, about 17.23 in
        // all.
        float expected = Vector3.Distance(c[0], c[1]) + 2 + Vector3.Distance(c[2], c[3]);
        Assert.Equal(expected, path.Length, 3);
    }

    [Fact]
    public void A_straight_path_has_only_start_and_end()
    {
        Load(FloorWithWall);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(2, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 9) }, path.Corners);
    }

    [Fact]
    public void No_complete_path_across_a_gap_only_a_partial_one_to_its_edge()
    {
        Load(TwoFloorsWithGap);
        var path = new NavMeshPath();
        // False, yet the path is filled: it leads to x = 4, the edge of the first floor nearest
        // the target.
        Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(8, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.Equal(4f, path.Corners[^1].X, 3);
        // Within one floor the path is complete.
        Assert.True(NavMesh.CalculatePath(new Vector3(6, 0, 1), new Vector3(8, 0, 3), NavMesh.AllAreas, path));
    }

    /// <summary>
    /// The distance column is measured along the floor. The query point floats 1 above it, which
    /// the test adds on both sides.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 1f, "Walkable", false, 0, 0)]   // nearest walkable ground is 2 away
    [InlineData(7, 2, 3f, "Walkable", true, 5, 2)]    // ... found within 3, at the boundary
    [InlineData(7, 2, 1f, "Grass", true, 7, 0)]       // standing on grass
    [InlineData(2, 2, 10f, "Grass", true, 5, 3)]
    [InlineData(7, 2, 0.5f, "", true, 7, 0)]          // all areas
    [InlineData(20, 2, 5f, "", false, 0, 0)]          // too far off the mesh
    public void SamplePosition_honours_the_area_mask_and_distance(float x, float z, float maxDistance, string areaName, bool found, float hitX, float distance)
    {
        // The floor region runs to x = 10, but the grass is listed after it and takes over from x
        // = 5. That is why walkable ground is 2 away from x = 7.
        Load(WalkableAndGrass);
        // An area index becomes one bit: Grass, index 3, gives mask 8.
        int mask = areaName == "" ? NavMesh.AllAreas : 1 << NavMesh.AreaIndex(areaName);
        // The extra 1 makes room for the height. From (7, 1, 2) walkable ground is √(2² + 1²) ≈
        // 2.24 away: a reach of 1 + 1 misses it, 3 + 1 finds it.
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, 1, z), out var hit, maxDistance + 1, mask) && hit.Distance <= maxDistance + 1);
        if (!found) { Assert.False(hit.Hit && hit.Distance <= maxDistance + 1); return; }
        Assert.Equal(hitX, hit.Position.X, 3);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(MathF.Sqrt(distance * distance + 1), hit.Distance, 3);
        Assert.Equal(areaName == "Grass" || (areaName == "" && x >= 5) ? 1 << 3 : 1, hit.Mask);
    }

    [Fact]
    public void Area_names_and_costs_steer_paths()
    {
        Load(WalkableAndGrass);
        Assert.Equal(3, NavMesh.AreaIndex("Grass"));
        Assert.Equal(0, NavMesh.AreaIndex("Walkable"));
        // Test for -1 before shifting: C# uses the low five bits of the count, so 1 << -1 would
        // set bit 31.
        Assert.Equal(-1, NavMesh.AreaIndex("Lava"));
        // Masking out grass makes a target on it unreachable; a complete path is found over all areas.
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(8, 0, 1), NavMesh.AllAreas, path));
        // Mask 1 allows area 0 alone, which ends at x = 5, so the target at x = 8 can't be
        // reached.
        Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(8, 0, 1), 1, path));
    }

    /// <summary>
    /// The straight way is 8 long, 4 of it through mud: it costs 8 at mud cost 1 and 4 + 4 * 10 =
    /// 44 at cost 10. Going round by (3, 7) and (7, 7) costs about 16.6, which lies between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]    // mud as cheap as the floor: straight through it
    [InlineData(10f, 4)]   // dear mud: round its top end
    public void Area_costs_choose_between_crossing_and_going_round(float mudCost, int corners)
    {
        var area = new WalkableArea();
        area.Areas.Add(new NavArea(4, "Mud", mudCost));
        area.Regions.Add(new WalkableRegion(0, [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)]));
        area.Regions.Add(new WalkableRegion(4, [new(3, 0, 0), new(7, 0, 0), new(7, 0, 7), new(3, 0, 7)]));
        NavMesh.Add(NavMeshBuilder.Build(area));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(corners, path.CornerCount);
        // The bends between start and end must lie on the top edge of the mud, z = 7.
        if (corners == 4) Assert.All(path.Corners[1..^1], c => Assert.Equal(7f, c.Z, 3));
    }

    [Fact]
    public void Obstacle_margin_keeps_paths_clear_of_the_wall()
    {
        // The replacement matches the JSON text exactly, spaces included. If the layout of
        // FloorWithWall changes, no margin is inserted and the checks below fail.
        var area = WalkableArea.FromJson(FloorWithWall.Replace("\"obstacles\": [ { \"outline\"", "\"obstacles\": [ { \"margin\": 0.5, \"outline\""));
        NavMesh.Add(NavMeshBuilder.Build(area));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), NavMesh.AllAreas, path));
        // Taut round the grown wall: every bend lies on its rounded top end, none out in the open floor.
        Assert.All(path.Corners[1..^1], c => Assert.True(c.Z >= 8f - 1e-3f && c.X >= 3.4f && c.X <= 6.6f, $"corner {c}"));
        // Start, end and six bends: the ends of the grown wall are rounded off in short straight
        // pieces, where a plain wall gives two bends.
        Assert.Equal(8, path.CornerCount);
        var c = path.Corners;
        for (int i = 1; i < c.Length; i++)
            for (int k = 0; k <= 100; k++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], k / 100f);
                // Distance from p to the wall's rectangle, 0 on an axis where p lies within its
                // span. For (3.5, 0, 9), dx is 0.5 and dz is 1, giving about 1.12.
                float dx = MathF.Max(0, MathF.Max(4 - p.X, p.X - 6)), dz = MathF.Max(0, MathF.Max(0 - p.Z, p.Z - 8));
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.5f - 1e-3f, $"{p} is closer than the margin to the wall");
            }
        // The centre of the wall is 1 from its side and 1.5 from the mesh once the margin is
        // added, so a reach of 1.4 must find nothing.
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 4), out var inside, 1.4f), $"found {inside.Position}");
    }

    [Fact]
    public void Paths_through_a_field_of_obstacles_bend_only_at_obstacle_corners()
    {
        var rng = new Random(3);
        var area = new WalkableArea();
        area.Regions.Add(new WalkableRegion(0, [new(0, 0, 0), new(30, 0, 0), new(30, 0, 30), new(0, 0, 30)]));
        for (int i = 0; i < 14; i++)
        {
            float x = 3 + rng.NextSingle() * 24, z = 3 + rng.NextSingle() * 24, w = 0.5f + rng.NextSingle() * 2.5f, d = 0.5f + rng.NextSingle() * 2.5f;
            // Every second obstacle gets a margin, so square and rounded corners are both met.
            // Obstacles may overlap.
            area.Obstacles.Add(new WalkableObstacle([new(x, z), new(x + w, z), new(x + w, z + d), new(x, z + d)], i % 2 == 0 ? 0.3f : 0f));
        }
        NavMesh.Add(NavMeshBuilder.Build(area));
        var path = new NavMeshPath();
        int checkedBends = 0;
        for (int n = 0; n < 40; n++)
        {
            var a = new Vector3(rng.NextSingle() * 30, 0, rng.NextSingle() * 30);
            var b = new Vector3(rng.NextSingle() * 30, 0, rng.NextSingle() * 30);
            // Pairs without a complete path are skipped, for instance when a point falls inside an
            // obstacle.
            if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path)) continue;
            var c = path.Corners;
            // Start and end are left out, since they may lie in the open.
            for (int i = 1; i + 1 < c.Length; i++)
            {
                // Some point just round a bend is off the mesh: the bend hugs an obstacle or the border.
                bool nearBorder = false;
                // Sixteen probes, 22.5° apart and 0.02 from the bend. One of them off the mesh is
                // enough; a bend with floor all round could be pulled straight.
                for (int k = 0; k < 16 && !nearBorder; k++)
                {
                    float angle = k * MathF.PI / 8;
                    var probe = c[i] + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.02f;
                    nearBorder = !NavMesh.SamplePosition(probe, out var h, 1e-4f) || h.Distance > 1e-4f;
                }
                Assert.True(nearBorder, $"path {n} bends at {c[i]} in the open");
                checkedBends++;
            }
        }
        // Keeps the test from passing when most paths were skipped or ran straight.
        Assert.True(checkedBends > 10, $"only {checkedBends} bends checked");
    }

    [Fact]
    public void Removing_a_mesh_removes_it_from_queries()
    {
        var data = Load(FloorWithWall);
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0, 1), out _, 0.1f));
        // Adding a loaded mesh again is refused, so the single Remove below takes it out
        // completely.
        Assert.False(NavMesh.Add(data));
        Assert.True(NavMesh.Remove(data));
        // A reach of 100 spans the whole floor, so a miss shows that no mesh is left.
        Assert.False(NavMesh.SamplePosition(new Vector3(1, 0, 1), out _, 100f));
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), NavMesh.AllAreas, path));
        // The failed query still writes to the path it was given: Invalid, as opposed to Partial.
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
    }
}
