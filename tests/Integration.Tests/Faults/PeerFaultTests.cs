/*
 * Runs the game's TCP and WebSocket clients against local peers whose behaviour each test supplies
 * as a delegate. InitializeAsync starts both servers, a test sets wsPeer or tcpPeer and then calls
 * Connect, and StepUntil drives the engine loop while the peers work on other threads. Tests read
 * the outcome from the client's event queue, turned into short strings by Describe. The engine
 * loop is static state, so it is reset before and after each test.
 */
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

/// <summary>Hostile or careless peers against the real game connections on 127.0.0.1: what they send after a refused frame is
/// not delivered, and what they can make the host hold is bounded, each bound failing the connection with its error event.</summary>
public sealed class PeerFaultTests : IAsyncLifetime
{
    private LocalWebServer server = null!;
    private TcpPeer tcp = null!;
    private string wsUrl = "";
    // What the WebSocket and TCP peers do with the next connection.
    private Func<WebSocket, Task> wsPeer = _ => Task.CompletedTask;
    /// <summary>
    /// The servers read these delegates when a connection arrives, so they must be set before
    /// Connect.
    /// </summary>
    private Func<Socket, Task> tcpPeer = _ => Task.CompletedTask;
    /// <summary>
    /// Completed when a peer's delegate ends, whether normally or by an exception.
    /// </summary>
    private readonly TaskCompletionSource peerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Keeps a peer's connection open until the test is torn down, so that a failure comes from the
    /// client's own limit and not from the peer closing.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        EngineLoop.Reset(new ManualClock(1 / 60.0));
        server = await LocalWebServer.StartAsync(app => app.Map("/ws", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            try { await wsPeer(ws); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            finally { peerDone.TrySetResult(); }
        }));
        wsUrl = server.WebSocketUrl("/ws");
        tcp = new TcpPeer(async s =>
        {
            using (s)
            {
                try { await tcpPeer(s); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                finally { peerDone.TrySetResult(); }
            }
        });
    }

    public async Task DisposeAsync()
    {
        // Released first, so that peers still waiting on it can finish before their servers shut
        // down.
        release.TrySetResult();
        tcp.Dispose();
        await server.DisposeAsync();
        EngineLoop.Reset(new ManualClock(1 / 60.0));
    }

