namespace Engine;

/// <summary>What a finger did since the previous frame.</summary>
public enum TouchPhase
{
    /// <summary>Touched the screen this frame.</summary>
    Began,
    /// <summary>Moved since the previous frame.</summary>
    Moved,
    /// <summary>Held still.</summary>
    Stationary,
    /// <summary>Lifted this frame (reported for one frame).</summary>
    Ended,
}
