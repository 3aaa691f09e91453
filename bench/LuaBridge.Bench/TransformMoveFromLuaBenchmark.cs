using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace LuaBridge.Bench;

/// <summary>A Lua loop moving 10,000 transforms per frame through the vector property and through the numeric setter,
/// against the same moves made from C#. Results are per moved transform.</summary>
[MemoryDiagnoser]
public class TransformMoveFromLuaBenchmark
{
    private const int Count = 10_000;
    private Transform[] transforms = [];
    private LuaEnv env = null!;
    private Action vectorLoop = null!, numericLoop = null!;
    private float phase;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var stage = new Node("stage");
        transforms = new Transform[Count];
        env = new LuaEnv();
        var list = new List<Transform>();
        for (int i = 0; i < Count; i++) list.Add(transforms[i] = new Node("s", stage.Transform).Transform);
        env.Set("list", list);
        env.DoString($"""
            local t = {"{}"}
            for i = 0, {Count - 1} do t[i + 1] = list[i] end
            local V = Engine.Vector3
            local f = 0
            function vector_loop() f = f + 1 for i = 1, {Count} do t[i].LocalPosition = V(i + f, f, 0) end end
            function numeric_loop() f = f + 1 for i = 1, {Count} do t[i]:SetLocalPosition(i + f, f, 0) end end
            """);
        vectorLoop = env.Get<Action>("vector_loop")!;
        numericLoop = env.Get<Action>("numeric_loop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Release(vectorLoop);
        env.Release(numericLoop);
        env.Dispose();
    }

    /// <summary>The floor: the same moves from C#.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void FromCSharp()
    {
        phase++;
        for (int i = 0; i < transforms.Length; i++) transforms[i].SetLocalPosition(i + phase, phase, 0);
    }

    /// <summary>tr.LocalPosition = Engine.Vector3(x, y, 0): a vector table per move.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void VectorProperty() => vectorLoop();

    /// <summary>tr:SetLocalPosition(x, y, 0): numbers only.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void NumericSetter() => numericLoop();
}
