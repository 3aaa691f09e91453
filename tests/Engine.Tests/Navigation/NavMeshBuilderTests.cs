/*
 * Compares built meshes with an answer worked out independently by plain 2D geometry. Each seed
 * scatters turned rectangles over two overlapping floors, builds the mesh, and then checks random
 * points against SamplePosition and random straight lines against CalculatePath. The helpers work
 * on outlines in the x/z plane, with z held in Vector2.Y. One random generator feeds obstacles,
 * points and lines in turn, so an added or removed draw changes all the cases after it.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshBuilderTests
{
    public NavMeshBuilderTests() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// Even-odd rule: counts the edges to the right of p, and an odd count means inside, whichever
    /// way the outline winds. Comparing with &gt; on both ends skips level edges, which would
    /// divide by zero, and counts a shared vertex once. Points on an edge may fall either way, so
    /// callers keep clear of outlines.
    /// </summary>
    private static bool InPolygon(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        return inside;
    }

    /// <summary>
    /// Distance to the nearest edge, from inside or outside. j trails i and starts at the last
    /// vertex, so the closing edge is included. Neighbouring vertices must differ, because the
    /// squared edge length is a divisor.
    /// </summary>
    private static float EdgeDistance(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[j]; var b = poly[i]; var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        // The lower bound on the divisor lets a and b coincide: t is then 0 and the result is the
        // distance to a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// True for a proper crossing, where each segment has its ends on opposite sides of the other.
    /// Touching or collinear segments give a product of 0 and don't count; the caller covers them
    /// with its distance to the corners.
    /// </summary>
    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        return Cross(a, b, c) * Cross(a, b, d) < 0 && Cross(c, d, a) * Cross(c, d, b) < 0;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Built_mesh_covers_exactly_the_regions_outside_the_obstacles(int seed)
    {
        var rng = new Random(seed);
        var area = new WalkableArea();
        // An L-shaped floor, and a second floor of another area overlapping its corner.
        var floor = new List<Vector2> { new(0, 0), new(20, 0), new(20, 8), new(8, 8), new(8, 20), new(0, 20) };
        var patch = new List<Vector2> { new(5, 5), new(12, 5), new(12, 12), new(5, 12) };
        area.Areas.Add(new NavArea(2, "Mud")); // cost 1: straight lines stay the shortest way
        area.Regions.Add(new WalkableRegion(0, floor.Select(v => new Vector3(v.X, 0, v.Y)).ToList()));
        area.Regions.Add(new WalkableRegion(2, patch.Select(v => new Vector3(v.X, 0, v.Y)).ToList()));
        // Turned, overlapping obstacles, some reaching past the floor's edge.
        var obstacles = new List<List<Vector2>>();
        for (int i = 0; i < 10; i++)
        {
            var c = new Vector2(rng.NextSingle() * 22 - 1, rng.NextSingle() * 22 - 1);
            // w and h are half sizes, so rectangles measure 1 to 7 by 0.6 to 4.6.
            float a = rng.NextSingle() * MathF.PI, w = 0.5f + rng.NextSingle() * 3, h = 0.3f + rng.NextSingle() * 2;
            var (s, co) = MathF.SinCos(a);
            var corners = new[] { new Vector2(-w, -h), new Vector2(w, -h), new Vector2(w, h), new Vector2(-w, h) }
                .Select(v => c + new Vector2(v.X * co - v.Y * s, v.X * s + v.Y * co)).ToList();
            obstacles.Add(corners);
            area.Obstacles.Add(new WalkableObstacle(corners));
        }
        var data = NavMeshBuilder.Build(area);
        NavMesh.Add(data);

        int checkedPoints = 0;
        for (int i = 0; i < 3000; i++)
        {
            var p = new Vector2(rng.NextSingle() * 22 - 1, rng.NextSingle() * 22 - 1);
            float margin = MathF.Min(EdgeDistance(floor, p), obstacles.Min(o => EdgeDistance(o, p)));
            margin = MathF.Min(margin, EdgeDistance(patch, p));
            if (margin < 0.01f) continue; // too close to an outline to call
            // The patch also adds ground of its own: (10, 10) lies in the notch of the L, yet is
            // walkable through the patch.
            bool walkable = (InPolygon(floor, p) || InPolygon(patch, p)) && !obstacles.Any(o => InPolygon(o, p));
            // The reach of 0.001 is below the 0.01 margin, so a hit means that p itself is on the
            // mesh and not merely near it.
            bool found = NavMesh.SamplePosition(new Vector3(p.X, 0, p.Y), out var hit, 0.001f);
            Assert.True(walkable == found, $"seed {seed}: ({p.X}, {p.Y}) walkable {walkable}, on the mesh {found}");
            // Where regions overlap the later one wins: (6, 6) lies in both and must report area
            // 2, mask 4.
            if (found) Assert.Equal(InPolygon(patch, p) ? 1 << 2 : 1, hit.Mask);
            checkedPoints++;
        }
        // Guards against a run in which nearly all points were skipped and nothing was tested.
        Assert.True(checkedPoints > 2000);
        // Every polygon is linked to its neighbours: a path between two walkable points of one connected piece
        // exists whenever the points are joined by a straight walkable line.
        var path = new NavMeshPath();
        for (int i = 0, tested = 0; i < 400 && tested < 60; i++)
        {
            var a = new Vector2(rng.NextSingle() * 20, rng.NextSingle() * 20);
            var b = a + new Vector2(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            bool clear = true;
            // Lines are at most about 4.24 long, so the 51 samples lie no more than 0.085 apart.
            for (int k = 0; k <= 50 && clear; k++)
            {
                var q = Vector2.Lerp(a, b, k / 50f);
                clear = InPolygon(floor, q) && EdgeDistance(floor, q) > 0.01f || InPolygon(patch, q) && EdgeDistance(patch, q) > 0.01f;
            }
            // Exactly clear of every obstacle and of the inner corners where the patch meets the floor's edge.
            var corners = obstacles.SelectMany(o => o).Append(new Vector2(12, 8)).Append(new Vector2(8, 12));
            // A start outside an obstacle and no edge crossed means that the whole line stays
            // outside it.
            clear = clear && corners.All(c => SegmentDistance(a, b, c) > 0.01f)
                && obstacles.All(o => !InPolygon(o, a) && !Enumerable.Range(0, o.Count).Any(k => Crosses(a, b, o[k], o[(k + 1) % o.Count])));
            if (!clear) continue;
            tested++;
            Assert.True(NavMesh.CalculatePath(new Vector3(a.X, 0, a.Y), new Vector3(b.X, 0, b.Y), NavMesh.AllAreas, path), $"seed {seed}: no path ({a}) -> ({b})");
            // Two corners are just start and end. A third would be a needless bend at some inner
            // polygon edge.
            Assert.True(path.CornerCount == 2, $"seed {seed}: ({a}) -> ({b}) bends: {string.Join(' ', path.Corners)}");
        }
    }
}
