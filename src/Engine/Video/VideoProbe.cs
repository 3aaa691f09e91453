// Reads a video's size, frame rate, length and whether it has sound, with the ffprobe program.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>What ffprobe reports of a video file or URL.</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, long FrameCount, bool HasAudio);

/// <summary>
/// Runs ffprobe as a child process and turns its JSON report into a VideoInfo. Run starts the
/// process, collects its output and maps failures to an error text. Parse picks the streams and
/// fills gaps in the timing values, using Rational and Number, which give 0 for a missing or
/// unparsable value so that Parse can try another source.
/// </summary>
internal static class VideoProbe
{
    /// <summary>Probes <paramref name="source"/>; null with an error text when the program is missing or the source is not a video.</summary>
    public static VideoInfo? Run(string source, CancellationToken cancel, out string? error)
    {
        var psi = VideoTools.Start("ffprobe", "-v", "error", "-print_format", "json", "-show_streams", "-show_format", "-i", VideoTools.Input(source));
        using var p = VideoTools.TryStart(psi, out error);
        if (p == null) return null;
        // Killing the process closes its pipes, so the blocking reads below end on cancellation
        // instead of waiting for ffprobe to finish.
        using var reg = cancel.Register(() => VideoTools.Kill(p));
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Tested before the exit code, since a killed process would otherwise be reported as an
        // ffprobe failure.
        if (cancel.IsCancellationRequested) { error = "cancelled"; return null; }
        if (p.ExitCode != 0) { error = VideoTools.LastLine(stderr, "ffprobe failed with status " + p.ExitCode); return null; }
        try { return Parse(stdout, out error); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            error = "unreadable probe output: " + e.Message;
            return null;
        }
    }

    private static VideoInfo? Parse(string json, out string? error)
    {
        error = null;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null;
        bool audio = false;
        if (root.TryGetProperty("streams", out var streams))
            foreach (var s in streams.EnumerateArray())
            {
                string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                // The first video stream wins; later ones are ignored.
                if (type == "video" && video == null) video = s;
                if (type == "audio") audio = true;
            }
        if (video is not { } v) { error = "it has no video stream"; return null; }
        // A missing width or height throws here, and Run's catch turns that into the error text.
        int w = v.GetProperty("width").GetInt32(), h = v.GetProperty("height").GetInt32();
        // The limit is on the area, not on each side: 16384x4096 just passes. The cast to long
        // keeps the product from overflowing int.
        if (w < 1 || h < 1 || (long)w * h > 8192L * 8192) { error = $"a picture of {w}x{h} is not supported"; return null; }
        double rate = Rational(v, "avg_frame_rate");
        // Written as a negation so that NaN also counts as unusable.
        if (!(rate > 0)) rate = Rational(v, "r_frame_rate");
        if (!(rate > 0) || rate > 1000) { error = "it has no usable frame rate"; return null; }
        double length = Number(v, "duration");
        if (!(length > 0) && root.TryGetProperty("format", out var fmt)) length = Number(fmt, "duration");
        long frames = v.TryGetProperty("nb_frames", out var nf) && long.TryParse(nf.GetString(), out var n) ? n : 0;
        // Without a stored count it is estimated: 10 s at 30000/1001 gives 299.7, rounded to 300.
        if (frames <= 0 && length > 0) frames = (long)Math.Round(length * rate);
        // The reverse case: 300 frames at 25 per second give 12 s. With neither known, both stay
        // 0.
        if (!(length > 0) && frames > 0) length = frames / rate;
        return new VideoInfo(w, h, rate, Math.Max(0, length), frames, audio);
    }

    private static double Rational(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var p) || p.GetString() is not { } s) return 0;
        var parts = s.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)) return 0;
        if (parts.Length < 2) return a;
        // "30000/1001" gives about 29.97; "0/0" gives 0 rather than NaN.
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b != 0 ? a / b : 0;
    }

    private static double Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var p) && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
}
