// Sums the sources of one frame into a stereo buffer at the output rate. The frame's length in output
// samples comes from the frame's unscaled time step, with the fraction carried to the next frame so the
// total matches the clock exactly.
namespace Engine;

/// <summary>Stereo float mix of one frame, filled by <see cref="IAudioOutput.Mix"/> and drained at frame end.</summary>
public sealed class FrameMixer
{
    private float[] buffer = new float[2 * 4096];
    private int frame = -1;
    private double carry;

    /// <summary>Creates a mixer producing <paramref name="sampleRate"/> samples per second.</summary>
    public FrameMixer(int sampleRate) { SampleRate = sampleRate; }

    /// <summary>Output samples per second per channel.</summary>
    public int SampleRate { get; }
    /// <summary>Stereo sample frames mixed for the current frame.</summary>
    public int Length { get; private set; }
    /// <summary>The mixed frame: <see cref="Length"/> interleaved left/right pairs.</summary>
    public ReadOnlySpan<float> Samples => buffer.AsSpan(0, Length * 2);

    /// <summary>Adds a clip's share of the current frame (see <see cref="IAudioOutput.Mix"/>).</summary>
    public void Mix(AudioClip clip, double from, double step, bool loop, float volume)
    {
        BeginIfNeeded();
        var data = clip.Data;
        int channels = clip.Channels, samples = clip.Samples;
        if (samples == 0) return;
        double pos = from;
        for (int i = 0; i < Length; i++, pos += step)
        {
            if (pos >= samples)
            {
                if (!loop) break;
                pos %= samples;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < samples ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(pos - i0);
            float l0 = data[i0 * channels], l1 = data[i1 * channels];
            float left = l0 + (l1 - l0) * t, right = left;
            if (channels > 1)
            {
                float r0 = data[i0 * channels + 1], r1 = data[i1 * channels + 1];
                right = r0 + (r1 - r0) * t;
            }
            buffer[2 * i] += left * volume;
            buffer[2 * i + 1] += right * volume;
        }
    }

    /// <summary>Ends the frame: the next <see cref="Mix"/> starts a new one.</summary>
    public void Clear() { Length = 0; frame = -1; }

    private void BeginIfNeeded()
    {
        if (frame == Time.FrameCount) return;
        frame = Time.FrameCount;
        double exact = Time.UnscaledDeltaTime * (double)SampleRate + carry;
        int n = (int)exact;
        carry = exact - n;
        if (n * 2 > buffer.Length) buffer = new float[n * 2];
        Length = n;
        Array.Clear(buffer, 0, n * 2);
    }
}
