using BenchmarkDotNet.Attributes;
using KeraLua;

namespace LuaBridge.Bench;

/// <summary>
/// A Lua loop calling host members through the bridge, against the same loop calling a raw KeraLua C function
/// registered from C# (the floor for any call from Lua into C#). Results are per call.
/// </summary>
[MemoryDiagnoser]
public class CallBenchmarks
{
    private const int Calls = 10_000;

    private Lua raw = null!;
    private LuaFunction rawAdd = null!;
    private LuaEnv env = null!;
    private Action staticLoop = null!, instanceLoop = null!, propertyLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        raw = new Lua();
        rawAdd = _ =>
        {
            raw.PushInteger(raw.ToInteger(1) + raw.ToInteger(2));
            return 1;
        };
        raw.Register("f", rawAdd);
        raw.DoString($"function loop() local f = f local s = 0 for i = 1, {Calls} do s = f(i, 2) end return s end");

        LuaBindings.Register<BenchTarget>();
        env = new LuaEnv();
        env.Set("target", new BenchTarget());
        env.DoString($"""
            local T = LuaBridge.Bench.BenchTarget
            function static_loop() local add = T.Add local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s end
            function instance_loop() local o = target local s = 0 for i = 1, {Calls} do s = o:Mul(i) end return s end
            function property_loop() local o = target local s = 0 for i = 1, {Calls} do s = o.Value end return s end
            """);
        staticLoop = env.Get<Action>("static_loop");
        instanceLoop = env.Get<Action>("instance_loop");
        propertyLoop = env.Get<Action>("property_loop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Release(staticLoop);
        env.Release(instanceLoop);
        env.Release(propertyLoop);
        env.Dispose();
        raw.Dispose();
    }

    /// <summary>Raw KeraLua C function f(a, b) = a + b.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLuaFunction()
    {
        raw.GetGlobal("loop");
        if (raw.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
    }

    /// <summary>BenchTarget.Add(i, 2) through the bridge.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethod() => staticLoop();

    /// <summary>target:Mul(i) through the bridge (member lookup included).</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethod() => instanceLoop();

    /// <summary>target.Value through the bridge.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void PropertyRead() => propertyLoop();
}
