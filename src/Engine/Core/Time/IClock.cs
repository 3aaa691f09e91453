namespace Engine;

/// <summary>A source of elapsed seconds for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds elapsed since the clock started.</summary>
    double Now { get; }
    /// <summary>True when the loop should pace frames to the target frame rate.</summary>
    bool IsRealTime { get; }
    /// <summary>Called once at the start of each frame; a manual clock advances here.</summary>
    void BeginFrame();
}
