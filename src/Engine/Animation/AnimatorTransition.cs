namespace Engine.Animation;

/// <summary>A switch from one state (or from any state) to another when its conditions hold, optionally only once an exit time is passed, with a cross-fade.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state name; null means any state.</summary>
    public string? From { get; set; }
    /// <summary>Destination state name.</summary>
    public string To { get; set; } = "";
    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state from which the transition may fire (each loop of a looping state passes it again).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; }
    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; }
    /// <summary>Conditions that must all hold.</summary>
    public List<AnimatorCondition> Conditions { get; } = new();
}
