/*
 * Parses colour and size tags out of the label's text into runs, each holding plain text and
 * optional overrides. The tag-free text goes out through DisplayText, and DrawLine receives one
 * line at a time, finds that line in the plain text and draws the run pieces covering it from left
 * to right. Runs refreshes the cached list and plain text together, so code needing either goes
 * through it first.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;

namespace UIKit;

/// <summary>A text label whose text may hold colour and size tags: &lt;color=#RRGGBB&gt;…&lt;/color&gt;, &lt;size=N&gt;…&lt;/size&gt;.</summary>
public sealed class RichLabel : TextLabel
{
    /// <summary>
    /// A null colour or size falls back to the label's Format at draw time, so a Format change
    /// needs no new parse.
    /// </summary>
    private readonly record struct Run(string Text, Color? Color, float? Size);

    private string parsedFrom = "";
    private List<Run> runs = new();
    private string plain = "";

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            Runs();
            return plain;
        }
    }

    private List<Run> Runs()
    {
        // Compares references, not characters: an equal string in another instance only costs a
        // repeated parse.
        if (!ReferenceEquals(parsedFrom, Text))
        {
            parsedFrom = Text;
            runs = Parse(Text);
            plain = string.Concat(runs.Select(r => r.Text));
        }
        return runs;
    }

    /// <inheritdoc/>
    protected override string DisplayText => PlainText;

    /// <inheritdoc/>
    protected override void DrawLine(UiPainter painter, string line, Vector2 at, Font font)
    {
        // Walk the runs over the whole text and draw the part of each that falls on this line.
        float x = at.X;
        foreach (var run in RunsOf(line))
        {
            float size = run.Size ?? Format.Size;
            painter.Text(run.Text, new Vector2(x, at.Y), size, run.Color ?? Format.Color, font);
            x += font.Measure(run.Text, size).X;
        }
    }

    private IEnumerable<Run> RunsOf(string line)
    {
        // Map the line back onto the tagged runs by matching its characters in order.
        var runs = Runs();
        int start = PlainText.IndexOf(line, StringComparison.Ordinal);
        if (start < 0) { yield return new Run(line, null, null); yield break; }
        int end = start + line.Length, pos = 0;
        foreach (var r in runs)
        {
            // Clips the run to the line, in plain-text offsets. With runs "ab" and "cde" and line
            // "bcd", start is 1 and end is 4, giving "b" and then "cd".
            int a = Math.Max(start, pos), b = Math.Min(end, pos + r.Text.Length);
            if (b > a) yield return r with { Text = r.Text.Substring(a - pos, b - a) };
            pos += r.Text.Length;
        }
    }

    private static List<Run> Parse(string s)
    {
        var runs = new List<Run>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        // Stamps pending text with the styles on top of the stacks, so it must run before a push
        // or pop.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                if (close > i)
                {
                    // A tag that matches no case below falls through, and its '<' and the rest
                    // stay as literal text.
                    string tag = s[(i + 1)..close];
                    if (tag.StartsWith("color=", StringComparison.Ordinal) && Color.TryParseHtml(tag[6..], out var c)) { Flush(); colors.Push(c); i = close; continue; }
                    if (tag.StartsWith("size=", StringComparison.Ordinal) && float.TryParse(tag[5..], System.Globalization.CultureInfo.InvariantCulture, out var z) && z > 0) { Flush(); sizes.Push(z); i = close; continue; }
                    if (tag == "/color" && colors.Count > 0) { Flush(); colors.Pop(); i = close; continue; }
                    if (tag == "/size" && sizes.Count > 0) { Flush(); sizes.Pop(); i = close; continue; }
                }
            }
            if (s[i] != '\n') sb.Append(s[i]);
            else { sb.Append('\n'); }
        }
        Flush();
        return runs;
    }
}
