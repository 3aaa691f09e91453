using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Net;

/// <summary>A game server stand-in on 127.0.0.1 that echoes what a connection sends and notes when the client closes.</summary>
internal interface IEchoPeer : IDisposable
{
    /// <summary>What a script passes to <c>Connect</c>: host and port.</summary>
    (string Address, int Port) Endpoint { get; }

    /// <summary>Set once a client has closed its connection.</summary>
    TaskCompletionSource ClientClosed { get; }
}

/// <summary>TCP: echoes every byte (frames come back as they were sent).</summary>
internal sealed class TcpEchoPeer : IEchoPeer
{
    private readonly TcpPeer peer;

    public TcpEchoPeer() => peer = new TcpPeer(Serve);

    public (string Address, int Port) Endpoint => ("127.0.0.1", peer.Port);

    public TaskCompletionSource ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task Serve(Socket client)
    {
        try
        {
            var buffer = new byte[4096];
            int n;
            while ((n = await client.ReceiveAsync(buffer)) > 0) await client.SendAsync(buffer.AsMemory(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        ClientClosed.TrySetResult();
    }

    public void Dispose() => peer.Dispose();
}

/// <summary>WebSocket: each binary message the client sends comes back as one frame (length field, then the message).</summary>
internal sealed class WebSocketEchoPeer : IEchoPeer
{
    private readonly LocalWebServer server;

    public WebSocketEchoPeer() => server = LocalWebServer.Start(app => app.Map("/echo", Echo));

    public (string Address, int Port) Endpoint => (server.WebSocketUrl("/echo"), server.Port);

    public TaskCompletionSource ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task Echo(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[4096];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var body = message.ToArray();
                message.SetLength(0);
                var frame = new byte[4 + body.Length];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
                body.CopyTo(frame, 4);
                await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        ClientClosed.TrySetResult();
    }

    public void Dispose() => server.Dispose();
}
