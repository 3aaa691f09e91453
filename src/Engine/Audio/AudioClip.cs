// A sound clip: float samples in -1..1, interleaved by channel, fully decoded in memory.
using Engine.Assets;

namespace Engine;

/// <summary>A sound: interleaved float samples (-1..1) with a channel count and a frequency.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] data;

    private AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        this.data = data;
    }

    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Number of interleaved channels (1 mono, 2 stereo, ...).</summary>
    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;
    /// <summary>The interleaved samples, <see cref="Samples"/> × <see cref="Channels"/> values; read-only view.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Makes a silent clip of <paramref name="samples"/> samples per channel; throws on sizes out of range.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), samples, "A clip cannot have a negative length.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is 1 to 384000 Hz.");
        long total = (long)samples * channels;
        if (total > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(samples), samples, "The clip is too long to hold in memory.");
        return new AudioClip(name ?? "", samples, channels, frequency, new float[total]);
    }

    /// <summary>Copies interleaved samples into the clip from sample frame <paramref name="offsetSamples"/>; values are clamped to -1..1. False when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || (long)offsetSamples * Channels + samples.Length > data.Length) return false;
        var dest = data.AsSpan(offsetSamples * Channels, samples.Length);
        for (int i = 0; i < samples.Length; i++) dest[i] = Math.Clamp(samples[i], -1f, 1f);
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from sample frame <paramref name="offsetSamples"/>; false when the range is outside the clip.</summary>
    public bool GetData(Span<float> samples, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || (long)offsetSamples * Channels + samples.Length > data.Length) return false;
        data.AsSpan(offsetSamples * Channels, samples.Length).CopyTo(samples);
        return true;
    }

    /// <summary>Decodes a WAVE or Ogg Vorbis file by its content; null with a log line when it is neither or is damaged.</summary>
    public static AudioClip? FromBytes(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? error;
        AudioClip? clip;
        if (WaveDecoder.LooksLikeWave(bytes)) clip = WaveDecoder.Decode(bytes, name, out error);
        else if (VorbisDecoder.LooksLikeOgg(bytes)) clip = VorbisDecoder.Decode(bytes, name, out error);
        else { clip = null; error = "neither a WAVE nor an Ogg Vorbis file"; }
        if (clip == null) Log.Error($"AUDIO: clip '{name}' cannot be decoded: {error}");
        return clip;
    }

    /// <summary>Loads a .wav or .ogg file; null with a log line when it is missing or cannot be decoded.</summary>
    public static AudioClip? Load([ScriptPath(ScriptPathAccess.Read)] string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AUDIO: clip file '{path}' cannot be read: {e.Message}");
            return null;
        }
        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    internal static AudioClip Wrap(string name, int channels, int frequency, float[] interleaved) =>
        new(name, interleaved.Length / channels, channels, frequency, interleaved);
}
