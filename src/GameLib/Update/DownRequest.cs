using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>One file in flight: everyone waiting for it, its web request once started, and the entry being fetched.</summary>
public sealed class DownRequest
{
    /// <summary>Everyone waiting for this file, called in the order they joined.</summary>
    public DownloadFileCallback? callback;
    /// <summary>The web request once started; used to abort it.</summary>
    public WebRequest? webReq;
    /// <summary>The resource entry being fetched (shared with the table).</summary>
    public ResInfo resInfo = null!;
    /// <summary>The request set up for this attempt, sent at once or when the transfer before it ends.</summary>
    internal FileTransfer transfer = null!;
    /// <summary>True once the caller's queue handed over the file to fetch after this one.</summary>
    internal bool tookAhead;
}
