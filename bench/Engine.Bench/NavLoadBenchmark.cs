using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace Engine.Bench;

/// <summary>Loading a navigation mesh of 90,000 quads (a 300 x 300 grid) with its vertices numbered row by row against
/// the same mesh with shuffled numbers: the Ratio column shows whether edge linking depends on the numbering (it should be near 1).</summary>
[MemoryDiagnoser]
public class NavMeshLoadBenchmark
{
    private const int Side = 300;
    private string sorted = "";
    private string shuffled = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        sorted = Grid(identity: true);
        shuffled = Grid(identity: false);
    }

    private static string Grid(bool identity)
    {
        int n = (Side + 1) * (Side + 1);
        var number = Enumerable.Range(0, n).ToArray();
        if (!identity) new Random(7).Shuffle(number);
        var vertices = new Vector3[n];
        for (int z = 0; z <= Side; z++)
            for (int x = 0; x <= Side; x++) vertices[number[z * (Side + 1) + x]] = new Vector3(x, 0, z);
        var polygons = new List<NavPolygon>();
        for (int z = 0; z < Side; z++)
            for (int x = 0; x < Side; x++)
            {
                int v = z * (Side + 1) + x;
                polygons.Add(new NavPolygon(0, [number[v], number[v + 1], number[v + Side + 2], number[v + Side + 1]]));
            }
        return new NavMeshData(vertices, polygons).ToJson();
    }

    /// <summary>Vertices numbered row by row.</summary>
    [Benchmark(Baseline = true)]
    public NavMeshData SortedNumbers() => NavMeshData.FromJson(sorted);

    /// <summary>The same mesh, vertex numbers shuffled.</summary>
    [Benchmark]
    public NavMeshData ShuffledNumbers() => NavMeshData.FromJson(shuffled);
}

/// <summary>Building one walkable area (a triangle with a square obstacle) at 1 unit and at 1,000,000 units across: the Ratio
/// column shows whether the builder's time depends on the size of the area in world units (it should be near 1).</summary>
[MemoryDiagnoser]
public class WalkableAreaSizeBenchmark
{
    private WalkableArea small = null!;
    private WalkableArea huge = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        small = Area(1);
        huge = Area(1_000_000);
    }

    private static WalkableArea Area(float scale)
    {
        var a = new WalkableArea();
        a.Regions.Add(new WalkableRegion(0, [new Vector3(0, 0, 0), new Vector3(scale, 0, 0), new Vector3(scale * 0.3f, 0, scale)]));
        float s = scale * 0.1f;
        a.Obstacles.Add(new WalkableObstacle([new Vector2(3 * s, s), new Vector2(4 * s, s), new Vector2(4 * s, 2 * s), new Vector2(3 * s, 2 * s)]));
        return a;
    }

    /// <summary>1 unit across.</summary>
    [Benchmark(Baseline = true)]
    public NavMeshData OneUnit() => NavMeshBuilder.Build(small);

    /// <summary>1,000,000 units across.</summary>
    [Benchmark]
    public NavMeshData MillionUnits() => NavMeshBuilder.Build(huge);
}
