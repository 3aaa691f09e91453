namespace Engine;

/// <summary>When the next real-time frame is due: frames at a target rate, never racing to catch up after a stall; a rate of 0 or below is unpaced.</summary>
internal struct FramePacer
{
    private double nextFrame;

    /// <summary>Seconds to wait after a frame that ended at <paramref name="now"/> (seconds on the loop's watch), at <paramref name="fps"/> frames per second.</summary>
    public double DelayAfterFrame(double now, int fps)
    {
        if (fps <= 0) { nextFrame = now; return 0; }
        nextFrame += 1.0 / fps;
        if (nextFrame < now - 0.25) nextFrame = now; // fell far behind: do not race to catch up
        return Math.Max(0, nextFrame - now);
    }
}
