using Engine;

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
            if (!ResList.IsSafeName(info.bundleName) || !ResList.IsSafeName(info.md5))
                throw new ArgumentException("bundle name or md5 would leave the hot-update directory");
            request = WebRequest.Get(Url);
            request.Timeout = Math.Max(0, timeoutSeconds);
            request.DownloadPath = target;
            request.ExpectedMd5 = info.md5;
        }
        catch (ArgumentException e)
        {
            request?.Dispose();
            request = null;
            setupError = e.Message;
        }
    }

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
