using Engine;

namespace LuaBridge;

/// <summary>
/// What the scripts of one environment may reach outside Lua: files only under <see cref="WritableRoots"/> (read and
/// write) and <see cref="ReadOnlyRoots"/> (read), judged after '..' and symbolic links are resolved; the host's
/// environment variables only when <see cref="EnvironmentVariables"/> is set. Processes and exit are never available.
/// </summary>
public sealed class ScriptSandbox
{
    private readonly string[] writable;
    private readonly string[] readOnly;

    /// <summary>A sandbox with the given folders (resolved now, so a link to a folder grants the folder it points to).</summary>
    public ScriptSandbox(IEnumerable<string> writableRoots, IEnumerable<string> readOnlyRoots, bool environmentVariables = false)
    {
        writable = Roots(writableRoots);
        readOnly = Roots(readOnlyRoots);
        EnvironmentVariables = environmentVariables;
    }

    /// <summary>No file access and no environment variables: what a new environment starts with.</summary>
    public static ScriptSandbox Closed { get; } = new([], []);

    /// <summary>Folders whose files scripts may read, write, create, rename and remove.</summary>
    public IReadOnlyList<string> WritableRoots => writable;

    /// <summary>Folders whose files scripts may only read.</summary>
    public IReadOnlyList<string> ReadOnlyRoots => readOnly;

    /// <summary>True when <c>os.getenv</c> reads the host's environment (development mode); otherwise it returns nil.</summary>
    public bool EnvironmentVariables { get; }

    /// <summary>
    /// The full path, links resolved, that a script's <paramref name="path"/> names, or null with the reason when the
    /// sandbox does not allow that access. Relative paths are taken from the working directory, as Lua takes them.
    /// </summary>
    public string? Resolve(string path, bool write, out string reason)
    {
        reason = "";
        string full;
        try
        {
            if (path.Length == 0 || path.Contains('\0')) throw new ArgumentException("not a file name");
            full = RealPath.Of(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = $"{path}: not a file name scripts may use";
            return null;
        }
        if (Inside(writable, full) || !write && Inside(readOnly, full)) return full;
        reason = write && Inside(readOnly, full)
            ? $"{path}: Permission denied (the game's packaged folder is read-only to scripts)"
            : $"{path}: Permission denied (scripts may only use files in the game's own folders)";
        return null;
    }

    /// <summary>The first writable folder, where <c>os.tmpname</c> makes its files; null when there is none.</summary>
    internal string? TemporaryFolder => writable.Length > 0 ? writable[0] : null;

    private static bool Inside(string[] roots, string full)
    {
        foreach (var root in roots)
        {
            if (string.Equals(full, root, RealPath.Comparison)) return true;
            var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, RealPath.Comparison)) return true;
        }
        return false;
    }

    private static string[] Roots(IEnumerable<string> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return [.. roots.Where(r => !string.IsNullOrEmpty(r)).Select(r => Path.TrimEndingDirectorySeparator(RealPath.Of(Path.GetFullPath(r)))).Distinct()];
    }
}
