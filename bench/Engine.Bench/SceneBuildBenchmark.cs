using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>Building and tearing down 40,000 nodes, as roots and as children of one parent, against allocating as many plain objects.</summary>
[MemoryDiagnoser]
public class SceneBuildBenchmark
{
    private const int NodeCount = 40_000;

    [GlobalSetup]
    public void Setup() => Log.ConsoleEnabled = false;

    [IterationSetup]
    public void Fresh() => EngineLoop.Reset(new ManualClock(1.0 / 60));

    /// <summary>The floor: as many small objects with a list each.</summary>
    [Benchmark(Baseline = true)]
    public object PlainObjects()
    {
        var all = new List<object>[NodeCount];
        for (int i = 0; i < NodeCount; i++) all[i] = new List<object>();
        return all;
    }

    /// <summary>40,000 nodes under one parent.</summary>
    [Benchmark]
    public Node ChildrenOfOneParent()
    {
        var parent = new Node("parent");
        for (int i = 0; i < NodeCount; i++) _ = new Node("n", parent.Transform);
        return parent;
    }

    /// <summary>40,000 root nodes.</summary>
    [Benchmark]
    public Scene Roots()
    {
        for (int i = 0; i < NodeCount; i++) _ = new Node("n");
        return SceneManager.ActiveScene;
    }

    /// <summary>40,000 root nodes, then a scene load that destroys them.</summary>
    [Benchmark]
    public Scene RootsThenSceneLoad()
    {
        for (int i = 0; i < NodeCount; i++) _ = new Node("n");
        return SceneManager.LoadScene("next");
    }
}
