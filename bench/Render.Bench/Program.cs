// Render benchmarks, run in a window (under Xvfb here): a harness that prints figures and ratios measured in the
// same run. Cases:
//   sprites  N moving, bouncing sprites of one generated texture: the engine moved from C# and from Lua, plain
//            raylib drawing the same scene, and LÖVE's SpriteBatch and per-sprite draw (the peer program).
//   engine N PX [lua]  only the engine's sprite scene (for profiling).
//   meshes   1,000 meshes of 200 triangles with 10 materials: draw calls and bytes allocated per frame.
//   labels   100 labels of 20 characters (50 CJK): frame time added per label; a frame adding 50 new CJK glyphs.
// Options (environment): SPRITE_NS="1000 10000 50000", SPRITE_PX="2 32", FRAMES=200, MAXSEC=3, ROUNDS=3, LOVE_PEER=path.
using RenderBench;

var what = args.Length > 0 ? args[0] : "all";
var options = BenchOptions.FromEnvironment();
switch (what)
{
    case "raylib-plain": PlainRaylibScene.Run(options, int.Parse(args[1]), int.Parse(args[2])); break;
    case "engine": SpriteBenchmark.RunEngineOnly(options, int.Parse(args[1]), int.Parse(args[2]), args.Length > 3 && args[3] == "lua"); break;
    case "sprites": SpriteBenchmark.Run(options); break;
    case "meshes": EngineWindow.Run(() => MeshBenchmark.Run(options)); break;
    case "labels": EngineWindow.Run(() => LabelBenchmark.Run(options)); break;
    case "all":
        SpriteBenchmark.Run(options);
        EngineWindow.Run(() => MeshBenchmark.Run(options));
        EngineWindow.Run(() => LabelBenchmark.Run(options));
        break;
    default:
        Console.Error.WriteLine("usage: Render.Bench [sprites|meshes|labels|all]");
        return 2;
}
return 0;
