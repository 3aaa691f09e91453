namespace Engine.Net;

/// <summary>Streams the body into a temporary file beside the target and renames it over the target once complete,
/// so an interrupted download never leaves a partial file under the final name.</summary>
internal sealed class FileBodySink : BodySink
{
    private readonly string finalPath;
    private readonly string tempPath;
    private readonly FileStream stream;
    private bool committed;

    private FileBodySink(string finalPath, string tempPath, FileStream stream)
    {
        this.finalPath = finalPath;
        this.tempPath = tempPath;
        this.stream = stream;
    }

    /// <summary>Creates the folders and the temporary file for <paramref name="path"/>.</summary>
    public static FileBodySink Create(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BodySinkException($"Cannot write the download to '{path}': {e.Message}", e);
        }
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            // Writes come from the transfer's pool thread in large chunks: plain synchronous writes are the cheapest there.
            var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.None);
            return new FileBodySink(full, temp, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BodySinkException($"Cannot write the download to '{path}': {e.Message}", e);
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        try { await stream.WriteAsync(bytes, ct).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BodySinkException($"Cannot write the download to '{finalPath}': {e.Message}", e);
        }
    }

    public override async ValueTask<byte[]?> CompleteAsync(CancellationToken ct)
    {
        try
        {
            await stream.FlushAsync(ct).ConfigureAwait(false);
            stream.Flush(true);
            await stream.DisposeAsync().ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            File.Move(tempPath, finalPath, true);
            committed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BodySinkException($"Cannot write the download to '{finalPath}': {e.Message}", e);
        }
    }

    public override void Dispose()
    {
        stream.Dispose();
        if (committed) return;
        try { File.Delete(tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a left-over ".part" file is harmless: it never has the final name */ }
    }
}
