using Engine.Assets;
using Engine.Tests.Core;
using Engine.Text;
using static Engine.Tests.Text.TestFontBuilder;

namespace Engine.Tests.Text;

/// <summary>Glyph rasterising: the built-in font's Latin and CJK faces, exact coverage of known outlines, the replacement glyph.</summary>
public sealed class GlyphTests
{
    public GlyphTests() => EngineLoop.Reset(new ManualClock());

    // Sum of the glyph's coverage (alpha) inside its rectangle of the page.
    private static long Ink(AtlasGlyph g)
    {
        if (!g.HasInk) return 0;
        var p = g.Page!.GetRawData();
        long sum = 0;
        for (int y = (int)g.Pixels.Y; y < g.Pixels.YMax; y++)
            for (int x = (int)g.Pixels.X; x < g.Pixels.XMax; x++) sum += p[(y * g.Page.Width + x) * 4 + 3];
        return sum;
    }

    [Theory]
    [InlineData('A', 0)]
    [InlineData('0', 0)]
    [InlineData('g', 0)]
    [InlineData('启', 1)] // simplified
    [InlineData('動', 1)] // traditional
    [InlineData('遊', 1)]
    public void The_built_in_font_draws_latin_from_its_first_face_and_cjk_from_its_fallback(char c, int face)
    {
        var atlas = Font.Default.GetAtlas(24);
        var g = atlas.GetGlyph(c);
        Assert.True(Font.Default.HasCharacter(c));
        Assert.False(g.IsReplacement);
        Assert.Equal(face, g.Face);
        Assert.True(Ink(g) > 255 * 10, $"'{c}' has too little ink: {Ink(g)}");
        Assert.InRange(g.Advance, 5, 30);
    }

    [Theory]
    [InlineData("。，、「」！？：；（）")] // CJK and full-width punctuation
    [InlineData("かなカナ")]
    [InlineData("ÀéñßΩЖ€…")]
    public void The_built_in_font_draws_punctuation_kana_and_accented_letters(string text)
    {
        var atlas = Font.Default.GetAtlas(24);
        foreach (char c in text)
        {
            var g = atlas.GetGlyph(c);
            Assert.False(g.IsReplacement, $"'{c}' is missing");
            Assert.True(g.HasInk, $"'{c}' has no ink");
        }
    }

    [Theory]
    [InlineData(' ')]
    [InlineData('\u3000')] // ideographic space
    public void Spaces_advance_without_ink(char c)
    {
        var g = Font.Default.GetAtlas(24).GetGlyph(c);
        Assert.False(g.HasInk);
        Assert.Null(g.Page);
        Assert.True(g.Advance > 0);
    }

    [Fact]
    public void A_character_no_face_has_draws_as_the_replacement_glyph()
    {
        const int absent = 0x10FFFD; // a private-use character no built-in face maps
        Assert.False(Font.Default.HasCharacter(absent));
        var atlas = Font.Default.GetAtlas(24);
        var missing = atlas.GetGlyph(absent);
        var replacement = atlas.GetGlyph(0xFFFD);
        Assert.True(missing.IsReplacement);
        Assert.False(replacement.IsReplacement);
        Assert.Equal((replacement.Face, replacement.Glyph, replacement.Uv), (missing.Face, missing.Glyph, missing.Uv));
        Assert.True(Ink(missing) > 0);
    }

    // A box of 1..4 units by 0..2 units at 32 px (half a pixel per unit) covers x 0.5..2 px and 1 px of height;
    // the same outline stored as TrueType quadratics and as CFF charstrings.
    public static TheoryData<string, int, int[]> BoxCoverage => new()
    {
        { "glyf", 32, new[] { 0, 128, 255, 0 } },
        { "glyf", 64, new[] { 0, 255, 255, 255, 0 } },
        { "CFF ", 32, new[] { 0, 128, 255, 0 } },
        { "CFF ", 64, new[] { 0, 255, 255, 255, 0 } },
    };

