/*
 * Runs NetWebSocket against a live WebSocket server on the local machine and checks the exact
 * sequence of events it raises. A test installs a server handler, opens a socket, then steps
 * engine frames through the NetTestUtil helpers until the expected events have come. Events are
 * compared as text: 101 is Connect, 102 data, 103 Exception and 104 Disconnect. The client sends
 * bare message bodies, while the server's replies carry a four-byte big-endian length that the
 * socket strips. The handler must be in place before Connect, because the server calls it once the
 * connection is accepted.
 */
using System.Net.WebSockets;
using Engine;
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

public class NetWebSocketTests : IClassFixture<WsPeer>
{
    private readonly WsPeer peer;

    public NetWebSocketTests(WsPeer peer)
    {
        // xUnit shares one WsPeer among the tests of this class but constructs the class anew for
        // each test. The handler, the static Received queue and the engine loop would otherwise
        // carry over from the previous test.
        this.peer = peer;
        peer.Handler = WsPeer.EchoFramed;
        WsPeer.Received.Clear();
        EngineLoop.Reset(new ManualClock(1 / 60.0));
    }

    /// <summary>
    /// Returns while the connection is still being made; the 101 event comes only as later frames
    /// are stepped. The port is passed as 0 because the URL already holds the real one.
    /// </summary>
    private NetWebSocket Open(string? url = null)
    {
        var s = new NetWebSocket();
        s.Connect(url ?? peer.Url, 0);
        return s;
    }

    /// <summary>
    /// Takes the 101 event off the queue, so counts passed to Collect afterwards start with what
    /// follows the open.
    /// </summary>
    private static void AssertOpen(NetWebSocket s)
    {
        Assert.Equal(new[] { "101" }, Describe(Collect(s, 1)));
        Assert.True(s.Connected());
    }

    [Fact]
    public void WriteBytes_sends_the_body_alone_as_one_binary_message_and_echoes_come_back_framed()
    {
        var s = Open();
        AssertOpen(s);
        s.WriteBytes(H("01 02 03"));
        // WriteBytes2 changes the last of these 13 bytes: it goes in as 00 and reaches the server
        // as 07, with the other twelve unchanged.
        s.WriteBytes2(H("00 00 00 00 07 00 00 00 00 00 00 00 00"));
        s.WriteBytes(H("FF"));
        var got = Collect(s, 3);
        // The server records a message before echoing it, so once three echoes have been
        // collected, Received holds all three.
        Assert.Equal(new[] { "01-02-03", "00-00-00-00-07-00-00-00-00-00-00-00-07", "FF" }, WsPeer.Received.Select(Hex));
        Assert.Equal(new[] { "102:01-02-03", "102:00-00-00-00-07-00-00-00-00-00-00-00-07", "102:FF" }, Describe(got));
        s.Close();
    }

    [Fact]
    public void Frames_in_received_messages_follow_the_stream_not_the_message_boundaries()
    {
        peer.Handler = async (ws, _) =>
        {
            // Joined, the five messages read 00000002 AABB, 00000001 CC, 00000001 01, 00000001 02,
            // 00000001 03. The second length is split over messages one and two, and the last over
            // messages three, four and five, so the socket must keep partial lengths between
            // messages.
            await WsPeer.SendAll(ws, [H("00 00 00 02 AA BB 00 00"), H("00 01 CC"), H("00 00 00 01 01 00 00 00 01 02 00"), H("00 00"), H("01 03")]);
            await WsPeer.AwaitClose(ws);
        };
        var s = Open();
        Assert.Equal(new[] { "101", "102:AA-BB", "102:CC", "102:01", "102:02", "102:03" }, Describe(Collect(s, 6)));
        s.Close();
    }

