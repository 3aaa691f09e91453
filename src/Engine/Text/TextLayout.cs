using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Text laid out in a font at a size: lines split at '\n', pen advances with kerning, the measured size
/// (widest line by all lines) and one <see cref="GlyphQuad"/> per inked glyph, in UI pixels from the text's
/// top-left corner with y down. Immutable; <see cref="Get"/> returns a cached layout while text, font and size stay the same.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Largest pixel size glyphs are rasterised at; larger text scales those glyphs up.</summary>
    public const int MaxPixelSize = 256;

    private readonly GlyphQuad[] quads;
    private readonly float[] lineWidths;

    private TextLayout(string text, Font font, float fontSize, GlyphQuad[] quads, float[] lineWidths, float lineHeight, float ascent, GlyphAtlas? atlas)
    {
        Text = text; Font = font; FontSize = fontSize; this.quads = quads; this.lineWidths = lineWidths;
        LineHeight = lineHeight; Ascent = ascent; Atlas = atlas;
        Width = lineWidths.Length == 0 ? 0 : lineWidths.Max();
        Height = lineWidths.Length * lineHeight;
    }

    /// <summary>The text laid out.</summary>
    public string Text { get; }
    /// <summary>The font (its fallback chain supplies characters it lacks).</summary>
    public Font Font { get; }
    /// <summary>The em size in UI pixels.</summary>
    public float FontSize { get; }
    /// <summary>The atlas the glyphs come from (null for empty text or a non-positive size).</summary>
    public GlyphAtlas? Atlas { get; }
    /// <summary>Width of the widest line in UI pixels.</summary>
    public float Width { get; }
    /// <summary>Height of all lines in UI pixels (line count times <see cref="LineHeight"/>).</summary>
    public float Height { get; }
    /// <summary>The measured size: <see cref="Width"/> by <see cref="Height"/>.</summary>
    public Vector2 Measured => new(Width, Height);
    /// <summary>Distance between baselines of consecutive lines, from the font's metrics.</summary>
    public float LineHeight { get; }
    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent { get; }
    /// <summary>Number of lines (0 for empty text).</summary>
    public int LineCount => lineWidths.Length;
    /// <summary>Width of each line in UI pixels.</summary>
    public ReadOnlySpan<float> LineWidths => lineWidths;
    /// <summary>The glyph quads to draw, in text order; characters without ink (spaces) have none.</summary>
    public ReadOnlySpan<GlyphQuad> Quads => quads;

    /// <summary>The layout of a text in a font (null for <see cref="Font.Default"/>) at an em size in UI pixels, from the font's cache.</summary>
    public static TextLayout Get(string text, Font? font, float size) => (font ?? Font.Default).GetLayout(text, size);

    /// <summary>Lays out a text without looking in any cache.</summary>
    internal static TextLayout Build(string text, Font font, float size)
    {
        var faces = font.Faces;
        if (string.IsNullOrEmpty(text) || !(size > 0) || float.IsInfinity(size) || faces.Count == 0)
            return new TextLayout(text ?? "", font, size, [], [], 0, 0, null);
        int pixelSize = Math.Clamp((int)MathF.Round(size), 1, MaxPixelSize);
        float k = size / pixelSize; // atlas pixels to UI pixels
        var atlas = font.GetAtlas(pixelSize);
        var primary = faces[0];
        float unit = (float)pixelSize / primary.UnitsPerEm;
        float ascent = primary.Ascender * unit;
        float lineHeight = (primary.Ascender - primary.Descender + primary.LineGap) * unit;
        if (lineHeight <= 0) lineHeight = pixelSize;
        var tab = atlas.GetGlyph(' ').Advance * 4;

        var quads = new List<GlyphQuad>(text.Length);
        var widths = new List<float>();
        float pen = 0;
        int line = 0, previousGlyph = -1, previousFace = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                widths.Add(pen * k); pen = 0; line++; previousGlyph = -1;
                continue;
            }
            if (c == '\t') { pen += tab; previousGlyph = -1; continue; }
            if (c < 0x20 || c == 0x7F || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format) continue;
            var g = atlas.GetGlyph(c);
            if (previousGlyph >= 0 && previousFace == g.Face) pen += faces[g.Face].Kerning(previousGlyph, g.Glyph) * (float)pixelSize / faces[g.Face].UnitsPerEm;
            if (g.HasInk)
            {
                float x = MathF.Round(pen) + g.Offset.X, y = line * lineHeight + MathF.Round(ascent) + g.Offset.Y;
                quads.Add(new GlyphQuad(g.Page!, new Rect(x * k, y * k, g.Pixels.Width * k, g.Pixels.Height * k), g.Uv, c, line));
            }
            pen += g.Advance;
            previousGlyph = g.Glyph; previousFace = g.Face;
        }
        widths.Add(pen * k);
        return new TextLayout(text, font, size, quads.ToArray(), widths.ToArray(), lineHeight * k, ascent * k, atlas);
    }
}
