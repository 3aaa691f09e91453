// One animation: its channels, its events and its length.
namespace Skeletal;

/// <summary>A named animation: channels that pose bones and slots over time, and events at given times.</summary>
public sealed class SkeletonClip
{
    private readonly Channel[] channels;

    /// <summary>Creates a clip; events must be sorted by time.</summary>
    public SkeletonClip(string name, float duration, Channel[] channels, ClipEvent[] events)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), $"Clip '{name}' has an invalid duration {duration}.");
        for (int i = 1; i < events.Length; i++)
            if (events[i].Time < events[i - 1].Time) throw new ArgumentException("Events must be sorted by time.", nameof(events));
        Name = name; Duration = duration; this.channels = channels; Events = events;
    }

    /// <summary>Clip name.</summary>
    public string Name { get; }
    /// <summary>Length of one play in seconds.</summary>
    public float Duration { get; }
    /// <summary>The animated properties.</summary>
    public IReadOnlyList<Channel> Channels => channels;
    /// <summary>Events, sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events { get; }

    /// <summary>Poses the skeleton at a clip time (seconds from the start, clamped by each channel to its keys).</summary>
    public void Pose(Skeleton skeleton, float time)
    {
        foreach (var c in channels) c.Pose(skeleton, time);
    }
}
