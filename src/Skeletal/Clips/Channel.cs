// The base of clip channels: sorted keys plus a way to write the sampled value into a skeleton.
namespace Skeletal;

/// <summary>One animated property of a clip, sampled at a clip time and written into a skeleton.</summary>
public abstract class Channel
{
    private protected Channel(KeyTimes keys) => Keys = keys;

    /// <summary>The channel's keys.</summary>
    public KeyTimes Keys { get; }

    /// <summary>Writes the channel's value at a clip time into the skeleton.</summary>
    public abstract void Pose(Skeleton skeleton, float time);
}
