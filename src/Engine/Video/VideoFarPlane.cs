// Shows a video player's picture on the far plane of its target camera: a quad just in front of the far clip
// plane, fitted to the view by the player's aspect mode, drawn first among that camera's renderers. It lives on
// a hidden child node of the camera, on a layer the camera draws.
using System.Numerics;
using Engine.Render;

namespace Engine.Video;

/// <summary>The far-plane quad of a <see cref="VideoPlayer"/>; made and removed by the player.</summary>
internal sealed class VideoFarPlane : Renderer
{
    private Vector3 p0, p1, p2, p3;

    public VideoPlayer? Player { get; set; }
    public Camera? Camera { get; set; }

    public VideoFarPlane() { SortingOrder = int.MinValue; }

    public override Bounds Bounds => new(Transform.Position, new Vector3(1e6f));

    protected internal override bool Prepare(in CameraFrame frame)
    {
        var player = Player;
        var tex = player?.Texture;
        if (player == null || tex == null || !ReferenceEquals(frame.Camera, Camera) || player.Frame < 0) return false;
        var cam = frame.Camera;
        float dist = cam.FarClipPlane * 0.99f;
        if (cam.Orthographic) dist = Math.Max(cam.NearClipPlane, cam.FarClipPlane * 0.99f);
        // The fitted rectangle in viewport units (0..1 covers the view).
        float viewAspect = frame.Viewport.Width / Math.Max(1f, frame.Viewport.Height);
        float videoAspect = tex.Width / (float)Math.Max(1, tex.Height);
        float w = 1, h = 1;
        switch (player.AspectRatio)
        {
            case VideoAspectRatio.FitHorizontally: h = viewAspect / videoAspect; break;
            case VideoAspectRatio.FitVertically: w = videoAspect / viewAspect; break;
            case VideoAspectRatio.FitInside:
                if (videoAspect > viewAspect) h = viewAspect / videoAspect; else w = videoAspect / viewAspect;
                break;
        }
        float x0 = 0.5f - w / 2, x1 = 0.5f + w / 2, y0 = 0.5f - h / 2, y1 = 0.5f + h / 2;
        p0 = cam.ViewportToWorldPoint(new Vector3(x0, y0, dist));
        p1 = cam.ViewportToWorldPoint(new Vector3(x1, y0, dist));
        p2 = cam.ViewportToWorldPoint(new Vector3(x1, y1, dist));
        p3 = cam.ViewportToWorldPoint(new Vector3(x0, y1, dist));
        return true;
    }

    protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
    {
        backend.DrawSprite(new SpriteDraw
        {
            P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            Uv = new Vector4(0, 0, 1, 1),
            Texture = Player!.Texture,
            Color = Color.White,
        });
    }

    /// <summary>The lowest layer the camera draws (the quad's node must be on one of them), or -1 when it draws none.</summary>
    public static int LayerFor(Camera camera)
    {
        int mask = camera.CullingMask;
        for (int i = 0; i < 32; i++) if ((mask & (1 << i)) != 0) return i;
        return -1;
    }
}
