// One frame of 1,000 animated skeletons (the sample hero: 20 bones, 17 slots, a weighted cape mesh),
// each advanced, posed and meshed. Prints the frame time (mean, median, 95th percentile) and the bytes
// allocated per frame: for the runtime alone; as a baseline measured in the same run, a hand-written loop
// that only writes the same number of vertices (one affine transform each), so the ratio shows what
// posing and meshing cost on top; through the scene component in the engine's frame loop; and with that
// frame also drawn by a camera into the headless backend (what the render layer adds).
//   dotnet run -c Release --project bench/Skeletal.Bench [-- frames]
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Render.Headless;
using Skeletal;

int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
const int Count = 1000;
const float Frame = 1f / 60f;

var path = Path.Combine(FindRoot(), "samples", "characters", "hero.json");
var data = SkeletonReader.LoadFile(path) ?? throw new InvalidOperationException("cannot load " + path);
Console.WriteLine($"skeleton '{data.Name}': {data.Bones.Count} bones, {data.Slots.Count} slots; {Count} skeletons, {frames} frames");

// Runtime alone.
var skeletons = new Skeleton[Count];
var players = new AnimationPlayer[Count];
var meshes = new SkeletonMesh[Count];
string[] clips = { "walk", "idle", "attack" };
for (int i = 0; i < Count; i++)
{
    skeletons[i] = new Skeleton(data);
    players[i] = new AnimationPlayer(data);
    meshes[i] = new SkeletonMesh();
    players[i].Completed += _ => { };
    players[i].Play(0, clips[i % 3], true).TimeScale = 0.8f + (i % 5) * 0.1f;
    players[i].Update(i * 0.013f);
}
var runtime = Measure("runtime: update + pose + mesh", frames, () =>
{
    for (int i = 0; i < Count; i++)
    {
        players[i].Update(Frame);
        players[i].Pose(skeletons[i]);
        skeletons[i].ComputeTransforms();
        meshes[i].Build(skeletons[i]);
    }
});
int vertices = meshes[0].VertexCount;

// Baseline: write as many vertices as the meshes hold, one affine transform each.
var outPositions = new Vector3[Count][];
for (int i = 0; i < Count; i++) outPositions[i] = new Vector3[meshes[i].VertexCount];
var source = new Vector2[vertices];
for (int v = 0; v < vertices; v++) source[v] = new Vector2(v, v * 0.5f);
float angle = 0;
var baseline = Measure("baseline: transform the same vertex count", frames, () =>
{
    angle += 0.01f;
    float c = MathF.Cos(angle), s = MathF.Sin(angle);
    for (int i = 0; i < Count; i++)
    {
        var dst = outPositions[i];
        for (int v = 0; v < dst.Length; v++)
        {
            var p = source[v % source.Length];
            dst[v] = new Vector3(c * p.X - s * p.Y + i, s * p.X + c * p.Y, 0);
        }
    }
});

// Through the component: 1,000 nodes stepped by the engine's frame loop (Update poses, LateUpdate meshes).
EngineLoop.Reset(new ManualClock(Frame));
for (int i = 0; i < Count; i++)
{
    var animator = SkeletalAnimator.CreateNode(data, "hero" + i);
    animator.Player!.Play(0, clips[i % 3], true);
    animator.Player.Update(i * 0.013f);
}
var component = Measure("component: engine frame with 1,000 skeletal nodes", frames, EngineLoop.Step);

// The same frames drawn by a camera into the headless backend (draws recorded, never rasterised).
Graphics.Init(new HeadlessBackend(1280, 720));
var camera = new Node("Camera").AddComponent<Camera>();
camera.Orthographic = true;
camera.OrthographicSize = 20;
camera.Transform.Position = new Vector3(0, 0, -10);
var drawn = Measure("component + draw: the same frame drawn headless", frames, EngineLoop.Step);
Console.WriteLine($"renderers drawn per frame: {Graphics.LastFrameDrawCount}");
Graphics.Shutdown();

Console.WriteLine($"vertices per skeleton: {vertices}; runtime / baseline = {runtime / baseline:F1}x; component / runtime = {component / runtime:F2}x");
Console.WriteLine(runtime < 4 && component < 4 ? "target met: under 4 ms per frame" : "target missed: 4 ms per frame");

static double Measure(string name, int frames, Action frame)
{
    for (int i = 0; i < 60; i++) frame(); // warm up: arrays grown, code compiled
    GC.Collect();
    var times = new double[frames];
    var sw = new Stopwatch();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        frame();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    Array.Sort(times);
    double mean = times.Average();
    Console.WriteLine($"{name,-52} mean {mean,6:F3} ms  median {times[frames / 2],6:F3} ms  p95 {times[(int)(frames * 0.95)],6:F3} ms  allocated {allocated / (double)frames,5:F1} B/frame ({allocated} B in all)");
    return mean;
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("GameHost.slnx not found above " + AppContext.BaseDirectory);
}
