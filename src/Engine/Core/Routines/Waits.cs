namespace Engine;

/// <summary>Yield from a routine to resume after a number of scaled seconds.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of <paramref name="seconds"/> scaled seconds.</summary>
    public WaitForSeconds(float seconds) { Seconds = Waits.Finite(seconds); }
    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield from a routine to resume after a number of unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Creates a wait of <paramref name="seconds"/> unscaled seconds.</summary>
    public WaitForSecondsRealtime(float seconds) { Seconds = Waits.Finite(seconds); }
    /// <summary>Unscaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield from a routine to resume at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait has no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield from a routine to resume once a condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait for <paramref name="condition"/>.</summary>
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    /// <summary>The condition checked each frame.</summary>
    public Func<bool> Condition { get; }
}

internal static class Waits
{
    // A wait of NaN or infinite seconds would never resume: refuse it where it is made.
    public static float Finite(float seconds) => float.IsFinite(seconds)
        ? seconds
        : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait needs a finite number of seconds.");
}
