/*
 * Exercises the TCP socket at two edges: addresses that cannot be connected to, and a frame with
 * no payload. The failure tests call Connect and then read the queued events, or let a callback
 * receive them, without stepping the engine, so the failure has to be reported during Connect
 * itself. The frame test runs a local peer and collects what the socket delivers. The constructor
 * resets the engine loop before each test, and Dispose closes the peers a test put in the owned
 * list.
 */
using Engine;
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

/// <summary>Addresses the TCP connection cannot connect to, and frames that end exactly at their length field.</summary>
public class TcpAddressTests : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public TcpAddressTests() => EngineLoop.Reset(new ManualClock(1 / 60.0));

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }

    [Theory]
    // host, port, what the event text says after "OnConnect: "
    [InlineData("", 80, "no host to connect to")]
    [InlineData("127.0.0.1", -1, "port -1 is outside 1 to 65535")]
    [InlineData("127.0.0.1", 0, "port 0 is outside 1 to 65535")]
    [InlineData("127.0.0.1", 70000, "port 70000 is outside 1 to 65535")]
    [InlineData("no-such-host.invalid", 80, null)]
    public void A_bad_address_raises_ConnectException_at_once_and_logs_it(string host, int port, string? reason)
    {
        var errors = new List<string>();
        LogCallback listener = (m, _, t) =>
        {
            if (t == LogType.Error) errors.Add(m);
        };
        Log.MessageReceived += listener;
        try
        {
            var s = new NetTcpSocket();
            s.OnRegister();
            // No engine step separates this from GetEvents, so the event must already be queued
            // when Connect returns.
            s.Connect(host, port);
            var e = Assert.Single(s.GetEvents(5));
            Assert.Equal(Protocal.ConnectException, e.key);
            var text = Text(e.value);
            // A null reason marks the failed name lookup, whose wording is not fixed, so the test
            // asks only for some text after the prefix.
            if (reason != null) Assert.Equal("OnConnect: " + reason, text);
            else Assert.Matches("^OnConnect: .+", text);
            Assert.False(s.Connected());
            // The log line carries the reason without the "OnConnect: " prefix, and Assert.Single
            // also rules out a second error.
            Assert.Equal(text["OnConnect: ".Length..], Assert.Single(errors));
            // Nothing else follows, and the object is as closed as a never-connected one.
            for (int i = 0; i < 3; i++) EngineLoop.Step();
            Assert.Equal(0, s.EventCount);
            s.WriteBytes(H("01"));
            Assert.Equal(new[] { "104:WriteMessage: Connected = false" }, Describe(s.GetEvents(5)));
        }
        finally { Log.MessageReceived -= listener; }
    }

    [Fact]
    public void A_bad_address_reaches_the_callback_on_the_main_thread()
    {
        var s = new NetTcpSocket();
        var got = new List<(string evt, bool main)>();
        s.Callback = (k, v) => got.Add((Describe(new BufferEvent(k, v)), MainThread.IsMainThread));
        s.OnRegister();
        s.Connect("127.0.0.1", 70000);
        // The callback has run by the time Connect returns, once, and on the main thread.
        Assert.Equal(("105:OnConnect: port 70000 is outside 1 to 65535", true), Assert.Single(got));
    }

    [Fact]
    public void A_lone_empty_frame_is_delivered_as_soon_as_its_length_arrives()
    {
        // Asynchronous continuations keep TrySetResult from running the rest of the peer's handler
        // inline on the test thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = new TcpPeer(async c =>
        {
            // The empty frame's length in two pieces, then nothing until the test ends.
            c.Send(H("00 00"));
            await Task.Delay(20);
            c.Send(H("00 00"));
            await release.Task;
        });
        owned.Add(peer);
        try
        {
            var s = new NetTcpSocket();
            s.OnRegister();
            s.Connect("127.0.0.1", peer.Port);
            // The peer is still holding the connection open, so the empty payload after "102:"
            // must arrive without further bytes or a close to trigger it.
            Assert.Equal(new[] { "101", "102:" }, Describe(Collect(s, 2)));
            Assert.Equal(0, s.EventCount);
            s.Close();
        }
        finally { release.TrySetResult(); }
    }
}
