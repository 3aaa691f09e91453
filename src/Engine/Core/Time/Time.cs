namespace Engine;

/// <summary>Frame timing: scaled and unscaled delta, time scale, frame count. Advanced by the frame loop.</summary>
public static class Time
{
    private static IClock clock = new RealClock();
    private static double lastNow;
    private static bool started;

    /// <summary>Longest delta a real-time frame reports, so a stall does not jump simulations.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Multiplier from unscaled to scaled time; 0 pauses scaled time.</summary>
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public static double TimeAsDouble { get; private set; }
    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;
    /// <summary>Unscaled seconds since start, at the start of this frame.</summary>
    public static double UnscaledTime { get; private set; }
    /// <summary>Frames begun since start.</summary>
    public static int FrameCount { get; private set; }
    /// <summary>Seconds since start from the clock, read now (not frame-stamped).</summary>
    public static double RealtimeSinceStartup => clock.Now;
    /// <summary>The clock in use.</summary>
    public static IClock Clock => clock;

    /// <summary>Replaces the clock and restarts all counters.</summary>
    public static void Use(IClock newClock)
    {
        clock = newClock;
        started = false;
        lastNow = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeAsDouble = UnscaledTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }

    /// <summary>Starts a frame: advances the clock and computes the deltas.</summary>
    internal static void BeginFrame()
    {
        clock.BeginFrame();
        double now = clock.Now;
        if (!started) { started = true; lastNow = clock.IsRealTime ? now : 0; }
        double raw = now - lastNow;
        float dt = (float)(clock.IsRealTime ? System.Math.Min(raw, MaximumDeltaTime) : raw);
        if (dt < 0) dt = 0;
        lastNow = now;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
