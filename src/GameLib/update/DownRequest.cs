using Engine;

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
}
