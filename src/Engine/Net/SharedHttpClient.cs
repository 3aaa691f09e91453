using System.Net;

namespace Engine.Net;

/// <summary>The one HttpClient every web request goes through, so connections are pooled and reused.</summary>
internal static class SharedHttpClient
{
    /// <summary>Redirections followed per request.</summary>
    public const int MaxRedirects = 10;

    /// <summary>The shared client; time-outs are per request, so the client's own is infinite.</summary>
    public static HttpClient Instance { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // A longer chain is a loop or a misconfigured server; the transfer reports it as a failure.
        MaxAutomaticRedirections = MaxRedirects,
        // Recycle pooled connections so DNS changes of content servers are picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
