using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Render;
using Engine.Text;

namespace RenderBench;

/// <summary>100 labels of 20 characters (50 of them CJK): frame time added per label; and one frame that adds 50 new CJK glyphs to an atlas already holding 4,000.</summary>
internal static class LabelBenchmark
{
    public static void Run(BenchOptions o)
    {
        EngineWindow.FreshWorld();
        var camNode = new Node("camera");
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var labels = new Node("labels").AddComponent<Labels>();
        for (int i = 0; i < 50; i++) labels.Texts.Add($"Label {i:D2}: score {i * 37 % 1000:D3}!".PadRight(20)[..20]);
        for (int i = 0; i < 50; i++) labels.Texts.Add(Cjk(0x4E00 + i * 20, 20));

        labels.Enabled = false;
        var (baseFps, _) = Fps.Measure(o, EngineLoop.Step);
        labels.Enabled = true;
        var (labelFps, _) = Fps.Measure(o, EngineLoop.Step);
        double perLabel = (1000.0 / labelFps - 1000.0 / baseFps) / labels.Texts.Count * 1000.0;
        Console.WriteLine();
        Console.WriteLine($"Labels: {labels.Texts.Count} labels of 20 characters (50 CJK)");
        Console.WriteLine($"  frame without labels {1000.0 / baseFps:F3} ms, with labels {1000.0 / labelFps:F3} ms: {perLabel:F2} µs added per label");

        // An atlas holding 4,000 CJK glyphs at one size, then frames that each bring 50 new ones.
        labels.Enabled = false;
        const float size = 20;
        for (int start = 0; start < 4000; start += 100) Graphics.DrawText(Cjk(0x5000 + start, 100), new Vector2(0, -100), size, Engine.Color.White);
        EngineLoop.Step();
        var watch = new Stopwatch();
        var times = new List<double>();
        var glyphTimes = new List<double>();
        // One untimed trial first: the process's first partial atlas upload also compiles the code that does it.
        for (int trial = -1; trial < 5; trial++)
        {
            EngineLoop.Step();
            var text = Cjk(0x7000 + (trial + 1) * 50, 50);
            watch.Restart();
            TextLayout.Get(text, null, size);            // lays out and rasterises the 50 new glyphs
            double glyphs = watch.Elapsed.TotalMilliseconds;
            Graphics.DrawText(text, new Vector2(10, 10), size, Engine.Color.White);
            EngineLoop.Step();                           // uploads the page and draws
            if (trial < 0) continue;
            times.Add(watch.Elapsed.TotalMilliseconds);
            glyphTimes.Add(glyphs);
        }
        var baseWatch = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++) EngineLoop.Step();
        double frame = baseWatch.Elapsed.TotalMilliseconds / 20;
        Console.WriteLine($"  a frame adding 50 new CJK glyphs to an atlas of 4,000: {string.Join(", ", times.Select(t => t.ToString("F2")))} ms (plain frame {frame:F2} ms)");
        Console.WriteLine($"    of which laying out and rasterising the 50 glyphs: {string.Join(", ", glyphTimes.Select(t => t.ToString("F2")))} ms");
    }

    private static string Cjk(int first, int count)
    {
        var sb = new StringBuilder(count);
        for (int i = 0; i < count; i++) sb.Append((char)(first + i));
        return sb.ToString();
    }

    private sealed class Labels : Component
    {
        public readonly List<string> Texts = new();

        protected override void Update()
        {
            for (int i = 0; i < Texts.Count; i++)
                Graphics.DrawText(Texts[i], new Vector2(10 + i % 4 * 310, 10 + i / 4 * 27), 20, Engine.Color.White);
        }
    }
}
