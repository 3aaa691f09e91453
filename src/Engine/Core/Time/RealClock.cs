using System.Diagnostics;

namespace Engine;

/// <summary>Wall-clock time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    /// <inheritdoc/>
    public double Now => watch.Elapsed.TotalSeconds;
    /// <inheritdoc/>
    public bool IsRealTime => true;
    /// <inheritdoc/>
    public void BeginFrame() { }
}