    [Fact]
    public void Any_split_of_a_frame_stream_into_messages_yields_the_same_events()
    {
        // The fixed seed makes each run produce the same streams and cuts.
        var rng = new Random(5);
        for (int round = 0; round < 8; round++)
        {
            // Even rounds use bodies of at most 30 bytes cut into pieces of 1 to 7, which splits
            // many length fields. Odd rounds use bodies up to 5000 bytes in pieces up to 3000, so
            // large bodies span several messages.
            var (stream, bodies) = RandomFrames(rng, rng.Next(1, 50), round % 2 == 0 ? 30 : 5000);
            // A known one-byte frame ends the stream, so the last expected event is 102:5A even
            // when the random frames end with an empty body.
            stream = [.. stream, .. Frame([0x5A])];
            bodies.Add([0x5A]);
            var parts = Chunk(stream, rng, round % 2 == 0 ? 7 : 3000);
            peer.Handler = async (ws, _) =>
            {
                await WsPeer.SendAll(ws, parts);
                await WsPeer.AwaitClose(ws);
            };
            var s = Open();
            // An empty body still counts as an event and is described as "102:" with nothing after
            // it.
            var expected = new[] { "101" }.Concat(bodies.Select(b => "102:" + Hex(b))).ToArray();
            Assert.Equal(expected, Describe(Collect(s, expected.Length)));
            s.OnRemove();
        }
    }

    [Fact]
    public void Connect_discards_pending_events_and_ignores_the_port()
    {
        var s = new NetWebSocket();
        s.AddEvent(Protocal.SendData, [1]);
        s.AddEvent(Protocal.Disconnect, [2]);
        s.Connect(peer.Url, 1);
        // Checked before any frame is stepped, so the two queued events must have been dropped by
        // Connect itself.
        Assert.Equal(0, s.EventCount);
        AssertOpen(s);
        s.Close();
    }

    [Fact]
    public void Close_while_connecting_does_nothing_and_the_open_still_arrives()
    {
        var s = Open();
        // No frame has been stepped since Connect, so the client is still connecting here.
        s.Close();
        Assert.False(s.Connected());
        s.WriteBytes(H("09")); // handed to the connecting client: it goes out once open
        Assert.Equal(new[] { "101", "102:09" }, Describe(Collect(s, 2)));
        Assert.True(s.Connected());
        s.Close();
    }

    [Fact]
    public void After_Close_of_an_open_connection_the_close_report_raises_Disconnect()
    {
        var s = Open();
        AssertOpen(s);
        s.Close();
        // Connected turns false at once, while the 104 event needs further frames to arrive.
        Assert.False(s.Connected());
        Assert.Equal(new[] { "104:ConnectServer: < NormalClosure" }, Describe(Collect(s, 1)));
        // The closed client is gone, so a send now finds none.
        s.WriteBytes(H("01"));
        // Read without stepping a frame: WriteBytes queues this event itself when there is no
        // client.
        Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
    }

    [Fact]
    public void A_peer_close_raises_Disconnect_with_its_reason()
    {
        peer.Handler = async (ws, _) =>
        {
            await WsPeer.SendAll(ws, [Frame(H("01"))]);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        };
        var s = Open();
        Assert.Equal(new[] { "101", "102:01", "104:ConnectServer: < bye" }, Describe(Collect(s, 3)));
        Assert.False(s.Connected());
        // The client was not open when it closed, so it stays in place and a send does not raise Disconnect.
        s.WriteBytes(H("01"));
        // Gives a late event a few frames in which to show up before the queue is checked.
        for (int i = 0; i < 5; i++) EngineLoop.Step();
        Assert.Equal(0, s.EventCount);
    }

    [Fact]
    public void A_peer_that_drops_the_connection_raises_Exception_then_Disconnect()
    {
        peer.Handler = async (ws, ctx) =>
        {
            await WsPeer.SendAll(ws, [Frame(H("01"))]);
            // The pause gives the frame time to reach the client before the abort cuts the
            // connection.
            await Task.Delay(20);
            ctx.Abort();
        };
        var s = Open();
        var got = Collect(s, 4);
        Assert.Equal(new[] { "101", "102:01" }, Describe(got.Take(2)));
        Assert.Equal(Protocal.Exception, got[2].key);
        // The rest of the text comes from the platform's error, so only the prefix is fixed.
        Assert.StartsWith("ConnectServer: < ", Text(got[2].value));
        Assert.Equal("104:ConnectServer: < Abnormal", Describe(got[3]));
        Assert.False(s.Connected());
    }

