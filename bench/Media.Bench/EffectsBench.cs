// Particle and skinning figures, headless (engine work only: simulation, vertex building and draw submission):
//   particles: 10,000 live particles in 20 systems, ms per frame and draws per frame (target under 1 ms, 20 draws);
//   skinning: 100 meshes of 2,000 vertices bound to 30 bones, all bones moving, ms per frame (target under 2 ms), with the
//   draws discarded (the engine's own work) and with the headless backend recording them for read-back;
//   bytes allocated per frame in steady state for both.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;
using Engine.Render.Particles;

/// <summary>
/// Builds particle and skinning scenes in code, steps them without a window and prints time and
/// allocation per frame. Each scene resets the engine loop, installs a render backend, warms up,
/// hands a step delegate to the shared Measure helper and shuts the graphics down before the next
/// scene installs its own backend. The skinning scene runs twice, first with a backend that drops
/// the draws and then with the headless one, so the difference between the two shows what recording
/// costs.
/// </summary>
static class EffectsBench
{
    public static void Run()
    {
        Particles();
        Skinning();
    }

    private static void Particles()
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var backend = new HeadlessBackend(1280, 720);
        Graphics.Init(backend);
        var cam = new Node("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -30);
        for (int s = 0; s < 20; s++)
        {
            var node = new Node("fx" + s);
            // Lays the systems out in 5 columns and 4 rows, 4 units apart: s = 7 gives x = 2 * 4 -
            // 8 = 0 and y = 1 * 4 - 6 = -2.
            node.Transform.Position = new Vector3(s % 5 * 4 - 8, s / 5 * 4 - 6, 0);
            // 250 particles per second living 2 s settle at 500 per system, or 10,000 over 20
            // systems. MaxParticles must stay above 500 or it would cut the load. The seed is the
            // system's index, so runs are repeatable.
            var ps = new ParticleSystem { EmissionRate = 250, StartLifetime = new(2, 2), StartSpeed = new(1, 3), MaxParticles = 600, RandomSeed = s,
                SizeOverLifetime = new ParticleCurve((0, 1), (1, 0)), ColorOverLifetime = new ParticleGradient((0, Color.White), (1, Color.Clear)) };
            node.AddComponent(ps);
            node.AddComponent<ParticleRenderer>();
        }
        for (int i = 0; i < 240; i++) EngineLoop.Step(); // 4 s: every system at its steady 500 particles
        Measure("particles", 600, () => EngineLoop.Step(), () =>
        {
            // Runs once after the timing, so counting is not part of the figures. The camera's
            // node has no particle system and adds 0.
            int live = 0;
            foreach (var n in SceneManager.ActiveScene.RootNodes) live += n.GetComponent<ParticleSystem>()?.ParticleCount ?? 0;
            return $"{live} live particles, {backend.LastFrameDrawCount} draws per frame (target < 1 ms, 20 draws)";
        });
        Graphics.Shutdown();
    }

    private static void Skinning()
    {
        Skinning(new DiscardingBackend(), "engine work, draws discarded");
        Skinning(new HeadlessBackend(1280, 720), "with the headless backend recording every draw");
    }

