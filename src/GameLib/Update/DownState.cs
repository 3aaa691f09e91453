namespace GameLib;

/// <summary>State of a download queue, and the progress state a file callback reports.</summary>
public enum DownState
{
    /// <summary>Queue idle (initial, and after it ran empty).</summary>
    Free = 0,
    /// <summary>Queue running; for a file callback: bytes are arriving.</summary>
    Downloading = 1,
    /// <summary>A file arrived and was verified.</summary>
    Downloaded = 2,
    /// <summary>A file attempt failed.</summary>
    Failed = 3,
}

/// <summary>Progress and end of one file: state and bytes received so far (Downloading), in total (Downloaded) or 0 (Failed).</summary>
public delegate void DownloadFileCallback(DownState state, ulong bytes);

/// <summary>Raised by the downloader after every file request ends, failed or not.</summary>
public delegate void DownloadComplete(string bundleName);
