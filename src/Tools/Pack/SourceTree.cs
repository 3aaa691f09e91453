// Walking a source folder: every file below it, through links to files and to folders, but each real folder
// once, so a link back up the tree (art/loop -> ..) cannot make the walk endless; the build's output folder,
// when it lies inside the sources, is never walked (a build must not pack its own output).
namespace Pack;

internal static class SourceTree
{
    private const int MaxLinkHops = 40;

    /// <summary>Full paths (as reached from <paramref name="dir"/>) of every file below it, outside the folder <paramref name="skip"/>.</summary>
    public static IEnumerable<string> Files(string dir, string? skip = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (skip != null && RealPath(Path.GetFullPath(skip), 0) is { } skipReal) seen.Add(skipReal);
        var pending = new Stack<(string Path, string Real)>();
        string root = Path.GetFullPath(dir);
        if (RealPath(root, 0) is not { } rootReal) yield break;
        pending.Push((root, rootReal));
        while (pending.Count > 0)
        {
            var (path, real) = pending.Pop();
            if (!seen.Add(real)) continue;
            foreach (var f in Directory.EnumerateFiles(path)) yield return f;
            foreach (var d in Directory.EnumerateDirectories(path).OrderDescending(StringComparer.Ordinal))
                if (Resolve(real, Path.GetFileName(d), 0) is { } childReal && Directory.Exists(childReal)) pending.Push((d, childReal));
        }
    }

    // The path with every link along it resolved; null for a chain of links too long (a cycle of links).
    private static string? RealPath(string full, int hops)
    {
        string? parent = Path.GetDirectoryName(full);
        if (parent == null) return full;
        return RealPath(parent, hops) is { } realParent ? Resolve(realParent, Path.GetFileName(full), hops) : null;
    }

    // The real path of <paramref name="name"/> inside a folder whose path is already real.
    private static string? Resolve(string realParent, string name, int hops)
    {
        string path = Path.Combine(realParent, name);
        var target = new DirectoryInfo(path).LinkTarget;
        if (target == null) return path;
        if (hops >= MaxLinkHops) return null;
        return RealPath(Path.GetFullPath(target, realParent), hops + 1);
    }
}
