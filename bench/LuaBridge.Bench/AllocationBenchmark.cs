using BenchmarkDotNet.Attributes;
using KeraLua;

namespace LuaBridge.Bench;

/// <summary>
/// An allocation-heavy script (tables and strings, then a full collection) in a bridge environment, whose allocator
/// keeps the byte count that the memory limit needs, against the same script in a raw KeraLua state with Lua's own allocator.
/// </summary>
[MemoryDiagnoser]
public class AllocationBenchmark
{
    private const string Script = """
        local t = {}
        for i = 1, 20000 do t[i] = { i, tostring(i) .. 'x' } end
        t = nil
        collectgarbage()
        """;

    private Lua raw = null!;
    private LuaEnv unlimited = null!, limited = null!;

    [GlobalSetup]
    public void Setup()
    {
        raw = new Lua();
        unlimited = new LuaEnv();
        limited = new LuaEnv(256L * 1024 * 1024);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        unlimited.Dispose();
        limited.Dispose();
        raw.Dispose();
    }

    /// <summary>Raw KeraLua state, Lua's default allocator.</summary>
    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        if (raw.DoString(Script)) throw new InvalidOperationException(raw.ToString(-1));
    }

    /// <summary>Bridge environment without a limit.</summary>
    [Benchmark]
    public void BridgeNoLimit() => unlimited.DoString(Script);

    /// <summary>Bridge environment with a 256 MiB limit.</summary>
    [Benchmark]
    public void BridgeWithLimit() => limited.DoString(Script);
}
