using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>The web request of one file attempt: set up on the main thread, sent once, either at once or from the thread of the
/// transfer before it the moment that one ends.</summary>
/// <remarks>Only <see cref="StartAhead"/> runs off the main thread; the gate orders it against <see cref="Begin"/>,
/// <see cref="Hold"/> and <see cref="Cancel"/>, so a request is sent at most once and never after it was held or cancelled.</remarks>
internal sealed class FileTransfer
{
    private readonly object gate = new();
    private readonly WebRequest? request;
    private readonly string target;
    private string? setupError;
    private bool sent, held;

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

    /// <summary>Any thread: sends the request unless it was sent, held or cancelled already.</summary>
    public void StartAhead()
    {
        lock (gate)
        {
            if (!held) SendOnce();
        }
    }

    /// <summary>Stops <see cref="StartAhead"/> from sending; returns true when the request was sent already.</summary>
    public bool Hold()
    {
        lock (gate)
        {
            held = true;
            return sent && setupError == null;
        }
    }

    /// <summary>Main thread: the running request, sent now unless it was already; null with the reason when it could not start.</summary>
    public WebRequest? Begin(out string? error)
    {
        lock (gate)
        {
            held = true;
            SendOnce();
            error = setupError;
            return setupError == null ? request : null;
        }
    }

    /// <summary>Main thread: never sends from now on and aborts the request if it was sent.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            held = true;
            sent = true;
            request?.Dispose();
        }
    }

    // Clears the target as every attempt does (a failed one then leaves no stale file under the md5 name) and sends.
    private void SendOnce()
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
