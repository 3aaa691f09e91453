/*
 * Renders the sample hero and checks pixels, first with a headless backend and, where there is a
 * display, in a real window. A test sets up Graphics, then the camera, then the animator, steps
 * the engine to draw frames and reads the picture back. ScreenOf turns bone positions into pixel
 * positions, and IsSky tells drawn pixels from the flat background. The engine clock runs at 30
 * frames per second, so twelve steps are 0.4 s.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;
using Engine.Render.Headless;

namespace Skeletal.Tests;

/// <summary>The hero drawn through the render layer: headless read-back and a real window under a display (PNG kept for inspection).</summary>
public sealed class DrawingTests : IDisposable
{
    private static readonly Color Sky = new(0.55f, 0.75f, 0.92f);
    private readonly SkeletonDefinition hero = SampleHero.Load();

    public DrawingTests() => EngineLoop.Reset(new ManualClock(1 / 30.0));

    /// <summary>
    /// Detaches the graphics layer after each test without disposing the backend. After the window
    /// test this is the second shutdown, so it must be harmless to repeat.
    /// </summary>
    public void Dispose() => Graphics.Shutdown(disposeBackend: false);

    // An orthographic camera looking at the hero's middle, 2.6 units tall.
    private static void Camera()
    {
        // The tag is what lets Camera.Main find this camera, which ScreenOf relies on.
        var node = new Node("Camera") { Tag = Tags.MainCamera };
        node.Transform.Position = new Vector3(0.2f, 1.05f, -10);
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = true;
        // This is half the visible height: the view spans 2.6 units, from y = -0.25 to 2.35. In a
        // 240-pixel frame one unit is about 92 pixels.
        cam.OrthographicSize = 1.3f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Sky;
    }

    // A strip of grass under the hero's feet.
    private static void Ground()
    {
        // Fills the raw pixels four bytes at a time as red, green, blue and alpha, then applies
        // them. The node stands at z = 1, behind the hero as seen from the camera at z = -10.
        var grass = new Texture2D(4, 4) { Name = "grass" };
        var px = grass.GetRawData();
        for (int i = 0; i < px.Length; i += 4) { px[i] = 92; px[i + 1] = 150; px[i + 2] = 70; px[i + 3] = 255; }
        grass.Apply();
        var node = new Node("Ground");
        node.Transform.Position = new Vector3(0.2f, -0.3f, 1);
        node.Transform.LocalScale = new Vector3(300, 15, 1);
        node.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(grass);
    }

    /// <summary>
    /// The tolerance of 0.03 is about 7 steps of 255, enough to absorb the rounding of stored
    /// colours.
    /// </summary>
    private static bool IsSky(Color c) => MathF.Abs(c.R - Sky.R) < 0.03f && MathF.Abs(c.G - Sky.G) < 0.03f && MathF.Abs(c.B - Sky.B) < 0.03f;

    private static int CountNotSky(Texture2D shot)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (!IsSky(shot.GetPixel(x, y))) n++;
        return n;
    }

    // Where a skeleton-space point lands on the screen.
    private static (int X, int Y) ScreenOf(SkeletalAnimator a, Vector2 p)
    {
        // The full type name is needed because the method Camera in this class hides the type in
        // this expression.
        var s = Engine.Render.Camera.Main!.WorldToScreenPoint(a.Transform.TransformPoint(new Vector3(p, 0)));
        return ((int)s.X, (int)s.Y);
    }

    [Fact]
    public void Headless_frame_shows_the_hero_in_its_pose_and_colour()
    {
        Graphics.Init(new HeadlessBackend(320, 240));
        Camera();
        var animator = SkeletalAnimator.CreateNode(hero);
        animator.Player!.Play(0, "walk", true);
        for (int i = 0; i < 12; i++) EngineLoop.Step(); // 0.4 s: the middle of the walk
        var shot = Graphics.CaptureScreen();
        // The point is 0.22 units above the head bone's origin, to land within the head's picture.
        var head = ScreenOf(animator, animator.Skeleton!.FindBone("head")!.SkeletonPosition + new Vector2(0, 0.22f));
        Assert.False(IsSky(shot.GetPixel(head.X, head.Y)), "the head is drawn");
        // Screen y grows upwards, so y = 235 of 240 is near the top edge.
        Assert.True(IsSky(shot.GetPixel(5, 235)), "the corner is sky");
        int drawn = CountNotSky(shot);
        // The frame has 76,800 pixels, so the hero must cover roughly 3 to 26 percent: neither
        // missing nor filling the view.
        Assert.InRange(drawn, 2000, 20000);

        // Half transparent: the head's pixel moves half way towards the sky.
        var opaque = shot.GetPixel(head.X, head.Y);
        animator.Skeleton.Color = new Color(1, 1, 1, 0.5f);
        // The step that redraws also moves the walk on by 1/30 s, so the check asks for a red
        // value between the opaque one and the sky, with a margin, not for an exact blend.
        EngineLoop.Step();
        var faded = Graphics.CaptureScreen().GetPixel(head.X, head.Y);
        Assert.InRange(faded.R, Math.Min(opaque.R, Sky.R) - 0.05f, Math.Max(opaque.R, Sky.R) + 0.05f);
        Assert.NotEqual(opaque, faded);
    }

    [Fact]
    public void A_mirrored_node_draws_the_hero_facing_the_other_way()
    {
        Graphics.Init(new HeadlessBackend(320, 240));
        Camera();
        var animator = SkeletalAnimator.CreateNode(hero);
        animator.Transform.LocalScale = new Vector3(-1, 1, 1);
        EngineLoop.Step();
        var shot = Graphics.CaptureScreen();
        var sword = animator.Skeleton!.FindBone("sword")!;
        // The point is in skeleton space, which the node's mirroring does not touch, so its x
        // stays positive; only ScreenOf applies the negative scale. With x = 0.3 the world
        // position is -0.3, which is 0.5 units left of the camera's centre, or about pixel 114,
        // left of the middle at 160.
        var tip = sword.ToSkeleton(new Vector2(0.6f, 0)); // along the blade, in front of the hero
        Assert.True(tip.X > 0.3f);
        var (x, y) = ScreenOf(animator, tip);
        Assert.True(x < 160, "the blade is on the left of the hero");
        Assert.False(IsSky(shot.GetPixel(x, y)), "the mirrored blade is drawn");
    }

    [Fact]
    public void Material_override_draws_with_the_replacement()
    {
        Graphics.Init(new HeadlessBackend(320, 240));
        Camera();
        var animator = SkeletalAnimator.CreateNode(hero);
        EngineLoop.Step();
        // Sampled 0.3 units above the torso bone, on the tunic. No clip is playing, so the same
        // pixel can be compared after later steps.
        var torso = ScreenOf(animator, animator.Skeleton!.FindBone("torso")!.SkeletonPosition + new Vector2(0, 0.3f));
        var blue = Graphics.CaptureScreen().GetPixel(torso.X, torso.Y);
        Assert.True(blue.B > blue.R + 0.2f, $"the tunic is blue: {blue}");

        var gray = new Material(Shader.Find(Shader.GrayOut)!) { Name = hero.Material.Name + "_new", MainTexture = hero.Sheet.Texture };
        gray.SetFloat("_ShowGray", 1);
        animator.MaterialOverrides[hero.Material] = gray;
        EngineLoop.Step();
        Assert.Same(gray, animator.Renderer!.SharedMaterial);
        var grey = Graphics.CaptureScreen().GetPixel(torso.X, torso.Y);
        // Grey means red and blue are nearly equal, whereas the check above needed blue to lead by
        // more than 0.2.
        Assert.True(MathF.Abs(grey.R - grey.B) < 0.05f, $"greyed: {grey}");

        animator.MaterialOverrides.Remove(hero.Material);
        EngineLoop.Step();
        Assert.Same(hero.Material, animator.Renderer.SharedMaterial);
    }

    [DisplayFact]
    public void Window_shows_the_hero_in_the_middle_of_walk()
    {
        Assert.True(RaylibBackend.TryOpenWindow(640, 480, "Skeletal.Tests", out var window, out var error), error);
        try
        {
            Graphics.Init(window!);
            Camera();
            Ground();
            var animator = SkeletalAnimator.CreateNode(hero);
            animator.Player!.Play(0, "walk", true);
            for (int i = 0; i < 12; i++) EngineLoop.Step(); // 0.4 s of the 0.8 s walk
            var path = SampleHero.PicturePath("hero-walk.png");
            // The picture is saved and decoded again, so the checks below run on the very PNG that
            // is kept.
            Assert.True(Graphics.SaveScreenshot(path));
            var shot = new Texture2D(1, 1);
            Assert.True(ImageCodec.LoadImage(shot, File.ReadAllBytes(path)));
            Assert.Equal((640, 480), (shot.Width, shot.Height));
            var head = ScreenOf(animator, animator.Skeleton!.FindBone("head")!.SkeletonPosition + new Vector2(0, 0.22f));
            Assert.False(IsSky(shot.GetPixel(head.X, head.Y)), "the head is drawn");
            Assert.True(IsSky(shot.GetPixel(10, 470)), "the top-left corner is sky");
            // The limits are higher than in the headless test because the frame has four times the
            // pixels and the grass counts as drawn too.
            Assert.InRange(CountNotSky(shot), 20000, 150000);
        }
        finally
        {
            // The graphics layer lets go of the window before it is disposed. The finally block
            // does this even when a check fails, so the window does not stay open for later tests.
            Graphics.Shutdown(disposeBackend: false);
            window?.Dispose();
            MainThread.Bind();
        }
    }
}
