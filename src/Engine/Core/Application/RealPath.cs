namespace Engine;

/// <summary>Resolves every symbolic link along a path, including a dangling last one, so a check sees where a file access really goes.</summary>
public static class RealPath
{
    /// <summary>How paths compare on this system's file names.</summary>
    public static StringComparison Comparison { get; } = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase
        : StringComparison.Ordinal;

    private const int MaxLinks = 40;

    /// <summary>
    /// The path <paramref name="full"/> (absolute, '..' already removed) with every link replaced by its target.
    /// Parts that do not exist yet are kept as they are. A loop of links is an <see cref="IOException"/>.
    /// </summary>
    public static string Of(string full)
    {
        int links = 0;
        var root = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>(Parts(full[root.Length..]).Reverse());
        var current = root;
        bool exists = true;
        while (pending.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            // Past the first missing part nothing can be a link, so the rest is kept as written.
            var target = exists ? new FileInfo(next).LinkTarget : null;
            if (target == null)
            {
                exists = exists && (File.Exists(next) || Directory.Exists(next));
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"too many levels of symbolic links in {full}");
            // The link's target replaces the link; its parts are resolved in turn (a relative target from the link's folder).
            var rest = target;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                rest = target[current.Length..];
            }
            foreach (var t in Parts(rest).Reverse()) pending.Push(t);
        }
        return current;
    }

    /// <summary>Like <see cref="Of"/>, but null for a loop of links (or one too long to follow).</summary>
    public static string? TryOf(string full)
    {
        try { return Of(full); }
        catch (IOException) { return null; }
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
