/*
 * Gathers the fixed window size and warm-up count with the settings that FromEnvironment reads
 * once, before Program picks a case to run.
 */
namespace RenderBench;

/// <summary>Benchmark settings read from the environment (the same names the LÖVE peer reads).</summary>
internal sealed record BenchOptions(int[] Counts, int[] Sizes, int Frames, double MaxSeconds, string LovePeer, int Rounds)
{
    public const int Width = 1280, Height = 720, Warm = 10;

    public static BenchOptions FromEnvironment()
    {
        static int[] Ints(string name, string fallback) =>
            (Environment.GetEnvironmentVariable(name) ?? fallback).Split(' ', ',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        // An unset variable takes the fallback beside it, so "2 32" gives the sizes 2 and 32; text
        // that is not a number throws here, before a window opens.
        return new BenchOptions(
            Ints("SPRITE_NS", "1000 10000 50000"),
            Ints("SPRITE_PX", "2 32"),
            int.Parse(Environment.GetEnvironmentVariable("FRAMES") ?? "200"),
            double.Parse(Environment.GetEnvironmentVariable("MAXSEC") ?? "3", System.Globalization.CultureInfo.InvariantCulture),
            Environment.GetEnvironmentVariable("LOVE_PEER") ?? "/work/shared/peers/love-sprites",
            int.Parse(Environment.GetEnvironmentVariable("ROUNDS") ?? "3"));
    }
}
