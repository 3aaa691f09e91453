using System.Numerics;
using Engine.Assets;

namespace Engine.Text;

/// <summary>A character's glyph as placed in a <see cref="GlyphAtlas"/>, in the atlas's pixel size.</summary>
public readonly struct AtlasGlyph
{
    /// <summary>Creates a glyph record.</summary>
    public AtlasGlyph(Texture2D? page, int pageIndex, Rect pixels, Rect uv, Vector2 offset, float advance, int face, int glyph, bool isReplacement)
    {
        Page = page; PageIndex = pageIndex; Pixels = pixels; Uv = uv; Offset = offset; Advance = advance;
        Face = face; Glyph = glyph; IsReplacement = isReplacement;
    }

    /// <summary>The page texture holding the bitmap; null for a glyph without ink (a space).</summary>
    public Texture2D? Page { get; }
    /// <summary>Index of <see cref="Page"/> in <see cref="GlyphAtlas.Pages"/> (-1 without ink).</summary>
    public int PageIndex { get; }
    /// <summary>The bitmap's rectangle in page pixels (x from the left, y from the bottom row, as the texture stores rows).</summary>
    public Rect Pixels { get; }
    /// <summary>The bitmap's rectangle in 0..1 texture coordinates (v = 0 at the bottom row); its top edge is <see cref="Rect.YMax"/>.</summary>
    public Rect Uv { get; }
    /// <summary>The bitmap's top-left corner relative to the pen on the baseline, in pixels, y down (negative y is above the baseline).</summary>
    public Vector2 Offset { get; }
    /// <summary>How far the pen moves after this glyph, in pixels.</summary>
    public float Advance { get; }
    /// <summary>Which face of the font's fallback chain drew it (0 the font's own face).</summary>
    public int Face { get; }
    /// <summary>The glyph index within that face.</summary>
    public int Glyph { get; }
    /// <summary>True when no face has the character and the replacement glyph stands in for it.</summary>
    public bool IsReplacement { get; }
    /// <summary>The same bitmap as drawn by face <paramref name="face"/> of the chain, standing in for a missing character or not.</summary>
    internal AtlasGlyph In(int face, bool replacement) => new(Page, PageIndex, Pixels, Uv, Offset, Advance, face, Glyph, replacement);
    /// <summary>True when the glyph has a bitmap to draw.</summary>
    public bool HasInk => Page != null;
}
