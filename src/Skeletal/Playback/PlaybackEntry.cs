// One entry of a track: its clip, loop flag, delay, time and completed plays.
namespace Skeletal;

/// <summary>One clip played (or waiting to play) on a track of an <see cref="AnimationPlayer"/>.</summary>
public sealed class PlaybackEntry
{
    internal double time;
    internal double startAt; // when queued behind the current entry: its time at which this entry takes over
    internal bool completedOnce;

    internal PlaybackEntry(int track, SkeletonClip clip, bool loop, float delay)
    {
        Track = track; Clip = clip; Loop = loop; Delay = delay;
    }

    /// <summary>The track index.</summary>
    public int Track { get; }
    /// <summary>The clip played.</summary>
    public SkeletonClip Clip { get; }
    /// <summary>True when the clip repeats; otherwise it holds its last pose once played.</summary>
    public bool Loop { get; }
    /// <summary>Seconds waited before starting: after the previous entry completes its play, or from now on an empty track.</summary>
    public float Delay { get; }
    private float timeScale = 1;

    /// <summary>Speed of this entry relative to the player; 0 (or a negative or NaN value) pauses it.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value > 0 ? value : 0; }
    /// <summary>Seconds played (scaled); negative while a start delay on an empty track runs.</summary>
    public float Time => (float)time;
    /// <summary>Number of plays completed so far (each loop counts).</summary>
    public int CompletedPlays { get; internal set; }
    /// <summary>The entry queued to follow this one, or null.</summary>
    public PlaybackEntry? Next { get; internal set; }

    /// <summary>The time within the clip shown now: wrapped for loops, held at the end otherwise.</summary>
    public float ClipTime
    {
        get
        {
            double d = Clip.Duration;
            if (time <= 0 || d <= 0) return 0;
            return (float)(Loop ? time % d : Math.Min(time, d));
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Clip.Name} (track {Track}{(Loop ? ", loop" : "")})";
}
