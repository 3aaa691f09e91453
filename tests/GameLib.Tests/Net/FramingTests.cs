/*
 * Exercises the parts of BaseNetSocket that need no connection, through a FrameSocket fed with hex
 * text or bytes. Received chunks are cut into frames, a four-byte big-endian length and then the
 * body, and each body becomes a SendData event that is queued for GetEvents or handed to Callback.
 * The tests cover limits, errors in mid-stream, the BPHash seal that WriteBytes2 puts on outgoing
 * bytes, and the order of events raised on different threads. Callback tests depend on the static
 * EngineLoop, which the constructor resets for each test.
 */
using Engine;
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

public class FramingTests
{
    public FramingTests() => EngineLoop.Reset(new ManualClock(1 / 60.0));

    /// <summary>
    /// Drains the whole queue, so a second call sees only newer events, and fails if anything but
    /// received data is in it.
    /// </summary>
    private static string[] Bodies(BaseNetSocket s) => s.GetEvents(int.MaxValue).Select(e =>
    {
        Assert.Equal(Protocal.SendData, e.key);
        return Hex(e.value);
    }).ToArray();

    [Theory]
    // chunks separated by "|"; expected bodies separated by "|" ("none": no event); bytes kept waiting afterwards
    [InlineData("00 00 00 02 AA BB 00 00 00 03 CC", "AA-BB", 5)]
    [InlineData("00 00 00 02 AA BB 00 00 00 03 CC|DD EE", "AA-BB|CC-DD-EE", 0)]
    [InlineData("00 00|00 01 7F", "7F", 0)]
    [InlineData("00 00 00 01 01 00 00 00 01 02", "01|02", 0)]
    [InlineData("00 00 00 03|01|02|03", "01-02-03", 0)]
    [InlineData("00 00 00 00 00 00 00 01 09", "|09", 0)]
    [InlineData("00 00 00 00", "", 0)]
    [InlineData("00 00 00 00|00 00 00 01 05", "|05", 0)]
    [InlineData("00 00 00 05 01 02", "none", 6)]
    public void Reassembly_cuts_frames_across_chunks(string chunks, string bodies, int kept)
    {
        var s = new FrameSocket();
        foreach (var c in chunks.Split('|')) s.Feed(c);
        // "none" is needed because splitting an empty string still yields one empty entry, which
        // is the expected result for a single frame of length zero.
        var expected = bodies == "none" ? [] : bodies.Split('|');
        Assert.Equal(expected, Bodies(s));
        // Length bytes count as kept while their frame is incomplete: "00 00 00 03 CC" leaves 5.
        Assert.Equal(kept, s.Buffered);
    }

    [Fact]
    public void Any_chunking_of_a_frame_stream_yields_the_same_events_in_the_same_order()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            // Seeding with the loop index makes a failing case repeatable. Next(1, 3) gives 1 or
            // 2, so small and large size arguments are both drawn over the 300 rounds.
            var rng = new Random(seed);
            var (stream, bodies) = RandomFrames(rng, rng.Next(1, 40), rng.Next(1, 3) == 1 ? 16 : 3000);
            var whole = new FrameSocket();
            whole.Feed(stream);
            var reference = Bodies(whole);
            // The unchunked result is checked against the generated bodies first, so that it can
            // serve as the reference for the chunked run.
            Assert.Equal(bodies.Select(Hex), reference);

