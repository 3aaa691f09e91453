using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>The web request of one file attempt: set up on the main thread, sent once (a file taken ahead is sent from the thread of
/// the transfer before it, under <see cref="TakeAhead"/>'s gate).</summary>
internal sealed class FileTransfer
{
    private readonly WebRequest? request;
    private readonly string target;
    private string? setupError;
    private bool sent;

    /// <summary>Sets up the GET of <paramref name="info"/>'s file into its md5 name, verified against that md5.</summary>
    public FileTransfer(ResInfo info, int timeoutSeconds)
    {
        Url = PathUtil.RemoteUrl(info.ver, info.bundleName);
        target = PathUtil.HotfixPath(info.md5);
        try
        {
            // Entries reach the downloader from the parsed lists, but scripts can edit the table: check the names again.
            if (!ResList.IsSafeName(info.bundleName))
                throw new ArgumentException("bundle name would leave the hot-update directory");
            if (!ResList.IsDigest(info.md5))
                throw new ArgumentException("md5 \"" + info.md5 + "\" is not 32 lower-case hex digits");
            request = WebRequest.Get(Url);
            request.Timeout = Math.Max(0, timeoutSeconds);
            request.DownloadPath = target;
            request.ExpectedMd5 = info.md5;
            request.MaxDownloadBytes = SizeBound(info.size);
        }
        catch (ArgumentException e)
        {
            request?.Dispose();
            request = null;
            setupError = e.Message;
        }
    }

    /// <summary>Most bytes a file listed with <paramref name="sizeKiB"/> may have: the list's KiB (rounded up by the pack tool) plus
    /// <see cref="Downloader.SizeMarginKiB"/>, so a list that rounds down still fits and an endless or inflating body stops early.</summary>
    public static long SizeBound(int sizeKiB) => ((long)Math.Max(0, sizeKiB) + Downloader.SizeMarginKiB) * 1024;

    /// <summary>The file's URL on the content server.</summary>
    public string Url { get; }

    /// <summary>True once the request was sent and runs.</summary>
    public bool Started => sent && setupError == null;

    /// <summary>Main thread: the running request, sent now unless it was already; null with the reason when it could not start.</summary>
    public WebRequest? Begin(out string? error)
    {
        Send();
        error = setupError;
        return setupError == null ? request : null;
    }

    /// <summary>Never sends from now on and aborts the request if it was sent.</summary>
    public void Cancel()
    {
        sent = true;
        request?.Dispose();
    }

    /// <summary>Sends the request unless it was sent or cancelled already, clearing the target first as every attempt does (a failed
    /// one then leaves no stale file under the md5 name).</summary>
    public void Send()
    {
        if (sent) return;
        sent = true;
        if (request == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            if (File.Exists(target)) File.Delete(target);
            request.Send();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            request.Dispose();
            setupError = e.Message;
        }
    }
}
