namespace Engine.Animation;

/// <summary>A named state of a layer: the clip it plays, its speed and whether it loops.</summary>
public sealed class AnimatorState
{
    /// <summary>Creates a state; its loop flag starts as the clip's.</summary>
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
        Loop = clip?.Loop ?? false;
    }

    /// <summary>State name; <see cref="Animator.NameHash"/> of it identifies the state.</summary>
    public string Name { get; }
    /// <summary>The clip played (a state without one counts as one second long and animates nothing).</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Name of a float parameter that multiplies the speed, or empty.</summary>
    public string SpeedParameter { get; set; } = "";
    /// <summary>Whether the state repeats; a one-shot state holds its last pose while its normalized time goes on past 1.</summary>
    public bool Loop { get; set; }
}
