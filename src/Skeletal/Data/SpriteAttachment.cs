// A sprite piece: a rectangle whose corners are fixed in its bone's space at load.
using System.Numerics;
using Engine;

namespace Skeletal;

/// <summary>A rectangle of a sheet region placed on the slot's bone: offset, rotation, scale and size in the bone's space.</summary>
public sealed class SpriteAttachment : Attachment
{
    private static readonly int[] QuadTriangles = { 0, 1, 2, 2, 3, 0 };
    private readonly Vector2[] corners;

    internal SpriteAttachment(string name, int slotIndex, SheetRegion region, Color color, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, slotIndex, region, color, new[] { region.Map(0, 1), region.Map(1, 1), region.Map(1, 0), region.Map(0, 0) }, QuadTriangles)
    {
        X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY; Width = width; Height = height;
        float hw = width * scaleX / 2, hh = height * scaleY / 2;
        float r = rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        // Bottom-left, bottom-right, top-right, top-left of the image, in the bone's space.
        corners = new Vector2[4];
        ReadOnlySpan<Vector2> local = stackalloc Vector2[] { new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh) };
        for (int i = 0; i < 4; i++)
            corners[i] = new Vector2(x + local[i].X * cos - local[i].Y * sin, y + local[i].X * sin + local[i].Y * cos);
    }

    /// <summary>Centre offset along the bone's x axis.</summary>
    public float X { get; }
    /// <summary>Centre offset along the bone's y axis.</summary>
    public float Y { get; }
    /// <summary>Rotation relative to the bone, degrees counter-clockwise.</summary>
    public float Rotation { get; }
    /// <summary>Horizontal scale.</summary>
    public float ScaleX { get; }
    /// <summary>Vertical scale.</summary>
    public float ScaleY { get; }
    /// <summary>Width in skeleton units before scale.</summary>
    public float Width { get; }
    /// <summary>Height in skeleton units before scale.</summary>
    public float Height { get; }

    /// <inheritdoc/>
    public override void PlaceVertices(BonePose[] bones, BonePose slotBone, Span<Vector2> positions)
    {
        for (int i = 0; i < 4; i++) positions[i] = slotBone.ToSkeleton(corners[i]);
    }
}
