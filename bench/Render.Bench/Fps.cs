using System.Diagnostics;

namespace RenderBench;

/// <summary>Frames per second of a frame function: warm-up frames (at least half a second), then up to a frame count or a time limit; also the bytes the timed frames allocated.</summary>
internal static class Fps
{
    public static (double Fps, int Frames) Measure(BenchOptions o, Action frame) => MeasureWithAllocations(o, frame, out _);

    public static (double Fps, int Frames) MeasureWithAllocations(BenchOptions o, Action frame, out long bytes)
    {
        // The peer's warm-up frames, and at least half a second: the runtime compiles hot methods again, optimised,
        // a little after they first ran, so the first frames of a scene measure code the game would not run for long.
        long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        for (int i = 0; i < BenchOptions.Warm || Stopwatch.GetTimestamp() < warmUntil; i++) frame();
        long limit = (long)(o.MaxSeconds * Stopwatch.Frequency);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        while (frames < o.Frames && Stopwatch.GetTimestamp() - start < limit) { frame(); frames++; }
        long end = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (frames / ((end - start) / (double)Stopwatch.Frequency), frames);
    }
}
