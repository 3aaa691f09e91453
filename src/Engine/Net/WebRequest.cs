using System.Text;
using Engine.Assets;

namespace Engine.Net;

/// <summary>An HTTP(S) request, or a read of a local file (file URL or plain path), running in the background.
/// Yield it from a routine after <see cref="Send"/>; results are read on the main thread once <see cref="IsDone"/> is true.</summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private readonly WebAddress address;
    private readonly byte[]? body;
    private readonly string? contentType;
    private readonly WebForm? form;
    private readonly bool decodeImage;
    private readonly List<KeyValuePair<string, string>> headers = new();
    private int timeout;
    private long maxBodyBytes = DefaultMaxBodyBytes;
    private long maxDownloadBytes;
    private string? expectedMd5;
    private string? downloadPath;
    private WebTransfer? transfer;
    private WebTransferOutcome? outcome;
    private Texture2D? texture;
    private string? text;
    private bool disposed;

    private WebRequest(string url, string method, byte[]? body, string? contentType, WebForm? form, bool decodeImage)
    {
        address = WebAddress.Parse(url);
        Url = url;
        Method = method;
        this.body = body;
        this.contentType = contentType;
        this.form = form;
        this.decodeImage = decodeImage;
    }

    /// <summary>A GET of an http(s) URL, a file URL or a plain path; throws <see cref="ArgumentException"/> for a URL that cannot be parsed.</summary>
    public static WebRequest Get([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(LocalFileOf))] string url) => new(url, "GET", null, null, null, false);

    /// <summary>A POST of raw bytes (null or empty: no body) with the given content type.</summary>
    public static WebRequest Post(string url, byte[]? body, string contentType) => new(url, "POST", body, contentType, null, false);

    /// <summary>A multipart/form-data POST of the form's parts (as they are when the request is sent).</summary>
    public static WebRequest PostForm(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, "POST", null, null, form, false);
    }

    /// <summary>A GET whose body is decoded as a readable <see cref="Texture2D"/> (PNG or JPEG) on completion.</summary>
    public static WebRequest GetTexture([ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(WebRequest), Resolver = nameof(LocalFileOf))] string url) => new(url, "GET", null, null, null, true);

    /// <summary>The URL or path the request was made for.</summary>
    public string Url { get; }

    /// <summary>The local file a URL or plain path reads (a file URL's path), or null for a web address or an unusable one.</summary>
    public static string? LocalFileOf(string url)
    {
        try { return WebAddress.Parse(url).LocalPath; }
        catch (ArgumentException) { return null; }
    }
    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }
    /// <summary>True once <see cref="Send"/> (or <see cref="Abort"/>) was called.</summary>
    public bool IsSent => transfer != null || outcome != null;

    /// <summary>Time-out of the whole request in whole seconds; 0 means none. Set before sending.</summary>
    public int Timeout
    {
        get => timeout;
        set
        {
            EnsureConfigurable();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeout = value;
        }
    }

    /// <summary>Default of <see cref="MaxBodyBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

    /// <summary>Largest body kept in memory (text, data, images, error pages), in bytes; a longer body fails the request with
    /// <see cref="WebRequestResult.ConnectionError"/> and is not kept. Bodies streamed to <see cref="DownloadPath"/> are bounded by
    /// <see cref="MaxDownloadBytes"/> instead. Set before sending.</summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            EnsureConfigurable();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            maxBodyBytes = value;
        }
    }

    /// <summary>Largest body streamed to <see cref="DownloadPath"/>, in bytes (decoded bytes when the server compresses the body); 0, the
    /// default, means no bound. A body that announces or reaches more fails the request with <see cref="WebRequestResult.ConnectionError"/>
    /// the moment it passes the bound, and the download file is not kept. Set before sending.</summary>
    public long MaxDownloadBytes
    {
        get => maxDownloadBytes;
        set
        {
            EnsureConfigurable();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxDownloadBytes = value;
        }
    }

    /// <summary>When set before sending, the MD5 of the body is computed while it arrives (off the main thread) and compared with this
    /// hex text (case ignored); a mismatch fails the request with <see cref="WebRequestResult.DataProcessingError"/> and a download
    /// file is not kept.</summary>
    public string? ExpectedMd5
    {
        get => expectedMd5;
        set
        {
            EnsureConfigurable();
            expectedMd5 = value;
        }
    }

    /// <summary>The MD5 of the received body as lower-case hex, once done, for requests with <see cref="ExpectedMd5"/>; otherwise null.</summary>
    public string? BodyMd5 => Poll() ? outcome!.BodyMd5 : null;

    /// <summary>When set before sending, the body is streamed to this file (folders created; written under a temporary
    /// name and renamed when complete, so a failed download leaves no partial file there). <see cref="Data"/> and
    /// <see cref="Text"/> stay null. Error responses are never written to the file.</summary>
    [ScriptPath(ScriptPathAccess.Write)]
    public string? DownloadPath
    {
        get => downloadPath;
        set
        {
            EnsureConfigurable();
            if (value != null && decodeImage) throw new InvalidOperationException("A texture request keeps its body in memory; it cannot also stream to a file.");
            if (value != null && string.IsNullOrWhiteSpace(value)) throw new ArgumentException("The download path is empty.", nameof(value));
            downloadPath = value;
        }
    }

    /// <summary>Sets a request header (replacing an earlier value); content headers apply only to requests with a body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        EnsureConfigurable();
        if (string.IsNullOrEmpty(name) || !IsToken(name)) throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny("\r\n\0") >= 0) throw new ArgumentException($"The value of header '{name}' contains a line break or NUL.", nameof(value));
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    /// <summary>Starts the request in the background and returns it, to be yielded from a routine.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsSent) throw new InvalidOperationException($"The request for '{Url}' was already sent.");
        var settings = new WebTransferSettings(Method, address, body, contentType, form?.Parts.ToArray(), headers.ToArray(), timeout, downloadPath, decodeImage,
            maxBodyBytes, expectedMd5, maxDownloadBytes);
        transfer = new WebTransfer(settings);
        return this;
    }

    /// <summary>True once the request finished (success, failure or abort); polling it hands the results over.</summary>
    public bool IsDone => Poll();

    /// <summary>Completes, on a background thread, once the transfer has ended (already complete for an aborted request); results are
    /// still read through <see cref="IsDone"/> and the properties. Throws <see cref="InvalidOperationException"/> before <see cref="Send"/>.</summary>
    public Task Finished => transfer?.Task ?? (outcome != null ? Task.CompletedTask : throw new InvalidOperationException($"The request for '{Url}' was not sent."));

    /// <summary>Download progress in 0..1 (0 while the length is unknown, 1 once done).</summary>
    public float Progress
    {
        get
        {
            if (Poll()) return 1f;
            if (transfer is not { } t || t.Expected <= 0) return 0f;
            return (float)Math.Min(1.0, (double)t.Received / t.Expected);
        }
    }

    /// <summary>Body bytes received so far; readable while the request runs.</summary>
    public long DownloadedBytes => Poll() ? outcome!.DownloadedBytes : transfer?.Received ?? 0;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result => Poll() ? outcome!.Result : WebRequestResult.InProgress;

    /// <summary>Text describing every non-success outcome; null on success or while running.</summary>
    public string? Error => Poll() ? outcome!.Error : null;

    /// <summary>HTTP status code of the response (0 for local files and when no response arrived).</summary>
    public long ResponseCode => Poll() ? outcome!.ResponseCode : 0;

    /// <summary>The response body kept in memory (also the body of an HTTP error response); null when streamed to a file.</summary>
    public byte[]? Data => Poll() ? outcome!.Data : null;

    /// <summary>The body as text: the response's charset when it names one, otherwise UTF-8 (a byte-order mark is skipped).</summary>
    public string? Text
    {
        get
        {
            if (text != null || Data is not { } data) return text;
            return text = DecodeText(data, GetResponseHeader("Content-Type"));
        }
    }

    /// <summary>The decoded image of a <see cref="GetTexture"/> request (readable, owned by the caller); null otherwise.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (texture != null || !Poll() || outcome!.Image is not { } img) return texture;
            texture = new Texture2D(img.Width, img.Height) { Name = TextureName() };
            texture.SetData(img.Width, img.Height, img.Rgba);
            return texture;
        }
    }

    /// <summary>A response header by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) =>
        Poll() && outcome!.Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Stops the request at once: it completes with <see cref="WebRequestResult.ConnectionError"/> "Request aborted",
    /// its connection or file is closed and a partial download file removed. Does nothing once done.</summary>
    public void Abort()
    {
        if (Poll()) return;
        long got = transfer?.Received ?? 0;
        transfer?.Abort();
        outcome = WebTransferOutcome.Failure(WebRequestResult.ConnectionError, WebErrorText.Aborted, got);
    }

    /// <summary>Aborts the request if it still runs; results already handed over stay readable.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (IsSent) Abort();
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        var state = Poll() ? (outcome!.Error == null ? $"{outcome.Result} {outcome.ResponseCode}" : $"{outcome.Result}: {outcome.Error}")
                           : IsSent ? "running" : "not sent";
        return $"{Method} {Url} ({state})";
    }

    // Takes over the transfer's outcome once it finished; results are then stable.
    private bool Poll()
    {
        if (outcome != null) return true;
        if (transfer?.Task is not { IsCompleted: true } task) return false;
        outcome = task.IsCompletedSuccessfully
            ? task.Result
            : WebTransferOutcome.Failure(WebRequestResult.ConnectionError, "Request failed: " + task.Exception?.GetBaseException().Message, transfer.Received);
        return true;
    }

    private void EnsureConfigurable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsSent) throw new InvalidOperationException($"The request for '{Url}' was already sent; set it up before Send.");
    }

    private string TextureName()
    {
        var path = address.HttpUri?.AbsolutePath ?? address.LocalPath ?? "";
        return Path.GetFileNameWithoutExtension(path);
    }

    private static string DecodeText(byte[] data, string? contentType)
    {
        var encoding = CharsetOf(contentType) ?? Encoding.UTF8;
        var preamble = encoding.GetPreamble();
        int skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, skip, data.Length - skip);
    }

    private static Encoding? CharsetOf(string? contentType)
    {
        if (contentType == null || !System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)) return null;
        var charset = media.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return null;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return null; } // unknown charset: fall back to UTF-8
    }

    private static bool IsToken(string s)
    {
        foreach (var c in s)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }
}
