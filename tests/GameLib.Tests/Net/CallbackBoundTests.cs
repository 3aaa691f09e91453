/*
 * Checks how a FrameSocket shares out events to a Callback: at most MaxCallbackEventsPerFrame run
 * in one engine frame, and the rest wait in order for later frames. Each test feeds frames or
 * raises events, then calls EngineLoop.Step to begin the next frame and counts what arrived. The
 * waiting events fall under the same MaxPendingEvents and MaxPendingBytes limits that bound the
 * polled queue. The loop is static state, so the constructor resets it with a manual clock before
 * each test.
 */
using Engine;
using GameLib;
using static GameLib.Tests.Net.NetTestUtil;

namespace GameLib.Tests.Net;

/// <summary>What a callback receives per frame, and what waits for it, is bounded like the queue a polling game takes from.</summary>
public class CallbackBoundTests
{
    public CallbackBoundTests() => EngineLoop.Reset(new ManualClock(1 / 60.0));

    /// <summary>
    /// Joins frames with a one-byte body equal to its index: from 1, count 2 gives "00 00 00 01 01
    /// 00 00 00 01 02".
    /// </summary>
    private static string Frames(int from, int count) =>
        string.Join(" ", Enumerable.Range(from, count).Select(i => $"00 00 00 01 {i:X2}"));

    [Fact]
    public void A_frame_hands_the_callback_its_share_and_the_rest_follows_in_order_in_the_next_frames()
    {
        var s = new FrameSocket { MaxCallbackEventsPerFrame = 3 };
        var got = new List<string>();
        s.Callback = (k, v) => got.Add(Describe(new BufferEvent(k, v)));
        s.Feed(Frames(1, 8));
        Assert.Equal(["102:01", "102:02", "102:03"], got);
        // Feed itself spends the frame's share on three of the eight events; the other five hold
        // one byte each, so count and bytes are both 5.
        Assert.Equal(5, s.CallbackEventCount);
        Assert.Equal(5, s.BytesWaiting);
        // An event raised on the main thread meanwhile waits behind them; so do those raised on other threads.
        s.AddEvent(Protocal.Disconnect, [0x41]);
        OnOtherThread(() => s.AddEvent(Protocal.SendData, [0x20]));
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = got.Count;
            EngineLoop.Step();
            perFrame.Add(got.Count - before);
        }
        // Five events left over plus the two just raised make seven, which a share of 3 splits
        // into 3, 3 and 1.
        Assert.Equal([3, 3, 1, 0], perFrame);
        Assert.Equal(["102:01", "102:02", "102:03", "102:04", "102:05", "102:06", "102:07", "102:08", "104:A", "102:20"], got);
        Assert.Equal((0, 0L, 0), (s.CallbackEventCount, s.BytesWaiting, s.EventCount));
    }

    [Fact]
    public void Events_raised_on_other_threads_reach_the_callback_a_share_per_frame()
    {
        var s = new FrameSocket { MaxCallbackEventsPerFrame = 4 };
        var got = new List<int>();
        s.Callback = (k, v) => got.Add(v![0]);
        OnOtherThread(() =>
        {
            for (int i = 0; i < 10; i++) s.AddEvent(Protocal.SendData, [(byte)i]);
        });
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = got.Count;
            EngineLoop.Step();
            perFrame.Add(got.Count - before);
        }
        Assert.Equal([4, 4, 2, 0], perFrame);
        Assert.Equal(Enumerable.Range(0, 10), got);
    }

    [Theory]
    // events the callback may have waiting, their bytes, frames fed beyond the frame's one delivery, the error text
    [InlineData(5, 1 << 20, 8, "the game has not taken its events: the queue holds its limit of 5")]
    [InlineData(1000, 3, 8, "the game has not taken its events: they hold 3 bytes and a message of 1 would exceed the limit of 3 bytes")]
    public void What_waits_for_the_callback_is_bounded_by_count_and_bytes(int maxEvents, long maxBytes, int fed, string message)
    {
        var s = new FrameSocket { MaxCallbackEventsPerFrame = 1, MaxPendingEvents = maxEvents, MaxPendingBytes = maxBytes };
        var got = new List<int>();
        s.Callback = (k, v) => got.Add(k);
        // The first frame goes straight to the callback and the following ones wait. With a limit
        // of 5 events the seventh frame is refused, with 3 bytes the fifth; the trailing "00 00"
        // is an unfinished frame that must be dropped too.
        var e = Assert.ThrowsAny<IOException>(() => s.Feed(Frames(1, 1 + fed) + " 00 00"));
        Assert.Equal(message, e.Message);
        Assert.Single(got);
        // Bodies are one byte long, so the smaller of the two limits is the number of events that
        // can wait.
        Assert.Equal(Math.Min(maxEvents, (int)maxBytes), s.CallbackEventCount);
        Assert.Equal(0, s.Buffered);
        // What waited is still delivered, over the next frames.
        for (int i = 0; i < 10; i++) EngineLoop.Step();
        Assert.Equal(1 + Math.Min(maxEvents, (int)maxBytes), got.Count);
    }

    [Fact]
    public void EventClear_discards_what_waits_for_the_callback_and_a_cleared_callback_leaves_it_to_the_queue()
    {
        var s = new FrameSocket { MaxCallbackEventsPerFrame = 1 };
        var got = new List<int>();
        s.Callback = (k, v) => got.Add(v![0]);
        s.Feed(Frames(1, 4));
        s.EventClear();
        Assert.Equal((0, 0L), (s.CallbackEventCount, s.BytesWaiting));
        EngineLoop.Step();
        Assert.Equal([1], got);

        // The step above began a new frame, so 5 is delivered during Feed while 6 and 7 wait.
        s.Feed(Frames(5, 3));
        s.Callback = null;
        // With no callback left, the step must not deliver 6 and 7; they have to come out of
        // GetEvents instead.
        EngineLoop.Step();
        Assert.Equal([1, 5], got);
        Assert.Equal(["102:06", "102:07"], Describe(s.GetEvents(5)));
    }

    [Fact]
    public void The_share_has_a_documented_default()
    {
        Assert.Equal(1024, new FrameSocket().MaxCallbackEventsPerFrame);
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSocket().MaxCallbackEventsPerFrame = 0);
    }
}
