using System.Numerics;
using Engine.Assets;
using Engine.Text;
using static Engine.Tests.Text.TestFontBuilder;

namespace Engine.Tests.Text;

/// <summary>Text layout: line splitting, advances and kerning, measured size, quad placement, the layout cache.</summary>
public sealed class LayoutTests
{
    public LayoutTests() => EngineLoop.Reset(new ManualClock());

    // 'a' is a 24x40 box advancing 32 units, 'b' a 8x8 box advancing 16, ' ' advances 8, '中' and '。' advance 64;
    // 'a' then 'b' kerns by -8.
    // At 64 px one unit is one pixel; lines are 64 px apart (ascender 48 + descender 16).
    private static Font TestFont(bool kerning = true)
    {
        var b = new TestFontBuilder();
        int a = b.Glyph(32, [Box(0, 0, 24, 40)], 'a');
        int bb = b.Glyph(16, [Box(0, 0, 8, 8)], 'b');
        b.Glyph(8, [], ' ');
        b.Glyph(64, [Box(0, 0, 60, 40)], '中');
        b.Glyph(64, [Box(0, 0, 10, 10)], '。');
        if (kerning) b.Kern(a, bb, -8);
        return Font.FromBytes(b.Build(), "layout")!;
    }

    public static TheoryData<string, float, float, float, int> Measures => new()
    {
        { "", 64, 0, 0, 0 },
        { "a", 64, 32, 64, 1 },
        { "ab", 64, 40, 64, 1 },              // kerned
        { "ba", 64, 48, 64, 1 },              // no pair this way round
        { "a b", 64, 56, 64, 1 },
        { "a\tb", 64, 80, 64, 1 },            // a tab is four spaces
        { "ab\nbbbb\nb", 64, 64, 192, 3 },    // the widest line, all lines
        { "a\n", 64, 32, 128, 2 },            // a trailing newline opens an empty line
        { "aa", 32, 32, 32, 1 },              // half the size, half the measures
        { "a\r\n\u200Ba", 64, 32, 128, 2 },   // carriage returns and zero-width format characters take no room
        { "ab", 0, 0, 0, 0 },                 // no size, no text
        { "ab", -4, 0, 0, 0 },
        { "ab", float.NaN, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void Layout_measures_the_widest_line_by_all_lines(string text, float size, float width, float height, int lines)
    {
        var layout = TestFont().GetLayout(text, size);
        Assert.Equal((width, height, lines), (layout.Width, layout.Height, layout.LineCount));
        Assert.Equal(new Vector2(width, height), TestFont().Measure(text, size));
    }

    public static TheoryData<string, float, float[]> Wraps => new()
    {
        { "aa aa", 100, new float[] { 64, 64 } },          // breaks after the space, which hangs off the line
        { "aa aa", 200, new float[] { 136 } },             // fits
        { "aa aa", 0, new float[] { 136 } },               // no wrap width
        { "aaaa", 70, new float[] { 64, 64 } },            // a word wider than the line is cut where it overflows
        { "中中中", 150, new float[] { 128, 64 } },         // CJK breaks between any two characters
        { "中中。", 150, new float[] { 64, 128 } },         // but never before closing punctuation
        { "a 中", 60, new float[] { 32, 64 } },
        { "ab中", 60, new float[] { 40, 64 } },            // before a CJK character, even without a space
        { "aa\naa aa", 100, new float[] { 64, 64, 64 } }, // explicit and wrapped breaks together
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Lines_wrap_at_break_opportunities_within_the_width(string text, float maxWidth, float[] lineWidths)
    {
        var layout = TestFont().GetLayout(text, 64, maxWidth);
        Assert.Equal(lineWidths, layout.LineWidths.ToArray());
        Assert.Equal(lineWidths.Length * 64, layout.Height);
        Assert.Equal(lineWidths.Max(), layout.Width);
        // Every line starts again at the left edge, one line height further down: each test glyph stands on the
        // baseline, so its bitmap ends one padding pixel below it.
        foreach (var group in layout.Quads.ToArray().GroupBy(q => q.Line))
        {
            Assert.Equal(-1, group.First().Rect.X);
            Assert.All(group, q => Assert.Equal(group.Key * 64 + 48 + 1, q.Rect.YMax));
        }
        Assert.Equal(text.Count(c => c != ' ' && c != '\n'), layout.Quads.Length);
    }

    public static TheoryData<string, float, string[]> LineTextCases => new()
    {
        { "aa aa", 100, new[] { "aa", "aa" } },          // the space a line wraps after is not part of it
        { "aaaa", 70, new[] { "aa", "aa" } },
        { "中中。", 150, new[] { "中", "中。" } },
        { "ab中", 60, new[] { "ab", "中" } },
        { "aa\naa aa", 100, new[] { "aa", "aa", "aa" } },
        { "a \r\nb\n", 0, new[] { "a ", "b", "" } },     // explicit breaks keep the line's own spaces
        { "", 0, new string[0] },
    };

    [Theory]
    [MemberData(nameof(LineTextCases))]
    public void Each_line_gives_its_text_as_laid_out(string text, float maxWidth, string[] lines)
    {
        var layout = TestFont().GetLayout(text, 64, maxWidth);
        Assert.Equal(lines, layout.LineTexts);
        Assert.Same(layout.LineTexts, layout.LineTexts);
    }

    [Fact]
    public void A_wrapped_layout_is_cached_apart_from_the_unwrapped_one()
    {
        var font = TestFont();
        var wrapped = font.GetLayout("aa aa", 64, 100);
        Assert.Same(wrapped, font.GetLayout("aa aa", 64, 100));
        Assert.Same(wrapped, TextLayout.Get("aa aa", font, 64, 100));
        Assert.NotSame(wrapped, font.GetLayout("aa aa", 64));
        Assert.Same(font.GetLayout("aa aa", 64), font.GetLayout("aa aa", 64, 0));
        Assert.Equal((100f, 0f), (wrapped.MaxWidth, font.GetLayout("aa aa", 64).MaxWidth));
    }

    [Fact]
    public void Quads_sit_on_each_line_baseline_from_the_top_left_with_y_down()
    {
        var layout = TestFont().GetLayout("ab\nb", 64);
        var quads = layout.Quads.ToArray();
        Assert.Equal(3, quads.Length);
        // Bitmaps carry one pixel of padding; the baseline of line 0 is 48 px down, of line 1 112 px down.
        Assert.Equal(new Rect(-1, 48 - 41, 26, 42), quads[0].Rect);
        Assert.Equal(new Rect(24 - 1, 48 - 9, 10, 10), quads[1].Rect);
        Assert.Equal(new Rect(-1, 112 - 9, 10, 10), quads[2].Rect);
        Assert.Equal(new[] { 0, 0, 1 }, quads.Select(q => q.Line));
        Assert.Equal("abb", string.Concat(quads.Select(q => (char)q.Codepoint)));
        // Each quad samples exactly its glyph's page rectangle.
        var atlas = layout.Atlas!;
        Assert.Equal(atlas.GetGlyph('a').Uv, quads[0].Uv);
        Assert.Same(atlas.Pages[0], quads[0].Page);
        Assert.Equal(quads[0].Rect.Width / atlas.PageSize, quads[0].Uv.Width, 5);
    }

    [Fact]
    public void The_same_text_font_and_size_give_the_cached_layout_and_any_change_a_new_one()
    {
        var font = TestFont();
        var other = TestFont();
        var first = font.GetLayout("ab", 20);
        Assert.Same(first, font.GetLayout("ab", 20));
        Assert.Same(first, TextLayout.Get("ab", font, 20));
        Assert.NotSame(first, font.GetLayout("ab ", 20));
        Assert.NotSame(first, font.GetLayout("ab", 21));
        Assert.NotSame(first, other.GetLayout("ab", 20));
        Assert.Same(Font.Default.GetLayout("ab", 20), TextLayout.Get("ab", null, 20));
        Assert.Same(first, font.GetLayout("ab", 20)); // still cached after the others
    }

    [Fact]
    public void The_layout_cache_is_bounded_and_drops_the_least_recently_used()
    {
        var font = TestFont();
        var oldest = font.GetLayout("x0", 16);
        var kept = font.GetLayout("x1", 16);
        for (int i = 2; i <= Font.LayoutCacheCapacity; i++)
        {
            font.GetLayout("x" + i, 16);
            Assert.Same(kept, font.GetLayout("x1", 16)); // used again, so never the least recent
        }
        Assert.NotSame(oldest, font.GetLayout("x0", 16));
        Assert.Same(kept, font.GetLayout("x1", 16));
    }

    [Fact]
    public void Adding_a_fallback_redraws_characters_that_came_from_further_down_the_chain()
    {
        var font = TestFont();
        var b = new TestFontBuilder();
        b.Glyph(40, [Box(0, 0, 30, 30)], 'z');
        var fallback = Font.FromBytes(b.Build(), "z")!;
        var before = font.GetLayout("z", 64);
        Assert.Equal(1, font.GetAtlas(64).GetGlyph('z').Face); // the built-in Latin face
        font.AddFallback(fallback);
        Assert.Equal(fallback, Assert.Single(font.Fallbacks));
        var after = font.GetLayout("z", 64);
        Assert.NotSame(before, after);
        Assert.Equal(40, after.Width);
        Assert.Equal(new Rect(-1, 48 - 31, 32, 32), after.Quads[0].Rect);
    }

    [Fact]
    public void A_change_further_down_the_chain_reaches_the_fonts_above()
    {
        var font = TestFont();
        var middle = TestFont();
        var b = new TestFontBuilder();
        b.Glyph(40, [Box(0, 0, 30, 30)], 'z');
        var last = Font.FromBytes(b.Build(), "z")!;
        font.AddFallback(middle);
        Assert.Equal(2, font.GetAtlas(64).GetGlyph('z').Face); // the built-in Latin face after the two test faces
        middle.AddFallback(last);
        Assert.Equal(40, font.GetLayout("z", 64).Width);
        Assert.Equal(2, font.GetAtlas(64).GetGlyph('z').Face);
        Assert.Equal(40, font.GetAtlas(64).GetGlyph('z').Advance);
        last.Destroy();
        Assert.NotEqual(40, font.GetLayout("z", 64).Width); // back to the built-in face
    }

    [Fact]
    public void Destroying_a_font_destroys_its_atlas_pages_and_its_text_falls_back_to_the_default_font()
    {
        var font = TestFont();
        var page = font.GetLayout("ab", 32).Quads[0].Page;
        font.Destroy();
        Assert.True(page.IsDestroyed);
        Assert.Empty(font.Atlases);
        Assert.Same(Font.Default.GetLayout("ab", 32), font.GetLayout("ab", 32));
        Assert.Throws<InvalidOperationException>(() => font.GetAtlas(32));
    }

    public static TheoryData<string> LatinAndCjk => new() { "v1.0.1 r101/101 c25", "启动游戏中...", "啟動遊戲中...", "Score 分数 100" };

    [Theory]
    [MemberData(nameof(LatinAndCjk))]
    public void The_built_in_font_lays_out_latin_and_cjk_inside_the_measured_box(string text)
    {
        var layout = Font.Default.GetLayout(text, 24);
        Assert.Equal(1, layout.LineCount);
        Assert.InRange(layout.Height, 24, 36);
        Assert.InRange(layout.Width, text.Length * 5, text.Length * 26);
        Assert.Equal(text.Count(c => c != ' '), layout.Quads.Length);
        foreach (var q in layout.Quads)
        {
            Assert.InRange(q.Rect.X, -2, layout.Width + 2);
            Assert.InRange(q.Rect.YMax, 0, layout.Height + 2);
            Assert.InRange(q.Rect.Y, -2, layout.Height);
        }
    }
}
