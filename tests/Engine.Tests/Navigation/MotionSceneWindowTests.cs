/*
 * Runs two navigation and animation scenes in a real window, one seen from above with flat sprites
 * and one in perspective with box meshes. Both go the same way: set up a camera, add the
 * navigation mesh, place three agents and give them targets beyond the wall, animate a prop, step
 * the engine, save a screenshot and check the outcome. The shared window fixture runs each scene
 * through RunInWorld. Flat, Box and Solid3D build the visible objects.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Navigation;
using Engine.Render;
using Engine.Tests.Render;
using static Engine.Tests.Render.RenderTestScene;
using Sprite = Engine.Assets.Sprite;

namespace Engine.Tests.Navigation;

/// <summary>A top-down scene in a real window: agents walking round a wall on a navigation mesh and an animated prop, saved as a PNG.</summary>
public sealed class MotionSceneWindowTests : IClassFixture<RaylibWindowFixture>
{
    private readonly RaylibWindowFixture window;

    public MotionSceneWindowTests(RaylibWindowFixture window) => this.window = window;

    // A flat sprite lying in the x-z plane (seen from above), sized in world units.
    private static SpriteRenderer Flat(Color color, Vector3 at, float width, float depth, string name, int order)
    {
        var node = new Node(name);
        node.Transform.Position = at;
        // Turning by 90 degrees about x lays the sprite down, so its local y axis runs along world
        // z; that is why depth goes into the y scale.
        node.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        node.Transform.LocalScale = new Vector3(width, depth, 1);
        var sr = node.AddComponent<SpriteRenderer>();
        // Ten pixels at ten per unit give a sprite one unit across, so the scale equals the size
        // in world units.
        sr.Sprite = Sprite.Create(Solid(color, 10, 10), 10);
        sr.SortingOrder = order;
        return sr;
    }

    [DisplayFact]
    public void Agents_walk_round_the_wall_and_the_prop_animates()
    {
        window.RunInWorld(_ => Scene());
    }

    // A box mesh centred on the origin, each face shaded a little differently so the shape reads without lighting.
    private static Mesh Box(Vector3 size, Color color)
    {
        var h = size / 2;
        // n points out of the face, u and v span it. In each row the cross product of u and v is
        // -n, so the six faces share one winding seen from outside; swapping u and v in a row
        // would turn that face round.
        var faces = new (Vector3 n, Vector3 u, Vector3 v, float shade)[]
        {
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 1f), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 0.4f),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.75f), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.6f),
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.85f), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.7f),
        };
        var pos = new List<Vector3>(); var cols = new List<Color>(); var idx = new List<int>();
        foreach (var (n, u, v, shade) in faces)
        {
            // Index of this face's first corner. Faces do not share corners, since each needs its
            // own shade: 24 vertices and 36 indices in all.
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // For the top face with su = -1 and sv = 1 this is (-1, 1, 1) times the half size;
                // a box of size (0.5, 0.8, 0.5) gets the corner (-0.25, 0.4, 0.25).
                pos.Add((n + u * su + v * sv) * h);
                cols.Add(new Color(color.R * shade, color.G * shade, color.B * shade, 1));
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh { Name = "box" };
        mesh.SetVertices(pos.ToArray(), new Vector2[pos.Count], cols.ToArray());
        mesh.SetTriangles(idx.ToArray());
        return mesh;
    }

    private static MeshRenderer Solid3D(Mesh mesh, Vector3 at, string name)
    {
        var node = new Node(name);
        node.Transform.Position = at;
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { RenderQueue = 2000 };
        return r;
    }

    [DisplayFact]
    public void Perspective_scene_with_box_meshes_agents_and_an_animated_prop()
    {
        window.RunInWorld(_ => PerspectiveScene());
    }

    private static void PerspectiveScene()
    {
        var camNode = new Node("camera") { Tag = Tags.MainCamera };
        camNode.Transform.Position = new Vector3(5, 11, -5);
        camNode.Transform.LookAt(new Vector3(5, 0, 4.5f));
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);

        NavMesh.Add(NavTestMeshes.Build(NavTestMeshes.FloorWithWall));
        // A floor 0.1 thick centred at -0.05 has its top at y = 0. The wall's centre and size put
        // it at x 4 to 6, z 0 to 8 and y 0 to 1.5.
        Solid3D(Box(new Vector3(10, 0.1f, 10), new Color(0.4f, 0.55f, 0.4f)), new Vector3(5, -0.05f, 5), "floor");
        var wall = Solid3D(Box(new Vector3(2, 1.5f, 8), new Color(0.7f, 0.45f, 0.3f)), new Vector3(5, 0.75f, 4), "wall");
        wall.Node.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 8);

        var colours = new[] { new Color(0.95f, 0.2f, 0.2f), new Color(0.25f, 0.5f, 1f), new Color(1f, 0.85f, 0.1f) };
        // Each straight line from start to target crosses the wall between z = 1 and z = 4, so all
        // three agents have to go round its end at z = 8.
        var starts = new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 3), new Vector3(9, 0, 2) };
        var targets = new[] { new Vector3(9, 0, 1), new Vector3(8.5f, 0, 4), new Vector3(1, 0, 2) };
        var agents = new NavMeshAgent[3];
        for (int i = 0; i < 3; i++)
        {
            var body = Solid3D(Box(new Vector3(0.5f, 0.8f, 0.5f), colours[i]), starts[i], "agent" + i);
            var agent = body.Node.AddComponent<NavMeshAgent>();
            // BaseOffset is half the body's height of 0.8, so the box stands on the floor although
            // its origin is at its centre.
            agent.Speed = 3; agent.Acceleration = 100; agent.AngularSpeed = 1000; agent.BaseOffset = 0.4f;
            agent.Warp(starts[i]);
            Assert.True(agent.SetDestination(targets[i]));
            agents[i] = agent;
        }

        // The prop: a box spinning about the vertical axis, bobbing up and down, its material tint going from white to orange.
        var prop = Solid3D(Box(new Vector3(1, 1, 1), Color.White), new Vector3(8.5f, 0.5f, 8.5f), "prop");
        var clip = new AnimationClip("spin") { Loop = true };
        // The empty path addresses the animator's own node. Channel 1 is y: a full turn in 2 s,
        // and in the next curve a height of 0.5, 1.5 and 0.5 at 0, 1 and 2 s.
        clip.SetCurve("", AnimatedProperty.LocalRotation, 1, AnimationCurve.Linear((0, 0), (2, 360)));
        clip.SetCurve("", AnimatedProperty.LocalPosition, 1, new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(1, 1.5f), new Keyframe(2, 0.5f)));
        // Four curves for red, green, blue and alpha: green falls to 0.5 and blue to 0 at 1 s,
        // then both return to 1 at 2 s.
        clip.SetMaterialCurves("", "_Color", AnimationCurve.Constant(1), AnimationCurve.Linear((0, 1), (1, 0.5f), (2, 1)), AnimationCurve.Linear((0, 1), (1, 0), (2, 1)), AnimationCurve.Constant(1));
        var controller = new AnimatorController("prop");
        controller.AddLayer("Base").AddState("spin", clip);
        var animator = prop.Node.AddComponent<Animator>();
        animator.Controller = controller;

        // 75 frames are 1.25 s, a quarter of the way through the prop's descent from its peak at 1
        // s; the height check at the end depends on this count.
        for (int f = 0; f < 75; f++) EngineLoop.Step();
        Assert.True(Graphics.SaveScreenshot(OutputPath("motion-perspective.png")));

        foreach (var a in agents)
        {
            var p = a.Transform.Position;
            Assert.False(p.X > 4 && p.X < 6 && p.Z < 8, $"agent inside the wall at {p}");
            Assert.Equal(0.4f, p.Y, 3);
        }
        // A ray from the camera through the wall's screen point hits the wall's collider on its top or side.
        var screen = cam.WorldToScreenPoint(new Vector3(5, 1.5f, 4));
        Assert.True(Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, 100));
        Assert.Same(wall.Node, hit.Node);
        Assert.Equal(1.5f, hit.Point.Y, 2);
        Assert.True(prop.Transform.LocalPosition.Y > 1f, "the prop is near the top of its bob");
    }

    private static void Scene()
    {
        var camNode = new Node("camera") { Tag = Tags.MainCamera };
        // Centred on x = 6.5, not on the floor's middle at 5, so that the prop at x = 11.5, beyond
        // the floor's edge, fits in.
        camNode.Transform.Position = new Vector3(6.5f, 20, 5);
        camNode.Transform.Rotation = MathUtil.Euler(90, 0, 0); // looking down, +z up the screen
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5.6f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);

        NavMesh.Add(NavTestMeshes.Build(NavTestMeshes.FloorWithWall));
        Flat(new Color(0.35f, 0.5f, 0.35f), new Vector3(5, 0, 5), 10, 10, "floor", 0);
        Flat(new Color(0.45f, 0.3f, 0.2f), new Vector3(5, 0, 4), 2, 8, "wall", 1);

        var colours = new[] { Color.Red, new Color(0.2f, 0.5f, 1f), new Color(1f, 0.9f, 0.1f) };
        var starts = new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 3), new Vector3(9, 0, 2) };
        var targets = new[] { new Vector3(9, 0, 1), new Vector3(8.5f, 0, 4), new Vector3(1, 0, 2) };
        var agents = new NavMeshAgent[3];
        for (int i = 0; i < 3; i++)
        {
            var body = Flat(colours[i], starts[i], 0.5f, 0.5f, "agent" + i, 3);
            var agent = body.Node.AddComponent<NavMeshAgent>();
            agent.Speed = 3; agent.Acceleration = 20; agent.AngularSpeed = 720;
            agent.UpdateRotation = false; // the flat marker keeps facing the camera
            agent.Warp(starts[i]);
            Assert.True(agent.SetDestination(targets[i]));
            agents[i] = agent;
        }

        // The prop: a square turning about the vertical axis, pulsing in size and fading from white to orange.
        var prop = Flat(Color.White, new Vector3(11.5f, 0, 8.5f), 1, 1, "prop", 4);
        var clip = new AnimationClip("spin") { Loop = true };
        clip.SetCurve("", AnimatedProperty.LocalRotation, 1, AnimationCurve.Linear((0, 0), (2, 360)));
        clip.SetCurves("", AnimatedProperty.LocalScale, AnimationCurve.Linear((0, 1), (1, 1.8f), (2, 1)), AnimationCurve.Linear((0, 1), (1, 1.8f), (2, 1)), null);
        clip.SetMaterialCurves("", "_Color", AnimationCurve.Constant(1), AnimationCurve.Linear((0, 1), (1, 0.5f), (2, 1)), AnimationCurve.Linear((0, 1), (1, 0), (2, 1)), AnimationCurve.Constant(1));
        var controller = new AnimatorController("prop");
        controller.AddLayer("Base").AddState("spin", clip);
        var animator = prop.Node.AddComponent<Animator>();
        animator.Controller = controller;

        for (int f = 0; f < 75; f++) EngineLoop.Step();

        // Path corners of each agent as small white dots.
        foreach (var a in agents)
            foreach (var c in a.Path.Corners) Flat(Color.White, c + new Vector3(0, 0.01f, 0), 0.15f, 0.15f, "corner", 2);
        // This 76th step lets the corner dots be drawn before the screenshot; the time check below
        // counts it.
        EngineLoop.Step();
        var path = OutputPath("motion-agents-and-prop.png");
        Assert.True(Graphics.SaveScreenshot(path));

        // The first agent is on its way round the wall's top end, never inside it.
        var p = agents[0].Transform.Position;
        // The agent starts at z = 1 and its target is at z = 1 too, so z above 3 shows that it is
        // taking the way round.
        Assert.True(p.Z > 3 && !(p.X > 4 && p.X < 6 && p.Z < 8), $"agent at {p}");
        Assert.Equal(76 / 60f / 2, animator.GetCurrentStateInfo(0).NormalizedTime, 3); // 76 frames of a 2 s loop
        var shot = Graphics.CaptureScreen();
        // The prop's tint at 1.27 s into its loop is orange-ish: strong red, less green, little blue.
        var (sx, sy) = ((int)cam.WorldToScreenPoint(prop.Transform.Position).X, (int)cam.WorldToScreenPoint(prop.Transform.Position).Y);
        var (r, g, bl, _) = shot.GetPixel(sx, sy).ToBytes();
        // At 76/60 s, about 0.267 s after the peak, green is 0.5 + 0.267 × 0.5 = 0.63 and blue
        // 0.27, or roughly 160 and 70 out of 255, well inside the limits.
        Assert.True(r > 200 && g < 220 && bl < 200, $"prop pixel ({r},{g},{bl})");
    }
}