    private static void Skinning(IRenderBackend backend, string label)
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        Graphics.Init(backend);
        var cam = new Node("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 15, -80);
        var bones = new List<Transform[]>();
        for (int k = 0; k < 100; k++)
        {
            // A column of 30 bones, 2,000 vertices in rings along it, each bound to its two nearest bones.
            var root = new Node("rig" + k).Transform;
            // A 10 by 10 grid of rigs, 6 units apart: k = 23 stands at x = 3 * 6 - 27 = -9 and z =
            // 2 * 6 = 12.
            root.Position = new Vector3(k % 10 * 6 - 27, 0, k / 10 * 6);
            var chain = new Transform[30];
            var parent = root;
            for (int b = 0; b < 30; b++)
            {
                chain[b] = new Node("b" + b, parent).Transform;
                // Each bone sits 1 unit above its parent, so bone b starts at height b, which is
                // what lets the weights below use the height as a bone index.
                chain[b].LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 1, 0);
                parent = chain[b];
            }
            var positions = new Vector3[2000];
            var weights = new BoneWeight[2000];
            for (int v = 0; v < 2000; v++)
            {
                // Twenty vertices make one turn. The height grows with each vertex, from 0 to just
                // under 29, so it always falls between two bones.
                float y = v / 2000f * 29f, a = v % 20 / 20f * MathF.Tau;
                positions[v] = new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f);
                int b0 = (int)y;
                float f = y - b0;
                // The fraction of the height is the upper bone's share, and the two weights add up
                // to 1. Vertex 1000 has y = 14.5 and is shared equally by bones 14 and 15.
                weights[v] = BoneWeight.Two(b0, 1 - f, Math.Min(29, b0 + 1), f);
            }
            var mesh = new Mesh();
            mesh.SetVertices(positions, new Vector2[2000]);
            // Each vertex except the last 20 starts a quad of two triangles, hence six indices for
            // each of 1,980 vertices.
            var tris = new int[(2000 - 20) * 6];
            for (int v = 0, t = 0; v < 2000 - 20; v++)
            {
                // The neighbour wraps within its turn: vertex 19 joins 0 and vertex 39 joins 20,
                // which closes the tube.
                int n = v % 20 == 19 ? v - 19 : v + 1;
                tris[t++] = v; tris[t++] = v + 20; tris[t++] = n;
                tris[t++] = n; tris[t++] = v + 20; tris[t++] = Math.Min(1999, n + 20);
            }
            mesh.SetTriangles(tris);
            // The inverse matrices must be taken while the column is still straight, before Bend
            // first runs, since they define the pose in which the mesh is undeformed.
            var bind = chain.Select(c => { Matrix4x4.Invert(c.LocalToWorldMatrix, out var inv); return inv; }).ToArray();
            // The renderer sits on a root node of its own; the search below looks only at root
            // nodes.
            var r = new Node("skin" + k).AddComponent<SkinnedMeshRenderer>();
            r.Mesh = mesh;
            r.Skin = new MeshSkin(weights, bind);
            r.Bones = chain;
            bones.Add(chain);
        }
        int frame = 0;
        // Bone 0 stays still as the anchor. The other 29 of each rig get a new angle between -5
        // and 5 on each call, so the skin has to be computed again.
        void Bend()
        {
            frame++;
            foreach (var chain in bones)
                for (int b = 1; b < chain.Length; b++) chain[b].SetLocalEulerAngles(0, 0, MathF.Sin(frame * 0.05f + b * 0.3f) * 5f);
        }
        for (int i = 0; i < 60; i++) { Bend(); EngineLoop.Step(); }
        // Collected into an array beforehand, so that the scene search is not timed or counted as
        // allocation.
        var renderers = SceneManager.ActiveScene.RootNodes.Select(n => n.GetComponent<SkinnedMeshRenderer>()).Where(r => r != null).ToArray();
        // Calls UpdateSkin directly without an engine step, which separates the skinning from the
        // rest of the frame measured next.
        Measure("skinning alone", 300, () => { Bend(); foreach (var r in renderers) r!.UpdateSkin(); }, () => "UpdateSkin of the 100 meshes, bones moved included");
        Measure("skinning frame", 300, () => { Bend(); EngineLoop.Step(); }, () => $"100 meshes x 2,000 vertices x 30 bones, {label} (target < 2 ms, bones moved by the benchmark included)");
        Graphics.Shutdown();
    }

    /// <summary>
    /// Runs step the given number of times and keeps each duration; the array is allocated before
    /// the byte count starts. After sorting 600 samples, the median is index 300 and p99 index 594.
    /// Bytes per frame is an integer division, so a total smaller than the frame count prints as 0.
    /// </summary>
    private static void Measure(string what, int frames, Action step, Func<string> detail)
    {
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        Console.WriteLine($"{what}: median {times[frames / 2]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms per frame, {bytes / frames} bytes allocated per frame; {detail()}");
    }
}

/// <summary>A backend that takes draws and keeps nothing: what remains of a frame is the engine's own work.</summary>
sealed class DiscardingBackend : IRenderBackend
{
    /// <summary>
    /// Totals of the current frame: BeginFrame clears them and DrawTriangles adds to them. Text
    /// draws are not counted.
    /// </summary>
    public int Draws, Vertices;
    public string Name => "discard";
    public bool IsHeadless => true;
    public int Width => 1280;
    public int Height => 720;
    public void BeginFrame() { Draws = 0; Vertices = 0; }
    public void BeginPass(in RenderPass pass) { }
    public void DrawTriangles(in TriangleDraw draw) { Draws++; Vertices += draw.Vertices.Length; }
    public void DrawText(in TextDraw text) { }
    public void EndPass() { }
    public void EndFrame() { }
    public Vector2 MeasureText(string text, float size, Font? font) => Vector2.Zero;
    public Texture2D ReadScreen() => new(1, 1);
    public Texture2D ReadRenderTexture(RenderTexture texture) => new(1, 1);
    public void Dispose() { }
}
