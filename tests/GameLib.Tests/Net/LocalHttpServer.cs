using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with a free port; each test sets the handler and reads the requests it saw.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly LocalWebServer server;
    private readonly ConcurrentQueue<string> requests = new();

    public LocalHttpServer()
    {
        server = LocalWebServer.Start(app => ((IApplicationBuilder)app).Run(ctx =>
        {
            requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            return Handler(ctx);
        }));
        BaseUrl = server.BaseUrl;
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
    public static string ClosedAddress() => "http://127.0.0.1:" + LocalPorts.Free();

    public void Dispose() => server.Dispose();
}
