using System.Numerics;
using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// Text laid out in a font at a size: lines split at '\n' (and wrapped to a width when one is given), pen advances
/// with kerning, the measured size
/// (widest line by all lines) and one <see cref="GlyphQuad"/> per inked glyph, in UI pixels from the text's
/// top-left corner with y down. Immutable; <see cref="Get(string, Font?, float)"/> returns a cached layout while text, font and size stay the same.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Largest pixel size glyphs are rasterised at; larger text scales those glyphs up.</summary>
    public const int MaxPixelSize = 256;

    private readonly GlyphQuad[] quads;
    private readonly float[] lineWidths;
    private readonly int[] lineStarts;
    private string[]? lineTexts;

    internal TextLayout(string text, Font font, float fontSize, float maxWidth, GlyphQuad[] quads, float[] lineWidths, int[] lineStarts, float lineHeight, float ascent, GlyphAtlas? atlas)
    {
        Text = text; Font = font; FontSize = fontSize; MaxWidth = maxWidth > 0 ? maxWidth : 0; this.quads = quads; this.lineWidths = lineWidths;
        this.lineStarts = lineStarts;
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
    /// <summary>The wrap width in UI pixels (0: lines break only at '\n').</summary>
    public float MaxWidth { get; }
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
    /// <summary>Index in <see cref="Text"/> where each line begins.</summary>
    public ReadOnlySpan<int> LineStarts => lineStarts;

    /// <summary>The text of each line as laid out, without its line break; a line that wrapped also without the spaces it broke after (made once per layout).</summary>
    public IReadOnlyList<string> LineTexts => lineTexts ??= MakeLineTexts();

    private string[] MakeLineTexts()
    {
        var result = new string[lineStarts.Length];
        for (int i = 0; i < result.Length; i++)
        {
            int end = i + 1 < lineStarts.Length ? lineStarts[i + 1] : Text.Length;
            var line = Text[lineStarts[i]..end];
            bool wrapped = end < Text.Length && Text[end - 1] != '\n';
            result[i] = wrapped ? line.TrimEnd(' ', '\t', '\u3000') : line.EndsWith("\r\n") ? line[..^2] : line.TrimEnd('\n');
        }
        return result;
    }

    /// <summary>The glyph quads to draw, in text order; characters without ink (spaces) have none.</summary>
    public ReadOnlySpan<GlyphQuad> Quads => quads;

    /// <summary>The layout of a text in a font (null for <see cref="Font.Default"/>) at an em size in UI pixels, from the font's cache.</summary>
    public static TextLayout Get(string text, Font? font, float size) => (font ?? Font.Default).GetLayout(text, size);

    /// <summary>The layout of a text wrapped to <paramref name="maxWidth"/> UI pixels (0 or less: no wrapping), from the font's cache.</summary>
    public static TextLayout Get(string text, Font? font, float size, float maxWidth) => (font ?? Font.Default).GetLayout(text, size, maxWidth);
}
