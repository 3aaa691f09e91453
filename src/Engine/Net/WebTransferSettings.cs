namespace Engine.Net;

/// <summary>Everything a transfer needs, fixed when the request is sent.</summary>
internal sealed record WebTransferSettings(
    string Method,
    WebAddress Address,
    byte[]? Body,
    string? ContentType,
    IReadOnlyList<WebFormPart>? Form,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    int TimeoutSeconds,
    string? DownloadPath,
    bool DecodeImage,
    long MaxBodyBytes,
    string? ExpectedMd5,
    long MaxDownloadBytes = 0);
