using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Net;

/// <summary>A Kestrel WebSocket server on 127.0.0.1; "/ws" runs the handler the current test installed.</summary>
public sealed class WsPeer : IDisposable
{
    private readonly LocalWebServer server;

    public WsPeer()
    {
        server = LocalWebServer.Start(app => app.Map("/ws", async (HttpContext ctx) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = 400;
                return;
            }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            try { await Handler(ws, ctx); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        }));
        Url = server.WebSocketUrl("/ws");
    }

    /// <summary>The WebSocket address of "/ws".</summary>
    public string Url { get; }

    /// <summary>What the server does with each connection; by default <see cref="EchoFramed"/>.</summary>
    public Func<WebSocket, HttpContext, Task> Handler { get; set; } = EchoFramed;

    /// <summary>Binary messages received by <see cref="EchoFramed"/>, in order.</summary>
    public static readonly ConcurrentQueue<byte[]> Received = new();

    /// <summary>Records every message and sends it back as one frame (length field, then the message); answers a close.</summary>
    public static async Task EchoFramed(WebSocket ws, HttpContext ctx)
    {
        while (true)
        {
            var (type, data) = await ReceiveMessage(ws);
            if (type == WebSocketMessageType.Close)
            {
                await ws.CloseAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, ws.CloseStatusDescription, CancellationToken.None);
                return;
            }
            Received.Enqueue(data);
            await ws.SendAsync(NetTestUtil.Frame(data), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
    }

    /// <summary>Receives one whole message.</summary>
    public static async Task<(WebSocketMessageType type, byte[] data)> ReceiveMessage(WebSocket ws)
    {
        var ms = new MemoryStream();
        var buf = new byte[8192];
        while (true)
        {
            var r = await ws.ReceiveAsync(buf, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) return (r.MessageType, []);
            ms.Write(buf, 0, r.Count);
            if (r.EndOfMessage) return (r.MessageType, ms.ToArray());
        }
    }

    /// <summary>Sends each array as one binary message.</summary>
    public static async Task SendAll(WebSocket ws, IEnumerable<byte[]> messages)
    {
        foreach (var m in messages) await ws.SendAsync(m, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    /// <summary>Waits for the client's close and answers it.</summary>
    public static async Task AwaitClose(WebSocket ws)
    {
        while (true)
        {
            var (type, _) = await ReceiveMessage(ws);
            if (type == WebSocketMessageType.Close)
            {
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                return;
            }
        }
    }

    public void Dispose() => server.Dispose();
}
