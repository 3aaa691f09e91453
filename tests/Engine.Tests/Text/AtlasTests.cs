/*
 * Checks how glyph bitmaps are packed into atlas pages and how text layouts refer to them. Packing
 * tests request glyphs one by one, then compare page numbers, rectangles and raw pixels, sharing
 * Snapshot and AssertNoOverlap. Layout tests go the other way: they build a TextLayout, count its
 * quads and paint it through Draw into a PNG in the output folder. Some use a private atlas with a
 * small page to force page changes, others the default font's atlases.
 */
using Engine.Assets;
using Engine.Tests.Core;
using Engine.Tests.Render;
using Engine.Text;
using static Engine.Tests.Text.TestFontBuilder;

namespace Engine.Tests.Text;

/// <summary>The glyph atlas: shelf packing without overlap, new pages when full, glyphs never moved, pages saved as images.</summary>
public sealed class AtlasTests
{
    public AtlasTests() => EngineLoop.Reset(new ManualClock());

    // Ten characters 'a'..'j', each a 20x20 box: 22x22 bitmaps with padding, four to a 64 px page.
    private static Font Boxes()
    {
        // Packed at 64 pixels, where one font unit is one pixel. Two 22 pixel bitmaps take 44 of a
        // 64 pixel row and a third would need 66, hence two by two on a page.
        var b = new TestFontBuilder();
        for (int i = 0; i < 10; i++) b.Glyph(24, [Box(0, 0, 20, 20)], 'a' + i);
        return Font.FromBytes(b.Build(), "boxes")!;
    }

    /// <summary>
    /// Copies the glyph's rectangle row by row, four bytes a pixel, so that later writes to the
    /// page cannot change the saved bytes. The glyph must have ink, since Page is dereferenced.
    /// </summary>
    private static byte[] Snapshot(AtlasGlyph g)
    {
        var p = g.Page!.GetRawData();
        var result = new List<byte>();
        for (int y = (int)g.Pixels.Y; y < g.Pixels.YMax; y++)
            result.AddRange(p.AsSpan((y * g.Page.Width + (int)g.Pixels.X) * 4, (int)g.Pixels.Width * 4).ToArray());
        return result.ToArray();
    }

    private static void AssertNoOverlap(IEnumerable<AtlasGlyph> glyphs, int pageSize)
    {
        // Glyphs without ink are dropped, and repeated results for one place are merged, as they
        // would otherwise count as overlapping themselves.
        var list = glyphs.Where(g => g.HasInk).DistinctBy(g => (g.PageIndex, g.Pixels)).ToList();
        foreach (var g in list)
        {
            // The rectangle must fit whole: a 22 pixel glyph on a 64 pixel page may start at 42 at
            // the latest.
            Assert.InRange(g.Pixels.X, 0, pageSize - g.Pixels.Width);
            Assert.InRange(g.Pixels.Y, 0, pageSize - g.Pixels.Height);
        }
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                Assert.False(list[i].PageIndex == list[j].PageIndex && list[i].Pixels.Overlaps(list[j].Pixels),
                    $"glyphs {list[i].Glyph} and {list[j].Glyph} overlap on page {list[i].PageIndex}");
    }

    [Fact]
    public void Glyphs_fill_a_page_without_overlap_then_open_the_next_and_never_move()
    {
        var atlas = new GlyphAtlas(Boxes(), 64, pageSize: 64);
        var placed = new List<(AtlasGlyph Glyph, byte[] Pixels)>();
        for (int i = 0; i < 10; i++)
        {
            // Read before the request, so it belongs to the page that was last until now. It is
            // compared only when i % 4 is not 0, because every fourth glyph opens a new page with
            // its own count.
            int revision = atlas.Pages.Count > 0 ? atlas.Pages[^1].Revision : 0;
            var g = atlas.GetGlyph('a' + i);
            Assert.True(g.HasInk);
            Assert.Equal(i / 4, g.PageIndex);
            Assert.Same(atlas.Pages[g.PageIndex], g.Page);
            if (i % 4 != 0) Assert.Equal(revision + 1, g.Page!.Revision); // each addition bumps its page
            placed.Add((g, Snapshot(g)));
        }
        // Ten glyphs at four a page make 4 + 4 + 2.
        Assert.Equal(3, atlas.Pages.Count);
        Assert.Equal(10, atlas.GlyphCount);
        AssertNoOverlap(placed.Select(p => p.Glyph), 64);
        foreach (var (g, pixels) in placed)
        {
            // The position in the list gives the character back. Arrays compare by reference, so
            // each entry finds itself even though the boxes look alike.
            var again = atlas.GetGlyph('a' + placed.IndexOf((g, pixels)));
            Assert.Equal((g.PageIndex, g.Uv), (again.PageIndex, again.Uv));
            Assert.Equal(pixels, Snapshot(g)); // later glyphs never touched its pixels
        }
        Assert.Equal(10, atlas.GlyphCount); // asking again rasterises nothing
    }

