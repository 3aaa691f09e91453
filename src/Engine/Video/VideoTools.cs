// Starting the ffmpeg programs as child processes: arguments passed as a list (never through a shell).
using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Video;

internal static class VideoTools
{
    /// <summary>The folder holding ffmpeg and ffprobe, or null to find them on PATH.</summary>
    public static string? ToolFolder { get; set; }

    public static ProcessStartInfo Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(ToolFolder == null ? program : Path.Combine(ToolFolder, program))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The input argument for a source: an existing local file by its full path under "file:", so no part
    /// of its name is read as a protocol ("take:1.mp4") or an option; anything else (a URL) as given.</summary>
    public static string Input(string source) => File.Exists(source) ? "file:" + Path.GetFullPath(source) : source;

    public static Process? TryStart(ProcessStartInfo psi, out string? error)
    {
        try
        {
            var p = Process.Start(psi);
            error = p == null ? psi.FileName + " did not start" : null;
            return p;
        }
        catch (Win32Exception e)
        {
            error = $"{Path.GetFileName(psi.FileName)} cannot be started ({e.Message}); install ffmpeg";
            return null;
        }
    }

    /// <summary>Kills the process and its children on a pool thread: finding the children walks every process of
    /// the machine, which must not hold up the frame that stops a player.</summary>
    public static void Kill(Process p) => ThreadPool.QueueUserWorkItem(_ =>
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    });

    public static string LastLine(string text, string fallback)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? fallback : lines[^1];
    }
}
