using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>One frame over 10,000 nodes that each carry an updating component, against calling the same updates directly.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int NodeCount = 10_000;
    private Spinner[] spinners = [];

    public sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
        public void Tick() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        spinners = new Spinner[NodeCount];
        for (int i = 0; i < NodeCount; i++) spinners[i] = new Node("n" + i).AddComponent<Spinner>();
        for (int i = 0; i < 3; i++) EngineLoop.Step(); // past Start
    }

    /// <summary>The same per-component work without the engine: the floor the loop is measured against.</summary>
    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        foreach (var s in spinners) s.Tick();
    }

    /// <summary>A whole engine frame: time, update, routines, late update, end of frame, destroys.</summary>
    [Benchmark]
    public void EngineFrame() => EngineLoop.Step();
}
