using System.Globalization;
using System.Text;
using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// Lays a text out line by line: glyphs of the current line wait in a buffer with their pen positions, so a line
/// that overflows the wrap width can be cut at its last break opportunity (after spaces, around CJK characters)
/// and the rest carried to the next line; a word longer than the width is cut where it overflows.
/// </summary>
internal sealed class TextLayoutBuilder
{
    private readonly record struct Placed(AtlasGlyph Glyph, float Pen, int Codepoint, int Index);

    private readonly List<Placed> line = new();
    private readonly List<GlyphQuad> quads = new();
    private readonly List<float> widths = new();
    private readonly List<int> starts = new() { 0 };
    private readonly GlyphAtlas atlas;
    private readonly IReadOnlyList<FontFace> faces;
    private readonly float k, ascent, lineHeight, wrap;
    private int lineIndex;

    private TextLayoutBuilder(GlyphAtlas atlas, IReadOnlyList<FontFace> faces, float k, float ascent, float lineHeight, float wrap)
    {
        this.atlas = atlas; this.faces = faces; this.k = k; this.ascent = ascent; this.lineHeight = lineHeight; this.wrap = wrap;
    }

    /// <summary>Lays out a text; <paramref name="maxWidth"/> in UI pixels wraps lines (0 or less: only '\n' breaks).</summary>
    public static TextLayout Build(string text, Font font, float size, float maxWidth)
    {
        var faces = font.Faces;
        if (string.IsNullOrEmpty(text) || !(size > 0) || float.IsInfinity(size) || faces.Count == 0)
            return new TextLayout(text ?? "", font, size, maxWidth, [], [], [], 0, 0, null);
        int pixelSize = Math.Clamp((int)MathF.Round(size), 1, TextLayout.MaxPixelSize);
        float k = size / pixelSize; // atlas pixels to UI pixels
        var atlas = font.GetAtlas(pixelSize);
        var primary = faces[0];
        float unit = (float)pixelSize / primary.UnitsPerEm;
        float lineHeight = (primary.Ascender - primary.Descender + primary.LineGap) * unit;
        if (lineHeight <= 0) lineHeight = pixelSize;
        float wrap = maxWidth > 0 && !float.IsInfinity(maxWidth) ? maxWidth / k : float.PositiveInfinity;
        var builder = new TextLayoutBuilder(atlas, faces, k, primary.Ascender * unit, lineHeight, wrap);
        builder.Run(text);
        builder.starts.RemoveAt(builder.starts.Count - 1); // the start of the line after the last
        return new TextLayout(text, font, size, maxWidth, builder.quads.ToArray(), builder.widths.ToArray(), builder.starts.ToArray(), lineHeight * k, primary.Ascender * unit * k, atlas);
    }

    private void Run(string text)
    {
        float tab = atlas.GetGlyph(' ').Advance * 4;
        float pen = 0, widthBeforeSpaces = 0;
        int breakAt = -1; float breakPen = 0, breakWidth = 0;
        int previous = -1; // previous character on this line
        bool inSpaces = false;
        int index = 0, at = 0; // string index of the next rune and of this one
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            at = index;
            index += rune.Utf16SequenceLength;
            if (c == '\n')
            {
                EndLine(line.Count, 0, pen, index);
                pen = 0; previous = -1; breakAt = -1; inSpaces = false;
                continue;
            }
            if (c < 0x20 && c != '\t' || c == 0x7F || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format) continue;
            bool space = c is ' ' or '\t' or 0x3000; // break opportunities; a no-break space draws as a glyph
            if (space)
            {
                if (!inSpaces) { widthBeforeSpaces = pen; inSpaces = true; }
                var s = atlas.GetGlyph(c);
                pen += c == '\t' ? tab : s.Advance;
                previous = c;
                continue;
            }
            var g = atlas.GetGlyph(c);
            if (previous >= 0 && CanBreakBetween(previous, c))
            {
                breakAt = line.Count; breakPen = pen; breakWidth = inSpaces ? widthBeforeSpaces : pen;
            }
            if (!inSpaces && line.Count > 0 && line[^1].Glyph.Face == g.Face)
                pen += faces[g.Face].Kerning(line[^1].Glyph.Glyph, g.Glyph) * (float)atlas.PixelSize / faces[g.Face].UnitsPerEm;
            inSpaces = false;
            if (pen + g.Advance > wrap && pen > 0)
            {
                if (breakAt > 0) { EndLine(breakAt, breakPen, breakWidth, breakAt < line.Count ? line[breakAt].Index : at); pen -= breakPen; }
                if (pen + g.Advance > wrap && line.Count > 0) { EndLine(line.Count, pen, pen, at); pen = 0; } // a word wider than the line
                else if (line.Count == 0) pen = 0;
                breakAt = -1;
            }
            line.Add(new Placed(g, pen, c, at));
            pen += g.Advance;
            previous = c;
        }
        EndLine(line.Count, 0, pen, index);
    }

    // Emits the first `count` buffered glyphs as a line of the given width; the rest move to the start of the next
    // line, which begins at string index `next`.
    private void EndLine(int count, float shift, float width, int next)
    {
        starts.Add(next);
        float baseline = lineIndex * lineHeight + MathF.Round(ascent);
        for (int i = 0; i < count; i++)
        {
            var (g, pen, c, _) = line[i];
            if (!g.HasInk) continue;
            float x = MathF.Round(pen) + g.Offset.X, y = baseline + g.Offset.Y;
            quads.Add(new GlyphQuad(g.Page!, new Rect(x * k, y * k, g.Pixels.Width * k, g.Pixels.Height * k), g.Uv, c, lineIndex));
        }
        widths.Add(width * k);
        line.RemoveRange(0, count);
        for (int i = 0; i < line.Count; i++) line[i] = line[i] with { Pen = line[i].Pen - shift };
        lineIndex++;
    }

    // A line may break after spaces and on either side of a CJK character, but never before closing punctuation
    // or after opening punctuation.
    private static bool CanBreakBetween(int before, int after)
    {
        if (IsClosing(after) || IsOpening(before)) return false;
        return before is ' ' or '\t' or 0x3000 || IsWide(before) || IsWide(after);
    }

    private static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool IsClosing(int c) => c is ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
        or '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or 'ー' or '…' or '～';

    private static bool IsOpening(int c) => c is '(' or '[' or '{' or '（' or '「' or '『' or '【' or '《' or '〈';
}
