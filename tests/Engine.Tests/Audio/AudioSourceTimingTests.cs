/*
 * Checks when an AudioSource starts, wraps, pauses and falls silent, and which samples it sends to
 * an output. The manual clock moves 0.05 s per EngineLoop.Step, so playing time can be counted in
 * steps. Clips are made at 1000 Hz, where one sample is one millisecond. The last test installs an
 * output of its own in the shared audio engine, and Dispose closes that engine after each test.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTimingTests : IDisposable
{
    public AudioSourceTimingTests() => EngineLoop.Reset(new ManualClock(0.05));
    public void Dispose() => Engine.Audio.Close();

    /// <summary>
    /// The setup action runs before the source joins the node, so its settings are in place when
    /// the component starts. PlayOnAwake is off, which leaves the moment of starting to the test.
    /// </summary>
    private static AudioSource Source(float seconds, Action<AudioSource>? setup = null)
    {
        var node = new Node("speaker");
        var src = new AudioSource { PlayOnAwake = false, Clip = AudioClip.Create("c", (int)(seconds * 1000), 1, 1000) };
        setup?.Invoke(src);
        node.AddComponent(src);
        return src;
    }

    /// <summary>
    /// Counts from 1, the step in which the source was first seen silent. A source still playing
    /// after the limit gives -1, which no expected value matches.
    /// </summary>
    private static int FramesUntilSilent(AudioSource src, int limit = 1000)
    {
        for (int frame = 1; frame <= limit; frame++)
        {
            EngineLoop.Step();
            if (!src.IsPlaying) return frame;
        }
        return -1;
    }

    // Frames of 0.05 s; a clip started between frames runs from the next frame on.
    [Theory]
    [InlineData(1f, 1f, 21)]
    [InlineData(1f, 2f, 11)]   // pitch 2 ends a 1 s clip after 0.5 s
    [InlineData(1f, 0.5f, 41)]
    [InlineData(0.3f, 1f, 7)]
    public void A_clip_ends_when_its_length_over_pitch_has_passed(float seconds, float pitch, int frames)
    {
        var src = Source(seconds, s => s.Pitch = pitch);
        EngineLoop.Step();
        src.Play();
        Assert.True(src.IsPlaying);
        // The length over pitch, divided by 0.05 s, gives the steps: 1 s at pitch 2 takes 10, and
        // the added one makes 11.
        Assert.Equal(frames, 1 + FramesUntilSilent(src));
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Looping_wraps_time_and_pause_keeps_it()
    {
        var src = Source(1f, s => s.Loop = true);
        src.Play();
        for (int i = 0; i < 29; i++) EngineLoop.Step(); // 1.45 s: wrapped once
        Assert.True(src.IsPlaying);
        Assert.Equal(0.45f, src.Time, 3);
        src.Pause();
        for (int i = 0; i < 10; i++) EngineLoop.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(0.45f, src.Time, 3);
        src.UnPause();
        EngineLoop.Step();
        EngineLoop.Step();
        // Ten paused steps added nothing, so two steps after UnPause lead from 0.45 to 0.55.
        Assert.Equal(0.55f, src.Time, 3);
        src.Stop();
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        var node = new Node("n");
        var src = new AudioSource { Clip = AudioClip.Create("c", 1000, 1, 1000) };
        node.AddComponent(src);
        Assert.True(src.IsPlaying);
        node.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play(); // inactive: ignored by Update, keeps its state until enabled again
        node.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Scaled_time_does_not_slow_sound()
    {
        var src = Source(1f);
        // Were sound tied to scaled time, the 1 s clip would need about 200 steps instead of 20.
        // The scale is static, hence the reset in the finally block.
        Time.TimeScale = 0.1f;
        try
        {
            src.Play();
            Assert.Equal(21, 1 + FramesUntilSilent(src));
        }
        finally { Time.TimeScale = 1f; }
    }

    // A recording output sees exactly the samples a frame covers: the mixed frame lengths add up to the clock.
    [Fact]
    public void An_output_receives_each_frames_share_of_the_clip()
    {
        var sink = new RecordingOutput();
        Engine.Audio.Use(sink);
        var clip = AudioClip.Create("ramp", 1000, 1, 1000);
        var ramp = new float[1000];
        // Each value is its own index over 1000, so an output sample reveals which clip position
        // it was read from.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        clip.SetData(ramp);
        var node = new Node("n");
        var src = new AudioSource { Clip = clip, PlayOnAwake = false, Volume = 0.5f };
        node.AddComponent(src);
        src.Play();
        for (int i = 0; i < 25; i++) EngineLoop.Step();
        Assert.False(src.IsPlaying);
        // 20 frames of 0.05 s at 8000 Hz: 400 samples each; the ramp rises by 1/8 of a clip sample per output sample.
        Assert.Equal(20, sink.Frames.Count(f => f.Length > 0 && f.Any(v => v != 0)));
        var first = sink.Frames.First(f => f.Any(v => v != 0));
        Assert.Equal(400 * 2, first.Length);
        // Output sample 200 lies 200 × 0.125 = 25 clip samples in. The ramp is 0.025 there, and
        // volume 0.5 makes it 0.0125. The index is doubled because left and right alternate.
        Assert.Equal(0.5f * (200 * 0.125f) / 1000f, first[2 * 200], 5); // left of output sample 200
        Assert.Equal(first[2 * 200], first[2 * 200 + 1]);                // mono plays on both sides
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        private readonly FrameMixer mixer = new(8000);
        public List<float[]> Frames { get; } = new();
        public int SampleRate => 8000;
        public void Mix(AudioClip clip, double from, double step, bool loop, float volume) => mixer.Mix(clip, from, step, loop, volume);
        /// <summary>
        /// The samples are copied before Clear, since the mixer is used again for the next frame.
        /// Silent frames are stored too, which is why the test filters them out.
        /// </summary>
        public void EndFrame() { Frames.Add(mixer.Samples.ToArray()); mixer.Clear(); }
        public void Dispose() { }
    }
}