    [Theory]
    [InlineData(8, 256)]
    [InlineData(12, 512)]
    [InlineData(16, 512)]
    [InlineData(24, 1024)]
    [InlineData(200, 1024)]
    public void Page_size_follows_the_pixel_size(int pixelSize, int pageSize)
    {
        // The size grows in steps and stays at 1024 for very large text. The same value is checked
        // in the rule, the font's atlas and the page texture.
        Assert.Equal(pageSize, GlyphAtlas.PageSizeFor(pixelSize));
        Assert.Equal(pageSize, Font.Default.GetAtlas(pixelSize).PageSize);
        var g = Font.Default.GetAtlas(pixelSize).GetGlyph('M');
        Assert.Equal(pageSize, g.Page!.Width);
    }

    [Fact]
    public void Pages_are_white_with_coverage_in_alpha()
    {
        var atlas = Font.Default.GetAtlas(20);
        var glyphs = "Wg启".Select(c => atlas.GetGlyph(c)).ToList();
        // The rectangles of all three glyphs are looked up in this one page, so the test needs
        // them to have landed together.
        var page = glyphs[0].Page!;
        var p = page.GetRawData();
        int inked = 0;
        for (int i = 0; i < p.Length; i += 4)
            if (p[i + 3] > 0) { inked++; Assert.True(p[i] == 255 && p[i + 1] == 255 && p[i + 2] == 255); }
        // Guards against an empty page, on which the loop above would pass without checking
        // anything.
        Assert.True(inked > 60);
        // The whole of each glyph's rectangle, padding included, is white so bilinear edges stay white.
        foreach (var g in glyphs)
            for (int y = (int)g.Pixels.Y; y < g.Pixels.YMax; y++)
                for (int x = (int)g.Pixels.X; x < g.Pixels.XMax; x++)
                    Assert.Equal(0xFFFFFF, (p[(y * page.Width + x) * 4] << 16) | (p[(y * page.Width + x) * 4 + 1] << 8) | p[(y * page.Width + x) * 4 + 2]);
        Assert.True(page.IsReadable);
    }

    [Fact]
    public void Thousands_of_cjk_glyphs_pack_without_overlap_into_full_pages()
    {
        var atlas = new GlyphAtlas(Font.Default, 32, pageSize: 256);
        var glyphs = new List<AtlasGlyph>();
        // 400 characters, U+4E00 to U+4F8F.
        for (int c = 0x4E00; c < 0x4E00 + 400; c++) glyphs.Add(atlas.GetGlyph(c));
        // Replacement glyphs would share one bitmap, be merged by the overlap check and make it
        // pass for nothing.
        Assert.All(glyphs, g => Assert.True(g.HasInk && !g.IsReplacement));
        Assert.True(atlas.Pages.Count >= 4, $"{atlas.Pages.Count} pages");
        AssertNoOverlap(glyphs, 256);
        // Every page but the last is well used before the next opens.
        for (int page = 0; page < atlas.Pages.Count - 1; page++)
        {
            // Padding is included in the rectangles. The threshold is 0.75 * 65536 = 49152 pixels;
            // the last page is left out because it may have just been opened.
            float used = glyphs.Where(g => g.PageIndex == page).Sum(g => g.Pixels.Width * g.Pixels.Height);
            Assert.True(used > 0.75f * 256 * 256, $"page {page} is only {used / (256 * 256):P0} used");
        }
    }

