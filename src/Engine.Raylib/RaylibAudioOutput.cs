// The sound device through raylib: one stereo float stream fed from the frames' mixes through a FIFO.
// Raylib double-buffers the stream; when it has played a buffer we refill it from the FIFO (silence on underrun).
using Raylib_cs;

namespace Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>Audio output on the default sound device (raylib's audio stream).</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = 44100;
    private const int BufferFrames = 1024;
    private const int MaxQueuedFrames = Rate / 5;   // drop the oldest beyond 200 ms so latency cannot grow
    private readonly FrameMixer mixer = new(Rate);
    private readonly float[] fifo = new float[2 * MaxQueuedFrames];
    private readonly float[] chunk = new float[2 * BufferFrames];
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private int head, count;
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream) { this.stream = stream; }

    /// <inheritdoc/>
    public int SampleRate => Rate;

    /// <summary>Opens the default device; false with a reason when there is none or raylib cannot load.</summary>
    public static bool TryOpen(out IAudioOutput? output, out string? error)
    {
        output = null;
        if (!SoundServiceLikely(out error)) return false;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) { error = "no sound device opened"; return false; }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream)) { Raylib.CloseAudioDevice(); error = "the audio stream could not be created"; return false; }
            Raylib.PlayAudioStream(stream);
            output = new RaylibAudioOutput(stream);
            error = null;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "the raylib native library is missing: " + e.Message;
            return false;
        }
    }

    // On Linux, with neither a sound card nor a sound server, opening the device only fills the console with the
    // sound library's complaints before it falls back to a device that plays nothing: say so instead.
    private static bool SoundServiceLikely(out string? error)
    {
        error = null;
        if (!OperatingSystem.IsLinux()) return true;
        string cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
        bool card = cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = Environment.GetEnvironmentVariable("PULSE_SERVER") != null
            || (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        if (card || server) return true;
        error = "no sound card and no sound server";
        return false;
    }

    public void Mix(AudioClip clip, double from, double step, bool loop, float volume) => mixer.Mix(clip, from, step, loop, volume);

    public void EndFrame()
    {
        if (disposed || Environment.CurrentManagedThreadId != ownerThread) return;
        Enqueue(mixer.Samples);
        mixer.Clear();
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int frames = Math.Min(BufferFrames, count);
            Dequeue(chunk.AsSpan(0, frames * 2));
            chunk.AsSpan(frames * 2).Clear();
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    private void Enqueue(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            if (count == MaxQueuedFrames) { head = (head + 1) % MaxQueuedFrames; count--; }
            int at = (head + count) % MaxQueuedFrames;
            fifo[2 * at] = Math.Clamp(stereo[2 * i], -1f, 1f);
            fifo[2 * at + 1] = Math.Clamp(stereo[2 * i + 1], -1f, 1f);
            count++;
        }
    }

    private void Dequeue(Span<float> dest)
    {
        int frames = dest.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            dest[2 * i] = fifo[2 * head];
            dest[2 * i + 1] = fifo[2 * head + 1];
            head = (head + 1) % MaxQueuedFrames;
        }
        count -= frames;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