    [Fact]
    public void A_refused_connection_raises_Exception_then_Disconnect()
    {
        var s = Open("ws://127.0.0.1:" + TcpPeer.ClosedPort() + "/ws");
        var got = Collect(s, 2);
        Assert.Equal(Protocal.Exception, got[0].key);
        Assert.StartsWith("ConnectServer: < ", Text(got[0].value));
        Assert.Equal("104:ConnectServer: < Abnormal", Describe(got[1]));
        Assert.False(s.Connected());
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1/ws")]
    [InlineData("")]
    public void An_address_that_cannot_make_a_client_raises_ConnectException(string url)
    {
        var s = Open(url);
        // Connect fails within the call, so the event is already queued and no frame needs
        // stepping.
        var e = Assert.Single(s.GetEvents(5));
        Assert.Equal(Protocal.ConnectException, e.key);
        Assert.StartsWith("ConnectServer: < ", Text(e.value));
        Assert.False(s.Connected());
        s.WriteBytes(H("01"));
        Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
    }

    /// <summary>
    /// 01000001 is 16777217, one more than the 16 MiB limit, and FFFFFFFE read as a signed integer
    /// is -2. The fifth byte is the start of a body that must not be waited for.
    /// </summary>
    public static TheoryData<byte[], string> BadLengths() => new()
    {
        { H("01 00 00 01 00"), "received frame length 16777217 exceeds the limit of 16777216 bytes" },
        { H("FF FF FF FE 00"), "received frame length -2 is negative" },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_received_length_out_of_bounds_closes_the_connection_and_nothing_more_is_delivered(byte[] header, string message)
    {
        var peerDone = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Handler = async (ws, _) =>
        {
            try
            {
                // The bad length shares a message with a complete frame, so 01 must still be
                // delivered, while 02 and 03, sent after it, must not.
                await WsPeer.SendAll(ws, [[.. Frame(H("01")), .. header], Frame(H("02")), Frame(H("03"))]);
                await WsPeer.AwaitClose(ws); // the client ends the connection
                peerDone.TrySetResult(true);
            }
            catch (Exception) { peerDone.TrySetResult(true); throw; }
        };
        var s = Open();
        var got = CollectUntil(s, Protocal.Exception);
        // Waits until the handler has seen the connection end, whether by a close or by an error,
        // so the server has nothing more to send.
        Assert.True(WaitFor(peerDone.Task));
        for (int i = 0; i < 5; i++) EngineLoop.Step(); // anything still in flight would be delivered here
        got.AddRange(s.GetEvents(int.MaxValue));
        Assert.Equal(new[] { "101", "102:01", "103:ConnectServer: < " + message }, Describe(got));
        Assert.False(s.Connected());
        s.WriteBytes(H("04"));
        Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
    }

    [Fact]
    public void A_peer_flooding_a_game_that_does_not_take_its_events_fails_the_connection()
    {
        var burst = new byte[0];
        for (int i = 0; i < 300; i++) burst = [.. burst, .. Frame(H("07"))];
        peer.Handler = async (ws, _) =>
        {
            await WsPeer.SendAll(ws, [burst]);
            await WsPeer.AwaitClose(ws);
        };
        // The limit is set before Connect, as the burst may arrive as soon as the connection
        // opens.
        var s = new NetWebSocket { MaxPendingEvents = 100 };
        s.Connect(peer.Url, 0);
        // Waits, taking nothing, for the failure itself: the connection reads as closed a moment before it is queued.
        Assert.True(StepUntil(() => !s.Connected() && s.EventCount >= 101));
        var got = Describe(s.GetEvents(int.MaxValue));
        Assert.Equal("101", got[0]);
        // The Connect event takes one of the 100 places, leaving 99 for data out of the 300 frames
        // sent. The 103 event is queued on top of the full queue, which makes 101 in total.
        Assert.Equal(99, got.Count(e => e == "102:07"));
        Assert.Equal("103:ConnectServer: < the game has not taken its events: the queue holds its limit of 100", got[^1]);
        Assert.Equal(101, got.Length);
    }

    [Fact]
    public void Sends_to_a_peer_that_never_reads_are_bounded_and_fail_the_connection()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Handler = async (ws, _) => await release.Task; // never reads
        var s = Open();
        s.MaxSendBufferBytes = 1 << 20;
        AssertOpen(s);
        var body = new byte[64 * 1024];
        int sent = 0;
        // AssertOpen has emptied the queue, so the first event to appear is the failure. The cap
        // of 4096 sends, 256 MiB in all, ends the loop if the limit never takes effect.
        while (s.EventCount == 0 && sent < 4096)
        {
            s.WriteBytes(body);
            sent++;
            if (sent % 16 == 0) EngineLoop.Step();
        }
        // Lets the waiting handler return, so the server does not hold this connection open.
        release.SetResult();
        var got = Describe(s.GetEvents(int.MaxValue));
        Assert.Single(got);
        // How much is waiting depends on what the transport has already taken, so it is matched as
        // any number; 65536 is the size of one body and 1048576 the limit set above.
        Assert.Matches(@"^103:WriteMessage: \d+ bytes wait to be sent to a peer that does not take them; 65536 more exceed the limit of 1048576 bytes$", got[0]);
        Assert.False(s.Connected());
    }

    [Fact]
    public void Events_are_delivered_on_the_main_thread_during_the_frame()
    {
        var s = new NetWebSocket();
        var got = new List<(string evt, bool main, bool inFrame)>();
        // With a callback set, events go to it and not to the queue, which is why EventCount is
        // still 0 at the end.
        s.Callback = (k, v) => got.Add((Describe(new BufferEvent(k, v)), MainThread.IsMainThread, EngineLoop.InFrame));
        s.Connect(peer.Url, 0);
        Assert.True(StepUntil(() => got.Count == 1));
        s.WriteBytes(H("01"));
        Assert.True(StepUntil(() => got.Count == 2));
        s.Close();
        Assert.True(StepUntil(() => got.Count == 3));
        Assert.Equal(new[] { "101", "102:01", "104:ConnectServer: < NormalClosure" }, got.Select(g => g.evt));
        Assert.All(got, g => Assert.True(g.main && g.inFrame));
        Assert.Equal(0, s.EventCount);
    }

    [Fact]
    public void A_callback_error_reaches_the_dispatch_log_and_raises_no_event()
    {
        var s = new NetWebSocket();
        var got = new List<string>();
        var logged = new List<string>();
        LogCallback listener = (m, _, t) =>
        {
            if (t == LogType.Exception) logged.Add(m);
        };
        s.Callback = (k, v) =>
        {
            got.Add(Describe(new BufferEvent(k, v)));
            // Throws after recording the event, so got shows that 02 is still delivered after the
            // failure on 01.
            if (k == Protocal.SendData && v![0] == 1) throw new InvalidOperationException("script error");
        };
        Log.MessageReceived += listener;
        try
        {
            s.Connect(peer.Url, 0);
            Assert.True(StepUntil(() => got.Count == 1));
            s.WriteBytes(H("01"));
            s.WriteBytes(H("02"));
            Assert.True(StepUntil(() => got.Count == 3));
            Assert.Equal(new[] { "101", "102:01", "102:02" }, got);
            Assert.Contains(logged, m => m.Contains("script error"));
            Assert.True(s.Connected());
        }
        finally { Log.MessageReceived -= listener; }
        s.Close();
    }

    [Fact]
    public void Connect_again_replaces_the_client_and_OnRemove_drops_later_messages()
    {
        var s = Open();
        AssertOpen(s);
        // Connects again without a Close. The next event must be the new client's 101, with no
        // report from the replaced one ahead of it.
        s.Connect(peer.Url, 0);
        AssertOpen(s);
        s.WriteBytes(H("05"));
        Assert.Equal(new[] { "102:05" }, Describe(Collect(s, 1)));
        s.OnRemove();
        // OnRemove closes the client, and the close report is the sole event that still comes
        // through.
        var events = CollectUntil(s, Protocal.Disconnect);
        Assert.Equal(new[] { "104:ConnectServer: < NormalClosure" }, Describe(events));
    }
}