    /// <summary>
    /// Each frame is a 4-byte big-endian length followed by the body: Frames(1, [8]) gives 00 00 00
    /// 01 08.
    /// </summary>
    private static byte[] Frames(int count, byte[] body)
    {
        var stream = new byte[count * (4 + body.Length)];
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(stream.AsSpan(i * (4 + body.Length)), body.Length);
            body.CopyTo(stream, i * (4 + body.Length) + 4);
        }
        return stream;
    }

    /// <summary>
    /// The configure callback runs before connecting, so limits hold from the first byte.
    /// </summary>
    private BaseNetSocket Connect(string transport, Action<BaseNetSocket> configure)
    {
        BaseNetSocket s;
        if (transport == "tcp")
        {
            var t = new NetTcpSocket();
            t.OnRegister();
            s = t;
        }
        else s = new NetWebSocket();
        configure(s);
        s.Connect(transport == "tcp" ? "127.0.0.1" : wsUrl, tcp.Port);
        return s;
    }

    /// <summary>
    /// Checks the condition before each step, so one that already holds costs no step. The limit is
    /// 30 seconds of real time, independent of the manual clock.
    /// </summary>
    private static void StepUntil(Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "still waiting for " + what);
            EngineLoop.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Data events show only their key because their body is binary; other events add their value
    /// as text, if they have one.
    /// </summary>
    private static string[] Describe(IEnumerable<BufferEvent> events) =>
        events.Select(e => e.key + (e.key == Protocal.SendData ? "" : e.value == null ? "" : ":" + Encoding.UTF8.GetString(e.value))).ToArray();

    [Fact]
    public void A_WebSocket_delivers_nothing_after_a_refused_frame()
    {
        wsPeer = async ws =>
        {
            // Holds a good frame with body 7, then a header of four FF bytes, which reads as
            // length -1. The frames 8 and 9 follow in messages of their own.
            byte[] refused = [0, 0, 0, 1, 7, 0xFF, 0xFF, 0xFF, 0xFF, 0];
            foreach (var m in new[] { refused, Frames(1, [8]), Frames(1, [9]) })
                await ws.SendAsync(m, WebSocketMessageType.Binary, true, CancellationToken.None);
            var buf = new byte[64];
            while ((await ws.ReceiveAsync(buf, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
        };
        var s = Connect("ws", _ => { });
        var got = new List<BufferEvent>();
        // GetEvents takes events off the queue, so they are gathered across polls.
        StepUntil(() =>
        {
            got.AddRange(s.GetEvents(100));
            return peerDone.Task.IsCompleted;
        }, "the peer to see the connection closed");
        // Extra steps give a wrongly delivered 8 or 9 time to show up.
        for (int i = 0; i < 5; i++) EngineLoop.Step();
        got.AddRange(s.GetEvents(100));
        Assert.Equal(["101", "102", "103:ConnectServer: < received frame length -1 is negative"], Describe(got));
        Assert.Equal([7], got[1].value);
        Assert.False(s.Connected());
    }

    [Theory]
    [InlineData("tcp", "OnRead: ")]
    [InlineData("ws", "ConnectServer: < ")]
    public void A_flood_the_game_does_not_take_is_bounded_and_fails_the_connection(string transport, string prefix)
    {
        // 5000 frames of 20 bytes, 100,000 bytes in all and five times the event limit set below.
        var flood = Frames(5000, new byte[16]);
        tcpPeer = async s =>
        {
            await s.SendAsync(flood);
            await release.Task;
        };
        wsPeer = async ws =>
        {
            await ws.SendAsync(flood, WebSocketMessageType.Binary, true, CancellationToken.None);
            await release.Task;
        };
        var s = Connect(transport, c => c.MaxPendingEvents = 1000);
        // The error event comes after the connection is marked closed: wait for it beyond the bound.
        StepUntil(() => !s.Connected() && s.EventCount > 1000, "the connection to fail and say why");
        var got = Describe(s.GetEvents(int.MaxValue));
        Assert.Equal(1000 + 1, got.Length); // the bound, then the error event
        // The connect event counts towards the 1000, leaving 999 places for frames.
        Assert.Equal("101", got[0]);
        Assert.Equal("103:" + prefix + "the game has not taken its events: the queue holds its limit of 1000", got[^1]);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void Sends_to_a_peer_that_never_reads_are_bounded_and_fail_the_connection(string transport)
    {
        tcpPeer = _ => release.Task;
        wsPeer = _ => release.Task;
        var s = Connect(transport, c => c.MaxSendBufferBytes = 1 << 20);
        StepUntil(() => s.EventCount == 1, "the connection");
        // Taking the connect event empties the queue, and the loop below uses a non-empty queue as
        // its sign of failure.
        Assert.Equal(["101"], Describe(s.GetEvents(1)));
        var body = new byte[64 * 1024];
        // At most 4096 bodies of 64 KiB, 256 MiB in all, so the loop ends even if no limit
        // applies. System socket buffers take an unknown share first, which is why the expected
        // message leaves its byte counts open.
        for (int i = 0; i < 4096 && s.EventCount == 0; i++)
        {
            s.WriteBytes(body);
            if (i % 16 == 0) EngineLoop.Step();
        }
        var got = Describe(s.GetEvents(int.MaxValue));
        Assert.Single(got);
        Assert.Matches(@"^103:WriteMessage: \d+ bytes wait to be sent to a peer that does not take them; \d+ more exceed the limit of 1048576 bytes$", got[0]);
        Assert.False(s.Connected());
    }
}
