namespace Engine.Net;

/// <summary>What a finished transfer hands to the main thread.</summary>
internal sealed record WebTransferOutcome(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    byte[]? Data,
    (int Width, int Height, byte[] Rgba)? Image,
    IReadOnlyDictionary<string, string> Headers,
    long DownloadedBytes)
{
    /// <summary>MD5 of the body as lower-case hex, when the request asked for verification.</summary>
    public string? BodyMd5 { get; init; }

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>A failure without a response.</summary>
    public static WebTransferOutcome Failure(WebRequestResult result, string error, long downloaded) =>
        new(result, error, 0, null, null, NoHeaders, downloaded);
}
