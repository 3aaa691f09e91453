using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Text;

namespace UIKit;

/// <summary>Font family, size, colour and alignment of a text.</summary>
public sealed class TextFormat
{
    /// <summary>Font family; empty for the default family.</summary>
    public string Font { get; set; } = "";
    /// <summary>Size in design pixels.</summary>
    public float Size { get; set; } = 24;
    /// <summary>Colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Horizontal alignment in the box.</summary>
    public TextAlign Align { get; set; }

    /// <summary>A copy.</summary>
    public TextFormat Clone() => (TextFormat)MemberwiseClone();
}

/// <summary>A text in a box: lines split at '\n', optionally wrapped to the width, aligned, centred vertically.</summary>
public class TextLabel : Widget
{
    private string text = "";
    private TextFormat applied = new();
    private TextFormat pending = new();
    private IReadOnlyList<string>? lines;

    /// <summary>Creates an empty label; labels let clicks through to what holds them.</summary>
    public TextLabel() => Touchable = false;

    /// <summary>The text.</summary>
    public virtual string Text { get => text; set { text = value ?? ""; lines = null; } }

    /// <summary>The format to edit; changes show after <see cref="ApplyTextFormat"/>.</summary>
    public TextFormat TextFormat => pending;

    /// <summary>Sets and applies a whole format.</summary>
    public TextFormat Format { get => applied; set { pending = value.Clone(); ApplyTextFormat(); } }

    /// <summary>Makes the edited <see cref="TextFormat"/> the one drawn.</summary>
    public void ApplyTextFormat()
    {
        applied = pending.Clone();
        lines = null;
    }

    /// <summary>Wraps lines that are wider than the box.</summary>
    public bool WordWrap { get => wordWrap; set { wordWrap = value; lines = null; } }
    private bool wordWrap = true;

    /// <summary>The font drawn with.</summary>
    public Font ResolvedFont => UiFonts.Resolve(applied.Font);

    /// <summary>Size of the laid-out text in design pixels.</summary>
    public Vector2 TextSize
    {
        get
        {
            var ls = Lines();
            float w = 0;
            foreach (var l in ls) w = Math.Max(w, Measure(l));
            return new Vector2(w, ls.Count * LineHeight);
        }
    }

    /// <summary>Height of one line.</summary>
    protected float LineHeight => Math.Max(1, ResolvedFont.Measure("Ag", applied.Size).Y);

    /// <summary>Width of a run of text in the label's format.</summary>
    protected float Measure(string s) => s.Length == 0 ? 0 : ResolvedFont.Measure(s, applied.Size).X;

    /// <summary>The lines drawn: the text split at '\n' and, with <see cref="WordWrap"/>, wrapped to the width.</summary>
    protected virtual string DisplayText => text;

    /// <summary>The displayed lines, as the engine lays the text out in the label's font (wrapped to the width with <see cref="WordWrap"/>).</summary>
    public IReadOnlyList<string> Lines()
    {
        if (lines != null) return lines;
        var layout = TextLayout.Get(DisplayText, ResolvedFont, applied.Size, WordWrap ? Math.Max(0, Width) : 0);
        return lines = layout.LineCount == 0 ? [""] : layout.LineTexts;
    }

    /// <inheritdoc/>
    protected override void OnSizeChanged() => lines = null;

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        var ls = Lines();
        float lh = LineHeight;
        float y = (Height - ls.Count * lh) / 2;
        var font = ResolvedFont;
        for (int i = 0; i < ls.Count; i++) // indexed: a foreach over the interface would allocate every frame
        {
            DrawLine(painter, ls[i], new Vector2(AlignX(Measure(ls[i])), y), font);
            y += lh;
        }
    }

    /// <summary>Left edge of a line of the given width.</summary>
    protected float AlignX(float lineWidth) => applied.Align switch
    {
        TextAlign.Center => (Width - lineWidth) / 2,
        TextAlign.Right => Width - lineWidth,
        _ => 0,
    };

    /// <summary>Draws one laid-out line.</summary>
    protected virtual void DrawLine(UiPainter painter, string line, Vector2 at, Font font) =>
        painter.Text(line, at, applied.Size, applied.Color, font);
}
