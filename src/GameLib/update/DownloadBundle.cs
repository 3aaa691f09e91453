using System.Collections;
using System.Diagnostics;
using Engine;

namespace GameLib;

/// <summary>A queue of resource entries fetched through the <see cref="Downloader"/> by a few worker routines, with retries,
/// received and total KiB for a progress bar, and a transfer speed.</summary>
/// <remarks>All byte counts are KiB (bytes / 1024, rounded down). Workers take their next file in the frame their previous one ended.</remarks>
public sealed class DownloadBundle
{
    private readonly Stopwatch swatch = new();
    private DownState downState = DownState.Free;
    private readonly Queue<ResInfo> downloadQueue = new();
    /// <summary>Bundle names given up after the retry limit.</summary>
    public readonly List<string> errorList = new();
    private int downloadCount;
    private ulong speedBytes;
    /// <summary>KiB received so far of files still in progress.</summary>
    internal ulong downingBytes;
    /// <summary>KiB of files completed.</summary>
    internal ulong downedBytes;
    private bool wait;
    private bool isDispose;
    private readonly WaitForSecondsRealtime wait1s = new(1);

    /// <summary>Creates a queue bounded to <paramref name="maxload"/> files in progress.</summary>
    public DownloadBundle(int maxload) { DownloadLimit = maxload; }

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
    public ulong ReceiveBytes => downingBytes + downedBytes;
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
        // A worker's first step runs inside the start call, so one that took a file has raised the count already.
        for (int k = 0; DownloadLimit - downloadCount > k; k++) GameCoroutine.StartCoroutine(Worker());
    }

    /// <summary>Pauses the queue: its next file waits until no file of any queue is in flight.</summary>
    public void Wait() => wait = true;

    /// <summary>Routine: stops the queue for good, aborting every transfer in flight without callbacks.</summary>
    public IEnumerator Dispose()
    {
        isDispose = true;
        downloadQueue.Clear();
        if (downloadCount > 0)
        {
            LogHelper.Log("===> DownloadBundle Dispose :[还有资源在下载？]", LogColor.Red);
            Downloader.Instance.Dispose();
            downloadCount = 0;
            yield return null;
        }
        downloadQueue.Clear();
        errorList.Clear();
    }

    private IEnumerator Worker()
    {
        while (true)
        {
            if (isDispose) yield break;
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
            var info = downloadQueue.Dequeue();
            if (wait)
            {
                while (Downloader.Instance.DownloadCount > 0) yield return wait1s;
                wait = false;
            }
            yield return Fetch(info);
            if (isDispose) yield break;
            downloadCount--;
        }
    }

    private IEnumerator Fetch(ResInfo info)
    {
        if (!swatch.IsRunning) swatch.Start();
        if (info.rtype == (int)ResType.Local)
        {
            LogHelper.Log("资源已经下载完毕了哦~  bundleName=" + info.bundleName, LogColor.Yellow);
            yield break;
        }
        yield return Downloader.Instance.CreateRequest(info, (state, bytes) => OnFile(info, state, bytes));
    }

    private void OnFile(ResInfo info, DownState state, ulong bytes)
    {
        if (state == DownState.Failed)
        {
            downingBytes -= Math.Min(downingBytes, info.dbytes);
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
        ulong kb = bytes / 1024;
        // A file counted further by an earlier attempt (a joined transfer restarting) never makes the counts go negative.
        ulong delta = kb > info.dbytes ? kb - info.dbytes : 0;
        speedBytes += delta;
        downingBytes += delta;
        if (swatch.ElapsedMilliseconds > 1000)
        {
            Speed = (int)Math.Min(int.MaxValue, speedBytes);
            speedBytes = 0;
            swatch.Restart();
        }
        if (state == DownState.Downloaded)
        {
            downingBytes -= Math.Min(downingBytes, kb);
            downedBytes += kb;
            info.rtype = (int)ResType.Local;
        }
        info.dbytes = kb;
    }
}
