// Decodes a video's pictures with an ffmpeg child process piping raw RGBA frames (rows bottom first, as
// textures store them). A reader thread keeps a few frames ahead in a bounded queue; the main thread only
// takes finished frames, so a slow or stalled decoder never blocks a frame.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

internal sealed class VideoDecoder : IDisposable
{
    private const int Ahead = 6;
    private readonly BlockingCollection<byte[]> ready = new(Ahead);
    private readonly ConcurrentBag<byte[]> free = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly int frameBytes;
    private Process? process;

    public VideoDecoder(string source, int width, int height, double startSeconds)
    {
        frameBytes = width * height * 4;
        var psi = VideoTools.Start("ffmpeg", "-nostdin", "-v", "error",
            "-ss", startSeconds.ToString("0.###", CultureInfo.InvariantCulture), "-i", VideoTools.Input(source),
            "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        process = VideoTools.TryStart(psi, out var error);
        if (process == null) { Error = error; Ended = true; return; }
        var p = process;
        // Drain stderr so a chatty decoder cannot block on a full pipe; keep its last line for the error text.
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) LastStderr = e.Data; };
        p.BeginErrorReadLine();
        new Thread(() => Read(p)) { IsBackground = true, Name = "video decode" }.Start();
    }

    /// <summary>True once the decoder has delivered its last frame (or failed).</summary>
    public volatile bool Ended;
    /// <summary>Why decoding failed, or null.</summary>
    public volatile string? Error;
    private volatile string? LastStderr;

    /// <summary>Takes the next decoded frame, or null when none is ready yet.</summary>
    public byte[]? TryTake() => ready.TryTake(out var f) ? f : null;

    /// <summary>True when no decoded frame is waiting.</summary>
    public bool IsEmpty => ready.Count == 0;

    /// <summary>Gives a frame buffer back for reuse.</summary>
    public void Recycle(byte[] frame) { if (frame.Length == frameBytes) free.Add(frame); }

    private void Read(Process p)
    {
        var stream = p.StandardOutput.BaseStream;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var frame = free.TryTake(out var f) ? f : new byte[frameBytes];
                int got = 0;
                while (got < frameBytes)
                {
                    int n = stream.Read(frame, got, frameBytes - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < frameBytes) break;
                ready.Add(frame, cancel.Token);
            }
            p.WaitForExit();
            if (!cancel.IsCancellationRequested && p.ExitCode != 0)
                Error = LastStderr ?? "ffmpeg failed with status " + p.ExitCode;
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!cancel.IsCancellationRequested) Error = "video decoding failed: " + e.Message;
        }
        finally
        {
            Ended = true;
            // Waiting for the exit (at once after a kill) reaps the child; a disposed handle would leave it a zombie.
            try { p.WaitForExit(); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            p.Dispose();
        }
    }

    // Never waits: the reader thread ends by itself once the killed decoder's pipe closes, and releases the process.
    public void Dispose()
    {
        cancel.Cancel();
        if (process != null) VideoTools.Kill(process);
        process = null;
    }
}
