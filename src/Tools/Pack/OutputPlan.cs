// The files a whole build will write, collected and checked before anything of the previous output is touched:
// two files on one path, a file where another needs a folder, names too long for the disk (names compared
// ignoring case, as on many disks). Each file's bytes go to a staging folder at once (so a full disk fails the
// build here too); Commit then moves them into place, deleting only files an earlier build recorded as its own.
using System.Security.Cryptography;
using System.Text;

namespace Pack;

/// <summary>Paths and bytes a build is about to write into an output folder; refuses clashes, then replaces the old output.</summary>
internal sealed class OutputPlan : IDisposable
{
    /// <summary>The longest file or folder name most disks take, in bytes.</summary>
    public const int MaxNameBytes = 255;
    /// <summary>The longest path the tool writes, in bytes.</summary>
    public const int MaxPathBytes = 4095;
    private const string StagingName = ".pack-staging";

    private readonly string output;
    private readonly string staging;
    private readonly Dictionary<string, Planned> files = new(StringComparer.OrdinalIgnoreCase);
    // Every folder a planned file needs, with the file that first needed it.
    private readonly Dictionary<string, string> folders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> order = new();
    private readonly HashSet<string> owned = new(StringComparer.Ordinal);

    private sealed record Planned(string Relative, string Platform, string What, byte[] Digest, string Staged);

    /// <summary>Starts a plan for <paramref name="output"/>; its staging folder is made fresh.</summary>
    public OutputPlan(string output)
    {
        this.output = Path.GetFullPath(output);
        staging = Path.Combine(this.output, StagingName);
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
    }

    /// <summary>Marks a folder (relative to the output, "/"-separated) as rebuilt: recorded files in it that the plan does not make again are deleted.</summary>
    public void Own(string folder) => owned.Add(folder.TrimEnd('/'));

    /// <summary>Plans <paramref name="relative"/> ("/"-separated, relative to the output folder) for <paramref name="platform"/>; <paramref name="what"/> names it in a fault.</summary>
    public void Add(string platform, string relative, byte[] bytes, string what)
    {
        CheckLength(platform, relative, what);
        var digest = SHA256.HashData(bytes);
        if (files.TryGetValue(relative, out var other))
        {
            // The same bytes under the same name (two browser names made from equal files) write one file.
            if (other.Digest.AsSpan().SequenceEqual(digest) && other.Relative == relative) return;
            string how = other.Relative == relative ? $"would both be written as '{relative}'" : $"would be written as '{other.Relative}' and '{relative}', names that differ only in case";
            throw new PackException($"{platform}: {other.What} and {what} {how}; rename one");
        }
        if (folders.TryGetValue(relative, out var inside))
            throw new PackException($"{platform}: {what} would be written as '{relative}', the folder that {files[inside].What} needs; rename one");
        var parts = relative.Split('/');
        for (int i = 1; i < parts.Length; i++)
        {
            string folder = string.Join('/', parts[..i]);
            if (files.TryGetValue(folder, out var blocking))
                throw new PackException($"{platform}: {what} would be written as '{relative}', inside '{blocking.Relative}', which is {blocking.What}; rename one");
            folders.TryAdd(folder, relative);
        }
        string staged = Path.Combine(staging, order.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllBytes(staged, bytes);
        files[relative] = new Planned(relative, platform, what, digest, staged);
        order.Add(relative);
    }

    private void CheckLength(string platform, string relative, string what)
    {
        foreach (var part in relative.Split('/'))
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
                throw new PackException($"{platform}: {what} would be written as '{relative}', whose part '{part[..Math.Min(part.Length, 40)]}…' is longer than {MaxNameBytes} bytes, more than disks take; shorten it");
        if (Encoding.UTF8.GetByteCount(Path.Combine(output, relative)) > MaxPathBytes)
            throw new PackException($"{platform}: {what} would be written as '{relative}', a path longer than {MaxPathBytes} bytes in '{output}'; shorten it");
    }

    /// <summary>Replaces the previous output with the plan: checks the disk, moves every planned file into place,
    /// deletes recorded files of the owned folders that the plan does not make again, and records what it wrote and the folders it made.</summary>
    public void Commit()
    {
        var previous = OutputRecord.Read(output);
        CheckDisk(previous);
        var planned = order.ToHashSet(StringComparer.Ordinal);
        // Recorded first as a union: a crash half way still leaves every file the tool wrote known as its own.
        OutputRecord.Write(output, previous.Values.Concat(order.Where(r => !previous.ContainsKey(r)).Select(r => new RecordedFile(r, -1, 0))), owned);
        foreach (var stale in previous.Values.Where(f => IsOwned(f.Path) && !planned.Contains(f.Path)))
            DeleteRecorded(stale.Path);
        foreach (var relative in order)
        {
            string path = Full(relative);
            if (Directory.Exists(path)) Directory.Delete(path, true); // only recorded files inside: checked above
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(files[relative].Staged, path, overwrite: true);
        }
        var kept = previous.Values.Where(f => !IsOwned(f.Path) && !planned.Contains(f.Path));
        OutputRecord.Write(output, kept.Concat(order.Select(r => OutputRecord.Describe(output, r))), owned);
    }

    // What lies on disk where the plan writes: a folder in the way of a file may hold only recorded files, and a
    // file in the way of a folder must be a recorded one; anything else the user made is never deleted.
    private void CheckDisk(Dictionary<string, RecordedFile> previous)
    {
        foreach (var relative in order)
        {
            string path = Full(relative);
            if (Directory.Exists(path))
                foreach (var f in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                {
                    string rel = Path.GetRelativePath(output, f).Replace('\\', '/');
                    if (!previous.ContainsKey(rel))
                        throw new PackException($"{files[relative].Platform}: {files[relative].What} would be written as '{relative}', where a folder holds '{rel}', which the tool did not make; move it away", PackExit.CantCreate);
                }
            var parts = relative.Split('/');
            for (int i = 1; i < parts.Length; i++)
            {
                string folder = string.Join('/', parts[..i]);
                if (File.Exists(Full(folder)) && !previous.ContainsKey(folder))
                    throw new PackException($"{files[relative].Platform}: {files[relative].What} would be written as '{relative}', but '{folder}' is a file the tool did not make; move it away", PackExit.CantCreate);
            }
        }
    }

    // Deletes a file an earlier build wrote, and the folders it leaves empty up to the output folder.
    private void DeleteRecorded(string relative)
    {
        string path = Full(relative);
        if (File.Exists(path)) File.Delete(path);
        for (string? dir = Path.GetDirectoryName(path); dir != null && dir.Length > output.Length && dir.StartsWith(output, StringComparison.Ordinal); dir = Path.GetDirectoryName(dir))
        {
            if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any()) break;
            Directory.Delete(dir);
        }
    }

    private bool IsOwned(string relative) => owned.Any(d => relative.StartsWith(d + "/", StringComparison.Ordinal));

    private string Full(string relative) => Path.Combine(output, relative);

    /// <summary>Deletes the staging folder (what a failed build staged).</summary>
    public void Dispose()
    {
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
    }
}
