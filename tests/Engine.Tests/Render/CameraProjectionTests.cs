/*
 * Checks how a Camera converts between world, viewport and screen points and how the main camera
 * is chosen. KnownPoints holds projections worked out by hand, while RoundTrips sends points to
 * the screen and back and casts a ray through the result. Both tables feed MakeCamera, which
 * builds the camera on a node of its own. Screen size and the list of cameras are global state, so
 * the constructor resets the world and sets the size before each case.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>World, viewport and screen conversions of orthographic and perspective cameras.</summary>
public sealed class CameraProjectionTests
{
    /// <summary>
    /// 1280x720 fixes the aspect at 16/9, on which the pixel values in the tables rest; another
    /// size would break them.
    /// </summary>
    public CameraProjectionTests()
    {
        EngineLoop.Reset(new ManualClock());
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// fovOrSize is half the view's height in world units for an orthographic camera and the field
    /// of view in degrees for a perspective one, so one table column serves both.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, float fovOrSize = 60f)
    {
        var node = new Node("Camera");
        node.Transform.Position = position;
        node.Transform.EulerAngles = euler;
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = ortho;
        if (ortho) cam.OrthographicSize = fovOrSize; else cam.FieldOfView = fovOrSize;
        return cam;
    }

    // Known projections: camera, world point, expected screen point (pixels, origin bottom left; z = distance ahead).
    public static TheoryData<bool, float, Vector3, Vector3, Vector3, Vector3> KnownPoints => new()
    {
        // Orthographic, half height 5 units over 360 pixels: 72 pixels per unit.
        { true, 5f, new Vector3(0, 0, -10), Vector3.Zero, Vector3.Zero, new Vector3(640, 360, 10) },
        { true, 5f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(1, 2, 0), new Vector3(712, 504, 10) },
        { true, 5f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(-5 * 16f / 9f, -5, 3), new Vector3(0, 0, 13) },
        { true, 5f, new Vector3(3, 1, -10), Vector3.Zero, new Vector3(3, 1, 0), new Vector3(640, 360, 10) },
        // Perspective 90 degrees: at distance 10 the half height is 10 units.
        { false, 90f, new Vector3(0, 0, -10), Vector3.Zero, Vector3.Zero, new Vector3(640, 360, 10) },
        { false, 90f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(0, 10, 0), new Vector3(640, 720, 10) },
        { false, 90f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(0, 10, 10), new Vector3(640, 540, 20) },
        { false, 90f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(-10 * 16f / 9f, -10, 0), new Vector3(0, 0, 10) },
        // Turned 90 degrees about y: forward is +x, right is -z.
        { false, 90f, Vector3.Zero, new Vector3(0, 90, 0), new Vector3(10, 0, 0), new Vector3(640, 360, 10) },
        { false, 90f, Vector3.Zero, new Vector3(0, 90, 0), new Vector3(10, 0, -10), new Vector3(640 + 360, 360, 10) },
        // Looking down 90 degrees about x: forward is -y, up is +z.
        { true, 5f, new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(0, 0, 5), new Vector3(640, 720, 10) },
    };

    /// <summary>
    /// Two rows traced: orthographic (1, 2, 0) gives x = 640 + 72 = 712, y = 360 + 2 * 72 = 504 and
    /// z = 0 - (-10) = 10. In perspective, (0, 10, 10) is 20 ahead, where the half height is 20
    /// units, so y = 360 + 10 / 20 * 360 = 540.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void WorldToScreenPoint_matches_known_projections(bool ortho, float fovOrSize, Vector3 camPos, Vector3 camEuler, Vector3 world, Vector3 expected)
    {
        var cam = MakeCamera(ortho, camPos, camEuler, fovOrSize);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(Vector3.Distance(expected, screen) < 1e-2f, $"expected {expected}, got {screen}");
        // Viewport coordinates are the pixels divided by the screen size, so 640 of 1280 becomes
        // 0.5; z stays a distance in world units and is not divided.
        var viewport = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(new Vector3(expected.X / 1280f, expected.Y / 720f, expected.Z), viewport) < 1e-4f, $"viewport {viewport}");
    }

    // Round trips: world -> screen -> world, and the ray through the screen point passes through the world point.
    public static TheoryData<bool, float, Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { true, 5f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(1.5f, -2, 4) },
        { true, 3f, new Vector3(2, 5, -7), new Vector3(20, -30, 10), new Vector3(-1, 0.5f, 2) },
        { true, 8f, new Vector3(0, 20, 0), new Vector3(90, 0, 0), new Vector3(4, 0, -3) },
        { false, 60f, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(1.5f, -2, 4) },
        { false, 40f, new Vector3(3, 4, -12), new Vector3(15, 25, 5), new Vector3(-2, 1, 3) },
        { false, 75f, new Vector3(0, 12, -8), new Vector3(45, 0, 0), new Vector3(1, 0, 2) },
        { false, 100f, new Vector3(-5, 1, 2), new Vector3(0, 120, 0), new Vector3(0, 2, -1.5f) },
    };

    /// <summary>
    /// No expected pixels are needed, so cameras turned about several axes can be tried. A mistake
    /// shared by both directions would cancel out here, which leaves it to KnownPoints to catch.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_points_and_rays_round_trip(bool ortho, float fovOrSize, Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        var cam = MakeCamera(ortho, camPos, camEuler, fovOrSize);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "point is in front of the camera");
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"screen->world gave {back} for {world}");
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world))) < 1e-3f);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray starts on the near plane and passes through the point.
        float originDepth = Vector3.Dot(ray.Origin - camPos, cam.Transform.Forward);
        Assert.True(MathF.Abs(originDepth - cam.NearClipPlane) < 1e-3f, $"ray origin depth {originDepth}");
        var toPoint = world - ray.Origin;
        // With a Direction of length 1 the dot product is the distance along the ray to its point
        // nearest to world, so GetPoint(along) must land on world itself.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "ray misses the point");
        // Orthographic rays all run parallel to the view, while perspective rays fan out from the
        // camera, so this holds for the first kind alone.
        if (ortho) Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rect()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, 5);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        // The right and lower halves of 1280x720: x starts at 640 and the area is 640x360, so the
        // centre of view falls at (640 + 320, 180).
        Assert.Equal(new Rect(640, 0, 640, 360), cam.PixelRect);
        Assert.Equal(new Vector3(960, 180, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // The full rect comes back first, or the camera would cover just a quarter of the texture.
        // The texture's size then replaces the screen's: 200 / 100 gives aspect 2, and a half
        // height of 5 units over 50 pixels gives 10 pixels per unit, so (10, 5) lands on the
        // corner (200, 100).
        cam.Rect = new Rect(0, 0, 1, 1);
        cam.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(new Vector3(200, 100, 10), cam.WorldToScreenPoint(new Vector3(10, 5, 0)));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var plain = MakeCamera(true, Vector3.Zero, Vector3.Zero, 5);
        // An enabled camera without the tag is not used as a fallback.
        Assert.Null(Camera.Main);
        var first = MakeCamera(true, Vector3.Zero, Vector3.Zero, 5);
        first.Node.Tag = Tags.MainCamera;
        var second = MakeCamera(true, Vector3.Zero, Vector3.Zero, 5);
        second.Node.Tag = Tags.MainCamera;
        Assert.Same(first, Camera.Main);
        // No frame runs between these changes and the checks, so Main has to follow a disabled
        // component, an inactive node and a destroyed one at once.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.Node.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { plain }, Camera.AllCameras);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        // plain and first; second still has its tag and is enabled, but its node is inactive.
        Assert.Equal(2, Camera.AllCamerasCount);
        first.Node.DestroyImmediate();
        Assert.Equal(new[] { plain }, Camera.AllCameras);
    }

    [Fact]
    public void Cameras_of_a_reset_world_are_gone()
    {
        MakeCamera(true, Vector3.Zero, Vector3.Zero, 5).Node.Tag = Tags.MainCamera;
        Assert.NotNull(Camera.Main);
        // Reset has to empty the camera list as well, or a tagged camera from one world would
        // still be Main in the next.
        EngineLoop.Reset(new ManualClock());
        Assert.Null(Camera.Main);
        Assert.Equal(0, Camera.AllCamerasCount);
    }
}
