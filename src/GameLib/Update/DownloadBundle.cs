using System.Collections;
using System.Diagnostics;
using Engine;

namespace GameLib;

/// <summary>A queue of resource entries fetched through the <see cref="Downloader"/> by a few worker routines, with retries,
/// received and total KiB for a progress bar, and a transfer speed.</summary>
/// <remarks>All byte counts are KiB (bytes / 1024, rounded down, at most the file's listed size; a file that arrived counts its
/// listed size, so <see cref="ReceiveBytes"/> reaches <see cref="TotalBytes"/> when every file has arrived). While a worker's file
/// runs, the worker takes its next file ahead and the downloader starts it the moment the current transfer ends (on that transfer's
/// thread); the worker does the bookkeeping of the finished file and takes over the next one in the following frame. That file is in
/// flight for <see cref="Downloader.DownloadCount"/> from its start, so every pause waits for it. A worker never has more than one
/// transfer running.</remarks>
public sealed class DownloadBundle
{
    private readonly Stopwatch swatch = new();
    private DownState downState = DownState.Free;
    private readonly Queue<ResInfo> downloadQueue = new();
    /// <summary>Bundle names given up after the retry limit.</summary>
    public readonly List<string> errorList = new();
    private int downloadCount;
    private ulong speedKiB;
    /// <summary>KiB received so far of files still in progress.</summary>
    internal ulong downingKiB;
    /// <summary>KiB of files completed.</summary>
    internal ulong downedKiB;
    private bool wait;
    private bool isDispose;
    private bool starting;
    private readonly WaitForSecondsRealtime wait1s = new(1);

    /// <summary>Creates a queue bounded to <paramref name="maxload"/> files in progress.</summary>
    public DownloadBundle(int maxload) : this(maxload, HostRun.Current.Downloader, HostRun.Current.Routines) { }

    private readonly Downloader downloader;
    private readonly RoutineRunner routines;

    /// <summary>Creates a queue bounded to <paramref name="maxload"/> files in progress, fetching through <paramref name="downloader"/>
    /// with its workers on <paramref name="routines"/>.</summary>
    internal DownloadBundle(int maxload, Downloader downloader, RoutineRunner routines)
    {
        DownloadLimit = maxload;
        this.downloader = downloader;
        this.routines = routines;
    }

    /// <summary>Sum of the sizes of every file added, in KiB.</summary>
    public ulong TotalBytes { get; set; }
    /// <summary>KiB received in the last completed speed window (KiB per second).</summary>
    public int Speed { get; set; }
    /// <summary>True once the queue ran empty with no file in progress; never set back.</summary>
    public bool isDone { get; set; }
    /// <summary>Bound on files in progress.</summary>
    public float DownloadLimit { get; set; }
    /// <summary>Failed attempts after which a file is re-queued no more.</summary>
    public int RetryCount { get; set; } = 10;
    /// <summary>KiB received: files in progress plus files completed.</summary>
    public ulong ReceiveBytes => downingKiB + downedKiB;
    /// <summary>True when files were given up.</summary>
    public bool isDownloadError => errorList.Count > 0;
    /// <summary>The queue's state: Free until started and after it ran empty, Downloading while it runs.</summary>
    public DownState State => downState;
    /// <summary>Files taken and not yet finished.</summary>
    public int ActiveCount => downloadCount;

    /// <summary>Appends an entry and adds its size to <see cref="TotalBytes"/>.</summary>
    public void AddDownloadFile(ResInfo info)
    {
        downloadQueue.Enqueue(info);
        TotalBytes += (ulong)Math.Max(0, info.size);
    }

    /// <summary>Starts the workers; does nothing while the queue runs or after <see cref="Dispose"/>.</summary>
    public void Start()
    {
        if (downState == DownState.Downloading || isDispose) return;
        downState = DownState.Downloading;
        // A worker's first step runs inside the start call, so one that took a file has raised the count already. No worker takes
        // ahead before every worker has its first file.
        starting = true;
        try
        {
            for (int k = 0; DownloadLimit - downloadCount > k; k++) routines.Start(Worker());
        }
        finally { starting = false; }
    }

    /// <summary>Pauses the queue: its next file waits until no file of any queue is in flight.</summary>
    public void Wait()
    {
        wait = true;
        // Files taken ahead that have not started yet wait like any other next file.
        downloader.Ahead.HoldAll(this);
    }

