namespace Engine;

/// <summary>A deterministic clock that advances a fixed step per frame, or by hand.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>Creates a clock advancing <paramref name="stepSeconds"/> at each frame start.</summary>
    public ManualClock(double stepSeconds = 1.0 / 60) { Step = stepSeconds; }

    /// <summary>Seconds added at each frame start.</summary>
    public double Step { get; set; }
    /// <inheritdoc/>
    public double Now { get; private set; }
    /// <inheritdoc/>
    public bool IsRealTime => false;
    /// <inheritdoc/>
    public void BeginFrame() => Now += Step;
    /// <summary>Moves the clock forward without a frame.</summary>
    public void Advance(double seconds) => Now += seconds;
}
