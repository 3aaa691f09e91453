using System.Diagnostics;

namespace RenderBench;

/// <summary>Frames per second of a frame function: warm-up frames, then up to a frame count or a time limit; also the bytes the timed frames allocated.</summary>
internal static class Fps
{
    public static (double Fps, int Frames) Measure(BenchOptions o, Action frame) => MeasureWithAllocations(o, frame, out _);

    public static (double Fps, int Frames) MeasureWithAllocations(BenchOptions o, Action frame, out long bytes)
    {
        for (int i = 0; i < BenchOptions.Warm; i++) frame();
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