    /// <summary>Routine: stops the queue for good, aborting every transfer in flight without callbacks.</summary>
    public IEnumerator Dispose()
    {
        isDispose = true;
        downloadQueue.Clear();
        if (downloadCount > 0)
        {
            LogHelper.Log("===> DownloadBundle Dispose :[还有资源在下载？]", LogColor.Red);
            downloader.Dispose();
            downloadCount = 0;
            yield return null;
        }
        downloadQueue.Clear();
        errorList.Clear();
    }

    private IEnumerator Worker()
    {
        ResInfo? ahead = null;
        try
        {
            while (true)
            {
                if (isDispose) yield break;
                ResInfo info;
                bool started = false;
                if (ahead != null)
                {
                    info = ahead;
                    ahead = null;
                    downloadCount++;
                    started = downloader.Ahead.TakeOver(info.bundleName, hold: wait);
                }
                else
                {
                    if (downloadQueue.Count == 0)
                    {
                        if (downloadCount == 0)
                        {
                            downState = DownState.Free;
                            isDone = true;
                        }
                        yield break;
                    }
                    if (DownloadLimit <= downloadCount) yield break;
                    downloadCount++;
                    info = downloadQueue.Dequeue();
                }
                // A file taken ahead whose transfer already runs was taken before the pause; the pause then holds the one after it.
                if (wait && !started)
                {
                    while (downloader.DownloadCount > 0) yield return wait1s;
                    wait = false;
                }
                yield return Fetch(info, () => ahead = TakeAhead());
                if (isDispose) yield break;
                downloadCount--;
            }
        }
        finally
        {
            // A worker that stops early (disposal, or its routine stopped) gives its next file up.
            if (ahead != null)
            {
                downloader.Ahead.Drop(ahead.bundleName);
            }
        }
    }

    // Hands the worker's next file to the downloader while its current one runs, so the next transfer starts the moment the current
    // one ends instead of in the next frame, when the worker sees the end. The file counts as taken from then on; a file the
    // downloader is fetching for someone else, or one already local, is left in the queue for the worker to take as usual.
    private ResInfo? TakeAhead()
    {
        if (starting || isDispose || wait || downloadQueue.Count == 0) return null;
        var next = downloadQueue.Peek();
        if (next.rtype == (int)ResType.Local || downloader.IsFetching(next.bundleName)) return null;
        return downloadQueue.Dequeue();
    }

    private IEnumerator Fetch(ResInfo info, Func<ResInfo?> takeAhead)
    {
        if (!swatch.IsRunning) swatch.Start();
        if (info.rtype == (int)ResType.Local)
        {
            LogHelper.Log("资源已经下载完毕了哦~  bundleName=" + info.bundleName, LogColor.Yellow);
            yield break;
        }
        yield return downloader.CreateRequest(info, (state, bytes) => OnFile(info, state, bytes), takeAhead, this);
    }

    private void OnFile(ResInfo info, DownState state, ulong bytes)
    {
        if (state == DownState.Failed)
        {
            downingKiB -= Math.Min(downingKiB, info.dbytes);
            info.dbytes = 0;
            if (info.retryc < RetryCount)
            {
                info.retryc++;
                downloadQueue.Enqueue(info);
            }
            else
            {
                errorList.Add(info.bundleName);
                LogHelper.Log("资源下载失败：" + info.bundleName);
            }
            return;
        }
        // A file counts at most its listed size, and a file that arrived counts exactly that: the list's KiB are rounded up, the
        // received ones down, and the received total must reach the total once every file is in.
        ulong listed = (ulong)Math.Max(0, info.size);
        ulong kib = state == DownState.Downloaded ? listed : Math.Min(bytes / 1024, listed);
        // A file counted further by an earlier attempt (a joined transfer restarting) never makes the counts go negative.
        ulong delta = kib > info.dbytes ? kib - info.dbytes : 0;
        speedKiB += delta;
        downingKiB += delta;
        if (swatch.ElapsedMilliseconds > 1000)
        {
            Speed = (int)Math.Min(int.MaxValue, speedKiB);
            speedKiB = 0;
            swatch.Restart();
        }
        if (state == DownState.Downloaded)
        {
            downingKiB -= Math.Min(downingKiB, kib);
            downedKiB += kib;
            info.rtype = (int)ResType.Local;
        }
        info.dbytes = kib;
    }
}
