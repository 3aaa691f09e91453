/*
 * Measures the frame cost of path finding and walking for a crowd that never runs out of errands.
 * Run builds a mesh with Grid, puts the agents on it and defines a local Frame function that gives
 * idle agents new targets and then steps the engine. Measure.Frames times that function after a
 * long unmeasured walk. One seeded random generator serves the mesh, the start positions and the
 * targets in turn, so an added or moved draw changes everything after it.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Bench.Motion;

/// <summary>1,000 agents walking paths on a 10,000-polygon mesh: frame time against the 2 ms budget.</summary>
internal static class AgentBench
{
    public static void Run()
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var rng = new Random(1);
        var data = Grid(100, 100, rng, out var open);
        NavMesh.Add(data);
        var agents = new NavMeshAgent[1000];
        for (int i = 0; i < agents.Length; i++)
        {
            var node = new Node("agent" + i);
            // The open list holds centres of squares that were kept, so each agent starts on the
            // mesh; several may share a square.
            node.Transform.Position = open[rng.Next(open.Count)];
            var a = node.AddComponent<NavMeshAgent>();
            a.Speed = 3; a.Acceleration = 100; a.AngularSpeed = 1000; a.StoppingDistance = 0.2f;
            agents[i] = a;
        }
        int paths = 0;
        void Frame()
        {
            // An agent gets a new target when no path is being computed and it either has no path
            // or has come to rest within its stopping distance.
            foreach (var a in agents)
                if (!a.PathPending && (!a.HasPath || a.RemainingDistance <= a.StoppingDistance && a.Velocity == Vector3.Zero))
                {
                    // The target lies up to 20 units away on each axis and may hit a hole or leave
                    // the grid, so only accepted requests are counted.
                    var target = a.Transform.Position + new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20);
                    if (a.SetDestination(target)) paths++;
                }
            EngineLoop.Step();
        }
        for (int i = 0; i < 1200; i++) Frame(); // 20 s of walking: every agent is on its second or later path
        // Only paths from the 600 timed frames may count, as the printed rate divides by 600. The
        // warm-up is already done, hence the 0 passed to Measure.Frames.
        paths = 0;
        var (mean, max, bytes) = Measure.Frames(Frame, 0, 600);
        int pathsTimed = paths;
        Console.WriteLine($"agents: {agents.Length} agents on {data.PolygonCount} polygons: {mean:F3} ms per frame (budget 2 ms, ratio {mean / 2:F2}), slowest {max:F2} ms, {pathsTimed / 600.0:F1} new paths per frame, {bytes:F0} bytes allocated per frame");
        Console.WriteLine($"  after the run: {agents.Count(a => a.IsOnNavMesh)} on the mesh, {agents.Count(a => a.HasPath)} with a path, {agents.Count(a => a.Velocity != Vector3.Zero)} moving, {agents.Count(a => a.PathStatus == NavMeshPathStatus.Partial)} partial");
        // Other benchmarks can follow in the same process, so the mesh must not stay registered.
        NavMesh.RemoveAll();
    }

    // A grid of unit squares with about one square in twelve left out as an obstacle.
    private static NavMeshData Grid(int w, int h, Random rng, out List<Vector3> open)
    {
        var verts = new List<Vector3>();
        for (int z = 0; z <= h; z++) for (int x = 0; x <= w; x++) verts.Add(new Vector3(x, 0, z));
        var polys = new List<NavPolygon>();
        open = new List<Vector3>();
        int target = 10_000;
        int cells = w * h;
        var blocked = new bool[cells];
        // Leave out squares until the mesh keeps exactly 10,000 polygons: split some squares into two triangles.
        int holes = cells / 12;
        // A square can be drawn twice, so fewer than 833 may end up blocked; the kept ones are
        // therefore counted.
        for (int i = 0; i < holes; i++) blocked[rng.Next(cells)] = true;
        int kept = blocked.Count(b => !b);
        // Splitting a square adds one polygon, so this many splits fill the gap. With 800 blocked,
        // 9,200 remain: 800 split and 8,400 whole make 1,600 + 8,400 = 10,000.
        int splits = target - kept;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                if (blocked[z * w + x]) continue;
                // Corners in order around the square, in rows of w + 1 vertices: x = 2, z = 1
                // gives 103, 104, 205, 204. Neighbouring squares use the same indices along their
                // common edge.
                int a = z * (w + 1) + x, b = a + 1, c = a + w + 2, d = a + w + 1;
                if (splits > 0) { polys.Add(new NavPolygon(0, [a, b, c])); polys.Add(new NavPolygon(0, [a, c, d])); splits--; }
                else polys.Add(new NavPolygon(0, [a, b, c, d]));
                open.Add(new Vector3(x + 0.5f, 0, z + 0.5f));
            }
        return new NavMeshData(verts, polys);
    }
}
