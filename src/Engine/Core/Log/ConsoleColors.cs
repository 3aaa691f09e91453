using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Turns &lt;color=#RRGGBB&gt;…&lt;/color&gt; tags into 24-bit terminal colour sequences, or strips them.</summary>
public static partial class ConsoleColors
{
    [GeneratedRegex(@"<color=#?([0-9A-Fa-f]{6})(?:[0-9A-Fa-f]{2})?>|</color>")]
    private static partial Regex Tag();

    /// <summary>The text with colour tags replaced by ANSI sequences; nested tags restore the outer colour.</summary>
    public static string ToAnsi(string text)
    {
        if (!text.Contains("color", StringComparison.Ordinal)) return text;
        var stack = new Stack<string>();
        var sb = new StringBuilder(text.Length + 16);
        int last = 0;
        foreach (Match m in Tag().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            last = m.Index + m.Length;
            if (m.Groups[1].Success)
            {
                var hex = m.Groups[1].Value;
                int r = Convert.ToInt32(hex[..2], 16), g = Convert.ToInt32(hex[2..4], 16), b = Convert.ToInt32(hex[4..], 16);
                var seq = $"\u001b[38;2;{r};{g};{b}m";
                stack.Push(seq);
                sb.Append(seq);
            }
            else if (stack.Count > 0)
            {
                stack.Pop();
                sb.Append(stack.Count > 0 ? stack.Peek() : "\u001b[0m");
            }
            else sb.Append(m.Value); // a stray closing tag stays as written
        }
        sb.Append(text, last, text.Length - last);
        if (stack.Count > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    /// <summary>The text without colour tags.</summary>
    public static string Strip(string text) => text.Contains("color", StringComparison.Ordinal) ? Tag().Replace(text, "") : text;
}
