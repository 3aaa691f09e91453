using System.Collections;
using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>Fetches single resource files from the content server into the hot-update directory, one request per bundle name;
/// later callers for a bundle in flight join its request.</summary>
/// <remarks>A file is stored under its md5 name only when the MD5 of its bytes equals the entry's md5: the digest is computed while
/// the body streams, off the main thread, and a body that does not match never gets that name. Every end raises
/// <see cref="DownloadComplete"/>.</remarks>
public sealed class Downloader
{
    /// <summary>The current run's Downloader (made by the host object on first use).</summary>
    public static Downloader Instance => HostRun.Current.Downloader;

    /// <summary>Time-out of one file request, in seconds.</summary>
    public const int DownTimeOut = 600;

    /// <summary>KiB a file may exceed its listed size by before its transfer is stopped.</summary>
    public const int SizeMarginKiB = 64;

    private readonly Dictionary<string, DownRequest> downloadReqs = new(StringComparer.Ordinal);
    // Files taken ahead: in flight for DownloadCount once sent, before a caller claims them into downloadReqs.
    private readonly TakeAhead ahead = new();
    private readonly WaitForSecondsRealtime wait1s = new(1);

    /// <summary>Completion event raised after every file request ends; one handler, replaced by assignment.</summary>
    public DownloadComplete? DownloadComplete { get; set; }

    /// <summary>Time-out of each file request started from now on, in seconds; <see cref="DownTimeOut"/> unless changed.</summary>
    public int RequestTimeout { get; set; } = DownTimeOut;

    /// <summary>Number of requests in flight, a file taken ahead counting from its send on (until the main thread saw the transfer
    /// before it end, that transfer counts in its place).</summary>
    public int DownloadCount => downloadReqs.Count + ahead.CountRunning(IsCurrent);

    /// <summary>Routine: fetches the file of <paramref name="info"/>, or joins the fetch already running for its bundle name;
    /// ends when that fetch ended (a joining caller within one second after).</summary>
    public IEnumerator CreateRequest(ResInfo info, DownloadFileCallback? callback) => CreateRequest(info, callback, null);

    /// <summary>Like <see cref="CreateRequest(ResInfo, DownloadFileCallback?)"/>; while the transfer runs, <paramref name="takeAhead"/>
    /// is asked once per frame for the file to fetch after it, until it hands one over. That file's request starts on the transfer's
    /// own thread the moment this transfer ends, so a queue worker's next file does not wait for the next frame; its caller then
    /// asks for it with this method as usual, and every callback and count still happens on the main thread.</summary>
    internal IEnumerator CreateRequest(ResInfo info, DownloadFileCallback? callback, Func<ResInfo?>? takeAhead, object? aheadOwner = null)
    {
        if (ahead.TryClaim(info.bundleName, out var claimed))
        {
            claimed.callback += callback;
            downloadReqs.Add(info.bundleName, claimed);
            yield return CreateDownloader(claimed, takeAhead, aheadOwner);
            yield break;
        }
        if (!downloadReqs.TryGetValue(info.bundleName, out var running))
        {
            var req = new DownRequest { resInfo = info, callback = callback, transfer = new FileTransfer(info, RequestTimeout) };
            downloadReqs.Add(info.bundleName, req);
            yield return CreateDownloader(req, takeAhead, aheadOwner);
            yield break;
        }
        running.callback += callback;
        while (downloadReqs.ContainsKey(info.bundleName))
        {
            LogHelper.Log("====> 文件下载中:" + info.bundleName, LogColor.Green);
            yield return wait1s;
        }
    }

    /// <summary>True while the bundle is in flight or taken ahead by a queue worker.</summary>
    internal bool IsFetching(string bundleName) => downloadReqs.ContainsKey(bundleName) || ahead.Contains(bundleName);

    /// <summary>The files queue workers took ahead.</summary>
    internal TakeAhead Ahead => ahead;

    /// <summary>Aborts every transfer in flight without calling its callbacks or the completion event.</summary>
    public void Dispose()
    {
        // Files taken ahead first, so no ending transfer starts one of them while the rest is aborted.
        ahead.CancelAll();
        foreach (var req in downloadReqs.Values)
        {
            req.webReq?.Abort();
            req.callback = null;
        }
        downloadReqs.Clear();
        LogHelper.Log("===> Downloader Dispose[清理正在下载的资源]", LogColor.Green);
    }

    // The transfer of one file, polled once per frame.
    private IEnumerator CreateDownloader(DownRequest req, Func<ResInfo?>? takeAhead, object? aheadOwner)
    {
        var request = req.transfer.Begin(out var setupError);
        if (request == null)
        {
            LogHelper.Log("资源下载失败：" + req.resInfo.bundleName + " (" + setupError + ")", LogColor.Red);
            OnDownloadComplete(req, null);
            yield break;
        }
        req.webReq = request;
        var url = req.transfer.Url;
        LogHelper.Log("下载远程文件：" + url, LogColor.Green);
        try
        {
            OnDownloadProgress(req, request);
            while (!request.IsDone)
            {
                if (takeAhead != null && IsCurrent(req)) ahead.Offer(req, request, takeAhead, RequestTimeout, aheadOwner);
                yield return null;
                OnDownloadProgress(req, request);
            }
            OnDownloadProgress(req, request);
            // The file taken after this one runs (or is held) before this end is reported, so it is in flight in its place at once.
            if (req.tookAhead) ahead.StartAfter(req);
            bool ok = request.Result == WebRequestResult.Success;
            // Only an aborted transfer (disposal) goes unreported: its entry is gone already.
            if (!ok && IsCurrent(req))
                LogHelper.Log("下载远程文件失败：" + url + " (" + request.Error + "; 资源列表大小 " + req.resInfo.size + " KiB)", LogColor.Red);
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
