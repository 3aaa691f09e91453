// Decodes a video's first sound track into an AudioClip (stereo float at 44.1 kHz) off the main thread.
using System.Buffers.Binary;

namespace Engine.Video;

internal static class VideoAudioDecoder
{
    private const int Rate = 44100;
    private const long MaxBytes = 512L << 20; // about 25 minutes of stereo float; longer sound is cut

    /// <summary>Decodes the sound of <paramref name="source"/>; null with an error text when it has none or decoding fails.</summary>
    public static float[]? Run(string source, CancellationToken cancel, out string? error)
    {
        var psi = VideoTools.Start("ffmpeg", "-nostdin", "-v", "error", "-i", VideoTools.Input(source), "-vn", "-map", "0:a:0",
            "-f", "f32le", "-ac", "2", "-ar", Rate.ToString(), "pipe:1");
        using var p = VideoTools.TryStart(psi, out error);
        if (p == null) return null;
        using var reg = cancel.Register(() => VideoTools.Kill(p));
        var stderr = p.StandardError.ReadToEndAsync(cancel);
        using var bytes = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        var stdout = p.StandardOutput.BaseStream;
        while ((n = stdout.Read(buffer, 0, buffer.Length)) > 0)
            if (bytes.Length + n <= MaxBytes) bytes.Write(buffer, 0, n);
        p.WaitForExit();
        if (cancel.IsCancellationRequested) { error = "cancelled"; return null; }
        if (p.ExitCode != 0) { error = VideoTools.LastLine(stderr.IsCompletedSuccessfully ? stderr.Result : "", "ffmpeg failed with status " + p.ExitCode); return null; }
        var raw = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        var samples = new float[raw.Length / 8 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(raw.Slice(i * 4, 4));
        return samples;
    }

    /// <summary>The sample rate of what <see cref="Run"/> returns.</summary>
    public static int SampleRate => Rate;
}
