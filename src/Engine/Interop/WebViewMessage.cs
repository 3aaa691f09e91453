namespace Engine.Interop;

/// <summary>A message a web page sends to the game as a URL, e.g. "app://close?reason=done": scheme, path and arguments.</summary>
public sealed class WebViewMessage
{
    private WebViewMessage(string raw, string scheme, string path, IReadOnlyDictionary<string, string> args)
    {
        RawMessage = raw; Scheme = scheme; Path = path; Args = args;
    }

    /// <summary>The text as the page sent it.</summary>
    public string RawMessage { get; }
    /// <summary>The part before "://" (empty when absent).</summary>
    public string Scheme { get; }
    /// <summary>The part after the scheme and before "?", without a trailing "/", percent-decoded.</summary>
    public string Path { get; }
    /// <summary>Query arguments, percent-decoded ("+" is a space); a repeated key keeps its last value.</summary>
    public IReadOnlyDictionary<string, string> Args { get; }

    /// <summary>Splits a message text into its parts; any text gives a message.</summary>
    public static WebViewMessage Parse(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var rest = raw;
        var scheme = "";
        int sep = rest.IndexOf("://", StringComparison.Ordinal);
        if (sep >= 0)
        {
            scheme = rest[..sep];
            rest = rest[(sep + 3)..];
        }
        var query = "";
        int q = rest.IndexOf('?');
        if (q >= 0)
        {
            query = rest[(q + 1)..];
            rest = rest[..q];
        }
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = DecodeQuery(eq >= 0 ? pair[..eq] : pair);
            args[key] = eq >= 0 ? DecodeQuery(pair[(eq + 1)..]) : "";
        }
        return new WebViewMessage(raw, scheme, Uri.UnescapeDataString(rest.TrimEnd('/')), args);
    }

    /// <inheritdoc/>
    public override string ToString() => RawMessage;

    private static string DecodeQuery(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
