using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Writes files so that a crash leaves either the old or the new content: write a temporary file, then rename.</summary>
public static class AtomicFile
{
    /// <summary>Age after which a temporary file is stale even when its writer's process id is in use again.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(10);

    /// <summary>Replaces the file's content with text (UTF-8, no byte-order mark).</summary>
    public static void WriteAllText([ScriptPath(ScriptPathAccess.Write)] string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Replaces the file's content with bytes, creating folders as needed.</summary>
    public static void WriteAllBytes([ScriptPath(ScriptPathAccess.Write)] string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>Deletes temporary files that interrupted writes of <paramref name="path"/> left beside it ("name.pid.id.tmp"):
    /// those of a process that no longer runs, and any older than <see cref="StaleAge"/>. Returns how many went; failures are skipped.</summary>
    public static int SweepStale([ScriptPath(ScriptPathAccess.Write)] string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return 0;
        var prefix = Path.GetFileName(full) + ".";
        int removed = 0;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(tmp.AsSpan())[prefix.Length..^".tmp".Length];
                int dot = middle.IndexOf('.');
                if (dot <= 0 || middle[(dot + 1)..].Contains('.')) continue; // not one of ours
                bool writerGone = int.TryParse(middle[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !IsRunning(pid);
                if (!writerGone && DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) < StaleAge) continue;
                try { File.Delete(tmp); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
