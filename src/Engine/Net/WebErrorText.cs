/*
 * Builds the messages for failed transfers: fixed text, text with a limit or code filled in, or a
 * headline joined to an exception's message. Both methods that take an exception go through
 * Innermost, so their text ends with the root cause instead of a wrapper's general message.
 */
namespace Engine.Net;

/// <summary>Error texts of failed transfers.</summary>
internal static class WebErrorText
{
    public const string Aborted = "Request aborted";

    /// <summary>
    /// A null location means the redirect named no target, so the limit is left out; otherwise the
    /// count comes from the constant that also configures the client's handler, keeping text and
    /// behaviour in step.
    /// </summary>
    public static string TooManyRedirects(long code, string? location) => location == null
        ? $"Redirect ({code}) without a Location to follow"
        : $"Too many redirects: still redirected ({code}) to '{location}' after {SharedHttpClient.MaxRedirects} redirections";

    public static string BodyTooLarge(long limit) => $"Response body exceeds the limit of {limit} bytes kept in memory";

    public static string DownloadTooLarge(long limit) => $"Response body exceeds the limit of {limit} bytes for this download";

    public static string Md5Mismatch(string expected, string actual) => $"MD5 mismatch: expected {expected}, received {actual}";

    public static string Timeout(int seconds) => $"Request timeout: no complete response within {seconds} s";

    /// <summary>Describes a failure of the HTTP client by its kind, with the underlying message.</summary>
    public static string Describe(HttpRequestException e)
    {
        // Kinds not listed, Unknown among them, get the general headline, and the appended message
        // carries the detail.
        var headline = e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            HttpRequestError.ProxyTunnelError => "Cannot connect to the proxy",
            HttpRequestError.ConfigurationLimitExceeded => "Response exceeds a client limit",
            _ => "Request failed",
        };
        return headline + ": " + Innermost(e).Message;
    }

    /// <summary>Describes a connection lost while the body was arriving.</summary>
    public static string ReceiveFailed(Exception e) => "Connection lost while receiving data: " + Innermost(e).Message;

    /// <summary>
    /// An exception that wraps nothing is returned itself, so callers can read Message without a
    /// null check.
    /// </summary>
    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }
}
