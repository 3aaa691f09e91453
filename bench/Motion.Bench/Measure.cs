using System.Diagnostics;

namespace Engine.Bench.Motion;

/// <summary>Times frames and counts the bytes they allocate.</summary>
internal static class Measure
{
    /// <summary>Runs warm-up frames, then timed frames; returns milliseconds per frame, the slowest frame and bytes per frame.</summary>
    public static (double MeanMs, double MaxMs, double BytesPerFrame) Frames(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        double max = 0;
        var one = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            one.Restart();
            frame();
            max = Math.Max(max, one.Elapsed.TotalMilliseconds);
        }
        double mean = total.Elapsed.TotalMilliseconds / frames;
        return (mean, max, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
    }
}
