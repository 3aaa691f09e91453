using System.Numerics;
using Engine.Assets;
using Engine.Text;

namespace Engine.Render;

/// <summary>Where text sits relative to its anchor point.</summary>
public enum TextAnchor
{
    /// <summary>The point is the text's top-left corner.</summary>
    UpperLeft,
    /// <summary>The point is the middle of the top edge.</summary>
    UpperCenter,
    /// <summary>The point is the top-right corner.</summary>
    UpperRight,
    /// <summary>The point is the middle of the left edge.</summary>
    MiddleLeft,
    /// <summary>The point is the centre.</summary>
    MiddleCenter,
    /// <summary>The point is the middle of the right edge.</summary>
    MiddleRight,
    /// <summary>The point is the bottom-left corner.</summary>
    LowerLeft,
    /// <summary>The point is the middle of the bottom edge.</summary>
    LowerCenter,
    /// <summary>The point is the bottom-right corner.</summary>
    LowerRight,
}

/// <summary>Draws a label at the screen projection of the node's position, at a fixed pixel size, sorted with the sprites.</summary>
public sealed class TextRenderer : Renderer
{
    private Vector2 uiPoint;
    private TextLayout? layout;

    /// <summary>The text; lines split at '\n'.</summary>
    public string Text { get; set; } = "";
    /// <summary>The font; null for <see cref="Engine.Assets.Font.Default"/>.</summary>
    public Font? Font { get; set; }
    /// <summary>Glyph height in pixels.</summary>
    public float FontSize { get; set; } = 32;
    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Which point of the text sits at the node's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A zero-size box at the node's position (the drawn size depends on the camera).</summary>
    public override Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>The text's size in pixels (its laid-out box).</summary>
    public Vector2 MeasureText() => Graphics.MeasureText(Text, FontSize, Font);

    // The layout of the current text, font and size; kept until one of them changes.
    private TextLayout Layout()
    {
        var l = layout;
        if (l == null || l.Text != Text || l.FontSize != FontSize || !ReferenceEquals(l.Font, Font ?? Engine.Assets.Font.Default))
            layout = l = TextLayout.Get(Text, Font, FontSize);
        return l;
    }

    /// <inheritdoc/>
    protected internal override bool Prepare(in CameraFrame camera)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0 || (Font?.IsDestroyed ?? false)) return false;
        var clip = Vector4.Transform(Transform.Position, camera.ViewProjection);
        if (clip.W <= 1e-6f || MathF.Abs(clip.X) > clip.W * 4 || MathF.Abs(clip.Y) > clip.W * 4 || MathF.Abs(clip.Z) > clip.W) return false;
        var vp = camera.Viewport;
        uiPoint = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * vp.Width, (0.5f - clip.Y / clip.W * 0.5f) * vp.Height);
        Layout(); // new glyphs are rasterised before any draw of the frame, so atlas pages change once per frame
        return true;
    }

    /// <inheritdoc/>
    protected internal override void Draw(IRenderBackend backend, in CameraFrame camera)
    {
        var size = Layout().Measured;
        int col = (int)Anchor % 3, row = (int)Anchor / 3;
        var pos = uiPoint - new Vector2(size.X * col * 0.5f, size.Y * row * 0.5f);
        backend.DrawText(new TextDraw { Text = Text, Font = Font, Size = FontSize, Color = Color, Position = pos });
    }
}
