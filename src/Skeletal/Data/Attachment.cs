// The base of pieces: texture coordinates and triangles fixed at load, vertex positions placed per pose.
using System.Numerics;
using Engine;

namespace Skeletal;

/// <summary>A piece a slot shows: textured triangles from a sheet region, placed by the skeleton's bones.</summary>
public abstract class Attachment
{
    private protected Attachment(string name, int slotIndex, SheetRegion region, Color color, Vector2[] uvs, int[] triangles)
    {
        Name = name; SlotIndex = slotIndex; Region = region; Color = color; Uvs = uvs; Triangles = triangles;
    }

    /// <summary>Piece name, unique in the skeleton.</summary>
    public string Name { get; }
    /// <summary>Index of the slot that shows it.</summary>
    public int SlotIndex { get; }
    /// <summary>The sheet region it is cut from.</summary>
    public SheetRegion Region { get; }
    /// <summary>Tint multiplied with the slot's and the skeleton's colour.</summary>
    public Color Color { get; }
    /// <summary>Sheet texture coordinates, one per vertex.</summary>
    public Vector2[] Uvs { get; }
    /// <summary>Vertex indices, three per triangle, counter-clockwise.</summary>
    public int[] Triangles { get; }
    /// <summary>Number of vertices.</summary>
    public int VertexCount => Uvs.Length;

    /// <summary>Writes the vertex positions in skeleton space for the current pose; <paramref name="slotBone"/> is the bone of the slot showing it.</summary>
    public abstract void PlaceVertices(BonePose[] bones, BonePose slotBone, Span<Vector2> positions);
}
