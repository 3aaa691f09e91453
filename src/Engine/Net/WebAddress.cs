namespace Engine.Net;

/// <summary>Where a request goes: an http(s) URI, or a local file (from a file URL or a plain path).</summary>
internal readonly record struct WebAddress(Uri? HttpUri, string? LocalPath)
{
    /// <summary>True when the request reads a local file.</summary>
    public bool IsLocal => LocalPath != null;

    /// <summary>Classifies a URL or path; throws <see cref="ArgumentException"/> when it cannot be used.</summary>
    public static WebAddress Parse(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("A web request needs a URL or a path.", nameof(url));
        int colon = url.IndexOf(':');
        if (colon < 0 || !IsScheme(url.AsSpan(0, colon))) return new WebAddress(null, Path.GetFullPath(url));

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new ArgumentException($"Cannot parse URL '{url}'.", nameof(url));
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new WebAddress(uri, null);
        if (uri.IsFile) return new WebAddress(null, uri.LocalPath);
        throw new ArgumentException($"Unsupported URL scheme '{uri.Scheme}' in '{url}': use http, https, file or a plain path.", nameof(url));
    }

    // RFC 3986 scheme: a letter followed by letters, digits, '+', '-' or '.'; a one-letter "scheme" is a Windows drive.
    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (s.Length < 2 || !char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }
}
