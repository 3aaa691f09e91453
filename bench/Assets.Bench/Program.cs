// Asset loading figures, each against its baseline in the same run:
//   texture: open a bundle and load a 1 MiB PNG texture from it, against reading and decoding the same PNG file
//   directly (target: ratio at most 1.2);
//   cached: CreateUObject of an asset already in the asset loader's cache (target: under 1 µs each, nothing
//   allocated beyond the callback).
// Run: dotnet run -c Release --project bench/Assets.Bench
using System.Diagnostics;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Render;
using GameLib;

// Runs two timing cases in a fresh temporary directory, which the finally block deletes even when
// a case throws. The texture case times three ways of getting the same PNG into a Texture2D and
// compares their medians. The cached case writes a small game folder, steps the engine until the
// launch has finished, loads one asset, and then times repeated requests for it. The texture case
// runs first, before the cached case changes process-wide state such as the working directory and
// the application paths.
string root = Directory.CreateTempSubdirectory("assets-bench-").FullName;
try
{
    TextureCase(root);
    CachedCase(root);
}
finally { Directory.Delete(root, true); }

static void TextureCase(string root)
{
    // Noise compresses poorly: a 512x512 image makes a PNG of about 1 MiB.
    var rnd = new Random(3);
    // No SetData follows the writes below, so the noise reaches the PNG only because px is the
    // texture's own pixel storage.
    var tex = new Texture2D(512, 512);
    var px = tex.GetRawData();
    rnd.NextBytes(px);
    // Bytes 3, 7, 11 and so on become 255, which in RGBA order makes each pixel opaque and leaves
    // the noise in the colour channels.
    for (int i = 3; i < px.Length; i += 4) px[i] = 255;
    byte[] png = tex.EncodeToPng();
    string pngPath = Path.Combine(root, "big.png"), abPath = Path.Combine(root, "big.ab");
    File.WriteAllBytes(pngPath, png);
    var w = new AssetBundleWriter("res/big.ab");
    // The bundle holds the same bytes as big.png, so the decoding work is equal on both sides of
    // the ratio.
    w.Add("big", "texture", png);
    w.Write(abPath);
    MainThread.Bind();

    // Creating and filling the texture is timed too, because the bundle paths also end with a
    // Texture2D.
    double Direct()
    {
        var t = Stopwatch.GetTimestamp();
        var img = ImageCodec.Decode(File.ReadAllBytes(pngPath))!.Value;
        var texture = new Texture2D(img.Width, img.Height);
        texture.SetData(img.Width, img.Height, img.Rgba);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
    // Spins instead of sleeping, so the figure is not rounded up to a timer tick. No engine step
    // runs here: both requests have to complete without one. The time is taken before Unload,
    // which keeps the teardown out of the figure and lets the next call open the bundle afresh.
    double FromBundle()
    {
        var t = Stopwatch.GetTimestamp();
        var open = AssetBundle.LoadFromFileAsync(abPath);
        while (!open.IsDone) Thread.SpinWait(10);
        var b = open.Bundle!;
        var load = b.LoadAssetAsync<Texture2D>("big");
        while (!load.IsDone) Thread.SpinWait(10);
        if (load.Asset is not Texture2D) throw new InvalidOperationException("texture missing");
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        b.Unload(true);
        return ms;
    }
    // The same path through the blocking calls; a missing texture throws, so a failed load cannot
    // pass for a fast one.
    double FromBundleAtOnce()
    {
        var t = Stopwatch.GetTimestamp();
        var b = AssetBundle.LoadFromFile(abPath)!;
        if (b.LoadAsset<Texture2D>("big") == null) throw new InvalidOperationException("texture missing");
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        b.Unload(true);
        return ms;
    }
    // Five unrecorded rounds take the first-call costs, such as JIT compilation, out of the
    // samples.
    for (int i = 0; i < 5; i++) { Direct(); FromBundle(); FromBundleAtOnce(); }
    var direct = new List<double>();
    var bundle = new List<double>();
    var atOnce = new List<double>();
    // The three variants alternate within each round, so a slow spell on the machine touches them
    // all rather than one.
    for (int i = 0; i < 40; i++) { direct.Add(Direct()); bundle.Add(FromBundle()); atOnce.Add(FromBundleAtOnce()); }
    direct.Sort();
    bundle.Sort();
    atOnce.Sort();
    // Index 20 of 40 sorted samples is the upper of the two middle ones. b2 is the asynchronous
    // load and s2 the blocking one.
    double d = direct[20], b2 = bundle[20], s2 = atOnce[20];
    Console.WriteLine($"texture: PNG of {png.Length / 1024} KiB; read + decode directly {d:F2} ms; bundle open + load {s2:F2} ms (ratio {s2 / d:F2}), " +
                      $"bundle open + asynchronous load decoded on a worker thread {b2:F2} ms (ratio {b2 / d:F2}); medians of 40 (target <= 1.2)");
}

static void CachedCase(string root)
{
    // A desktop game folder with one bundle, launched for real so that the loaders are initialised.
    string game = Path.Combine(root, "game");
    Directory.CreateDirectory(Path.Combine(game, "Game_Win", "src"));
    File.WriteAllText(Path.Combine(game, "Game_Win", "src", "main.lua"), "function main() end");
    var rootBundle = new AssetBundleWriter("Game_Win");
    // The manifest lists res/a.ab with an empty dependency array, so the request below involves a
    // single bundle.
    rootBundle.Add(BundleManifest.AssetName, "manifest", new BundleManifest(new Dictionary<string, string[]> { ["res/a.ab"] = [] }).ToJson());
    rootBundle.Write(Path.Combine(game, "Game_Win", "Game_Win"));
    var a = new AssetBundleWriter("res/a.ab");
    a.Add("hello", "text", "hello"u8.ToArray());
    a.Write(Path.Combine(game, "Game_Win", "res", "a.ab"));
    Directory.SetCurrentDirectory(game);
    EngineLoop.Reset(new ManualClock(1 / 60.0));
    Log.ConsoleEnabled = Environment.GetEnvironmentVariable("BENCH_LOG") != null;
    Application.DataPath = game;
    Application.PersistentDataPath = Path.Combine(root, "data");
    Engine.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    new Node("Main").AddComponent<Main>();
    var stage = new Node("GameStage");
    new Node("Map", stage.Transform).AddComponent<SpriteRenderer>();
    _ = new Node("Node", stage.Transform);
    // Stops as soon as the game reports that it runs; the cap of 600 steps, 10 s of engine time at
    // 1/60 s each, turns a stuck launch into an exception.
    for (int i = 0; i < 600 && !GameMgr.Instance.isGameRun; i++) EngineLoop.Step();
    if (!GameMgr.Instance.isGameRun) throw new InvalidOperationException("the launch did not finish");
    Asset? got = null;
    // One delegate is created here and reused for each request, so the measured loop does not
    // allocate a new one per call.
    AssetLoadComplete callback = x => got = x;
    AssetLoader.Instance.CreateUObject("res/a.ab", "hello", callback);
    for (int i = 0; i < 5000 && got == null; i++) { EngineLoop.Step(); Thread.Sleep(1); } // the load decodes on a worker thread
    if (got == null) throw new InvalidOperationException("the asset did not load");

    const int calls = 10_000;
    for (int i = 0; i < calls; i++) AssetLoader.Instance.CreateUObject("res/a.ab", "hello", callback); // warm up
    // This counter covers the current thread only, so allocations made by worker threads do not
    // show in the result.
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var t = Stopwatch.GetTimestamp();
    for (int i = 0; i < calls; i++) AssetLoader.Instance.CreateUObject("res/a.ab", "hello", callback);
    double ns = Stopwatch.GetElapsedTime(t).TotalNanoseconds / calls;
    // The division below is done in double to keep fractions: 4,000 bytes over 10,000 calls prints
    // as 0.4, not 0.
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine($"cached: {calls} CreateUObject calls for a cached asset: {ns:F0} ns each (target < 1000), {bytes / (double)calls:F1} bytes allocated per call");
}
