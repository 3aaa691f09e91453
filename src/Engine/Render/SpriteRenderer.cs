using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Draws a sprite on the node's transform (flat in its local x-y plane), tinted, optionally flipped about its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector3 p0, p1, p2, p3;

    /// <summary>The sprite drawn; nothing is drawn while null.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirror horizontally about the pivot.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirror vertically about the pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>Box around the sprite in local space (zero-size at the origin without a sprite).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Vector3.Zero, Vector3.Zero);
            LocalCorners(out var a, out _, out var c, out _);
            var b = new Bounds(a, Vector3.Zero);
            b.Encapsulate(c);
            return b;
        }
    }

    /// <inheritdoc/>
    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            if (Sprite == null) return new Bounds(m.Translation, Vector3.Zero);
            LocalCorners(out var a, out var b, out var c, out var d);
            var box = new Bounds(Vector3.Transform(a, m), Vector3.Zero);
            box.Encapsulate(Vector3.Transform(b, m));
            box.Encapsulate(Vector3.Transform(c, m));
            box.Encapsulate(Vector3.Transform(d, m));
            return box;
        }
    }

    /// <inheritdoc/>
    protected internal override bool Prepare(in CameraFrame camera)
    {
        var s = Sprite;
        if (s == null || s.Texture.IsDestroyed) return false;
        LocalRect(s, out float x0, out float y0, out float x1, out float y1);
        // Corners from the world matrix's origin and axes: each is transformed once, here.
        var m = Transform.LocalToWorldMatrix;
        var t = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        Vector3 ax0 = ax * x0, ax1 = ax * x1, ay0 = ay * y0, ay1 = ay * y1;
        p0 = t + ax0 + ay0; p1 = t + ax1 + ay0; p2 = t + ax1 + ay1; p3 = t + ax0 + ay1;
        SetSortPosition(t);
        var min = Vector3.Min(Vector3.Min(p0, p1), Vector3.Min(p2, p3));
        var max = Vector3.Max(Vector3.Max(p0, p1), Vector3.Max(p2, p3));
        return camera.IsVisible(new Bounds((min + max) * 0.5f, max - min));
    }

    /// <inheritdoc/>
    protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
    {
        var s = Sprite!;
        var tex = s.Texture;
        var r = s.Rect;
        var mat = DrawMaterial;
        var draw = new SpriteDraw
        {
            P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            Uv = new Vector4(r.X / tex.Width, r.Y / tex.Height, r.XMax / tex.Width, r.YMax / tex.Height),
            Texture = tex,
            Color = mat == null ? Color : Color * mat.Color,
            Material = mat,
        };
        backend.DrawSprite(draw);
    }

    // Corners in local units in the order bottom-left, bottom-right, top-right, top-left of the image;
    // a flip mirrors the positions about the pivot (the local origin).
    private void LocalCorners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        LocalRect(Sprite!, out float x0, out float y0, out float x1, out float y1);
        a = new Vector3(x0, y0, 0); b = new Vector3(x1, y0, 0);
        c = new Vector3(x1, y1, 0); d = new Vector3(x0, y1, 0);
    }

    private void LocalRect(Sprite s, out float x0, out float y0, out float x1, out float y1)
    {
        float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
        x0 = -s.Pivot.X * w; x1 = x0 + w; y0 = -s.Pivot.Y * h; y1 = y0 + h;
        if (FlipX) { x0 = -x0; x1 = -x1; }
        if (FlipY) { y0 = -y0; y1 = -y1; }
    }
}
