using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>10,000 sprite nodes under one parent moved and read back as world matrices each frame, against building the same translation matrices directly.</summary>
[MemoryDiagnoser]
public class TransformMoveBenchmark
{
    private const int NodeCount = 10_000;
    private Transform[] sprites = [];
    private Matrix4x4[] direct = [];
    private float phase;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var stage = new Node("stage");
        sprites = new Transform[NodeCount];
        direct = new Matrix4x4[NodeCount];
        for (int i = 0; i < NodeCount; i++) sprites[i] = new Node("s", stage.Transform).Transform;
    }

    /// <summary>The floor: one translation matrix per sprite.</summary>
    [Benchmark(Baseline = true)]
    public float DirectMatrices()
    {
        phase += 0.5f;
        for (int i = 0; i < direct.Length; i++) direct[i] = Matrix4x4.CreateTranslation(i + phase, phase, 0);
        return direct[^1].M41;
    }

    /// <summary>Move each sprite by its local position, then read its world matrix (what the renderer does).</summary>
    [Benchmark]
    public float MoveAndReadWorld()
    {
        phase += 0.5f;
        float sum = 0;
        foreach (var t in sprites)
        {
            t.LocalPosition = new Vector3(sum + phase, phase, 0);
            sum += t.LocalToWorldMatrix.M41 * 1e-9f;
        }
        return sum;
    }
}
