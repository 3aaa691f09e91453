namespace Engine;

/// <summary>Where playing sources send their samples: a sound device or a recording sink.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Output samples per second per channel.</summary>
    int SampleRate { get; }

    /// <summary>Adds this frame's share of a playing clip to the frame's mix: output samples read the clip from sample frame <paramref name="from"/> in steps of <paramref name="step"/> clip frames, wrapping when <paramref name="loop"/>, at <paramref name="volume"/>.</summary>
    void Mix(AudioClip clip, double from, double step, bool loop, float volume);

    /// <summary>Hands the mix of the frame that just ended to the device and starts a new one.</summary>
    void EndFrame();
}
