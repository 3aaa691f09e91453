/*
 * Feeds damaged fonts to the loader and the text layout and checks what is logged and what still
 * draws. Fonts start as valid bytes from TestFontBuilder; WithTable and Rename then break one
 * table in a copy. Damage found at load gives a null font and an error line, while a bad glyph in
 * a loadable font costs that glyph alone. The last test throws random damage at both outline
 * formats and asks merely that nothing throws and sizes stay sensible.
 */
using Engine.Assets;
using Engine.Tests.Core;
using static Engine.Tests.Text.TestFontBuilder;

namespace Engine.Tests.Text;

/// <summary>Damaged fonts: refused with one clear log line at load, or drawn without the damaged glyph, never a crash.</summary>
public sealed class FontErrorTests
{
    public FontErrorTests() => EngineLoop.Reset(new ManualClock());

    private static byte[] Good()
    {
        var b = new TestFontBuilder();
        b.Glyph(16, [Box(0, 0, 8, 8)], 'x');
        return b.Build();
    }

    /// <summary>
    /// Finds the table through the font's directory and lets the caller change a copy of its bytes,
    /// which are then written back. The length cannot change, and the directory entry, checksum
    /// included, stays as built. A tag that is not found returns an unchanged copy.
    /// </summary>
    private static byte[] WithTable(byte[] font, string tag, Action<byte[]> damage)
    {
        var copy = (byte[])font.Clone();
        int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory starts after a 12 byte header, with 16 bytes an entry: tag at 0,
            // offset at 8, length at 12, all numbers big-endian. Entry 2 is at byte 44.
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(copy, rec, 4) != tag) continue;
            int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(rec + 8));
            int length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(rec + 12));
            var table = copy.AsSpan(offset, length).ToArray();
            damage(table);
            table.CopyTo(copy, offset);
        }
        return copy;
    }

    /// <summary>
    /// Name, bytes and a part of the expected reason. Each row breaks one thing, so the message
    /// shows which check refused the font.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFonts => new()
    {
        { "cut", Good()[..(Good().Length / 2)], "a font table lies outside the file" },
        { "units", WithTable(Good(), "head", t => { t[18] = 0; t[19] = 1; }), "units per em 1" },
        { "metrics", WithTable(Good(), "hhea", t => { t[34] = 0; t[35] = 0; }), "horizontal metrics" },
        { "charmap", WithTable(Good(), "cmap", t => { t[5] = 1; }), "no Unicode character map" }, // Windows Unicode becomes a Mac map
        { "cff", WithTable(new TestFontBuilder { Outlines = "CFF " }.Build(), "CFF ", t => t[0] = 2), "the CFF table is not version 1" },
        { "noglyf", Rename(Good(), "glyf", "glyg"), "the 'glyf' table is missing" },
        { "nocmap", Rename(Good(), "cmap", "cmaq"), "the 'cmap' table is missing" },
    };

    /// <summary>
    /// Makes a table vanish by changing its tag in place, leaving its data and the other entries
    /// alone. The new tag must have four letters as well, or it would run into the next field of
    /// the entry.
    /// </summary>
    private static byte[] Rename(byte[] font, string from, string to)
    {
        var copy = (byte[])font.Clone();
        int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(copy, 12 + 16 * i, 4) == from) System.Text.Encoding.ASCII.GetBytes(to).CopyTo(copy, 12 + 16 * i);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_font_that_cannot_be_drawn_gives_null_and_one_error_line(string name, byte[] bytes, string reason)
    {
        using var log = new LogCapture();
        Assert.Null(Font.FromBytes(bytes, name));
        // Exactly one error is allowed; entries of other types are ignored.
        var line = Assert.Single(log.Entries, e => e.Type == LogType.Error).Message;
        Assert.StartsWith($"RENDER: font '{name}' cannot be loaded: ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_font_with_cff2_outlines_loads_with_an_error_line_and_draws_with_its_fallbacks()
    {
        var b = new TestFontBuilder { Outlines = "CFF2" };
        b.Glyph(16, [Box(0, 0, 8, 8)], 'x');
        using var log = new LogCapture();
        var font = Font.FromBytes(b.Build(), "cff2");
        Assert.NotNull(font);
        var line = Assert.Single(log.Entries, e => e.Type == LogType.Error).Message;
        Assert.Equal("RENDER: font 'cff2' cannot be drawn: its CFF2 outlines are not supported (only TrueType and CFF outlines are); its text draws with the fallback fonts", line);
        var glyph = font!.GetAtlas(24).GetGlyph('x');
        // The same glyph number as the default font gives for 'x' is the sign that the fallback
        // supplied it.
        Assert.Equal(Font.Default.GetAtlas(24).GetGlyph('x').Glyph, glyph.Glyph);
        Assert.True(glyph.HasInk);
    }

    [Fact]
    public void A_corrupt_font_file_on_disk_gives_null_and_an_error_line()
    {
        // The random name keeps test runs in progress at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"corrupt-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, Good()[..200]);
        try
        {
            using var log = new LogCapture();
            Assert.Null(Font.Load(path));
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("RENDER: font '") && e.Message.Contains("cannot be loaded"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A null record tells the test to build the glyph from an outline instead of raw bytes.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadGlyphs => new()
    {
        // One contour whose point data stops after the flags.
        { "truncated", new byte[] { 0, 1, 0, 0, 0, 0, 0, 8, 0, 8, 0, 3, 0, 0, 1, 1, 1, 1 }, "run past the glyph" },
        // A composite that refers to itself, over and over.
        { "recursive", new byte[] { 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 2, 0, 0, 0, 0 }, "nest too deeply" },
        // A box thousands of units wide (made by the test below): far too large a bitmap.
        { "huge", null, "too large" },
    };

    [Theory]
    [MemberData(nameof(BadGlyphs))]
    public void A_damaged_glyph_logs_once_and_draws_nothing_while_the_rest_draws(string name, byte[]? record, string reason)
    {
        // 'x' is added first and becomes glyph 1, so the damaged 'y' is the glyph 2 named in the
        // log line.
        var b = new TestFontBuilder();
        b.Glyph(16, [Box(0, 0, 8, 8)], 'x');
        // 32000 units on a side; at size 64, where a unit is a pixel, the bitmap would be 32000
        // pixels square.
        if (record == null) b.Glyph(20, [Box(-16000, -16000, 16000, 16000)], 'y');
        else b.RawGlyph(20, record, 'y');
        var font = Font.FromBytes(b.Build(), name)!;
        // Capture starts after loading because this damage is discovered when the glyph is drawn.
        using var log = new LogCapture();
        var layout = font.GetLayout("yxy", 64);
        // The damaged glyph keeps its advance of 20 on both sides of the 16 wide 'x', 56 in all,
        // so the text does not shift.
        Assert.Equal(16 + 2 * 20, layout.Width);
        Assert.Equal('x', Assert.Single(layout.Quads.ToArray()).Codepoint);
        // 'y' occurs twice in the text, so a single line shows that the failure is remembered.
        var line = Assert.Single(log.Entries, e => e.Type == LogType.Error).Message;
        Assert.StartsWith($"RENDER: font '{name}' glyph 2 ", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("glyf")]
    [InlineData("CFF ")]
    public void Randomly_damaged_fonts_never_throw_while_loading_or_drawing(string outlines)
    {
        var b = new TestFontBuilder { Outlines = outlines };
        int box = b.Glyph(16, [Box(0, 0, 8, 8)], 'x');
        b.Glyph(40, [[new(0, 0), new(0, 16), new(16, 48, On: false), new(32, 16), new(32, 0)]], 'q');
        // Composites are added for TrueType outlines alone, so with CFF the 'c' in the text below
        // has no glyph in this font.
        if (outlines == "glyf") b.Composite(32, [(box, 0, 0, 1f), (box, 16, 0, 1.5f)], 'c');
        b.Kern(1, 2, -4);
        var good = b.Build();
        // A fixed seed makes the same damage come up on each run, so a failure can be repeated.
        var random = new Random(1234);
        using var log = new LogCapture();
        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])good.Clone();
            // Overwrites one to five bytes, as the upper bound of Next is exclusive. Starting at
            // 12 spares the file header but exposes the table directory and the tables.
            for (int k = random.Next(1, 6); k > 0; k--) bytes[random.Next(12, bytes.Length)] = (byte)random.Next(256);
            var font = Font.FromBytes(bytes, "fuzz");
            // Refusing the font is an accepted outcome; the layout is tried just for those that
            // load.
            if (font == null) continue;
            var layout = font.GetLayout("xqc x\nqq", 24);
            // A NaN size would fail here as well, since its comparisons are false.
            Assert.True(layout.Width >= 0 && layout.Height >= 0);
            font.Destroy();
        }
    }
}
