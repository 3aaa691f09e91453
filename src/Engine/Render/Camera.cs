// The camera component: projection (orthographic or perspective), clearing, depth order, culling mask,
// target texture, and the conversions between world, viewport and screen space.
// View space is the camera's local space (x right, y up, +z forward). Clip space follows OpenGL
// (x, y, z in -w..w; z = -w at the near plane), so the same matrix drives the GPU and the CPU paths.
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Renders the nodes in its culling mask, in depth order with other cameras, to the screen or a render texture.</summary>
public sealed class Camera : Component
{
    private float? aspectOverride;

    // The renderers this camera drew last frame, in drawing order (the next frame collects in this order).
    internal Renderer?[] LastOrder = Array.Empty<Renderer?>();
    internal int LastOrderCount;

    /// <summary>Orthographic (true) or perspective (false) projection.</summary>
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units for orthographic projection.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees for perspective projection.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>What is cleared before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    /// <summary>Clear colour (also used for the sky, which is not drawn).</summary>
    public Color BackgroundColor { get; set; } = new(49 / 255f, 77 / 255f, 121 / 255f, 5 / 255f);
    /// <summary>Cameras render in increasing depth; later ones draw on top.</summary>
    public float Depth { get; set; }
    /// <summary>Bit mask of node layers this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Render texture to draw into instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Normalised viewport rectangle on the target (0..1, origin bottom left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width / height of the view; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => aspectOverride = value;
    }

    /// <summary>Makes <see cref="Aspect"/> follow the pixel rectangle again.</summary>
    public void ResetAspect() => aspectOverride = null;

    /// <summary>Width of the target (render texture or screen) in pixels.</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    /// <summary>Height of the target in pixels.</summary>
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in target pixels (origin bottom left).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1) * w, y0 = Math.Clamp(r.Y, 0, 1) * h;
            float x1 = Math.Clamp(r.XMax, 0, 1) * w, y1 = Math.Clamp(r.YMax, 0, 1) * h;
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    /// <summary>Viewport width in pixels.</summary>
    public int PixelWidth => (int)PixelRect.Width;
    /// <summary>Viewport height in pixels.</summary>
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>World to view space (camera position and rotation; scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>View to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>View to clip space (OpenGL-style clip volume, row vectors).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (MathF.Abs(f - n) < 1e-6f) f = n + 1e-3f;
            if (Orthographic)
            {
                float size = MathF.Abs(OrthographicSize) < 1e-6f ? 1e-6f : OrthographicSize;
                return new Matrix4x4(
                    1f / (size * aspect), 0, 0, 0,
                    0, 1f / size, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.999f) * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                t / aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The first enabled camera whose node is tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.Node.Tag == Tags.MainCamera) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current.Cameras;

    /// <summary>Number of enabled cameras.</summary>
    public static int AllCamerasCount => RenderRegistry.Current.Cameras.Count;

    /// <summary>A world point in viewport space: x, y in 0..1 from the bottom left; z the distance in front of the camera in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>A world point in screen pixels (origin bottom left of the target); z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A viewport point (z = distance in front of the camera) in world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 view;
        if (Orthographic) view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        else
        {
            float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            view = new Vector3(nx * tan * Aspect * z, ny * tan * z, z);
        }
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>A screen point (pixels; z = distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Screen pixels to viewport space (z kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    /// <summary>Viewport space to screen pixels (z kept).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (along the view direction when orthographic).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <inheritdoc/>
    protected override void OnEnable() => RenderRegistry.Current.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        RenderRegistry.Current.Remove(this);
        Array.Clear(LastOrder); // a disabled camera does not keep renderers alive
        LastOrderCount = 0;
    }
}
