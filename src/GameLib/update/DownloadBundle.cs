namespace GameLib;

/// <summary>A download queue's progress as the launch reads it: done flag, received and total KiB, speed in KiB per second.</summary>
/// <remarks>The queue itself (its files, worker routines, retries and byte accounting through the file downloader) arrives with the
/// download issue; until then nothing creates a running queue.</remarks>
public sealed class DownloadBundle
{
#pragma warning disable CS0649 // counted by the queue's workers, which arrive with the download issue
    /// <summary>KiB received so far of files still in progress.</summary>
    internal ulong downingBytes;
    /// <summary>KiB of files completed.</summary>
    internal ulong downedBytes;
#pragma warning restore CS0649

    /// <summary>Creates a queue bounded to <paramref name="maxload"/> files in progress.</summary>
    public DownloadBundle(int maxload) { DownloadLimit = maxload; }

    /// <summary>Sum of the sizes of every file added, in KiB.</summary>
    public ulong TotalBytes { get; set; }
    /// <summary>KiB received in the last completed speed window (KiB per second).</summary>
    public int Speed { get; set; }
    /// <summary>True once the queue ran empty with no file in progress.</summary>
    public bool isDone { get; set; }
    /// <summary>Bound on files in progress.</summary>
    public float DownloadLimit { get; set; }
    /// <summary>Failed attempts after which a file is given up.</summary>
    public int RetryCount { get; set; } = 10;
    /// <summary>KiB received: files in progress plus files completed.</summary>
    public ulong ReceiveBytes => downingBytes + downedBytes;
}
