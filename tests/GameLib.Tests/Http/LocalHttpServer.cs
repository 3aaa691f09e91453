using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GameLib.Tests.Http;

/// <summary>A Kestrel server on 127.0.0.1 with a free port; each test sets the handler and reads the requests it saw.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> requests = new();

    public LocalHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.Urls.Add("http://127.0.0.1:0");
        ((IApplicationBuilder)app).Run(ctx =>
        {
            requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            return Handler(ctx);
        });
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:PORT" without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Answers every request; 404 unless a test sets it.</summary>
    public Func<HttpContext, Task> Handler { get; set; } = ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; };

    /// <summary>Path and query of every request received, in arrival order.</summary>
    public string[] Requests => requests.ToArray();

    /// <summary>Requests whose path starts with a prefix.</summary>
    public int CountOf(string pathPrefix) => requests.Count(r => r.StartsWith(pathPrefix, StringComparison.Ordinal));

    /// <summary>Serves text bodies by path; other paths get 404.</summary>
    public void ServeTexts(IReadOnlyDictionary<string, string> bodies) => Handler = async ctx =>
    {
        if (bodies.TryGetValue(ctx.Request.Path, out var body)) await ctx.Response.WriteAsync(body);
        else ctx.Response.StatusCode = 404;
    };

    /// <summary>An address on 127.0.0.1 where nothing listens (a port that was free a moment ago).</summary>
    public static string ClosedAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
