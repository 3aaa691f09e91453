// Plays a clip on a node. Playback time advances with the frame's unscaled time step times the pitch,
// so headless runs and runs with a sound device keep the same timing; the open audio output (if any)
// receives the samples each frame covers.
namespace Engine;

/// <summary>Plays an <see cref="AudioClip"/>: volume, pitch, loop, play on awake, play, pause, stop, time.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private double position;     // in sample frames of the clip
    private int startedFrame = -1;

    /// <summary>The clip to play; changing it stops playback.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set { if (!ReferenceEquals(clip, value)) { Stop(); clip = value; } }
    }

    /// <summary>Volume 0..1 (values outside are clamped).</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }
    /// <summary>Playback speed and pitch factor, 0..3 (values outside are clamped); 2 plays a clip in half its length.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch; }
    /// <summary>When true, playback starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }
    /// <summary>When true, the clip starts playing each time the component becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>When true the source keeps playing but is not heard.</summary>
    public bool Mute { get; set; }
    /// <summary>True while the clip plays (not paused, not stopped, not finished).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.Frequency);
        set { if (clip != null && float.IsFinite(value)) position = Math.Clamp(value * (double)clip.Frequency, 0, clip.Samples); }
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set { if (clip != null) position = Math.Clamp(value, 0, clip.Samples); }
    }

    /// <summary>Starts the clip from the beginning (or resumes from a pause at its position); does nothing without a clip.</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!IsPaused) position = 0;
        IsPaused = false;
        IsPlaying = true;
        startedFrame = Engine.Time.FrameCount;
    }

    /// <summary>Pauses playback, keeping the position.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        Play();
    }

    /// <summary>Stops playback and rewinds to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        position = 0;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || clip == null || clip.IsDestroyed) { if (clip is { IsDestroyed: true }) Stop(); return; }
        // A clip started during this frame begins with the next frame's time step.
        if (startedFrame == Engine.Time.FrameCount) return;
        double dt = Engine.Time.UnscaledDeltaTime;
        double from = position;
        double advance = dt * clip.Frequency * pitch;
        double to = from + advance;
        var output = Audio.Output;
        if (output != null && !Mute && volume > 0f) output.Mix(clip, from, (double)clip.Frequency * pitch / output.SampleRate, Loop, volume);
        if (to >= clip.Samples)
        {
            if (Loop && clip.Samples > 0) to %= clip.Samples;
            else { Stop(); return; }
        }
        position = to;
    }
}
