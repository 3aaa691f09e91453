// Memory and frame counters by name for scripts that show them. The engine has no native profiler, so each counter
// name is mapped to the .NET runtime's own figure (see docs/diagnostics.md):
//   "System Used Memory"    -> Environment.WorkingSet                     (resident memory of the process)
//   "Total Used Memory"     -> GC.GetTotalMemory(false)                   (managed heap bytes in use)
//   "Total Reserved Memory" -> GC.GetGCMemoryInfo().TotalCommittedBytes   (memory the GC has committed)
//   "GC Reserved Memory"    -> GC.GetGCMemoryInfo().HeapSizeBytes         (size of the managed heap)
//   "Main Thread"           -> the last frame's duration in nanoseconds
// A recorder samples at the start of every frame and keeps its last Capacity samples.
using Engine;

namespace GameLib;

/// <summary>Kind of counter a recorder samples.</summary>
public enum CounterCategory
{
    /// <summary>A memory figure in bytes.</summary>
    Memory,
    /// <summary>An engine-internal figure (frame time in nanoseconds).</summary>
    Internal,
}

/// <summary>A running recorder of one named counter: samples it each frame, keeping the last few values.</summary>
public sealed class CounterRecorder
{
    private readonly Func<long> read;
    private readonly long[] samples;
    private int count, next;

    internal CounterRecorder(string name, CounterCategory category, int capacity, Func<long> read)
    {
        Name = name;
        Category = category;
        samples = new long[Math.Max(1, capacity)];
        this.read = read;
        Sample();
    }

    /// <summary>Counter name.</summary>
    public string Name { get; }
    /// <summary>Counter kind.</summary>
    public CounterCategory Category { get; }
    /// <summary>Number of samples kept.</summary>
    public int Capacity => samples.Length;
    /// <summary>Number of samples held.</summary>
    public int Count => count;
    /// <summary>The latest sample.</summary>
    public long LastValue => samples[(next - 1 + samples.Length) % samples.Length];

    /// <summary>Takes one sample.</summary>
    public void Sample()
    {
        samples[next] = read();
        next = (next + 1) % samples.Length;
        if (count < samples.Length) count++;
    }
}

/// <summary>Samples memory counters by name, for scripts that show memory figures.</summary>
public sealed class DebugHelper
{
    /// <summary>The current run's DebugHelper (made by the host object on first use).</summary>
    public static DebugHelper Instance => HostRun.Current.Debug;

    private const long MiB = 1048576;

    /// <summary>Running recorders by counter name.</summary>
    public readonly Dictionary<string, CounterRecorder> recorders = new();

    private Action? sampler;

    /// <summary>Starts the recorders of the four memory counters (one sample each) and of "Main Thread" (15 samples).</summary>
    public void Init()
    {
        AddMemoryProfiler("System Used Memory");
        AddMemoryProfiler("Total Used Memory");
        AddMemoryProfiler("Total Reserved Memory");
        AddMemoryProfiler("GC Reserved Memory");
        AddProfiler("Main Thread", CounterCategory.Internal, 15);
    }

    /// <summary>Last "System Used Memory" value in whole mebibytes.</summary>
    public long GetTotalAllocated() => GetMemoryInfoByKey("System Used Memory");

    /// <summary>Last "Total Used Memory" value in whole mebibytes.</summary>
    public long GetTotalUsedMemory() => GetMemoryInfoByKey("Total Used Memory");

    /// <summary>Last value of a recorded counter in whole mebibytes; a name without recorder is an error.</summary>
    /// <exception cref="KeyNotFoundException">No recorder of that name was started.</exception>
    public long GetMemoryInfoByKey(string key) =>
        recorders.TryGetValue(key, out var r) ? r.LastValue / MiB : throw new KeyNotFoundException($"DebugHelper: no counter recorder '{key}' (call Init first)");

    internal void AddMemoryProfiler(string statName) => AddProfiler(statName, CounterCategory.Memory, 1);

    internal void AddProfiler(string statName, CounterCategory category, int capacity)
    {
        if (recorders.ContainsKey(statName)) return;
        var read = ReaderOf(statName) ?? throw new ArgumentException($"DebugHelper: unknown counter '{statName}'", nameof(statName));
        recorders[statName] = new CounterRecorder(statName, category, capacity, read);
        if (sampler == null)
        {
            sampler = () => { foreach (var r in recorders.Values) r.Sample(); };
            EngineLoop.BeforeUpdate += sampler;
        }
    }

    private static Func<long>? ReaderOf(string name) => name switch
    {
        "System Used Memory" => () => Environment.WorkingSet,
        "Total Used Memory" => () => GC.GetTotalMemory(false),
        "Total Reserved Memory" => () => GC.GetGCMemoryInfo().TotalCommittedBytes,
        "GC Reserved Memory" => () => GC.GetGCMemoryInfo().HeapSizeBytes,
        "Main Thread" => () => (long)(Time.UnscaledDeltaTime * 1e9),
        _ => null,
    };
}