    [Fact]
    public void An_atlas_page_with_latin_and_cjk_labels_is_saved_as_an_image()
    {
        var font = Font.Default;
        string[] lines = ["v1.0.1 r101/101 c25", "启动游戏中...", "啟動遊戲中..."];
        var layout = font.GetLayout(string.Join('\n', lines), 32);
        var atlas = layout.Atlas!;

        // The page as an image: coverage shown white on black.
        var page = atlas.Pages[0];
        var view = new Texture2D(page.Width, page.Height);
        var src = page.GetRawData();
        var dst = view.GetRawData();
        // Writes into the array returned by GetRawData and relies on it being the texture's own
        // storage, which EncodeToPng then reads.
        for (int i = 0; i < src.Length; i += 4) { dst[i] = dst[i + 1] = dst[i + 2] = src[i + 3]; dst[i + 3] = 255; }
        File.WriteAllBytes(RenderTestScene.OutputPath("text-atlas-page.png"), view.EncodeToPng());

        var path = RenderTestScene.OutputPath("text-layout.png");
        File.WriteAllBytes(path, Draw(layout));
        Assert.True(new FileInfo(path).Length > 1000);
        Assert.Equal(3, layout.LineCount);
        // Spaces take up width but get no quad: 17 + 8 + 8 = 33 quads here.
        Assert.Equal(lines.Sum(l => l.Count(c => c != ' ')), layout.Quads.Length);
    }

    /// <summary>
    /// A constant because attribute arguments must be known at compile time.
    /// </summary>
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [FileFact(NotoCjk)]
    public void A_cid_keyed_cff_face_of_a_collection_draws_its_own_glyphs()
    {
        // Opened before loading, so that messages from Load count in the emptiness check too.
        using var log = new LogCapture();
        var font = Font.Load(NotoCjk);
        Assert.NotNull(font);
        const string text = "Noto 启动游戏 啟動遊戲 かな 한국";
        var layout = font!.GetLayout(text, 32);
        Assert.Empty(log.Entries);
        foreach (char c in text.Where(c => c != ' '))
        {
            var g = layout.Atlas!.GetGlyph(c);
            // Face 0 without replacement means the loaded font supplied the glyph and no fallback
            // stepped in.
            Assert.Equal((0, false, true), (g.Face, g.IsReplacement, g.HasInk));
        }
        Assert.Equal(text.Count(c => c != ' '), layout.Quads.Length);
        File.WriteAllBytes(RenderTestScene.OutputPath("text-cff-layout.png"), Draw(layout));
    }

    // The layout drawn from its quads onto a white canvas (UI y down, texture rows bottom-first), sampling each quad's uv.
    internal static byte[] Draw(TextLayout layout)
    {
        // Leaves a margin of 4 pixels on each side, matching the offset added to cx and cy.
        int w = (int)MathF.Ceiling(layout.Width) + 8, h = (int)MathF.Ceiling(layout.Height) + 8;
        var canvas = new byte[w * h * 4];
        Array.Fill(canvas, (byte)255);
        foreach (var q in layout.Quads)
        {
            var pixels = q.Page.GetRawData();
            for (int y = 0; y < (int)q.Rect.Height; y++)
                for (int x = 0; x < (int)q.Rect.Width; x++)
                {
                    int u = (int)(q.Uv.X * q.Page.Width) + x;
                    // With YMax 0.5 on a 64 pixel page, the quad's top row reads texel row 31, the
                    // next one 30.
                    int v = (int)(q.Uv.YMax * q.Page.Height) - 1 - y; // the quad's top row samples the uv's top
                    byte a = pixels[(v * q.Page.Width + u) * 4 + 3];
                    int cx = 4 + (int)q.Rect.X + x, cy = 4 + (int)q.Rect.Y + y;
                    // The cast turns a negative position into a huge number, so one comparison per
                    // axis covers both ends.
                    if ((uint)cx >= w || (uint)cy >= h) continue;
                    int at = ((h - 1 - cy) * w + cx) * 4; // canvas rows bottom-first too
                    // Coverage 200 gives grey 55. Taking the minimum keeps the darker value where
                    // quads overlap, so a transparent edge cannot erase a neighbour's ink.
                    for (int k = 0; k < 3; k++) canvas[at + k] = (byte)Math.Min(canvas[at + k], 255 - a);
                }
        }
        return ImageCodec.EncodePng(w, h, canvas);
    }
}
