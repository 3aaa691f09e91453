using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Engine;
using GameLib;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Integration.Tests.Faults;

/// <summary>A peer on 127.0.0.1 that sends frames without pause to a game that takes its events through a callback: each frame
/// hands the callback a bounded share, what waits is bounded, and the overflow fails the connection as it does for a polling game.</summary>
public sealed class CallbackFloodFaultTests : IAsyncLifetime
{
    // What the WebSocket client may hold that the main thread has not yet taken (its receive window and one read).
    private const long WebSocketWindow = 4 * 1024 * 1024 + 64 * 1024;

    private LocalWebServer server = null!;
    private TcpPeer tcp = null!;
    private string wsUrl = "";
    private byte[] block = [];
    private readonly CancellationTokenSource stop = new();

    public async Task InitializeAsync()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        server = await LocalWebServer.StartAsync(app => app.Map("/ws", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            try
            {
                while (!stop.IsCancellationRequested) await ws.SendAsync(block, WebSocketMessageType.Binary, true, stop.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        }));
        wsUrl = server.WebSocketUrl("/ws");
        tcp = new TcpPeer(async s =>
        {
            using (s)
            {
                try
                {
                    while (!stop.IsCancellationRequested) await s.SendAsync(block, SocketFlags.None, stop.Token);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { }
            }
        });
    }

    public async Task DisposeAsync()
    {
        stop.Cancel();
        tcp.Dispose();
        await server.DisposeAsync();
        EngineLoop.Reset(new ManualClock(1 / 60.0));
    }

    // About 64 KiB of back-to-back frames with bodies of the given size.
    private static byte[] Block(int body)
    {
        int count = Math.Max(1, 65536 / (4 + body));
        var b = new byte[count * (4 + body)];
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(i * (4 + body)), body);
        return b;
    }

    [Theory]
    // transport, body size, events allowed to wait, bytes allowed to wait, the error after the transport's prefix
    [InlineData("tcp", 16, 20000, 64L << 20, "the game has not taken its events: the queue holds its limit of 20000")]
    [InlineData("ws", 16, 20000, 64L << 20, "the game has not taken its events: the queue holds its limit of 20000")]
    [InlineData("tcp", 60000, 262144, 2L << 20, @"the game has not taken its events: they hold \d+ bytes and a message of 60000 would exceed the limit of 2097152 bytes")]
    [InlineData("ws", 60000, 262144, 2L << 20, @"the game has not taken its events: they hold \d+ bytes and a message of 60000 would exceed the limit of 2097152 bytes")]
    public void A_flood_to_a_callback_is_handed_over_a_share_per_frame_and_fails_the_connection_at_the_bound(
        string transport, int body, int maxEvents, long maxBytes, string error)
    {
        block = Block(body);
        int share = body < 100 ? 500 : 1;
        BaseNetSocket s = transport == "tcp" ? new NetTcpSocket() : new NetWebSocket();
        s.MaxCallbackEventsPerFrame = share;
        s.MaxPendingEvents = maxEvents;
        s.MaxPendingBytes = maxBytes;
        var got = new List<(int key, string text)>();
        int received = 0;
        s.Callback = (k, v) =>
        {
            received++;
            got.Add((k, k == Protocal.SendData ? "" : Encoding.UTF8.GetString(v ?? [])));
        };
        if (s is NetTcpSocket t) t.OnRegister();
        s.Connect(transport == "tcp" ? "127.0.0.1" : wsUrl, tcp.Port);

        // Besides the events: one read of the socket (up to MAX_READ bytes) in the frame reassembly, the texts of the
        // transport's own events, the client's window.
        long waitingBound = Math.Min(maxBytes, (long)maxEvents * body) + body + 4 + BaseNetSocket.MAX_READ + 1024 + (transport == "ws" ? WebSocketWindow : 0);
        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!got.Exists(e => e.key == Protocal.Exception))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"no error after {frames} frames and {got.Count} events");
            received = 0;
            EngineLoop.Step();
            frames++;
            Assert.True(received <= share, $"frame {frames} handed the callback {received} events");
            // The events waiting stop at the bound (the transport's own events may go beyond it), and so do their bytes.
            Assert.True(s.CallbackEventCount <= maxEvents + 2, $"{s.CallbackEventCount} events wait after frame {frames}");
            Assert.True(s.BytesWaiting <= waitingBound, $"{s.BytesWaiting} bytes wait after frame {frames}");
            Thread.Sleep(1);
        }
        for (int i = 0; i < 10; i++) EngineLoop.Step();

        Assert.Equal(Protocal.Connect, got[0].key);
        var last = got[^1];
        Assert.Equal(Protocal.Exception, last.key);
        Assert.Matches("^" + (transport == "tcp" ? "OnRead: " : @"ConnectServer: < ") + error + "$", last.text);
        // Every message received before the bound was reached is delivered, in frames of at most the share; nothing follows the error.
        Assert.All(got.Skip(1).SkipLast(1), e => Assert.Equal(Protocal.SendData, e.key));
        // The connect event takes one of the places while it still waits for its frame.
        Assert.True(got.Count - 2 >= Math.Min(maxEvents, (int)(maxBytes / body)) - 1, $"only {got.Count - 2} messages before the error");
        Assert.False(s.Connected());
        Assert.Equal((0, 0), (s.CallbackEventCount, s.EventCount));
    }

    [Theory]
    [InlineData("tcp", true)]
    [InlineData("ws", true)]
    [InlineData("tcp", false)]
    [InlineData("ws", false)]
    public void A_main_thread_that_stalls_under_a_flood_holds_a_bounded_amount(string transport, bool callback)
    {
        block = Block(16);
        BaseNetSocket s = transport == "tcp" ? new NetTcpSocket() : new NetWebSocket();
        s.MaxPendingEvents = 20000;
        int delivered = 0;
        if (callback) s.Callback = (_, _) => delivered++;
        if (s is NetTcpSocket t) t.OnRegister();
        s.Connect(transport == "tcp" ? "127.0.0.1" : wsUrl, tcp.Port);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (delivered + s.EventCount == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no connection");
            EngineLoop.Step();
            Thread.Sleep(1);
        }
        // The messages the bound allows, one read of the socket in the frame reassembly, the texts of the transport's own
        // events, the client's window.
        long bound = 20000L * 16 + 20 + BaseNetSocket.MAX_READ + 1024 + (transport == "ws" ? WebSocketWindow : 0);
        // The game's frame is held up (a long load, say) while the peer goes on sending.
        for (int i = 0; i < 5; i++)
        {
            Thread.Sleep(100);
            Assert.True(s.BytesWaiting <= bound, $"{s.BytesWaiting} bytes wait while the main thread is held");
        }
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        Assert.True(s.BytesWaiting <= bound, $"{s.BytesWaiting} bytes wait after the frames");
        s.Close();
    }
}
