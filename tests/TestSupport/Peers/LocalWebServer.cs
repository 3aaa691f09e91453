using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>A Kestrel server on 127.0.0.1 with a free port, logging off and WebSockets on, answering with what the caller maps.
/// Its awaits do not come back to the test's synchronization context, so the blocking <see cref="Start"/> and <see cref="Dispose"/> cannot wait on it.</summary>
public sealed class LocalWebServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalWebServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
        Port = new Uri(baseUrl).Port;
    }

    /// <summary>"http://127.0.0.1:PORT" without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The WebSocket address of a path ("ws://127.0.0.1:PORT" + path).</summary>
    public string WebSocketUrl(string path) => "ws://127.0.0.1:" + Port + path;

    /// <summary>Builds the server, lets <paramref name="map"/> add its endpoints and starts it.</summary>
    public static async Task<LocalWebServer> StartAsync(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Urls.Add("http://127.0.0.1:0");
        app.UseWebSockets();
        map(app);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalWebServer(app, address.TrimEnd('/'));
    }

    /// <summary>Like <see cref="StartAsync"/>, waiting for the start.</summary>
    public static LocalWebServer Start(Action<WebApplication> map) => StartAsync(map).GetAwaiter().GetResult();

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops the server, waiting for it.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
