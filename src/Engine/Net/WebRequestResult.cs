namespace Engine.Net;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,
    /// <summary>The transfer completed and the body was handled.</summary>
    Success,
    /// <summary>No usable response: host not reachable, connection lost, time-out, abort, missing local file, body over the memory bound
    /// or over the download bound.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 and above), or kept redirecting past the redirection limit.</summary>
    ProtocolError,
    /// <summary>The response arrived but could not be handled (image not decodable, download file not writable, MD5 mismatch).</summary>
    DataProcessingError,
}
