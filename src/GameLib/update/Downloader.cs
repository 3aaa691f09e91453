using System.Collections;
using Engine;

namespace GameLib;

/// <summary>Fetches single resource files from the content server into the hot-update directory, one request per bundle name;
/// later callers for a bundle in flight join its request.</summary>
/// <remarks>A file is stored under its md5 name only when the MD5 of its bytes equals the entry's md5: the digest is computed while
/// the body streams, off the main thread, and a body that does not match never gets that name. Every end raises
/// <see cref="DownloadComplete"/>.</remarks>
public sealed class Downloader : Singleton<Downloader>
{
    /// <summary>Time-out of one file request, in seconds.</summary>
    public const int DownTimeOut = 600;

    private readonly Dictionary<string, DownRequest> downloadReqs = new(StringComparer.Ordinal);
    private readonly WaitForSecondsRealtime wait1s = new(1);

    /// <summary>Completion event raised after every file request ends; one handler, replaced by assignment.</summary>
    public DownloadComplete? DownloadComplete { get; set; }

    /// <summary>Time-out of each file request started from now on, in seconds; <see cref="DownTimeOut"/> unless changed.</summary>
    public int RequestTimeout { get; set; } = DownTimeOut;

    /// <summary>Number of requests in flight.</summary>
    public int DownloadCount => downloadReqs.Count;

    /// <summary>Routine: fetches the file of <paramref name="info"/>, or joins the fetch already running for its bundle name;
    /// ends when that fetch ended (a joining caller within one second after).</summary>
    public IEnumerator CreateRequest(ResInfo info, DownloadFileCallback? callback)
    {
        if (!downloadReqs.TryGetValue(info.bundleName, out var running))
        {
            var req = new DownRequest { resInfo = info, callback = callback };
            downloadReqs.Add(info.bundleName, req);
            yield return CreateDownloader(req);
            yield break;
        }
        running.callback += callback;
        while (downloadReqs.ContainsKey(info.bundleName))
        {
            LogHelper.Log("====> 文件下载中:" + info.bundleName, LogColor.Green);
            yield return wait1s;
        }
    }

    /// <summary>Aborts every transfer in flight without calling its callbacks or the completion event.</summary>
    public void Dispose()
    {
        foreach (var req in downloadReqs.Values)
        {
            req.webReq?.Abort();
            req.callback = null;
        }
        downloadReqs.Clear();
        LogHelper.Log("===> Downloader Dispose[清理正在下载的资源]", LogColor.Green);
    }

    // The transfer of one file, polled once per frame.
    private IEnumerator CreateDownloader(DownRequest req)
    {
        var info = req.resInfo;
        var url = PathUtil.RemoteUrl(info.ver, info.bundleName);
        var target = PathUtil.HotfixPath(info.md5);
        WebRequest? request = null;
        string? setupError = null;
        try
        {
            // Entries reach the downloader from the parsed lists, but scripts can edit the table: check the names again.
            if (!ResList.IsSafeName(info.bundleName) || !ResList.IsSafeName(info.md5))
                throw new ArgumentException("bundle name or md5 would leave the hot-update directory");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            if (File.Exists(target)) File.Delete(target);
            LogHelper.Log("下载远程文件：" + url, LogColor.Green);
            request = WebRequest.Get(url);
            request.Timeout = Math.Max(0, RequestTimeout);
            request.DownloadPath = target;
            request.ExpectedMd5 = info.md5;
            req.webReq = request.Send();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            setupError = e.Message;
            request?.Dispose();
            request = null;
        }
        if (request == null)
        {
            LogHelper.Log("资源下载失败：" + info.bundleName + " (" + setupError + ")", LogColor.Red);
            OnDownloadComplete(req, null);
            yield break;
        }
        try
        {
            OnDownloadProgress(req, request);
            while (!request.IsDone)
            {
                yield return null;
                OnDownloadProgress(req, request);
            }
            OnDownloadProgress(req, request);
            bool ok = request.Result == WebRequestResult.Success;
            // Only an aborted transfer (disposal) goes unreported: its entry is gone already.
            if (!ok && IsCurrent(req)) LogHelper.Log("下载远程文件失败：" + url + " (" + request.Error + ")", LogColor.Red);
            OnDownloadComplete(req, ok ? request : null);
        }
        finally { request.Dispose(); }
    }

    private bool IsCurrent(DownRequest req) => downloadReqs.TryGetValue(req.resInfo.bundleName, out var r) && r == req;

    private void OnDownloadProgress(DownRequest req, WebRequest request)
    {
        if (IsCurrent(req)) req.callback?.Invoke(DownState.Downloading, (ulong)request.DownloadedBytes);
    }

    // A request that Dispose dropped (or that a newer request for the same bundle replaced) reports nothing.
    private void OnDownloadComplete(DownRequest req, WebRequest? request)
    {
        if (!IsCurrent(req)) return;
        var bundleName = req.resInfo.bundleName;
        try
        {
            if (request != null) req.callback?.Invoke(DownState.Downloaded, (ulong)request.DownloadedBytes);
            else req.callback?.Invoke(DownState.Failed, 0);
        }
        finally
        {
            downloadReqs.Remove(bundleName);
            DownloadComplete?.Invoke(bundleName);
        }
    }
}
