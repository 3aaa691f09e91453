namespace Engine.Animation;

/// <summary>What a layer plays: the state's name hash, normalized time (the integer part counts completed loops), loop flag, length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int nameHash, float normalizedTime, bool loop, float length, float speed)
    {
        NameHash = nameHash; NormalizedTime = normalizedTime; Loop = loop; Length = length; Speed = speed;
    }

    /// <summary><see cref="Animator.NameHash"/> of the state's name (0 when nothing plays).</summary>
    public int NameHash { get; }
    /// <summary>Time played divided by the length; goes on past 1 for one-shot states.</summary>
    public float NormalizedTime { get; }
    /// <summary>Whether the state loops.</summary>
    public bool Loop { get; }
    /// <summary>Length of the state's clip in seconds.</summary>
    public float Length { get; }
    /// <summary>The state's current playback speed.</summary>
    public float Speed { get; }

    /// <summary>True when the state has that name.</summary>
    public bool IsName(string name) => NameHash != 0 && Animator.NameHash(name) == NameHash;
}
