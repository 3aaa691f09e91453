// Draws particles, a skinned model and a video on the camera's far plane in a window (under Xvfb on a server)
// and saves a PNG of the frame: `dotnet run -c Release --project bench/Media.Bench -- show shot.png`.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;
using Engine.Render.Particles;
using Engine.Video;

/// <summary>
/// Run builds the scene by hand, steps the engine for 2.5 seconds so that particles, bones and
/// video have moved, then saves the last frame. The tube takes the most care: its vertices, bone
/// weights and bind poses are all computed from the same bone spacing of 0.4, so these must change
/// together.
/// </summary>
static class ShowScene
{
    public static void Run(string png)
    {
        EngineLoop.Reset(new RealClock());
        // A backend comes back even when windowError is set, so the run goes on and only prints
        // the reason.
        var backend = WindowBackend.Open(false, 800, 450, "Effects", out var windowError);
        if (windowError != null) Console.WriteLine("No window (" + windowError + "); drawing headless.");
        Graphics.Init(backend);
        // The process id in the name keeps two runs at the same time out of each other's video
        // file.
        string dir = Path.Combine(Path.GetTempPath(), "effects-show-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string video = Path.Combine(dir, "v.mp4");
        // Waiting for the exit matters: the player below opens this file, which must be completely
        // written by then.
        Process.Start(new ProcessStartInfo("ffmpeg", $"-y -v error -f lavfi -i testsrc=size=320x180:rate=30:duration=5 -pix_fmt yuv420p {video}") { UseShellExecute = false })!.WaitForExit();

        var cam = new Node("cam").AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.1f, 1);

        var vp = new Node("video").AddComponent<VideoPlayer>();
        // Automatic start is off so that the SHOW_NO_VIDEO check below alone decides whether the
        // video plays.
        vp.PlayOnAwake = false;
        vp.Url = video;
        vp.TargetCamera = cam;
        vp.AspectRatio = VideoAspectRatio.FitInside;
        vp.IsLooping = true;
        if (Environment.GetEnvironmentVariable("SHOW_NO_VIDEO") == null) vp.Play();

        // Fire: a cone of orange particles fading to red.
        var fire = new Node("fire");
        fire.Transform.Position = new Vector3(-3, 0, 0);
        // At 120 particles a second living 1.2 to 1.8 seconds, about 180 are alive once the fire
        // is steady, which the 2.5 second loop leaves time for.
        var ps = new ParticleSystem { EmissionRate = 120, StartLifetime = new(1.2f, 1.8f), StartSpeed = new(1.5f, 3f), StartSize = new(0.4f, 0.8f),
            ConeAngle = 20, Radius = 0.4f, StartColor = new Color(1, 0.8f, 0.3f, 1), SizeOverLifetime = new ParticleCurve((0, 0.5f), (0.3f, 1), (1, 0)),
            ColorOverLifetime = new ParticleGradient((0, Color.White), (0.6f, new Color(1, 0.3f, 0.1f, 0.8f)), (1, new Color(0.5f, 0, 0, 0))) };
        fire.AddComponent(ps);
        var pr = fire.AddComponent<ParticleRenderer>();

        // A bending tube: 12 bones, 24 rings of 16 vertices, coloured along its length.
        var root = new Node("rig").Transform;
        root.Position = new Vector3(2.5f, -1, 0);
        var chain = new Transform[12];
        var parent = root;
        // Each bone is a child of the one before, so a rotation carries on to all bones above it.
        // Bone 0 sits on the root and bone 11 at 11 * 0.4 = 4.4 above it.
        for (int b = 0; b < chain.Length; b++) { chain[b] = new Node("bone" + b, parent).Transform; chain[b].LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 0.4f, 0); parent = chain[b]; }
        const int rings = 24, around = 16;
        var verts = new MeshVertex[rings * around];
        var weights = new BoneWeight[verts.Length];
        for (int r = 0; r < rings; r++)
            for (int a = 0; a < around; a++)
            {
                // Dividing by rings - 1 puts the last ring exactly at the last bone: y runs from 0
                // to 4.4.
                float y = r / (float)(rings - 1) * 0.4f * (chain.Length - 1), ang = a / (float)around * MathF.Tau;
                float radius = 0.35f - 0.2f * r / rings;
                var c = Color.Lerp(new Color(0.2f, 0.8f, 0.4f, 1), new Color(0.9f, 0.9f, 0.2f, 1), r / (float)rings) * (0.6f + 0.4f * MathF.Cos(ang));
                // The brightness factor above runs from 0.2 to 1 around the tube; setting alpha
                // afterwards keeps it from making vertices see-through.
                c.A = 1;
                verts[r * around + a] = new MeshVertex(new Vector3(MathF.Cos(ang) * radius, y, MathF.Sin(ang) * radius), Vector2.Zero, c);
                // The height in bone lengths gives the bone below and the share of the next one.
                // Ring 10 gives 10 / 23 * 11 = 4.78, so bone 4 weighs 0.22 and bone 5 weighs 0.78.
                // At the top both indices are held at 11, the last bone.
                float fb = y / 0.4f;
                int b0 = Math.Min((int)fb, chain.Length - 1);
                float f = fb - b0;
                weights[r * around + a] = BoneWeight.Two(b0, 1 - f, Math.Min(chain.Length - 1, b0 + 1), f);
            }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
            for (int a = 0; a < around; a++)
            {
                // The modulo joins the last vertex of a ring to its first (a = 15 gives i1 = r *
                // around), which closes the tube without duplicate vertices.
                int i0 = r * around + a, i1 = r * around + (a + 1) % around, j0 = i0 + around, j1 = i1 + around;
                tris.AddRange([i0, j0, i1, i1, j0, j1]);
            }
        var mesh = new Mesh();
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris.ToArray());
        var smr = new Node("tube").AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = mesh;
        // Bind poses: mesh space (the rig root's space) to each bone's space, as bound.
        var meshToWorld = root.LocalToWorldMatrix;
        // Row vectors multiply from the left, so this goes mesh to world first, then world to
        // bone. For bone 1 it is a shift by -0.4 in y. It must be computed while the chain is
        // still straight, before the loop bends it.
        smr.Skin = new MeshSkin(weights, chain.Select(t => { Matrix4x4.Invert(t.LocalToWorldMatrix, out var i); return meshToWorld * i; }).ToArray());
        smr.Bones = chain;
        smr.SharedMaterial = new Material(Shader.Find(Shader.Unlit)!) { RenderQueue = 2000 };

        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            float t = (float)watch.Elapsed.TotalSeconds;
            // Bone 0 is left out and stays fixed. The others swing up to 12 degrees relative to
            // their parent, each 0.4 radians ahead of the one before, so a wave runs along the
            // tube.
            for (int b = 1; b < chain.Length; b++) chain[b].SetLocalEulerAngles(0, 0, MathF.Sin(t * 2 + b * 0.4f) * 12);
            EngineLoop.Step();
            Thread.Sleep(10);
        }
        Console.WriteLine($"{ps.ParticleCount} particles, fire renderer visible: {pr.IsVisible}, tube visible: {smr.IsVisible}");
        // The screenshot needs the graphics still running, so it comes before Shutdown; the
        // video's folder is deleted only after that.
        Console.WriteLine(Graphics.SaveScreenshot(png) ? "saved " + png : "screenshot failed");
        Graphics.Shutdown();
        Directory.Delete(dir, true);
    }
}
