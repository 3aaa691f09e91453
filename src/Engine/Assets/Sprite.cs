using System.Numerics;

namespace Engine.Assets;

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Creates a sprite over a texture rectangle (pixels, origin bottom left); pivot in 0..1 of the rectangle.</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite covering a whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>The source texture.</summary>
    public Texture2D Texture { get; }
    /// <summary>Source rectangle in texture pixels.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
