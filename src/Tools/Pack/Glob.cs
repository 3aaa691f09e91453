// File globs relative to a source folder: "*" within one path segment, "?" one character, "**" any depth.
using System.Text;
using System.Text.RegularExpressions;

namespace Pack;

/// <summary>Expands file globs against a folder.</summary>
internal static class Glob
{
    /// <summary>Files under <paramref name="root"/> (outside the folder <paramref name="skip"/>) matching <paramref name="pattern"/>, as relative paths with "/" separators, sorted.</summary>
    public static List<string> Expand(string root, string pattern, string? skip = null)
    {
        if (Path.IsPathRooted(pattern) || pattern.Split('/').Contains("..") || pattern.Contains('\\'))
            throw new PackException($"file pattern '{pattern}' must be relative to the source folder, with '/' separators and no '..'");
        var regex = new Regex("^" + ToRegex(pattern) + "$", RegexOptions.CultureInvariant);
        if (!pattern.Contains('*') && !pattern.Contains('?'))
        {
            if (!File.Exists(Path.Combine(root, pattern))) throw new PackException($"file '{pattern}' does not exist in the source folder");
            SourceTree.CheckFile(root, Path.Combine(root, pattern));
            return [pattern];
        }
        return SourceTree.Files(root, skip)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => regex.IsMatch(f) && !f.EndsWith(".meta.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static string ToRegex(string pattern)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                bool slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                sb.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        return sb.ToString();
    }
}
