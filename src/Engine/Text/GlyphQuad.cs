using Engine.Assets;

namespace Engine.Text;

/// <summary>One glyph of a <see cref="TextLayout"/>: which page texture to sample, where to draw, and which part of the page.</summary>
public readonly struct GlyphQuad
{
    /// <summary>Creates a quad.</summary>
    public GlyphQuad(Texture2D page, Rect rect, Rect uv, int codepoint, int line)
    {
        Page = page; Rect = rect; Uv = uv; Codepoint = codepoint; Line = line;
    }

    /// <summary>The atlas page to sample: white RGB, glyph coverage in alpha.</summary>
    public Texture2D Page { get; }
    /// <summary>Where to draw, in UI pixels relative to the text's top-left corner, y down.</summary>
    public Rect Rect { get; }
    /// <summary>The page area in 0..1 texture coordinates, v = 0 at the page's bottom row: the quad's top edge samples <see cref="Rect.YMax"/>, its bottom edge <see cref="Rect.Y"/>.</summary>
    public Rect Uv { get; }
    /// <summary>The character drawn.</summary>
    public int Codepoint { get; }
    /// <summary>The line the glyph is on (0 the first).</summary>
    public int Line { get; }
}
