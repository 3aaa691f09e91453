/*
 * Runs NetTcpSocket over loopback connections against a TcpPeer whose handler plays the other end.
 * A test usually creates the peer, opens the socket, takes the connect event, then writes and
 * compares the collected events as short strings: 101 for connect, 102 with the body in hex, 103
 * for an exception, 104 for a disconnect. Events wait in the socket's queue until the test takes
 * them, unless a Callback is set. Handlers report what they saw through a TaskCompletionSource,
 * and the waiting helpers step EngineLoop until the result is there.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Engine;
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

public class NetTcpSocketTests : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public NetTcpSocketTests() => EngineLoop.Reset(new ManualClock(1 / 60.0));

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }

    private TcpPeer Peer(Func<Socket, Task> handler)
    {
        var p = new TcpPeer(handler);
        owned.Add(p);
        return p;
    }

    /// <summary>
    /// Does not wait for the connect event: callers take 101 from the queue themselves. With
    /// register false, OnRegister is skipped, which received data needs.
    /// </summary>
    private static NetTcpSocket Open(TcpPeer peer, bool register = true)
    {
        var s = new NetTcpSocket();
        if (register) s.OnRegister();
        s.Connect("127.0.0.1", peer.Port);
        return s;
    }

    /// <summary>
    /// Takes one event off the queue, so it belongs before the first data is collected; anything
    /// queued ahead of 101 fails it.
    /// </summary>
    private static void AssertConnected(NetTcpSocket s)
    {
        Assert.Equal(new[] { "101" }, Describe(Collect(s, 1)));
        Assert.True(s.Connected());
    }

    [Fact]
    public void Bodies_round_trip_through_an_echo_peer_in_order()
    {
        var peer = Peer(TcpPeer.Echo);
        var s = Open(peer);
        AssertConnected(s);
        var rng = new Random(11);
        // An empty body and two large ones, which are filled after the loop. With 200 bodies of 0
        // to 299 bytes and the closing EE that makes 205 frames.
        var bodies = new List<byte[]> { H("01 02 03"), Array.Empty<byte>(), new byte[20000], new byte[1 << 20] };
        for (int i = 0; i < 200; i++)
        {
            var b = new byte[rng.Next(0, 300)];
            rng.NextBytes(b);
            bodies.Add(b);
        }
        rng.NextBytes(bodies[2]);
        rng.NextBytes(bodies[3]);
        bodies.Add([0xEE]);
        foreach (var b in bodies) s.WriteBytes(b);
        var got = Collect(s, bodies.Count);
        Assert.Equal(bodies.Select(b => "102:" + Hex(b)), Describe(got));
        s.OnRemove();
        Assert.False(s.Connected());
    }

    [Fact]
    public void WriteBytes_puts_the_big_endian_length_and_the_body_on_the_wire()
    {
        var wire = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(c =>
        {
            // The three frames add up to 28 bytes: 4 + 3 and 4 + 0 make 11, then a 4-byte length
            // and a 13-byte body.
            wire.TrySetResult(TcpPeer.Read(c, 11 + 4 + 13));
            return Task.CompletedTask;
        });
        var s = Open(peer);
        AssertConnected(s);
        s.WriteBytes(H("01 02 03"));
        s.WriteBytes([]);
        s.WriteBytes2(H("00 00 00 00 07 00 00 00 00 00 00 00 00"));
        // The third body arrives with its last byte changed from 00 to 07, so WriteBytes2 does not
        // send its argument as given, while the WriteBytes bodies go out unchanged behind their
        // lengths.
        Assert.Equal("00-00-00-03-01-02-03-00-00-00-00-00-00-00-0D-00-00-00-00-07-00-00-00-00-00-00-00-07", Hex(WaitFor(wire.Task)));
        s.Close();
    }

    [Fact]
    public void Several_frames_in_one_write_arrive_after_Connect_in_order()
    {
        var peer = Peer(c =>
        {
            // One send of 5 + 6 + 4 + 5 = 20 bytes, so a single read may hold several frames. The
            // empty frame must still raise an event, shown as a bare "102:".
            c.Send([.. Frame(H("AA")), .. Frame(H("BB CC")), .. Frame([]), .. Frame(H("DD"))]);
            TcpPeer.WaitForClose(c);
            return Task.CompletedTask;
        });
        var s = Open(peer);
        Assert.Equal(new[] { "101", "102:AA", "102:BB-CC", "102:", "102:DD" }, Describe(Collect(s, 5)));
        s.Close();
    }

    [Fact]
    public void Any_chunking_by_the_peer_yields_the_same_events_in_the_same_order()
    {
        // The client names a seed; the peer cuts that seed's frame stream at random points, pausing now and then so
        // that pieces really arrive in separate reads.
        static (byte[] stream, List<byte[]> bodies) Script(int seed)
        {
            // The same seed yields the same frames, so the peer and the test each build the script
            // without exchanging it. The added 5A frame shows that the stream is still aligned
            // after the random bodies, the last of which may be empty.
            var rng = new Random(seed);
            var (stream, bodies) = RandomFrames(rng, rng.Next(1, 60), seed % 3 == 0 ? 20000 : 40);
            return ([.. stream, .. Frame([0x5A])], [.. bodies, [0x5A]]);
        }
        var peer = Peer(c =>
        {
            var seedBody = TcpPeer.ReadFrame(c)!;
            int seed = BitConverter.ToInt32(seedBody);
            var rng = new Random(seed * 7919);
            // The largest piece is 3000 bytes for seeds divisible by 3, else 9 for even and 200
            // for odd ones: seed 6 gives 3000, seed 4 gives 9, seed 5 gives 200. Pieces of at most
            // 9 bytes often split the 4-byte length.
            foreach (var part in Chunk(Script(seed).stream, rng, seed % 3 == 0 ? 3000 : seed % 2 == 0 ? 9 : 200))
            {
                c.Send(part);
                if (rng.Next(8) == 0) Thread.Sleep(1);
            }
            TcpPeer.WaitForClose(c);
            return Task.CompletedTask;
        });
        for (int seed = 1; seed <= 24; seed++)
        {
            var s = Open(peer);
            AssertConnected(s);
            s.WriteBytes(BitConverter.GetBytes(seed));
            var expected = Script(seed).bodies.Select(b => "102:" + Hex(b)).ToArray();
            Assert.Equal(expected, Describe(Collect(s, expected.Length)));
            s.OnRemove();
        }
        Assert.Null(peer.Failure);
    }

    [Fact]
    public void A_peer_that_closes_after_connecting_yields_Connect_then_Disconnect_with_zero_bytes()
    {
        var peer = Peer(c =>
        {
            // Ends only the sending direction: the client reads zero bytes, while the peer can
            // still wait for the client to close its side.
            c.Shutdown(SocketShutdown.Send);
            TcpPeer.WaitForClose(c);
            return Task.CompletedTask;
        });
        var s = Open(peer);
        Assert.Equal(new[] { "101", "104:OnRead: BytesRead < 0" }, Describe(Collect(s, 2)));
        Assert.False(s.Connected());
    }

    [Fact]
    public void A_peer_that_resets_the_connection_yields_an_Exception_and_closes()
    {
        var peer = Peer(c =>
        {
            c.Send(Frame(H("01")));
            // Gives the client time to read the frame; a reset can discard data that has arrived
            // but was not yet read, and 102:01 would be missing.
            Thread.Sleep(20);
            TcpPeer.Reset(c);
            return Task.CompletedTask;
        });
        var s = Open(peer);
        var got = CollectUntil(s, Protocal.Exception);
        Assert.Equal(new[] { "101", "102:01", "103:OnRead: Connection reset by peer" }, Describe(got));
        Assert.False(s.Connected());
    }

    [Fact]
    public void A_refused_connection_yields_Disconnect_OnConnect_failed()
    {
        var s = new NetTcpSocket();
        s.OnRegister();
        s.Connect("127.0.0.1", TcpPeer.ClosedPort());
        Assert.Equal(new[] { "104:OnConnect: failed" }, Describe(Collect(s, 1)));
        Assert.False(s.Connected());
    }

    [Fact]
    public void Close_is_harmless_when_never_connected_and_a_later_send_raises_Disconnect()
    {
        var s = new NetTcpSocket();
        s.Close();
        s.Close();
        Assert.False(s.Connected());
        Assert.Equal(0, s.EventCount);
        // The call itself queues the failure, so no frame has to be stepped; asking for 5 events
        // would reveal a surplus one.
        s.WriteBytes(H("01"));
        Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
        Assert.Throws<ArgumentNullException>(() => s.WriteBytes(null!));
        Assert.Equal(0, s.EventCount);
    }

    [Fact]
    public void After_Close_the_peer_sees_the_end_and_a_send_raises_Disconnect_without_other_events()
    {
        var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(c =>
        {
            closed.TrySetResult(TcpPeer.WaitForClose(c));
            return Task.CompletedTask;
        });
        var s = Open(peer);
        AssertConnected(s);
        s.Close();
        Assert.True(WaitFor(closed.Task));
        s.WriteBytes(H("01"));
        Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
        for (int i = 0; i < 10; i++) EngineLoop.Step();
        Assert.Equal(0, s.EventCount);
    }

    [Fact]
    public void Frames_written_before_Close_still_reach_the_peer_before_the_end()
    {
        var received = new TaskCompletionSource<(int frames, bool ended)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(c =>
        {
            int frames = 0;
            // A null from ReadFrame ends the loop. The last byte of a body is its frame number
            // modulo 256, so frame 256 carries 0 again; a wrong length or number breaks out early
            // and leaves the count below 2000.
            while (TcpPeer.ReadFrame(c) is { } body)
            {
                if (body.Length != 1000 || body[999] != (byte)frames) break;
                frames++;
            }
            received.TrySetResult((frames, TcpPeer.WaitForClose(c)));
            return Task.CompletedTask;
        });
        var s = Open(peer);
        AssertConnected(s);
        for (int i = 0; i < 2000; i++)
        {
            var body = new byte[1000];
            body[999] = (byte)i;
            s.WriteBytes(body);
        }
        // Up to 2000 x 1004 = 2,008,000 bytes may still be waiting here, so Close has to let them
        // drain although Connected() is false right after it.
        s.Close();
        Assert.False(s.Connected());
        Assert.Equal((2000, true), WaitFor(received.Task));
        Assert.Equal(0, s.EventCount);
    }

    /// <summary>
    /// The first four bytes are a signed big-endian length: 01 00 00 01 is 16777217, one above the
    /// limit, and FF FF FF FF is -1. Only one body byte follows, so the length alone must trigger
    /// the failure.
    /// </summary>
    public static TheoryData<byte[], string> BadLengths() => new()
    {
        { H("01 00 00 01 00"), "received frame length 16777217 exceeds the limit of 16777216 bytes" },
        { H("7F FF FF FF 00"), "received frame length 2147483647 exceeds the limit of 16777216 bytes" },
        { H("FF FF FF FF 00"), "received frame length -1 is negative" },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_received_length_out_of_bounds_raises_Exception_and_closes(byte[] header, string message)
    {
        var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(c =>
        {
            c.Send([.. Frame(H("01")), .. header]);
            closed.TrySetResult(TcpPeer.WaitForClose(c));
            return Task.CompletedTask;
        });
        var s = Open(peer);
        Assert.Equal(new[] { "101", "102:01", "103:OnRead: " + message }, Describe(Collect(s, 3)));
        Assert.False(s.Connected());
        Assert.True(WaitFor(closed.Task));
    }

    [Fact]
    public void The_limit_is_a_setting_of_the_connection()
    {
        var peer = Peer(TcpPeer.Echo);
        var s = Open(peer);
        // Set before any frame arrives. The limit acts on receiving: the 101-byte body still goes
        // out and its echo is what fails, hence the OnRead text.
        s.MaxFrameLength = 100;
        AssertConnected(s);
        s.WriteBytes(new byte[100]);
        s.WriteBytes(new byte[101]);
        var got = Collect(s, 2);
        Assert.Equal("102:" + Hex(new byte[100]), Describe(got[0]));
        Assert.Equal("103:OnRead: received frame length 101 exceeds the limit of 100 bytes", Describe(got[1]));
        Assert.False(s.Connected());
    }

    [Fact]
    public void A_peer_flooding_a_game_that_does_not_take_its_events_fails_the_connection()
    {
        var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(c =>
        {
            var burst = new byte[0];
            for (int i = 0; i < 1000; i++) burst = [.. burst, .. Frame([1, 2, 3])];
            c.Send(burst);
            closed.TrySetResult(TcpPeer.WaitForClose(c));
            return Task.CompletedTask;
        });
        var s = new NetTcpSocket { MaxPendingEvents = 100 };
        s.OnRegister();
        s.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitFor(closed.Task));
        // The reader closes the connection before it queues the failure: the peer may see the close first.
        var got = Describe(CollectUntil(s, Protocal.Exception));
        Assert.Equal("101", got[0]);
        // The connect event takes one of the 100 places, which leaves 99 for data. The exception
        // is queued on top of the limit, 101 in all, so the game still learns why the connection
        // ended.
        Assert.Equal(99, got.Count(e => e == "102:01-02-03"));
        Assert.Equal("103:OnRead: the game has not taken its events: the queue holds its limit of 100", got[^1]);
        Assert.Equal(101, got.Length);
        Assert.False(s.Connected());
    }

    [Fact]
    public void Sends_to_a_peer_that_never_reads_are_bounded_and_fail_the_connection()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(async c =>
        {
            await release.Task; // never reads
            c.Dispose();
        });
        var s = Open(peer);
        s.MaxSendBufferBytes = 1 << 20;
        AssertConnected(s);
        var body = new byte[64 * 1024];
        // Counts the writes so that the loop gives up after 4096 of them (256 MiB) if the limit
        // never acts.
        int sent = 0;
        // The kernel's buffers take a few megabytes first; then the connection's own buffer fills up to its limit.
        while (s.EventCount == 0 && sent < 4096)
        {
            s.WriteBytes(body);
            sent++;
        }
        release.SetResult();
        var got = Describe(s.GetEvents(int.MaxValue));
        Assert.Single(got);
        // A write needs 4 + 65536 = 65540 bytes. How many are already waiting depends on what the
        // kernel has taken, so the pattern leaves that number open.
        Assert.Matches(@"^103:WriteMessage: \d+ bytes wait to be sent to a peer that does not take them; 65540 more exceed the limit of 1048576 bytes$", got[0]);
        Assert.False(s.Connected());
        s.WriteBytes(body);
        Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
    }

    [Fact]
    public void Data_received_before_OnRegister_raises_Exception()
    {
        var peer = Peer(c =>
        {
            c.Send(Frame(H("01")));
            TcpPeer.WaitForClose(c);
            return Task.CompletedTask;
        });
        var s = Open(peer, register: false);
        var got = Collect(s, 2);
        Assert.Equal("101", Describe(got[0]));
        Assert.Equal(Protocal.Exception, got[1].key);
        Assert.StartsWith("OnRead: received data before OnRegister", Text(got[1].value));
        Assert.False(s.Connected());
    }

    [Fact]
    public void The_callback_receives_every_event_on_the_main_thread_during_the_frame()
    {
        var peer = Peer(TcpPeer.Echo);
        var s = new NetTcpSocket();
        var got = new ConcurrentQueue<(string evt, bool main, bool inFrame)>();
        // The thread and frame flags hold only during the call, so they are captured here. A
        // concurrent queue also records a call that comes from another thread.
        s.Callback = (k, v) => got.Enqueue((Describe(new BufferEvent(k, v)), MainThread.IsMainThread, EngineLoop.InFrame));
        s.OnRegister();
        s.Connect("127.0.0.1", peer.Port);
        Assert.True(StepUntil(() => got.Count == 1));
        s.WriteBytes(H("01"));
        s.WriteBytes(H("02 03"));
        Assert.True(StepUntil(() => got.Count == 3));
        Assert.Equal(new[] { "101", "102:01", "102:02-03" }, got.Select(g => g.evt));
        Assert.All(got, g => Assert.True(g.main && g.inFrame));
        Assert.Equal(0, s.EventCount);
        s.Close();
    }

    [Fact]
    public void A_callback_that_throws_on_a_message_ends_the_connection_with_Exception()
    {
        var peer = Peer(TcpPeer.Echo);
        var s = new NetTcpSocket();
        var got = new List<string>();
        s.Callback = (k, v) =>
        {
            got.Add(Describe(new BufferEvent(k, v)));
            // Throws for data only, so the Exception event that follows can reach the same
            // callback and be recorded as the third entry.
            if (k == Protocal.SendData) throw new InvalidOperationException("script error");
        };
        s.OnRegister();
        s.Connect("127.0.0.1", peer.Port);
        Assert.True(StepUntil(() => got.Count == 1));
        s.WriteBytes(H("01"));
        Assert.True(StepUntil(() => got.Count == 3));
        Assert.Equal(new[] { "101", "102:01", "103:OnRead: script error" }, got);
        Assert.False(s.Connected());
    }

    [Fact]
    public void Connect_again_replaces_the_previous_connection_and_starts_clean()
    {
        int connections = 0;
        var firstEnded = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = Peer(c =>
        {
            if (Interlocked.Increment(ref connections) > 1) return TcpPeer.Echo(c);
            // A whole frame, then half of one: the next connection must not continue it.
            c.Send(H("00 00 00 01 AA 00 00 00 09 01"));
            firstEnded.TrySetResult(TcpPeer.WaitForClose(c));
            return Task.CompletedTask;
        });
        var s = Open(peer);
        Assert.Equal(new[] { "101", "102:AA" }, Describe(Collect(s, 2)));
        // The old connection is still open here. The peer must see it end, and AssertConnected
        // then requires 101 as the next event, so no disconnect report for the old one may come
        // between.
        s.Connect("127.0.0.1", peer.Port);
        Assert.True(WaitFor(firstEnded.Task));
        AssertConnected(s);
        // A surviving half frame would hold 1 of its 9 bytes; the echo of 77 adds 4 + 1 and makes
        // 6, so no event would come and Collect would time out.
        s.WriteBytes(H("77"));
        Assert.Equal(new[] { "102:77" }, Describe(Collect(s, 1)));
        s.OnRemove();
        Assert.Equal(0, s.EventCount);
    }
}
