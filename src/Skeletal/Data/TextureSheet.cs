// The atlas a skeleton draws from: one image and named rectangles on it. Rectangles are given in
// image pixels from the top-left corner (as images are authored); texture coordinates follow the
// engine's convention, v = 0 at the bottom row.
using System.Numerics;
using Engine;
using Engine.Assets;

namespace Skeletal;

/// <summary>A named rectangle of a <see cref="TextureSheet"/>.</summary>
public sealed class SheetRegion
{
    /// <summary>Creates a region from its pixel rectangle (top-left origin) on a sheet of the given size.</summary>
    public SheetRegion(string name, int x, int y, int width, int height, int sheetWidth, int sheetHeight)
    {
        Name = name; X = x; Y = y; Width = width; Height = height;
        U0 = (float)x / sheetWidth;
        U1 = (float)(x + width) / sheetWidth;
        V1 = 1f - (float)y / sheetHeight;
        V0 = 1f - (float)(y + height) / sheetHeight;
    }

    /// <summary>Region name.</summary>
    public string Name { get; }
    /// <summary>Left edge in sheet pixels.</summary>
    public int X { get; }
    /// <summary>Top edge in sheet pixels (from the image's top).</summary>
    public int Y { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Texture u of the left edge.</summary>
    public float U0 { get; }
    /// <summary>Texture v of the bottom edge.</summary>
    public float V0 { get; }
    /// <summary>Texture u of the right edge.</summary>
    public float U1 { get; }
    /// <summary>Texture v of the top edge.</summary>
    public float V1 { get; }

    /// <summary>Maps a point given relative to the region (0..1, v down from its top) to sheet texture coordinates.</summary>
    public Vector2 Map(float u, float v) => new(U0 + (U1 - U0) * u, V1 - (V1 - V0) * v);
}

/// <summary>The atlas image of a skeleton and its named regions.</summary>
public sealed class TextureSheet
{
    private readonly Dictionary<string, SheetRegion> regions;

    /// <summary>Creates a sheet over its texture (may be null while only the data is needed).</summary>
    public TextureSheet(string imageFile, int width, int height, Dictionary<string, SheetRegion> regions, Texture2D? texture)
    {
        ImageFile = imageFile; Width = width; Height = height; this.regions = regions; Texture = texture;
    }

    /// <summary>The image file named by the data, relative to the skeleton file.</summary>
    public string ImageFile { get; }
    /// <summary>Sheet width in pixels that the regions refer to.</summary>
    public int Width { get; }
    /// <summary>Sheet height in pixels.</summary>
    public int Height { get; }
    /// <summary>The image, when loaded.</summary>
    public Texture2D? Texture { get; internal set; }
    /// <summary>Every region by name.</summary>
    public IReadOnlyDictionary<string, SheetRegion> Regions => regions;

    /// <summary>The region of that name, or null.</summary>
    public SheetRegion? FindRegion(string name) => regions.GetValueOrDefault(name);
}