    [Theory]
    [MemberData(nameof(BoxCoverage))]
    public void A_box_gets_its_exact_area_as_coverage(string outlines, int pixelSize, int[] bottomRow)
    {
        var b = new TestFontBuilder { Outlines = outlines };
        b.Glyph(8, [Box(1, 0, 4, 2)], 'x');
        var atlas = Font.FromBytes(b.Build(), "box")!.GetAtlas(pixelSize);
        var g = atlas.GetGlyph('x');
        var row = Enumerable.Range(0, bottomRow.Length).Select(i => (int)g.Page!.GetPixel((int)g.Pixels.X + i, (int)g.Pixels.Y + 1).A255()).ToArray();
        Assert.Equal(bottomRow, row);
        Assert.Equal(new Color(1, 1, 1, 0), g.Page!.GetPixel((int)g.Pixels.X, (int)g.Pixels.Y)); // padding row: white, transparent
    }

    public static TheoryData<string, Pt[][], int> Windings => new()
    {
        // Two overlapping boxes turning the same way: non-zero fills the overlap once, not twice.
        { "overlap", new[] { Box(0, 0, 8, 8), Box(4, 0, 12, 8) }, 255 },
        // An inner box turning the other way cuts a hole.
        { "hole", new[] { Box(0, 0, 12, 8), Box(4, 0, 8, 8, reversed: true) }, 0 },
    };

    [Theory]
    [MemberData(nameof(Windings))]
    public void Contours_fill_by_the_non_zero_rule(string name, Pt[][] contours, int middle)
    {
        var b = new TestFontBuilder();
        b.Glyph(12, contours, 'x');
        var g = Font.FromBytes(b.Build(), name)!.GetAtlas(64).GetGlyph('x');
        // Pixel x = 6 of the outline (the overlap or the hole) sits one padding pixel further right; row 4 is mid-height.
        var page = g.Page!;
        Assert.Equal(middle, page.GetPixel((int)g.Pixels.X + 1 + 6, (int)g.Pixels.Y + 1 + 4).A255());
        Assert.Equal(255, page.GetPixel((int)g.Pixels.X + 1 + 1, (int)g.Pixels.Y + 1 + 4).A255());
    }

    [Fact]
    public void A_composite_glyph_draws_its_parts_moved_and_scaled()
    {
        var b = new TestFontBuilder();
        int box = b.Glyph(8, [Box(0, 0, 4, 4)]);
        b.Composite(32, [(box, 0, 0, 1f), (box, 16, 0, 1.5f)], 'c');
        var g = Font.FromBytes(b.Build(), "composite")!.GetAtlas(64).GetGlyph('c');
        // Parts cover 0..4 and 16..22 across, 0..6 up: 22 + 2 padding wide, 6 + 2 high.
        Assert.Equal((24f, 8f), (g.Pixels.Width, g.Pixels.Height));
        Assert.Equal(4 * 4 * 255 + 6 * 6 * 255, Ink(g));
    }

    [Theory]
    [InlineData("glyf")]
    [InlineData("CFF ")] // the same curve raised to a cubic
    public void Curves_are_filled_smoothly_between_their_points(string outlines)
    {
        // A box whose top edge is replaced by a curve through an off-curve control point.
        var b = new TestFontBuilder { Outlines = outlines };
        b.Glyph(40, [[new(0, 0), new(0, 16), new(16, 48, On: false), new(32, 16), new(32, 0)]], 'q');
        var g = Font.FromBytes(b.Build(), "curve")!.GetAtlas(64).GetGlyph('q');
        // Area: box 32x16 plus the parabola segment 2/3 * 32 * 16.
        double expected = (32 * 16 + 2.0 / 3 * 32 * 16) * 255;
        Assert.InRange(Ink(g), expected * 0.99, expected * 1.01);
    }
}

internal static class ColorBytes
{
    public static int A255(this Color c) => c.ToBytes().A;
}
