// Glyph atlas and text layout costs, printed as figures and as ratios to a budget or a baseline of the same run:
//   1. a frame that adds 50 new CJK glyphs to an atlas already holding 4,000 (rasterise + pack + page update),
//      against the 2 ms budget;
//   2. layout of a 20-character label that is cached, against laying the same label out afresh (glyphs in the atlas).
// Figures include the runtime's tiered compilation as a game would see it in its first minute.
// Run: dotnet run -c Release --project bench/Text.Bench [-- pixelSize ...]
using System.Diagnostics;
using Engine;
using Engine.Assets;

int[] sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [24, 32];
const int Held = 4000, PerFrame = 50, Frames = 60;
const double BudgetMs = 2.0;

Console.WriteLine($"{"px",4} {"fill ms",8} {"pages",6} {"frame median ms",16} {"p95 ms",7} {"max ms",7} {"median/budget",14} {"cached ns",10} {"fresh ns",9} {"cached/fresh",13}");
foreach (int px in sizes)
{
    var font = Font.Default;
    var atlas = font.GetAtlas(px);
    int next = 0x4E00 + (px << 8) % 0x1000; // a separate run of characters per size, so each size starts cold
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Held; i++) atlas.GetGlyph(next++);
    double fillMs = watch.Elapsed.TotalMilliseconds;

    var frames = new double[Frames];
    for (int f = 0; f < Frames; f++)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < PerFrame; i++) atlas.GetGlyph(next++);
        frames[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(frames);
    double median = frames[Frames / 2], p95 = frames[Frames * 95 / 100], max = frames[^1];

    const string label = "启动游戏中 Loading 12345";
    font.GetLayout(label, px);
    const int Lookups = 2_000_000, Fresh = 20_000;
    int sink = 0;
    // Labels are looked up every frame, so this figure is the steady state: warm the path until the runtime has
    // compiled it fully (it waits for a pause in new compilation before optimising hot methods).
    for (var warm = Stopwatch.StartNew(); warm.ElapsedMilliseconds < 500;) sink += font.GetLayout(label, px).Quads.Length;
    long t0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < Lookups; i++) sink += font.GetLayout(label, px).Quads.Length;
    double cachedNs = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Lookups;
    // A size that differs in the last bits is a new cache key with the same atlas: the layout is built again.
    t0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < Fresh; i++) sink += font.GetLayout(label, px + (i + 1) * 1e-5f).Quads.Length;
    double freshNs = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Fresh;
    if (sink == 42) Console.WriteLine();

    Console.WriteLine($"{px,4} {fillMs,8:F1} {atlas.Pages.Count,6} {median,16:F3} {p95,7:F3} {max,7:F3} {median / BudgetMs,14:F2} {cachedNs,10:F1} {freshNs,9:F0} {cachedNs / freshNs,13:F4}");
}