            var chunked = new FrameSocket();
            foreach (var part in Chunk(stream, rng, rng.Next(1, 3) == 1 ? 7 : 9000)) chunked.Feed(part);
            Assert.Equal(reference, Bodies(chunked));
            Assert.Equal(0, chunked.Buffered);
        }
    }

    [Theory]
    [InlineData(16 * 1024 * 1024 + 1, -1, "received frame length 16777217 exceeds the limit of 16777216 bytes")]
    [InlineData(int.MaxValue, -1, "received frame length 2147483647 exceeds the limit of 16777216 bytes")]
    [InlineData(-1, -1, "received frame length -1 is negative")]
    [InlineData(int.MinValue, -1, "received frame length -2147483648 is negative")]
    [InlineData(11, 10, "received frame length 11 exceeds the limit of 10 bytes")]
    public void A_frame_length_out_of_bounds_is_refused_and_the_buffer_emptied(int length, int limit, string message)
    {
        var s = new FrameSocket();
        // A limit of -1 in the test data leaves the default of 16 MiB in force.
        if (limit >= 0) s.MaxFrameLength = limit;
        s.Feed("00 00 00 01 01");
        // Four length bytes and one zero body byte; 16777217 is written as 01 00 00 01.
        var header = new byte[5];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, length);
        s.Feed(header[..2]); // the length field split across chunks is judged once complete
        Assert.Equal(2, s.Buffered);
        var e = Assert.ThrowsAny<IOException>(() => s.Feed(header[2..]));
        Assert.Equal(message, e.Message);
        // After a refused length the position of the next frame is unknown, so nothing stays
        // buffered, while the message completed earlier can still be taken.
        Assert.Equal(0, s.Buffered);
        Assert.Equal(new[] { "01" }, Bodies(s));
    }

    [Fact]
    public void A_frame_at_the_limit_is_accepted_and_the_default_limit_is_16_MiB()
    {
        Assert.Equal(16 * 1024 * 1024, BaseNetSocket.DefaultMaxFrameLength);
        var s = new FrameSocket();
        Assert.Equal(16 * 1024 * 1024, s.MaxFrameLength);
        s.MaxFrameLength = 1000;
        var body = new byte[1000];
        // A mark in the last byte makes a cut or shifted tail show up in the comparison below.
        body[999] = 7;
        var frame = Frame(body);
        // A length equal to the limit passes; only a greater one is refused.
        foreach (var part in Chunk(frame, new Random(1), 300)) s.Feed(part);
        var got = s.GetEvents(5);
        Assert.Single(got);
        Assert.Equal(body, got[0].value);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.MaxFrameLength = -1);
    }

    [Theory]
    [InlineData(3, 1000, 3, "the game has not taken its events: the queue holds its limit of 3")]
    [InlineData(100, 5, 2, "the game has not taken its events: they hold 4 bytes and a message of 2 would exceed the limit of 5 bytes")]
    public void Messages_the_game_does_not_take_are_bounded_by_count_and_bytes(int maxEvents, long maxBytes, int kept, string message)
    {
        var s = new FrameSocket { MaxPendingEvents = maxEvents, MaxPendingBytes = maxBytes };
        var stream = new byte[0];
        // Five messages of two bytes each, 00-00 to 04-04, arrive in a single chunk.
        for (int i = 0; i < 5; i++) stream = [.. stream, .. Frame([(byte)i, (byte)i])];
        var e = Assert.ThrowsAny<IOException>(() => s.Feed(stream));
        Assert.Equal(message, e.Message);
        Assert.Equal(0, s.Buffered);
        // Messages accepted before the error survive it. With 3 events allowed the fourth is
        // refused; with 5 bytes allowed two messages hold 4, and the third would make 6.
        Assert.Equal(Enumerable.Range(0, kept).Select(i => Hex([(byte)i, (byte)i])), Bodies(s));

        // Taken events make room again, and cleared ones too.
        s.Feed(Frame([9, 9]));
        s.AddEvent(Protocal.Connect, null);
        s.EventClear();
        // These fit only if EventClear also reset the byte total: in the second case 2 stale bytes
        // plus 4 new ones would exceed 5.
        for (int i = 0; i < kept; i++) s.Feed(Frame([8, 8]));
        Assert.Equal(kept, s.EventCount);
    }

    [Fact]
    public void The_bounds_have_documented_defaults()
    {
        var s = new FrameSocket();
        // The byte limits are 67108864 for pending events and 33554432 for the send buffer.
        Assert.Equal((262144, 64L << 20, 32L << 20), (s.MaxPendingEvents, s.MaxPendingBytes, s.MaxSendBufferBytes));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.MaxPendingEvents = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.MaxPendingBytes = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.MaxSendBufferBytes = -1);
    }

    [Fact]
    public void Data_before_registration_is_an_error()
    {
        var s = new FrameSocket(register: false);
        // Without registration there is no receive buffer to collect into, and the error names the
        // missing step; once the buffer is opened the same bytes are accepted.
        var e = Assert.Throws<InvalidOperationException>(() => s.Feed("00 00 00 01 01"));
        Assert.Contains("OnRegister", e.Message);
        s.OpenReceiveBufferForTest();
        s.Feed("00 00 00 01 01");
        Assert.Equal(1, s.EventCount);
    }

    [Fact]
    public void A_callback_error_mid_chunk_consumes_what_was_delivered_and_keeps_the_rest()
    {
        var s = new FrameSocket();
        var seen = new List<string>();
        s.Callback = (k, v) =>
        {
            seen.Add(Hex(v));
            if (v![0] == 2) throw new InvalidOperationException("script error");
        };
        // The callback's exception comes out of Feed in the middle of the chunk. Message 02 counts
        // as consumed although its handler threw, while frame 03 and the loose "00 00" stay
        // buffered.
        Assert.Throws<InvalidOperationException>(() => s.Feed("00 00 00 01 01 00 00 00 01 02 00 00 00 01 03 00 00"));
        Assert.Equal(new[] { "01", "02" }, seen);
        // The kept "00 00" and these three bytes form 00 00 00 01 04, so 03 is delivered first,
        // then 04, and 02 is not repeated.
        s.Feed("00 01 04");
        Assert.Equal(new[] { "01", "02", "03", "04" }, seen);
        Assert.Equal(0, s.Buffered);
    }

    /// <summary>
    /// Traced for 01 02 03: 01 shifted by seven is 0x80, xor 02 gives 0x82, shifted again 0x4100,
    /// xor 03 gives 0x4103. The length is an end index, not a count after the skip, so a skip at or
    /// past it covers nothing and yields 0.
    /// </summary>
    [Theory]
    [InlineData("01 02 03", 3, 0, 0x4103L)]
    [InlineData("01 02 03", 3, 3, 0L)]
    [InlineData("01 02 03", 3, 5, 0L)]
    [InlineData("FF", 1, 0, 0xFFL)]
    [InlineData("01 00", 2, 0, 0x80L)]
    public void BPHash_shifts_by_seven_and_xors_each_byte(string hex, int len, int skip, long expected) =>
        Assert.Equal(expected, BaseNetSocket.BPHash(H(hex), len, skip));

    [Fact]
    public void BPHash_sees_only_the_last_ten_covered_bytes()
    {
        var rng = new Random(7);
        var a = new byte[40];
        rng.NextBytes(a);
        long reference = Slow(a, a.Length, 2);
        Assert.Equal(reference, BaseNetSocket.BPHash(a, a.Length, 2));
        var b = (byte[])a.Clone();
        for (int i = 0; i < a.Length - 10; i++) b[i] ^= 0xFF; // ten or more places before the end: shifted out
        // Index 30 is followed by nine more bytes and so shifted by 63 bits: its bit 0 ends in bit
        // 63 and the other seven fall off. Flipping those seven must leave the hash alone.
        b[a.Length - 10] ^= 0xFE;                             // nine places... only its lowest bit counts
        Assert.Equal(reference, BaseNetSocket.BPHash(b, b.Length, 2));
        // Flipping the remaining bit reaches bit 63 and must change the result.
        b[a.Length - 10] ^= 0x01;
        Assert.NotEqual(reference, BaseNetSocket.BPHash(b, b.Length, 2));

        static long Slow(byte[] bytes, int len, int skip)
        {
            // Unsigned arithmetic simply drops the bits shifted out at the top; the cast at the
            // end keeps the same 64 bits as a signed value.
            ulong h = 0;
            for (int i = skip; i < len; i++) h = (h << 7) ^ bytes[i];
            return (long)h;
        }
    }

    /// <summary>
    /// The last eight bytes are overwritten with a big-endian BPHash of what lies between the first
    /// four bytes and them. In the last case that is 01 02 03, giving 0x4103; in the first and
    /// third nothing lies between, so the seal is zero.
    /// </summary>
    [Theory]
    [InlineData("AA BB CC DD 01 02 03 04 05 06 07 08", "AA-BB-CC-DD-00-00-00-00-00-00-00-00")]
    [InlineData("00 00 00 00 07 00 00 00 00 00 00 00 00", "00-00-00-00-07-00-00-00-00-00-00-00-07")]
    [InlineData("00 00 00 00 00 00 00 00", "00-00-00-00-00-00-00-00")]
    [InlineData("11 22 33 44 01 02 03 FF FF FF FF FF FF FF FF", "11-22-33-44-01-02-03-00-00-00-00-00-00-41-03")]
    public void WriteBytes2_seals_in_place_and_sends(string input, string sealedHex)
    {
        var s = new FrameSocket();
        var bytes = H(input);
        s.WriteBytes2(bytes);
        // The caller's own array is changed, so it must not be reused as if it still held the
        // input.
        Assert.Equal(sealedHex, Hex(bytes));
        Assert.Equal(sealedHex, Hex(Assert.Single(s.Sent)));
    }

    [Fact]
    public void WriteBytes2_below_eight_bytes_fails_and_sends_nothing()
    {
        var s = new FrameSocket();
        // Seven bytes cannot hold the eight-byte seal, and the failure has to come before anything
        // is sent.
        Assert.ThrowsAny<ArgumentException>(() => s.WriteBytes2(new byte[7]));
        Assert.Throws<ArgumentNullException>(() => s.WriteBytes2(null!));
        Assert.Empty(s.Sent);
    }

    [Fact]
    public void GetEvents_takes_oldest_first_and_returns_the_shared_empty_array()
    {
        var s = new FrameSocket();
        var none = s.GetEvents(5);
        Assert.Empty(none);
        // Even two different sockets return the same empty instance.
        Assert.Same(none, new FrameSocket().GetEvents(0));
        s.AddEvent(Protocal.Connect, null);
        s.AddEvent(Protocal.SendData, [1]);
        s.AddEvent(Protocal.Disconnect, [2]);
        Assert.Same(none, s.GetEvents(0));
        Assert.Equal(3, s.EventCount);
        // A negative count is rejected before any event is removed, as the unchanged count shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetEvents(-1));
        Assert.Equal(3, s.EventCount);
        Assert.Equal(new[] { "101", "102:01", "104:\u0002" }, Describe(s.GetEvents(5)));
        Assert.Equal(0, s.EventCount);
        s.AddEvent(Protocal.SendData, [3]);
        s.EventClear();
        Assert.Equal(0, s.EventCount);
    }

    [Fact]
    public void OnDisconnected_closes_then_raises_the_text()
    {
        var s = new FrameSocket();
        s.Disconnect(Protocal.Disconnect, "OnRead: BytesRead < 0");
        // Disconnect closes the socket once, and the reason given becomes the body of the 104
        // event.
        Assert.Equal(1, s.Closes);
        Assert.Equal(new[] { "104:OnRead: BytesRead < 0" }, Describe(s.GetEvents(5)));
    }

    [Fact]
    public void The_callback_replaces_the_queue_and_runs_on_the_main_thread_in_order()
    {
        var s = new FrameSocket();
        var got = new List<(int key, string body, bool main)>();
        s.Callback = (k, v) => got.Add((k, Hex(v), MainThread.IsMainThread));
        s.Feed("00 00 00 01 01");
        Assert.Equal(0, s.EventCount);
        Assert.Equal((102, "01", true), Assert.Single(got));

        // Raised on another thread: held until the main thread drains, then delivered in order, before newer ones.
        OnOtherThread(() =>
        {
            s.AddEvent(Protocal.SendData, [2]);
            s.AddEvent(Protocal.SendData, [3]);
        });
        Assert.Single(got);
        // An event raised on the main thread first drains what other threads left, so 02 and 03
        // arrive ahead of 04 without a step.
        s.AddEvent(Protocal.SendData, [4]);
        Assert.Equal(new[] { "01", "02", "03", "04" }, got.Select(g => g.body));
        OnOtherThread(() => s.AddEvent(Protocal.Disconnect, [5]));
        // Here no main-thread event triggers the drain, so the step has to deliver the fifth one.
        EngineLoop.Step();
        Assert.Equal(5, got.Count);
        Assert.All(got, g => Assert.True(g.main));
        Assert.Equal(0, s.EventCount);
    }

    [Fact]
    public void Events_held_for_a_callback_that_is_cleared_go_to_the_queue()
    {
        var s = new FrameSocket();
        var got = new List<int>();
        s.Callback = (k, v) => got.Add(k);
        OnOtherThread(() => s.AddEvent(Protocal.Connect, null));
        // Clearing happens before the main thread has drained, so the held event must move to the
        // queue rather than be lost or reach the old callback.
        s.Callback = null;
        EngineLoop.Step();
        Assert.Empty(got);
        Assert.Equal(new[] { "101" }, Describe(s.GetEvents(5)));
    }
}
