/*
 * Measures the draw calls and managed bytes a frame costs when 1,000 renderers share one mesh and
 * ten materials. Run builds the scene in a fresh world, warms up the engine loop, then measures
 * through Fps and prints the figures. Grid makes the shared mesh, and Spinner gives every node a
 * new rotation in each frame, so the counted frames always have moved transforms to handle.
 * Program calls Run from inside EngineWindow.Run.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace RenderBench;

/// <summary>1,000 rotating meshes of 200 triangles with 10 materials: draw calls per frame (should equal the materials) and bytes allocated per frame (should be 0).</summary>
internal static class MeshBenchmark
{
    public const int Meshes = 1000, Materials = 10;

    public static void Run(BenchOptions o)
    {
        var backend = EngineWindow.FreshWorld();
        var camNode = new Node("camera");
        camNode.Transform.Position = new Vector3(0, 0, -70);
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.1f);

        var mesh = Grid(10, 10); // 200 triangles
        var materials = new Material[Materials];
        for (int m = 0; m < Materials; m++)
        {
            var tex = new Texture2D(4, 4) { Name = "tex" + m };
            var px = tex.GetRawData();
            // Each material gets its own tint: red rises by 25 per material and green falls by 25,
            // so m = 9 gives 225 and 30 and neither cast wraps. Blue is i * 4, from 0 to 240 over
            // the 64 bytes.
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(m * 25); px[i + 1] = (byte)(255 - m * 25); px[i + 2] = (byte)(i * 4); px[i + 3] = 255; }
            tex.Apply();
            materials[m] = new Material(Shader.Find(Shader.Unlit)!) { RenderQueue = Material.OpaqueQueue, MainTexture = tex, Name = "m" + m };
        }
        var transforms = new Transform[Meshes];
        for (int i = 0; i < Meshes; i++)
        {
            var node = new Node("mesh");
            // 40 meshes per row in 25 rows: x runs from -49 to 48.5, y from -30 to 30, z from 0 to
            // 12. Mesh 41 lands in column 1, row 1, at (-46.5, -27.5, 1).
            node.Transform.Position = new Vector3(i % 40 * 2.5f - 49, i / 40 * 2.5f - 30, (i * 7) % 13);
            var r = node.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Neighbours differ in material and each material gets 100 meshes, so draw calls can
            // only equal the materials if meshes of one material are drawn together.
            r.SharedMaterial = materials[i % Materials];
            transforms[i] = node.Transform;
        }
        new Node("spin").AddComponent<Spinner>().Targets = transforms;

        Action step = EngineLoop.Step;
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) step(); // past the runtime's tiered recompilation
        var (fps, frames) = Fps.MeasureWithAllocations(o, step, out long bytes);
        Console.WriteLine();
        Console.WriteLine($"Meshes: {Meshes} meshes x {mesh.GetTriangles(0).Length / 3} triangles, {Materials} materials");
        Console.WriteLine($"  draw calls per frame: {backend.LastFrameDrawCalls} (distinct materials: {Materials})");
        Console.WriteLine($"  bytes allocated per frame: {bytes / (double)frames:F1} ({bytes} bytes over {frames} frames)");
        Console.WriteLine($"  frames per second: {fps:F1}");
    }

    private static Mesh Grid(int w, int h)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int y = 0; y <= h; y++)
            for (int x = 0; x <= w; x++) { positions.Add(new Vector3(x / (float)w - 0.5f, y / (float)h - 0.5f, MathF.Sin(x + y) * 0.05f)); uvs.Add(new Vector2(x / (float)w, y / (float)h)); }
        var tris = new List<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A row holds w + 1 vertices, so c and d lie one row after a and b. With w = 10,
                // cell x = 2, y = 1 gives a = 13, b = 14, c = 24, d = 25, split along the a-d
                // diagonal.
                int a = y * (w + 1) + x, b = a + 1, c = a + w + 1, d = c + 1;
                tris.AddRange(new[] { a, b, d, a, d, c });
            }
        var mesh = new Mesh { Name = "grid" };
        mesh.SetVertices(positions.ToArray(), uvs.ToArray());
        mesh.SetTriangles(tris.ToArray());
        return mesh;
    }

    private sealed class Spinner : Component
    {
        public Transform[] Targets = Array.Empty<Transform>();
        private float angle;

        protected override void Update()
        {
            // A fixed step per frame, not per second, so the motion follows the frame rate.
            angle += 1f;
            var q = Quaternion.CreateFromYawPitchRoll(angle * 0.01f, angle * 0.013f, 0);
            foreach (var t in Targets) t.LocalRotation = q;
        }
    }
}
