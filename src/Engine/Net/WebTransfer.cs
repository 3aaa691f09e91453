using System.Buffers;
using System.Security.Cryptography;
using Engine.Assets;

namespace Engine.Net;

/// <summary>One transfer running on the thread pool: sends the request, streams the body into its sink and
/// produces a <see cref="WebTransferOutcome"/>. It never throws; every failure becomes an outcome.</summary>
internal sealed class WebTransfer
{
    private const int BufferSize = 1 << 18;
    private readonly WebTransferSettings settings;
    private readonly CancellationTokenSource cts = new();
    private readonly object gate = new();
    private bool finished;
    private volatile bool aborted;
    private long received;
    private long expected = -1;

    public WebTransfer(WebTransferSettings settings)
    {
        this.settings = settings;
        if (settings.TimeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(settings.TimeoutSeconds));
        Task = System.Threading.Tasks.Task.Run(RunAsync);
    }

    /// <summary>Completes with the outcome; never faults.</summary>
    public Task<WebTransferOutcome> Task { get; }
    /// <summary>Body bytes received so far.</summary>
    public long Received => Interlocked.Read(ref received);
    /// <summary>Body length announced by the source, or -1 when unknown.</summary>
    public long Expected => Interlocked.Read(ref expected);

    /// <summary>Cancels the transfer; its socket or file is closed and a partial download file removed.</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (finished) return;
            aborted = true;
        }
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { /* finished in the meantime */ }
    }

    private async Task<WebTransferOutcome> RunAsync()
    {
        var ct = cts.Token;
        try
        {
            return settings.Address.IsLocal ? await ReadLocalAsync(settings.Address.LocalPath!, ct).ConfigureAwait(false)
                                        : await SendHttpAsync(settings.Address.HttpUri!, ct).ConfigureAwait(false);
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            return Fail(WebRequestResult.ConnectionError, aborted ? WebErrorText.Aborted : WebErrorText.Timeout(settings.TimeoutSeconds));
        }
        catch (BodySinkException e)
        {
            return Fail(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (HttpRequestException e)
        {
            return Fail(WebRequestResult.ConnectionError, WebErrorText.Describe(e));
        }
        catch (IOException e)
        {
            return Fail(WebRequestResult.ConnectionError, WebErrorText.ReceiveFailed(e));
        }
        catch (Exception e)
        {
            return Fail(WebRequestResult.ConnectionError, $"Request failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            lock (gate) finished = true;
            cts.Dispose();
        }
    }

    private async Task<WebTransferOutcome> SendHttpAsync(Uri uri, CancellationToken ct)
    {
        using var request = BuildRequest(uri);
        using var response = await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        var headers = CollectHeaders(response);
        if (code >= 400)
        {
            // Error bodies stay in memory only: a download file must never receive an error page.
            byte[]? errorBody = settings.DownloadPath == null ? await ReadErrorBodyAsync(response, ct).ConfigureAwait(false) : null;
            var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
            return new WebTransferOutcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {reason}", code, errorBody, null, headers, Received);
        }
        if (code >= 300)
        {
            // The client follows redirections up to its limit and hands back the last one: a loop, or a redirect it cannot follow.
            headers.TryGetValue("Location", out var location);
            return new WebTransferOutcome(WebRequestResult.ProtocolError, WebErrorText.TooManyRedirects(code, location), code, null, null, headers, Received);
        }
        long declared = response.Content.Headers.ContentLength ?? -1;
        if (declared > BodyLimit) return Fail(WebRequestResult.ConnectionError, TooLarge());
        Interlocked.Exchange(ref expected, declared);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return await ReceiveAsync(body, code, headers, ct).ConfigureAwait(false);
    }

    private async Task<WebTransferOutcome> ReadLocalAsync(string path, CancellationToken ct)
    {
        var noHeaders = new Dictionary<string, string>();
        if (settings.Method != HttpMethod.Get.Method)
            return Fail(WebRequestResult.ConnectionError, $"Cannot {settings.Method} to a local file: '{path}'");
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(WebRequestResult.ConnectionError, $"Cannot read file '{path}': file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(WebRequestResult.ConnectionError, $"Cannot read file '{path}': {e.Message}");
        }
        await using (file.ConfigureAwait(false))
        {
            Interlocked.Exchange(ref expected, file.Length);
            return await ReceiveAsync(file, 0, noHeaders, ct).ConfigureAwait(false);
        }
    }

    // Streams the body into the sink, then decodes it as an image when asked.
    private async Task<WebTransferOutcome> ReceiveAsync(Stream body, long code, IReadOnlyDictionary<string, string> headers, CancellationToken ct)
    {
        bool inMemory = settings.DownloadPath == null;
        long limit = BodyLimit;
        if (Expected > limit) return Fail(WebRequestResult.ConnectionError, TooLarge());
        using BodySink sink = inMemory ? new MemoryBodySink(Expected) : FileBodySink.Create(settings.DownloadPath!);
        // The digest is computed here, on the transfer's thread, as the bytes pass: verifying a large file costs the main thread nothing.
        using var digest = settings.ExpectedMd5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        // Two buffers: while one chunk is hashed and written on the pool, the next one is read from the source.
        byte[][] buffers = [ArrayPool<byte>.Shared.Rent(BufferSize), ArrayPool<byte>.Shared.Rent(BufferSize)];
        System.Threading.Tasks.Task pending = System.Threading.Tasks.Task.CompletedTask;
        long readTotal = 0;
        try
        {
            for (int current = 0; ; current ^= 1)
            {
                var buffer = buffers[current];
                int n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), ct).ConfigureAwait(false);
                await pending.ConfigureAwait(false);
                if (n == 0) break;
                // Counted as read, before the chunk is written: nothing past the bound reaches the sink.
                if ((readTotal += n) > limit) return Fail(WebRequestResult.ConnectionError, TooLarge());
                pending = System.Threading.Tasks.Task.Run(async () =>
                {
                    digest?.AppendData(buffer, 0, n);
                    await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    Interlocked.Add(ref received, n);
                }, ct);
            }
        }
        finally
        {
            // A chunk still in hand must be done with its buffer before the buffer goes back to the pool.
            try { await pending.ConfigureAwait(false); }
            catch (Exception) when (!pending.IsCompletedSuccessfully) { /* the loop's own failure is the outcome */ }
            foreach (var b in buffers) ArrayPool<byte>.Shared.Return(b);
        }

        string? md5 = digest == null ? null : Convert.ToHexStringLower(digest.GetHashAndReset());
        // A body that does not match is dropped before it gets its final name: a download file under that name is always verified.
        if (md5 != null && !string.Equals(md5, settings.ExpectedMd5, StringComparison.OrdinalIgnoreCase))
            return Fail(WebRequestResult.DataProcessingError, WebErrorText.Md5Mismatch(settings.ExpectedMd5!, md5)) with { BodyMd5 = md5 };
        var data = await sink.CompleteAsync(ct).ConfigureAwait(false);
        if (!settings.DecodeImage || data == null)
            return new WebTransferOutcome(WebRequestResult.Success, null, code, data, null, headers, Received) { BodyMd5 = md5 };
        var image = ImageCodec.Decode(data);
        return image == null
            ? new WebTransferOutcome(WebRequestResult.DataProcessingError, $"Cannot decode the received {data.Length} bytes as an image (PNG or JPEG expected)", code, data, null, headers, Received)
            : new WebTransferOutcome(WebRequestResult.Success, null, code, data, image, headers, Received);
    }

    private HttpRequestMessage BuildRequest(Uri uri)
    {
        var request = new HttpRequestMessage(new HttpMethod(settings.Method), uri);
        if (settings.Form != null) request.Content = BuildForm(settings.Form);
        else if (settings.Body != null || settings.ContentType != null)
        {
            request.Content = new ByteArrayContent(settings.Body ?? []);
            if (!string.IsNullOrEmpty(settings.ContentType)) request.Content.Headers.TryAddWithoutValidation("Content-Type", settings.ContentType);
        }
        foreach (var (name, value) in settings.Headers)
        {
            request.Headers.Remove(name);
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body; without a body there is nothing to describe.
            if (request.Content == null) continue;
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private static MultipartFormDataContent BuildForm(IReadOnlyList<WebFormPart> parts)
    {
        var form = new MultipartFormDataContent();
        foreach (var part in parts)
        {
            if (part.Data != null)
            {
                var content = new ByteArrayContent(part.Data);
                content.Headers.TryAddWithoutValidation("Content-Type", part.MimeType);
                form.Add(content, Quote(part.Name), part.FileName!);
            }
            else form.Add(new StringContent(part.Value ?? ""), Quote(part.Name));
        }
        return form;
    }

    // The client writes part names as bare tokens; quoting them keeps names with spaces or separators intact.
    // (File names are quoted by the client itself. The form has already rejected quotes in both.)
    private static string Quote(string s) => "\"" + s + "\"";

    private async Task<byte[]?> ReadErrorBodyAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            // An error page is kept only within the memory bound; the status alone decides the outcome.
            if (response.Content.Headers.ContentLength > settings.MaxBodyBytes) return null;
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var buffer = new byte[BufferSize];
            int n;
            while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + n > settings.MaxBodyBytes) return null;
                kept.Write(buffer, 0, n);
                Interlocked.Add(ref received, n);
            }
            return kept.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException && !ct.IsCancellationRequested)
        {
            return null; // the status is the outcome; a broken error page does not change it
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) result[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) result[h.Key] = string.Join(", ", h.Value);
        return result;
    }

    // The bound of the body: the memory bound for bodies kept in memory, the download bound (none when 0) for bodies streamed to a file.
    // The body stream is the decoded one, so a compressed body is bounded by what it inflates to.
    private long BodyLimit => settings.DownloadPath == null ? settings.MaxBodyBytes
        : settings.MaxDownloadBytes > 0 ? settings.MaxDownloadBytes : long.MaxValue;

    private string TooLarge() => settings.DownloadPath == null ? WebErrorText.BodyTooLarge(settings.MaxBodyBytes)
        : WebErrorText.DownloadTooLarge(settings.MaxDownloadBytes);

    private WebTransferOutcome Fail(WebRequestResult result, string error) => WebTransferOutcome.Failure(result, error, Received);
}
