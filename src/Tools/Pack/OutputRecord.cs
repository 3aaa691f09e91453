// The list of files the pack tool wrote into an output folder (OUT/.pack-output): one line per file, its size,
// its last write time in ticks and its path relative to OUT. A build deletes only files listed here, and a build
// "if changed" builds again when a listed file is missing or was changed since. Lines "made<TAB>FOLDER" name the
// folders the last build made (publish takes only those platforms); readers that know only file lines skip them.
using System.Globalization;
using System.Text;

namespace Pack;

/// <summary>One file a build wrote, as recorded.</summary>
internal sealed record RecordedFile(string Path, long Size, long WriteTicks);

/// <summary>Reads, checks and writes the record of what the tool wrote into an output folder.</summary>
internal static class OutputRecord
{
    /// <summary>The record's file name inside the output folder.</summary>
    public const string FileName = ".pack-output";
    private const string MadePrefix = "made\t";

    /// <summary>The recorded files by relative path; empty when there is no record (or it is unreadable).</summary>
    public static Dictionary<string, RecordedFile> Read(string output)
    {
        var result = new Dictionary<string, RecordedFile>(StringComparer.Ordinal);
        string path = Path.Combine(output, FileName);
        if (!File.Exists(path)) return result;
        foreach (var line in File.ReadAllText(path, Encoding.UTF8).Split('\n'))
        {
            var parts = line.Split('\t', 3);
            if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) && parts[2].Length > 0)
                result[parts[2]] = new RecordedFile(parts[2], size, ticks);
        }
        return result;
    }

    /// <summary>The folders (relative to the output, "/"-separated) the last build made; null when the record is missing or does not say.</summary>
    public static HashSet<string>? LastMade(string output)
    {
        string path = Path.Combine(output, FileName);
        if (!File.Exists(path)) return null;
        var made = File.ReadAllText(path, Encoding.UTF8).Split('\n').Where(l => l.StartsWith(MadePrefix, StringComparison.Ordinal))
            .Select(l => l[MadePrefix.Length..]).ToHashSet(StringComparer.Ordinal);
        return made.Count == 0 ? null : made;
    }

    /// <summary>Writes the record of <paramref name="files"/> and the folders the build made (to a temporary name, then renamed over the old one).</summary>
    public static void Write(string output, IEnumerable<RecordedFile> files, IEnumerable<string> made)
    {
        var sb = new StringBuilder();
        foreach (var folder in made.Order(StringComparer.Ordinal)) sb.Append(MadePrefix).Append(folder).Append('\n');
        foreach (var f in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            sb.Append(f.Size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(f.WriteTicks.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(f.Path).Append('\n');
        string path = Path.Combine(output, FileName), tmp = path + ".tmp";
        File.WriteAllText(tmp, sb.ToString(), new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>What a written file looks like now, for the record.</summary>
    public static RecordedFile Describe(string output, string relative)
    {
        var info = new FileInfo(Path.Combine(output, relative));
        return new RecordedFile(relative, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>True when every one of <paramref name="folders"/> has recorded files and each of them is there, unchanged since it was written.</summary>
    public static bool IsIntact(string output, IReadOnlyCollection<string> folders)
    {
        var recorded = Read(output).Values.ToList();
        foreach (var folder in folders)
        {
            var inside = recorded.Where(f => f.Path.StartsWith(folder + "/", StringComparison.Ordinal)).ToList();
            if (inside.Count == 0) return false;
            foreach (var f in inside)
            {
                var info = new FileInfo(Path.Combine(output, f.Path));
                if (!info.Exists || info.Length != f.Size || info.LastWriteTimeUtc.Ticks != f.WriteTicks) return false;
            }
        }
        return true;
    }
}
