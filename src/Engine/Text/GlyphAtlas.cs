using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised on first use and shelf-packed into page textures
/// (white RGB, coverage in alpha; rows no shelf has reached yet stay transparent black). Pages only grow: a glyph once placed keeps its page and uv for the atlas's life,
/// each addition bumps its page's <see cref="Texture2D.Revision"/>, and a full page is followed by a new one.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Side of a page in pixels for glyphs of 24 px and more (the largest page side).</summary>
    public const int DefaultPageSize = 1024;

    /// <summary>Page side for a pixel size: about 32 glyphs across, a power of two from 256 to <see cref="DefaultPageSize"/>,
    /// so small text does not take megabytes for a few glyphs.</summary>
    public static int PageSizeFor(int pixelSize)
    {
        int side = 256;
        while (side < DefaultPageSize && side < pixelSize * 32) side *= 2;
        return side;
    }

    private readonly Dictionary<int, AtlasGlyph> byCharacter = new();
    private readonly Dictionary<(FontFace, int), AtlasGlyph> byGlyph = new();
    private readonly List<Texture2D> pages = new();
    private readonly List<ShelfPacker> packers = new();
    private readonly List<int> whiteRows = new();
    private readonly GlyphOutline outline = new();
    private readonly GlyphRasterizer rasterizer = new();

    internal GlyphAtlas(Font font, int pixelSize, int pageSize = DefaultPageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        Font = font; PixelSize = pixelSize; PageSize = pageSize;
    }

    /// <summary>The font whose glyphs (and fallback glyphs) this atlas holds.</summary>
    public Font Font { get; }
    /// <summary>The em size in pixels the glyphs are rasterised at.</summary>
    public int PixelSize { get; }
    /// <summary>Side of every page in pixels.</summary>
    public int PageSize { get; }
    /// <summary>The page textures, in the order they were opened.</summary>
    public IReadOnlyList<Texture2D> Pages => pages;
    /// <summary>Number of distinct glyph bitmaps placed so far.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>True when the character's glyph is already in the atlas (no rasterising needed).</summary>
    public bool Contains(int codepoint) => byCharacter.ContainsKey(codepoint);

    /// <summary>The character's glyph, rasterised and packed on first use; a character no face has gets the replacement glyph.</summary>
    public AtlasGlyph GetGlyph(int codepoint)
    {
        if (byCharacter.TryGetValue(codepoint, out var known)) return known;
        var faces = Font.Faces;
        var (face, glyph) = Resolve(faces, codepoint);
        bool replacement = face < 0;
        if (replacement)
        {
            (face, glyph) = Resolve(faces, 0xFFFD);
            if (face < 0) (face, glyph) = (0, 0); // the primary face's missing-glyph box
        }
        var result = faces.Count == 0 ? default : GlyphOf(faces[face], glyph).In(face, replacement);
        byCharacter[codepoint] = result;
        return result;
    }

    /// <summary>Forgets which face draws each character, after the font's fallback chain changed; bitmaps already placed are kept.</summary>
    internal void ForgetCharacters() => byCharacter.Clear();

    /// <summary>Destroys the page textures.</summary>
    internal void Release()
    {
        foreach (var page in pages) page.Destroy();
        pages.Clear(); packers.Clear(); whiteRows.Clear(); byCharacter.Clear(); byGlyph.Clear();
    }

    private static (int Face, int Glyph) Resolve(IReadOnlyList<FontFace> faces, int codepoint)
    {
        for (int i = 0; i < faces.Count; i++)
        {
            int g = faces[i].GlyphIndex(codepoint);
            if (g != 0) return (i, g);
        }
        return (-1, 0);
    }

    private AtlasGlyph GlyphOf(FontFace face, int glyph)
    {
        if (byGlyph.TryGetValue((face, glyph), out var known)) return known;
        float scale = (float)PixelSize / face.UnitsPerEm;
        float advance = face.Advance(glyph) * scale;
        outline.Clear();
        AtlasGlyph result;
        if (!face.TryGetOutline(glyph, outline, out var error))
        {
            Log.Error($"RENDER: font '{face.Name}' glyph {glyph} cannot be drawn: {error}");
            result = new AtlasGlyph(null, -1, default, default, Vector2.Zero, advance, 0, glyph, false);
        }
        else if (!rasterizer.Rasterize(outline, scale) || rasterizer.Width > PageSize || rasterizer.Height > PageSize)
        {
            Log.Error($"RENDER: font '{face.Name}' glyph {glyph} is too large to draw at {PixelSize} px");
            result = new AtlasGlyph(null, -1, default, default, Vector2.Zero, advance, 0, glyph, false);
        }
        else if (rasterizer.Width == 0 || !HasInk(rasterizer.Coverage))
            result = new AtlasGlyph(null, -1, default, default, Vector2.Zero, advance, 0, glyph, false);
        else
            result = Place(glyph, advance);
        byGlyph[(face, glyph)] = result;
        return result;
    }

    private static bool HasInk(ReadOnlySpan<byte> coverage) => coverage.IndexOfAnyExcept((byte)0) >= 0;

    // Optimised from the first call: glyphs are rasterised in the frame that first shows them, before tiering would kick in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private AtlasGlyph Place(int glyph, float advance)
    {
        int w = rasterizer.Width, h = rasterizer.Height;
        // Earlier pages keep taking glyphs that fit their leftover room; a new page opens only when none has it.
        int pageIndex = 0, x = 0, y = 0;
        while (pageIndex < pages.Count && !packers[pageIndex].TryPlace(w, h, out x, out y)) pageIndex++;
        if (pageIndex == pages.Count)
        {
            OpenPage();
            pageIndex = pages.Count - 1;
            packers[pageIndex].TryPlace(w, h, out x, out y);
        }
        var page = pages[pageIndex];
        var pixels = page.GetRawData();
        var (whiteFrom, whiteTo) = WhitenShelves(pageIndex, pixels);
        var coverage = rasterizer.Coverage;
        // The bitmap's rows run top to bottom; the page stores rows from the bottom, so its top row goes highest.
        for (int r = 0; r < h; r++)
        {
            int row = y + h - 1 - r;
            int at = (row * PageSize + x) * 4 + 3;
            var source = coverage.Slice(r * w, w);
            for (int i = 0; i < w; i++, at += 4) pixels[at] = source[i];
        }
        // Only the rows this glyph (and any newly whitened shelf) touched are uploaded again.
        int firstRow = whiteTo > whiteFrom ? Math.Min(whiteFrom, y) : y;
        int endRow = whiteTo > whiteFrom ? Math.Max(whiteTo, y + h) : y + h;
        page.ApplyRows(firstRow, endRow - firstRow);
        GlyphCount++;
        float size = PageSize;
        return new AtlasGlyph(page, pageIndex, new Rect(x, y, w, h), new Rect(x / size, y / size, w / size, h / size),
            new Vector2(rasterizer.Left, -rasterizer.Top), advance, 0, glyph, false);
    }

    // Rows of shelves opened since the last glyph become white with zero alpha; returns the rows changed.
    private (int From, int To) WhitenShelves(int pageIndex, byte[] pixels)
    {
        int from = whiteRows[pageIndex], to = packers[pageIndex].Top;
        if (to <= from) return (0, 0);
        uint white = BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u; // bytes FF FF FF 00 in memory order
        var rows = pixels.AsSpan(from * PageSize * 4, (to - from) * PageSize * 4);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rows).Fill(white);
        whiteRows[pageIndex] = to;
        return (from, to);
    }

    private void OpenPage()
    {
        // The page starts transparent black; rows turn white as shelves open on them (see WhitenShelves), so opening
        // a page of megabytes does not touch all of its memory in one frame.
        var page = new Texture2D(PageSize, PageSize) { Name = $"{Font.Name} {PixelSize}px glyphs {pages.Count}", Bilinear = true };
        page.Apply();
        whiteRows.Add(0);
        pages.Add(page);
        packers.Add(new ShelfPacker(PageSize));
    }
}
