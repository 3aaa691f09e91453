// Walking a source folder: every file below it, through links to files and to folders, but each real folder
// once, so a link back up the tree (art/loop -> ..) cannot make the walk endless; the build's output folder,
// when it lies inside the sources, is never walked (a build must not pack its own output). A link that leads
// out of the source folder, and anything that is not a regular file (a pipe, a socket, a device), is refused.
using Engine;

namespace Pack;

internal static class SourceTree
{

    /// <summary>Full paths (as reached from <paramref name="dir"/>) of every file below it, outside the folder <paramref name="skip"/>;
    /// links must stay inside <paramref name="root"/> (default: <paramref name="dir"/>).</summary>
    public static IEnumerable<string> Files(string dir, string? skip = null, string? root = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (skip != null && RealPath(Path.GetFullPath(skip)) is { } skipReal) seen.Add(skipReal);
        var pending = new Stack<(string Path, string Real)>();
        string start = Path.GetFullPath(dir);
        if (RealPath(start) is not { } startReal) yield break;
        string rootReal = RealPath(Path.GetFullPath(root ?? dir)) ?? startReal;
        pending.Push((start, startReal));
        while (pending.Count > 0)
        {
            var (path, real) = pending.Pop();
            if (!seen.Add(real)) continue;
            foreach (var f in Directory.EnumerateFiles(path))
            {
                var fileReal = RealPath(Path.Combine(real, Path.GetFileName(f)));
                CheckFile(f, fileReal, rootReal);
                yield return f;
            }
            foreach (var d in Directory.EnumerateDirectories(path).OrderDescending(StringComparer.Ordinal))
                if (RealPath(Path.Combine(real, Path.GetFileName(d))) is { } childReal && Directory.Exists(childReal))
                {
                    if (!IsInside(rootReal, childReal)) throw new PackException($"{d}: a link to '{childReal}', outside the source folder; copy what it holds into the sources");
                    pending.Push((d, childReal));
                }
        }
    }

    /// <summary>Refuses the file at <paramref name="path"/> when a link takes it outside <paramref name="root"/> or it is not a regular file.</summary>
    public static void CheckFile(string root, string path)
    {
        string full = Path.GetFullPath(path);
        CheckFile(full, RealPath(full), RealPath(Path.GetFullPath(root)) ?? Path.GetFullPath(root));
    }

    private static void CheckFile(string path, string? real, string rootReal)
    {
        if (real == null) throw new PackException($"{path}: a chain of links that does not end; remove it");
        if (!File.Exists(real)) throw new PackException($"{path}: a link to '{real}', which does not exist; remove it");
        if (!IsInside(rootReal, real)) throw new PackException($"{path}: a link to '{real}', outside the source folder; copy the file into the sources");
        if (!FileKind.IsRegular(real)) throw new PackException($"{path}: not a regular file (a pipe, socket or device), which a build cannot read; remove it from the sources");
    }

    private static bool IsInside(string root, string path) =>
        path == root || path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The path with every link along it resolved; null for a cycle of links.
    private static string? RealPath(string full) => Engine.RealPath.TryOf(full);
}
